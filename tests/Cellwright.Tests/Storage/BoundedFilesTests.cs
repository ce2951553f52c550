/*
 * Checks that the log, the saves kept before an import and the exported save codes stay within
 * their limits, and that paths which are not plain files are passed over or refused. The limit
 * tests write more than is allowed and look at what is left. The others put a HostileFile in the
 * way and run the game's code on a background thread joined with a timeout, because opening a FIFO
 * can block for ever. Release then frees a stuck thread, and AssertUnchanged checks that the path
 * is still what it was.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.Tests.Scenes;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Storage;

/// <summary>Files the game keeps in its data folder stay within their bounds, and files that are not plain are passed over.</summary>
[Collection("World")]
public sealed class BoundedFilesTests
{
    private static readonly DateTime Start = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void The_log_moves_aside_to_one_older_file_once_it_reaches_its_bound()
    {
        using var folder = new StoreFolder();
        string path = folder.File("cellwright.log");
        using (var log = new EngineLog())
        {
            log.OpenFile(path);
            string line = new('x', 1000);
            // Each line adds at least 1000 bytes, so the total comes to about twice the bound and
            // the log has to move aside.
            for (int i = 0; i < 2 * EngineLog.MaxFileBytes / 1000; i++) log.Info(line);
        }
        // The slack of 1100 bytes is about one line, so the older file may stop one line short of
        // the bound.
        Assert.True(new FileInfo(path + ".1").Length >= EngineLog.MaxFileBytes - 1100);
        Assert.True(new FileInfo(path).Length < EngineLog.MaxFileBytes);
        Assert.Equal(2, Directory.GetFiles(folder.Dir, "cellwright.log*").Length);
    }

    [Fact]
    public void Saves_kept_before_imports_keep_the_newest_and_never_the_one_just_kept_even_with_the_clock_moved_back()
    {
        using var folder = new StoreFolder();
        using var log = new EngineLog();
        using var store = PreferenceStore.Open(folder.File(), log);
        var ring = new BackupRing(folder.Dir, log);
        Directory.CreateDirectory(ring.Folder);
        // Starts with "before-" like the kept saves but ends in .txt, so clearing by the prefix
        // alone would delete it.
        string mine = Path.Combine(ring.Folder, "before-mine.txt");
        File.WriteAllText(mine, "a player's note");

        var kept = new List<string>();
        for (int i = 0; i < BackupRing.MaxKept + 3; i++)
        {
            store.SetInt("n", i);
            // The last one is stamped years back, as after the clock was moved.
            kept.Add(ring.KeepBefore(store, "import", i == BackupRing.MaxKept + 2 ? Start.AddYears(-5) : Start.AddMinutes(i)));
        }

        var left = Directory.GetFiles(ring.Folder, "before-*.db").Order().ToArray();
        // TakeLast goes by the order of the calls, not by the stamps: the last save is dated years
        // before the others and must still be here. Both sides are sorted, since GetFiles promises
        // no order.
        Assert.Equal(kept.TakeLast(BackupRing.MaxKept).Order(), left);
        Assert.True(File.Exists(mine));
    }

    [Fact]
    public void The_ring_passes_over_slots_that_are_not_plain_files_without_blocking_and_never_writes_them()
    {
        using var folder = new StoreFolder();
        using var log = new EngineLog();
        using var store = PreferenceStore.Open(folder.File(), log);
        var ring = new BackupRing(folder.Dir, log);
        string victim = folder.File("victim.txt");
        // The four kinds fill slots 1 to 4 (slots count from 1, hence i + 1), which leaves only
        // slot 5 for the ring to write.
        var hostile = new[] { Hostile.Fifo, Hostile.Link, Hostile.Folder, Hostile.Device }
            .Select((kind, i) => HostileFile.Make(ring.SlotPath(i + 1), kind, victim)).ToList();

        BackupSlot?[] taken = new BackupSlot?[3];
        var thread = new Thread(() =>
        {
            for (int i = 0; i < taken.Length; i++)
            {
                store.SetInt("n", i);
                taken[i] = ring.Take(store, Start.AddMinutes(i));
            }
        }) { IsBackground = true };
        thread.Start();
        try
        {
            Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the ring is stuck on a slot that is not a plain file");
        }
        finally
        {
            // Runs after a timeout too, so a thread waiting on the FIFO is let go before the test
            // ends.
            hostile.ForEach(h => h.Release());
        }

        // All three copies go to slot 5, each over the one before, so the list below has a single
        // entry holding the last number, 2.
        Assert.All(taken, t => Assert.Equal(5, t?.Number));
        Assert.Equal(2, Assert.Single(ring.List()).Entries.Single(e => e.Key == "n").Int);
        hostile.ForEach(h => h.AssertUnchanged());
        Assert.Contains(log.Entries, e => e.Message.Contains("is a FIFO (named pipe), not a plain file; not offered", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Hostile.Fifo, "No save code file in")]
    [InlineData(Hostile.Device, "No save code file in")]
    [InlineData(Hostile.Folder, "No save code file in")]
    [InlineData(Hostile.Huge, "is too large to be a save code")]
    public void From_file_passes_over_what_is_not_a_plain_file_in_exports_and_refuses_a_huge_one(Hostile kind, string said)
    {
        using var folder = new StoreFolder();
        string exports = Path.Combine(folder.Dir, Cellwright.UI.SavePanel.ExportsFolder);
        var hostile = HostileFile.Make(Path.Combine(exports, "newest.txt"), kind, folder.File("victim"));
        using var s = new GameSceneHost(dataDirectory: folder.Dir);
        s.Host.Tap(GamePaths.HUD.SaveButton);

        // IsBackground lets the test process exit even if the tap never returns.
        var thread = new Thread(() => s.Host.Tap(GamePaths.SavePanel.Panel.Fromfile)) { IsBackground = true };
        thread.Start();
        try
        {
            Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "From file is stuck on " + kind);
        }
        finally
        {
            hostile.Release();
        }

        // A FIFO, device or folder is skipped as if the exports folder were empty. The huge file
        // is a regular one, so it is picked and then refused for its size.
        Assert.Contains(said, s.Text(GamePaths.SavePanel.Panel.Status));
        hostile.AssertUnchanged();
    }

    [Fact]
    public void The_panel_keeps_its_newest_exports_and_never_a_file_the_player_put_there()
    {
        using var folder = new StoreFolder();
        string exports = Path.Combine(folder.Dir, Cellwright.UI.SavePanel.ExportsFolder);
        Directory.CreateDirectory(exports);
        var old = new List<string>();
        // File names and write times rise together, so both agree on which export is newest: i =
        // 12 gives "cellwright-save-20260101-000002.txt", dated 88 days before Start.
        for (int i = 0; i < Cellwright.UI.SavePanel.MaxExports + 5; i++)
        {
            string path = Path.Combine(exports, $"cellwright-save-2026010{i / 10}-0000{i % 10:00}.txt");
            File.WriteAllText(path, "old");
            File.SetLastWriteTimeUtc(path, Start.AddDays(-100 + i));
            old.Add(path);
        }
        string mine = Path.Combine(exports, "my-save.txt");
        File.WriteAllText(mine, "mine");
        // Older than every export, so clearing by age alone would delete it first.
        File.SetLastWriteTimeUtc(mine, Start.AddYears(-3));

        using var s = new GameSceneHost(dataDirectory: folder.Dir);
        s.Host.Tap(GamePaths.HUD.SaveButton);
        s.Host.Tap(GamePaths.SavePanel.Panel.Export);

        var left = Directory.GetFiles(exports, "cellwright-save-*.txt");
        // MaxExports + 5 old files and the new one are six too many, so the six oldest must go.
        Assert.Equal(Cellwright.UI.SavePanel.MaxExports, left.Length);
        // The new export and the newest 19 before it.
        Assert.Equal(old.TakeLast(Cellwright.UI.SavePanel.MaxExports - 1).Order(), left.Intersect(old).Order());
        Assert.True(File.Exists(mine));
    }
}
