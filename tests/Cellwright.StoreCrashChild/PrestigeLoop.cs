using Cellwright.Content.Scenes;
using Cellwright.Economy;
using Cellwright.Platform.Hosting;
using Cellwright.Upgrades;

namespace Cellwright.StoreCrashChild;

/// <summary>
/// The real game scene on the store file, preparing and performing prestige after prestige until killed:
/// "ready n" once generation n is stored before its reset, "prestiged n" once the reset is stored.
/// </summary>
public static class PrestigeLoop
{
    public static int Run(string storePath, TextWriter stdout)
    {
        var content = GameSceneBuilder.ShippedContent(out var errors);
        if (content == null)
        {
            Console.Error.WriteLine(string.Join("\n", errors));
            return 3;
        }
        using var host = new HeadlessHost(new HeadlessOptions { StorePath = storePath });
        host.RegisterScene(GameSceneBuilder.SceneName, 1, w => GameSceneBuilder.Build(w, NoLoadSteps.Instance, new GameSceneOptions { Content = content }));
        host.LoadScene(GameSceneBuilder.SceneName);
        var game = BioGameManager.Instance!;
        var manager = BioUpgradeManager.Instance!;
        var prefs = host.Prefs;

        int n = prefs.GetInt(PrestigeGeneration.GenKey, 0) + 1;
        stdout.WriteLine($"opened {n}");
        stdout.Flush();
        while (true)
        {
            // Generation n before its reset: the first creature complete, some bonus, cells, the count.
            game.prestigeUsed = PrestigeGeneration.CountBefore(n);
            prefs.SetInt(BioGameManager.PrestigeUsedKey, game.prestigeUsed);
            prefs.SetInt(PrestigeGeneration.GenKey, n);
            foreach (var group in manager.creatures[0].groupInfos)
                foreach (var record in group.upgradeInfos)
                    record.SetLevel(record.maxLevel);
            var first = manager.creatures[0].groupInfos[0].upgradeInfos[0];
            first.BonusAddLevels(PrestigeGeneration.Bonus - first.bonusLevel);
            game.money = PrestigeGeneration.Money(n);
            game.AddCells(0f);
            prefs.Flush();
            if (prefs.IsDirty) return 4;
            stdout.WriteLine($"ready {n}");
            stdout.Flush();

            game.PrestigeYes();
            if (prefs.IsDirty) return 5;
            stdout.WriteLine($"prestiged {n}");
            stdout.Flush();
            n++;
        }
    }
}
