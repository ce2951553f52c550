/*
 * Adds a trigger, view, table or index to a closed store file through a plain SQLite connection,
 * then opens the file as the game does. The rows must survive both the opening and later writes,
 * the added object must be gone from the store, and a copy beside it must still have it. A second
 * test opens an untouched store to show that neither a copy nor a warning appears without cause.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;

namespace Cellwright.Tests.Storage;

/// <summary>A store file carrying objects the game never makes: they are copied aside and removed, the rows stay.</summary>
public sealed class StoreForeignSchemaTests
{
    /// <summary>
    /// The first value is the type and name that the warning must contain. The triggers matter
    /// most: each empties prefs on a different write, an update or insert on prefs or an insert on
    /// meta, so a trigger still present at that write loses the save.
    /// </summary>
    [Theory]
    [InlineData("trigger 'wipe'", "CREATE TRIGGER wipe AFTER UPDATE ON prefs BEGIN DELETE FROM prefs; END")]
    [InlineData("trigger 'wipe'", "CREATE TRIGGER wipe AFTER INSERT ON prefs BEGIN DELETE FROM prefs; END")]
    [InlineData("trigger 'undo'", "CREATE TRIGGER undo BEFORE INSERT ON meta BEGIN DELETE FROM prefs; END")]
    [InlineData("view 'v'", "CREATE VIEW v AS SELECT key FROM prefs")]
    [InlineData("table 'extra'", "CREATE TABLE extra (x)")]
    [InlineData("index 'by kind'", "CREATE UNIQUE INDEX \"by kind\" ON prefs (kind)")]
    public void A_foreign_object_is_set_aside_with_a_copy_and_the_save_survives_its_writes(string named, string sql)
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        using (var store = PreferenceStore.Open(path, new EngineLog()))
        {
            store.SetInt("Crystals", 42);
            store.SetFloat("Money", 5f);
        }
        StoreFolder.Execute(path, sql);
        StoreFolder.Execute(path, "DELETE FROM meta"); // the next open writes its meta row again: an insert on meta
        using var log = new EngineLog();

        using (var store = PreferenceStore.Open(path, log))
        {
            Assert.True(store.IsLoaded);
            Assert.Equal(42, store.GetInt("Crystals"));
            // Changes an existing key and the next line adds a new one, so that both the update
            // and the insert triggers would have a chance to fire on the flush.
            store.SetInt("Crystals", 43);
            store.SetInt("Other", 1);
            store.Flush();
            Assert.False(store.IsDirty);
        }

        Assert.True(log.Contains(named, LogLevel.Warning));
        // Money was not touched after the reopening, so its row shows that the old rows were kept
        // and not just the newly written ones.
        Assert.Equal(["Crystals|int|43", "Money|float|5", "Other|int|1"], StoreFolder.Query(path, "SELECT key, kind, value FROM prefs ORDER BY key"));
        Assert.Empty(StoreFolder.Query(path, "SELECT name FROM sqlite_master WHERE name NOT LIKE 'sqlite_%' AND name NOT IN ('prefs', 'meta')"));
        // The file as it was, object included, is kept beside the store.
        string copy = Assert.Single(Directory.GetFiles(folder.Dir, "prefs.db.foreign-schema-*"));
        // One result is expected because each case adds one object; the filter leaves out SQLite's
        // internal objects and the store's two tables.
        Assert.Single(StoreFolder.Query(copy, "SELECT name FROM sqlite_master WHERE name NOT LIKE 'sqlite_%' AND name NOT IN ('prefs', 'meta')"));
        // The copy has 42 and not 43, so it was taken before this session's writes. It also comes
        // before the new meta row, or the 'undo' trigger would have emptied prefs in it.
        Assert.Equal(["Crystals|42"], StoreFolder.Query(copy, "SELECT key, value FROM prefs WHERE key = 'Crystals'"));
    }

    [Fact]
    public void A_store_of_this_game_is_opened_without_a_copy_or_a_warning()
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        using (var store = PreferenceStore.Open(path, new EngineLog())) store.SetInt("Crystals", 1);
        using var log = new EngineLog();
        using (var store = PreferenceStore.Open(path, log)) Assert.Equal(1, store.GetInt("Crystals"));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        // The pattern would also match a set-aside copy, whose name starts with prefs.db. SQLite's
        // -wal and -shm companions are filtered out, which leaves the store file alone.
        Assert.Single(Directory.GetFiles(folder.Dir, "prefs.db*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
    }
}
