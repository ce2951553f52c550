/*
 * Exercises PreferenceStore through its public calls and, where the file matters, through plain
 * SQL run beside it. Type_rules plays a table of write steps and checks against a store held in
 * memory and against reopened files; the remaining tests each build their own store and follow one
 * subject, such as flushing, failure or precision. A change is first held by the store and marked
 * by IsDirty, then written by Flush, FlushInBackground or Dispose, so a test that inspects the
 * file has to flush first. Failures surface as log entries rather than exceptions, which is why
 * the assertions read the EngineLog.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;

namespace Cellwright.Tests.Storage;

public sealed class PreferenceStoreTests
{
    /// <summary>
    /// The modes differ in what reaches the file. With set, delete, set again on one key,
    /// FlushAtEnd hands over just the net result, while FlushEveryStep makes the file go through
    /// each state; InMemory touches no file.
    /// </summary>
    public enum Mode { InMemory, FlushAtEnd, FlushEveryStep }

    /// <summary>
    /// Keyed by the sentence that names the test case. Steps are separate delegates so that
    /// Type_rules can flush between them, and a check may run on a reopened store, so it can rely
    /// only on what is stored and not on anything the steps left in memory. A new entry becomes
    /// three cases, one for each mode.
    /// </summary>
    private static readonly Dictionary<string, (Action<PreferenceStore>[] Steps, Action<PreferenceStore> Check)> Rules = new()
    {
        ["a float read as an int gives the default"] = (
            [s => s.SetFloat("a", 1f)],
            s => { Assert.Equal(7, s.GetInt("a", 7)); Assert.Equal(1f, s.GetFloat("a", 9f)); Assert.True(s.HasKey("a")); }),
        ["an int read as a float or a string gives the default"] = (
            [s => s.SetInt("a", 5)],
            s => { Assert.Equal(2.5f, s.GetFloat("a", 2.5f)); Assert.Equal("d", s.GetString("a", "d")); Assert.Equal(5, s.GetInt("a")); }),
        ["a string read as an int or a float gives the default"] = (
            [s => s.SetString("a", "12")],
            s => { Assert.Equal(3, s.GetInt("a", 3)); Assert.Equal(4f, s.GetFloat("a", 4f)); Assert.Equal("12", s.GetString("a")); }),
        ["writing another kind replaces the key"] = (
            [s => s.SetInt("a", 5), s => s.SetString("a", "x")],
            s => { Assert.Equal("x", s.GetString("a", "d")); Assert.Equal(9, s.GetInt("a", 9)); Assert.Equal(1, s.Count); }),
        ["a string replaced by a float"] = (
            [s => s.SetString("a", "x"), s => s.SetFloat("a", 1.5f)],
            s => { Assert.Equal(1.5f, s.GetFloat("a")); Assert.Equal("d", s.GetString("a", "d")); }),
        ["the last write wins"] = (
            [s => s.SetInt("a", 1), s => s.SetInt("a", 2), s => s.SetInt("a", -3)],
            s => Assert.Equal(-3, s.GetInt("a"))),
        ["an empty string is a value"] = (
            [s => s.SetString("a", "")],
            s => { Assert.True(s.HasKey("a")); Assert.Equal("", s.GetString("a", "d")); }),
        ["a null string is stored as empty"] = (
            [s => s.SetString("a", null!)],
            s => { Assert.True(s.HasKey("a")); Assert.Equal("", s.GetString("a", "d")); }),
        ["a missing key gives the defaults"] = (
            [s => s.SetInt("b", 1)],
            s =>
            {
                // The step wrote only "b", so the store is not empty and the lookup itself has to
                // miss.
                Assert.False(s.HasKey("a"));
                // Without a default argument the fallbacks are 0, 0f and the empty string, not
                // null.
                Assert.Equal(0, s.GetInt("a"));
                Assert.Equal(-3, s.GetInt("a", -3));
                Assert.Equal(0f, s.GetFloat("a"));
                Assert.Equal("", s.GetString("a"));
            }),
        ["a deleted key is gone and the others stay"] = (
            [s => s.SetInt("a", 5), s => s.SetFloat("b", 6f), s => s.DeleteKey("a")],
            s => { Assert.False(s.HasKey("a")); Assert.Equal(4, s.GetInt("a", 4)); Assert.Equal(6f, s.GetFloat("b")); Assert.Equal(["b"], s.Keys); }),
        ["deleting a missing key changes nothing"] = (
            [s => s.SetInt("a", 5), s => s.DeleteKey("zz")],
            s => { Assert.Equal(5, s.GetInt("a")); Assert.Equal(1, s.Count); }),
        ["delete all empties the store"] = (
            [s => s.SetInt("a", 1), s => s.SetString("b", "x"), s => s.SetFloat("c", 2f), s => s.DeleteAll()],
            s => { Assert.Equal(0, s.Count); Assert.False(s.HasKey("b")); Assert.Empty(s.Keys); }),
        ["writes after delete all are kept"] = (
            [s => s.SetInt("a", 1), s => s.SetInt("b", 2), s => s.DeleteAll(), s => s.SetInt("a", 3)],
            s => { Assert.Equal(3, s.GetInt("a")); Assert.False(s.HasKey("b")); Assert.Equal(1, s.Count); }),
        ["a deleted key written again with another kind"] = (
            [s => s.SetInt("a", 1), s => s.DeleteKey("a"), s => s.SetString("a", "z")],
            s => { Assert.Equal("z", s.GetString("a")); Assert.Equal(0, s.GetInt("a")); }),
        ["NaN and infinities are refused and the key keeps its value"] = (
            [s => s.SetFloat("a", 1f), s => s.SetFloat("a", float.NaN), s => s.SetFloat("a", float.PositiveInfinity),
             s => s.SetFloat("a", float.NegativeInfinity), s => s.SetFloat("b", float.PositiveInfinity),
             s => s.SetDouble("a", double.NaN), s => s.SetDouble("a", double.NegativeInfinity), s => s.SetDouble("c", double.PositiveInfinity)],
            s => { Assert.Equal(1f, s.GetFloat("a")); Assert.False(s.HasKey("b")); Assert.False(s.HasKey("c")); }),
        ["a double is a float key: kept whole, and read as a float it stops at the float's edge"] = (
            [s => s.SetDouble("a", 1e300), s => s.SetDouble("b", -1e300), s => s.SetDouble("c", 0.1)],
            s =>
            {
                // 1e300 is far above float.MaxValue (about 3.4e38), so it comes back whole only if
                // no float lies on its way through the store.
                Assert.Equal(1e300, s.GetDouble("a"));
                // A plain cast of 1e300 to float gives infinity, a value the store refuses on
                // writing; the read is held at the largest finite float instead, with the sign
                // kept for "b".
                Assert.Equal(float.MaxValue, s.GetFloat("a"));
                Assert.Equal(-float.MaxValue, s.GetFloat("b"));
                Assert.Equal(0.1, s.GetDouble("c"));
                // Within the float's range the read is ordinary rounding, so the double 0.1
                // narrows to exactly 0.1f.
                Assert.Equal(0.1f, s.GetFloat("c"));
                // There is no kind of its own for doubles: SetDouble and SetFloat both make Float
                // entries, which is why either getter can read them.
                Assert.Equal(SaveKind.Float, s.Snapshot().Single(e => e.Key == "a").Kind);
            }),
    };

    /// <summary>
    /// Crosses each rule with each mode. Only the rule's name travels as test data, since xUnit can
    /// show and serialize a string but not the delegates; Type_rules looks them up again.
    /// </summary>
    public static TheoryData<string, Mode> RuleCases()
    {
        var data = new TheoryData<string, Mode>();
        foreach (string rule in Rules.Keys)
            foreach (Mode mode in Enum.GetValues<Mode>())
                data.Add(rule, mode);
        return data;
    }

    /// <summary>The same rules hold in memory and in what a reopened file gives back.</summary>
    [Theory, MemberData(nameof(RuleCases))]
    public void Type_rules(string rule, Mode mode)
    {
        var (steps, check) = Rules[rule];
        // Declared before the log and the store, so the folder is cleaned up last, after the store
        // has let go of its file.
        using var folder = new StoreFolder();
        using var log = new EngineLog();
        // Not a using declaration, because the variable is assigned a second store below; each one
        // is disposed by hand.
        var store = mode == Mode.InMemory ? PreferenceStore.InMemory(log) : PreferenceStore.Open(folder.File(), log);
        foreach (var step in steps)
        {
            step(store);
            if (mode == Mode.FlushEveryStep) store.Flush();
        }
        if (mode != Mode.InMemory)
        {
            // After FlushEveryStep this flush finds nothing pending, and the store must still
            // report itself clean.
            store.Flush();
            Assert.False(store.IsDirty);
            store.Dispose();
            // A fresh store knows only what the file holds, so the check cannot be satisfied by
            // values remembered from the steps.
            store = PreferenceStore.Open(folder.File(), log);
        }
        check(store);
        store.Dispose();
        // Only errors count here, so a rule whose writes are refused may log something milder.
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Values_round_trip_through_the_file_bit_for_bit()
    {
        // The edges where a detour through text or a looser comparison would show: -0f equals 0f
        // under ==, and float.Epsilon is the smallest value above zero.
        float[] floats = [0.1f, -0f, 1f / 3f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, -123456.79f];
        // 3.5e38 lies just past float.MaxValue, so it turns into infinity if narrowed anywhere;
        // 0.1 and 1.0 / 3.0 would lose their low bits instead.
        double[] doubles = [0.1, 1.0 / 3.0, 3.5e38, 1.2345678901234567e150, 1e300, double.Epsilon, -double.MaxValue];
        int[] ints = [0, -1, int.MinValue, int.MaxValue, 1_000_000_007];
        // The quotes would break SQL put together from strings, and the NUL in the middle of the
        // last text would cut it short wherever text is taken to end at the first NUL.
        string[] texts = ["", "Клетка №1 — ёжик", "🧫 emoji", "it's \"quoted\"; DROP TABLE prefs; --", new string('x', 100_000), "line\nbreak\0nul"];
        using var folder = new StoreFolder();
        using var log = new EngineLog();
        using (var store = PreferenceStore.Open(folder.File(), log))
        {
            for (int i = 0; i < floats.Length; i++) store.SetFloat($"f{i}", floats[i]);
            for (int i = 0; i < doubles.Length; i++) store.SetDouble($"d{i}", doubles[i]);
            for (int i = 0; i < ints.Length; i++) store.SetInt($"i{i}", ints[i]);
            for (int i = 0; i < texts.Length; i++) store.SetString($"s{i}", texts[i]);
            store.SetInt("ключ 'с' кавычками", 42);
            // The empty string is a key like any other; only null is ignored.
            store.SetInt("", 7);
            store.Flush();
            store.SetInt("written after the flush", 1); // Dispose flushes it
        }

        using (var store = PreferenceStore.Open(folder.File(), log))
        {
            // NaN as the default makes a lost key fail, since no NaN is among the values written.
            // Comparing bits also tells -0f from 0f.
            for (int i = 0; i < floats.Length; i++)
                Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(store.GetFloat($"f{i}", float.NaN)));
            for (int i = 0; i < doubles.Length; i++)
                Assert.Equal(BitConverter.DoubleToInt64Bits(doubles[i]), BitConverter.DoubleToInt64Bits(store.GetDouble($"d{i}", double.NaN)));
            // The default 12345 is not in the list, so a missing key cannot pass for a stored one.
            for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], store.GetInt($"i{i}", 12345));
            for (int i = 0; i < texts.Length; i++) Assert.Equal(texts[i], store.GetString($"s{i}", "<missing>"));
            Assert.Equal(42, store.GetInt("ключ 'с' кавычками"));
            Assert.Equal(7, store.GetInt(""));
            Assert.Equal(1, store.GetInt("written after the flush"));
            // The 3 are the quoted key, the empty key and the one written after the flush: 8 + 7 +
            // 5 + 6 + 3 = 29.
            Assert.Equal(floats.Length + doubles.Length + ints.Length + texts.Length + 3, store.Count);
        }
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);

        // An outside tool sees one row per key with the documented kind and SQLite type.
        Assert.Equal(["float|real", "int|integer", "string|text"],
            StoreFolder.Query(folder.File(), "SELECT DISTINCT kind || '|' || typeof(value) FROM prefs ORDER BY 1"));
        // "i1" is the second of the ints, -1. The count of 1 shows the key has a single row.
        Assert.Equal(["1|-1"], StoreFolder.Query(folder.File(), "SELECT count(*), value FROM prefs WHERE key = 'i1'"));
    }

    [Fact]
    public void A_save_of_float_rows_loads_bit_for_bit_as_doubles_and_as_floats()
    {
        // The rows as the store wrote them while amounts were floats: each float bound as the REAL it widens to.
        float[] floats = [10000f, 123456.79f, 0.1f, 1.15f, float.MaxValue, float.Epsilon, 9693.2314f];
        using var folder = new StoreFolder();
        string path = folder.File();
        // Opening and closing an empty store creates the prefs table that the raw inserts below
        // need.
        PreferenceStore.Open(path, new EngineLog()).Dispose();
        using (var db = StoreFolder.Raw(path))
            for (int i = 0; i < floats.Length; i++)
            {
                using var insert = db.CreateCommand();
                insert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, 'float', $value)";
                insert.Parameters.AddWithValue("$key", $"f{i}");
                // Widening a float to a double is exact, so nothing is rounded before the row is
                // stored.
                insert.Parameters.AddWithValue("$value", (double)floats[i]);
                insert.ExecuteNonQuery();
            }

        using var log = new EngineLog();
        using var store = PreferenceStore.Open(path, log);
        for (int i = 0; i < floats.Length; i++)
        {
            // The expected float widens here too: 0.1f must read back as 0.10000000149011612, not
            // as the double 0.1.
            Assert.Equal(BitConverter.DoubleToInt64Bits(floats[i]), BitConverter.DoubleToInt64Bits(store.GetDouble($"f{i}")));
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(store.GetFloat($"f{i}")));
        }
        // Stricter than the other tests: loading such rows may not even log a warning.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Writes_reach_the_file_at_the_flush_and_not_before()
    {
        using var folder = new StoreFolder();
        using var log = new EngineLog();
        using var store = PreferenceStore.Open(folder.File(), log);
        Assert.False(store.IsDirty);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        Assert.True(store.IsDirty);

        // A second store on the same file sees what has been written to disk, not what the first
        // one still holds.
        using (var early = PreferenceStore.Open(folder.File(), log))
            Assert.False(early.HasKey("a"));

        store.Flush();
        Assert.False(store.IsDirty);
        using (var late = PreferenceStore.Open(folder.File(), log))
        {
            Assert.Equal(1, late.GetInt("a"));
            Assert.Equal("x", late.GetString("b"));
        }

        // Writing an equal value is no change, so repeated sets cost no flush.
        store.SetInt("a", 1); // the value it already has
        Assert.False(store.IsDirty);
        store.DeleteKey("b");
        Assert.True(store.IsDirty);
        store.Flush();
        using (var afterDelete = PreferenceStore.Open(folder.File(), log))
            Assert.False(afterDelete.HasKey("b"));
    }

    [Fact]
    public void A_flush_writes_only_the_keys_changed_since_the_last_one()
    {
        using var folder = new StoreFolder();
        using var log = new EngineLog();
        using var store = PreferenceStore.Open(folder.File(), log);
        store.SetInt("mine", 1);
        store.SetInt("theirs", 1);
        store.Flush();

        // Changes the row behind the store's back as a marker. A flush that rewrote all keys would
        // put "theirs" back to 1; one that writes only changes leaves the 99.
        StoreFolder.Execute(folder.File(), "UPDATE prefs SET value = 99 WHERE key = 'theirs'");
        store.SetInt("mine", 2);
        store.Flush();

        Assert.Equal(["mine|2", "theirs|99"], StoreFolder.Query(folder.File(), "SELECT key, value FROM prefs ORDER BY key"));
    }

    [Fact]
    public void A_null_key_is_ignored_with_a_warning()
    {
        using var log = new EngineLog();
        var store = PreferenceStore.InMemory(log);
        store.SetInt(null!, 1);
        store.SetFloat(null!, 1f);
        store.SetString(null!, "x");
        store.DeleteKey(null!);
        Assert.Equal(5, store.GetInt(null!, 5));
        Assert.Equal(5f, store.GetFloat(null!, 5f));
        Assert.Equal("d", store.GetString(null!, "d"));
        Assert.False(store.HasKey(null!));
        Assert.Equal(0, store.Count);
        Assert.False(store.IsDirty);
        // One warning for each of the eight calls above: three sets, one delete, three gets and
        // HasKey.
        Assert.Equal(8, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("null key", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_flush_keeps_every_change_and_the_next_one_writes_them_all_at_once()
    {
        using var folder = new StoreFolder();
        using var log = new EngineLog();
        string path = folder.File();
        using var store = PreferenceStore.Open(path, log);
        // Flushed before the trigger exists, so the failing flush has a real row to delete and the
        // rollback can be seen.
        store.SetInt("a", 1);
        store.Flush();

        // An insert that fails inside the transaction, as a full disk would.
        StoreFolder.Execute(path, "CREATE TRIGGER fail BEFORE INSERT ON prefs WHEN NEW.key = 'boom' BEGIN SELECT RAISE(ABORT, 'simulated write failure'); END");
        // An insert that would succeed, one that fails and a deletion share a single flush.
        // RAISE(ABORT) undoes only its own statement, so whatever ran before it has to be taken
        // back by the transaction.
        store.SetInt("b", 2);
        store.SetString("boom", "x");
        store.DeleteKey("a");
        store.Flush();

        Assert.True(store.IsDirty);
        // Looking for the trigger's own text proves that the flush failed for the simulated reason
        // and not for another.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("simulated write failure", StringComparison.Ordinal));
        Assert.Equal(["a|1"], StoreFolder.Query(path, "SELECT key, value FROM prefs")); // nothing of the failed flush

        StoreFolder.Execute(path, "DROP TRIGGER fail");
        // No value is set again in between, so the rows that now appear can come only from the
        // changes kept after the failure.
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(["b|2", "boom|x"], StoreFolder.Query(path, "SELECT key, value FROM prefs ORDER BY key"));
    }

    [Fact]
    public void A_background_flush_lands_before_the_next_flush_returns_and_a_failed_one_is_written_again()
    {
        using var folder = new StoreFolder();
        using var log = new EngineLog();
        string path = folder.File();
        using var store = PreferenceStore.Open(path, log);
        store.SetInt("a", 1);
        store.SetInt("gone", 1);
        store.Flush();

        // In order: the background write's values, then the newer ones of the flush that waits for it.
        store.SetInt("a", 2);
        store.DeleteKey("gone");
        Assert.True(store.FlushInBackground());
        // Set while the write of 2 may still be running. If Flush did not wait for the worker, the
        // older 2 could land after the 3.
        store.SetInt("a", 3);
        store.Flush();
        Assert.Equal(["a|3"], StoreFolder.Query(path, "SELECT key, value FROM prefs ORDER BY key"));

        // A background write that fails leaves its changes (a deletion too) pending for the next flush.
        StoreFolder.Execute(path, "CREATE TRIGGER fail BEFORE INSERT ON prefs WHEN NEW.key = 'boom' BEGIN SELECT RAISE(ABORT, 'simulated write failure'); END");
        store.SetString("boom", "x");
        store.DeleteKey("a");
        // True says the write was handed over, not that it succeeded; the failure shows at the
        // next flush.
        Assert.True(store.FlushInBackground());
        Assert.False(store.IsDirty); // in the worker's hands
        store.Flush(); // waits for the worker's failure, then fails the same way itself
        Assert.True(store.IsDirty);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("simulated write failure", StringComparison.Ordinal));
        StoreFolder.Execute(path, "DROP TRIGGER fail");
        store.Flush();
        Assert.False(store.IsDirty);
        // "a" is gone, so the deletion survived both failed writes along with the new text.
        Assert.Equal(["boom|x"], StoreFolder.Query(path, "SELECT key, value FROM prefs ORDER BY key"));
    }

    [Fact]
    public void A_store_whose_folder_vanished_keeps_its_values_until_it_can_write_a_new_file()
    {
        using var folder = new StoreFolder();
        using var log = new EngineLog();
        // A folder below the test's own one, so it can be removed while the outer one stays.
        // Nothing here creates it: opening the store does.
        string dir = Path.Combine(folder.Dir, "data");
        string path = Path.Combine(dir, "prefs.db");
        using (var store = PreferenceStore.Open(path, log))
        {
            store.SetInt("a", 1);
            store.Flush();

            Directory.Delete(dir, recursive: true);
            // A plain file under the folder's name keeps the store from creating the folder again,
            // so the flush has to fail.
            File.WriteAllText(dir, "a file where the folder was");
            store.SetInt("b", 2);
            store.Flush();
            Assert.True(store.IsDirty);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal));

            File.Delete(dir);
            // The log keeps the errors of the failed flush, so the count is taken now and must not
            // grow with the next one.
            int errors = log.Entries.Count(e => e.Level == LogLevel.Error);
            store.Flush();
            Assert.False(store.IsDirty);
            Assert.Equal(errors, log.Entries.Count(e => e.Level == LogLevel.Error));
        }

        using var reopened = PreferenceStore.Open(path, log);
        // "a" was flushed to the deleted file and not changed since. Finding it here means the new
        // file received all values, not just the pending "b".
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.Equal(2, reopened.GetInt("b"));
    }
}
