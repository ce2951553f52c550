/*
 * Plays short sessions against the running game and judges them afterwards. GameProcess.Run starts
 * the program and runs a callback beside it, which waits for the window and the first drawn scene,
 * then moves, clicks, captures and finally ends the process. The checks follow once Run has
 * returned: exit code and log first, then pixels and stored values. Captures are told apart only
 * by their place in the sorted list from Shots, so the order of the Capture calls fixes what each
 * index means.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Tests.Support;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Tests;

/// <summary>
/// The bonus panel and the crystal shop in the real program on a fresh data folder, driven by real
/// pointer input: a free spin that turns the wheel and pays its prize, and a purchase for crystals.
/// </summary>
public partial class GameScreenTests
{
    /// <summary>
    /// Derived from the layout, so the pixel checks follow the wheel if it is moved there. The
    /// radius is taken 10 short to keep the region in from the wheel's outer edge.
    /// </summary>
    private static readonly Rect Wheel = Around(BonusLayout.WheelCentre, BonusLayout.WheelRadius - 10);

    /// <summary>
    /// GetFiles promises no order, so the ordinal sort is what makes index k the (k+1)th capture;
    /// the file names must therefore sort by time. A missing folder gives an empty array, which
    /// then fails the count check instead of throwing here.
    /// </summary>
    private static string[] Shots(TempDir data) =>
        Directory.Exists(data["screenshots"]) ? Directory.GetFiles(data["screenshots"], "cellwright-*.png").Order(StringComparer.Ordinal).ToArray() : [];

    /// <summary>
    /// The count is the total expected in the log since the start, not the number to take: the
    /// third call passes 3. Waiting for that line keeps the next click from changing the screen
    /// before the picture is saved. After 10 seconds it returns without failing, and the callers'
    /// check on the number of shots reports the loss.
    /// </summary>
    private static void Capture(string window, string logPath, int count)
    {
        XDo.Key(window, "F12", moveMouse: false);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (Regex.Matches(GameLog.Read(logPath), "Screenshot saved").Count < count && DateTime.UtcNow < until) Thread.Sleep(30);
    }

    /// <summary>
    /// Counts the pixels of r that changed visibly. The right and bottom edges are exclusive, alpha
    /// is ignored, and r must lie inside both images. The channel differences are summed and must
    /// exceed 60: 20 in each channel gives exactly 60 and does not count, 21 + 20 + 20 does.
    /// </summary>
    private static int Differing(PngImage a, PngImage b, Rect r)
    {
        int n = 0;
        for (int y = (int)r.y; y < (int)r.yMax; y++)
            for (int x = (int)r.x; x < (int)r.xMax; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return n;
    }

    /// <summary>
    /// Group 1 is the kind of prize and group 2 its amount, in digits only.
    /// </summary>
    [GeneratedRegex(@"Roulette prize: (\w+) (\d+)")]
    private static partial Regex PrizeLine();

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void A_free_spin_turns_the_wheel_across_captures_and_pays_the_prize_it_stops_on(string lang)
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];

        var run = GameProcess.Run(["--lang", lang, "--seed", "7", "--data-dir", data.Path, "--frames", "100000"], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            Thread.Sleep(300);
            MoveTo(window, BonusLayout.BonusButton);
            Click();
            Thread.Sleep(300);
            // The still wheel before the spin: the baseline for the first turning check and for
            // the reward window.
            Capture(window, logPath, 1);
            MoveTo(window, BonusLayout.SpinButton);
            Click();
            // Three captures while the wheel turns (five seconds), then one after the payout.
            for (int k = 2; k <= 4; k++)
            {
                // Long enough for the wheel to move visibly, short enough that three captures fit
                // into the spin.
                Thread.Sleep(350);
                Capture(window, logPath, k);
            }
            // The prize line marks the end of the spin; the pause after it gives the reward window
            // time to be drawn.
            GameLog.WaitFor(logPath, "Roulette prize:", TimeSpan.FromSeconds(15));
            Thread.Sleep(400);
            Capture(window, logPath, 5);
            Terminate(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        AssertCleanLog(log, lang == "ru");
        var shots = Shots(data).Select(PngImage.Load).ToArray();
        // Guards the indexes below: 0 is the open panel, 1 to 3 the turning wheel, 4 the reward
        // window.
        Assert.Equal(5, shots.Length);

        // The panel is open with its wheel: the painted wedges in their greens and teals.
        Assert.True(Count(shots[0], Wheel, p => p.G > 70 && p.B > 50 && p.R < 60) > 20000, "no wheel on the open panel");
        // It turns: each capture during the spin differs from the one before across the wheel.
        for (int k = 1; k < 4; k++)
        {
            // Compares the pairs 0-1, 1-2 and 2-3. Capture 4 stays out, since a change there could
            // come from the reward window.
            int moved = Differing(shots[k - 1], shots[k], Wheel);
            Assert.True(moved > 3000, $"the wheel did not turn between captures {k} and {k + 1} ({moved} pixels changed)");
        }

        // The prize it stopped on was paid into the store.
        var m = PrizeLine().Match(log);
        Assert.True(m.Success, log);
        string type = m.Groups[1].Value;
        long num = long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        // The free spin is used up. Whole numbers come back from the store as long, hence the 0L.
        Assert.Equal(0L, Stored(data.Path, "timebaseditem_1_coins_left"));
        // The seed does not tell the test which prize to expect; the log does. A new player's 10
        // crystals and 300 shopcurrency make those sums exact. The x2 values may have dropped by
        // just under 30 since the payout. Time travel pays 10 cells per unit on top of 10000, so
        // 60 must leave at least 10600; income earned meanwhile only adds to it.
        switch (type)
        {
            case "crystals": Assert.Equal(10 + num, Stored(data.Path, "Crystals")); break;
            case "money": Assert.Equal(300 + num, Stored(data.Path, "shopcurrency")); break;
            case "x2": Assert.True((double)Stored(data.Path, "X2Left")! > num - 30); break;
            case "x2clicks": Assert.True((double)Stored(data.Path, "X2ClicksLeft")! > num - 30); break;
            case "timetravel": Assert.True((double)Stored(data.Path, "Money")! >= 10000 + 10 * num); break;
            default: Assert.Fail("unexpected prize " + type); break;
        }
        // And the reward window shows it over the panel.
        Assert.True(Differing(shots[0], shots[4], new Rect(440, 220, 400, 280)) > 10000, "no reward window after the spin");
    }

    [Fact]
    public void Buying_cells_for_crystals_in_the_shop_spends_the_stored_crystals_and_the_hud_shows_it()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        var crystalCounter = new Rect(400, 16, 170, 52);
        // The upper limit on green keeps out yellow and white: (255, 180, 40) counts, (255, 255,
        // 255) does not.
        static bool Amber((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 120 and < 220 && p.B < 120;

        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--frames", "100000"], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            Thread.Sleep(300);
            Capture(window, logPath, 1);
            MoveTo(window, BonusLayout.ShopButton);
            Click();
            Thread.Sleep(300);
            Capture(window, logPath, 2);
            // The first pile of cells: 10 crystals, all the player has.
            MoveTo(window, BonusLayout.ShopBuy(2, 0));
            Click();
            Thread.Sleep(500);
            // Serves two checks: that the shop has closed and that the counter has changed.
            Capture(window, logPath, 3);
            Terminate(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        AssertCleanLog(GameLog.Read(logPath), russian: false);
        Assert.Equal(0L, Stored(data.Path, "Crystals"));
        // 10000 cells at the start plus 100000 bought; a lower bound, because income keeps
        // running.
        Assert.True((double)Stored(data.Path, "Money")! >= 110000, "the cells were not paid");

        var shots = Shots(data).Select(PngImage.Load).ToArray();
        Assert.Equal(3, shots.Length);
        // The shop was open over the screen, and closed after the purchase.
        Assert.True(Differing(shots[0], shots[1], new Rect(300, 200, 680, 400)) > 50000, "the shop did not open");
        Assert.True(Differing(shots[1], shots[2], new Rect(300, 200, 680, 400)) > 50000, "the shop did not close after the purchase");
        // "10" became "0" on the HUD's crystal counter.
        int before = Count(shots[0], crystalCounter, Amber), after = Count(shots[2], crystalCounter, Amber);
        // One digit fewer must cost more than 40 amber pixels, so slight differences in drawing do
        // not pass as a change.
        Assert.True(after < before - 40, $"the crystal counter did not change ({before} amber pixels before, {after} after)");
    }
}
