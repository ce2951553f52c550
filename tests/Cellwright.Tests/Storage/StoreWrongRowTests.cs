/*
 * Damages single rows of a closed store with SQL and checks what the next opening makes of them. A
 * wrong row is left out of the loaded keys with a warning but stays in the file; only when a write
 * would replace or delete it is the whole store copied aside first. WriteSave provides the same
 * three keys for each test, and StoreFolder makes the edits and reads the rows back without going
 * through the store.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;

namespace Cellwright.Tests.Storage;

/// <summary>A row edited into something the store can't hold costs that key only, and the original is kept.</summary>
public sealed class StoreWrongRowTests
{
    /// <summary>A save of three keys, one of each kind, closed.</summary>
    private static void WriteSave(string path)
    {
        // There is no explicit flush: disposing the store at the end of the method writes the
        // keys, so the file is ready for editing when the method returns.
        using var store = PreferenceStore.Open(path, new EngineLog());
        store.SetFloat("Money", 123456f);
        store.SetInt("Crystals", 42);
        store.SetString("Name", "Клетка");
    }

    /// <summary>
    /// Each edit breaks one row in its own way: text, a fraction, a blob or 1099511627776 (2 to the
    /// power 40, past the int range) under int, an unknown kind, text under float, and a number
    /// under string. SQLite reads 9e999 as infinity, since it exceeds the range of a double.
    /// </summary>
    [Theory]
    [InlineData("Crystals", "UPDATE prefs SET value = 'many' WHERE key = 'Crystals'")]
    [InlineData("Crystals", "UPDATE prefs SET value = 4.5 WHERE key = 'Crystals'")]
    [InlineData("Crystals", "UPDATE prefs SET value = 1099511627776 WHERE key = 'Crystals'")]
    [InlineData("Crystals", "UPDATE prefs SET kind = 'bool' WHERE key = 'Crystals'")]
    [InlineData("Crystals", "UPDATE prefs SET value = x'2a' WHERE key = 'Crystals'")]
    [InlineData("Money", "UPDATE prefs SET value = 'lots' WHERE key = 'Money'")]
    [InlineData("Money", "UPDATE prefs SET value = 9e999 WHERE key = 'Money'")]
    [InlineData("Money", "UPDATE prefs SET value = -9e999 WHERE key = 'Money'")]
    [InlineData("Name", "UPDATE prefs SET value = 7 WHERE key = 'Name'")]
    public void One_wrong_row_gives_its_key_the_default_the_rest_loads_and_the_original_is_kept_before_it_is_replaced(string key, string edit)
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        WriteSave(path);
        StoreFolder.Execute(path, edit);
        // Read after the edit and before the opening, as the reference for the copy. It includes
        // typeof because a value converted on the way could still print the same.
        var editedRow = StoreFolder.Query(path, $"SELECT kind, typeof(value), value FROM prefs WHERE key = '{key}'");
        using var log = new EngineLog();

        using (var store = PreferenceStore.Open(path, log))
        {
            Assert.True(store.IsLoaded);
            // Three keys were saved and one is wrong, so two load; the conditions below check the
            // values of the two that the case left alone.
            Assert.Equal(2, store.Count);
            Assert.False(store.HasKey(key));
            if (key != "Money") Assert.Equal(123456f, store.GetFloat("Money"));
            if (key != "Crystals") Assert.Equal(42, store.GetInt("Crystals"));
            if (key != "Name") Assert.Equal("Клетка", store.GetString("Name"));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"key '{key}'", StringComparison.Ordinal));

            // A flush that leaves the wrong row alone copies nothing.
            store.SetInt("Other", 1);
            // This flush has something to write, the new key, so it shows that saving other keys
            // does not trigger the copy.
            store.Flush();
            Assert.Empty(Directory.GetFiles(folder.Dir, "prefs.db.wrong-rows-*"));
            Assert.Empty(Directory.GetFiles(folder.Dir, "*corrupt*"));

            // The first write over it keeps the whole store aside first.
            store.SetInt(key, 5);
            store.Flush();
            Assert.False(store.IsDirty);
        }

        string copy = Assert.Single(Directory.GetFiles(folder.Dir, "prefs.db.wrong-rows-*"));
        Assert.Equal(editedRow, StoreFolder.Query(copy, $"SELECT kind, typeof(value), value FROM prefs WHERE key = '{key}'"));
        // Other is in the copy because it was flushed earlier: the copy shows the store just
        // before the wrong row was replaced, not as it was at opening.
        Assert.Equal(["Crystals", "Money", "Name", "Other"], StoreFolder.Query(copy, "SELECT key FROM prefs ORDER BY key"));
        Assert.Equal(["int|5"], StoreFolder.Query(path, $"SELECT kind, value FROM prefs WHERE key = '{key}'"));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void An_integer_edited_under_float_reads_as_that_number_without_a_warning()
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        WriteSave(path);
        // SQLite stores 10060 as an integer although the row's kind is float. The number is usable
        // as it is, so the key must load and the log must hold nothing above plain information.
        StoreFolder.Execute(path, "UPDATE prefs SET value = 10060 WHERE key = 'Money'");
        using var log = new EngineLog();

        using (var store = PreferenceStore.Open(path, log))
        {
            Assert.Equal(10060f, store.GetFloat("Money"));
            Assert.Equal(3, store.Count);
        }
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Delete_all_over_wrong_rows_keeps_a_copy_first_and_a_key_that_is_not_text_is_skipped()
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        WriteSave(path);
        // Makes two rows unreadable: a new one whose key is a blob, and Money with an unknown
        // kind. The file then has 4 rows, of which only Crystals and Name load.
        StoreFolder.Execute(path, "INSERT INTO prefs VALUES (x'00ff', 'int', 1); UPDATE prefs SET kind = 'double' WHERE key = 'Money'");
        using var log = new EngineLog();

        using (var store = PreferenceStore.Open(path, log))
        {
            Assert.Equal(2, store.Count);
            // Deleting everything also removes the rows that were not loaded, so it needs the copy
            // just as an overwrite does. The change reaches the file when the store is disposed.
            store.DeleteAll();
            store.SetInt("fresh", 1);
        }

        string copy = Assert.Single(Directory.GetFiles(folder.Dir, "prefs.db.wrong-rows-*"));
        // All 4 rows are in the copy, the two skipped ones included, and "fresh" is not, so the
        // copy was made before the deletion was written.
        Assert.Equal(["4"], StoreFolder.Query(copy, "SELECT count(*) FROM prefs"));
        Assert.Equal(["fresh"], StoreFolder.Query(path, "SELECT key FROM prefs"));
        // One warning for each of the two unreadable rows, the one with the blob key included.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("reads as its default", StringComparison.Ordinal)));
    }
}
