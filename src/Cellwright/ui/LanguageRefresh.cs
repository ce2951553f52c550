/*
 * Puts the titles into the current language at start, and on a language change also rewrites
 * upgrade names, the max caption and the fact line. Both paths run through Apply, whose flag
 * decides whether it goes past the titles. The two text arrays must be filled before Start, which
 * already hands one over.
 */
using Cellwright.Platform.Engine;
using Cellwright.Services.Localization;
using Cellwright.Upgrades;

namespace Cellwright.UI;

/// <summary>After a language change: the texts the game fills in itself (names, requirements, the fact line).</summary>
public sealed class LanguageRefresh : Behaviour, ILocalized
{
    public CreatureTitles? titles;
    public string[][] textsEn = [];
    public string[][] textsRu = [];

    protected override void Start() => Apply(false);

    public void OnLanguageChanged() => Apply(true);

    private void Apply(bool changed)
    {
        bool ru = Application.isRussian;
        if (titles != null)
        {
            titles.texts = ru ? textsRu : textsEn;
            titles.Refresh();
        }
        if (!changed) return;
        var manager = BioUpgradeManager.Instance;
        // Without a manager the fact line stays as it was too, because it is chosen by the
        // manager's currentCreature.
        if (manager == null) return;
        foreach (var tab in manager.groupBtns)
            foreach (var b in tab.upgradeBtns)
                if (b.myName != null && b.myUpgradeInfo != null) b.myName.text = b.myUpgradeInfo.DisplayName;
        foreach (var extra in new[] { manager.btnOfflineMax, manager.btnOfflineLength, manager.btnClickBonus })
            if (extra?.myName != null && extra.myUpgradeInfo != null) extra.myName.text = extra.myUpgradeInfo.DisplayName;
        // Outside max mode the multiplier caption is left alone here.
        if (manager.IsMax && manager.upgradeMultTxt != null) manager.upgradeMultTxt.text = BioUpgradeManager.MaxText(ru);
        manager.UpdateUIAll();
        UI.BioUIController.Instance?.RandomFact(manager.currentCreature);
    }
}
