using System.Globalization;
using System.Text.RegularExpressions;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Cellwright.Desktop.Tests;

/// <summary>
/// An idle game idles: the real program on the game screen draws only what changed, less when left in
/// the background, nothing when minimised, while its logic and income run exactly as in front.
/// </summary>
[Collection(WindowCollection.Name)]
public partial class IdleTests
{
    private const float StartingCells = 10000, IncomeAtStart = 10;

    [GeneratedRegex(@"Scene 'Game': (\d+) frames, (\d+) drawn")]
    private static partial Regex SceneFrames();

    private static (int Frames, int Drawn) Frames(string log)
    {
        var m = SceneFrames().Match(log);
        Assert.True(m.Success, "no frame count of the game scene:\n" + log);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private static SqliteConnection Store(string dataDir) => SavedStore.Open(dataDir);

    private static double StoredMoney(string dataDir)
    {
        return Assert.IsType<double>(SavedStore.Value(dataDir, "Money"));
    }

    /// <summary>
    /// A save whose creature viewer does not turn on its own and that is past the tutorial (whose hand
    /// moves), so nothing on screen moves by itself.
    /// </summary>
    private static void SaveWithRotationOff(string dataDir)
    {
        SeedSave(dataDir, "('Rotation_isOn', 'int', 0), ('Upgrade0_0_0', 'int', 1)");
    }

    /// <summary>A new save in the data folder holding these (key, kind, value) rows.</summary>
    private static void SeedSave(string dataDir, string rows)
    {
        Directory.CreateDirectory(dataDir);
        using var db = Store(dataDir);
        using var create = db.CreateCommand();
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value NOT NULL);
            CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY NOT NULL, value NOT NULL);
            INSERT OR IGNORE INTO meta (key, value) VALUES ('schema', 1);
            INSERT INTO prefs (key, kind, value) VALUES
            """ + " " + rows + ";";
        create.ExecuteNonQuery();
    }

    private static void Terminate(System.Diagnostics.Process p) => GameProcess.Signal(p);

    [Fact]
    public void With_nothing_moving_the_game_screen_is_drawn_only_when_a_counter_changes()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        SaveWithRotationOff(data.Path);

        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--frames", "360", "--screenshot", data["shot.png"]]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(data["cellwright.log"]);
        var (frames, drawn) = Frames(log);
        // The cell counter changes once a second with the income; every other step shows the same picture.
        float seconds = frames / 60f;
        Assert.True(drawn <= seconds + 4 && drawn >= 2, $"{drawn} of {frames} frames drawn over about {seconds:F1} s\n{log}");
        // The last frame is drawn for the screenshot, and shows the whole screen.
        var png = PngImage.Load(data["shot.png"]);
        Assert.True(png.DistinctColours(0, 0, 1280, 720) > 500, "the last frame is nearly blank");
        Assert.True(png.Count((int)GameSceneLayout.MoneyLabel.x, (int)GameSceneLayout.MoneyLabel.y, (int)GameSceneLayout.MoneyLabel.width,
            (int)GameSceneLayout.MoneyLabel.height, p => p.R > 150 && p.G > 180) > 300, "the cell counter is empty");
    }

    [GeneratedRegex(@"Quit after (\d+) frames \((\d+) drawn, (\d+) of them in part, (\d+) shown in part\)")]
    private static partial Regex QuitLine();

    [Fact]
    public void The_turning_creature_drawn_in_parts_looks_exactly_as_the_screen_drawn_whole()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();

        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--frames", "300",
            "--screenshot", data["parts.png"], "--screenshot-whole", data["whole.png"]]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(data["cellwright.log"]);
        var quit = QuitLine().Match(log);
        Assert.True(quit.Success, log);
        // While only the creature turned, only the box round it was drawn again.
        Assert.True(int.Parse(quit.Groups[3].Value, CultureInfo.InvariantCulture) > 100, quit.Value);
        var parts = PngImage.Load(data["parts.png"]);
        var whole = PngImage.Load(data["whole.png"]);
        // Pixel by pixel, within 2 levels a channel (the software rasteriser is deterministic: in practice 0).
        int off = 0;
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
            {
                var (r1, g1, b1, _) = parts[x, y];
                var (r2, g2, b2, _) = whole[x, y];
                if (Math.Abs(r1 - r2) > 2 || Math.Abs(g1 - g2) > 2 || Math.Abs(b1 - b2) > 2) off++;
            }
        Assert.True(off == 0, $"{off} pixels differ between the screen drawn in parts and drawn whole");
    }

    /// <summary>
    /// A save whose first creature is partly built: finished parts, parts half dissolved with their glowing
    /// edge, parts still to come; it turns, and casts its shadow.
    /// </summary>
    private static void SaveWithHalfBuiltCreature(string dataDir)
    {
        SeedSave(dataDir, "('Upgrade0_0_0', 'int', 30), ('Upgrade0_0_1', 'int', 20), ('Upgrade0_0_2', 'int', 50), ('Upgrade0_1_0', 'int', 35), ('Upgrade0_2_0', 'int', 10)");
    }

    private static int PixelsOff(PngImage a, PngImage b)
    {
        int off = 0;
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
            {
                var (r1, g1, b1, _) = a[x, y];
                var (r2, g2, b2, _) = b[x, y];
                if (r1 != r2 || g1 != g2 || b1 != b2) off++;
            }
        return off;
    }

    [Fact]
    public void The_window_shown_in_parts_looks_exactly_as_the_screen_drawn_whole()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        SaveWithHalfBuiltCreature(data.Path);

        // No --screenshot: the last frame is shown as any other, in parts, and read back from the display.
        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--frames", "300",
            "--screenshot-window", data["window.png"], "--screenshot-whole", data["whole.png"]]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(data["cellwright.log"]);
        Assert.Contains("The window shows what changed on its own", log);
        var quit = QuitLine().Match(log);
        Assert.True(quit.Success, log);
        // The shadow and the turning creature were drawn and shown box by box, not whole.
        Assert.True(int.Parse(quit.Groups[4].Value, CultureInfo.InvariantCulture) > 100, quit.Value);
        var window = PngImage.Load(data["window.png"]);
        var whole = PngImage.Load(data["whole.png"]);
        Assert.True(window.DistinctColours(0, 0, 1280, 720) > 500, "the window is nearly blank");
        int off = PixelsOff(window, whole);
        Assert.True(off == 0, $"{off} pixels differ between the window shown in parts and the screen drawn whole");
    }

    [GeneratedRegex(@"Window minimised: app paused after frame (\d+) \((\d+) drawn\)")]
    private static partial Regex Minimised();

    [GeneratedRegex(@"Window restored: app resumed after frame (\d+) \((\d+) drawn\)")]
    private static partial Regex Restored();

    [Fact]
    public void Minimised_the_game_pauses_and_draws_nothing_and_still_quits_on_sigterm()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];

        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--frames", "100000"], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            Thread.Sleep(300);
            XWindowState.SetMinimised(window, true);
            GameLog.WaitFor(logPath, "Window minimised: app paused", TimeSpan.FromSeconds(10));
            Thread.Sleep(1500);
            XWindowState.SetMinimised(window, false);
            GameLog.WaitFor(logPath, "Window restored: app resumed", TimeSpan.FromSeconds(10));
            Thread.Sleep(300);
            XWindowState.SetMinimised(window, true);
            GameLog.WaitFor(logPath, "after frame", TimeSpan.FromSeconds(10));
            Thread.Sleep(500);
            Terminate(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        var paused = Minimised().Match(log);
        var resumed = Restored().Match(log);
        Assert.True(paused.Success && resumed.Success, log);
        // Not one step or draw while minimised.
        Assert.Equal(paused.Groups[1].Value, resumed.Groups[1].Value);
        Assert.Equal(paused.Groups[2].Value, resumed.Groups[2].Value);
        // Minimised a second time, SIGTERM still saves and quits.
        Assert.Equal(2, Minimised().Matches(log).Count);
        Assert.Contains("SIGTERM received: quitting", log);
        Assert.Contains("Store flushed", log);
        Assert.Empty(GameLog.Errors(log));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_front_or_not_every_second_of_game_time_pays_its_income(bool focused)
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        const float FrameTime = 0.25f; // a minute of game time in 240 steps

        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--frame-time", FrameTime.ToString(CultureInfo.InvariantCulture),
            "--frames", "260"], whileRunning: _ =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            XDo.Run("windowfocus", window);
            if (!focused)
            {
                GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
                XWindowState.Unfocus();
                GameLog.WaitFor(logPath, "Window unfocused", TimeSpan.FromSeconds(10));
            }
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        var (frames, drawn) = Frames(log);
        float seconds = frames * FrameTime;
        Assert.True(seconds >= 50, $"only {frames} frames of the game scene");
        double ticks = (StoredMoney(data.Path) - StartingCells) / IncomeAtStart;
        // Once per whole second of game time; the scene's first and last frame may each add or miss one.
        Assert.True(Math.Abs(ticks - MathF.Floor(seconds)) <= 1, $"{ticks} income ticks in {seconds} s of game time");
        // The creature turns every frame: in front every step is drawn, behind other windows far fewer.
        if (focused) Assert.True(drawn >= frames - 2, $"{drawn} of {frames} drawn in front");
        else Assert.True(drawn < frames * 0.6, $"{drawn} of {frames} drawn without the focus");
    }
}
