/*
 * Runs a child process that takes backups, exports or imports on one data folder, kills it after a
 * random delay, and repeats this on the same folder, so each round starts from whatever the last
 * kill left. After a kill it compares the store's generation with the last flush the child
 * reported, then loads the backups and the export file into in-memory stores for the same
 * Generation.Check. The stored variable carries the generation from round to round and is the
 * floor for the next one.
 */
using System.Diagnostics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.StoreCrashChild;
using Xunit.Abstractions;

namespace Cellwright.Tests.Storage;

/// <summary>
/// Kills a process again and again while it takes backups, exports or imports, and checks after each kill
/// that the store opens whole, every backup the list offers is whole, and an export file is whole or absent.
/// </summary>
public sealed class SaveKillTests(ITestOutputHelper output)
{
    private const int Kills = 50;

    [Theory]
    [InlineData("--backup")]
    [InlineData("--export")]
    [InlineData("--import")]
    public void Killed_during_a_save_operation_nothing_half_written_is_left_or_offered(string mode)
    {
        int seed = KillChild.Seed(output, $"{mode} kill test");
        var random = new Random(seed);
        using var folder = new StoreFolder();
        string data = Path.Combine(folder.Dir, "data");
        string path = Path.Combine(data, "prefs.db");
        string check = Path.Combine(folder.Dir, "check", "prefs.db");
        Directory.CreateDirectory(Path.GetDirectoryName(check)!);
        int stored = 0, operations = 0;
        var clock = Stopwatch.StartNew();
        for (int kill = 0; kill < Kills; kill++)
        {
            // The upper bound of Next is exclusive, so the delay is 20 to 200 ms.
            int delay = random.Next(20, 201);
            string context = $"{mode} kill {kill} after {delay} ms (seed {seed})";
            int lastFlushed;
            using (var child = KillChild.Start(path, mode))
            {
                child.KillAfter(delay, context);
                lastFlushed = child.Last("flushed");
                // Lines that are neither "opened " nor "flushed " count as reports of an
                // operation; the sum only goes into the closing message.
                operations += child.Lines.Count(l => !l.StartsWith("opened ", StringComparison.Ordinal) && !l.StartsWith("flushed ", StringComparison.Ordinal));
            }

            KillChild.Reopen(path, check, store =>
            {
                int gen = store.GetInt("gen");
                // A child killed before it reports a new flush must not lower the floor, so the
                // generation found in the last round still counts.
                int atLeast = Math.Max(stored, lastFlushed);
                // One generation more is allowed because the kill can fall between a commit and
                // the line that reports it. With stored 12 and lastFlushed 15, both 15 and 16
                // pass, while 14 means a reported flush was lost.
                Assert.True(gen >= atLeast && gen <= atLeast + 1, $"{context}: store holds {gen}, expected {atLeast} or one more");
                if (gen > 0) Assert.Null(Generation.Check(store, gen));
                stored = gen;
            });

            // Every slot file is whole (renamed in only once complete), and the list offers each of them.
            using var log = new EngineLog();
            var ring = new BackupRing(data, log);
            var slots = ring.List();
            // GetFiles throws on a missing folder, so until the ring's folder exists the search
            // runs in the scratch root, which holds only subfolders at its top level and gives a
            // count of 0.
            Assert.Equal(Directory.GetFiles(ring.Folder is var f && Directory.Exists(f) ? f : folder.Dir, "prefs-*.db").Length, slots.Count);
            foreach (var slot in slots) Assert.Null(Generation.Check(Loaded(slot.Entries), Loaded(slot.Entries).GetInt("gen")));

            string export = Path.Combine(data, "export.txt");
            if (File.Exists(export))
            {
                var decoded = SaveCode.Decode(File.ReadAllText(export));
                Assert.True(decoded.Ok, $"{context}: the export file is {decoded.Error}");
                var exported = Loaded(decoded.Entries!);
                Assert.Null(Generation.Check(exported, exported.GetInt("gen")));
            }
        }
        Assert.Empty(Directory.GetFiles(data, "*corrupt*"));
        output.WriteLine($"{Kills} kills in {clock.Elapsed.TotalSeconds:F1} s, {operations} operations reported, last generation {stored}");
    }

    /// <summary>
    /// Puts decoded entries behind the store interface, so that backups and exports go through the
    /// same check as the live store.
    /// </summary>
    private static PreferenceStore Loaded(IReadOnlyList<SaveEntry> entries)
    {
        var store = PreferenceStore.InMemory();
        store.ReplaceAll(entries);
        return store;
    }
}
