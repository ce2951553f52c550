/*
 * Checks how an upgrade button sells levels of the record bound to it: its price and texts, taps
 * and holds, refusals, completion, and locking by requirements. Each test describes creatures and
 * their records to an UpgradeScene, writes saved values to the preferences, and then calls Build,
 * which has to come last because the start reads them. Input goes through the simulated pointer
 * when timing matters and straight to ClickEvent when just the purchase does. Results are read
 * back from the record, the game's money and crystals, the button's widgets, sound counters, the
 * log and analytics events. Unless a test says otherwise, a record starts at 10 cells, has 100
 * levels and earns 2 a second per level.
 */
using Cellwright.Platform.Engine;
using Cellwright.Upgrades;

namespace Cellwright.Tests.Upgrades;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because Prefs is read
/// through static members while a scene is live.
/// </summary>
[Collection("World")]
public sealed class UpgradeButtonTests
{
    // An exact binary frame time, so interval boundaries fall on whole frames.
    private const float Frame = 1f / 64f;

    /// <summary>
    /// Press and release each get a step of their own, so the button sees both states. A short
    /// press buys nothing by itself; the purchase comes with the click on release.
    /// </summary>
    private static void Tap(UpgradeScene scene, BioUpgrade b)
    {
        var at = UpgradeScene.PointOf(b);
        scene.Input.SetPointer(at, true);
        scene.Step();
        scene.Input.SetPointer(at, false);
        scene.Step();
    }

    [Fact]
    public void A_tap_buys_one_purchase_spends_its_price_and_reprices()
    {
        using var scene = new UpgradeScene().Creature(3, 2).Build();
        var b = scene.Button(0, 1);
        Assert.Equal(10f, b.cost);

        Tap(scene, b);

        var r = scene.Record(0, 0, 1);
        Assert.Equal(1, r.level);
        Assert.Equal(1, Prefs.GetInt("Upgrade0_0_1"));
        Assert.Equal(9990f, scene.Game.money);
        // The unit price is (10 + level) × 1.001^level: 10 at level 0, and 11 × 1.001 = 11.011 at
        // level 1, which the label shows as 11.
        Assert.Equal(11f * 1.001f, b.cost, 4);
        Assert.Equal(("1", "11", "2/sec", "+1"), (b.levelTxt!.text, b.costText!.text, b.rateTxt!.text, b.levelsToAddText!.text));
        Assert.Equal(0.01f, b.levelFill!.fillAmount, 5);
        // The income is the base of 10 plus the 2 that the new level earns.
        Assert.Equal(12f, scene.Game.globalBoost);
        Assert.Equal(1, scene.Sound(s => s.soundClick).playCount);
        Assert.Equal(0, scene.Sound(s => s.soundNot).playCount);
    }

    [Fact]
    public void A_purchase_is_capped_by_the_levels_left_at_the_current_unit_price()
    {
        // The multiplier in force at the start is the second entry, 10 levels a purchase, which is
        // more than the 4 levels left after 96.
        using var scene = new UpgradeScene { Multipliers = [1, 10, 100] }.Creature(3, 1);
        scene.Host.Prefs.SetInt("Upgrade0_0_0", 96);
        scene.Build();
        var b = scene.Button(0, 0);
        // At level 96 the unit price is 106 × 1.001^96, about 116.67 cells. The purchase charges
        // that same price for all four levels, about 466.70, and does not raise it from level to
        // level.
        double unit = (10d + 96d) * Math.Pow(1.001, 96);

        Assert.Equal("+4", b.levelsToAddText!.text);
        Assert.Equal(4f * unit, b.cost, 3);
        Assert.Equal("20/sec", b.rateTxt!.text); // the step at the chosen multiplier, not capped

        b.ClickEvent();

        Assert.Equal(100, scene.Record(0, 0, 0).level);
        Assert.Equal(10000f - 4f * unit, scene.Game.money, 2);
    }

    [Fact]
    public void Without_enough_cells_every_tap_refuses_with_feedback_and_buys_nothing()
    {
        using var scene = new UpgradeScene().Creature(3, 1);
        // Half a cell short of the price of 10, so the refusal is tested close to its boundary.
        scene.Host.Prefs.SetFloat("Money", 9.5f);
        scene.Build();
        var b = scene.Button(0, 0);

        Tap(scene, b);
        Tap(scene, b);

        Assert.Equal(0, scene.Record(0, 0, 0).level);
        Assert.Equal(9.5f, scene.Game.money);
        // Separate taps a frame or two apart each give feedback; the limit on repeated refusals
        // applies to a hold.
        Assert.Equal(2, scene.NotEnoughPlays);
        Assert.Equal(2, scene.Sound(s => s.soundNot).playCount);
    }

    [Theory]
    [InlineData(0, 0, true, true)]
    [InlineData(0, 1, false, true)]  // after a prestige the tutorial hint stays hidden
    [InlineData(1, 0, false, false)] // the last creature has no next one to announce
    public void Completing_a_final_record_completes_its_creature(int creature, int prestigeUsed, bool tutorialHint, bool newCreatureMark)
    {
        // Both creatures have their final record in the middle tab with three levels. The saved
        // level 2 leaves one purchase to complete it.
        using var scene = new UpgradeScene()
            .Creature([new RecordSpec()], [new RecordSpec(MaxLevel: 3, IsLast: true)], [new RecordSpec()])
            .Creature([new RecordSpec()], [new RecordSpec(MaxLevel: 3, IsLast: true)], [new RecordSpec()]);
        scene.Host.Prefs.SetInt($"Upgrade{creature}_1_0", 2);
        scene.Host.Prefs.SetInt("CurrentCreature", creature);
        scene.Host.Prefs.SetInt("PrestigeUsed", prestigeUsed);
        scene.Build();

        scene.Button(1, 0).ClickEvent();

        // The scene starts with 10 crystals, and completing a final record pays 15.
        Assert.Equal(10 + 15, scene.Game.crystalls);
        Assert.Equal(1, Prefs.GetInt("CreatureCompeted" + creature));
        Assert.Equal(tutorialHint, scene.Ui.extraTutorial1!.activeSelf);
        Assert.Equal(newCreatureMark, scene.Ui.newCreatureIcon!.activeSelf);
        Assert.True(scene.Host.Log.Contains("End Creature"));
        Assert.Equal(1, scene.Sound(s => s.soundWin).playCount);
        var final = Assert.Single(scene.EventsNamed("Final_Object"));
        Assert.Equal($"{creature}_1_0", final.Parameter("Upgrade_Index")!.StringValue);
        Assert.False(Assert.Single(scene.EventsNamed("CreatureCompeted" + creature)).WithParameters);
    }

    [Fact]
    public void Completing_an_ordinary_record_pays_one_crystal_and_then_refuses_further_taps()
    {
        // The record under test is second in its tab and is not marked as last, so completing it
        // must not complete the creature.
        using var scene = new UpgradeScene().Creature([new RecordSpec()], [new RecordSpec(), new RecordSpec(MaxLevel: 2)], [new RecordSpec()]);
        scene.Host.Prefs.SetInt("Upgrade0_1_1", 1);
        scene.Build();
        var b = scene.Button(1, 1);

        b.ClickEvent();

        Assert.Equal(11, scene.Game.crystalls);
        Assert.Equal(11, scene.Host.Prefs.GetInt("Crystals"));
        Assert.Equal(1, scene.Sound(s => s.soundFullUpgrade).playCount);
        // The full-upgrade sound replaces the ordinary click sound for the purchase that completes
        // a record.
        Assert.Equal(0, scene.Sound(s => s.soundClick).playCount);
        Assert.True(scene.Ui.fireCamera!.activeSelf);
        Assert.Equal("0_1_1", Assert.Single(scene.EventsNamed("Final_Object")).Parameter("Upgrade_Index")!.StringValue);
        Assert.DoesNotContain(scene.Analytics.Events, e => e.Name.StartsWith("CreatureCompeted", StringComparison.Ordinal));
        Assert.False(Prefs.HasKey("CreatureCompeted0"));

        // Complete: no price, no add marker, a green bar.
        Assert.Equal(0, b.levelsLeft);
        Assert.False(b.costText!.transform.parent!.gameObject.activeSelf);
        Assert.False(b.add!.activeSelf);
        Assert.Equal(("fill_green", 1f), (b.levelFill!.spriteName, b.levelFill.fillAmount));

        // The scene has cells to spare, so this refusal comes from the record having no levels
        // left, not from the price.
        double money = scene.Game.money;
        Tap(scene, b);
        Assert.Equal(money, scene.Game.money);
        Assert.Equal(1, scene.Sound(s => s.soundNot).playCount);
    }

    [Fact]
    public void Holding_buys_after_half_a_second_of_real_time_at_an_accelerating_pace()
    {
        // At about one cell a level and with 1000 levels, thirty purchases exhaust neither the
        // money nor the record, so just the timing decides when one happens.
        using var scene = new UpgradeScene().Creature(3, 1, new RecordSpec(BasicCost: 1f, CostCoeff: 0f, MaxLevel: 1000)).Build();
        scene.Host.FrameTime = Frame;
        var b = scene.Button(0, 0);
        var r = scene.Record(0, 0, 0);
        var click = scene.Sound(s => s.soundClick);
        var at = UpgradeScene.PointOf(b);

        // The pointer is set once and stays down; each step below is one more frame of the same
        // hold.
        scene.Input.SetPointer(at, true);
        var purchaseFrames = new List<int>();
        var soundFrames = new List<int>();
        for (int frame = 0; purchaseFrames.Count < 30; frame++)
        {
            int level = r.level, sounds = click.playCount;
            scene.Step();
            if (r.level > level) purchaseFrames.Add(frame);
            if (click.playCount > sounds) soundFrames.Add(frame);
            // Bounds the loop, which would otherwise never end if the hold stopped buying.
            Assert.True(frame < 2000, "the hold stopped buying");
        }

        // The press lands in frame 0; repeating starts once more than 0.5 s of real time have passed.
        Assert.Equal(33, purchaseFrames[0]);
        for (int k = 1; k < purchaseFrames.Count; k++)
        {
            // After k - 1 repeats the pace is (k - 1) / 3 + 2 purchases a second, in whole-number
            // division. Gaps 1 to 3 are 0.5 s or 32 frames; gap 4 is 1/3 s, 21.33 frames, so the
            // purchase falls on the 22nd. Thirty purchases reach 11 a second, so the 0.035 s floor
            // does not come into play here.
            double interval = Math.Max(1.0 / ((k - 1) / 3 + 2), 0.035);
            // A purchase waits for the first whole frame at or past the interval. The small
            // subtraction keeps a rounding error from pushing an exact 32 up to 33.
            Assert.Equal((int)Math.Ceiling(interval / Frame - 1e-6), purchaseFrames[k] - purchaseFrames[k - 1]);
        }
        // Nine frames last 0.1406 s and ten 0.1563 s, so two sounds are at least ten frames apart.
        // Late purchases come every six frames, so some of them are silent.
        Assert.All(soundFrames.Zip(soundFrames.Skip(1)), p => Assert.True((p.Second - p.First) * Frame >= 0.15f));
        Assert.True(soundFrames.Count < purchaseFrames.Count);

        // The click that ends the hold buys nothing; a later tap buys again.
        int held = r.level;
        scene.Input.SetPointer(at, false);
        // Forty frames are 0.625 s, longer than any repeat interval, so a hold that had survived
        // the release would show up as another level.
        scene.Step(40);
        Assert.Equal(held, r.level);
        Assert.False(b.isPressed);
        Tap(scene, b);
        Assert.Equal(held + 1, r.level);
    }

    [Fact]
    public void Holding_without_enough_cells_rate_limits_the_refusal()
    {
        using var scene = new UpgradeScene().Creature(3, 1);
        scene.Host.Prefs.SetFloat("Money", 0f);
        scene.Build();
        scene.Host.FrameTime = Frame;
        var b = scene.Button(0, 0);
        var error = scene.Sound(s => s.soundNot);

        scene.Input.SetPointer(UpgradeScene.PointOf(b), true);
        var feedbackFrames = new List<int>();
        // 1024 frames of 1/64 s are 16 seconds, enough for the pace to climb to its limit.
        for (int frame = 0; frame < 64 * 16; frame++)
        {
            int before = error.playCount;
            scene.Step();
            if (error.playCount > before) feedbackFrames.Add(frame);
        }

        // The press count grows on refused attempts as well, so a hold without cells speeds up
        // just as a buying one does. The shortest interval applies from 81 presses on.
        Assert.True(b._presses > 90, "the hold reached its fastest pace");
        Assert.All(feedbackFrames.Zip(feedbackFrames.Skip(1)), p => Assert.True((p.Second - p.First) * Frame >= 0.15f));
        // The sound and the not-enough feedback go together, one for one, and both are held back
        // by the same 0.15 s limit.
        Assert.Equal(feedbackFrames.Count, scene.NotEnoughPlays);
        Assert.True(feedbackFrames.Count < b._presses);
    }

    /// <summary>
    /// The interval is 1 / (presses / 3 + 2) in whole-number division, but at least 0.035 s. For 80
    /// presses, 26 + 2 gives 1/28, about 0.0357; for 81, 27 + 2 would give 0.0345, so the floor
    /// takes over.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, 1f / 3f)]
    [InlineData(6, 0.25f)]
    [InlineData(9, 0.2f)]
    [InlineData(80, 1f / 28f)]
    [InlineData(81, 0.035f)]
    [InlineData(500, 0.035f)]
    public void Press_speed_after_a_number_of_repeated_purchases(int presses, float interval) =>
        Assert.Equal(interval, new BioUpgrade { _presses = presses }.GetPressSpeed(), 6);

    [Theory]
    [InlineData(false, "Part 0.0.0 : 25", "Part 0.0.1 : 10")]
    [InlineData(true, "Часть 0.0.0 : 25", "Часть 0.0.1 : 10")]
    public void A_locked_record_lists_its_requirements_coloured_by_whether_each_is_met(bool russian, string first, string second)
    {
        using var scene = new UpgradeScene(russian: russian).Creature(3, 2);
        scene.Host.Prefs.SetInt("Upgrade0_0_0", 30);
        scene.Host.Prefs.SetInt("Upgrade0_0_1", 5);
        // Requirements point at other records, which do not exist until Build creates them, so
        // they are attached in BeforeStart, ahead of the first binding of the buttons.
        scene.BeforeStart = s => s.Record(0, 1, 0).requires =
        [
            new() { upgradeInfo = s.Record(0, 0, 0), level = 25 },
            new() { upgradeInfo = s.Record(0, 0, 1), level = 10 },
        ];
        scene.Build();
        var b = scene.Button(1, 0);

        Assert.True(b.isLocked);
        Assert.Equal((true, false, false), (b.locker!.activeSelf, b.unlocked!.activeSelf, b.add!.activeSelf));
        // Level 30 meets the required 25 and takes the unlocked colour; level 5 falls short of 10
        // and takes the locked one. The line shows the level required, not the level reached.
        Assert.Equal((first, UpgradeScene.Unlocked), (scene.Need(b, 0).text, scene.Need(b, 0).color));
        Assert.Equal((second, UpgradeScene.Locked), (scene.Need(b, 1).text, scene.Need(b, 1).color));
        Assert.False(scene.Need(b, 2).gameObject.activeSelf);
        // Bonus buttons run on through the tabs by record: with two records a tab, the first
        // record of tab 1 has index 2.
        Assert.False(scene.BonusButton(2).gameObject.activeSelf);
        Assert.False(scene.Ui.popupUnlocked!.activeSelf);
    }

    [Fact]
    public void A_bound_button_rewrites_its_texts_when_the_language_a_requirement_or_the_multiplier_changes()
    {
        using var scene = new UpgradeScene().Creature(3, 2);
        scene.Host.Prefs.SetInt("Upgrade0_0_0", 30);
        scene.BeforeStart = s => s.Record(0, 1, 0).requires = [new() { upgradeInfo = s.Record(0, 0, 0), level = 25 }, new() { upgradeInfo = s.Record(0, 0, 1), level = 10 }];
        scene.Build();
        var b = scene.Button(1, 0);
        Assert.Equal("Part 0.0.1 : 10", scene.Need(b, 1).text);

        // Neither the language switch nor the edited requirement below is followed by a purchase,
        // so UpdateUI is called to let the button compare and rewrite its lines.
        scene.Host.SetLanguage(true);
        b.UpdateUI();
        Assert.Equal("Часть 0.0.1 : 10", scene.Need(b, 1).text);
        b.myUpgradeInfo!.requires[1].level = 12;
        b.UpdateUI();
        Assert.Equal("Часть 0.0.1 : 12", scene.Need(b, 1).text);

        var first = scene.Button(0, 0);
        Assert.Equal(("30", "2/sec", "+1"), (first.levelTxt!.text, first.rateTxt!.text, first.levelsToAddText!.text));
        scene.Manager.NextMultiplier(); // entry 2: a hundred levels a purchase
        // The added levels are capped at the 70 left after 30, while the rate is the full step of
        // 100 levels × 2.
        Assert.Equal(("30", "200/sec", "+70"), (first.levelTxt!.text, first.rateTxt!.text, first.levelsToAddText!.text));
        scene.Manager.NextMultiplier();
        Assert.Equal(("30", "20/sec", "+10"), (first.levelTxt!.text, first.rateTxt!.text, first.levelsToAddText!.text));
    }

    [Fact]
    public void A_maxed_record_shows_what_it_earns_at_every_multiplier()
    {
        using var scene = new UpgradeScene().Creature(3, 1);
        scene.Build();
        var record = scene.Record(0, 0, 0);
        var button = scene.Button(0, 0);
        // The level is set without a purchase, so the rate and then the button have to be
        // refreshed by hand before the texts are read.
        record.SetLevel(record.maxLevel);
        record.UpdateRate();
        button.UpdateCost();
        string earns = scene.Ui.MoneyParser(record.rate, "{0:F1}") + "/sec";

        var seen = new List<string> { button.rateTxt!.text };
        // One call per table entry, so the text is seen under each multiplier in the table.
        for (int k = 0; k < scene.Manager.upgradeMultipliers.Length; k++)
        {
            scene.Manager.NextMultiplier();
            seen.Add(button.rateTxt.text);
        }
        Assert.All(seen, shown => Assert.Equal(earns, shown));
    }

    [Theory]
    [InlineData(false, "All MAX LEVEL")]
    [InlineData(true, "ВСЁ МАКС. УРОВНЯ")]
    public void Four_or_more_requirements_show_a_single_line(bool russian, string line)
    {
        // Three tabs of four records need four buttons a tab and twelve bonus buttons.
        using var scene = new UpgradeScene(russian: russian) { ButtonsPerTab = 4, BonusButtons = 12 }.Creature(3, 4);
        // One of the four requirements is already met, yet the single line stays in the locked
        // colour, because it stands for all of them together.
        scene.Host.Prefs.SetInt("Upgrade0_0_2", 100);
        scene.BeforeStart = s => s.Record(0, 1, 0).requires =
            Enumerable.Range(0, 4).Select(i => new BioUpgradeInfo.Require { upgradeInfo = s.Record(0, 0, i), level = 100 }).ToArray();
        scene.Build();
        var b = scene.Button(1, 0);

        Assert.True(b.isLocked);
        Assert.Equal((true, line, UpgradeScene.Locked), (scene.Need(b, 0).gameObject.activeSelf, scene.Need(b, 0).text, scene.Need(b, 0).color));
        Assert.False(scene.Need(b, 1).gameObject.activeSelf);
        Assert.False(scene.Need(b, 2).gameObject.activeSelf);
    }

    [Fact]
    public void Meeting_the_last_requirement_unlocks_the_button_once_and_stops_every_hold()
    {
        using var scene = new UpgradeScene().Creature(3, 2);
        scene.BeforeStart = s => s.Record(0, 1, 1).requires = [new() { upgradeInfo = s.Record(0, 0, 0), level = 2 }];
        scene.Build();
        var buyer = scene.Button(0, 0);
        var locked = scene.Button(1, 1);
        var other = scene.Button(2, 0);
        Assert.True(locked.isLocked);
        Assert.Null(scene.Ui.itemTmp);

        buyer.ClickEvent();
        Assert.True(locked.isLocked);
        Assert.False(scene.Ui.popupUnlocked!.activeSelf);

        // Another button is put under a press, so that the unlock can be seen to end holds on
        // buttons that have no part in it.
        other.OnPress(true);
        // This second purchase brings the record to level 2, the required level; the first left it
        // one short.
        buyer.ClickEvent();

        Assert.False(locked.isLocked);
        Assert.Equal((false, true, true), (locked.locker!.activeSelf, locked.unlocked!.activeSelf, locked.add!.activeSelf));
        Assert.Same(locked, scene.Ui.itemTmp);
        Assert.True(scene.Ui.popupUnlocked.activeSelf);
        Assert.Equal("Part 0.1.1", scene.Ui.unlockedText!.text);
        // The log line carries the Russian name even though the popup shows the English one.
        Assert.True(scene.Host.Log.Contains("UNLOCK Часть 0.1.1"));
        Assert.True(scene.BonusButton(3).gameObject.activeSelf);
        Assert.False(other.isRealPressed);

        // The popup is closed by hand, so a second announcement would be visible as it opening
        // again. The next purchase goes past the required level, and rebinding then finds the
        // record already available.
        scene.Ui.popupUnlocked.SetActive(false);
        buyer.ClickEvent();
        scene.Manager.ChooseCreature(0); // bound while available: no announcement either
        Assert.False(scene.Ui.popupUnlocked.activeSelf);
        Assert.Single(scene.Host.Log.Entries, e => e.Message.StartsWith("UNLOCK ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_button_without_a_record_only_logs()
    {
        using var scene = new UpgradeScene().Creature(3, 1).Build();
        // One record a tab against three buttons leaves the third button of the tab unbound and
        // hidden.
        var spare = scene.Button(0, 2);
        Assert.False(spare.gameObject.activeSelf);

        scene.Manager.UpdateUIAll();
        // A purchase on an unbound button must not throw, and the button's cost stays at 1 because
        // there is no record to price it from.
        spare.BuyBoost(3);

        Assert.True(scene.Host.Log.Contains("No Info For Btn2"));
        Assert.Equal(1f, spare.cost);
    }
}
