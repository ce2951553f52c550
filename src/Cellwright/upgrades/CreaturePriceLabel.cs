using System.Globalization;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;

namespace Cellwright.Upgrades;

/// <summary>
/// A creature's price in the creature list, written as the list opens so it follows the notation. It shows
/// only while the creature is still to buy (its locked background is up): an owned creature has no price.
/// </summary>
public sealed class CreaturePriceLabel : Behaviour
{
    public Label? label;
    public double cells;
    public int crystals;
    public string cellsWord = " cells / ";
    public string crystalsWord = " crystals";
    /// <summary>The creature priced: once it is bought, the price goes.</summary>
    public int creature = -1;

    private bool? shownOwned;

    protected override void OnEnable() => Show();

    // A purchase made while the list is open takes the price away at once.
    protected override void LateUpdate()
    {
        if (Owned() != shownOwned) Show();
    }

    private bool Owned() =>
        BioUpgradeManager.Instance is { } m && creature >= 0 && creature < m.creatures.Length && m.creatures[creature].isUnlocked;

    public void Show()
    {
        var ui = BioUIController.Instance;
        if (label == null || ui == null) return;
        bool owned = Owned();
        shownOwned = owned;
        label.text = !owned
            ? ui.MoneyParser(cells, "{0:F1}") + cellsWord + crystals.ToString(CultureInfo.InvariantCulture) + crystalsWord
            : "";
    }
}
