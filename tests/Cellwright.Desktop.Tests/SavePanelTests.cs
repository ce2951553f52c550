/*
 * Plays the save panel and the damaged-save screen in the real program, with clicks at canvas
 * positions. A test seeds a temporary folder, starts the game through GameProcess.Run and, in the
 * whileRunning callback, waits for a log line before it goes on to the next step. The callback
 * ends the game with a signal, and exit code 0 is required afterwards. Then the log, the
 * screenshots and the reopened store are checked. The window is found by its title, so the two
 * classes share one test collection, which keeps their tests from running at the same time.
 */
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
        // Closed on return, because the game that opens this folder next is a separate process.
        using var store = PreferenceStore.Open(Path.Combine(dataDir, WorldGameLoop.StoreFileName), new EngineLog());
        store.SetFloat("Money", 5_000_000f);
        store.SetInt("Crystals", crystals);
        store.SetInt("CatPatch", 0);
        store.SetInt("Creature1", 1);
        store.SetInt("CurrentCreature", 1);
        // No levels bought: the base income alone doesn't move "5.00M" in the seconds between the two screens.
    }

    private static void Click(string window, Vector2 at) => XDo.ClickAt(window, at, settleMs: 150);

    private static void Signal(System.Diagnostics.Process p, string signal) => GameProcess.Signal(p, signal);

    /// <summary>Pixels of a region that differ clearly between two screenshots.</summary>
    private static int Differing(PngImage a, PngImage b, Rect r)
    {
        // The right and bottom edges are left out, so a region of 110 by 52 covers 5720 pixels.
        int n = 0;
        for (int y = (int)r.y; y < (int)r.yMax; y++)
            for (int x = (int)r.x; x < (int)r.xMax; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                // The three colour distances are added up and alpha is ignored. A shift of 20 in
                // each channel gives exactly 60 and does not count; 21 in each gives 63 and does.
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

        // The frame count is a ceiling far beyond what the steps need; the signal at the end of
        // the callback is what stops the game.
        var first = GameProcess.Run(["--data-dir", a.Path, "--seed", "3", "--frames", "100000"], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            GameLog.WaitFor(logA, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            Thread.Sleep(500);
            // The picture is taken before the save panel opens, so that the panel doesn't cover
            // the HUD compared later. Waiting for the log line keeps the next click from landing
            // before the shot is done.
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

        // The second folder holds no save yet, so the import has to work without one to replace.
        var import = GameProcess.Run(["--data-dir", b.Path, "--import", code]);
        Assert.True(import.ExitCode == 0, $"exit code {import.ExitCode}\n{import.Error}");
        Assert.Contains("crystals 77", import.Output);

        // Uses the same seed as the first run, so that the two pictures can be compared region by
        // region.
        var second = GameProcess.Run(["--data-dir", b.Path, "--seed", "3", "--frames", "150", "--screenshot", b["shot.png"]]);
        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}\n{second.Error}");

        var before = PngImage.Load(Assert.Single(Directory.GetFiles(a["screenshots"], "cellwright-*.png")));
        var after = PngImage.Load(b["shot.png"]);
        var crystals = new Rect(450, 16, 110, 52);
        foreach (var (name, r) in new[] { ("cells", GameSceneLayout.MoneyLabel), ("crystals", crystals), ("creature", GameSceneLayout.CreatureBlock) })
        {
            int differing = Differing(before, after, r);

            // Up to 2 percent of a region may differ, which for the 110 by 52 crystals region
            // means at most 114 pixels.
            Assert.True(differing < r.width * r.height / 50, $"the {name} on the HUD differ in {differing} pixels");
        }
        // And they are not the fresh game's: a fresh folder shows other counters.
        using var fresh = new TempDir();
        var freshRun = GameProcess.Run(["--data-dir", fresh.Path, "--seed", "3", "--frames", "150", "--screenshot", fresh["shot.png"]]);
        Assert.Equal(0, freshRun.ExitCode);
        // Guards the comparison above: if the region missed the counter and showed plain
        // background, both pictures would agree there whatever the import did.
        Assert.True(Differing(PngImage.Load(fresh["shot.png"]), after, crystals) > 50, "the imported crystals look like a fresh game's");
    }

    [Fact]
    public void After_a_damaged_store_the_next_start_offers_the_newest_backup_and_restores_it()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        WriteSave(data.Path, crystals: 31);
        // The backup has to be taken and the store closed before the file is overwritten below.
        // The stamp of 20 minutes ago is what the log line "from 20 min ago" is matched against.
        using (var store = PreferenceStore.Open(data[WorldGameLoop.StoreFileName], new EngineLog()))
            Assert.NotNull(new BackupRing(data.Path, new EngineLog()).Take(store, DateTime.UtcNow.AddMinutes(-20)));
        // One row of the backup is itself damaged: it is left out, and the restore says so.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={data["backups/prefs-1.db"]};Pooling=False"))
        {
            db.Open();
            using var edit = db.CreateCommand();
            edit.CommandText = "UPDATE prefs SET value = 'plenty' WHERE key = 'CatPatch'";
            Assert.Equal(1, edit.ExecuteNonQuery());
        }
        // Replaces the whole store with plain text, so no row can be read from it and the values
        // checked at the end can come from the backup alone.
        File.WriteAllText(data[WorldGameLoop.StoreFileName], "a disk ate this save");
        string logPath = data["cellwright.log"];

        var run = GameProcess.Run(["--data-dir", data.Path, "--frames", "100000"], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            GameLog.WaitFor(logPath, "Recovery offered: backup 1 from 20 min ago", TimeSpan.FromSeconds(30));
            Thread.Sleep(500);
            XDo.Key(window, "F12", moveMouse: false);
            GameLog.WaitFor(logPath, "Screenshot saved", TimeSpan.FromSeconds(10));
            // This click accepts the offered backup. The game scene must then appear in the same
            // run, without a restart.
            Click(window, SaveProblemSceneBuilder.RetryCentre);
            GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            Thread.Sleep(300);
            Signal(p, "-TERM");
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        Assert.Contains("Backup 1 restored", log);
        Assert.Contains("without the keys that can't be read: CatPatch", log);
        Assert.Contains("Backup 1 was restored without 1 row(s) it could not read: CatPatch", log);
        // The unreadable file must be set aside under a new name and not deleted, and this must
        // happen exactly once.
        Assert.Single(Directory.GetFiles(data.Path, "prefs.db.corrupt-*"));
        using var restored = PreferenceStore.Open(data[WorldGameLoop.StoreFileName], new EngineLog());
        // The row that could not be read costs the player that key and no more: the crystals and
        // the creature still come back from the backup.
        Assert.Equal(31, restored.GetInt("Crystals"));
        Assert.Equal(1, restored.GetInt("CurrentCreature"));
    }
}

/// <summary>Restoring a backup and importing a code from inside the game, each after a confirmation.</summary>
[Collection(WindowCollection.Name)]
public class SavePanelSwapTests
{
    private static void Click(string window, Vector2 at) => XDo.ClickAt(window, at, settleMs: 200);

    /// <summary>
    /// Counts lines, not occurrences: a line that holds the fragment twice adds one.
    /// </summary>
    private static int Count(string log, string fragment) =>
        log.Split('\n').Count(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Waits until the fragment stands on at least the given number of lines, and fails with the
    /// whole log after 30 seconds. A count is needed because the scene is drawn anew after each
    /// swap and logs the same line again, so a wait for its mere presence would return at once on
    /// the earlier one.
    /// </summary>
    private static void WaitForCount(string path, string fragment, int count)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (Count(GameLog.Read(path), fragment) < count)
        {
            Assert.True(DateTime.UtcNow < until, $"the log never said \"{fragment}\" {count} times:\n{GameLog.Read(path)}");
            Thread.Sleep(50);
        }
    }

    private static void Save(string dataDir, int crystals, int creature)
    {
        using var store = PreferenceStore.Open(Path.Combine(dataDir, WorldGameLoop.StoreFileName), new EngineLog());
        store.SetFloat("Money", 20_000f);
        store.SetInt("Crystals", crystals);
        store.SetInt("CatPatch", 0);
        store.SetInt("Creature1", creature == 1 ? 1 : 0);
        store.SetInt("CurrentCreature", creature);
    }

    [Fact]
    public void A_backup_and_then_a_code_file_replace_the_running_save_after_a_confirmation()
    {
        GameProcess.RequireDisplay();
        using var other = new TempDir();
        using var data = new TempDir();
        Save(other.Path, crystals: 77, creature: 1);
        // The code is written straight into the exports folder of the save under test, where the
        // panel's file button finds it later.
        var export = GameProcess.Run(["--data-dir", other.Path, "--export", data[$"{SavePanel.ExportsFolder}/brought.txt"]]);
        Assert.True(export.ExitCode == 0, export.Error);
        // The three saves are told apart by their crystals. 55 goes into the backup and 5 becomes
        // the running save, while 77 waits in the code file, so the game should pass from 5 to 55
        // to 77.
        Save(data.Path, crystals: 55, creature: 0);
        using (var store = PreferenceStore.Open(data[WorldGameLoop.StoreFileName], new EngineLog()))
            new BackupRing(data.Path, new EngineLog()).Take(store, DateTime.UtcNow.AddMinutes(-3));
        Save(data.Path, crystals: 5, creature: 0);
        string logPath = data["cellwright.log"];
        string drawn = $"Scene '{GameSceneBuilder.SceneName}' first drawn";

        var run = GameProcess.Run(["--data-dir", data.Path, "--frames", "100000"], whileRunning: p =>
        {
            string window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
            WaitForCount(logPath, drawn, 1);
            Thread.Sleep(500);
            Click(window, SavePanelLayout.SaveButtonCentre);
            Click(window, SavePanelLayout.RestoreButton(0));
            // The check is logged before the question is answered, so the confirming click is held
            // back until then.
            WaitForCount(logPath, "Save restore checked", 1);
            Click(window, SavePanelLayout.ConfirmCentre);
            WaitForCount(logPath, "Save restore done", 1);
            // The second drawing shows that the restored save is on screen. Clicking the save
            // button sooner could hit the scene that is being replaced.
            WaitForCount(logPath, drawn, 2);
            Thread.Sleep(500);
            Click(window, SavePanelLayout.SaveButtonCentre);
            Click(window, SavePanelLayout.FromFileCentre);
            WaitForCount(logPath, "Save import checked", 1);
            Click(window, SavePanelLayout.ConfirmCentre);
            WaitForCount(logPath, "Save import done", 1);
            WaitForCount(logPath, drawn, 3);
            Thread.Sleep(300);
            GameProcess.Signal(p);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        string log = GameLog.Read(logPath);
        Assert.Contains("crystals 55", log); // what the restore question showed
        Assert.Contains("crystals 77", log); // and the import's
        Assert.Empty(GameLog.Errors(log));
        using (var store = PreferenceStore.Open(data[WorldGameLoop.StoreFileName], new EngineLog()))
        {
            Assert.Equal(77, store.GetInt("Crystals"));
            Assert.Equal(1, store.GetInt("CurrentCreature"));
        }
        // The kept copies trace the two swaps: the restore put away the 5 it replaced, and the
        // import put away the 55 that the restore had just brought in.
        string keptBeforeRestore = Assert.Single(Directory.GetFiles(data["backups"], "before-restore-*.db"));
        using (var kept = PreferenceStore.Open(keptBeforeRestore, new EngineLog())) Assert.Equal(5, kept.GetInt("Crystals"));
        string keptBeforeImport = Assert.Single(Directory.GetFiles(data["backups"], "before-import-*.db"));
        using (var kept = PreferenceStore.Open(keptBeforeImport, new EngineLog())) Assert.Equal(55, kept.GetInt("Crystals"));
    }
}
