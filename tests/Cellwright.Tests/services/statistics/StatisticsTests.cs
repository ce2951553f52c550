/*
 * Plays each countable event in the real game scene and reads the counter it moves from Prefs,
 * both in the same run and after a second scene opens the same store file. Happen turns an event's
 * name into taps, calls and elapsed time, and Stored reads the counter back with the getter that
 * fits its type. Other tests check that a save holding the counters passes the schema, that
 * unrelated counters stay at zero, and that the statistics page shows the stored values.
 */
using Cellwright.Retention;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Sdk.Ads;
using Cellwright.Platform.UI;
using Cellwright.Services.Statistics;
using Cellwright.Tests.Scenes;
using Cellwright.Tests.Storage;
using Cellwright.UI;
using Cellwright.Upgrades;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Services.Statistics;

/// <summary>Each statistic counted by the event it names, in the real scene, kept in the store across a restart.</summary>
[Collection("World")]
public class StatisticsTests : IDisposable
{
    /// <summary>
    /// The button for record 0 of group 0, the same record that Happen reads as Record(0, 0, 0).
    /// </summary>
    private const string Upgrade0 = GamePaths.Panel.Tab0.Scroll.List.Table.Slot0.Upgrade0.Path;

    /// <summary>The events, each with the counter it moves and the value that counter should then hold.</summary>
    public static TheoryData<string, string, float> Events => new()
    {
        { "tap", BioStatistics.TapsKey, 3 },
        { "tap", BioStatistics.CellsEarnedKey, 150 },                 // 3 taps of 50 cells
        { "tap", BioStatistics.CellsEarnedPrestigeKey, 150 },
        { "income second", BioStatistics.CellsEarnedKey, 10 },        // the starting income of 10 a second
        { "income second", BioStatistics.HighestIncomeKey, 10 },
        { "crystals earned", BioStatistics.CrystalsEarnedKey, 7 },
        { "crystals spent", BioStatistics.CrystalsSpentKey, 4 },
        { "record completed", BioStatistics.RecordsCompletedKey, 1 },
        { "record completed", BioStatistics.CrystalsEarnedKey, 1 },   // a finished record pays a crystal
        { "creature completed", BioStatistics.CreaturesCompletedKey, 1 },
        { "creature completed", BioStatistics.RecordsCompletedKey, 1 },
        { "virus burst", BioStatistics.VirusesBurstKey, 1 },
        { "video watched", BioStatistics.VideosWatchedKey, 1 },
        { "offline collected", BioStatistics.OfflineTimeKey, 3600 },  // two hours away, one hour paid at first
        { "prestige", BioStatistics.PrestigesKey, 1 },
        { "prestige", BioStatistics.CellsEarnedPrestigeKey, 0 },      // this prestige's cells start again
        { "prestige", BioStatistics.CellsEarnedKey, 100 },            // the lifetime total does not
        { "three seconds", BioStatistics.TimePlayedKey, 3 },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_statistic_is_counted_by_its_event_and_survives_a_restart(string happening, string key, float expected)
    {
        // Declared before both hosts, so it is disposed after them and the store file outlives the
        // restart.
        using var folder = new StoreFolder();
        string path = folder.File();
        // Only the video needs an ad network: a quick one that always fills.
        Action<Cellwright.Platform.Hosting.HeadlessHost>? before = happening switch
        {
            "video watched" => h => network = SimulatedAdNetwork.Install(h.World, QuickAds),
            "offline collected" => h =>
            {
                // Two hours of absence are planted before the scene starts, while the row expects
                // 3600 seconds: the counter follows the time paid for, not the time away.
                h.Prefs.SetString("OfflineTimeValue", OfflineCashController.Pack(h.Clock.Now.AddHours(-2)));
                h.Prefs.SetInt(Cellwright.Tests.Retention.OfflineEarningsTests.PastTheTutorialKey, 1);
            },
            _ => null,
        };
        // A block rather than a using declaration, because the first host must be closed before
        // the second opens the same file.
        using (var s = new GameSceneHost(storePath: path, before: before))
        {
            Happen(s, happening);
            Assert.Equal(expected, Stored(s, key), 3);
            s.Host.Quit();
        }

        // No event happens in this run, so a matching value can only have come from the store.
        using var again = new GameSceneHost(storePath: path);
        Assert.Equal(expected, Stored(again, key), 3);
    }

    /// <summary>
    /// Filling every request and failing no show takes chance out of the test. The lengths must
    /// stay below the waits in Happen: 0.5 seconds to load against 1, and 3 seconds of film against
    /// 3.2.
    /// </summary>
    private static readonly AdNetworkSettings QuickAds = new()
    {
        LatencySeconds = 0.5f, FillRate = 1, ShowFailureRate = 0, RewardedSeconds = 3f, InterstitialSeconds = 3f,
    };

    /// <summary>
    /// Set by the before callback of the "video watched" row only, and null in every other case.
    /// </summary>
    private SimulatedAdNetwork? network;

    /// <summary>
    /// xUnit calls this after each test case; the ad manager's static state would otherwise carry
    /// over into the next scene.
    /// </summary>
    public void Dispose() => AdsManager.ResetStatics();

    [Fact]
    public void A_save_after_a_prestige_with_every_statistic_and_display_setting_passes_the_save_check()
    {
        using var s = new GameSceneHost();
        foreach (var happening in new[] { "tap", "income second", "crystals earned", "crystals spent", "record completed",
                     "virus burst", "prestige", "three seconds" })
            Happen(s, happening);
        // Using both display controls puts their settings into the save that is checked below.
        s.Host.Tap(GamePaths.HUD.Notation.Path);
        s.Host.Tap(GamePaths.HUD.Motion.Path);
        // The events left out of the list above have their counters written directly, so their
        // keys are in the save too.
        foreach (var key in new[] { BioStatistics.VideosWatchedKey, BioStatistics.CreaturesCompletedKey }) BioStatistics.Count(key);
        BioStatistics.Add(BioStatistics.OfflineTimeKey, 60f);

        var entries = s.Host.Prefs.Snapshot();
        Assert.Contains(entries, e => e.Key == BioStatistics.OfflineTimeKey);
        // Check returns null when it has nothing to object to.
        Assert.Null(Cellwright.Content.SaveSchema.For(GameSceneHost.Content).Check(entries));
    }

    [Fact]
    public void Counters_of_other_events_stay_at_nothing()
    {
        using var s = new GameSceneHost();
        s.Host.Tap(GameSceneHost.CellField);

        foreach (var key in new[] { BioStatistics.CrystalsEarnedKey, BioStatistics.CrystalsSpentKey, BioStatistics.RecordsCompletedKey,
                     BioStatistics.CreaturesCompletedKey, BioStatistics.PrestigesKey })
            Assert.Equal(0, s.Host.Prefs.GetInt(key, 0));
    }

    [Fact]
    public void The_statistics_page_opens_from_the_HUD_and_shows_every_counter()
    {
        using var s = new GameSceneHost();
        for (int i = 0; i < 4; i++) s.Host.Tap(GameSceneHost.CellField);
        // Gives the play clock something to show; the assertion on it leaves the last digit of the
        // seconds open.
        s.Host.RunFor(2f);

        s.Host.Tap(GamePaths.HUD.Statistics);

        var page = GameScreenAreas.Of(s.Host.World).Statistics;
        Assert.True(page.Root.activeInHierarchy);
        var view = page.View;
        Assert.Equal(13, view.rows.Length);
        // With the length check this proves that no counter is listed twice.
        Assert.Equal(13, view.rows.Select(r => r.key).Distinct().Count());
        Assert.Equal("4", Row(view, BioStatistics.TapsKey));
        Assert.StartsWith("0:00:0", Row(view, BioStatistics.TimePlayedKey));
        // No time offline yet reads as the played time does, not as "00:00:00".
        Assert.Equal("0:00:00", Row(view, BioStatistics.OfflineTimeKey));
        // Amounts go through the HUD's formatter, so the page follows the notation too.
        Assert.Equal(s.Ui.MoneyParser(s.Host.Prefs.GetFloat(BioStatistics.CellsEarnedKey), "{0:F1}"), Row(view, BioStatistics.CellsEarnedKey));

        // Escape closes it like every popup.
        s.Key(Cellwright.Platform.Input.KeyCode.Escape);
        Assert.False(page.Root.activeInHierarchy);
    }

    [Theory]
    [InlineData(false, "Highest income /sec")]
    [InlineData(true, "Лучший доход /сек")]
    public void The_highest_income_row_names_its_unit_in_the_players_language(bool russian, string name)
    {
        using var s = new GameSceneHost(russian: russian);
        s.Host.Tap(GamePaths.HUD.Statistics);

        var view = GameScreenAreas.Of(s.Host.World).Statistics.View;
        // The row's index in the view is also its number in the object path, so the test finds the
        // row by key and survives a reordering.
        int row = Array.FindIndex(view.rows, r => r.key == BioStatistics.HighestIncomeKey);
        Assert.Equal(name, s.Text($"{GamePaths.PopupStatistics}/Row{row}/Name"));
    }

    /// <summary>
    /// Single throws when the key has no row or more than one, which fails the test.
    /// </summary>
    private static string Row(StatisticsView view, string key) => view.rows.Single(r => r.key == key).value!.text;

    /// <summary>
    /// These five counters are kept as floats and the others as ints. A new float counter must be
    /// added to this list, or it would be read with the wrong getter. A missing key reads as 0.
    /// </summary>
    private static float Stored(GameSceneHost s, string key) =>
        key is BioStatistics.TimePlayedKey or BioStatistics.CellsEarnedKey or BioStatistics.CellsEarnedPrestigeKey
            or BioStatistics.HighestIncomeKey or BioStatistics.OfflineTimeKey
            ? s.Host.Prefs.GetFloat(key, 0f)
            : s.Host.Prefs.GetInt(key, 0);

    /// <summary>
    /// Event names come from the test data, and an unknown one throws, so a misspelt row cannot
    /// pass as an event that did nothing.
    /// </summary>
    private void Happen(GameSceneHost s, string happening)
    {
        switch (happening)
        {
            case "tap":
                for (int i = 0; i < 3; i++) s.Host.Tap(GameSceneHost.CellField);
                break;
            case "income second":
                // The first income tick, and not a frame more.
                s.Host.RunFor(1.01f);
                break;
            case "crystals earned":
                s.Game.AddCrystals(7);
                break;
            case "crystals spent":
                s.Game.SpendCrystals(4);
                break;
            case "record completed":
                var record = s.Record(0, 0, 0);
                // One tap for each level, so the record is finished by purchases through its
                // button.
                for (int i = 0; i < record.maxLevel; i++) s.Host.Tap(Upgrade0);
                break;
            case "creature completed":
                CompleteCreatureZeroByItsLastPurchase(s);
                break;
            case "prestige":
                // Two taps of 50 cells make the 100 that the lifetime total must keep while the
                // prestige total returns to 0.
                s.Host.Tap(GameSceneHost.CellField);
                s.Host.Tap(GameSceneHost.CellField);
                s.Game.PrestigeYes();
                break;
            case "virus burst":
                // One tap for each virus model, and the whole series counts as a single burst.
                for (int i = 0; i < s.Game.virusModels.Length; i++) s.Game.TapVirus();
                break;
            case "video watched":
                s.Host.RunFor(1f); // the network loads a film
                s.Game.AdsX2();
                s.Host.Step();
                // Runs past the three-second film before it is closed, so that it counts as
                // watched.
                s.Host.RunFor(3.2f);
                network!.Playing!.Close();
                s.Host.Step(3);
                break;
            case "offline collected":
                s.Host.Tap(GamePaths.PopupOffline.Collect);
                break;
            case "three seconds":
                s.Host.RunFor(3f);
                // Going to the background writes the play clock's last part.
                s.Host.Pause();
                break;
            default:
                throw new ArgumentException(happening);
        }
    }

    // Every record of the first creature at its maximum but the last, which the player then buys out.
    private static void CompleteCreatureZeroByItsLastPurchase(GameSceneHost s)
    {
        BioUpgradeInfo? last = null;
        foreach (var group in s.Manager.creatures[0].groupInfos)
            foreach (var record in group.upgradeInfos)
            {
                if (record.isLast) { last = record; continue; }
                // Levels added this way do not count as completed records: the "creature
                // completed" row expects one record, the one bought below.
                record.AddLevels(record.maxLevel - record.level);
            }
        Assert.NotNull(last);
        // Leaves exactly one level to buy: with a maximum of 10 and a level of 0, it adds 9.
        last!.AddLevels(last.maxLevel - 1 - last.level);
        s.Manager.UpdateUIAll();
        // Enough cells that the price of the last level cannot stop the purchase.
        s.Game.AddCells(1e30f);
        // The creature on show binds record i of group g to button i of tab g.
        var button = s.Manager.groupBtns[last.group].upgradeBtns[last.index];
        // Guards the lookup: if the button showed another record, the click would buy the wrong
        // one.
        Assert.Same(last, button.myUpgradeInfo);
        // The levels and cells were changed behind the button's back, so its cost is refreshed
        // before the click.
        button.UpdateCost();
        button.ClickEvent();
        Assert.Equal(last.maxLevel, last.level);
    }
}
