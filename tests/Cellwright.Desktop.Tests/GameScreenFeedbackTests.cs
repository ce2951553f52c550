using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Tests.Support;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Tests;

// What the game screen shows in answer to the player: fireworks, refusals over popups, the keys, the
// hide-GUI mode. Set CELLWRIGHT_TEST_SHOTS to a folder to keep the screenshots these tests take.
public partial class GameScreenTests
{
    private static void Save(string dataDir, Action<PreferenceStore> fill)
    {
        using var store = PreferenceStore.Open(Path.Combine(dataDir, WorldGameLoop.StoreFileName), new EngineLog());
        fill(store);
        store.Flush();
    }

    /// <summary>Presses F12 and waits until the game has written the screenshot; returns its path.</summary>
    private static string Screenshot(string window, string logPath, string keep)
    {
        int before = Regex.Matches(GameLog.Read(logPath), "Screenshot saved").Count;
        XDo.Key(window, "F12", moveMouse: false);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < until)
        {
            var saved = Regex.Matches(GameLog.Read(logPath), @"Screenshot saved to (\S+\.png)");
            if (saved.Count > before)
            {
                string path = saved[^1].Groups[1].Value;
                if (Environment.GetEnvironmentVariable("CELLWRIGHT_TEST_SHOTS") is { Length: > 0 } dir)
                {
                    Directory.CreateDirectory(dir);
                    File.Copy(path, Path.Combine(dir, keep + ".png"), overwrite: true);
                }
                return path;
            }
            Thread.Sleep(30);
        }
        Assert.Fail("no screenshot was saved");
        return "";
    }

    private static void Start(string logPath, out string window)
    {
        window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
        GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
        Thread.Sleep(400);
    }

    // A spark's glow: gold, amber or its white-hot core. Nothing else shows this bright above the creature.
    private static bool Spark((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 190;

    [Fact]
    public void Completing_a_record_sets_off_fireworks_with_sparks_a_player_sees()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        var record = GameSceneBuilder.ShippedContent(out _)!.Creatures[0].Groups[0].Upgrades[0];
        Save(data.Path, s =>
        {
            s.SetInt(record.Key, record.MaxLevel - 1);
            s.SetFloat("Money", 1e6f);
        });

        string before = "", after = "";
        // Half-speed steps: the burst spreads within a fraction of a second, and the capture after the
        // click takes a few hundred milliseconds of xdotool; a game that steps 60 times a second would
        // otherwise have thrown the sparks out of the box by then.
        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--frames", "100000", "--frame-time", "0.008"], whileRunning: p =>
        {
            Start(logPath, out var window);
            MoveTo(window, GameSceneLayout.ButtonCentre(0));
            before = Screenshot(window, logPath, "fireworks-before");
            Click();
            after = Screenshot(window, logPath, "fireworks");
            Terminate(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        Assert.Equal((long)record.MaxLevel, Stored(data.Path, record.Key));
        // Around the top burst, above the crystals that fly from the middle of the view.
        var burst = new Rect(GameSceneLayout.ViewCentre.X - 80, 220, 160, 125);
        int sparks = Count(PngImage.Load(after), burst, Spark), baseline = Count(PngImage.Load(before), burst, Spark);
        Assert.True(baseline < 20, $"{baseline} bright pixels before the purchase");
        Assert.True(sparks > 150, $"only {sparks} spark pixels round the burst");
    }

    [Fact]
    public void A_refusal_shows_over_the_popup_and_the_dimmed_screen_behind_it()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        // The first creature's third tab complete: the second creature is up for purchase, at more cells than we have.
        var gate = GameSceneBuilder.ShippedContent(out _)!.Creatures[0].Groups[2].Upgrades[^1];
        Save(data.Path, s => s.SetInt(gate.Key, gate.MaxLevel));

        string shot = "";
        // Half-speed steps, so that the capture after the click lands while the fading refusal is still full red.
        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--frames", "100000", "--frame-time", "0.008"], whileRunning: p =>
        {
            Start(logPath, out var window);
            MoveTo(window, GameSceneLayout.CreatureBlockCentre);
            Click();
            MoveTo(window, GameSceneLayout.CreatureListEntryCentre(1, GameSceneBuilder.ShippedContent(out _)!.Creatures.Count)); // the second creature's card in the list
            Click();
            MoveTo(window, new Vector2(500, 430)); // its purchase for cells
            Click();
            shot = Screenshot(window, logPath, "refusal-over-popup");
            Terminate(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        var png = PngImage.Load(shot);
        // The popup is up: its card's light panel behind the purchase buttons.
        Assert.True(Count(png, new Rect(360, 200, 560, 40), p => p.G > 50 && p.B > 55) > 5000, "the purchase popup is not open");
        // "Not enough cells" in its full red by the panel, not darkened by the popup's backdrop.
        int red = Count(png, new Rect(880, 520, 340, 100), p => p.R > 200 && p.G < 150 && p.B < 140);
        Assert.True(red > 150, $"only {red} pixels of the refusal's red over the dimmed screen");
    }

    [Fact]
    public void A_key_pressed_and_released_inside_one_frame_still_switches_the_tab_and_hiding_the_gui_leaves_the_creature()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];
        string tabs = "", hidden = "";
        // Frames of a quarter of a second, as on a slow software-rendered machine.
        var slow = new Dictionary<string, string> { [DesktopHost.FrameDelayVariable] = "250" };
        var run = GameProcess.Run(["--seed", "7", "--data-dir", data.Path, "--frames", "100000"], environment: slow, whileRunning: p =>
        {
            Start(logPath, out var window);
            XDo.Run("windowfocus", window);
            XDo.Run("mousemove", "--window", window, "640", "360");
            // Both events back to back, well inside one frame: the next input poll finds the key up again.
            XDo.Run("keydown", "--delay", "0", "3", "keyup", "--delay", "0", "3");
            Thread.Sleep(800);
            tabs = Screenshot(window, logPath, "tab-key");
            MoveTo(window, new Vector2(1215, GameSceneLayout.TopBarY)); // Hide
            // Held across frames: raylib keeps no queue of mouse presses, so a click inside one frame is lost.
            XDo.Run("mousedown", "1");
            Thread.Sleep(600);
            XDo.Run("mouseup", "1");
            Thread.Sleep(800);
            hidden = Screenshot(window, logPath, "hide-gui");
            Terminate(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        var png = PngImage.Load(tabs);
        // The active tab carries the cyan bar along its foot.
        bool Bar((byte R, byte G, byte B, byte A) p) => p.R < 120 && p.G > 190 && p.B > 200;
        int Foot(int t) => Count(png, new Rect(GameSceneLayout.TabCentre(t).X - 40, GameSceneLayout.TabY + 18, 80, 10), Bar);
        Assert.True(Foot(2) > 100 && Foot(0) < 20, $"tab bars: first {Foot(0)}, third {Foot(2)} pixels");

        var gone = PngImage.Load(hidden);
        Assert.True(Count(gone, GameSceneLayout.CellField, p => p.G > 180 && p.R < 170) < 500, "the cell field still shows with the GUI hidden");
        Assert.True(Count(gone, GameSceneLayout.Panel, Light) < 100, "the panel still shows with the GUI hidden");
        Assert.True(Count(gone, CreatureView, Ghost) > 1500, "the creature is gone too");
    }
}
