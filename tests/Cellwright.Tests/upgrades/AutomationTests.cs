using Cellwright.Platform.Engine;
using Cellwright.Platform.Input;
using Cellwright.Platform.UI;
using Cellwright.Tests.Scenes;
using Cellwright.Upgrades;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Upgrades;

/// <summary>The comforts progress unlocks: Max in the buy multiplier, and the creatures' auto-buyers.</summary>
[Collection("World")]
public sealed class AutomationTests
{
    /// <summary>Max after one prestige or creature 0 completed; auto-buyers after two prestiges.</summary>
    private static UpgradeScene Scene(UpgradeScene scene, int prestiges = 0, bool completed = false, bool secondBought = false)
    {
        scene.Host.Prefs.SetInt("PrestigeUsed", prestiges);
        if (completed) scene.Host.Prefs.SetInt("CreatureCompeted0", 1);
        if (secondBought) scene.Host.Prefs.SetInt("Creature1", 1);
        scene.BeforeStart = s =>
        {
            s.Game.prestigeTable = [1f, 2f, 3f, 4f];
            s.Manager.maxAfterPrestiges = 1;
            s.Manager.maxAfterCreature = 0;
            var buyer = s.Manager.gameObject.AddComponent<BioAutoBuyer>();
            buyer.afterPrestiges = 2;
            buyer.interval = 1f;
        };
        return scene.Build();
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]
    [InlineData(0, true, true)]
    public void Max_closes_the_multiplier_cycle_after_X100_once_earned(int prestiges, bool completed, bool earned)
    {
        using var scene = Scene(new UpgradeScene { Multipliers = [100, 1, 10, 25] }.Creature(3, 1), prestiges, completed);
        var m = scene.Manager;
        var seen = new List<(string, int)>();
        for (int k = 0; k < 5; k++)
        {
            m.NextMultiplier();
            seen.Add((m.upgradeMultTxt!.text, Prefs.GetInt("CurrentMultiplier", -1)));
        }
        // Max is stored as the index past the table's entries.
        Assert.Equal(earned
            ? [("X10", 2), ("X25", 3), ("X100", 0), ("MAX", 4), ("X1", 1)]
            : [("X10", 2), ("X25", 3), ("X100", 0), ("X1", 1), ("X10", 2)], seen);
    }

    [Theory]
    // stored index, prestiges, what the next start shows
    [InlineData(4, 1, "MAX")]
    [InlineData(4, 0, "X1")]
    [InlineData(3, 0, "X25")]
    public void The_stored_multiplier_comes_back_at_the_next_start_Max_only_while_earned(int stored, int prestiges, string shown)
    {
        var scene = new UpgradeScene { Multipliers = [100, 1, 10, 25] }.Creature(3, 1);
        scene.Host.Prefs.SetInt("CurrentMultiplier", stored);
        using var built = Scene(scene, prestiges);
        Assert.Equal(shown, built.Manager.upgradeMultTxt!.text);
    }

    [Fact]
    public void Repricing_under_Max_and_the_auto_buyer_s_rounds_leave_the_buttons_no_record_is_bound_to_alone()
    {
        // One record a tab, three buttons a tab: two of each tab stand unbound.
        using var scene = Scene(new UpgradeScene { Multipliers = [100, 1, 10, 25] }.Creature(3, 1), prestiges: 2, completed: true);
        for (int k = 0; k < 4; k++) scene.Manager.NextMultiplier();
        Assert.True(scene.Manager.IsMax);
        var buyer = scene.Manager.GetComponent<BioAutoBuyer>()!;
        Assert.True(buyer.SetOn(0, true));
        scene.Game.money = 1e6f;
        scene.Host.Log.Clear();

        // What runs every second of late play: the income's repricing and an auto-buyer round that buys.
        scene.Manager.UpdateAffordTimes();
        buyer.RunRound();

        Assert.False(scene.Host.Log.Contains("No Info For"));
        Assert.Equal(100, scene.Record(0, 0, 0).level);
    }

    [Theory]
    // cells, levels bought, cells left: the unit price at level 0 is 10 cells, 100 levels in all.
    [InlineData(255.0, 25, 5.0)]
    [InlineData(1e9, 100, 1e9 - 1000)]
    [InlineData(9.0, 0, 9.0)]
    public void Max_buys_as_many_levels_as_the_cells_pay_for(double cells, int bought, double left)
    {
        using var scene = Scene(new UpgradeScene { Multipliers = [100, 1, 10, 25] }.Creature(3, 1, new RecordSpec(CostCoeff: 0f)), prestiges: 1);
        for (int k = 0; k < 4; k++) scene.Manager.NextMultiplier();
        Assert.True(scene.Manager.IsMax);
        scene.Game.money = cells;
        var button = scene.Button(0, 0);
        scene.Manager.UpdateAffordTimes();
        // The button names what a purchase would buy now: at least one level, at its price.
        Assert.Equal("+" + Math.Max(bought, 1), button.levelsToAddText!.text);

        button.ClickEvent();

        Assert.Equal(bought, scene.Record(0, 0, 0).level);
        Assert.Equal(left, scene.Game.money);
    }

    [Fact]
    public void Max_follows_the_level_the_cells_and_the_price_of_a_record_between_two_questions()
    {
        using var scene = Scene(new UpgradeScene { Multipliers = [100, 1, 10, 25] }.Creature(3, 1, new RecordSpec(CostCoeff: 0f)), prestiges: 1);
        var record = scene.Record(0, 0, 0);
        Assert.Equal(25, record.AffordableLevels(255f));
        record.level = 50; // 10 × 1.001^50, about 10.51 cells a level
        Assert.Equal(24, record.AffordableLevels(255f));
        Assert.Equal(10d * Math.Pow(1.001, 50), record.LevelPrice(1));
        record.basicCost = 20f;
        Assert.Equal(12, record.AffordableLevels(255f));
        Assert.Equal(50, record.AffordableLevels(1e9f));
        record.maxLevel = 60;
        Assert.Equal(10, record.AffordableLevels(1e9f));
    }

    [Theory]
    // prestiges, creature 1 completed, creature 1 bought, its auto-buyer open
    [InlineData(2, true, true, true)]
    [InlineData(1, true, true, false)]
    [InlineData(2, false, true, false)]
    [InlineData(2, true, false, false)]
    public void A_creatures_auto_buyer_opens_after_the_prestiges_once_the_creature_was_completed(int prestiges, bool completed, bool bought, bool open)
    {
        using var scene = new UpgradeScene().Creature(3, 1).Creature(3, 1);
        if (completed) scene.Host.Prefs.SetInt("CreatureCompeted1", 1);
        Scene(scene, prestiges, secondBought: bought);
        var buyer = BioAutoBuyer.Instance!;

        Assert.Equal(open, buyer.IsUnlocked(1));
        // Off until the player turns it on; a locked one cannot be turned on.
        Assert.False(buyer.IsOn(1));
        Assert.Equal(open, buyer.SetOn(1, true));
        Assert.Equal(open, buyer.IsOn(1));
        Assert.Equal(open ? 1 : 0, Prefs.GetInt("AutoBuyer1", 0));
    }

    [Fact]
    public void An_auto_buyer_that_is_on_buys_the_cheapest_affordable_level_first_every_second_and_keeps_on_after_a_prestige()
    {
        // A level costs 10 cells (× 1.001 per level); the other record's two levels 4 cells; the other tabs far more.
        var dear = new RecordSpec(BasicCost: 1000f);
        using var scene = new UpgradeScene().Creature(
            [new RecordSpec(BasicCost: 10f, CostCoeff: 0f), new RecordSpec(BasicCost: 4f, CostCoeff: 0f, MaxLevel: 2)], [dear], [dear]);
        scene.Host.Prefs.SetInt("CreatureCompeted0", 1);
        Scene(scene, prestiges: 2);
        var buyer = BioAutoBuyer.Instance!;
        var (a, b) = (scene.Record(0, 0, 0), scene.Record(0, 0, 1));
        scene.Game.money = 30f;
        int crystals = scene.Game.crystalls;

        buyer.SetOn(0, true);
        buyer.RunRound();
        // 4 + 4.004 + 10 + 10.01 = 28.014 cells; the next level (10.02) is out of reach.
        Assert.Equal((2, 2), (a.level, b.level));
        Assert.Equal(1.986f, scene.Game.money, 3);
        Assert.Equal(crystals + 1, scene.Game.crystalls);
        Assert.Equal((10f + a.rate + b.rate) * scene.Game.prestigeBonus, scene.Game.globalBoost);

        // The switch outlives a prestige and buys again from level 0.
        scene.Game.PrestigeYes();
        scene.Game.money = 8.01f;
        buyer.RunRound();
        Assert.Equal((0, 2), (a.level, b.level));

        // Switched off, a second of play buys nothing; switched on, the next second's round buys.
        buyer.SetOn(0, false);
        scene.Game.money = 100f;
        scene.Step(150);
        Assert.Equal(0, a.level);
        buyer.SetOn(0, true);
        scene.Step(50);
        Assert.Equal(0, a.level);
        scene.Step(60);
        Assert.True(a.level > 0);
    }

    [Fact]
    public void The_switch_shows_on_the_card_of_a_completed_creature_once_earned_and_a_click_turns_it_on()
    {
        const string List = GamePaths.PopupCreatures.Path;
        using var s = new LongGameScene(before: h =>
        {
            h.Prefs.SetInt("PrestigeUsed", 5);
            h.Prefs.SetInt("CreatureCompeted0", 1);
        });
        s.S.Host.Tap(GamePaths.Panel.CreaturesButton);
        s.S.Host.Step();
        Assert.True(s.S.Active(List + "/Entry0/AutoBuyer"));
        Assert.False(s.S.Active(List + "/Entry1/AutoBuyer"));
        Assert.Equal("Auto: off", s.S.Text(List + "/Entry0/AutoBuyer/Caption"));
        var offColor = s.S.Host.Get<Button>(List + "/Entry0/AutoBuyer").defaultColor;

        s.S.Host.Tap(List + "/Entry0/AutoBuyer");
        s.S.Host.Step();

        Assert.Equal("Auto: on", s.S.Text(List + "/Entry0/AutoBuyer/Caption"));
        Assert.NotEqual(offColor, s.S.Host.Get<Button>(List + "/Entry0/AutoBuyer").defaultColor);
        Assert.Equal(1, s.S.Host.Prefs.GetInt("AutoBuyer0"));
        // A save holding the switch exports and imports as a good save.
        Assert.Null(Cellwright.Content.SaveSchema.For(GameSceneHost.Content).Check(s.S.Host.Prefs.Snapshot()));
        // The click was the switch's, not the card's: the list stays open.
        Assert.True(s.S.Active(List));
    }

    [Fact]
    public void Max_in_the_game_follows_the_key_and_the_language()
    {
        using var s = new LongGameScene(before: h => h.Prefs.SetInt("PrestigeUsed", 1));
        for (int k = 0; k < 4; k++) s.S.Key(KeyCode.M);
        Assert.Equal("MAX", s.S.Text(GamePaths.Panel.Multiplier.Text));
        global::Cellwright.Services.Localization.LocalizationManager.Instance.SetLanguage(global::Cellwright.Services.Localization.EnTypeLocalization.RU);
        s.S.Host.Step();
        Assert.Equal("МАКС", s.S.Text(GamePaths.Panel.Multiplier.Text));
    }
}
