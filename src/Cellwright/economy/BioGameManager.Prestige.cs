using Cellwright.Services.Statistics;
using System.Globalization;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Services.Analytics;
using Cellwright.UI;
using Cellwright.Upgrades;

namespace Cellwright.Economy;

// Prestige: every upgrade level and all cells traded for the next multiplier of the prestige table.
// It becomes available once the creatures' weighted completion reaches 100 × (prestiges done + 1).
// Past the table's last entry, a step above 1 lets prestige go on: each further one multiplies by it.
public sealed partial class BioGameManager
{
    /// <summary>Crystals the crystal offer asks for.</summary>
    public const int PrestigeCrystals = 20;

    /// <summary>The weighted completion P: Σ percentComplete × prestigeWeight over the creatures.</summary>
    public float PrestigeProgress()
    {
        var manager = bioUpgradeManager ?? BioUpgradeManager.Instance;
        if (manager == null) return 0f;
        float p = 0f;
        foreach (var creature in manager.creatures) p += creature.percentComplete * creature.prestigeWeight;
        return p;
    }

    /// <summary>
    /// The multiplier after <paramref name="k"/> prestiges: the table's entry, and past its end the last entry
    /// times the step for every prestige beyond it (held inside the amounts' range). An empty table means no multiplier.
    /// </summary>
    public double PrestigeEntry(int k)
    {
        if (prestigeTable.Length == 0) return 1d;
        int last = prestigeTable.Length - 1;
        if (k <= last || !GoesPastTable) return prestigeTable[Math.Clamp(k, 0, last)];
        return BioAmounts.Saturate(prestigeTable[last] * Math.Pow(prestigeStep, k - last));
    }

    /// <summary>Prestige goes on past the table's last entry (the step gains something).</summary>
    public bool GoesPastTable => prestigeTable.Length > 0 && prestigeStep > 1d && double.IsFinite(prestigeStep);

    /// <summary>The next prestige lies past the table's last entry, under the step rule.</summary>
    public bool NextPrestigePastTable => GoesPastTable && prestigeUsed + 1 >= prestigeTable.Length;

    /// <summary>False once there is nothing after the current multiplier: a further reset would gain nothing.</summary>
    public bool HasNextPrestige => prestigeUsed + 1 < prestigeTable.Length || GoesPastTable;

    /// <summary>True when the weighted completion allows the next prestige and the table has one.</summary>
    public bool IsPrestigeAvailable() => HasNextPrestige && PrestigeProgress() >= 100f * (prestigeUsed + 1);

    /// <summary>Fills the prestige popup: the confirm button, the multiplier now and next, the progress.</summary>
    public void UpdatePrestigeInfo()
    {
        var ui = bioUIController ?? BioUIController.Instance;
        if (ui == null) return;
        float p = PrestigeProgress();
        double current = BioAmounts.Times(PrestigeEntry(prestigeUsed), 100d);
        // At the table's end (without a step) the next multiplier is the current one and the confirm stays disabled.
        double next = BioAmounts.Times(PrestigeEntry(prestigeUsed + 1), 100d);
        int percentAvailable = (int)(p / (prestigeUsed + 1));
        ui.UpdatePrestigeInfo(IsPrestigeAvailable(), current, next, percentAvailable);
    }

    /// <summary>
    /// Performs a prestige: the next multiplier, every record reset, then one flush, so a save holds either
    /// the game before the reset or the game after it. Past the table's end it does nothing.
    /// </summary>
    public void PrestigeYes()
    {
        if (!HasNextPrestige)
        {
            Debug.LogWarning("Prestige refused: the prestige table has no entry after " + prestigeUsed.ToString(CultureInfo.InvariantCulture));
            return;
        }
        prestigeUsed++;
        Prefs.SetInt(PrestigeUsedKey, prestigeUsed);
        BioStatistics.Prestiged();
        prestigeBonus = PrestigeEntry(prestigeUsed);
        Debug.Log("Prestige Yes!!! " + prestigeBonus.ToString(CultureInfo.InvariantCulture));
        Prefs.SetDouble(PrestigeBonusKey, prestigeBonus);

        ResetAll();

        PlaySound(BioSoundManager.Instance?.soundUseBoost);
        Prefs.Save();
        (bioUIController ?? BioUIController.Instance)?.StartFireWorks();
        AnalyticsEventer.AddLog("Prestige", noParameters);
    }

    /// <summary>The reset of a prestige: every record and the tap bonus, both boosts, the cells, the creature on show.</summary>
    public void ResetAll()
    {
        var manager = bioUpgradeManager ?? BioUpgradeManager.Instance;
        if (manager != null)
        {
            foreach (var creature in manager.creatures)
                foreach (var group in creature.groupInfos)
                    foreach (var record in group.upgradeInfos)
                        record.ResetMe();
            manager.upgradeClickBonus?.ResetMe();
        }

        x2Timer = 0f;
        x2ClicksTimer = 0f;
        x2 = 1d;
        x2clicks = 1d;

        money = 0d;
        AddCells(0d);

        if (manager != null)
        {
            manager.ChooseCreature(0);
            manager.UpdateCostAll();
        }
        UpdateGlobalBoost();
    }

    /// <summary>The prestige video offer; what it should grant is not settled, so its handler grants nothing.</summary>
    public void AdsPrestige()
    {
        if (!SoundAds()) return;
        RewardedOffer.Start(AfterAdsPrestige);
    }

    public void AfterAdsPrestige() => RewardedOffer.Paid(AfterAdsPrestige);

    /// <summary>The prestige crystal offer: takes 20 crystals and, like the video offer, grants nothing yet.</summary>
    public void PrestigeForCrystals()
    {
        if (!CheckCrystals(PrestigeCrystals)) return;
        SpendCrystals(PrestigeCrystals);
    }
}
