using System.Text;
using Cellwright.Platform.Sdk.Analytics;

namespace Cellwright.Services.Analytics;

/// <summary>The one call every game feature logs its events through: a name and text parameters.</summary>
public static class AnalyticsEventer
{
    /// <summary>One parameter as the game supplies it; the value always goes to the SDK as text.</summary>
    public sealed class Parameter(string parameterName, string parameterValue)
    {
        public string parameterName = parameterName;
        public string parameterValue = parameterValue;

        public override string ToString() =>
            "Name = <color=cyan>" + parameterName + "</color>    ,    Value = <color=yellow>" + parameterValue + "</color>";
    }

    /// <summary>Sends the event through the live <see cref="Analytics"/>; without one nothing happens at all.</summary>
    public static void AddLog(string eventName, params Parameter?[]? parameters)
    {
        var analytics = Analytics.Live;
        if (analytics == null) return;

        var aEvent = new AnalitycsEvent(eventName);
        if (parameters != null)
            foreach (var p in parameters)
                if (p != null) aEvent.AddParameter(new SdkParameter(p.parameterName, p.parameterValue));
        analytics.AddLog(aEvent);

        if (!analytics.debug) return;
        var text = new StringBuilder("EventName = <color=white>").Append(eventName).Append("</color>");
        if (parameters != null)
            foreach (var p in parameters)
                if (p != null) text.Append('\n').Append(p);
        analytics.gameObject.world.Log.Info(text.ToString());
    }
}
