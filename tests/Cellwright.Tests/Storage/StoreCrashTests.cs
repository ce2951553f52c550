/*
 * Lets a child process write and flush generations to one store file, kills it after a random
 * delay, and reopens the store to see which generation survived. The same file is used for all
 * rounds, and stored carries the surviving generation into the next round as its lower limit.
 * Counters beside it make sure that enough kills really came after a flush.
 */
using System.Diagnostics;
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
        int seed = KillChild.Seed(output, "crash test");
        var random = new Random(seed);
        using var folder = new StoreFolder();
        string path = folder.File();
        string copy = folder.File("check.db");
        int stored = 0, flushes = 0, killsAfterAFlush = 0;
        var clock = Stopwatch.StartNew();
        for (int kill = 0; kill < Kills; kill++)
        {
            int delay = random.Next(20, 201);
            string context = $"kill {kill} after {delay} ms (seed {seed})";
            int lastFlushed;
            using (var child = KillChild.Start(path))
            {
                child.KillAfter(delay, context);
                lastFlushed = child.Last("flushed");
            }
            // Taken before Reopen, whose callback overwrites stored with the generation it finds.
            int atLeast = Math.Max(stored, lastFlushed);
            if (lastFlushed > 0)
            {
                killsAfterAFlush++;
                // Flushed generations continue across rounds, so the difference is this child's
                // share: with stored 12 and lastFlushed 15 it adds 3.
                flushes += lastFlushed - stored;
            }

            KillChild.Reopen(path, copy, store =>
            {
                int gen = store.GetInt("gen");
                // A commit can be complete before the child reports it, so one generation above
                // the floor passes; anything lower is a lost flush.
                Assert.True(gen >= atLeast && gen <= atLeast + 1, $"{context}: store holds generation {gen}, last reported flush {lastFlushed}, before it {stored}");
                // Generation 0 means no write was committed yet, so the store must hold no keys at
                // all rather than part of the first generation.
                if (gen == 0) Assert.Equal(0, store.Count);
                else Assert.Null(Generation.Check(store, gen));
                stored = gen;
            });
        }
        clock.Stop();
        Assert.Empty(Directory.GetFiles(folder.Dir, "*corrupt*"));
        // Without this the test could pass on kills that all came before a flush. Of 50 kills at
        // least 26 must follow one.
        Assert.True(killsAfterAFlush > Kills / 2, $"only {killsAfterAFlush} of {Kills} kills came after a flush");
        output.WriteLine($"{Kills} kills in {clock.Elapsed.TotalSeconds:F1} s, {killsAfterAFlush} of them after at least one flush, {flushes} flushes, last generation {stored}");
    }
}
