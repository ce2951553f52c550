using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>Shows a widget only while another object is hidden (the calendar's "checking the date" line).</summary>
public sealed class ShownWithout : Behaviour
{
    public Widget? widget;
    public GameObject? other;

    protected override void Update()
    {
        if (widget == null) return;
        bool show = other == null || !other.activeSelf;
        if (widget.enabled != show) widget.enabled = show;
    }
}
