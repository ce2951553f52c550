/*
 * Puts real obstacles in the way of a PreferenceStore: a lock held while it opens, a trigger that
 * makes its updates fail, and a second connection that holds the write lock. Each test raises the
 * obstacle, checks what the store reports, removes it, and expects a later TryLoad or Flush to
 * succeed. The final contents are read from the file by a separate query, so values held only in
 * memory can't pass for saved ones.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Cellwright.Tests.Storage;

/// <summary>A save that can't be read is never written; a save that can't be written is retried and recovers.</summary>
public sealed class StoreAvailabilityTests
{
    /// <summary>
    /// Keyed by file name without the folder, so two snapshots can be matched and a changed file
    /// named.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>Another connection that holds the whole file, as a second program with an exclusive lock does.</summary>
    private static SqliteConnection HoldExclusively(string path)
    {
        SqliteConnection db = StoreFolder.Raw(path);
        using SqliteCommand c = db.CreateCommand();
        // In WAL mode BEGIN EXCLUSIVE by itself still lets others read, so the locking mode is
        // needed to shut out readers too. The lock lasts until the returned connection is
        // disposed.
        c.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; SELECT count(*) FROM prefs;";
        c.ExecuteScalar();
        return db;
    }

    [Fact]
    public void A_store_locked_at_open_is_left_unread_writes_nothing_and_loads_the_real_save_once_free()
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        using (var save = PreferenceStore.Open(path, new EngineLog()))
        {
            save.SetFloat("Money", 123456f);
            save.SetInt("Crystals", 42);
        }
        using var log = new EngineLog();
        // Taken once the first store has closed and before the lock, so it shows the save at rest.
        var before = Snapshot(folder.Dir);
        var holder = HoldExclusively(path);

        var store = PreferenceStore.Open(path, log);
        Assert.False(store.IsLoaded);
        Assert.True(store.CannotWrite);
        Assert.False(string.IsNullOrEmpty(store.OpenError));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal));

        // A fresh game in memory: none of it may reach the file, even once the file is free.
        store.SetFloat("Money", 10060f);
        store.SetInt("Crystals", 10);
        store.Flush();
        holder.Dispose();
        store.Flush();
        // The names are compared first because the loop below visits only files that existed
        // before and would miss a new one. It skips -shm, an index SQLite rebuilds from the
        // journal and not save data.
        Assert.Equal(before.Keys.Order(), Snapshot(folder.Dir).Keys.Order());
        foreach (var (name, bytes) in before)
            if (!name.EndsWith("-shm", StringComparison.Ordinal))
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder.Dir, name))), $"{name} changed");

        // Loading replaces the game made up during the lock: Money goes from 10060 back to 123456
        // and Crystals from 10 to 42. Only changes made after this may be written.
        Assert.True(store.TryLoad());
        Assert.Null(store.OpenError);
        Assert.Equal(123456f, store.GetFloat("Money"));
        Assert.Equal(42, store.GetInt("Crystals"));
        store.SetInt("Crystals", 43);
        store.Dispose();
        Assert.Equal(["Crystals|43", "Money|123456"], StoreFolder.Query(path, "SELECT key, value FROM prefs ORDER BY key"));
        Assert.Empty(Directory.GetFiles(folder.Dir, "*corrupt*"));
    }

    [Fact]
    public void A_failing_flush_is_logged_once_then_counted_and_the_store_recovers_within_the_session()
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        using var log = new EngineLog();
        using var store = PreferenceStore.Open(path, log);
        // The row must exist before the trigger does, since the trigger fires on updates and the
        // first write of a key is an insert.
        store.SetInt("a", 1);
        store.Flush();

        StoreFolder.Execute(path, "CREATE TRIGGER fail BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'disk full'); END");
        // Values 2 to 6 make five failed flushes, the number expected below, but only one error in
        // the log.
        for (int i = 2; i <= 6; i++)
        {
            store.SetInt("a", i);
            store.Flush();
            Assert.True(store.CannotWrite);
        }
        Assert.Equal(5, store.FailedFlushes);
        Assert.Contains("disk full", store.FlushError);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);

        StoreFolder.Execute(path, "DROP TRIGGER fail");
        // Nothing is set again before this flush, so a failed one must have kept its change
        // pending. The file goes straight from 1 to 6.
        store.Flush();
        Assert.False(store.CannotWrite);
        Assert.Equal(0, store.FailedFlushes);
        Assert.Null(store.FlushError);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("written again after 5 failed flushes", StringComparison.Ordinal));
        Assert.Equal(["a|6"], StoreFolder.Query(path, "SELECT key, value FROM prefs"));
    }

    [Fact]
    public void A_store_another_writer_holds_during_the_session_is_written_once_it_lets_go()
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        using var log = new EngineLog();
        using var store = PreferenceStore.Open(path, log);
        store.SetInt("a", 1);
        store.Flush();

        using (var writer = StoreFolder.Raw(path))
        {
            using SqliteCommand begin = writer.CreateCommand();
            // Takes the write lock without changing anything. Disposing the connection ends the
            // transaction and frees it.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
            store.SetInt("a", 2);
            store.Flush(); // waits out the busy timeout, then gives up
            Assert.True(store.CannotWrite);
        }
        // The pending 2 must go out now without another SetInt.
        store.Flush();
        Assert.False(store.CannotWrite);
        Assert.Equal(["a|2"], StoreFolder.Query(path, "SELECT key, value FROM prefs"));
    }
}
