using System.Numerics;
using System.Text.RegularExpressions;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Tests.Support;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Tests;

/// <summary>
/// The tutorial, the settings panel's shadows switch and its language in the real program: what a new
/// player sees first, the creature's shadow on and off, and the HUD re-rendered in Russian on the spot.
/// </summary>
[Collection(WindowCollection.Name)]
public class SettingsAndGuidesTests
{
    // Centres on the canvas of the controls the tests press (the window opens at the canvas size).
    private static readonly Vector2 ShadowsToggle = new(790, 324), LanguageToggle = new(790, 486);
    // The tutorial's card (the same place for both screens), and the number of the second screen's gauge.
    private static readonly Rect Card = new(890, 414, 320, 130), Gauge = new(1172, 527, 36, 22);

    private static bool AmberInk((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 150 and < 220 && p.B < 120;
    private static bool Green((byte R, byte G, byte B, byte A) p) => p.G > 180 && p.R < 160;

    private static int Count(PngImage png, Rect r, Func<(byte R, byte G, byte B, byte A), bool> test) =>
        png.Count((int)r.x, (int)r.y, (int)r.width, (int)r.height, test);

    private static void Click(string window, Vector2 canvas) => XDo.ClickAt(window, canvas, settleMs: 120);

    private static void Terminate(System.Diagnostics.Process p) => GameProcess.Signal(p);

    /// <summary>Runs the game on the data folder, does <paramref name="steps"/> once it shows, and returns the F12 shots.</summary>
    private static PngImage[] Play(TempDir data, string lang, Action<string, Action> steps)
    {
        string logPath = data["cellwright.log"];
        // The log of an earlier run on the same folder goes on in the same file.
        int shots = 0, before = File.Exists(logPath) ? Regex.Matches(GameLog.Read(logPath), "Screenshot saved").Count : 0;
        var run = GameProcess.Run(["--lang", lang, "--seed", "7", "--data-dir", data.Path, "--frames", "100000"], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            Thread.Sleep(400);
            steps(window, () =>
            {
                XDo.Key(window, "F12", moveMouse: false);
                shots++;
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
                while (Regex.Matches(GameLog.Read(logPath), "Screenshot saved").Count < before + shots && DateTime.UtcNow < until) Thread.Sleep(50);
            });
            Terminate(p);
        });
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        Assert.Empty(GameLog.Errors(log));
        Assert.DoesNotContain("missing from the font atlas", log);
        var files = Directory.GetFiles(data["screenshots"], "cellwright-*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(shots, files.Length);
        // Kept for a look when asked for (the note's screenshots come from here).
        string? keep = Environment.GetEnvironmentVariable("CELLWRIGHT_TEST_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            for (int i = 0; i < files.Length; i++) File.Copy(files[i], Path.Combine(keep, $"{Path.GetFileName(data.Path)}-{lang}-{i + 1}.png"), true);
        }
        return files.Select(PngImage.Load).ToArray();
    }

    private static object? Stored(string dataDir, string key) => SavedStore.Value(dataDir, key);

    [Fact]
    public void A_fresh_data_folder_opens_on_the_tutorial_which_ends_with_the_first_purchase_and_does_not_come_back()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();

        var shots = Play(data, "en", (window, shoot) =>
        {
            shoot();
            for (int i = 0; i < 5; i++) Click(window, GameSceneLayout.CellFieldCentre);
            Thread.Sleep(300);
            shoot();
            Click(window, GameSceneLayout.ButtonCentre(0));
            Thread.Sleep(300);
            shoot();
        });

        Assert.True(Count(shots[0], Card, AmberInk) > 120, "no tutorial card on the first screen");
        Assert.True(Count(shots[0], Gauge, Green) < 5, "the first screen shows the second's gauge");
        // The first purchase ends the tutorial: a gauge of twenty purchases would never move, so none shows.
        Assert.True(Count(shots[1], Gauge, Green) < 5, "the second screen shows a gauge that nothing fills");
        Assert.True(Count(shots[1], Card, AmberInk) > 120, "no second tutorial card after five taps");
        Assert.True(Count(shots[2], Card, AmberInk) < 10, "the tutorial is still on after the first purchase");
        Assert.Equal(1L, Stored(data.Path, "Upgrade0_0_0"));

        // The next launch starts without it.
        foreach (var f in Directory.GetFiles(data["screenshots"])) File.Delete(f);
        var again = Play(data, "en", (_, shoot) => shoot());
        Assert.True(Count(again[0], Card, AmberInk) < 10, "the tutorial came back after the first purchase");
    }

    /// <summary>A save in which the first creature has all its parts, so there is a body to cast a shadow.</summary>
    private static void SeedBuiltCreature(TempDir data)
    {
        var store = PreferenceStore.Open(Path.Combine(data.Path, WorldGameLoop.StoreFileName), new EngineLog());
        var creature = GameSceneBuilder.ShippedContent(out _)!.Creatures[0];
        foreach (var g in creature.Groups)
            foreach (var r in g.Upgrades)
                store.SetInt(r.Key, r.MaxLevel);
        // Keep the creature still, so both pictures show it in the same pose.
        store.SetInt("Rotation_isOn", 0);
        store.Flush();
        store.Dispose();
    }

    // The ground under the creature, and what counts as shade on it against its unshaded tone.
    private static readonly Rect Ground = new(420, 420, 360, 140);

    private static bool Shade((byte R, byte G, byte B, byte A) p) => p.R < 12 && p.G < 34 && p.B < 40;

    [Fact]
    public void The_creature_casts_a_shadow_on_the_ground_with_the_shadows_switch_on_and_none_with_it_off()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        SeedBuiltCreature(data);

        var shots = Play(data, "en", (window, shoot) =>
        {
            shoot();
            XDo.Key(window, "Escape", moveMouse: false);
            Thread.Sleep(200);
            Click(window, ShadowsToggle);
            XDo.Key(window, "Escape", moveMouse: false);
            Thread.Sleep(300);
            shoot();
        });

        Assert.Equal(0L, Stored(data.Path, "Shadow_isOn"));
        int on = Count(shots[0], Ground, Shade), off = Count(shots[1], Ground, Shade);
        Assert.True(on > 800, $"only {on} shaded pixels on the ground with shadows on");
        Assert.True(off < on / 10, $"{off} shaded pixels with shadows off (against {on} with them on)");
    }

    [Fact]
    public void Choosing_Russian_in_the_settings_panel_re_renders_the_hud_in_Russian_without_a_restart()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        using var russian = new TempDir();

        var switched = Play(data, "en", (window, shoot) =>
        {
            shoot();
            XDo.Key(window, "Escape", moveMouse: false);
            Thread.Sleep(200);
            Click(window, LanguageToggle); // System -> Russian
            XDo.Key(window, "Escape", moveMouse: false);
            Thread.Sleep(300);
            shoot();
        });
        var reference = Play(russian, "ru", (_, shoot) => shoot());

        Assert.Equal(1L, Stored(data.Path, "Localization_type"));
        // The HUD's captions and the tabs: unlike the English start, and as drawn by a Russian start.
        foreach (var r in new[] { new Rect(612, 12, 140, 20), new Rect(790, 12, 140, 20), new Rect(1000, 27, 130, 30), new Rect(835, 92, 430, 50) })
        {
            int changed = Differ(switched[0], switched[1], r), fromRussian = Differ(switched[1], reference[0], r);
            Assert.True(changed > 40, $"the HUD at {r} did not change ({changed} pixels)");
            Assert.True(fromRussian < changed / 10, $"the HUD at {r} differs from a Russian start in {fromRussian} pixels");
        }
    }

    private static int Differ(PngImage a, PngImage b, Rect r)
    {
        int n = 0;
        for (int y = (int)r.y; y < r.y + r.height; y++)
            for (int x = (int)r.x; x < r.x + r.width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return n;
    }
}
