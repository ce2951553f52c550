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
