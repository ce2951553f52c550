using Cellwright.Content.Scenes;
using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Upgrades;

namespace Cellwright.Content.Sim;

/// <summary>
/// The simulation's player. Taps the cell field at a steady rate and, a few times a second, buys: the
/// next creature as soon as it is reachable and affordable (crystals first, as they buy nothing else
/// yet), otherwise the unlocked upgrade with the best income gain per cell that it can afford, on any
/// creature it owns. While the next creature is reachable but too dear it saves for it. It buys through
/// the scene's own controls: the list entry's choice of creature and the purchase button's click.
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
    public int CrystalsSpent { get; private set; }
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

            var best = BestAffordable(game, manager);
            if (best == null || !Buy(manager, best)) return;
        }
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
        BioUpgradeInfo? best = null;
        float bestRatio = 0f;
        int n = manager.upgradeMultiplier < 1 ? 1 : manager.upgradeMultiplier;
        foreach (var creature in manager.creatures)
        {
            if (!creature.isUnlocked) continue;
            foreach (var group in creature.groupInfos)
                foreach (var record in group.upgradeInfos)
                {
                    int left = record.maxLevel - record.level;
                    if (left <= 0 || !Met(record)) continue;
                    int levels = left < n ? left : n;
                    float cost = record.LevelPrice(levels);
                    if (!(cost <= game.money)) continue;
                    float gain = record.boostPerLevel * levels * (1f + BioUpgradeInfo.BonusFraction(record.bonusLevel));
                    float ratio = gain / cost;
                    if (best == null || ratio > bestRatio)
                    {
                        best = record;
                        bestRatio = ratio;
                    }
                }
        }
        return best;
    }

    private static bool Met(BioUpgradeInfo record)
    {
        foreach (var r in record.requires)
            if (r.upgradeInfo == null || r.upgradeInfo.level < r.level) return false;
        return true;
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
