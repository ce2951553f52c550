/*
 * Runs a child in one of three modes on a store in a data folder, kills it after a random delay
 * and inspects the store, the backups and the export file. RunAndKill returns the last generation
 * the child reported as flushed and a count of its other output lines. The store is opened only as
 * a copy, so the child's next run has to recover the files as the kill left them. Loaded puts
 * backup and export entries into a store in memory, which lets Generation.Check judge them just as
 * it judges the real store.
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
        int seed = int.TryParse(Environment.GetEnvironmentVariable("CELLWRIGHT_CRASH_SEED"), out int s) ? s : Environment.TickCount;
        output.WriteLine($"{mode} kill test seed {seed} (set CELLWRIGHT_CRASH_SEED to repeat)");
        var random = new Random(seed);
        string child = Path.Combine(AppContext.BaseDirectory, "store-crash-child", "Cellwright.StoreCrashChild.dll");
        using var folder = new StoreFolder();
        string data = Path.Combine(folder.Dir, "data");
        string path = Path.Combine(data, "prefs.db");
        // The copy gets a folder of its own, so nothing created beside it can mix with the child's
        // backups or be counted among them.
        string check = Path.Combine(folder.Dir, "check", "prefs.db");
        Directory.CreateDirectory(Path.GetDirectoryName(check)!);
        int stored = 0, operations = 0;
        var clock = Stopwatch.StartNew();
        for (int kill = 0; kill < Kills; kill++)
        {
            // The upper bound is exclusive, so delays run from 20 to 200 ms.
            int delay = random.Next(20, 201);
            string context = $"{mode} kill {kill} after {delay} ms (seed {seed})";
            var (lastFlushed, lines) = RunAndKill(child, path, mode, delay, context);
            operations += lines;

            // The journal files go with the database, since the newest commits may be only there.
            // A leftover copy with no source is removed, or it would be paired with the wrong
            // database.
            foreach (string suffix in (string[])["", "-wal", "-shm"])
            {
                if (File.Exists(path + suffix)) File.Copy(path + suffix, check + suffix, overwrite: true);
                else File.Delete(check + suffix);
            }
            using var log = new EngineLog();
            using (var store = PreferenceStore.Open(check, log))
            {
                int gen = store.GetInt("gen");
                int atLeast = Math.Max(stored, lastFlushed);
                // After "flushed 12" the store may hold 12, or 13 if the kill fell between the
                // commit and its line. Anything lower is a lost flush.
                Assert.True(gen >= atLeast && gen <= atLeast + 1, $"{context}: store holds {gen}, expected {atLeast} or one more");
                // Generation 0 means nothing was stored yet, so there is nothing to check.
                if (gen > 0) Assert.Null(Generation.Check(store, gen));
                stored = gen;
            }
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);

            // Every slot file is whole (renamed in only once complete), and the list offers each of them.
            var ring = new BackupRing(data, log);
            var slots = ring.List();
            // A slot file that List left out would make the counts differ. Before the first backup
            // the folder doesn't exist; the search then falls back to the test's root folder,
            // where the pattern matches nothing and zero slots are expected.
            Assert.Equal(Directory.GetFiles(ring.Folder is var f && Directory.Exists(f) ? f : folder.Dir, "prefs-*.db").Length, slots.Count);
            // Each slot is checked against the generation it holds itself, because a backup may be
            // older than the store.
            foreach (var slot in slots) Assert.Null(Generation.Check(Loaded(slot.Entries), Loaded(slot.Entries).GetInt("gen")));

            string export = Path.Combine(data, "export.txt");
            // A missing file is fine, as the kill may come before an export is complete, but one
            // that exists must decode.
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

    private static PreferenceStore Loaded(IReadOnlyList<SaveEntry> entries)
    {
        var store = PreferenceStore.InMemory();
        store.ReplaceAll(entries);
        return store;
    }

    private static (int LastFlushed, int Operations) RunAndKill(string child, string path, string mode, int delayMs, string context)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(mode);
        // Stays -1 if no flushed line arrives, so the caller's Math.Max falls back on the
        // generation found last round.
        int lastFlushed = -1, operations = 0;
        var stderr = new System.Text.StringBuilder();
        using var opened = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        // Lines other than opened and flushed count as finished operations. The number in "flushed
        // 17" starts at index 8.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.StartsWith("opened ", StringComparison.Ordinal)) opened.Set();
            else if (e.Data.StartsWith("flushed ", StringComparison.Ordinal)) Volatile.Write(ref lastFlushed, int.Parse(e.Data.AsSpan(8)));
            else Interlocked.Increment(ref operations);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // The child's log goes on arriving on stderr: read it under its lock, and only to report a failure.
            string Stderr() { lock (stderr) return stderr.ToString(); }
            // The opened line can come from a child that has exited since, so both conditions are
            // tested.
            if (!opened.Wait(TimeSpan.FromSeconds(60)) || process.HasExited) Assert.Fail($"{context}: the child did not start: {Stderr()}");
            Thread.Sleep(delayMs);
            if (process.HasExited) Assert.Fail($"{context}: the child stopped by itself: {Stderr()}");
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            // Waits for the output handlers as well as the process, so both counters are final
            // when they are read, and the child no longer holds the files about to be copied.
            process.WaitForExit();
        }
        return (Volatile.Read(ref lastFlushed), operations);
    }
}
