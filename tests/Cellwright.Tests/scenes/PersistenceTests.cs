using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.Tests.Storage;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Scenes;

/// <summary>What a killed game leaves in its store, and what the next start shows.</summary>
[Collection("World")]
public class PersistenceTests
{
    private const string Upgrade0 = GamePaths.Panel.Tab0.Scroll.List.Table.Slot0.Upgrade0.Path;

    [Fact]
    public void EveryFlushedCurrencyChangeIsThereAfterAKill()
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        string killed = folder.File("killed.db");

        var first = new GameSceneHost(storePath: path);
        try
        {
            var record = first.Record(0, 0, 0);
            first.Host.Tap(GameSceneHost.CellField);
            // Buying the record out pays a crystal, and a crystal payout flushes the store.
            for (int i = 0; i < record.maxLevel; i++) first.Host.Tap(Upgrade0);
            double flushedMoney = first.Game.money;
            int flushedCrystals = first.Game.crystalls;
            Assert.Equal(11, flushedCrystals);

            // A tap after the flush: written to the store, not yet flushed, when the process dies.
            first.Host.Tap(GameSceneHost.CellField);
            Kill(path, killed);

            using (var log = new EngineLog())
            using (var store = PreferenceStore.Open(killed, log))
            {
                Assert.Equal(flushedMoney, store.GetDouble("Money"));
                Assert.Equal(flushedCrystals, store.GetInt("Crystals"));
                Assert.Equal(record.maxLevel, store.GetInt("Upgrade0_0_0"));
            }

            // The next start shows the flushed counters and the finished record.
            using var next = new GameSceneHost(storePath: killed);
            Assert.Equal(flushedMoney, next.Game.money);
            Assert.Equal("11", next.Text(GameSceneHost.Crystals));
            Assert.Equal(next.Ui.MoneyParser(flushedMoney, "{0:F2}"), next.Text(GameSceneHost.Money));
            Assert.Equal(record.maxLevel, next.Record(0, 0, 0).level);
            Assert.Same(next.Record(0, 0, 0).trueMaterial, next.Record(0, 0, 0).model!.material);
        }
        finally
        {
            first.Dispose();
        }
    }

    [Fact]
    public void QuittingFlushesEverythingForTheNextStart()
    {
        using var folder = new StoreFolder();
        string path = folder.File();
        using (var first = new GameSceneHost(storePath: path))
        {
            first.Host.Tap(GameSceneHost.CellField);
            first.Host.Tap(Upgrade0);
            first.Host.Quit();
        }

        using var next = new GameSceneHost(storePath: path);
        Assert.Equal(1, next.Record(0, 0, 0).level);
        // The first level's price is the record's base price.
        Assert.Equal(10050f - next.Record(0, 0, 0).basicCost, next.Game.money);
    }

    /// <summary>The store's files as a kill at this instant leaves them (copied aside; the original stays open).</summary>
    private static void Kill(string path, string copy)
    {
        foreach (string suffix in (string[])["", "-wal", "-shm"])
        {
            if (File.Exists(path + suffix)) File.Copy(path + suffix, copy + suffix, overwrite: true);
            else File.Delete(copy + suffix);
        }
    }
}
