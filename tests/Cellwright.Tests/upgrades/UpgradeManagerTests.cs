/*
 * Checks how the upgrade manager turns stored levels and flags into completion figures, income,
 * buy multipliers, the creature on show and purchases. Each test describes its creatures on an
 * UpgradeScene, seeds saved values through Host.Prefs where it needs them, and then calls Build,
 * which is when the manager reads them. Seeding therefore has to come before Build; afterwards the
 * test acts on scene.Manager and reads back its fields, the UI objects and the static Prefs.
 * Record keys have the form Upgrade{creature}_{group}_{record}, counted from zero, and group 5
 * under creature 0 holds the extras.
 */
using System.Globalization;
using Cellwright.Platform.Engine;
using Cellwright.Upgrades;

namespace Cellwright.Tests.Upgrades;

/// <summary>
/// Sharing the "World" collection makes xUnit run this class and UpgradeRecordTests one after the
/// other rather than in parallel, which matters because their assertions read through the static
/// Prefs.
/// </summary>
[Collection("World")]
public sealed class UpgradeManagerTests
{
    /// <summary>
    /// The share is the sum of levels times 100, divided by the sum of maxima in integer
    /// arithmetic. 299 × 100 / 300 gives 99, so 100% appears only when no level is missing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 0 }, new[] { 100, 100 }, "5%")]
    [InlineData(new[] { 1, 0, 0 }, new[] { 100, 100, 100 }, "0%")] // 100 div 300 truncates
    [InlineData(new[] { 99, 100, 100 }, new[] { 100, 100, 100 }, "99%")]
    [InlineData(new[] { 100, 100, 100 }, new[] { 100, 100, 100 }, "100%")]
    public void Completion_is_the_truncated_share_of_levels_bought(int[] levels, int[] maxima, string shown)
    {
        // One record per group, so levels[g] is the whole of group g, and the scene gets one tab
        // for each group.
        var groups = maxima.Select(m => new[] { new RecordSpec(MaxLevel: m) }).ToArray();
        using var scene = new UpgradeScene { Tabs = groups.Length }.Creature(groups).Creature(groups.Length, 1);
        for (int g = 0; g < levels.Length; g++) scene.Host.Prefs.SetInt($"Upgrade0_{g}_0", levels[g]);
        scene.Build();

        var creature = scene.Manager.creatures[0];
        Assert.Equal(float.Parse(shown.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture), creature.percentComplete);
        Assert.All(creature.percents, l => Assert.Equal(shown, l!.text));
        Assert.Equal(shown, scene.Ui.percentCompleteCurrent!.text);
        // No level was seeded for creature 1, so a figure pooled over both creatures would fail
        // here.
        Assert.Equal("0%", scene.Manager.creatures[1].percents[0]!.text);

        // The texts follow the levels when they move, and stay when they do not.
        var first = creature.groupInfos[0].upgradeInfos[0];
        // The level is assigned directly instead of through AddLevels, so the test calls
        // UpdatePercents itself to bring the texts up to date.
        first.level = first.maxLevel;
        scene.Manager.UpdatePercents();
        // Skip(1) leaves out the first stored level because that record now stands at its maximum.
        // In the first row this is (100 + 0) × 100 / 200, so 50%; in the last row the record was
        // already full and the text must not move.
        string now = (first.maxLevel + levels.Skip(1).Sum()) * 100 / maxima.Sum() + "%";
        Assert.All(creature.percents, l => Assert.Equal(now, l!.text));
        Assert.Equal(now, scene.Ui.percentCompleteCurrent!.text);
        first.level = levels[0];
        scene.Manager.UpdatePercents();
        Assert.All(creature.percents, l => Assert.Equal(shown, l!.text));
    }

    [Fact]
    public void Income_counts_every_creature_whichever_is_on_show_and_never_the_extras()
    {
        using var scene = new UpgradeScene()
            .Creature(3, 1)
            .Creature([new RecordSpec(Boost: 2.5f)], [new RecordSpec()], [new RecordSpec()]);
        scene.Host.Prefs.SetInt("Upgrade0_1_0", 10); // 20 a second
        scene.Host.Prefs.SetInt("Upgrade1_0_0", 1);  // 2.5 a second
        scene.Host.Prefs.SetInt("Upgrade0_5_2", 3);
        // A stored 0 marks the doubling of the extras as already done, so the extra seeded above
        // stays at 3 levels.
        scene.Host.Prefs.SetInt("CatPatch", 0);
        scene.Build();

        Assert.Equal(22.5f, scene.Manager.CountRate());
        // globalBoost is the counted rate on top of a base of 10: 10 + 20 + 2.5.
        Assert.Equal(32.5f, scene.Game.globalBoost);
        scene.Manager.ChooseCreature(1);
        Assert.Equal(22.5f, scene.Manager.CountRate());
    }

    /// <summary>
    /// An absent key and a stored 0 must stay distinct: the first gives entry 1, the second is a
    /// valid choice of entry 0. With three entries, 3 is not clamped to the nearest valid index 2
    /// but falls back to 1, as -1 does.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]  // a new game
    [InlineData(2, 2)]     // the player's last choice
    [InlineData(0, 0)]
    [InlineData(3, 1)]     // an index the list does not have
    [InlineData(-1, 1)]
    public void The_buy_multiplier_starts_at_the_stored_entry_else_the_second(int? stored, int expected)
    {
        using var scene = new UpgradeScene { Multipliers = [1, 10, 100] }.Creature(3, 1);
        if (stored is int index) scene.Host.Prefs.SetInt("CurrentMultiplier", index);
        scene.Build();
        int[] multipliers = [1, 10, 100];
        Assert.Equal((expected, multipliers[expected]), (scene.Manager.currentMultiplier, scene.Manager.upgradeMultiplier));
        Assert.Equal("X" + multipliers[expected].ToString(CultureInfo.InvariantCulture), scene.Manager.upgradeMultTxt!.text);
    }

    [Fact]
    public void The_buy_multiplier_starts_at_the_second_entry_and_cycles_with_wrap_around()
    {
        using var scene = new UpgradeScene { Multipliers = [1, 10, 100] }.Creature(3, 1);
        scene.Build();
        var m = scene.Manager;
        var levelsToAdd = scene.Button(0, 0).levelsToAddText!;

        Assert.Equal((1, 10, "X10", "+10"), (m.currentMultiplier, m.upgradeMultiplier, m.upgradeMultTxt!.text, levelsToAdd.text));

        var seen = new List<(int, int, string, int)>();
        // The index runs from 1 to 2, 0 and back to 1. No frame is stepped in between, so
        // NextMultiplier itself must store the index and refresh the button's cost; the default of
        // -1 would expose a key that was not written.
        for (int k = 0; k < 3; k++)
        {
            m.NextMultiplier();
            seen.Add((m.upgradeMultiplier, Prefs.GetInt("CurrentMultiplier", -1), m.upgradeMultTxt.text, (int)scene.Button(0, 0).cost));
        }

        // A purchase prices n levels at the unit price of level 0 (10 cells).
        Assert.Equal([(100, 2, "X100", 1000), (1, 0, "X1", 10), (10, 1, "X10", 100)], seen);
        Assert.Equal("+10", levelsToAdd.text);
    }

    [Fact]
    public void Choosing_a_creature_binds_its_records_to_the_tabs_and_shows_its_model()
    {
        // The second creature has groups of 2, 1 and 3 records against 3, 3 and 3 for the first,
        // so rebinding has to hide buttons as well as swap records.
        using var scene = new UpgradeScene()
            .Creature(3, 3)
            .Creature([new RecordSpec(), new RecordSpec()], [new RecordSpec()], [new RecordSpec(), new RecordSpec(), new RecordSpec()])
            .Build();
        var m = scene.Manager;
        var (c0, c1) = (m.creatures[0], m.creatures[1]);
        Assert.Same(scene.Record(0, 1, 2), scene.Button(1, 2).myUpgradeInfo);
        Assert.True(c0.go!.activeSelf);

        // ChooseCreature does not ask for a purchase: creature 1 has not been bought here and is
        // still put on show.
        m.ChooseCreature(1);

        Assert.Equal(1, Prefs.GetInt("CurrentCreature"));
        Assert.Equal((false, true, true), (c0.go.activeSelf, c0.fonBought!.activeSelf, c1.go!.activeSelf));
        Assert.Equal((false, true), (c1.fonBought!.activeSelf, c1.fonChosen!.activeSelf));
        Assert.Equal("small1", scene.Ui.currentCreatureSmallIcon!.spriteName);

        // Tab 1 holds one record: its other buttons are hidden; the bonus buttons follow in tab order.
        Assert.Same(scene.Record(1, 1, 0), scene.Button(1, 0).myUpgradeInfo);
        Assert.Equal([true, false, false], Enumerable.Range(0, 3).Select(k => scene.Button(1, k).gameObject.activeSelf));
        Assert.Same(scene.Record(1, 2, 2), scene.Button(2, 2).myUpgradeInfo);
        // Bonus buttons form one flat row across the tabs: tab 0 takes 0 and 1, tab 1 takes 2, tab
        // 2 takes 3 to 5. Button 6 is the first without a record and is hidden. The link is set in
        // both directions, record to button and button to record.
        Assert.Same(scene.BonusButton(2), scene.Record(1, 1, 0).myBonusUpgradeBtn);
        Assert.Same(scene.Record(1, 1, 0), scene.BonusButton(2).myUpgradeInfo);
        Assert.Same(scene.Record(1, 2, 2), scene.BonusButton(5).myUpgradeInfo);
        Assert.True(scene.BonusButton(5).gameObject.activeSelf);
        Assert.False(scene.BonusButton(6).gameObject.activeSelf);
    }

    [Fact]
    public void Choosing_a_creature_that_does_not_exist_changes_nothing()
    {
        using var scene = new UpgradeScene().Creature(3, 1).Creature(3, 1).Build();
        // With two creatures, 2 is the first index past the end and -1 the first below the start.
        scene.Manager.ChooseCreature(2);
        scene.Manager.ChooseCreature(-1);
        Assert.Equal(0, scene.Manager.currentCreature);
        Assert.Same(scene.Record(0, 0, 0), scene.Button(0, 0).myUpgradeInfo);
        Assert.True(scene.Manager.creatures[0].go!.activeSelf);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)] // a stored creature beyond the list falls back to the first
    [InlineData(-3, 0)]
    public void The_stored_creature_is_put_on_show_at_launch(int stored, int shown)
    {
        using var scene = new UpgradeScene().Creature(3, 1).Creature(3, 1);
        scene.Host.Prefs.SetInt("CurrentCreature", stored);
        scene.Build();

        Assert.Equal(shown, scene.Manager.currentCreature);
        Assert.Same(scene.Record(shown, 0, 0), scene.Button(0, 0).myUpgradeInfo);
        Assert.True(scene.Manager.creatures[shown].go!.activeSelf);
        // The fallback is written back to the store: a stored 2 or -3 becomes 0.
        Assert.Equal(shown, Prefs.GetInt("CurrentCreature", -1));
    }

    [Fact]
    public void Bought_flags_are_loaded_at_start()
    {
        using var scene = new UpgradeScene().Creature(3, 1).Creature(3, 1).Creature(3, 1);
        // Creature 0 counts as unlocked without a key. Flagging 2 but not 1 shows that each flag
        // is read by itself and that a locked creature does not lock those after it.
        scene.Host.Prefs.SetInt("Creature2", 1);
        scene.Build();

        var flags = scene.Manager.creatures.Select(c => (c.isUnlocked, c.fonLocked!.activeSelf)).ToArray();
        Assert.Equal([(true, false), (false, true), (true, false)], flags);
    }

    [Theory]
    [InlineData(4999, false)]
    [InlineData(5000, true)]
    public void The_next_creature_is_reachable_once_the_last_record_of_group_2_is_complete(int gateLevel, bool reachable)
    {
        // The first of the two gate records stays at level 0, so 5000 on the second alone opens
        // creature 1, and 4999 is one level short.
        var gate = new[] { new RecordSpec(MaxLevel: 5000), new RecordSpec(MaxLevel: 5000) };
        using var scene = new UpgradeScene().Creature([new RecordSpec()], [new RecordSpec()], gate).Creature(3, 1).Creature(3, 1);
        scene.Host.Prefs.SetInt("Upgrade0_2_1", gateLevel);
        scene.Build();
        // Switched on by hand so that the assertion below can see CheckAvailableAll turn it off.
        scene.Ui.newCreatureIcon!.SetActive(true);

        scene.Manager.CheckAvailableAll();

        var c1 = scene.Manager.creatures[1];
        Assert.Equal(reachable, scene.Manager.IsCreatureReachable(1));
        Assert.Equal(reachable ? "portrait1" : "question", c1.portrait!.spriteName);
        // Reachable is not the same as unlocked: no Creature1 flag is stored, yet the bought
        // background already replaces the locked one.
        Assert.Equal((reachable, !reachable), (c1.fonBought!.activeSelf, c1.fonLocked!.activeSelf));
        // Creature 2 depends on creature 1's own group 2, which has no levels in either row.
        Assert.Equal("question", scene.Manager.creatures[2].portrait!.spriteName);
        Assert.False(scene.Ui.newCreatureIcon.activeSelf);
        Assert.True(scene.Manager.creatures[0].fonChosen!.activeSelf);
    }

    [Fact]
    public void An_unreachable_entry_only_opens_the_need_previous_creature_popup()
    {
        using var scene = new UpgradeScene().Creature(3, 1).Creature(3, 1).Build();
        // Creature 0 has no levels, so creature 1 is out of reach, and the call ends before
        // creatureToBuy is set or the buy popup opens.
        scene.Manager.SelectCreatureToBuy(1);
        Assert.True(scene.Ui.popupNeedPreviousCreature!.activeSelf);
        Assert.Equal((0, 0, false), (scene.Manager.currentCreature, scene.Manager.creatureToBuy, scene.Manager.buyPopup!.activeSelf));
    }

    [Fact]
    public void Buying_a_creature_for_cells_unlocks_it_and_puts_it_on_show()
    {
        using var scene = new UpgradeScene().Creature(3, 1).Creature(3, 1).Build();
        var m = scene.Manager;
        // ShowCreatureToBuy skips the reachability check that SelectCreatureToBuy makes, so no
        // levels are needed here. It also fixes which creature the purchase is for: the 0 passed
        // to TryToBuyCreature below is not a creature index, since creature 1 is the one unlocked.
        m.ShowCreatureToBuy(1);
        Assert.True(m.buyPopup!.activeSelf);

        m.TryToBuyCreature(0);

        Assert.Equal(10000f - 2000f, scene.Game.money);
        Assert.Equal(8000f, Prefs.GetFloat("Money"));
        Assert.True(m.creatures[1].isUnlocked);
        Assert.Equal(1, Prefs.GetInt("Creature1"));
        Assert.Equal(1f, m.creatures[1].portrait!.alpha);
        Assert.Equal(1, m.currentCreature);
        Assert.False(m.buyPopup.activeSelf);
        Assert.True(scene.Ui.fireCamera!.activeSelf);
        Assert.Single(scene.EventsNamed("BuyCreature_1_ForCells"));
        Assert.False(scene.EventsNamed("BuyCreature_1_ForCells").Single().WithParameters);
    }

    [Fact]
    public void Buying_a_creature_without_enough_cells_refuses_with_feedback()
    {
        using var scene = new UpgradeScene().Creature(3, 1).Creature(3, 1);
        // One cell below the price of 2000.
        scene.Host.Prefs.SetFloat("Money", 1999f);
        scene.Build();
        scene.Manager.ShowCreatureToBuy(1);

        scene.Manager.TryToBuyCreature(0);
        scene.Step();

        Assert.Equal(1999f, scene.Game.money);
        Assert.False(scene.Manager.creatures[1].isUnlocked);
        Assert.Equal(1, scene.NotEnoughPlays);
        Assert.Equal(1, scene.Sound(s => s.soundNot).playCount);
        Assert.Empty(scene.EventsNamed("BuyCreature_1_ForCells"));
    }

    /// <summary>
    /// The price is 10 crystals, so the exact amount is enough and leaves 0, while 9 is left
    /// untouched and brings the popup and the refusal sound.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void Buying_a_creature_for_crystals(int crystals, bool bought)
    {
        using var scene = new UpgradeScene().Creature(3, 1).Creature(3, 1);
        scene.Host.Prefs.SetInt("Crystals", crystals);
        scene.Build();
        scene.Manager.ShowCreatureToBuy(1);

        scene.Manager.TryToBuyCreatureCrystals(0);

        Assert.Equal(bought, scene.Manager.creatures[1].isUnlocked);
        Assert.Equal(bought ? 0 : crystals, scene.Game.crystalls);
        Assert.Equal(bought ? 1 : 0, scene.EventsNamed("BuyCreature_1_ForCrystals").Count());
        Assert.Equal(!bought, scene.Ui.popupNoCrystals!.activeSelf);
        Assert.Equal(bought ? 0 : 1, scene.Sound(s => s.soundNot).playCount);
    }
}
