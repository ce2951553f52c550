using Cellwright.Economy;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Analytics;
using Cellwright.Tests.Monetisation.Ads;
using Cellwright.Upgrades;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Scenes;

/// <summary>The real game scene with a hand-driven ad network, for the viruses, prestige, bonuses and extras.</summary>
internal sealed class LongGameScene : IDisposable
{
    public const string Virus = GamePaths.VirusLayer.Virus;
    public const string PrestigePopup = GamePaths.PopupPrestige;
    public const string Confirm = PrestigePopup + "/Confirm";
    public const string Selector = GamePaths.PopupPriceSelector;
    public static readonly string[] VirusPopups = [GamePaths.PopupVirusX2, GamePaths.PopupVirusTimeTravel, GamePaths.PopupVirusCells.Path, GamePaths.PopupVirusSpins];

    public GameSceneHost S { get; }
    public FakeAds Ads { get; }

    public LongGameScene(string? storePath = null, Action<global::Cellwright.Platform.Hosting.HeadlessHost>? before = null)
    {
        S = new GameSceneHost(storePath, before: before);
        Ads = new GameObject(S.Host.World, "TestNetwork").AddComponent<FakeAds>();
        Ads.InitAds();
        // The long game is played past the first-launch tutorial (which, while it runs, makes bonus levels free).
        global::Cellwright.Upgrades.BioTutorial.Instance?.EndTutorial();
        S.Host.Step();
    }

    public BioGameManager Game => S.Game;
    public BioUpgradeManager Manager => S.Manager;
    public AnalyticsBackend Analytics => AnalyticsBackend.Of(S.Host.World);
    public bool Logged(string name) => Analytics.Events.Any(e => e.Name == name);

    public BioUpgradeInfo Record(int c, int g = 0, int i = 0) => S.Record(c, g, i);

    public static string Extra(string name) => GamePaths.HUD.Extras.Path + "/" + name;

    /// <summary>Every record of creature <paramref name="c"/> at its maximum (no purchase feedback).</summary>
    public void Complete(int c)
    {
        foreach (var g in Manager.creatures[c].groupInfos)
            foreach (var r in g.upgradeInfos)
                r.SetLevel(r.maxLevel);
        Manager.UpdateCostAll();
        Manager.UpdateUIAll();
    }

    public void Dispose()
    {
        S.Dispose();
        AdsManager.ResetStatics();
    }
}
