/*
 * Runs a child process that writes and flushes a store, kills it at a random moment, and repeats
 * this on the same files, so each child starts from what the kill before it left. RunAndKill
 * returns the last generation the child reported as flushed. The test then opens a copy of the
 * files through PreferenceStore and compares the generation it finds with that report. The
 * generation found in one round is the lower bound for the next, so the rounds depend on their
 * order.
 */
using System.Diagnostics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.StoreCrashChild;
using Xunit.Abstractions;

namespace Cellwright.Tests.Storage;

/// <summary>
/// Kills a process that keeps writing and flushing the store, again and again, and checks after each kill
/// that the store opens holding one whole generation, no older than the last flush that returned.
/// </summary>
public sealed class StoreCrashTests(ITestOutputHelper output)
{
    private const int Kills = 50;

    [Fact]
    public void Every_returned_flush_survives_SIGKILL()
    {
        // The seed fixes the sequence of delays only; where in a write each kill lands still
        // depends on process timing.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("CELLWRIGHT_CRASH_SEED"), out int s) ? s : Environment.TickCount;
        output.WriteLine($"crash test seed {seed} (set CELLWRIGHT_CRASH_SEED to repeat)");
        var random = new Random(seed);
        string child = Path.Combine(AppContext.BaseDirectory, "store-crash-child", "Cellwright.StoreCrashChild.dll");
        Assert.True(File.Exists(child), $"{child} is missing: the test project copies it at build");

        using var folder = new StoreFolder();
        string path = folder.File();
        string copy = folder.File("check.db");
        int stored = 0, flushes = 0, killsAfterAFlush = 0;
        var clock = Stopwatch.StartNew();
        for (int kill = 0; kill < Kills; kill++)
        {
            int delay = random.Next(20, 201);
            var (lastFlushed, stderr) = RunAndKill(child, path, delay);
            // A child killed before its first flush report gives -1, and then the generation found
            // last round is the bound. With stored 12, a report of -1 gives 12 and a report of 15
            // gives 15.
            int atLeast = Math.Max(stored, lastFlushed);
            if (lastFlushed > 0)
            {
                killsAfterAFlush++;
                // Generations go on from the stored one, so stored 12 and last flushed 15 add 3
                // flushes.
                flushes += lastFlushed - stored;
            }

            // Check a copy of the files as the kill left them; the next child opens the originals.
            foreach (string suffix in (string[])["", "-wal", "-shm"])
            {
                // A -wal or -shm copied in an earlier round has to go when this kill left none, or
                // SQLite would read the new copy together with an old journal.
                if (File.Exists(path + suffix)) File.Copy(path + suffix, copy + suffix, overwrite: true);
                else File.Delete(copy + suffix);
            }
            using var log = new EngineLog();
            using (var store = PreferenceStore.Open(copy, log))
            {
                int gen = store.GetInt("gen");
                string context = $"kill {kill} after {delay} ms (seed {seed}): store holds generation {gen}, last reported flush {lastFlushed}, before it {stored}";
                // One generation more than reported is allowed, because the kill can land after
                // the commit but before the child's line is out: a bound of 15 accepts 15 or 16.
                // Less is a lost flush.
                Assert.True(gen >= atLeast && gen <= atLeast + 1, context);
                // GetInt gives 0 when no generation was ever committed, so the store must then
                // hold no keys at all, not part of a first write.
                if (gen == 0) Assert.Equal(0, store.Count);
                else Assert.Null(Generation.Check(store, gen));
                stored = gen;
            }
            // Checked after the store is closed, so errors logged while closing count as well.
            Assert.True(!log.Entries.Any(e => e.Level == LogLevel.Error), string.Join("\n", log.Entries));
        }
        clock.Stop();
        Assert.Empty(Directory.GetFiles(folder.Dir, "*corrupt*"));
        // Keeps the test from passing on kills that all came too early to prove anything: at least
        // 26 of the 50 must follow a reported flush.
        Assert.True(killsAfterAFlush > Kills / 2, $"only {killsAfterAFlush} of {Kills} kills came after a flush");
        output.WriteLine($"{Kills} kills in {clock.Elapsed.TotalSeconds:F1} s, {killsAfterAFlush} of them after at least one flush, {flushes} flushes, last generation {stored}");
    }

    /// <summary>Starts the child on the store, kills it <paramref name="delayMs"/> after it has opened the store.</summary>
    private static (int LastFlushed, string Stderr) RunAndKill(string child, string path, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(path);

        // Stays -1 until a flush is reported, which the caller tells apart by testing for more
        // than 0.
        int lastFlushed = -1;
        var stderr = new System.Text.StringBuilder();
        using var opened = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is null) return;
            if (e.Data.StartsWith("opened ", StringComparison.Ordinal)) opened.Set();
            else if (e.Data.StartsWith("flushed ", StringComparison.Ordinal)) Volatile.Write(ref lastFlushed, int.Parse(e.Data.AsSpan(8)));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // The delay is counted from the child's "opened" line, so the runtime's start-up time
            // doesn't use it up.
            bool ready = opened.Wait(TimeSpan.FromSeconds(60));
            Assert.True(ready && !process.HasExited, $"the child did not start writing: {stderr}");
            Thread.Sleep(delayMs);
            // A child that had already ended would leave a cleanly closed store or a crash of its
            // own, and the round would say nothing about kills.
            Assert.False(process.HasExited, $"the child stopped by itself: {stderr}");
        }
        finally
        {
            if (!process.HasExited) process.Kill(); // SIGKILL: no finalizers, no Dispose, no flush
            process.WaitForExit(); // and every line it wrote has been read
        }
        // On Linux a process ended by signal 9 reports 128 + 9 = 137, which shows that the kill
        // ended it and not an exit of its own.
        if (OperatingSystem.IsLinux()) Assert.Equal(128 + 9, process.ExitCode);
        return (Volatile.Read(ref lastFlushed), stderr.ToString());
    }

    /// <summary>
    /// The child is a dll and needs a dotnet host to run it. The host named by the environment
    /// comes first, then this process's own executable if that is dotnet, and last whatever
    /// "dotnet" the PATH finds.
    /// </summary>
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
