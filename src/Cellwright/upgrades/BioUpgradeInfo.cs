using System.Globalization;
using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;

namespace Cellwright.Upgrades;

/// <summary>
/// One purchasable upgrade: identity, price parameters, level and bonus level (both in the store), the
/// income it yields and the model part it reveals. The manager loads it; the buttons price and buy it.
/// </summary>
public class BioUpgradeInfo : Behaviour
{
    /// <summary>A level another record must reach before this one unlocks.</summary>
    public struct Require
    {
        public int level;
        public BioUpgradeInfo upgradeInfo;
    }

    // The extras live under creature 0, group 5 (0 offline limit, 1 offline duration, 2 tap bonus).
    public const int ExtrasCreature = 0, ExtrasGroup = 5;

    // The shader parameter the reveal drives.
    public const string DissolveParameter = "_Dissolveamount";

    public int creature;
    public int group;
    public int index;
    public MeshRenderer? model;
    public Material? oldMaterial;
    public Material? trueMaterial;
    public string icon = "";
    public float targetFill = 1f;
    public string myName = "empty";
    public string ruName = "пусто";
    public double basicCost = 10d;
    public double costCoeff = 1d;
    public int maxLevel = 5000;
    public double boostPerLevel = 2d;
    public bool isLast;
    public Require[] requires = [];
    public int level;
    public double rate;
    public BioUpgradeUpgrade? myBonusUpgradeBtn;
    public int bonusMaxLevel = 7;
    public int bonusLevel;
    public BioUpgradeManager? upgradeManager;
    public double t;

    /// <summary>Every record this one needs has the level it asks for (a missing record never counts as met).</summary>
    public bool RequirementsMet
    {
        get
        {
            foreach (var r in requires ?? [])
                if (r.upgradeInfo == null || r.upgradeInfo.level < r.level) return false;
            return true;
        }
    }

    /// <summary>"Upgrade" c "_" g "_" i: where <see cref="level"/> is stored.</summary>
    public string LevelKey => "Upgrade" + IdentityText;

    /// <summary>"UpgradeA" c "_" g "_" i: where <see cref="bonusLevel"/> is stored.</summary>
    public string BonusKey => "UpgradeA" + IdentityText;

    /// <summary>c "_" g "_" i, as the keys and the analytics events write it.</summary>
    public string IdentityText =>
        creature.ToString(CultureInfo.InvariantCulture) + "_" + group.ToString(CultureInfo.InvariantCulture) + "_" +
        index.ToString(CultureInfo.InvariantCulture);

    /// <summary>"CreatureCompeted" c: set once the creature's final record has been complete.</summary>
    public static string CompletedKey(int creature) => "CreatureCompeted" + creature.ToString(CultureInfo.InvariantCulture);

    /// <summary>The display name in the device language.</summary>
    public string DisplayName => Application.isRussian ? ruName : myName;

    public bool IsExtra => creature == ExtrasCreature && group == ExtrasGroup && index is >= 0 and <= 2;

    /// <summary>Loads level and bonus level from the store, runs the one-time extras migration, and applies them.</summary>
    public void InitMe(BioUpgradeManager? manager)
    {
        upgradeManager = manager;
        // Nothing writes a negative level; one edited into the save counts as 0.
        level = Math.Max(0, Prefs.GetInt(LevelKey, 0));

        // Old saves kept the extras at half their level; the manager clears "CatPatch" after the first load.
        // The doubling saturates, so a huge stored level can't wrap round to a negative one.
        if (IsExtra && Prefs.GetInt("CatPatch", 1) == 1)
        {
            level = level > int.MaxValue / 2 ? int.MaxValue : level * 2;
            Save();
        }

        // Clamped in memory only; the key is rewritten at the next change.
        if (level > maxLevel) level = maxLevel;

        if (isLast && level == maxLevel) Prefs.SetInt(CompletedKey(creature), 1);

        bonusLevel = Math.Clamp(Prefs.GetInt(BonusKey, 0), 0, Math.Max(0, bonusMaxLevel));

        if (model != null) oldMaterial = model.material;

        UpdateRate();
    }

    /// <summary>Adds levels (callers add at most the levels left), stores them and recounts the income.</summary>
    public void AddLevels(int l)
    {
        level += l;
        Save();
        UpdateRate();
        BioGameManager.Instance?.UpdateGlobalBoost();
    }

    /// <summary>Adds levels and stores them without recounting the income: for buyers that count it once after a round.</summary>
    public void AddLevelsQuietly(int l)
    {
        level += l;
        Save();
        UpdateRate();
    }

    public void SetLevel(int l)
    {
        level = l;
        AddLevels(0);
    }

    public void BonusAddLevels(int l)
    {
        bonusLevel += l;
        Prefs.SetInt(BonusKey, bonusLevel);
        UpdateRate();
        BioGameManager.Instance?.UpdateGlobalBoost();
    }

    public void SetBonus(BioUpgradeUpgrade? b) => myBonusUpgradeBtn = b;

    /// <summary>Income from level and bonus level, and the model part's reveal.</summary>
    public void UpdateRate()
    {
        double baseRate = boostPerLevel * level;
        t = 1d + BonusFraction(bonusLevel);
        rate = t * baseRate;

        if (model == null) return;

        bool visible = level > 0;
        if (model.gameObject.activeSelf != visible) model.gameObject.SetActive(visible);

        targetFill = 1f - (float)level / maxLevel;
        if (level < maxLevel)
        {
            if (upgradeManager?.shaderCurve != null)
                model.material.SetFloat(DissolveParameter, upgradeManager.shaderCurve.Evaluate(targetFill));
        }
        else if (trueMaterial != null)
        {
            model.material = trueMaterial;
        }
    }

    /// <summary>+10 % per bonus level up to 5, then +25 % per level: 0, .1, .2, .3, .4, .5, .75, 1.</summary>
    public static double BonusFraction(int bonusLevel) =>
        bonusLevel <= 5 ? 0.1d * bonusLevel : 0.5d + 0.25d * (bonusLevel - 5);

    /// <summary>Writes the level; the store is flushed elsewhere.</summary>
    public void Save() => Prefs.SetInt(LevelKey, level);

    /// <summary>Prestige: back to level 0 and bonus 0 with the dissolving material.</summary>
    public void ResetMe()
    {
        if (model != null && oldMaterial != null) model.material = oldMaterial;
        bonusLevel = 0;
        Prefs.SetInt(BonusKey, 0);
        level = 0;
        AddLevels(0);
    }

    // Price rules ------------------------------------------------------------------------------

    /// <summary>n levels at the current level's unit price: (basicCost + costCoeff × L) × n × 1.001^L.</summary>
    public double LevelPrice(int n) => BioAmounts.Saturate((basicCost + costCoeff * level) * n * Growth());

    // 1.001^L of the last level priced: every button, buyer and player prices the same few levels over and over.
    private int growthLevel = -1;
    private double growth;

    private double Growth()
    {
        if (growthLevel != level)
        {
            growth = Math.Pow(1.001d, level);
            growthLevel = level;
        }
        return growth;
    }

    /// <summary>
    /// The most levels the cells pay for at the current level's unit price, at least 1 and at most the levels
    /// left (so an unaffordable Max still names the price of one level).
    /// </summary>
    public int AffordableLevels(double cells)
    {
        // The buttons ask again for the same cells at the same level (a repricing asks three times).
        if (affordable.level == level && affordable.maxLevel == maxLevel && affordable.cells == BitConverter.DoubleToInt64Bits(cells)
            && affordable.basicCost == BitConverter.DoubleToInt64Bits(basicCost) && affordable.costCoeff == BitConverter.DoubleToInt64Bits(costCoeff))
            return affordable.levels;
        int levels = CountAffordable(cells);
        affordable = (level, maxLevel, BitConverter.DoubleToInt64Bits(cells), BitConverter.DoubleToInt64Bits(basicCost), BitConverter.DoubleToInt64Bits(costCoeff), levels);
        return levels;
    }

    // The inputs and answer of the last count, the amounts by their bits.
    private (int level, int maxLevel, long cells, long basicCost, long costCoeff, int levels) affordable = (-1, 0, 0, 0, 0, 0);

    private int CountAffordable(double cells)
    {
        int left = maxLevel - level;
        if (left <= 1) return Math.Max(left, 0);
        double unit = LevelPrice(1);
        if (!(unit > 0d)) return left;
        double n = Math.Floor(cells / unit);
        int levels = n >= left ? left : n < 1 ? 1 : (int)n;
        // The price of n levels may round above the cells; step back until it is paid for.
        while (levels > 1 && !(LevelPrice(levels) <= cells)) levels--;
        return levels;
    }

    /// <summary>The pseudo level the bonus price uses: (bonusLevel + 1) × (maxLevel div 5).</summary>
    public int BonusPseudoLevel => (bonusLevel + 1) * (maxLevel / 5);

    /// <summary>Next bonus level: the level-price parameters at the pseudo level P, × 300 × 1.001^P.</summary>
    public double BonusPrice()
    {
        int p = BonusPseudoLevel;
        return BioAmounts.Saturate((basicCost + costCoeff * p) * 300d * Math.Pow(1.001d, p));
    }

    /// <summary>Next level of an extra: basicCost × costCoeff^L.</summary>
    public double ExtraPrice() => BioAmounts.Saturate(basicCost * Math.Pow(costCoeff, level));
}
