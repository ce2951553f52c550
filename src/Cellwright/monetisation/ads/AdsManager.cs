using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Ads;

using Cellwright.Services.Statistics;

namespace Cellwright.Monetisation.Ads;

/// <summary>
/// The one door to advertising. An adapter registers through <see cref="InitAds"/>; the facade forwards
/// banner, interstitial and rewarded requests to it, paces interstitials, and after every finished
/// rewarded video runs the dialog-closing handlers and drops every payout subscription.
/// </summary>
public sealed class AdsManager : Behaviour
{
    // Settings from the scene.
    public bool useLogging;
    public bool dntDestroyOnLoad;
    public bool isTesting;
    public bool useRewardBasedVideo;
    public float timeBetweenIntBanner = 60f;
    public string bannerID = "";
    public string interstitialID = "";
    public string rewardedID = "";
    public string sdkKey = "";

    public static AdsManager? Instance;
    public static IAds? adsScript;
    public static bool isInit;
    public static bool canShowInterstitial = true;

    /// <summary>The payout: handlers run when a rewarded video was watched to the reward.</summary>
    public static event Action? OnRewardedVideoShown;

    /// <summary>Runs after every finished rewarded video, rewarded or failed; closes reward dialogs.</summary>
    public static event Action? OnRewardedVideoShown_Lock;

    /// <summary>Raised when a rewarded video was asked for and could not be shown (no ad ready, or it failed to play).</summary>
    public static event Action? OnRewardedVideoShowFailed;

    /// <summary>Raised when an adapter registers.</summary>
    public static event Action? OnAdsInitEvent;

    private static bool Logging => Instance is { destroyed: false, useLogging: true };

    private static void Log(string line)
    {
        if (Logging) Debug.Log(line);
    }

    protected override void Awake()
    {
        if (dntDestroyOnLoad) GameObject.DontDestroyOnLoad(gameObject);
        Instance = this;
        // A new facade waits for its adapter to register again.
        isInit = false;
    }

    /// <summary>Registers the adapter whose SDK has just initialised.</summary>
    public static void InitAds(IAds newAdsScript)
    {
        Log("AdsManager initialized!");
        adsScript = newAdsScript;
        newAdsScript.OnRewardedAdComplete += RewardedAdComplete;
        newAdsScript.OnRewardedAdShowFailed -= RewardedAdShowFailed;
        newAdsScript.OnRewardedAdShowFailed += RewardedAdShowFailed;
        isInit = true;
        OnAdsInitEvent?.Invoke();
    }

    // A rewarded video has finished: close the dialogs, then forget every payout subscription.
    private static void RewardedAdComplete()
    {
        OnRewardedVideoShown_Lock?.Invoke();
        OnRewardedVideoShown = null;
    }

    private static void RewardedAdShowFailed() => OnRewardedVideoShowFailed?.Invoke();

    public static void ShowBanner()
    {
        if (!isInit || adsScript == null) return;
        Log("AdsManager ShowBanner!");
        adsScript.ShowBanner();
    }

    public static void HideBanner()
    {
        if (!isInit || adsScript == null) return;
        Log("AdsManager HideBanner!");
        adsScript.HideBanner();
    }

    /// <summary>
    /// Shows an interstitial. A paced one comes at most once per <see cref="timeBetweenIntBanner"/> seconds
    /// (the wait starts at the request, loaded or not); an instant one ignores the pacing and keeps it.
    /// </summary>
    public static void ShowInterstitial(bool instantShow)
    {
        if (!isInit || adsScript == null || !(canShowInterstitial || instantShow)) return;
        Log("AdsManager ShowInterstitial!" + (instantShow ? " Instant!" : ""));
        adsScript.ShowInterstitial();
        if (instantShow) return;
        canShowInterstitial = false;
        var facade = Instance;
        if (facade is { destroyed: false, IsAttached: true })
            facade.Invoke(nameof(PacingOver), facade.timeBetweenIntBanner);
        else
            World.Current.Log.Warning("AdsManager: no live facade to time the interstitial pause; paced interstitials stay off");
    }

    // The delayed call runs by name on the component, so it lands here and reopens the pacing.
    private void PacingOver() => UpdateInterstitialAvailable();

    public static void UpdateInterstitialAvailable()
    {
        canShowInterstitial = true;
        Log("AdsManager Can Show Interstitial!");
    }

    /// <summary>Starts a rewarded video whose payout runs the handlers subscribed right now.</summary>
    public static void ShowRewarded()
    {
        if (!isInit || adsScript == null)
        {
            OnRewardedVideoShowFailed?.Invoke();
            return;
        }
        Log("AdsManager ShowRewarded!");
        adsScript.ShowRewarded(Counted(OnRewardedVideoShown));
    }

    /// <summary>The same with an explicit payout.</summary>
    public static void ShowRewarded(Action onRewardedVideoShown)
    {
        if (!isInit || adsScript == null)
        {
            OnRewardedVideoShowFailed?.Invoke();
            return;
        }
        Log("AdsManager ShowRewarded!");
        adsScript.ShowRewarded(Counted(onRewardedVideoShown)!);
    }

    // A payout that also counts the video in the player's statistics when the network pays it.
    private static Action? Counted(Action? payout) => payout == null ? null : () =>
    {
        BioStatistics.Count(BioStatistics.VideosWatchedKey);
        Retention.AchieveManager.Progress(Retention.TypeAchive.Daily_WatchVideos);
        payout();
    };

    public static bool IsRewardedAvailable()
    {
        if (!isInit || adsScript == null) return false;
        if (Logging) Debug.Log("AdsManager IsRewardedAvailable: " + (adsScript.IsRewardedAvailable() ? "True" : "False"));
        return adsScript.IsRewardedAvailable();
    }

    public void SetKeys(string bannerID, string interstitialID, string rewardedID, string sdkKey)
    {
        this.bannerID = bannerID;
        this.interstitialID = interstitialID;
        this.rewardedID = rewardedID;
        this.sdkKey = sdkKey;
    }

    /// <summary>The payout handlers subscribed right now, in order (the house film says what watching pays).</summary>
    public static IReadOnlyList<Delegate> PendingPayoutHandlers() => OnRewardedVideoShown?.GetInvocationList() ?? [];

    /// <summary>Forgets the registered adapter, the pacing and every handler (a fresh game, a fresh test).</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        adsScript = null;
        isInit = false;
        canShowInterstitial = true;
        OnRewardedVideoShown = null;
        OnRewardedVideoShown_Lock = null;
        OnAdsInitEvent = null;
        OnRewardedVideoShowFailed = null;
    }
}
