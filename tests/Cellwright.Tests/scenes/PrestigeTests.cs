/*
 * Plays the prestige rules through the full game scene, mostly by setting counts and completing
 * creatures, then checking the popup, the HUD and the reset. Scene() swaps in a small table and
 * simple weights so that the percentages can be worked out by hand, and Open() brings up the popup
 * through the HUD. Tests that write the count directly also write the matching bonus, because the
 * two are separate fields. Two tests use LongGameScene without Scene() for a load, so that the
 * content's own table applies there. The World collection keeps these scenes from running in
 * parallel with the other World tests.
 */
using Cellwright.Content;
using Cellwright.Tests.Storage;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Scenes;

/// <summary>Prestige in the game scene: when it is offered, what its popup says, the reset and what survives it.</summary>
[Collection("World")]
public sealed class PrestigeTests
{
    /// <summary>Weights 1, 1 and nothing for the rest, and the table 1, 1.5, 2.25, whatever the content says.</summary>
    private static LongGameScene Scene(string? store = null)
    {
        var s = new LongGameScene(store);
        s.Game.prestigeTable = [1f, 1.5f, 2.25f];
        // Each of the first two creatures adds up to 100 to the weighted completion, so finishing
        // one gives 100 and finishing both gives 200.
        for (int c = 0; c < s.Manager.creatures.Length; c++) s.Manager.creatures[c].prestigeWeight = c < 2 ? 1f : 0f;
        // Table and weights were replaced after the scene had loaded, so the boost is worked out
        // again before a test reads it.
        s.Game.UpdateGlobalBoost();
        return s;
    }

    /// <summary>
    /// State has to be set up before this call, as the tap opens the popup on what the game holds
    /// then. The assertion stops a test from reading the texts of a popup that never opened.
    /// </summary>
    private static void Open(LongGameScene s)
    {
        s.S.Host.Tap(GamePaths.HUD.PrestigePanel);
        Assert.True(s.S.Active(LongGameScene.PrestigePopup));
    }

    /// <summary>
    /// Progress is the weighted completion divided by 100 for each prestige up to and including the
    /// next. One finished creature gives 100 of 100 for the first prestige, but 100 of 200, so 50%,
    /// for the second. The multipliers are neighbouring table entries: 1.5 and 2.25 show as 150%
    /// and 225%.
    /// </summary>
    [Theory]
    [InlineData(0, false, true, "100%", "100%", "150%")]
    [InlineData(1, false, false, "50%", "150%", "225%")]
    [InlineData(0, true, false, "0%", "100%", "150%")]
    public void The_popup_offers_a_prestige_at_a_weighted_completion_of_100_per_prestige(int done, bool nothingBuilt, bool available,
        string progress, string current, string next)
    {
        using var s = Scene();
        // Writing the count does not go through a prestige, so the bonus is set from the same
        // table index to keep the pair consistent.
        s.Game.prestigeUsed = done;
        s.Game.prestigeBonus = s.Game.prestigeTable[done];
        if (!nothingBuilt) s.Complete(0);
        Open(s);

        Assert.Equal(available, s.S.Active(LongGameScene.Confirm));
        Assert.Equal(!available, s.S.Active(LongGameScene.PrestigePopup + "/NotYet"));
        Assert.Equal(progress, s.S.Text(LongGameScene.PrestigePopup + "/Progress"));
        Assert.Equal(current, s.S.Text(LongGameScene.PrestigePopup + "/Current"));
        Assert.Equal(next, s.S.Text(LongGameScene.PrestigePopup + "/Next"));
        Assert.True(s.S.Active(LongGameScene.PrestigePopup + "/Lost") && s.S.Active(LongGameScene.PrestigePopup + "/Next"));
        // The badge animates exactly while a prestige is available.
        Assert.Equal(available, s.Game.prestigeAnimation!.isPlaying);
    }

    [Fact]
    public void At_the_tables_end_nothing_more_is_offered_and_a_prestige_does_nothing()
    {
        using var s = Scene();
        // Without a step past the table, the table's end is the last prestige.
        s.Game.prestigeStep = 1f;
        // Index 2 is the last of the three entries, and with a step of 1 there is no larger
        // multiplier to go on to.
        s.Game.prestigeUsed = 2;
        s.Game.prestigeBonus = 2.25f;
        s.Complete(0);
        s.Complete(1);
        Open(s);

        Assert.False(s.S.Active(LongGameScene.Confirm));
        Assert.False(s.Game.prestigeAnimation!.isPlaying);
        // It says the highest prestige is reached, and nothing else: no "225% -> 225%", no list of losses.
        Assert.Equal("The highest prestige is reached", s.S.Text(LongGameScene.PrestigePopup + "/NotYet/Caption"));
        // These parts describe a coming prestige, so each is checked by name; the name is passed
        // as the message to show which one stayed visible.
        foreach (var part in new[] { "MultiplierCaption", "Current", "Arrow", "Next", "Lost", "Kept", "ProgressCaption", "Progress" })
            Assert.False(s.S.Active(LongGameScene.PrestigePopup + "/" + part), part);
        // Called directly because the popup hides its confirm button here. The unchanged count and
        // the still finished record show that no reset ran.
        s.Game.PrestigeYes();
        Assert.Equal(2, s.Game.prestigeUsed);
        Assert.Equal(s.Record(0).maxLevel, s.Record(0).level);
    }

    [Fact]
    public void A_stored_count_past_the_table_goes_on_by_the_contents_step_and_the_stored_bonus_never_survives()
    {
        // The callback stores both values before the game loads them. Scene() is not used, since
        // its three-entry table would replace the content's after the bonus had been computed.
        using var s = new LongGameScene(before: h =>
        {
            h.Prefs.SetInt("PrestigeUsed", 20);
            h.Prefs.SetFloat("PrestigeBonus", 1000f);
        });
        var table = s.Game.prestigeTable;
        Assert.True(s.Game.prestigeStep > 1f && table.Length < 20);
        Assert.Equal(20, s.Game.prestigeUsed);
        // The last entry sits at index Length - 1, and each count beyond it multiplies by the step
        // once more. With a table ending in 2.25 at index 2 and a step of 2, a count of 4 would
        // give 2.25 × 2 × 2 = 9. The stored 1000 plays no part.
        Assert.Equal((float)(table[^1] * Math.Pow(s.Game.prestigeStep, 20 - (table.Length - 1))), s.Game.prestigeBonus, 3);
        Assert.True(s.Game.HasNextPrestige);
    }

    [Fact]
    public void Past_the_tables_end_each_prestige_multiplies_by_the_step_and_the_popup_says_what_the_next_gives()
    {
        using var s = Scene();
        s.Game.prestigeStep = 2f;
        // A third weighted creature makes 300 reachable; with only two the completion would stop
        // at 200.
        s.Manager.creatures[2].prestigeWeight = 1f;
        s.Game.prestigeUsed = 2;
        s.Game.prestigeBonus = 2.25f;
        s.Complete(0);
        s.Complete(1);
        Open(s);

        // The third prestige needs a weighted completion of 300: not yet, but the popup names what it gives.
        Assert.False(s.S.Active(LongGameScene.Confirm));
        // The next multiplier is the last entry times the step: 2.25 × 2 = 4.5, shown as 450%.
        Assert.Equal("450%", s.S.Text(LongGameScene.PrestigePopup + "/Next"));
        Assert.Equal("Complete more of your creatures first", s.S.Text(LongGameScene.PrestigePopup + "/NotYet/Caption"));
        Assert.True(s.S.Active(LongGameScene.PrestigePopup + "/PastTable"));
        Assert.Contains("x2", s.S.Text(LongGameScene.PrestigePopup + "/PastTable"));

        s.Complete(2);
        // The popup stays open from before, so this also checks that it offers the prestige after
        // some frames without being reopened.
        s.S.Host.Step(70);
        Assert.True(s.S.Active(LongGameScene.Confirm));
        Assert.True(s.Game.prestigeAnimation!.isPlaying);
        s.Game.PrestigeYes();
        // After the reset only the base income of 10 is left, so the boost is 10 × 4.5 = 45.
        Assert.Equal((3, 4.5f, 45f), (s.Game.prestigeUsed, s.Game.prestigeBonus, s.Game.globalBoost));
        Assert.Equal(9f, s.Game.PrestigeEntry(4));
    }

    [Fact]
    public void A_multiplier_beyond_the_limit_holds_income_taps_prices_and_the_popup_at_its_edge()
    {
        using var s = Scene();
        s.Game.prestigeStep = 1e150;
        s.Game.prestigeUsed = 4;
        // Unlimited, this entry would be 2.25 × 1e150 × 1e150 = 2.25e300: still finite as a
        // double, yet above the limit, so the cap has to act before infinity is reached.
        s.Game.prestigeBonus = s.Game.PrestigeEntry(4);
        Assert.Equal(SaveLimits.MaxAmount, s.Game.prestigeBonus);
        s.Complete(0);
        // The timed boost multiplies on top of a bonus already at the limit, and the tap and the
        // frames below then carry the result into money.
        s.Game.AddX2(300f);
        s.Game.UpdateGlobalBoost();
        s.S.Host.Tap(GameSceneHost.CellField);
        s.S.Host.Step(130);

        Assert.All(new[] { s.Game.globalBoost, s.Game.money, s.Game.cellsForClick }, v => Assert.True(double.IsFinite(v)));
        Assert.All(new[] { GameSceneHost.Money, GameSceneHost.Income }, p => Assert.DoesNotContain("Infinity", s.S.Text(p)));
        Assert.Equal("1.000djX", s.S.Text(GamePaths.HUD.PrestigeMultiplier));
        var record = s.Record(1);
        // A huge base price makes the growth over 100 levels pass the limit, which shows that
        // prices stop at the same ceiling as the multiplier.
        record.basicCost = 1e300;
        Assert.Equal(SaveLimits.MaxAmount, record.LevelPrice(100));
        Open(s);
        Assert.Equal("1.00dj%", s.S.Text(LongGameScene.PrestigePopup + "/Next"));
    }

    [Fact]
    public void A_click_on_the_confirm_never_resets_only_holding_it_does()
    {
        using var s = Scene();
        s.Complete(0);
        Open(s);

        s.S.Host.Tap(LongGameScene.Confirm);
        // Neither a tap nor 0.6 s of holding is enough, and the popup must stay open after both,
        // because the longer hold below presses the same button without opening it again.
        s.S.Host.Hold(LongGameScene.Confirm, 0.6f);
        Assert.Equal(0, s.Game.prestigeUsed);
        Assert.Equal(s.Record(0).maxLevel, s.Record(0).level);

        s.S.Host.Hold(LongGameScene.Confirm, 1.5f);
        Assert.Equal(1, s.Game.prestigeUsed);
        Assert.False(s.S.Active(LongGameScene.PrestigePopup));
        Assert.Equal("1.500X", s.S.Text(GamePaths.HUD.PrestigeMultiplier));
    }

    [Fact]
    public void A_prestige_resets_every_record_the_cells_and_boosts_keeps_the_rest_and_survives_a_restart()
    {
        // Declared before the scenes, the folder is disposed after them, so the store file
        // outlives both. The first scene has its own block so that it is closed before the second
        // opens the same path.
        using var folder = new StoreFolder();
        string path = folder.File();
        int crystals;
        using (var s = Scene(path))
        {
            s.Complete(0);
            s.Manager.UnlockCreature(1);
            s.Record(1).SetLevel(5);
            // Bought and bonus levels are stored under separate keys, so both kinds are raised
            // before the reset.
            s.Record(0).BonusAddLevels(3);
            s.Manager.upgradeOfflineMax!.SetLevel(4);
            s.Manager.upgradeOfflineLength!.SetLevel(2);
            s.Manager.upgradeClickBonus!.SetLevel(7);
            s.Game.AddX2(300f);
            s.Game.AddCells(1e6f);
            // Read just before the prestige, so that anything the set-up paid out is already
            // counted.
            crystals = s.Game.crystalls;

            s.Game.PrestigeYes();

            // Checks the levels in memory and the stored keys together: a reset of memory alone
            // would bring the old levels back at the next start.
            Assert.All(s.Manager.creatures.SelectMany(c => c.groupInfos).SelectMany(g => g.upgradeInfos),
                r => Assert.True(r.level == 0 && r.bonusLevel == 0 && s.S.Host.Prefs.GetInt(r.LevelKey) == 0 && s.S.Host.Prefs.GetInt(r.BonusKey) == 0, r.IdentityText));
            Assert.Equal(0, s.Manager.upgradeClickBonus.level);
            Assert.Equal(0f, s.Game.money);
            Assert.Equal("0", s.S.Text(GameSceneHost.Money));
            Assert.Equal(1f, s.Game.x2);
            Assert.Equal(0f, s.Game.x2Timer);
            Assert.Equal(0, s.Manager.currentCreature);
            Assert.All(s.Manager.creatures, c => Assert.Equal(0f, c.percentComplete));
            // Income (0 + 10) × 1.5 and taps × 1.5.
            Assert.Equal(15f, s.Game.globalBoost);
            // The timed boost and the click upgrade are both gone, so a tap is worth the plain
            // prestige multiplier.
            Assert.Equal(1.5f, s.Game.GetCellsForClick());
            Assert.Equal(crystals, s.Game.crystalls);
            Assert.True(s.Manager.creatures[1].isUnlocked);
            Assert.Equal(4, s.Manager.upgradeOfflineMax.level);
            Assert.True(s.Logged("Prestige"));
            Assert.True(s.S.Host.Log.Contains("Prestige Yes!!! 1.5"));
            // The one flush of the prestige wrote it all.
            Assert.False(s.S.Host.Prefs.IsDirty);
        }

        using var again = new LongGameScene(path);
        Assert.Equal(1, again.Game.prestigeUsed);
        // The multiplier comes from the table in force at load (the content's), never from the stored one.
        Assert.Equal(again.Game.prestigeTable[1], again.Game.prestigeBonus);
        // The reload separates what the prestige wipes from what it keeps: records, money and the
        // click bonus come back as zero, while the offline upgrades and the unlocked creature
        // return as they were.
        Assert.Equal(0, again.Record(0).level);
        Assert.Equal(0f, again.Game.money);
        Assert.Equal(4, again.Manager.upgradeOfflineMax!.level);
        Assert.Equal(2, again.Manager.upgradeOfflineLength!.level);
        Assert.Equal(0, again.Manager.upgradeClickBonus!.level);
        Assert.True(again.Manager.creatures[1].isUnlocked);
    }
}
