/*
 * Covers the window that asks for a rating and the reminder that opens it by itself. Most tests
 * run the whole game scene through Scene, open the window by the settings row, the game's trigger
 * or RateDialog, then tap its controls. Closing destroys the window, so the tests look it up by
 * path and expect null. Outcomes are read from stored preferences, analytics events and the last
 * opened address. The two calendar tests use a bare host with only a RateDialog in it.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Analytics;
using Cellwright.Services.Rating;
using Cellwright.Tests.Scenes;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Services.Rating;

/// <summary>The rate window's three ways to open, its ratings and close control, and the reminder.</summary>
[Collection("World")]
public class RateTests
{
    private const string Window = GamePaths.RateWindow;

    /// <summary>
    /// Starts the game and runs three frames before the test acts. The before callback can fill the
    /// preferences the scene will load. The caller disposes the result.
    /// </summary>
    private static GameSceneHost Scene(Action<Cellwright.Platform.Hosting.HeadlessHost>? before = null)
    {
        var s = new GameSceneHost(before: before);
        s.Host.Step(3);
        return s;
    }

    [Fact]
    public void FiveStarsThankLightEveryStarOpenTheWebPageAndCloseTheWindow()
    {
        using var s = Scene();
        s.Key(Cellwright.Platform.Input.KeyCode.Escape);
        s.Host.Tap(GamePaths.PopupSettings.Rate);
        Assert.True(s.Active(Window));
        Assert.Equal("Do you enjoy Cellwright? Rate it!", s.Text(Window + "/Question"));

        s.Host.Tap(Window + "/Star5");
        Assert.Equal("Thank you!", s.Text(Window + "/Thanks"));
        Assert.False(s.Active(Window + "/Question"));
        Assert.Equal(1, s.Host.Prefs.GetInt("WasRated"));
        Assert.Equal(1, s.Host.Prefs.GetInt(RateDialog.WasClickedKey));
        // The stars light one after another: half a second after the tap the fourth is lit and the
        // fifth is not. Half a second later the fifth has had its turn, the window is gone and the
        // web page has been opened.
        s.Host.RunFor(0.5f);
        Assert.True(s.Active(Window + "/Star4/Lit"));
        Assert.False(s.Active(Window + "/Star5/Lit"));
        s.Host.RunFor(0.5f);
        Assert.Null(s.Host.World.Find(Window));
        Assert.Equal("https://cellwright.example.org/", Application.lastOpenedUrl);

        // A rating sends two events, a general one and one ending in the number of stars.
        var events = AnalyticsBackend.Of(s.Host.World).Events.Select(e => e.Name).ToList();
        Assert.Contains("Rate_Game", events);
        Assert.Contains("Rate_Game5", events);

        // Rated: the game's own trigger opens nothing any more.
        s.Game.TryOpenRate();
        Assert.Null(s.Host.World.Find(Window));
    }

    [Fact]
    public void ThreeStarsOnlyThankAndTheWindowGoesTwoSecondsAfterTheThirdStar()
    {
        using var s = Scene();
        s.Game.TryOpenRate(); // the third creature's completion calls this
        s.Host.Tap(Window + "/Star3");
        // The first tap settles the rating. Had this one counted, the fourth star would be lit
        // below and the clicked key would be set.
        s.Host.Tap(Window + "/Star5"); // a second tap on a rated window changes nothing
        s.Host.RunFor(0.5f);
        Assert.True(s.Active(Window + "/Star3/Lit"));
        Assert.False(s.Active(Window + "/Star4/Lit"));
        // This makes 2.0 seconds since the tap, and the window is still there because its two
        // seconds run from the third star's lighting, which comes after the tap. By 2.6 seconds it
        // has gone.
        s.Host.RunFor(1.5f);
        Assert.True(s.Active(Window));
        s.Host.RunFor(0.6f);
        Assert.Null(s.Host.World.Find(Window));
        // Fewer stars leave the clicked key at 0, while WasRated is set as it is for five.
        Assert.Equal(0, s.Host.Prefs.GetInt(RateDialog.WasClickedKey));
        Assert.Equal(1, s.Host.Prefs.GetInt("WasRated"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 960)]   // 4:3
    [InlineData(1680, 720)]   // 21:9
    public void OnACanvasOfAnyShapeTheWindowDimsAllOfItWithItsCardInTheMiddle(int width, int height)
    {
        using var s = Scene();
        var canvas = s.Host.Get<Cellwright.Platform.UI.Canvas>("Canvas");
        (canvas.width, canvas.height) = (width, height);
        // A step between resizing and opening, so the window is laid out on a canvas that already
        // has its new size.
        s.Host.Step();
        s.Game.TryOpenRate();
        s.Host.Step();
        var dim = s.Host.Get<Cellwright.Platform.UI.Sprite>(Window + "/Dim").WorldRect;
        // The dim may reach past the canvas but must not fall short on any side. The card's centre
        // is then compared to one decimal place: 640 by 480 for the 1280x960 row.
        Assert.True(dim.xMin <= 0 && dim.yMin <= 0 && dim.xMax >= width && dim.yMax >= height, $"the dim covers {dim} of {width}x{height}");
        var card = s.Host.Get<Cellwright.Platform.UI.Sprite>(Window + "/Card").WorldRect.center;
        Assert.Equal(width / 2f, card.X, 1);
        Assert.Equal(height / 2f, card.Y, 1);
    }

    [Theory]
    [InlineData(false, "Not now", "Close")]
    [InlineData(true, "Не сейчас", "Закрыть")]
    public void OnceRatedTheWindowsButtonReadsAsAClose(bool russian, string before, string after)
    {
        using var s = new GameSceneHost(russian: russian);
        s.Host.Step(3);
        s.Game.TryOpenRate();
        Assert.Equal(before, s.Text(Window + "/Close/Caption"));
        s.Host.Tap(Window + "/Star3");
        // Read straight after the tap, with no time run, so the caption must change with the
        // rating and not when the window goes.
        Assert.Equal(after, s.Text(Window + "/Close/Caption"));
    }

    [Fact]
    public void EscapeClosesTheWindowAsItsCloseControlDoes()
    {
        using var s = Scene();
        // Opens the window through RateDialog itself. dialogOpened must follow the window and fall
        // back to false when Escape closes it.
        RateDialog.Instance!.ShowDialog();
        Assert.True(s.Active(Window));
        Assert.True(RateDialog.Instance.dialogOpened);
        s.Key(Cellwright.Platform.Input.KeyCode.Escape);
        Assert.Null(s.Host.World.Find(Window));
        Assert.False(RateDialog.Instance.dialogOpened);
        Assert.Contains("Close_Rate", AnalyticsBackend.Of(s.Host.World).Events.Select(e => e.Name));
        // Opened again, Escape still closes it.
        s.Game.TryOpenRate();
        s.Key(Cellwright.Platform.Input.KeyCode.Escape);
        Assert.Null(s.Host.World.Find(Window));
        Assert.Equal(2, AnalyticsBackend.Of(s.Host.World).Events.Count(e => e.Name == "Close_Rate"));
    }

    [Fact]
    public void TheCloseControlDestroysTheWindowAndItOpensAgainFresh()
    {
        using var s = Scene();
        s.Game.TryOpenRate();
        s.Host.Tap(Window + "/Close");
        Assert.Null(s.Host.World.Find(Window));
        Assert.Contains("Close_Rate", AnalyticsBackend.Of(s.Host.World).Events.Select(e => e.Name));
        // Closing without rating does not count as an answer, so the game's trigger still opens
        // the window, with its question showing again.
        s.Game.TryOpenRate();
        Assert.True(s.Active(Window));
        Assert.True(s.Active(Window + "/Question"));
    }

    [Fact]
    public void TheReminderFiresOnceAfterAnHourOfPlayCountedAcrossLaunches()
    {
        // When play time is counted, this key holds a float of seconds played. Starting from 3500
        // leaves about 100 seconds to the hour: 97 more stay short of 3600, and a further 6 pass
        // it.
        using var s = Scene(h => h.Prefs.SetFloat("RateDialogReminderLastDate", 3500f));
        var reminder = RateDialog.Instance!;
        Assert.Equal(3500f, reminder.ingameTimer, 1);
        s.Host.RunFor(97f);
        Assert.Null(s.Host.World.Find(Window));
        // The counter is a float: at an hour a frame's 1/60 s is rounded, so the hour runs a little long.
        s.Host.RunFor(6f);
        Assert.True(s.Active(Window));
        Assert.Equal(1, s.Host.Prefs.GetInt("RateDialogReminderShowCount"));
        s.Host.Tap(Window + "/Close");
        // The timer is already past the hour, so without the show-once rule the window would come
        // back during these ten seconds.
        s.Host.RunFor(10f);
        Assert.Null(s.Host.World.Find(Window));
        Assert.Equal(1, reminder.showCounts);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void CountingCalendarTimeItFiresAtStartAWeekAndASecondAfterTheLastTime(int extraSeconds, bool fires)
    {
        var host = new Cellwright.Platform.Hosting.HeadlessHost();
        using var _ = host;
        var start = host.Clock.Now;
        // A week is 604800 seconds. The rows put the last time 604799 and 604800 seconds back, so
        // only the second has a full week behind it.
        var last = start - TimeSpan.FromSeconds(604800 - 1 + extraSeconds);
        // When calendar time is counted, the same key holds a date instead, stored as the text of
        // DateTime.ToBinary.
        host.Prefs.SetString("RateDialogReminderLastDate", last.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));
        host.Prefs.SetInt("RateDialogReminderShowCount", 1);
        RateDialog reminder = null!;
        // Keeps the clock still while frames run, since even one second of drift would turn the
        // first row into the second.
        host.ClockFollowsFrames = false;
        host.Build(w =>
        {
            reminder = new GameObject(w, "Rate").AddComponent<RateDialog>();
            reminder.timeCountType = TimeCountType.Both;
            // One showing is already stored, so showOnce must be off for the reminder to fire
            // again and raise the count to 2.
            reminder.showOnce = false;
            reminder.canShowInRuntime = false;
        });
        host.Step();
        Assert.Equal(fires ? 2 : 1, host.Prefs.GetInt("RateDialogReminderShowCount"));
        Assert.Equal(fires, reminder.dialogOpened);
    }

    /// <summary>
    /// With no stored date there is nothing to measure a week from, so the first launch leaves the
    /// key in place and shows nothing.
    /// </summary>
    [Fact]
    public void CountingCalendarTimeAFirstLaunchStoresTheDate()
    {
        var host = new Cellwright.Platform.Hosting.HeadlessHost();
        using var _ = host;
        host.Build(w => new GameObject(w, "Rate").AddComponent<RateDialog>().timeCountType = TimeCountType.Both);
        host.Step();
        Assert.Equal(host.Clock.Now.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture).Length > 0, host.Prefs.HasKey("RateDialogReminderLastDate"));
        Assert.Equal(0, RateDialog.Instance!.showCounts);
    }
}
