using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>
/// Dims a crystal-shop item the player cannot afford yet (every widget of its tile), and lights it again
/// as soon as the crystals are there.
/// </summary>
public sealed class ShopAffordDim : Behaviour
{
    public const float DimmedAlpha = 0.5f;

    public ShopThing? thing;
    public Widget[] widgets = [];

    private bool? shownAffordable;

    public bool Affordable => shownAffordable ?? true;

    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        var game = BioGameManager.Instance;
        if (thing == null || game == null) return;
        bool affordable = game.crystalls >= thing.price;
        if (affordable == shownAffordable) return;
        shownAffordable = affordable;
        foreach (var w in widgets) w.alpha = affordable ? 1f : DimmedAlpha;
    }
}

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
