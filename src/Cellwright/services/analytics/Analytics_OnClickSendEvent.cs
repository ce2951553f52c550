using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Services.Analytics;

/// <summary>A button that logs its configured event when clicked.</summary>
public sealed class Analytics_OnClickSendEvent : Behaviour, IClickHandler
{
    public string eventName = "";
    public AnalyticsEventer.Parameter[] parameters = [];

    public void LogEvent() => AnalyticsEventer.AddLog(eventName, parameters);

    /// <summary>The widget kit's click on this object.</summary>
    public void OnClick() => LogEvent();
}
