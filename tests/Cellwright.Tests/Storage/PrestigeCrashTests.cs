/*
 * Starts a child process on one store file again and again, kills it after a random delay and
 * judges what it left behind. RunAndKill waits for the child to report the store open, kills it
 * and returns the last generations it reported as ready and as prestiged. The test then opens a
 * copy of the store and holds the generation found there against those two numbers and against the
 * previous round's. The same store file carries over from kill to kill, so a child has to recover
 * what the one before it left.
 */
using System.Diagnostics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.StoreCrashChild;
using Cellwright.Tests.Scenes;
using Xunit.Abstractions;

namespace Cellwright.Tests.Storage;

/// <summary>
/// Kills a process that prestiges over and over in the real game scene, at random moments, and checks
/// after each kill that the store holds one generation either before its reset or after it, never a mix.
/// </summary>
[Collection("World")]
public sealed class PrestigeCrashTests(ITestOutputHelper output)
{
    /// <summary>
    /// The test needs at least one kill on either side of a reset, so fewer rounds make it likelier
    /// to fail by chance.
    /// </summary>
    private const int Kills = 50;

    [Fact]
    public void A_prestige_killed_at_any_moment_leaves_the_old_game_or_the_new_one()
    {
        // The seed repeats the delays, not the exact instant a kill lands in the child's work.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("CELLWRIGHT_CRASH_SEED"), out int s) ? s : Environment.TickCount;
        output.WriteLine($"prestige crash test seed {seed} (set CELLWRIGHT_CRASH_SEED to repeat)");
        var random = new Random(seed);
        string child = Path.Combine(AppContext.BaseDirectory, "store-crash-child", "Cellwright.StoreCrashChild.dll");
        Assert.True(File.Exists(child), $"{child} is missing: the test project copies it at build");
        // Creature 1, group 2, index 3 gives the keys Upgrade1_2_3 and UpgradeA1_2_3, which Check
        // looks at together with the record's highest level.
        var records = GameSceneHost.Content.AllRecords()
            .Select(r => ($"Upgrade{r.Creature}_{r.Group}_{r.Index}", $"UpgradeA{r.Creature}_{r.Group}_{r.Index}", r.Creature, r.MaxLevel))
            .ToList();

        using var folder = new StoreFolder();
        string path = folder.File();
        string copy = folder.File("check.db");
        int before = 0, after = 0, generation = 0;
        var clock = Stopwatch.StartNew();
        for (int kill = 0; kill < Kills; kill++)
        {
            int delay = random.Next(0, 120);
            var (ready, prestiged) = RunAndKill(child, path, delay);

            // A commit may still sit only in the -wal file, so the three files are copied
            // together. Deleting a copy whose source is gone keeps last round's journal away from
            // this round's store.
            foreach (string suffix in (string[])["", "-wal", "-shm"])
            {
                if (File.Exists(path + suffix)) File.Copy(path + suffix, copy + suffix, overwrite: true);
                else File.Delete(copy + suffix);
            }
            using var log = new EngineLog();
            using (var store = PreferenceStore.Open(copy, log))
            {
                int gen = store.GetInt(PrestigeGeneration.GenKey, 0);
                string context = $"kill {kill} after {delay} ms (seed {seed}): generation {gen}, last ready {ready}, last prestiged {prestiged}";
                // With 7 found last round and ready 9 reported, at least 9 must be stored. A
                // higher number passes, because a kill can swallow the child's last line.
                Assert.True(gen >= Math.Max(ready, generation), context);
                if (gen > 0)
                {
                    Assert.Null(PrestigeGeneration.Check(store, gen, records, out bool isAfter));
                    // Prestiged 8 with generation 8 stored must be past the reset; with generation
                    // 9 stored, either side is right.
                    if (prestiged == gen) Assert.True(isAfter, context + ": a reported prestige was lost");
                    if (isAfter) after++;
                    else before++;
                }
                generation = gen;
            }
            // Read once the store is disposed, so errors logged while closing count too.
            Assert.True(!log.Entries.Any(e => e.Level == LogLevel.Error), string.Join("\n", log.Entries));
        }
        clock.Stop();
        Assert.Empty(Directory.GetFiles(folder.Dir, "*corrupt*"));
        // Both sides of the reset turned up, so kills landed on either side of a prestige's flush.
        Assert.True(before > 0 && after > 0, $"{before} kills left the old game, {after} the new one");
        output.WriteLine($"{Kills} kills in {clock.Elapsed.TotalSeconds:F1} s: {before} left the game before a prestige, {after} after it; last generation {generation}");
    }

    private static (int Ready, int Prestiged) RunAndKill(string child, string path, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add("prestige");
        start.ArgumentList.Add(path);

        int ready = 0, prestiged = 0;
        var stderr = new System.Text.StringBuilder();
        using var opened = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        // Runs on another thread than the test, hence the volatile writes. Null data marks the end
        // of the stream, and "ready 12" is parsed from index 6.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.StartsWith("opened ", StringComparison.Ordinal)) opened.Set();
            else if (e.Data.StartsWith("ready ", StringComparison.Ordinal)) Volatile.Write(ref ready, int.Parse(e.Data.AsSpan(6)));
            else if (e.Data.StartsWith("prestiged ", StringComparison.Ordinal)) Volatile.Write(ref prestiged, int.Parse(e.Data.AsSpan(10)));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // The delay starts at the opened line, so the runtime's start-up time doesn't eat into
            // it.
            bool started = opened.Wait(TimeSpan.FromSeconds(60));
            Assert.True(started && !process.HasExited, $"the child did not start: {stderr}");
            Thread.Sleep(delayMs);
            Assert.False(process.HasExited, $"the child stopped by itself: {stderr}");
        }
        finally
        {
            if (!process.HasExited) process.Kill(); // SIGKILL: no flush on the way out
            // Without a timeout this also waits for both output streams to end, so the last lines
            // are counted before the numbers are returned.
            process.WaitForExit();
        }
        return (Volatile.Read(ref ready), Volatile.Read(ref prestiged));
    }

    /// <summary>
    /// Prefers the host named by the environment, then the current process if it is itself dotnet,
    /// and last whatever the search path finds.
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
