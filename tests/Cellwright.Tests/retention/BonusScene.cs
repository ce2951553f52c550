using Cellwright.Economy;
using Cellwright.Monetisation.Ads;
using Cellwright.Monetisation.Currency;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Sdk.Analytics;
using Cellwright.Retention;
using Cellwright.Tests.Monetisation.Ads;
using Cellwright.Tests.Scenes;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Retention;

/// <summary>
/// The real game scene with a fake ad network registered, and the bonus panel's paths and components.
/// </summary>
internal sealed class BonusScene : IDisposable
{
    public const string Panel = GamePaths.BonusPanel;
    public const string OpenButton = GamePaths.HUD.Bonus;
    public const string CloseButton = Panel + "/Close";
    public const string Spin = Panel + "/Spin";
    public const string Wheel = Panel + "/Wheel";
    public const string Shop = GamePaths.PopupShop;
    public static string Timed(int k) => Panel + "/Timed" + k;
    public static string Skin(int j) => Panel + "/Skin" + j;
    public static string ShopBuy(int row, int size) => $"{Shop}/Scroll/List/Row{row}/Item{size}/Buy";

    public GameSceneHost S { get; }
    public FakeAds Ads { get; }

    public BonusScene(string? storePath = null, Action<HeadlessHost>? before = null, bool russian = false)
    {
        S = new GameSceneHost(storePath, russian, before);
        Ads = new GameObject(S.Host.World, "FakeAds").AddComponent<FakeAds>();
        Ads.InitAds();
        // Built without an ad network, the scene's rewarded-video controller switched itself off at
        // creation; with the fake network registered this is a game with videos again.
        AdsManager.Instance!.useRewardBasedVideo = true;
        RewardedVideoController.Instance!.gameObject.SetActive(true);
        // The panel hides itself after the first start; a frame runs that.
        S.Host.Step();
    }

    public HeadlessHost Host => S.Host;
    public BioGameManager Game => S.Game;
    public RewardedVideoController Videos => RewardedVideoController.Instance!;
    public CustomCurrencyData Spores => CustomCurrencyData.Instance!;
    public Roulette Roulette => Roulette.Instance!;
    public CustomTimeBasedItem SpinControl => Host.Get<CustomTimeBasedItem>(Spin);
    public RouletteManager Purse => Game.rouletteManager!;
    public IReadOnlyList<AnalyticsEventRecord> Events => AnalyticsBackend.Of(Host.World).Events;
    public int EventCount(string name) => Events.Count(e => e.Name == name);

    public void OpenPanel() => Host.Tap(OpenButton);

    public T Timed<T>(int k) where T : TimeBasedItem => Host.Get<T>(Timed(k));

    /// <summary>Runs frames until the wheel has stopped and paid (at most <paramref name="seconds"/>).</summary>
    public void FinishSpin(float seconds = 10f)
    {
        for (float t = 0; t < seconds && Roulette.isToGive; t += Host.FrameTime) Host.Step();
    }

    public void Dispose()
    {
        S.Dispose();
        AdsManager.ResetStatics();
        BonusStatics.Reset();
    }
}
