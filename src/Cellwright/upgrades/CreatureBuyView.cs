/*
 * Reads the manager's creatureToBuy each time the popup is enabled and writes that creature's name
 * and two prices into the labels. The choice must therefore be set before the popup is enabled.
 */
using System.Globalization;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;

namespace Cellwright.Upgrades;

/// <summary>Fills the creature purchase popup with the creature put up for purchase whenever it opens.</summary>
public sealed class CreatureBuyView : Behaviour
{
    public Label? title;
    public Label? cellPrice;
    public Label? crystalPrice;
    public string[] namesEn = [];
    public string[] namesRu = [];

    protected override void OnEnable()
    {
        var manager = BioUpgradeManager.Instance;
        var ui = BioUIController.Instance;
        if (manager == null || ui == null) return;
        int i = manager.creatureToBuy;
        // An index outside the creature array leaves the labels with their previous text.
        if (i < 0 || i >= manager.creatures.Length) return;
        var names = Application.isRussian ? namesRu : namesEn;
        // A name list shorter than the creature array leaves the title alone, while the prices are
        // still written.
        if (title != null && i < names.Length) title.text = names[i];
        if (cellPrice != null) cellPrice.text = ui.MoneyParser(manager.creatures[i].cost, "{0:F1}");
        if (crystalPrice != null) crystalPrice.text = manager.creatures[i].costCrystalls.ToString(CultureInfo.InvariantCulture);
    }
}
