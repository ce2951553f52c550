using System.Diagnostics;
using Cellwright.StoreCrashChild;
using Cellwright.Tests.Scenes;
using Xunit.Abstractions;

namespace Cellwright.Tests.Storage;

/// <summary>
/// Kills a process that prestiges over and over in the real game scene, at random moments, and checks
/// after each kill that the store holds one generation either before its reset or after it, never a mix.
/// </summary>
public sealed class PrestigeCrashTests(ITestOutputHelper output)
{
    private const int Kills = 50;

    [Fact]
    public void A_prestige_killed_at_any_moment_leaves_the_old_game_or_the_new_one()
    {
        int seed = KillChild.Seed(output, "prestige crash test");
        var random = new Random(seed);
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
            int ready, prestiged;
            using (var child = KillChild.Start("prestige", path))
            {
                child.KillAfter(delay, $"kill {kill} after {delay} ms (seed {seed})");
                (ready, prestiged) = (child.Last("ready"), child.Last("prestiged"));
            }

            KillChild.Reopen(path, copy, store =>
            {
                int gen = store.GetInt(PrestigeGeneration.GenKey, 0);
                string context = $"kill {kill} after {delay} ms (seed {seed}): generation {gen}, last ready {ready}, last prestiged {prestiged}";
                Assert.True(gen >= Math.Max(ready, generation), context);
                if (gen > 0)
                {
                    Assert.Null(PrestigeGeneration.Check(store, gen, records, out bool isAfter));
                    if (prestiged == gen) Assert.True(isAfter, context + ": a reported prestige was lost");
                    if (isAfter) after++;
                    else before++;
                }
                generation = gen;
            });
        }
        clock.Stop();
        Assert.Empty(Directory.GetFiles(folder.Dir, "*corrupt*"));
        // Both sides of the reset turned up, so kills landed on either side of a prestige's flush.
        Assert.True(before > 0 && after > 0, $"{before} kills left the old game, {after} the new one");
        output.WriteLine($"{Kills} kills in {clock.Elapsed.TotalSeconds:F1} s: {before} left the game before a prestige, {after} after it; last generation {generation}");
    }
}
