using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Tests.Support;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Tests;

/// <summary>
/// The game screen in the real program on a fresh data folder: what the first screen shows where the
/// layout puts it, taps on the cell field and a purchase through real pointer input, in both languages.
/// </summary>
[Collection(WindowCollection.Name)]
public partial class GameScreenTests
{
    private const float FrameTime = 1f / 60;
    private const float StartingCells = 10000, CellsPerTap = 50, IncomeAtStart = 10;

    /// <summary>The square round the creature's turning axis on screen.</summary>
    private static readonly Rect CreatureView = Around(GameSceneLayout.ViewCentre, 150);

    private static Rect Around(Vector2 centre, float half) => new(centre.X - half, centre.Y - half, half * 2, half * 2);

    private static int Count(PngImage png, Rect r, Func<(byte R, byte G, byte B, byte A), bool> test) =>
        png.Count((int)r.x, (int)r.y, (int)r.width, (int)r.height, test);

    // Text in the light ink of the screen (near white; its antialiased edges a little darker).
    private static bool Light((byte R, byte G, byte B, byte A) p) => p.R > 150 && p.G > 180;
    // The dimmer ink of captions and passive tabs.
    private static bool Ink((byte R, byte G, byte B, byte A) p) => p.G > 125 && p.R > 80;
    // The faint cyan silhouette of parts not yet bought, against the dark backdrop.
    private static bool Ghost((byte R, byte G, byte B, byte A) p) => p.R < 60 && p.G > 78 && p.B > 80;
    // A bought part: the bacterium's lit green or its glowing dissolve edge; neither backdrop nor ghost gets this red
    // (the ghost's highlight reaches about 70).
    private static bool Part((byte R, byte G, byte B, byte A) p) => p.R > 85;

    private static object? Stored(string dataDir, string key) => SavedStore.Value(dataDir, key);

    private static void AssertCleanLog(string log, bool russian)
    {
        Assert.Contains(russian ? "World ready (Russian" : "World ready (English", log);
        Assert.Empty(GameLog.Errors(log));
        Assert.DoesNotContain("missing from the font atlas", log);
    }

    /// <summary>A press and a release of the left button, far enough apart that both are seen by a frame.</summary>
    private static void Click() => XDo.Press();

    private static void MoveTo(string window, Vector2 canvas)
    {
        var at = XDo.CanvasToWindow(window, canvas);
        XDo.Run("mousemove", "--window", window, at.X, at.Y);
        Thread.Sleep(150);
    }

    private static void Terminate(System.Diagnostics.Process p) => GameProcess.Signal(p);

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void The_first_screen_shows_the_counters_the_panel_the_cell_field_and_the_creature_to_build(string lang)
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();

        var run = GameProcess.Run(["--lang", lang, "--seed", "7", "--data-dir", data.Path, "--frames", "150", "--screenshot", data["shot.png"]]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(data["cellwright.log"]);
        AssertCleanLog(log, lang == "ru");
        GameLog.FirstFrameOf(log, GameSceneBuilder.SceneName);
        var png = PngImage.Load(data["shot.png"]);

        // The dark blue-teal backdrop, beside and under the creature.
        foreach (var (x, y) in new[] { (20, 300), (GameSceneLayout.ViewArea.x + 10, GameSceneLayout.ViewArea.yMax - 10) })
        {
            var (r, g, b, _) = png[(int)x, (int)y];
            Assert.True(r < 30 && g is > 25 and < 80 && b is > 35 and < 90 && b > r, $"backdrop at {x},{y} is {r},{g},{b}");
        }
        // Counters: the cell total in light digits, the crystals in amber beside it.
        Assert.True(Count(png, GameSceneLayout.MoneyLabel, Light) > 300, "the cell counter is empty");
        Assert.True(Count(png, new Rect(400, 16, 170, 52), p => p.R > 200 && p.G is > 120 and < 220 && p.B < 120) > 150, "no crystal counter");
        // The cell field: a big glowing green cell.
        Assert.True(Count(png, GameSceneLayout.CellField, p => p.G > 180 && p.R < 170) > 20000, "no cell field");
        // The panel: every tab carries a name, and the first purchase button its name and price.
        for (int t = 0; t < 4; t++)
        {
            var tab = GameSceneLayout.TabCentre(t);
            Assert.True(Count(png, new Rect(tab.X - 45, tab.Y - 22, 90, 44), Ink) > 40, $"tab {t} has no name");
        }
        var button = GameSceneLayout.ButtonCentre(0);
        Assert.True(Count(png, new Rect(button.X - 140, button.Y - 44, 260, 30), Light) > 150, "the first upgrade has no name");
        Assert.True(Count(png, new Rect(button.X + 100, button.Y, 110, 34), p => p.G > 200 && p.R < 160) > 20, "the first upgrade has no price");
        // The creature: nothing bought yet, so its whole silhouette and no part.
        Assert.True(Count(png, CreatureView, Ghost) > 1500, "the middle of the screen is empty: no creature silhouette");
        Assert.True(Count(png, CreatureView, Part) < 20, "a part shows before anything was bought");
        // The fact line, and the caption under the cell field.
        Assert.True(Count(png, GameSceneLayout.FactLine, Light) > 300, "the fact line is empty");
        var hint = GameSceneLayout.CellFieldCentre + new Vector2(0, 165);
        Assert.True(Count(png, new Rect(hint.X - 150, hint.Y - 15, 300, 30), Ink) > 150, "no caption under the cell field");
    }

    [GeneratedRegex(@"Scene 'Game': (\d+) frames")]
    private static partial Regex GameFrames();

    [Fact]
    public void Ten_clicks_on_the_cell_field_add_fifty_cells_each_to_the_stored_total_beside_the_income()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];

        // A fixed frame time: the income then depends on the frames the game scene ran, which the log gives.
        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--frame-time", FrameTime.ToString(CultureInfo.InvariantCulture),
            "--frames", "420"], whileRunning: _ =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            Thread.Sleep(400);
            MoveTo(window, GameSceneLayout.CellFieldCentre);
            // Two bursts of five: faster than two taps a second for more than seven taps would turn on the
            // rapid-tapping bonus (doubled taps); the pause between the bursts lets its gauge empty.
            for (int burst = 0; burst < 2; burst++)
            {
                for (int i = 0; i < 5; i++) Click();
                Thread.Sleep(800);
            }
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        Assert.Empty(GameLog.Errors(log));
        var m = GameFrames().Match(log);
        Assert.True(m.Success, "no frame count of the game scene:\n" + log);
        float seconds = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * FrameTime;
        double money = Assert.IsType<double>(Stored(data.Path, "Money"));

        // The income pays once per whole second of game time; the scene's first and last frame may each
        // add or miss one payment. Income steps by 10 and taps by 50, so one tap count fits the total.
        int lowTicks = (int)MathF.Floor(seconds) - 1, highTicks = (int)MathF.Floor(seconds) + 1;
        var taps = Enumerable.Range(0, 20).Where(n =>
        {
            double income = money - StartingCells - n * CellsPerTap;
            return income >= lowTicks * IncomeAtStart && income <= highTicks * IncomeAtStart;
        }).ToList();
        Assert.True(taps.Count == 1, $"stored {money} after {seconds:F2} s fits tap counts [{string.Join(", ", taps)}]");
        // A stalled frame can swallow a press and its release together; only then may a tap be missing.
        Assert.True(taps[0] == 10 || (taps[0] >= 8 && log.Contains("Slow frame", StringComparison.Ordinal)),
            $"stored {money} after {seconds:F2} s: {taps[0]} taps counted\n{log}");
    }

    [GeneratedRegex(@"Part0_0_0 appears at dissolve (\d+\.\d+)")]
    private static partial Regex PartAppears();

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void A_click_on_an_affordable_upgrade_buys_a_level_and_its_part_dissolves_in(string lang)
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];

        var run = GameProcess.Run(["--lang", lang, "--seed", "7", "--data-dir", data.Path, "--frames", "100000"], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            Thread.Sleep(300);
            MoveTo(window, GameSceneLayout.ButtonCentre(0));
            XDo.Key(window, "F12", moveMouse: false);
            GameLog.WaitFor(logPath, "Screenshot saved", TimeSpan.FromSeconds(10));
            Thread.Sleep(200);
            Click();
            GameLog.WaitFor(logPath, "Part0_0_0 appears", TimeSpan.FromSeconds(10));
            Thread.Sleep(300);
            XDo.Key(window, "F12", moveMouse: false);
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (Regex.Matches(GameLog.Read(logPath), "Screenshot saved").Count < 2 && DateTime.UtcNow < until) Thread.Sleep(50);
            Terminate(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        AssertCleanLog(log, lang == "ru");
        // The first affordable record, Cytoplasm, took one level; nothing else was bought.
        Assert.Equal(1L, Stored(data.Path, "Upgrade0_0_0"));
        Assert.Equal(0L, Stored(data.Path, "Upgrade0_0_1") ?? 0L);
        // Its part came on at the reveal curve's first step: about half of it shows at once.
        var m = PartAppears().Match(log);
        Assert.True(m.Success, log);
        Assert.InRange(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 0.4f, 0.6f);

        var shots = Directory.GetFiles(data["screenshots"], "cellwright-*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, shots.Length);
        var (before, after) = (PngImage.Load(shots[0]), PngImage.Load(shots[1]));
        Assert.True(Count(before, CreatureView, Part) < 20, "a part shows before the purchase");
        int shown = Count(after, CreatureView, Part);
        Assert.True(shown > 40, $"only {shown} pixels of the bought part show");
        // The button's labels, Cyrillic ones in Russian, are drawn.
        var button = GameSceneLayout.ButtonCentre(0);
        Assert.True(Count(after, new Rect(button.X - 140, button.Y - 44, 260, 30), Light) > 150, "the bought upgrade has no name");
    }
}
