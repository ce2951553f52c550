/*
 * Checks start-up, the one-second income tick and the boost timers by running a small headless
 * scene frame by frame. Most tests build an EconomyScene, whose callback writes stored values
 * before the scene exists, so start-up reads them like a save from an earlier run. Run then
 * advances whole frames, and the test compares the manager's fields, the label texts and the
 * preference store. Frames last 0.125 s, a value binary floats hold exactly, so a test can stop
 * one frame before a tick and compare without a tolerance. The last test uses a real store file
 * and a bare manager instead.
 */
using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Storage;
using Cellwright.Platform.UI;

namespace Cellwright.Tests.Economy;

/// <summary>Start-up, loading, the once-a-second income and the boost timers.</summary>
[Collection("World")]
public sealed class EconomyLoopTests
{
    [Fact]
    public void First_launch_shows_the_starting_totals_and_pays_ten_cells_after_one_second()
    {
        using var s = new EconomyScene();

        Assert.Equal("10.00K", s.Money.text);
        Assert.Equal("10", s.Crystals.text);
        Assert.Equal("10/sec", s.Income.text);
        Assert.Equal(10f, s.Game.globalBoost);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);

        // Seven frames of 0.125 s end one frame short of the first tick, so nothing may have been
        // paid yet; the eighth frame completes the second.
        s.Run(0.875f);
        Assert.Equal(10000f, s.Game.money);

        s.Run(0.125f);
        Assert.Equal(10010f, s.Game.money);
        Assert.Equal("10.01K", s.Money.text);
        Assert.Equal("10/sec", s.Income.text);
        Assert.Equal(EconomyScene.Plain, s.Income.color);
        Assert.Equal("00:00", s.X2Left.text);
        Assert.Equal(Color.white, s.X2Left.color);
        Assert.False(s.X2ClicksBar.activeSelf);

        // Every tick rewrites the four keys, the expired boost timers below zero included.
        Assert.Equal(10010f, s.Host.Prefs.GetFloat(BioGameManager.MoneyKey));
        Assert.Equal(10, s.Host.Prefs.GetInt(BioGameManager.CrystalsKey));
        // Both timers start at 0 and still lose a second at the tick, so the store holds -1 while
        // the label stays at 00:00.
        Assert.Equal(-1f, s.Host.Prefs.GetFloat(BioGameManager.X2LeftKey));
        Assert.Equal(-1f, s.Host.Prefs.GetFloat(BioGameManager.X2ClicksLeftKey));
    }

    [Fact]
    public void A_stored_speed_boost_resumes_where_it_was_left()
    {
        using var s = new EconomyScene(h => h.Prefs.SetFloat(BioGameManager.X2LeftKey, 120f));
        Assert.Equal(2f, s.Game.x2);
        Assert.Equal("20/sec", s.Income.text);

        s.Run(1f);
        // The tick pays the doubled rate: 10000 + 10 × 2 = 10020.
        Assert.Equal(10020f, s.Game.money);
        Assert.Equal("01:59", s.X2Left.text);
        Assert.Equal(EconomyScene.Boost, s.X2Left.color);
        Assert.Equal(EconomyScene.Boost, s.Income.color);
        Assert.Equal(119f, s.Host.Prefs.GetFloat(BioGameManager.X2LeftKey));
    }

    /// <summary>
    /// One tick runs before the labels are read, so each shows the stored value less one second:
    /// 7184 becomes 7183 = 1 h 59 min 43 s. Hours appear from 3600 s upwards and do not roll over
    /// into days, as 90000 s gives 25:00:00.
    /// </summary>
    [Theory]
    [InlineData(61f, "01:00")]
    [InlineData(3601f, "1:00:00")]
    [InlineData(7184f, "1:59:43")] // two hours of stacked boosts show their hours
    [InlineData(90001f, "25:00:00")]
    public void Both_boost_timers_show_hours_when_there_are_any(float stored, string shown)
    {
        using var s = new EconomyScene(h =>
        {
            h.Prefs.SetFloat(BioGameManager.X2LeftKey, stored);
            h.Prefs.SetFloat(BioGameManager.X2ClicksLeftKey, stored);
        });
        s.Run(1f);
        Assert.Equal((shown, shown), (s.X2Left.text, s.X2ClicksLeft.text));
    }

    [Fact]
    public void A_stored_click_boost_shows_its_timer_and_bar_and_hides_them_when_it_ends()
    {
        using var s = new EconomyScene(h => h.Prefs.SetFloat(BioGameManager.X2ClicksLeftKey, 3f));
        Assert.Equal(2f, s.Game.x2clicks);

        s.Run(1f);
        Assert.True(s.X2ClicksBar.activeSelf);
        Assert.Equal("00:02", s.X2ClicksLeft.text);
        Assert.Equal(EconomyScene.Boost, s.X2ClicksLeft.color);
        // The bar is filled in proportion to 300 seconds, not to the stored 3, so two seconds left
        // give 2/300.
        Assert.Equal(2f / 300f, s.X2ClicksFill.fillAmount, 6);

        // Two more ticks bring the timer from 2 to exactly 0, and the boost must already be over
        // there, not one tick later.
        s.Run(2f);
        Assert.Equal(1f, s.Game.x2clicks);
        Assert.False(s.X2ClicksBar.activeSelf);
        Assert.Equal("00:00", s.X2ClicksLeft.text);
        Assert.Equal(Color.white, s.X2ClicksLeft.color);
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(0f)]
    public void A_stored_boost_at_or_below_zero_starts_without_a_boost(float stored)
    {
        using var s = new EconomyScene(h => h.Prefs.SetFloat(BioGameManager.X2LeftKey, stored));
        Assert.Equal(1f, s.Game.x2);
        // A negative stored time is raised to 0 on loading, so -5 and 0 start alike.
        Assert.Equal(0f, s.Game.x2Timer);
        s.Run(1f);
        Assert.Equal("00:00", s.X2Left.text);
        Assert.Equal(10010f, s.Game.money);
    }

    [Theory]
    [InlineData(0, 1f, "10/sec")]
    [InlineData(2, 2f, "20/sec")]
    [InlineData(7, 2f, "20/sec")] // beyond the table: the last entry
    public void The_prestige_count_picks_the_table_entry_and_the_stored_bonus_never_survives(int used, float bonus, string income)
    {
        // The scene's default table is 1, 1.5, 2. The stored bonus of 9 matches no entry, so it
        // would show up at once if start-up kept it instead of looking the bonus up by count.
        using var s = new EconomyScene(h =>
        {
            h.Prefs.SetInt(BioGameManager.PrestigeUsedKey, used);
            h.Prefs.SetFloat(BioGameManager.PrestigeBonusKey, 9f);
        });
        Assert.Equal(bonus, s.Game.prestigeBonus);
        // The count itself is cut to the last index as well: a stored 7 becomes 2.
        Assert.Equal(Math.Min(used, 2), s.Game.prestigeUsed);
        Assert.Equal(income, s.Income.text);
    }

    [Fact]
    public void With_an_empty_prestige_table_a_stored_bonus_multiplies_neither_income_nor_taps()
    {
        using var s = new EconomyScene(h =>
        {
            h.Prefs.SetInt(BioGameManager.PrestigeUsedKey, 3);
            h.Prefs.SetFloat(BioGameManager.PrestigeBonusKey, 9f);
        }, prestigeTable: []);
        // With no entry to look up, the bonus falls back to the neutral factor 1 and the count to
        // 0, so neither the stored 3 nor the 9 has an effect.
        Assert.Equal(1f, s.Game.prestigeBonus);
        Assert.Equal(0, s.Game.prestigeUsed);
        Assert.Equal("10/sec", s.Income.text);
    }

    [Fact]
    public void Pausing_freezes_income_boost_time_and_labels_until_resumed()
    {
        using var s = new EconomyScene(h => h.Prefs.SetFloat(BioGameManager.X2LeftKey, 120f));
        s.Run(1f);
        Assert.Equal(10020f, s.Game.money);

        s.Game.SetPause(true);
        Assert.Equal(0f, Time.timeScale);
        // Frames keep running here, but with a time scale of 0 they add no game time, so five
        // seconds of them must change nothing.
        s.Run(5f);
        Assert.Equal(10020f, s.Game.money);
        Assert.Equal(119f, s.Game.x2Timer);
        Assert.Equal("01:59", s.X2Left.text);

        s.Game.SetPause(false);
        s.Run(1f);
        Assert.Equal(10040f, s.Game.money);
        Assert.Equal("01:58", s.X2Left.text);
    }

    [Fact]
    public void The_fact_line_shows_on_the_first_frame_then_every_ten_seconds()
    {
        using var s = new EconomyScene();
        Assert.Equal("", s.Info.text);
        s.Host.Step();
        Assert.Contains(s.Info.text, new[] { "Cells divide.", "Cells breathe." });

        // Clearing the label makes the next write visible even if the same fact is picked again.
        // The ten seconds count from the first frame: 9.75 s is still too early, and 0.25 s more
        // is due.
        s.Info.text = "";
        s.Run(9.75f);
        Assert.Equal("", s.Info.text);
        s.Run(0.25f);
        Assert.NotEqual("", s.Info.text);
    }

    [Fact]
    public void Cells_and_crystals_that_were_flushed_are_in_the_store_file_after_the_process_dies()
    {
        string dir = Directory.CreateTempSubdirectory("cellwright-economy-").FullName;
        string path = Path.Combine(dir, "prefs.db");
        try
        {
            var host = new HeadlessHost(new HeadlessOptions { StorePath = path });
            var game = new GameObject(host.World, "Game").AddComponent<BioGameManager>();
            game.AddCells(500f);
            // The cells added just before are expected in the file too, so this one flush has to
            // write both values.
            game.AddCrystals(5); // flushes

            // Read the file as the next start would, while this "process" never flushes again.
            using (var next = PreferenceStore.Open(path, new EngineLog()))
            {
                Assert.Equal(10500f, next.GetFloat(BioGameManager.MoneyKey));
                Assert.Equal(15, next.GetInt(BioGameManager.CrystalsKey));
            }
            // Disposed only after the file has been checked, so nothing that shutdown may write
            // can help the assertions pass.
            host.Dispose();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
