using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>Shows the scroll-down arrow of a list only while there is more of the list below the view.</summary>
public sealed class ScrollMoreArrow : Behaviour
{
    public ScrollView? scroll;
    public GameObject? arrow;

    private System.Numerics.Vector3 shownAt = new(float.NaN);

    protected override void OnEnable() => shownAt = new(float.NaN);

    protected override void LateUpdate()
    {
        var content = scroll?.Content;
        if (scroll == null || content == null || arrow == null) return;
        // The content's bounds are measured again only when it moved.
        if (content.localPosition == shownAt) return;
        shownAt = content.localPosition;
        bool more = scroll.bounds.yMax > scroll.clipRect.yMax + 0.5f;
        if (arrow.activeSelf != more) arrow.SetActive(more);
    }
}
