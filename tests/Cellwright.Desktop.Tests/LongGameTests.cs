/*
 * Plays the real game through its window with synthetic mouse and key input, then judges it by its
 * log, its screenshots and its saved values. Each test passes GameProcess.Run a callback that acts
 * while the game is running. Problems seen in the callback are kept in a local string and asserted
 * after the run, when the exit code and the whole log are known. The callbacks wait for log lines
 * before they act, because a click sent before the game has reached that state would be lost.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Tests.Support;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Tests;

// The long game in the real program: a virus clicked until it bursts, and a prestige from a ready save.
public partial class GameScreenTests
{
    // The virus's first look, a magenta disc on the dark backdrop.
    private static bool VirusPink((byte R, byte G, byte B, byte A) p) => p.R > 150 && p.B > 110 && p.G < 130;

    /// <summary>
    /// TakeScreenshot compares this count before and after its key press, so a rise means that a
    /// new capture was logged.
    /// </summary>
    private static int Screenshots(string log) => Regex.Matches(log, "Screenshot saved").Count;

    /// <summary>
    /// Presses F12, polls the log until it counts one more capture, then returns the last capture
    /// by name. After ten seconds without a new line it stops waiting and takes the last file there
    /// is; Last throws if the folder holds no capture.
    /// </summary>
    private static string TakeScreenshot(string window, string logPath, string dataDir)
    {
        // Read before the key press: a quick capture counted here already would leave the loop
        // waiting for one more.
        int before = Screenshots(GameLog.Read(logPath));
        XDo.Key(window, "F12", moveMouse: false);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (Screenshots(GameLog.Read(logPath)) <= before && DateTime.UtcNow < until) Thread.Sleep(50);
        // The newest file is found by name alone, so this relies on capture names that sort in the
        // order they were taken.
        return Directory.GetFiles(Path.Combine(dataDir, "screenshots"), "cellwright-*.png").Order(StringComparer.Ordinal).Last();
    }

    [Fact]
    public void A_virus_flies_in_and_three_clicks_on_it_open_a_reward_popup()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        // Null means that nothing went wrong; the callback puts its failure text here for the
        // assert after the run.
        string? found = null;

        // A quarter second a frame: the first virus comes after 480 frames and crosses in 56.
        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--frame-time", "0.25", "--frames", "100000"], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            GameLog.WaitFor(logPath, "Virus will wait at", TimeSpan.FromSeconds(90));
            // It waits at the end of its flight, where the log says (clear of every control): look there until it has arrived.
            var at = GameLog.Read(logPath).Split('\n').Last(l => l.Contains("Virus will wait at", StringComparison.Ordinal));
            // Keeps what follows the marker and splits it at the comma: a line ending in "Virus
            // will wait at 640,300" gives "640" and "300".
            var xy = at[(at.IndexOf("Virus will wait at", StringComparison.Ordinal) + "Virus will wait at".Length)..].Trim().Split(',');
            float x = float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture);
            float waitY = float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture);
            // A square of 100 by 100 pixels centred on the logged point. The 200 pink pixels asked
            // for below are 2% of its 10,000.
            var area = new Rect(x - 50, waitY - 50, 100, 100);
            long sumY = 0;
            int count = 0;
            // Up to twelve looks, two seconds before the first and one before each later one. Sum
            // and count start again with each picture, so pixels from different moments are not
            // added together.
            for (int attempt = 0; attempt < 12 && count < 200; attempt++)
            {
                Thread.Sleep(attempt == 0 ? 2000 : 1000);
                var png = PngImage.Load(TakeScreenshot(window, logPath, data.Path));
                (sumY, count) = (0, 0);
                for (int y = (int)area.yMin; y < (int)area.yMax; y++)
                    for (int px = (int)area.xMin; px < (int)area.xMax; px++)
                        if (VirusPink(png[px, y])) { sumY += y; count++; }
            }
            if (count < 200)
            {
                found = $"no virus at the end of its flight ({count} pink pixels)";
                Terminate(p);
                return;
            }
            // The height comes from the mean row of the pink pixels, not from the log, so the
            // clicks land on the disc as drawn: a sum of 60,000 over 200 pixels gives row 300.
            MoveTo(window, new Vector2(x, sumY / (float)count));
            for (int i = 0; i < 3; i++) Click();
            GameLog.WaitFor(logPath, "Virus Explode!", TimeSpan.FromSeconds(10));
            Thread.Sleep(300);
            var popup = PngImage.Load(TakeScreenshot(window, logPath, data.Path));
            // Every virus popup carries its amber "watch a video" button and its virus picture.
            var video = new Rect(540 - 120, 460 - 28, 240, 56);
            // The button area has 240 x 56 = 13,440 pixels, so 1500 amber ones are about 11% of
            // it. The picture is looked at only when the button was found.
            if (Count(popup, video, q => q.R > 140 && q.G is > 80 and < 150 && q.B < 60) < 1500) found = "no video button in the popup";
            else if (Count(popup, new Rect(528, 204, 64, 64), VirusPink) < 200) found = "no virus picture in the popup";
            Terminate(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        Assert.Empty(GameLog.Errors(log));
        Assert.Null(found);
        Assert.Contains("Virus Explode!", log);
    }

    [Fact]
    public void On_a_save_ready_for_prestige_holding_the_popups_confirm_resets_the_levels_and_raises_the_multiplier_shown()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        var content = GameSceneBuilder.ShippedContent(out var errors) ?? throw new InvalidOperationException(string.Join("\n", errors));
        // Both are disposed before the game starts, so the prepared save is written and closed by
        // the time the game opens the same file.
        using (var log = new EngineLog())
        using (var store = PreferenceStore.Open(Path.Combine(data.Path, WorldGameLoop.StoreFileName), log))
        {
            // Every creature complete: the weighted completion is far past the first prestige's 100.
            foreach (var r in content.AllRecords()) store.SetInt($"Upgrade{r.Creature}_{r.Group}_{r.Index}", r.MaxLevel);
            // Far above the 1000 allowed after the prestige, so money that was not reset shows up
            // in the final range check.
            store.SetFloat("Money", 5e6f);
            store.Flush();
        }
        string? wrong = null;
        PngImage? before = null, after = null;

        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--frames", "100000"], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            Thread.Sleep(400);
            // Taken before the popup opens, so that it shows the badge's label as the later
            // picture will.
            before = PngImage.Load(TakeScreenshot(window, logPath, data.Path));
            MoveTo(window, GameSceneLayout.PrestigeBadgeCentre);
            Click();
            Thread.Sleep(500);
            // A plain click on the confirm does nothing; only holding it does.
            MoveTo(window, GameSceneLayout.PrestigeConfirmCentre);
            Click();
            Thread.Sleep(500);
            // Must be read before the long press below, which is expected to write this very line.
            // A failure is only noted here, and the run goes on.
            if (GameLog.Read(logPath).Contains("Prestige Yes", StringComparison.Ordinal)) wrong = "a click reset the game";
            // Press and release are sent separately with two seconds between them, which makes
            // this a hold.
            XDo.Run("mousedown", "1");
            Thread.Sleep(2000);
            XDo.Run("mouseup", "1");
            GameLog.WaitFor(logPath, "Prestige Yes!!! " + content.Economy.PrestigeTable[1].ToString(CultureInfo.InvariantCulture), TimeSpan.FromSeconds(10));
            Thread.Sleep(1500);
            after = PngImage.Load(TakeScreenshot(window, logPath, data.Path));
            Terminate(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string gameLog = GameLog.Read(logPath);
        Assert.Empty(GameLog.Errors(gameLog));
        Assert.Null(wrong);
        // Stored gives back whole numbers as long and fractions as double, hence 1L and 0L here
        // and the check for double on the money.
        Assert.Equal(1L, Stored(data.Path, "PrestigeUsed"));
        Assert.All(content.AllRecords(), r => Assert.Equal(0L, Stored(data.Path, $"Upgrade{r.Creature}_{r.Group}_{r.Index}")));
        Assert.InRange(Assert.IsType<double>(Stored(data.Path, "Money")), 0, 1000);
        // The multiplier under the badge now reads the table's second entry (1.300X) instead of 1.000X.
        var label = new Rect(1068 - 55, GameSceneLayout.TopBarY + 2, 110, 26);
        int changed = 0;
        for (int y = (int)label.yMin; y < (int)label.yMax; y++)
            for (int x = (int)label.xMin; x < (int)label.xMax; x++)
            {
                var (a, b) = (before![x, y], after![x, y]);
                // Adds up the three colour differences, so slight changes in shade do not count:
                // differences of 55, 40 and 20 make 115 and are passed over, while 60, 40 and 30
                // make 130 and count.
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 120) changed++;
            }
        Assert.True(changed > 30, $"the multiplier label did not change ({changed} pixels)");
        Assert.True(Count(after!, label, p => p.R > 200 && p.G > 140 && p.B < 120) > 60, "no amber multiplier under the badge");
    }
}
