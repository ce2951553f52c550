/*
 * Checks what opening a store does with files it can't use and with files a kill left behind. The
 * main theory takes each fixture in BadStores, lets it write bad files at the store's path, opens
 * the store there, and expects an empty working store beside the old files, renamed as a set.
 * Another test makes the new name collide with names already taken. The last one copies a live
 * store's files between flushes and expects the flushed values back with nothing moved aside.
 */
using System.Text.RegularExpressions;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;

namespace Cellwright.Tests.Storage;

public sealed partial class StoreRecoveryTests
{
    /// <summary>
    /// Used by the schema version fixture, so that its prefs table is well formed and only the
    /// version in meta is out of place.
    /// </summary>
    private const string Prefs = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value NOT NULL)";

    /// <summary>Each fixture leaves a bad store (and maybe its -wal and -shm) at the path it is given.</summary>
    private static readonly Dictionary<string, Action<string>> BadStores = new()
    {
        ["random bytes"] = path => File.WriteAllBytes(path, RandomBytes(3000, seed: 1)),
        ["a short text file"] = path => File.WriteAllText(path, "not a database\n"),
        ["a truncated store"] = path =>
        {
            // The store is over 60,000 characters of values, so the first half keeps SQLite's
            // header but loses pages that the header counts.
            byte[] whole = RealStoreBytes(path);
            File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
        },
        ["a truncated store with the -wal a kill left"] = path =>
        {
            // Builds a whole store first, then moves it to another name, where it can be reopened
            // to get a journal.
            RealStoreBytes(path);
            string live = path + ".live";
            File.Move(path, live);
            using (var store = PreferenceStore.Open(live, new EngineLog()))
            {
                store.SetInt("later", 1);
                store.Flush();
                // Copied while the store is still open, because closing it folds the journal into
                // the database and the -wal would be gone.
                foreach (string suffix in (string[])["", "-wal", "-shm"]) File.Copy(live + suffix, path + suffix);
            }
            File.Delete(live);
            // Only the database is cut; its -wal stays whole beside it.
            byte[] whole = File.ReadAllBytes(path);
            File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
        },
        ["random bytes with a -wal and -shm"] = path =>
        {
            File.WriteAllBytes(path, RandomBytes(5000, seed: 2));
            File.WriteAllBytes(path + "-wal", RandomBytes(9000, seed: 3));
            File.WriteAllBytes(path + "-shm", RandomBytes(32768, seed: 4));
        },
        ["a journal left without its database"] = path =>
        {
            string other = path + ".other";
            using (var store = PreferenceStore.Open(other, new EngineLog()))
            {
                store.SetInt("a", 1);
                store.Flush();
                // Only the journal goes to the store's path, so no database file exists there when
                // the test opens it.
                File.Copy(other + "-wal", path + "-wal");
            }
            File.Delete(other);
        },
        ["an empty file beside a -wal"] = path =>
        {
            // SQLite takes a file of zero length as an empty database, so it is the journal beside
            // it that sets this case apart from a new store.
            File.WriteAllBytes(path, []);
            File.WriteAllBytes(path + "-wal", RandomBytes(4000, seed: 6));
        },
        ["a prefs table of other columns"] = path =>
            StoreFolder.Execute(path, "CREATE TABLE prefs (name TEXT, amount INTEGER); INSERT INTO prefs VALUES ('coins', 5)"),
        ["another program's database"] = path =>
            StoreFolder.Execute(path, "CREATE TABLE scores (who TEXT, points INTEGER); INSERT INTO scores VALUES ('me', 5)"),
        ["an unknown schema version"] = path =>
            StoreFolder.Execute(path, $"{Prefs}; CREATE TABLE meta (key TEXT PRIMARY KEY NOT NULL, value NOT NULL); INSERT INTO meta VALUES ('schema', 'beta')"),
    };

    /// <summary>
    /// The theory passes names and the test looks the fixture up, so an entry added to BadStores is
    /// run without any other change.
    /// </summary>
    public static TheoryData<string> BadStoreNames() => new(BadStores.Keys);

    [Theory, MemberData(nameof(BadStoreNames))]
    public void A_bad_store_is_moved_aside_whole_and_a_fresh_one_opens(string fixture)
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        BadStores[fixture](path);
        // Read before the store is opened, since opening renames these files.
        var originals = Directory.GetFiles(folder.Dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        // Without files to compare, the loop below would pass without checking anything.
        Assert.NotEmpty(originals);
        using var log = new EngineLog();

        using (var store = PreferenceStore.Open(path, log))
        {
            Assert.Equal(0, store.Count);
            // Not flushed here: closing the store saves it, and the reopening at the end relies on
            // that.
            store.SetInt("fresh", 1);
        }

        // Every file is kept; the -shm is SQLite's scratch index, which even a read-only look may rebuild.
        string[] aside = Directory.GetFiles(folder.Dir, "prefs.db.corrupt-*");
        // Group 1 drops a trailing -wal or -shm, so the names of one set reduce to a single base.
        // Two bases would mean that a database and its journal were parted, and SQLite pairs them
        // by name.
        string asideBase = Assert.Single(aside.Select(a => AsideName().Match(Path.GetFileName(a))).Select(m => m.Groups[1].Value).Distinct());
        foreach (var (name, bytes) in originals)
        {
            // Turns "prefs.db-wal" into "-wal" and "prefs.db" into an empty suffix.
            string suffix = name["prefs.db".Length..];
            string kept = Path.Combine(folder.Dir, asideBase + suffix);
            Assert.True(File.Exists(kept), $"{name} was not kept as {kept}");
            if (suffix != "-shm") Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(kept)), $"{kept} differs from {name}");
        }
        // The space after the path matters: the new name begins with the same path, so without it
        // that name alone would satisfy this condition.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error
                                          && e.Message.Contains(path + " ", StringComparison.Ordinal)
                                          && e.Message.Contains(Path.Combine(folder.Dir, asideBase), StringComparison.Ordinal));

        // The first opening logged an error as expected; only what the second one logs should
        // count.
        log.Clear();
        using (var reopened = PreferenceStore.Open(path, log))
            Assert.Equal(1, reopened.GetInt("fresh"));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The new name is only precise to the second, so files for this second and the next two make a
    /// clash certain unless the opening is delayed beyond them.
    /// </summary>
    [Fact]
    public void A_moved_aside_store_never_replaces_an_earlier_one()
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        // Earlier bad stores named for this second and the next few.
        var earlier = Enumerable.Range(0, 3)
            .Select(s => $"{path}.corrupt-{DateTime.Now.AddSeconds(s):yyyyMMdd-HHmmss}")
            .ToList();
        // Each file holds its own path, so a file that was overwritten or swapped with another
        // shows.
        foreach (string e in earlier) File.WriteAllText(e, "earlier " + e);
        byte[] garbage = RandomBytes(2000, seed: 5);
        File.WriteAllBytes(path, garbage);

        using (PreferenceStore.Open(path, new EngineLog())) { }

        foreach (string e in earlier) Assert.Equal("earlier " + e, File.ReadAllText(e));
        // Four files match the pattern, and exactly one must hold the garbage.
        Assert.Single(Directory.GetFiles(folder.Dir, "prefs.db.corrupt-*"), f => File.ReadAllBytes(f).SequenceEqual(garbage));
    }

    [Fact]
    public void A_store_left_by_a_killed_process_opens_with_every_flushed_value()
    {
        using var folder = new StoreFolder();
        string live = folder.File("live.db");
        string left = folder.File("left.db");
        using (var store = PreferenceStore.Open(live, new EngineLog()))
        {
            for (int i = 0; i < 200; i++) store.SetInt($"k{i}", i);
            store.SetString("name", "Клетка");
            store.Flush();
            // Puts a second version of k0 in a later commit, so reading the files back must give
            // the newest one.
            store.SetInt("k0", -1);
            store.Flush();
            store.SetInt("unflushed", 1);
            // The files as they are at this instant, as a kill would leave them.
            foreach (string suffix in (string[])["", "-wal", "-shm"]) File.Copy(live + suffix, left + suffix);
        }
        // An empty journal would mean the values were already in the database file, and recovery
        // from the -wal would go untested.
        Assert.True(new FileInfo(left + "-wal").Length > 0);

        using var log = new EngineLog();
        using (var store = PreferenceStore.Open(left, log))
        {
            // 200 numbered keys and the name; the unflushed key would make it 202.
            Assert.Equal(201, store.Count);
            Assert.Equal(-1, store.GetInt("k0"));
            Assert.Equal(199, store.GetInt("k199"));
            Assert.Equal("Клетка", store.GetString("name"));
            Assert.False(store.HasKey("unflushed"));
        }
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Empty(Directory.GetFiles(folder.Dir, "*corrupt*"));
    }

    /// <summary>
    /// A fixed seed gives the same bytes on every run, so a failing fixture can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The bytes of a real, closed store of a few hundred keys, written at the path.</summary>
    private static byte[] RealStoreBytes(string path)
    {
        using (var store = PreferenceStore.Open(path, new EngineLog()))
            for (int i = 0; i < 300; i++) store.SetString($"key {i}", new string((char)('a' + i % 26), 200));
        Assert.False(File.Exists(path + "-wal")); // closing folded the journal into the file
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// The optional digits after the time allow a counter on a name that was taken. They can't
    /// swallow "-wal" or "-shm", which stay outside group 1.
    /// </summary>
    [GeneratedRegex(@"^(prefs\.db\.corrupt-\d{8}-\d{6}(?:-\d+)?)(?:-wal|-shm)?$")]
    private static partial Regex AsideName();
}
