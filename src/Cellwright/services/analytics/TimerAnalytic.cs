using System.Globalization;
using Cellwright.Platform.Engine;

namespace Cellwright.Services.Analytics;

/// <summary>Counts play time in whole periods of <see cref="saveTime"/> and reports the running total.</summary>
public sealed class TimerAnalytic : Behaviour
{
    public const string TotalTimeKey = "Total Time";

    public float saveTime = 10f;
    public float timer = 5f;
    public float totalTime;

    protected override void Awake()
    {
        timer = saveTime;
        totalTime = Prefs.GetFloat(TotalTimeKey, 0f);
    }

    protected override void Update()
    {
        timer -= Time.deltaTime;
        if (timer > 0f) return;
        // The overshoot is dropped: a partial period never counts.
        timer = saveTime;
        totalTime += saveTime;
        Prefs.SetFloat(TotalTimeKey, totalTime);
        AnalyticsEventer.AddLog("Time_In_Game",
            new AnalyticsEventer.Parameter("time", totalTime.ToString("G7", CultureInfo.CurrentCulture)));
    }
}
