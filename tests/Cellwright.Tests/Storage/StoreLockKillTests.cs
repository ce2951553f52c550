using System.Diagnostics;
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
        int seed = KillChild.Seed(output, "lock kill test");
        var random = new Random(seed);
        using var folder = new StoreFolder();
        string path = Path.Combine(folder.Dir, "data", "prefs.db");
        string copy = folder.File("check.db");
        var clock = Stopwatch.StartNew();
        for (int round = 0; round < Rounds; round++)
        {
            string context = $"round {round} (seed {seed})";
            using var first = KillChild.Start(path, "--lock");
            first.WaitFor("opened ", context);
            using var second = KillChild.Start(path, "--wait");
            string waiting = second.WaitFor("waiting ", context);
            Assert.Contains($"process {first.Id}", waiting);

            Thread.Sleep(random.Next(0, 150));
            Assert.False(second.Saw("opened "), $"{context}: the second copy got in while the first ran");
            first.Kill();
            int firstFlushed = first.Last("flushed");

            int opened = int.Parse(second.WaitFor("opened ", context).AsSpan(7));
            Assert.True(opened - 1 >= firstFlushed && opened - 1 <= firstFlushed + 1,
                $"{context}: the second copy read generation {opened - 1}, the first had flushed {firstFlushed}");

            second.KillAfter(random.Next(10, 120), context);
            int atLeast = Math.Max(opened - 1, second.Last("flushed"));

            KillChild.Reopen(path, copy, store =>
            {
                int gen = store.GetInt("gen");
                Assert.True(gen >= atLeast && gen <= atLeast + 1, $"{context}: store holds {gen}, expected {atLeast} or one more");
                if (gen > 0) Assert.Null(Generation.Check(store, gen));
            });
        }
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*corrupt*"));
        output.WriteLine($"{Rounds} rounds of two kills in {clock.Elapsed.TotalSeconds:F1} s");
    }
}
