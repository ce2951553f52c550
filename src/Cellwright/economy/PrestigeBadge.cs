/*
 * Polls the economy's prestige multiplier after each frame's updates and passes it to the HUD only
 * when it has changed.
 */
using Cellwright.Platform.Engine;
using Cellwright.UI;

namespace Cellwright.Economy;

/// <summary>Keeps the multiplier in force under the HUD's prestige badge.</summary>
public sealed class PrestigeBadge : Behaviour
{
    public BioGameManager? game;
    public BioUIController? ui;

    /// <summary>
    /// NaN differs from any real multiplier, so even a starting 1 is pushed.
    /// </summary>
    private double shown = double.NaN;

    protected override void LateUpdate()
    {
        var g = game ?? BioGameManager.Instance;
        if (g == null || g.prestigeBonus.Equals(shown)) return;
        shown = g.prestigeBonus;
        (ui ?? BioUIController.Instance)?.UpdatePrestige(shown);
    }
}
