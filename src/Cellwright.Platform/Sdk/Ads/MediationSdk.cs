using Cellwright.Platform.Engine;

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
/// What the mediation SDK keeps for one world: its key, whether it is initialised, the loaded ads, the
/// banner and the game's callbacks. A fresh world starts with none of them.
/// </summary>
public sealed class MediationSdkState
{
    internal string SdkKey = "";
    internal readonly HashSet<string> Ready = new();
    internal readonly Dictionary<string, bool> BannerLoaded = new();

    public bool IsInitialized { get; internal set; }
    public MediationBannerPosition? BannerPosition { get; internal set; }
    public (byte R, byte G, byte B) BannerBackground { get; internal set; }

    internal Action<MediationSdkConfiguration>? SdkInitialized;
    internal Action<string>? InterstitialLoaded;
    internal Action<string, int>? InterstitialLoadFailed;
    internal Action<string, int>? InterstitialDisplayFailed;
    internal Action<string>? InterstitialHidden;
    internal Action<string>? RewardedAdLoaded;
    internal Action<string, int>? RewardedAdLoadFailed;
    internal Action<string, int>? RewardedAdDisplayFailed;
    internal Action<string>? RewardedAdDisplayed;
    // The simulated films have no advertiser to click through to: nothing raises it.
    internal Action<string>? RewardedAdClicked;
    internal Action<string, MediationReward>? RewardedAdReceivedReward;
    internal Action<string>? RewardedAdHidden;
    internal Action<string>? BannerAdLoaded;
    internal Action<string, int>? BannerAdLoadFailed;
}

/// <summary>
/// The mediation SDK as the game sees it: one static face with an SDK key, an initialisation that reports
/// back, loads and shows by unit id, and static callbacks per format. It runs on the simulated network of
/// the running world and keeps its state in that world (<see cref="MediationSdkState"/>); answers arrive
/// on the game's main thread.
/// </summary>
public static class MediationSdk
{
    /// <summary>Banner size in pixels on a landscape device.</summary>
    public static readonly (int Width, int Height) BannerSize = (728, 90);

    /// <summary>The SDK's state in the current world.</summary>
    public static MediationSdkState State => World.Current.Services.GetOrAdd<MediationSdkState>();

    public static event Action<MediationSdkConfiguration>? OnSdkInitializedEvent { add => State.SdkInitialized += value; remove => State.SdkInitialized -= value; }

    public static event Action<string>? OnInterstitialLoadedEvent { add => State.InterstitialLoaded += value; remove => State.InterstitialLoaded -= value; }
    public static event Action<string, int>? OnInterstitialLoadFailedEvent { add => State.InterstitialLoadFailed += value; remove => State.InterstitialLoadFailed -= value; }
    public static event Action<string, int>? OnInterstitialDisplayFailedEvent { add => State.InterstitialDisplayFailed += value; remove => State.InterstitialDisplayFailed -= value; }
    public static event Action<string>? OnInterstitialHiddenEvent { add => State.InterstitialHidden += value; remove => State.InterstitialHidden -= value; }

    public static event Action<string>? OnRewardedAdLoadedEvent { add => State.RewardedAdLoaded += value; remove => State.RewardedAdLoaded -= value; }
    public static event Action<string, int>? OnRewardedAdLoadFailedEvent { add => State.RewardedAdLoadFailed += value; remove => State.RewardedAdLoadFailed -= value; }
    public static event Action<string, int>? OnRewardedAdDisplayFailedEvent { add => State.RewardedAdDisplayFailed += value; remove => State.RewardedAdDisplayFailed -= value; }
    public static event Action<string>? OnRewardedAdDisplayedEvent { add => State.RewardedAdDisplayed += value; remove => State.RewardedAdDisplayed -= value; }
    public static event Action<string>? OnRewardedAdClickedEvent { add => State.RewardedAdClicked += value; remove => State.RewardedAdClicked -= value; }
    public static event Action<string, MediationReward>? OnRewardedAdReceivedRewardEvent { add => State.RewardedAdReceivedReward += value; remove => State.RewardedAdReceivedReward -= value; }
    public static event Action<string>? OnRewardedAdHiddenEvent { add => State.RewardedAdHidden += value; remove => State.RewardedAdHidden -= value; }

    public static event Action<string>? OnBannerAdLoadedEvent { add => State.BannerAdLoaded += value; remove => State.BannerAdLoaded -= value; }
    public static event Action<string, int>? OnBannerAdLoadFailedEvent { add => State.BannerAdLoadFailed += value; remove => State.BannerAdLoadFailed -= value; }

    public static bool IsInitialized => State.IsInitialized;

    /// <summary>Where the banner was created, for the host that draws it.</summary>
    public static MediationBannerPosition? BannerPosition => State.BannerPosition;

    public static void SetSdkKey(string key) => State.SdkKey = key ?? "";

    /// <summary>Starts the initialisation; the report comes a moment later (never without a key or a network).</summary>
    public static void InitializeSdk()
    {
        var network = SimulatedAdNetwork.Current;
        if (network == null) return;
        var sdk = State;
        bool keyed = sdk.SdkKey.Length > 0;
        network.After(0.1, () =>
        {
            sdk.IsInitialized = keyed;
            if (keyed) sdk.SdkInitialized?.Invoke(new MediationSdkConfiguration(true));
            else network.World.Log.Error("Mediation SDK: no SDK key set; not initialised");
        });
    }

    public static void LoadInterstitial(string unit)
    {
        var sdk = State;
        Load(sdk, unit, u => sdk.InterstitialLoaded?.Invoke(u), (u, code) => sdk.InterstitialLoadFailed?.Invoke(u, code));
    }

    public static void LoadRewardedAd(string unit)
    {
        var sdk = State;
        Load(sdk, unit, u => sdk.RewardedAdLoaded?.Invoke(u), (u, code) => sdk.RewardedAdLoadFailed?.Invoke(u, code));
    }

    private static void Load(MediationSdkState sdk, string unit, Action<string> loaded, Action<string, int> failed)
    {
        var network = SimulatedAdNetwork.Current;
        if (network == null || !sdk.IsInitialized) return;
        network.Load(unit, () =>
        {
            sdk.Ready.Add(unit);
            loaded(unit);
        }, (_, code) => failed(unit, code));
    }

    public static bool IsInterstitialReady(string unit) => State.Ready.Contains(unit);

    public static bool IsRewardedAdReady(string unit) => State.Ready.Contains(unit);

    public static void ShowInterstitial(string unit)
    {
        var network = SimulatedAdNetwork.Current;
        var sdk = State;
        if (network == null || !sdk.Ready.Remove(unit)) return;
        network.Show(AdFormat.Interstitial, unit, new InterstitialListener(sdk, unit), (_, code) => sdk.InterstitialDisplayFailed?.Invoke(unit, code));
    }

    public static void ShowRewardedAd(string unit)
    {
        var network = SimulatedAdNetwork.Current;
        var sdk = State;
        if (network == null || !sdk.Ready.Remove(unit)) return;
        network.Show(AdFormat.Rewarded, unit, new RewardedListener(sdk, unit), (_, code) => sdk.RewardedAdDisplayFailed?.Invoke(unit, code));
    }

    /// <summary>Creates the banner; it loads by itself and refreshes itself.</summary>
    public static void CreateBanner(string unit, MediationBannerPosition position)
    {
        var network = SimulatedAdNetwork.Current;
        var sdk = State;
        if (network == null || !sdk.IsInitialized) return;
        sdk.BannerPosition = position;
        sdk.BannerLoaded[unit] = false;
        LoadBanner(network, sdk, unit);
    }

    /// <summary>Seconds after which the SDK refreshes a banner that failed to load.</summary>
    public const double BannerRefreshSeconds = 30;

    private static void LoadBanner(SimulatedAdNetwork network, MediationSdkState sdk, string unit) => network.Load(unit, () =>
    {
        sdk.BannerLoaded[unit] = true;
        sdk.BannerAdLoaded?.Invoke(unit);
    }, (_, code) =>
    {
        sdk.BannerAdLoadFailed?.Invoke(unit, code);
        // The SDK refreshes its banner by itself; the adapter never asks again.
        network.After(BannerRefreshSeconds, () => { if (sdk.BannerLoaded.ContainsKey(unit)) LoadBanner(network, sdk, unit); });
    });

    public static void SetBannerBackgroundColor(string unit, (byte R, byte G, byte B) colour) => State.BannerBackground = colour;

    public static (byte R, byte G, byte B) BannerBackground => State.BannerBackground;

    public static void ShowBanner(string unit)
    {
        var network = SimulatedAdNetwork.Current;
        if (network == null || !State.BannerLoaded.GetValueOrDefault(unit)) return;
        network.Banner = BannerSize;
        network.BannerUnit = unit;
    }

    public static void HideBanner(string unit)
    {
        var network = SimulatedAdNetwork.Current;
        if (network != null && network.BannerUnit == unit) network.Banner = null;
    }

    private sealed class InterstitialListener(MediationSdkState sdk, string unit) : IFilmListener
    {
        public void Opened() { }
        public void RewardEarned() { }
        public void Closed() => sdk.InterstitialHidden?.Invoke(unit);
    }

    private sealed class RewardedListener(MediationSdkState sdk, string unit) : IFilmListener
    {
        public void Opened() => sdk.RewardedAdDisplayed?.Invoke(unit);
        public void RewardEarned() => sdk.RewardedAdReceivedReward?.Invoke(unit, new MediationReward("Reward", 1));
        public void Closed() => sdk.RewardedAdHidden?.Invoke(unit);
    }
}
