using System.Globalization;
using System.Text.RegularExpressions;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Tests.Support;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.Retention;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Tests;

/// <summary>
/// Between sessions in the real program: three hours away open the offline popup on start, and its plain
/// collect is stored; a first launch with a time server (on this machine) opens the calendar for a claim.
/// </summary>
[Collection(WindowCollection.Name)]
public partial class BetweenSessionsTests
{
    private const float FrameTime = 1f / 60;
    private const double StartingCells = 10000, IncomeAtStart = 10;
    // A fresh save: 10 % of the income for at most the first level's 60 minutes.
    private const double OfflinePay = 3600 * IncomeAtStart * 0.10;

    [GeneratedRegex(@"Scene 'Game': (\d+) frames")]
    private static partial Regex GameFrames();

    private static object? Stored(string dataDir, string key) => SavedStore.Value(dataDir, key);

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void A_save_stamped_three_hours_ago_opens_the_offline_popup_and_the_plain_collect_stores_its_cells(string lang)
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        using (var store = PreferenceStore.Open(Path.Combine(data.Path, WorldGameLoop.StoreFileName), new EngineLog()))
        {
            store.SetString("OfflineTimeValue", OfflineCashController.Pack(DateTime.Now.AddHours(-3)));
            store.SetInt("FirstTimeForOffline", 0);
            store.SetInt("Upgrade0_5_2", 1); // a player past the tutorial
            store.Flush();
        }

        var run = GameProcess.Run(["--lang", lang, "--seed", "7", "--data-dir", data.Path, "--frames", "100000",
            "--frame-time", FrameTime.ToString(CultureInfo.InvariantCulture)], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            Thread.Sleep(400);
            XDo.Key(window, "F12");
            GameLog.WaitFor(logPath, "Screenshot saved", TimeSpan.FromSeconds(10));
            XDo.ClickAt(window, new System.Numerics.Vector2(450, 494), settleMs: 500);
            GameProcess.Signal(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        Assert.Empty(GameLog.Errors(log));
        Assert.DoesNotContain("missing from the font atlas", log);

        // The popup was up on start: its card with the amount in cell green over the dimmed screen.
        var shot = Assert.Single(Directory.GetFiles(data["screenshots"], "cellwright-*.png"));
        var png = PngImage.Load(shot);
        Assert.True(png.Count(600, 380, 200, 48, c => c.G > 180 && c.R < 170) > 150, "no offline amount in the popup");
        Assert.True(png.Count(440, 230, 400, 40, c => c.R > 150 && c.G > 180) > 200, "the popup has no title");

        // Collected once: the offline pay on top of the start and whole seconds of income.
        var m = GameFrames().Match(log);
        Assert.True(m.Success, log);
        double seconds = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * FrameTime;
        double money = Assert.IsType<double>(Stored(data.Path, "Money"));
        double income = money - StartingCells - OfflinePay;
        Assert.True(income >= (Math.Floor(seconds) - 1) * IncomeAtStart && income <= (Math.Floor(seconds) + 1) * IncomeAtStart
            && Math.Abs(income % IncomeAtStart) < 0.01, $"stored {money} after {seconds:F2} s of play");
        // The collect and the quit stamped the time anew.
        Assert.True(OfflineCashController.TryUnpack((string)Stored(data.Path, "OfflineTimeValue")!, out var stamp));
        Assert.InRange(DateTime.Now - stamp, TimeSpan.Zero, TimeSpan.FromMinutes(2));
    }

    [Fact]
    public void Past_the_tutorial_the_calendar_opens_with_the_network_date_and_a_click_claims_day_one()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        // The first launch runs the tutorial and skips the daily check; this player has left it, with no day claimed.
        using (var store = PreferenceStore.Open(Path.Combine(data.Path, WorldGameLoop.StoreFileName), new EngineLog()))
        {
            store.SetInt("Upgrade0_5_2", 1);
            store.Flush();
        }
        using var server = new Cellwright.Tests.Retention.TimeServer { Local = DateTime.Now };
        string logPath = data["cellwright.log"];

        var run = GameProcess.Run(["--lang", "ru", "--seed", "7", "--data-dir", data.Path, "--frames", "100000"], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            Thread.Sleep(600);
            XDo.Key(window, "F12");
            GameLog.WaitFor(logPath, "Screenshot saved", TimeSpan.FromSeconds(10));
            XDo.ClickAt(window, new System.Numerics.Vector2(640, 500), settleMs: 800);
            GameProcess.Signal(p);
        }, environment: new() { ["CELLWRIGHT_TIME_SERVER"] = server.Url });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        Assert.Empty(GameLog.Errors(log));
        Assert.DoesNotContain("missing from the font atlas", log);
        Assert.True(server.Requests >= 2, $"{server.Requests} requests: one to open the calendar, one to claim");

        // The calendar was up: day one's bright card among the dimmer days to come.
        var png = PngImage.Load(Assert.Single(Directory.GetFiles(data["screenshots"], "cellwright-*.png")));
        Assert.True(png.Count(140, 250, 130, 190, c => c.G > 120 && c.R < 60 && c.B > 100) > 5000, "day one is not shown claimable");
        // Claimed: day one's flag, ten crystals and the next claim date, the coming midnight.
        Assert.Equal(1L, Stored(data.Path, "DailyRewardDay_0"));
        Assert.Equal(20L, Stored(data.Path, "Crystals"));
        Assert.True(OfflineCashController.TryUnpack((string)Stored(data.Path, "DailyRewardLastClaimDate")!, out var next));
        Assert.Equal(TimeSpan.Zero, next.TimeOfDay);
        Assert.InRange(next - DateTime.Now, TimeSpan.Zero, TimeSpan.FromDays(1));
    }
}
