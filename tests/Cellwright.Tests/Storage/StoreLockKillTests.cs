/*
 * Plays two copies of a program against one store, round after round on the same files. The first
 * child takes the lock and writes, the second waits for it, the first is killed, the second gets
 * in and writes, and then it is killed too. The generations the children print are compared with
 * each other and with what a copy of the store holds after the second kill. The nested Child class
 * wraps one process and gathers its output on callback threads, while the test thread polls that
 * output through WaitFor, Saw and LastFlushed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.StoreCrashChild;
using Xunit.Abstractions;

namespace Cellwright.Tests.Storage;

/// <summary>
/// One game per data folder, under kills: a second copy that tries to start while the first plays is kept
/// out until the first is killed, then gets in at once (the OS dropped the lock) and finds every flush the
/// first made; the store stays whole through both kills.
/// </summary>
public sealed class StoreLockKillTests(ITestOutputHelper output)
{
    private const int Rounds = 20;

    [Fact]
    public void A_second_copy_waits_for_a_first_that_is_killed_and_finds_its_flushes()
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("CELLWRIGHT_CRASH_SEED"), out int s) ? s : Environment.TickCount;
        output.WriteLine($"lock kill test seed {seed} (set CELLWRIGHT_CRASH_SEED to repeat)");
        var random = new Random(seed);
        string child = Path.Combine(AppContext.BaseDirectory, "store-crash-child", "Cellwright.StoreCrashChild.dll");
        Assert.True(File.Exists(child), $"{child} is missing: the test project copies it at build");

        using var folder = new StoreFolder();
        // The copy to be checked lies outside the data folder, so opening it has nothing to do
        // with the folder the children contend for.
        string path = Path.Combine(folder.Dir, "data", "prefs.db");
        string copy = folder.File("check.db");
        var clock = Stopwatch.StartNew();
        for (int round = 0; round < Rounds; round++)
        {
            string context = $"round {round} (seed {seed})";
            using var first = Child.Start(child, path, "--lock");
            // The first child must be in before the second starts, or either of them could win the
            // lock.
            first.WaitFor("opened ", context);
            using var second = Child.Start(child, path, "--wait");
            string waiting = second.WaitFor("waiting ", context);
            // The waiting line has to name the process that holds the lock, which shows that the
            // second copy is blocked by this first one.
            Assert.Contains($"process {first.Id}", waiting);

            Thread.Sleep(random.Next(0, 150));
            // Looked at just before the kill, so it covers the whole random wait of up to 149 ms.
            Assert.False(second.Saw("opened "), $"{context}: the second copy got in while the first ran");
            first.Kill();
            // Read only after Kill, which waits until the child's output has been read to its end,
            // so the number is final.
            int firstFlushed = first.LastFlushed;

            int opened = int.Parse(second.WaitFor("opened ", context).AsSpan(7));
            // The child prints the generation it will write next, so the one it read is one lower.
            // If the first reported 7, the second may print 8, or 9 when the first was killed
            // between its commit and its report.
            Assert.True(opened - 1 >= firstFlushed && opened - 1 <= firstFlushed + 1,
                $"{context}: the second copy read generation {opened - 1}, the first had flushed {firstFlushed}");

            Thread.Sleep(random.Next(10, 120));
            second.Kill();
            // The second child may die before its own first flush, and then LastFlushed is 0 and
            // the generation it read is the bound. After "opened 9", no flush gives 8 and a flush
            // of 12 gives 12.
            int atLeast = Math.Max(opened - 1, second.LastFlushed);

            foreach (string suffix in (string[])["", "-wal", "-shm"])
            {
                // Deleting what this round didn't leave keeps an older round's journal from being
                // paired with the new copy.
                if (File.Exists(path + suffix)) File.Copy(path + suffix, copy + suffix, overwrite: true);
                else File.Delete(copy + suffix);
            }
            using var log = new EngineLog();
            using (var store = PreferenceStore.Open(copy, log))
            {
                int gen = store.GetInt("gen");
                Assert.True(gen >= atLeast && gen <= atLeast + 1, $"{context}: store holds {gen}, expected {atLeast} or one more");
                // At generation 0 nothing was committed, so there is no content to check.
                if (gen > 0) Assert.Null(Generation.Check(store, gen));
            }
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
        // The children opened the store in place, so a store that one of them took for damaged
        // would show up here under another name.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*corrupt*"));
        output.WriteLine($"{Rounds} rounds of two kills in {clock.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>A store crash child whose output lines are collected as they come.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// Filled by the output callback and read by the test thread. Lines are never taken out, so
        /// a search sees everything said so far, and enumeration works on a snapshot.
        /// </summary>
        private readonly ConcurrentQueue<string> lines = new();
        private readonly System.Text.StringBuilder stderr = new();
        /// <summary>
        /// 0 means that no flush has been reported; unlike the other lines, flush reports keep only
        /// the latest number.
        /// </summary>
        private int lastFlushed;

        private Child(Process process) => this.process = process;

        public int Id => process.Id;
        public int LastFlushed => Volatile.Read(ref lastFlushed);

        public static Child Start(string dll, string store, string mode)
        {
            var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(dll);
            start.ArgumentList.Add(store);
            start.ArgumentList.Add(mode);
            var child = new Child(new Process { StartInfo = start });
            child.process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                // Flush reports don't enter the queue, so WaitFor and Saw can't find them. The
                // number starts after the 8 characters of "flushed ".
                if (e.Data.StartsWith("flushed ", StringComparison.Ordinal)) Volatile.Write(ref child.lastFlushed, int.Parse(e.Data.AsSpan(8)));
                else child.lines.Enqueue(e.Data);
            };
            child.process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (child.stderr) child.stderr.AppendLine(e.Data); };
            child.process.Start();
            child.process.BeginOutputReadLine();
            child.process.BeginErrorReadLine();
            return child;
        }

        public bool Saw(string prefix) => lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

        /// <summary>
        /// Polls the queue until a line has the prefix, and returns the earliest such line, even
        /// one that came before the call. It fails the test after 60 seconds, or sooner if the
        /// child has exited.
        /// </summary>
        public string WaitFor(string prefix, string context)
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (DateTime.UtcNow < until)
            {
                string? line = lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
                if (line != null) return line;
                if (process.HasExited) break;
                Thread.Sleep(2);
            }
            Assert.Fail($"{context}: the child never said '{prefix}'; it said [{string.Join(" | ", lines)}], stderr: {stderr}");
            // Never reached, since Assert.Fail throws; the compiler still wants a value on this
            // path.
            return "";
        }

        /// <summary>
        /// Can be called again: Dispose calls it after the test has, and then the exited process is
        /// only waited for.
        /// </summary>
        public void Kill()
        {
            if (!process.HasExited) process.Kill(); // SIGKILL
            process.WaitForExit();
        }

        public void Dispose()
        {
            // When an assertion fails midway, this is what ends the child. The usings unwind in
            // reverse, so both children are gone before the folder is deleted.
            Kill();
            process.Dispose();
        }

        private static string DotnetHost()
        {
            string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            string? self = Environment.ProcessPath;
            return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
    }
}
