/*
 * Runs one banner, one interstitial and one rewarded ad on behalf of the AdsManager facade. Start
 * calls InitAds, which copies the facade's settings, initialises the SDK, requests the three ads
 * and then registers, so that the facade's calls reach the Show and Hide overrides. SDK events
 * drive the rest: handlers replace spent ads or start delayed retries. For a rewarded video,
 * ShowRewarded stores the callback, the reward event sets canGiveReward, the close event starts
 * RewardAfterClose, and Payout runs the callback.
 */
using System.Collections;
using System.Globalization;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Ads;

namespace Cellwright.Monetisation.Ads;

/// <summary>The highest content rating asked of the network's ads.</summary>
public enum AdsRating { NotRated = 0, G = 1, PG = 2, T = 3, MA = 4 }

public delegate void AdsInitEvent();

/// <summary>
/// The adapter for the first ad network: initialises its SDK with the facade's keys, keeps a bottom
/// banner, an interstitial and a rewarded ad loaded (failed loads retried on fixed delays), and turns a
/// rewarded ad's events into the facade's payout: the reward callback first, then the completion event.
/// </summary>
public sealed class AdMob : IAds
{
    public const int ORIENTATION_UNDEFINED = 0, ORIENTATION_PORTRAIT = 1, ORIENTATION_LANDSCAPE = 2;
    public const int ROTATION_0 = 0, ROTATION_90 = 1, ROTATION_180 = 2, ROTATION_270 = 3;
    public const int PORTRAIT = 0, PORTRAIT_UPSIDEDOWN = 1, LANDSCAPE = 2, LANDSCAPE_LEFT = 3;

    /// <summary>Real seconds before a failed rewarded load is tried again.</summary>
    public const float RewardedRetrySeconds = 5f;

    /// <summary>
    /// Set in Awake and cleared in OnDestroy; the latest adapter to wake wins.
    /// </summary>
    public static AdMob? Instance;

    /// <summary>
    /// Real seconds between a failed banner load and the next request.
    /// </summary>
    public float bannersCheckTime = 60f;
    /// <summary>
    /// Overwritten from the facade in InitAds. While true, the test units replace the three
    /// configured unit ids and requests carry the test devices.
    /// </summary>
    public bool isTesting;
    /// <summary>
    /// Covers more than banners: it also allows the rewarded retry and the new request
    /// ShowInterstitial makes when no ad is ready.
    /// </summary>
    public bool reloadBannersIfNotLoaded = true;
    public AdsRating adsContentRating = AdsRating.NotRated;
    public string InterstitialAdUnitId = "";
    public string RewardedAdUnitId = "";
    public string BannerAdUnitId = "";
    public string adMobAppID = "";
    /// <summary>The one real device registered for test ads besides the simulator (a setting).</summary>
    public string testDeviceId = "";
    public AdMobBannerView? bannerView;
    public AdMobInterstitial? interstitial;
    public AdMobRewardedAd? rewardedAd;
    /// <summary>
    /// Set when the SDK reports an earned reward and consumed by RewardAfterClose, so one earned
    /// reward starts one payout.
    /// </summary>
    public bool canGiveReward;
    /// <summary>
    /// Guards ShowBanner and HideBanner against repeated calls, and has to be reset whenever the
    /// view is replaced.
    /// </summary>
    public bool isBannerShowing;
    public bool useLogging;
    public Action? currentRewardCallback;
    public DeviceDisplay.Configuration? mConfig;
    public DeviceDisplay.WindowManager? mWindowManager;

    /// <summary>Raised when a banner loads, and when one fails with "No fill"; nothing in the game listens.</summary>
    public static event AdsInitEvent? OnAdsInitEvent;
    /// <summary>Raised when a banner fails to load; nothing in the game listens.</summary>
    public static event AdsInitEvent? OnAdsNotInitEvent;

    protected override void Awake() => Instance = this;

    /// <summary>
    /// InitAds reads AdsManager.Instance, which the facade sets in its own Awake; calling it from
    /// Awake here would depend on which component woke first.
    /// </summary>
    protected override void Start() => InitAds();

    protected override void OnDestroy()
    {
        // The check keeps an old adapter from clearing the reference to a newer one that has
        // already woken.
        if (Instance == this) Instance = null;
        bannerView?.Destroy();
        interstitial?.Destroy();
        rewardedAd?.Destroy();
    }

    private void Log(string line)
    {
        if (useLogging) Debug.Log(line);
    }

    // Start-up ---------------------------------------------------------------------------------------

    public override void InitAds()
    {
        var facade = AdsManager.Instance;
        if (facade != null)
        {
            useLogging = facade.useLogging;
            isTesting = facade.isTesting;
            BannerAdUnitId = facade.bannerID;
            InterstitialAdUnitId = facade.interstitialID;
            RewardedAdUnitId = facade.rewardedID;
            adMobAppID = facade.sdkKey;
        }
        else
        {
            // Start-up continues after this error with whatever values the component's own fields
            // hold.
            Debug.LogError("AdMob: no AdsManager in the scene to take the keys from");
        }

        AdMobSdk.Initialize(adMobAppID);
        RequestBanner();
        RequestInterstitial();
        CreateAndLoadRewardedAd();
        AdsManager.InitAds(this);
        Log("AdMob SDK Initialized");
    }

    /// <summary>A request with the test devices when testing and the content rating when there is one.</summary>
    private AdMobRequest CreateRequest()
    {
        var builder = new AdMobRequest.Builder();
        if (isTesting)
        {
            builder.AddTestDevice(AdMobRequest.SimulatorDevice);
            builder.AddTestDevice(testDeviceId);
        }
        // The member's name is the value sent (PG goes out as "PG"), so renaming an AdsRating
        // member changes the request.
        if (adsContentRating != AdsRating.NotRated)
            builder.AddExtra("max_ad_content_rating", adsContentRating.ToString());
        return builder.Build();
    }

    // Banner -----------------------------------------------------------------------------------------

    private void RequestBanner()
    {
        string unitId = isTesting ? SimulatedAdNetwork.TestBannerUnit : BannerAdUnitId;
        if (bannerView != null)
        {
            bannerView.Destroy();
            // The new view has not been shown yet; with the flag left true, ShowBanner would
            // return early and the new banner would stay unshown.
            isBannerShowing = false;
        }
        // A landscape-first device gets the leaderboard size, whichever way it is being held at
        // the moment.
        var size = GetDeviceDefaultOrientation() == LANDSCAPE ? AdMobSize.Leaderboard : AdMobSize.Banner;
        bannerView = new AdMobBannerView(unitId, size, AdMobPosition.Bottom);
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        // Loading comes after the subscriptions, so that no result can arrive before its handler
        // is attached.
        bannerView.LoadAd(CreateRequest());
    }

    private void HandleAdLoaded()
    {
        Log("HandleAdLoaded event received.");
        // A loaded banner shows itself, without waiting for a ShowBanner call from the facade.
        ShowBanner();
        OnAdsInitEvent?.Invoke();
    }

    private void HandleAdFailedToLoad(string message)
    {
        Log("HandleFailedToReceiveAd event received with message: " + message);
        HideBanner();
        // The coroutine runs on this component, so a failure reported after it was detached or
        // destroyed must not start one.
        if (reloadBannersIfNotLoaded && IsAttached && !destroyed) StartCoroutine(RetryBanner());
        // "No fill" raises both events, the init event first; other messages raise just the second
        // one.
        if (message == SimulatedAdNetwork.NoFill) OnAdsInitEvent?.Invoke();
        OnAdsNotInitEvent?.Invoke();
    }

    private void HandleAdOpened() => Log("HandleAdOpened event received");
    private void HandleAdClosed() => Log("HandleAdClosed event received");
    private void HandleAdLeftApplication() => Log("HandleAdLeftApplication event received");

    /// <summary>
    /// Waits in real time, so a paused or slowed game clock does not delay it. Another failure
    /// comes back through HandleAdFailedToLoad, which repeats the cycle until a banner loads or the
    /// setting is switched off.
    /// </summary>
    private IEnumerator RetryBanner()
    {
        yield return new WaitForSecondsRealtime(bannersCheckTime);
        Log("Try To Load Normal Banner...");
        RequestBanner();
    }

    public override void ShowBanner()
    {
        if (isBannerShowing || bannerView == null) return;
        bannerView.Show();
        isBannerShowing = true;
    }

    public override void HideBanner()
    {
        if (!isBannerShowing || bannerView == null) return;
        bannerView.Hide();
        isBannerShowing = false;
    }

    /// <summary>The banner's size in pixels; (0, 0) without a banner.</summary>
    public (int Width, int Height) GetBannerSize() => bannerView?.SizeInPixels ?? (0, 0);

    /// <summary>LANDSCAPE for a landscape-first device (a tablet, a desktop screen), else PORTRAIT.</summary>
    public int GetDeviceDefaultOrientation()
    {
        // Both helpers are created on first use and kept for later calls.
        mWindowManager ??= new DeviceDisplay.WindowManager();
        mConfig ??= new DeviceDisplay.Configuration();
        int rotation = mWindowManager.GetDefaultDisplayRotation();
        int orientation = mConfig.orientation;
        // Rotation is counted from the device's natural position. At 0 or 180 degrees the current
        // orientation is the natural one; at 90 or 270 it is the opposite. A tablet turned by 90
        // degrees that now reads portrait is therefore LANDSCAPE, while a phone at 0 reading
        // portrait falls through to PORTRAIT.
        if ((rotation == ROTATION_0 || rotation == ROTATION_180) && orientation == ORIENTATION_LANDSCAPE) return LANDSCAPE;
        if ((rotation == ROTATION_90 || rotation == ROTATION_270) && orientation == ORIENTATION_PORTRAIT) return LANDSCAPE;
        // An undefined orientation also ends here. The result belongs to the PORTRAIT/LANDSCAPE
        // constants, not the ORIENTATION_ ones: PORTRAIT is 0, which there means undefined.
        return PORTRAIT;
    }

    // Interstitial -----------------------------------------------------------------------------------

    private void RequestInterstitial()
    {
        string unitId = isTesting ? SimulatedAdNetwork.TestInterstitialUnit : InterstitialAdUnitId;
        interstitial?.Destroy();
        interstitial = new AdMobInterstitial(unitId);
        interstitial.OnAdLoaded += () => Log("HandleInterstitialLoaded event received.");
        // A failed load is just logged, with no timed retry; the next ShowInterstitial call asks
        // for a new ad if reloadBannersIfNotLoaded is set.
        interstitial.OnAdFailedToLoad += message => Log("HandleInterstitialFailedToLoad event received with message: " + message);
        interstitial.OnAdOpening += () => Log("HandleInterstitialOpened event received");
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += () => Log("HandleInterstitialLeftApplication event received");
        interstitial.LoadAd(CreateRequest());
    }

    private void HandleInterstitialClosed()
    {
        // The closed ad is spent, so its replacement is requested straight away to be ready for
        // the next show.
        RequestInterstitial();
        Log("HandleInterstitialClosed event received");
    }

    public override void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
            return;
        }
        Log("Interstitial is not ready yet.");
        if (!reloadBannersIfNotLoaded) return;
        Log("Try To Load Interstitial Banner...");
        // The ad requested here is not shown when it arrives; it waits for a later
        // ShowInterstitial call.
        RequestInterstitial();
    }

    // Rewarded ---------------------------------------------------------------------------------------

    private void CreateAndLoadRewardedAd()
    {
        string unitId = isTesting ? SimulatedAdNetwork.TestRewardedUnit : RewardedAdUnitId;
        // The previous ad is dropped; its events no longer reach us.
        rewardedAd?.Destroy();
        rewardedAd = new AdMobRewardedAd(unitId);
        rewardedAd.OnAdLoaded += () => Log("HandleRewardedAdLoaded event received");
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += () => Log("HandleRewardedAdOpening event received");
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(CreateRequest());
        Log("TryToLoadNewRewardedVideo");
    }

    private void HandleRewardedAdFailedToLoad(string message)
    {
        Log("HandleRewardedAdFailedToLoad event received with message: " + message);
        // Same guard as for the banner: no retry is started on a detached or destroyed component.
        if (reloadBannersIfNotLoaded && IsAttached && !destroyed) StartCoroutine(RetryRewarded());
    }

    /// <summary>
    /// Each failure schedules one new attempt, which creates a fresh ad object instead of reloading
    /// the failed one.
    /// </summary>
    private IEnumerator RetryRewarded()
    {
        yield return new WaitForSecondsRealtime(RewardedRetrySeconds);
        CreateAndLoadRewardedAd();
    }

    private void HandleRewardedAdFailedToShow(string message)
    {
        Log("HandleRewardedAdFailedToShow event received with message: " + message);
        // Reports the failure first, then ends the request through a payout without reward: the
        // callback is skipped, but completion is still raised and the callback dropped.
        RewardedAdShowFailedEvent();
        RewardedVideoShown(false);
        // A shown ad is spent even when it failed to play; without a new one no video would come again.
        CreateAndLoadRewardedAd();
    }

    private void HandleUserEarnedReward(AdMobReward reward)
    {
        Log("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.CurrentCulture) + " " + reward.Type);
        // Nothing is paid yet; the payout waits until the ad closes. The amount and type are
        // logged and do not affect what the callback grants.
        canGiveReward = true;
    }

    private void HandleRewardedAdClosed()
    {
        StartCoroutine(RewardAfterClose());
        Log("HandleRewardedAdClosed event received");
    }

    private IEnumerator RewardAfterClose()
    {
        // Waiting for the end of the frame lets a reward event that arrives just after the close,
        // in the same frame, still set canGiveReward before it is read.
        yield return WaitForEndOfFrame.Instance;
        if (canGiveReward)
        {
            Log("Give Reward And Load New Video");
            // Cleared before the payout starts, so that the next video cannot pay on this one's
            // reward.
            canGiveReward = false;
            RewardedVideoShown(true);
        }
        // Runs with or without a reward: a video closed early pays nothing, but its ad is spent
        // all the same.
        CreateAndLoadRewardedAd();
    }

    /// <summary>Starts the payout: the callback when the video was watched, then the completion event.</summary>
    public void RewardedVideoShown(bool isShown) => StartCoroutine(Payout(isShown));

    /// <summary>
    /// Waits for the end of a frame before paying, so the callback does not run inside the SDK's
    /// event or the code that started the payout.
    /// </summary>
    private IEnumerator Payout(bool isShown)
    {
        yield return WaitForEndOfFrame.Instance;
        if (isShown) currentRewardCallback?.Invoke();
        if (!OnRewardedAdCompleteIsNull()) RewardedAdCompleteEvent();
        // Dropped after use, so a later payout cannot run the same callback again.
        currentRewardCallback = null;
    }

    public override void ShowRewarded(Action? rewardCallback)
    {
        // Stored before Show, so that events raised by the ad find the callback of this request.
        currentRewardCallback = rewardCallback;
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else
        {
            Log("AdMob Rewarded ad is not ready yet");
            RewardedAdShowFailedEvent();
        }
    }

    public override bool IsRewardedAvailable() => rewardedAd != null && rewardedAd.IsLoaded();
}
