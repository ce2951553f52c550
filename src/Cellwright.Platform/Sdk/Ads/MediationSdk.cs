namespace Cellwright.Platform.Sdk.Ads;

/// <summary>The initialisation report of the mediation SDK.</summary>
public sealed record MediationSdkConfiguration(bool IsSuccessfullyInitialized);

/// <summary>A reward paid by a rewarded ad.</summary>
public sealed record MediationReward(string Label, int Amount);

/// <summary>Banner positions of the mediation SDK, by number.</summary>
public enum MediationBannerPosition
{
    TopLeft = 0, TopCentre = 1, TopRight = 2, Centred = 3, BottomLeft = 4, BottomCentre = 5, BottomRight = 6,
}

/// <summary>
/// The mediation SDK as the game sees it: one static face with an SDK key, an initialisation that reports
/// back, loads and shows by unit id, and static callbacks per format. It runs on the simulated network of
/// the running world; answers arrive on the game's main thread.
/// </summary>
public static class MediationSdk
{
    /// <summary>Banner size in pixels on a landscape device.</summary>
    public static readonly (int Width, int Height) BannerSize = (728, 90);

    private static string sdkKey = "";
    private static readonly HashSet<string> ready = new();
    private static readonly Dictionary<string, bool> bannerLoaded = new();

    public static event Action<MediationSdkConfiguration>? OnSdkInitializedEvent;

    public static event Action<string>? OnInterstitialLoadedEvent;
    public static event Action<string, int>? OnInterstitialLoadFailedEvent;
    public static event Action<string, int>? OnInterstitialDisplayFailedEvent;
    public static event Action<string>? OnInterstitialHiddenEvent;

    public static event Action<string>? OnRewardedAdLoadedEvent;
    public static event Action<string, int>? OnRewardedAdLoadFailedEvent;
    public static event Action<string, int>? OnRewardedAdDisplayFailedEvent;
    public static event Action<string>? OnRewardedAdDisplayedEvent;
#pragma warning disable CS0067, CS0414 // the simulated films have no advertiser to click through to
    public static event Action<string>? OnRewardedAdClickedEvent;
#pragma warning restore CS0067, CS0414
    public static event Action<string, MediationReward>? OnRewardedAdReceivedRewardEvent;
    public static event Action<string>? OnRewardedAdHiddenEvent;

    public static event Action<string>? OnBannerAdLoadedEvent;
    public static event Action<string, int>? OnBannerAdLoadFailedEvent;

    public static bool IsInitialized { get; private set; }

    /// <summary>Where the banner was created, for the host that draws it.</summary>
    public static MediationBannerPosition? BannerPosition { get; private set; }

    public static void SetSdkKey(string key) => sdkKey = key ?? "";

    /// <summary>Starts the initialisation; the report comes a moment later (never without a key or a network).</summary>
    public static void InitializeSdk()
    {
        var network = SimulatedAdNetwork.Current;
        if (network == null) return;
        bool keyed = sdkKey.Length > 0;
        network.After(0.1, () =>
        {
            IsInitialized = keyed;
            if (keyed) OnSdkInitializedEvent?.Invoke(new MediationSdkConfiguration(true));
            else network.World.Log.Error("Mediation SDK: no SDK key set; not initialised");
        });
    }

    public static void LoadInterstitial(string unit) =>
        Load(unit, u => OnInterstitialLoadedEvent?.Invoke(u), (u, code) => OnInterstitialLoadFailedEvent?.Invoke(u, code));

    public static void LoadRewardedAd(string unit) =>
        Load(unit, u => OnRewardedAdLoadedEvent?.Invoke(u), (u, code) => OnRewardedAdLoadFailedEvent?.Invoke(u, code));

    private static void Load(string unit, Action<string> loaded, Action<string, int> failed)
    {
        var network = SimulatedAdNetwork.Current;
        if (network == null || !IsInitialized) return;
        network.Load(unit, () =>
        {
            ready.Add(unit);
            loaded(unit);
        }, (_, code) => failed(unit, code));
    }

    public static bool IsInterstitialReady(string unit) => ready.Contains(unit);

    public static bool IsRewardedAdReady(string unit) => ready.Contains(unit);

    public static void ShowInterstitial(string unit)
    {
        var network = SimulatedAdNetwork.Current;
        if (network == null || !ready.Remove(unit)) return;
        network.Show(AdFormat.Interstitial, unit, new InterstitialListener(unit), (_, code) => OnInterstitialDisplayFailedEvent?.Invoke(unit, code));
    }

    public static void ShowRewardedAd(string unit)
    {
        var network = SimulatedAdNetwork.Current;
        if (network == null || !ready.Remove(unit)) return;
        network.Show(AdFormat.Rewarded, unit, new RewardedListener(unit), (_, code) => OnRewardedAdDisplayFailedEvent?.Invoke(unit, code));
    }

    /// <summary>Creates the banner; it loads by itself and refreshes itself.</summary>
    public static void CreateBanner(string unit, MediationBannerPosition position)
    {
        var network = SimulatedAdNetwork.Current;
        if (network == null || !IsInitialized) return;
        BannerPosition = position;
        bannerLoaded[unit] = false;
        LoadBanner(network, unit);
    }

    /// <summary>Seconds after which the SDK refreshes a banner that failed to load.</summary>
    public const double BannerRefreshSeconds = 30;

    private static void LoadBanner(SimulatedAdNetwork network, string unit) => network.Load(unit, () =>
    {
        bannerLoaded[unit] = true;
        OnBannerAdLoadedEvent?.Invoke(unit);
    }, (_, code) =>
    {
        OnBannerAdLoadFailedEvent?.Invoke(unit, code);
        // The SDK refreshes its banner by itself; the adapter never asks again.
        network.After(BannerRefreshSeconds, () => { if (bannerLoaded.ContainsKey(unit)) LoadBanner(network, unit); });
    });

    public static void SetBannerBackgroundColor(string unit, (byte R, byte G, byte B) colour) => BannerBackground = colour;

    public static (byte R, byte G, byte B) BannerBackground { get; private set; }

    public static void ShowBanner(string unit)
    {
        var network = SimulatedAdNetwork.Current;
        if (network == null || !bannerLoaded.GetValueOrDefault(unit)) return;
        network.Banner = BannerSize;
        network.BannerUnit = unit;
    }

    public static void HideBanner(string unit)
    {
        var network = SimulatedAdNetwork.Current;
        if (network != null && network.BannerUnit == unit) network.Banner = null;
    }

    /// <summary>Forgets the key, the initialisation, loaded ads and every callback (a fresh game, a fresh test).</summary>
    public static void Reset()
    {
        sdkKey = "";
        IsInitialized = false;
        BannerPosition = null;
        ready.Clear();
        bannerLoaded.Clear();
        OnSdkInitializedEvent = null;
        OnInterstitialLoadedEvent = null;
        OnInterstitialLoadFailedEvent = null;
        OnInterstitialDisplayFailedEvent = null;
        OnInterstitialHiddenEvent = null;
        OnRewardedAdLoadedEvent = null;
        OnRewardedAdLoadFailedEvent = null;
        OnRewardedAdDisplayFailedEvent = null;
        OnRewardedAdDisplayedEvent = null;
        OnRewardedAdClickedEvent = null;
        OnRewardedAdReceivedRewardEvent = null;
        OnRewardedAdHiddenEvent = null;
        OnBannerAdLoadedEvent = null;
        OnBannerAdLoadFailedEvent = null;
    }

    private sealed class InterstitialListener(string unit) : IFilmListener
    {
        public void Opened() { }
        public void RewardEarned() { }
        public void Closed() => OnInterstitialHiddenEvent?.Invoke(unit);
    }

    private sealed class RewardedListener(string unit) : IFilmListener
    {
        public void Opened() => OnRewardedAdDisplayedEvent?.Invoke(unit);
        public void RewardEarned() => OnRewardedAdReceivedRewardEvent?.Invoke(unit, new MediationReward("Reward", 1));
        public void Closed() => OnRewardedAdHiddenEvent?.Invoke(unit);
    }
}
