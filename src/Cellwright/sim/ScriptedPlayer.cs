using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Retention;
using Cellwright.Retention.Daily;
using Cellwright.UI;
using Cellwright.Upgrades;

namespace Cellwright.Sim;

/// <summary>
/// The simulation's player. Taps the cell field at a steady rate and, a few times a second, buys: the
/// next creature as soon as it is reachable and affordable (crystals first, as they buy nothing else
/// yet), otherwise whatever affordable purchase adds the most income per cell: an upgrade level, a bonus
/// level for cells, or a level of the tap bonus (its gain is the extra yield of its taps). While the next
/// creature is reachable but too dear it saves for it. It taps every virus that flies and declines the
/// video offers, and prestiges once the faster start would bring it back to where it stands sooner than
/// its next creature would take. It buys through the scene's own controls.
/// </summary>
public sealed class ScriptedPlayer
{
    private readonly double tapsPerSecond;
    private readonly CellFieldTap cellField;
    private double tapCredit;

    public ScriptedPlayer(World world, double tapsPerSecond)
    {
        this.tapsPerSecond = tapsPerSecond;
        cellField = world.FindObjectOfType<CellFieldTap>() ?? throw new InvalidOperationException("The scene has no cell field");
    }

    public long Taps { get; private set; }
    public long Purchases { get; private set; }
    public long BonusLevels { get; private set; }
    public long ExtraLevels { get; private set; }
    public int Viruses { get; private set; }
    public int OffersDeclined { get; private set; }
    public int CrystalsSpent { get; private set; }
    /// <summary>Whether it buys the offline extras (a player who leaves the game; the active one never does).</summary>
    public bool BuysOfflineExtras { get; init; }
    public int OfflineCollected { get; private set; }
    public int DailyRewardsClaimed { get; private set; }
    public int CrystalItemsBought { get; private set; }
    /// <summary>Creature purchases: index, and whether crystals paid.</summary>
    public event Action<int, bool>? CreatureBought;

    private static BioGameManager Game => BioGameManager.Instance ?? throw new InvalidOperationException("No economy in the scene");
    private static BioUpgradeManager Manager => BioUpgradeManager.Instance ?? throw new InvalidOperationException("No upgrade manager in the scene");

    /// <summary>The taps that fall into the next <paramref name="seconds"/>.</summary>
    public void Tap(float seconds)
    {
        tapCredit += tapsPerSecond * seconds;
        while (tapCredit >= 1)
        {
            tapCredit -= 1;
            cellField.Tap();
            Taps++;
        }
    }

    /// <summary>Buys until nothing it wants is affordable (at most <paramref name="limit"/> purchases).</summary>
    public void Shop(int limit = 200)
    {
        var game = Game;
        var manager = Manager;
        for (int n = 0; n < limit; n++)
        {
            int next = NextCreature(manager);
            if (next >= 0 && manager.IsCreatureReachable(next))
            {
                var creature = manager.creatures[next];
                bool crystals = game.crystalls >= creature.costCrystalls;
                if (!crystals && game.money < creature.cost) return; // saving for it
                manager.ShowCreatureToBuy(next);
                if (crystals) manager.TryToBuyCreatureCrystals(0);
                else manager.TryToBuyCreature(0);
                if (!creature.isUnlocked) return;
                if (crystals) CrystalsSpent += creature.costCrystalls;
                Purchases++;
                CreatureBought?.Invoke(next, crystals);
                continue;
            }

            if (BuysOfflineExtras && BuyOfflineExtra(game, manager)) continue;

            var best = BestAffordable(game, manager);
            double ratio = best == null ? 0d : Ratio(best, manager);
            var bonus = BestBonus(game, manager, out double bonusRatio);
            double extraRatio = TapBonusRatio(game, manager);
            if (extraRatio > ratio && extraRatio >= bonusRatio)
            {
                if (!BuyTapBonus(manager)) return;
                continue;
            }
            if (bonus != null && bonusRatio > ratio)
            {
                if (!BuyBonus(manager, bonus)) return;
                continue;
            }
            if (best == null || !Buy(manager, best)) return;
        }
    }

    /// <summary>
    /// Crystals beyond what the next creature costs in crystals buy the crystal shop's item with the most
    /// cells a crystal (time travel, or a pile of cells), the larger of two equals.
    /// </summary>
    public void SpendCrystals()
    {
        var game = Game;
        var manager = Manager;
        int next = NextCreature(manager);
        int keep = next >= 0 ? manager.creatures[next].costCrystalls : 0;
        var shop = BioUIController.Instance?.popupShop;
        if (shop == null) return;
        ShopThing? best = null;
        double bestWorth = 0d;
        foreach (var item in shop.GetComponentsInChildren<ShopThing>(true))
        {
            if (item.price < 1 || game.crystalls - keep < item.price) continue;
            double cells = item.shopType switch
            {
                ShopType.TimeTravel => game.globalBoost * item.valueToGive,
                ShopType.Cells => item.CellsToGive(game),
                _ => 0d,
            };
            double worth = cells / item.price;
            if (worth > bestWorth || (worth == bestWorth && best != null && item.price > best.price))
            {
                best = item;
                bestWorth = worth;
            }
        }
        if (best == null) return;
        int before = game.crystalls;
        best.TryToBuy();
        if (game.crystalls >= before) return;
        CrystalsSpent += before - game.crystalls;
        CrystalItemsBought++;
    }

    /// <summary>
    /// A level of an offline extra when it costs at most ten minutes of income: cheap beside the hours
    /// away it pays for. At an even level the price selector opens and the player takes the cell price.
    /// </summary>
    private bool BuyOfflineExtra(BioGameManager game, BioUpgradeManager manager)
    {
        foreach (var (extra, info) in new[] { (manager.btnOfflineMax, manager.upgradeOfflineMax), (manager.btnOfflineLength, manager.upgradeOfflineLength) })
        {
            if (extra == null || info == null || info.level >= info.maxLevel) continue;
            if (!(extra.cost <= game.money) || !(extra.cost <= game.globalBoost * 600d)) continue;
            int before = info.level;
            extra.OnClick();
            if (info.level == before && extra.isAds) BioUIController.Instance?.PriceSelectorRight();
            if (info.level <= before) continue;
            Purchases++;
            ExtraLevels++;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The comforts once earned: the buy multiplier turned to Max (cycled through its control), and the
    /// auto-buyer of every creature that has one switched on.
    /// </summary>
    public void UseSideButtons()
    {
        var manager = Manager;
        if (!manager.IsMax && manager.IsMaxUnlocked())
            for (int i = 0; i <= manager.upgradeMultipliers.Length && !manager.IsMax; i++) manager.NextMultiplier();
        if (BioAutoBuyer.Instance is not { } auto) return;
        for (int c = 0; c < manager.creatures.Length; c++)
            if (!auto.IsOn(c) && auto.IsUnlocked(c)) auto.SetOn(c, true);
    }

    /// <summary>Back from an absence: the offline earnings collected plainly, the popup closed. Returns a note for the timeline.</summary>
    public string Return(HeadlessHost host, TimeSpan away, out double collected)
    {
        collected = 0;
        var offline = host.World.FindObjectOfType<OfflineCashController>(includeInactive: true);
        string note = $", away {away.TotalHours:0.#} h";
        if (offline?.popup is { } popup && popup.activeSelf)
        {
            double before = Game.money;
            offline.CollectMoney();
            collected = Game.money - before;
            OfflineCollected++;
            note += $", collected {BalanceSimulation.Amount(collected)} offline";
        }
        return note;
    }

    /// <summary>The daily calendar: opened from its button while today is not taken, claimed once it can be, then closed.</summary>
    public void TendDailyRewards()
    {
        var daily = DailyRewardsController.Instance;
        if (daily == null) return;
        bool open = daily.dailyPopup is { } popup && popup.activeSelf;
        bool claimedBefore = claimedToday;
        claimedToday = daily.ClaimToday();
        if (claimedToday && !claimedBefore) DailyRewardsClaimed++;
        if (open)
        {
            if (daily.claimButton is { isEnabled: true } claim && !claimedToday) claim.OnClick();
            else if (++dailyOpenSeconds > 10)
            {
                daily.CloseRewardsWindow();
                daily.dailyPopup!.SetActive(false);
            }
            return;
        }
        dailyOpenSeconds = 0;
        if (!claimedToday && daily.openButton is { } button && button.activeInHierarchy) daily.OpenRewardsWindow();
    }

    private bool claimedToday;
    private int dailyOpenSeconds;

    private static double Ratio(BioUpgradeInfo record, BioUpgradeManager manager)
    {
        int n = manager.upgradeMultiplier < 1 ? 1 : manager.upgradeMultiplier;
        int left = record.maxLevel - record.level;
        int levels = left < n ? left : n;
        return record.boostPerLevel * levels * (1d + BioUpgradeInfo.BonusFraction(record.bonusLevel)) / record.LevelPrice(levels);
    }

    /// <summary>The affordable bonus level bought with cells (levels 1 to 5) that adds the most income per cell.</summary>
    private static BioUpgradeInfo? BestBonus(BioGameManager game, BioUpgradeManager manager, out double bestRatio)
    {
        BioUpgradeInfo? best = null;
        bestRatio = 0d;
        foreach (var group in manager.creatures[manager.currentCreature].groupInfos)
            foreach (var record in group.upgradeInfos)
            {
                if (record.bonusLevel >= 5 || record.level == 0 || record.myBonusUpgradeBtn is not { } button || button.myUpgradeInfo != record || !button.gameObject.activeSelf) continue;
                if (!((record.basicCost + record.costCoeff * record.BonusPseudoLevel) * 300d <= game.money)) continue;
                double cost = record.BonusPrice();
                if (!(cost <= game.money)) continue;
                double gain = record.boostPerLevel * record.level *
                    (BioUpgradeInfo.BonusFraction(record.bonusLevel + 1) - BioUpgradeInfo.BonusFraction(record.bonusLevel));
                double ratio = gain / cost;
                if (ratio > bestRatio)
                {
                    best = record;
                    bestRatio = ratio;
                }
            }
        return best;
    }

    private bool BuyBonus(BioUpgradeManager manager, BioUpgradeInfo record)
    {
        var button = record.myBonusUpgradeBtn!;
        int before = record.bonusLevel;
        button.OnClick();
        if (record.bonusLevel <= before) return false;
        Purchases++;
        BonusLevels++;
        return true;
    }

    /// <summary>Extra tap income per cell of the next tap-bonus level, at this player's tap rate; 0 when not affordable.</summary>
    private double TapBonusRatio(BioGameManager game, BioUpgradeManager manager)
    {
        var extra = manager.btnClickBonus;
        var info = manager.upgradeClickBonus;
        if (extra == null || info == null || info.level >= info.maxLevel || !(extra.cost <= game.money)) return 0d;
        double now = game.GetCellsForClick();
        info.level++;
        double next = game.GetCellsForClick();
        info.level--;
        return tapsPerSecond * game.basicCellForClick * (next - now) / extra.cost;
    }

    /// <summary>A tap on the extra; at an even level the price selector opens and the player takes the cell price.</summary>
    private bool BuyTapBonus(BioUpgradeManager manager)
    {
        var extra = manager.btnClickBonus!;
        var info = manager.upgradeClickBonus!;
        int before = info.level;
        extra.OnClick();
        if (info.level == before && extra.isAds) BioUIController.Instance?.PriceSelectorRight();
        if (info.level <= before) return false;
        Purchases++;
        ExtraLevels++;
        return true;
    }

    /// <summary>Taps a flying virus through its looks until it bursts, then closes the offer it cannot watch.</summary>
    public void TapViruses()
    {
        var game = Game;
        if (game.virusFly is not { } fly || !fly.gameObject.activeInHierarchy) return;
        int looks = game.virusModels.Length;
        for (int i = 0; i < looks; i++) game.TapVirus();
        Viruses++;
        foreach (var popup in game.virusPopups)
        {
            if (popup == null || !popup.activeSelf) continue;
            popup.SetActive(false);
            OffersDeclined++;
        }
    }

    /// <summary>
    /// Prestiges when the popup offers it and coming back to here at the higher multiplier (the time since
    /// the last prestige, shortened by the gain) takes less than the next creature would at today's pace.
    /// </summary>
    public bool ConsiderPrestige(double sinceLast, double nextCreatureSeconds)
    {
        var game = Game;
        game.UpdatePrestigeInfo();
        var ui = BioUIController.Instance;
        if (ui?.prestigeBtnOn == null || !ui.prestigeBtnOn.activeSelf) return false;
        double now = game.PrestigeEntry(game.prestigeUsed), next = game.PrestigeEntry(game.prestigeUsed + 1);
        if (!(sinceLast * now / next < nextCreatureSeconds)) return false;
        game.PrestigeYes();
        return true;
    }

    /// <summary>Seconds, at the current income and tap yield, to buy and complete the first creature not yet complete.</summary>
    public double NextCreatureSeconds()
    {
        var game = Game;
        var manager = Manager;
        double perSecond = game.globalBoost * game.x2 + tapsPerSecond * game.basicCellForClick * game.GetCellsForClick();
        for (int c = 0; c < manager.creatures.Length; c++)
        {
            var creature = manager.creatures[c];
            double cells = creature.isUnlocked ? 0 : creature.cost;
            bool done = true;
            foreach (var group in creature.groupInfos)
                foreach (var record in group.upgradeInfos)
                    for (int level = record.level; level < record.maxLevel; level++)
                    {
                        done = false;
                        cells += (record.basicCost + record.costCoeff * level) * Math.Pow(1.001, level);
                    }
            if (!done || !creature.isUnlocked) return cells / Math.Max(perSecond, 1e-9);
        }
        return double.PositiveInfinity;
    }

    /// <summary>The first creature not yet bought, or -1.</summary>
    private static int NextCreature(BioUpgradeManager manager)
    {
        for (int i = 0; i < manager.creatures.Length; i++)
            if (!manager.creatures[i].isUnlocked) return i;
        return -1;
    }

    private static BioUpgradeInfo? BestAffordable(BioGameManager game, BioUpgradeManager manager)
    {
        BioUpgradeInfo? best = null, onShow = null;
        double bestRatio = 0d, onShowRatio = 0d;
        int n = manager.upgradeMultiplier < 1 ? 1 : manager.upgradeMultiplier;
        foreach (var creature in manager.creatures)
        {
            if (!creature.isUnlocked) continue;
            foreach (var group in creature.groupInfos)
                foreach (var record in group.upgradeInfos)
                {
                    int left = record.maxLevel - record.level;
                    if (left <= 0) continue;
                    int levels = left < n ? left : n;
                    // The price without its growth factor (at least 1) is a floor: above the cells, no need for the
                    // rest, nor for the requirements.
                    if (!((record.basicCost + record.costCoeff * record.level) * levels <= game.money) || !record.RequirementsMet) continue;
                    double cost = record.LevelPrice(levels);
                    if (!(cost <= game.money)) continue;
                    double gain = record.boostPerLevel * levels * (1d + BioUpgradeInfo.BonusFraction(record.bonusLevel));
                    double ratio = gain / cost;
                    if (best == null || ratio > bestRatio)
                    {
                        best = record;
                        bestRatio = ratio;
                    }
                    if (record.creature == manager.currentCreature && (onShow == null || ratio > onShowRatio))
                    {
                        onShow = record;
                        onShowRatio = ratio;
                    }
                }
        }
        // Like a person, it stays with the creature on show while that is nearly as good (a quarter of the income a
        // cell at the least) rather than turn to another creature's list for every purchase.
        return onShow != null && onShowRatio >= bestRatio * 0.25d ? onShow : best;
    }

    /// <summary>Puts the record's creature on show (as its list entry does) and clicks the record's button.</summary>
    private bool Buy(BioUpgradeManager manager, BioUpgradeInfo record)
    {
        if (manager.currentCreature != record.creature) manager.ChooseCreature(record.creature);
        var button = manager.groupBtns[record.group].upgradeBtns[record.index];
        if (button.myUpgradeInfo != record) throw new InvalidOperationException($"Button {record.group}/{record.index} is not bound to {record.IdentityText}");
        int before = record.level;
        button.OnClick();
        if (record.level <= before) return false;
        Purchases++;
        return true;
    }
}
