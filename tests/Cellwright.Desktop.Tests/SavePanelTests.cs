using System.Globalization;
using System.Numerics;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Tests.Support;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.UI;
using Rect = Cellwright.Platform.UI.Rect;

namespace Cellwright.Desktop.Tests;

/// <summary>The save a player carries: exported from the game's save panel, imported elsewhere, and offered back after damage.</summary>
[Collection(WindowCollection.Name)]
public class SavePanelTests
{
    private static void WriteSave(string dataDir, int crystals)
    {
        using var store = PreferenceStore.Open(Path.Combine(dataDir, WorldGameLoop.StoreFileName), new EngineLog());
        store.SetFloat("Money", 5_000_000f);
        store.SetInt("Crystals", crystals);
        store.SetInt("CatPatch", 0);
        store.SetInt("Creature1", 1);
        store.SetInt("CurrentCreature", 1);
        store.SetInt("Upgrade1_0_0", 5);
    }

    private static void Click(string window, Vector2 at)
    {
        var (x, y) = XDo.CanvasToWindow(window, at);
        XDo.Run("mousemove", "--window", window, x, y);
        Thread.Sleep(150);
        XDo.Run("mousedown", "1");
        Thread.Sleep(80);
        XDo.Run("mouseup", "1");
        Thread.Sleep(150);
    }

    private static void Signal(System.Diagnostics.Process p, string signal)
    {
        using var kill = System.Diagnostics.Process.Start("kill", [signal, p.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Pixels of a region that differ clearly between two screenshots.</summary>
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

    [Fact]
    public void A_save_exported_from_the_panel_and_imported_on_a_fresh_folder_shows_the_same_cells_and_creature()
    {
        GameProcess.RequireDisplay();
        using var a = new TempDir();
        using var b = new TempDir();
        WriteSave(a.Path, crystals: 77);
        string logA = a["cellwright.log"];

        var first = GameProcess.Run(["--data-dir", a.Path, "--seed", "3", "--frames", "100000"], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            GameLog.WaitFor(logA, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            Thread.Sleep(500);
            XDo.Key(window, "F12", moveMouse: false);
            GameLog.WaitFor(logA, "Screenshot saved", TimeSpan.FromSeconds(10));
            Click(window, SavePanelLayout.SaveButtonCentre);
            Click(window, SavePanelLayout.ExportButtonCentre);
            GameLog.WaitFor(logA, "Save exported to", TimeSpan.FromSeconds(10));
            Thread.Sleep(300);
            Signal(p, "-TERM");
        });
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Error}");
        string code = Assert.Single(Directory.GetFiles(a[SavePanel.ExportsFolder], "cellwright-save-*.txt"));

        var import = GameProcess.Run(["--data-dir", b.Path, "--import", code]);
        Assert.True(import.ExitCode == 0, $"exit code {import.ExitCode}\n{import.Error}");
        Assert.Contains("crystals 77", import.Output);

        var second = GameProcess.Run(["--data-dir", b.Path, "--seed", "3", "--frames", "150", "--screenshot", b["shot.png"]]);
        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}\n{second.Error}");

        var before = PngImage.Load(Assert.Single(Directory.GetFiles(a["screenshots"], "cellwright-*.png")));
        var after = PngImage.Load(b["shot.png"]);
        var crystals = new Rect(450, 16, 110, 52);
        foreach (var (name, r) in new[] { ("cells", GameSceneLayout.MoneyLabel), ("crystals", crystals), ("creature", GameSceneLayout.CreatureBlock) })
        {
            int differing = Differing(before, after, r);
            Assert.True(differing < r.width * r.height / 50, $"the {name} on the HUD differ in {differing} pixels");
        }
        // And they are not the fresh game's: a fresh folder shows other counters.
        using var fresh = new TempDir();
        var freshRun = GameProcess.Run(["--data-dir", fresh.Path, "--seed", "3", "--frames", "150", "--screenshot", fresh["shot.png"]]);
        Assert.Equal(0, freshRun.ExitCode);
        Assert.True(Differing(PngImage.Load(fresh["shot.png"]), after, crystals) > 50, "the imported crystals look like a fresh game's");
    }

    [Fact]
    public void After_a_damaged_store_the_next_start_offers_the_newest_backup_and_restores_it()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        WriteSave(data.Path, crystals: 31);
        using (var store = PreferenceStore.Open(data[WorldGameLoop.StoreFileName], new EngineLog()))
            Assert.NotNull(new BackupRing(data.Path, new EngineLog()).Take(store, DateTime.UtcNow.AddMinutes(-20)));
        File.WriteAllText(data[WorldGameLoop.StoreFileName], "a disk ate this save");
        string logPath = data["cellwright.log"];

        var run = GameProcess.Run(["--data-dir", data.Path, "--frames", "100000"], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            GameLog.WaitFor(logPath, "Recovery offered: backup 1 from 20 min ago", TimeSpan.FromSeconds(30));
            Thread.Sleep(500);
            XDo.Key(window, "F12", moveMouse: false);
            GameLog.WaitFor(logPath, "Screenshot saved", TimeSpan.FromSeconds(10));
            Click(window, SaveProblemSceneBuilder.RetryCentre);
            GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            Thread.Sleep(300);
            Signal(p, "-TERM");
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        Assert.Contains("Backup 1 restored", log);
        Assert.Single(Directory.GetFiles(data.Path, "prefs.db.corrupt-*"));
        using var restored = PreferenceStore.Open(data[WorldGameLoop.StoreFileName], new EngineLog());
        Assert.Equal(31, restored.GetInt("Crystals"));
        Assert.Equal(1, restored.GetInt("CurrentCreature"));
    }
}
