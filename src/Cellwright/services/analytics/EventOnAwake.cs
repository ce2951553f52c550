using Cellwright.Platform.Engine;

namespace Cellwright.Services.Analytics;

/// <summary>Sends its event once per installation when its object is created (a one-shot event).</summary>
public sealed class EventOnAwake : Behaviour
{
    public string eventName = "";
    public bool oneshotEvent;
    public string prefixKey = "";

    protected override void Awake()
    {
        if (!oneshotEvent) return;
        string key = prefixKey + eventName;
        if (Prefs.HasKey(key)) return;
        // Without analytics the key stays unset, so the next creation tries again.
        var analytics = Analytics.Live;
        if (analytics == null) return;
        analytics.AddLog(new AnalitycsEvent(eventName));
        Prefs.SetInt(key, 1);
    }
}
