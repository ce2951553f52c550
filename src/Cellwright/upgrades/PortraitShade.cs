using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Upgrades;

/// <summary>
/// The tint of a creature's portrait in the list: the picture dimmed until the creature is bought, and the
/// lock that stands in for a creature out of reach in its own colour. Set again only when it changes.
/// </summary>
public sealed class PortraitShade : Behaviour
{
    public int creature;
    public Sprite? portrait;
    public Color dimmed = new(0.3f, 0.3f, 0.3f);
    public Color locked = Color.white;

    protected override void LateUpdate()
    {
        var manager = BioUpgradeManager.Instance;
        if (portrait == null || manager == null || creature < 0 || creature >= manager.creatures.Length) return;
        var c = manager.creatures[creature];
        var colour = portrait.spriteName == manager.iconQuestion ? locked : c.isUnlocked ? Color.white : dimmed;
        if (portrait.color != colour) portrait.color = colour;
    }
}
