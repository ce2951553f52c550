/*
 * Connects the AdsManager facade to a mediation SDK whose events are static and identify ads by
 * unit id. Start passes the key and initialises the SDK; its ready event leads to InitAds, which
 * registers with the facade, subscribes the handlers, and loads the ads. From then on the event
 * handlers keep ads in stock, reloading after a failure, a dismissal or a failed display. A
 * rewarded request parks its payout in currentRewardCallback, which the reward event runs and the
 * dismissal discards. OnDestroy must undo the subscriptions, because the SDK's static events
 * outlive the component.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Ads;

namespace Cellwright.Monetisation.Ads;

/// <summary>
/// The adapter for the mediation SDK: hands it the SDK key, registers with the facade once the SDK reports
/// that it is ready, keeps an interstitial and a rewarded ad loaded (retrying every 3 seconds) and a
/// self-refreshing bottom banner. Rewarded videos pay straight from the SDK's reward event.
/// </summary>
public sealed class AppLovinMediationManager : IAds
{
    public const float RetrySeconds = 3f;

    public static AppLovinMediationManager? Instance;

    /// <summary>The SDK key (a secret setting: never logged).</summary>
    public string MaxSdkKey = "";
    /// <summary>
    /// The three unit ids are overwritten from the facade in InitAds, and become empty when there
    /// is no facade.
    /// </summary>
    public string InterstitialAdUnitId = "";
    public string RewardedAdUnitId = "";
    public string BannerAdUnitId = "";
    public bool isBannerShowing;
    public bool useLogging;
    /// <summary>
    /// The payout of the video now showing; null once it has been paid or the ad dismissed.
    /// </summary>
    public Action? currentRewardCallback;

    /// <summary>
    /// True while the ad handlers are attached; keeps Subscribe and Unsubscribe paired.
    /// </summary>
    private bool subscribed;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        // An empty key in the facade leaves this component's own MaxSdkKey in force.
        if (AdsManager.Instance is { } facade && facade.sdkKey.Length > 0) MaxSdkKey = facade.sdkKey;
        // Subscribed before initialising, so the ready event cannot be missed; the key too must be
        // set before InitializeSdk.
        MediationSdk.OnSdkInitializedEvent += OnSdkInitialized;
        MediationSdk.SetSdkKey(MaxSdkKey);
        MediationSdk.InitializeSdk();
    }

    protected override void OnDestroy()
    {
        // Leaves the reference alone when a newer adapter has already replaced this one.
        if (Instance == this) Instance = null;
        MediationSdk.OnSdkInitializedEvent -= OnSdkInitialized;
        Unsubscribe();
    }

    /// <summary>
    /// The configuration is not used; the event serves as the signal that ads may be requested.
    /// </summary>
    private void OnSdkInitialized(MediationSdkConfiguration configuration) => InitAds();

    private void Log(string line)
    {
        if (useLogging) Debug.Log(line);
    }

    /// <summary>
    /// Runs once the SDK is ready, not from Start. Each unit id must be assigned before the call
    /// that loads or creates its ad, since those calls read the field.
    /// </summary>
    public override void InitAds()
    {
        var facade = AdsManager.Instance;
        useLogging = facade?.useLogging ?? false;
        AdsManager.InitAds(this);
        Log("MAX SDK Initialized");
        Subscribe();
        InterstitialAdUnitId = facade?.interstitialID ?? "";
        LoadInterstitial();
        RewardedAdUnitId = facade?.rewardedID ?? "";
        LoadRewardedAd();
        BannerAdUnitId = facade?.bannerID ?? "";
        // Creating the banner does not show it here; OnBannerAdLoaded does that when its first ad
        // arrives.
        MediationSdk.CreateBanner(BannerAdUnitId, MediationBannerPosition.BottomCentre);
        MediationSdk.SetBannerBackgroundColor(BannerAdUnitId, (0, 0, 0));
    }

    private void Subscribe()
    {
        // A repeated InitAds must not attach the handlers twice: each event would then run them
        // twice, and one failed load would schedule two retries.
        if (subscribed) return;
        subscribed = true;
        MediationSdk.OnInterstitialLoadedEvent += OnInterstitialLoaded;
        MediationSdk.OnInterstitialLoadFailedEvent += OnInterstitialFailed;
        MediationSdk.OnInterstitialDisplayFailedEvent += OnInterstitialDisplayFailed;
        MediationSdk.OnInterstitialHiddenEvent += OnInterstitialDismissed;
        MediationSdk.OnRewardedAdLoadedEvent += OnRewardedAdLoaded;
        MediationSdk.OnRewardedAdLoadFailedEvent += OnRewardedAdFailed;
        MediationSdk.OnRewardedAdDisplayFailedEvent += OnRewardedAdFailedToDisplay;
        MediationSdk.OnRewardedAdDisplayedEvent += OnRewardedAdDisplayed;
        MediationSdk.OnRewardedAdClickedEvent += OnRewardedAdClicked;
        MediationSdk.OnRewardedAdReceivedRewardEvent += OnRewardedAdReceivedReward;
        MediationSdk.OnRewardedAdHiddenEvent += OnRewardedAdDismissed;
        MediationSdk.OnBannerAdLoadedEvent += OnBannerAdLoaded;
        MediationSdk.OnBannerAdLoadFailedEvent += OnBannerAdFailed;
    }

    /// <summary>
    /// Mirrors Subscribe line for line; a handler added there must be removed here too, or the
    /// static event would keep calling a destroyed component.
    /// </summary>
    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        MediationSdk.OnInterstitialLoadedEvent -= OnInterstitialLoaded;
        MediationSdk.OnInterstitialLoadFailedEvent -= OnInterstitialFailed;
        MediationSdk.OnInterstitialDisplayFailedEvent -= OnInterstitialDisplayFailed;
        MediationSdk.OnInterstitialHiddenEvent -= OnInterstitialDismissed;
        MediationSdk.OnRewardedAdLoadedEvent -= OnRewardedAdLoaded;
        MediationSdk.OnRewardedAdLoadFailedEvent -= OnRewardedAdFailed;
        MediationSdk.OnRewardedAdDisplayFailedEvent -= OnRewardedAdFailedToDisplay;
        MediationSdk.OnRewardedAdDisplayedEvent -= OnRewardedAdDisplayed;
        MediationSdk.OnRewardedAdClickedEvent -= OnRewardedAdClicked;
        MediationSdk.OnRewardedAdReceivedRewardEvent -= OnRewardedAdReceivedReward;
        MediationSdk.OnRewardedAdHiddenEvent -= OnRewardedAdDismissed;
        MediationSdk.OnBannerAdLoadedEvent -= OnBannerAdLoaded;
        MediationSdk.OnBannerAdLoadFailedEvent -= OnBannerAdFailed;
    }

    // Interstitials ----------------------------------------------------------------------------------

    public void LoadInterstitial() => MediationSdk.LoadInterstitial(InterstitialAdUnitId);

    private void OnInterstitialLoaded(string unit) => Log("Interstitial loaded");

    private void OnInterstitialFailed(string unit, int errorCode)
    {
        Log("Interstitial failed to load with error code: " + errorCode);
        // The delayed call finds its method by name, so LoadInterstitial has to stay callable
        // without arguments. Another failure returns here, giving an attempt about every 3 seconds
        // until one loads.
        Invoke(nameof(LoadInterstitial), RetrySeconds);
    }

    private void OnInterstitialDisplayFailed(string unit, int errorCode)
    {
        Log("Interstitial failed to display with error code: " + errorCode);
        // An ad that loaded but could not be displayed is replaced at once, without the retry
        // delay.
        LoadInterstitial();
    }

    private void OnInterstitialDismissed(string unit)
    {
        Log("Interstitial dismissed");
        LoadInterstitial();
    }

    public override void ShowInterstitial()
    {
        // Does nothing when no ad is ready. No load is requested either, since the failure and
        // dismissal handlers already keep one coming.
        if (MediationSdk.IsInterstitialReady(InterstitialAdUnitId)) MediationSdk.ShowInterstitial(InterstitialAdUnitId);
    }

    // Rewarded ---------------------------------------------------------------------------------------

    public void LoadRewardedAd() => MediationSdk.LoadRewardedAd(RewardedAdUnitId);

    private void OnRewardedAdLoaded(string unit) => Log("Rewarded ad loaded");

    private void OnRewardedAdFailed(string unit, int errorCode)
    {
        Log("Rewarded ad failed to load with error code: " + errorCode);
        // Only loading is retried with a delay; nobody is waiting on a video at this point, so no
        // show failure is reported.
        Invoke(nameof(LoadRewardedAd), RetrySeconds);
    }

    private void OnRewardedAdFailedToDisplay(string unit, int errorCode)
    {
        Log("Rewarded ad failed to display with error code: " + errorCode);
        // Here a player did ask for a video, so the facade is told and can raise
        // OnRewardedVideoShowFailed.
        RewardedAdShowFailedEvent();
        LoadRewardedAd();
    }

    private void OnRewardedAdDisplayed(string unit) => Log("Rewarded ad displayed");

    private void OnRewardedAdClicked(string unit) => Log("Rewarded ad clicked");

    private void OnRewardedAdReceivedReward(string unit, MediationReward reward)
    {
        Log("Rewarded ad received reward");
        // The field is emptied before the call, so the payout runs once; and if the callback
        // itself starts another video, the new callback it stores is not wiped afterwards.
        var callback = currentRewardCallback;
        currentRewardCallback = null;
        callback?.Invoke();
        if (!OnRewardedAdCompleteIsNull()) RewardedAdCompleteEvent();
    }

    private void OnRewardedAdDismissed(string unit)
    {
        Log("Rewarded ad dismissed");
        LoadRewardedAd();
        // A callback still present here belongs to a video closed before its reward, and is
        // dropped unpaid.
        currentRewardCallback = null;
        // Completion is raised whether or not a reward came, so that the facade closes its dialogs
        // and forgets its payout subscriptions after an early close too.
        if (!OnRewardedAdCompleteIsNull()) RewardedAdCompleteEvent();
    }

    public override void ShowRewarded(Action? rewardCallback)
    {
        // Checked before the callback is stored, so a refused request leaves currentRewardCallback
        // untouched and just reports the failure.
        if (!MediationSdk.IsRewardedAdReady(RewardedAdUnitId))
        {
            RewardedAdShowFailedEvent();
            return;
        }
        currentRewardCallback = rewardCallback;
        MediationSdk.ShowRewardedAd(RewardedAdUnitId);
    }

    public override bool IsRewardedAvailable() => MediationSdk.IsRewardedAdReady(RewardedAdUnitId);

    // Banner -----------------------------------------------------------------------------------------

    private void OnBannerAdLoaded(string unit)
    {
        Log("Banner ad loaded! " + unit);
        ShowBanner();
    }

    private void OnBannerAdFailed(string unit, int errorCode)
    {
        Log("Banner ad failed to load! " + unit + "|" + errorCode);
        // Takes down a banner that was showing; no reload is scheduled here, and the next loaded
        // event shows the banner again.
        HideBanner();
    }

    public override void ShowBanner()
    {
        // The flag follows this adapter's own calls rather than asking the SDK, so showing and
        // hiding should go through these two methods to keep it true.
        if (isBannerShowing) return;
        MediationSdk.ShowBanner(BannerAdUnitId);
        isBannerShowing = true;
    }

    public override void HideBanner()
    {
        if (!isBannerShowing) return;
        MediationSdk.HideBanner(BannerAdUnitId);
        isBannerShowing = false;
    }

    public void ToggleBannerVisibility()
    {
        if (isBannerShowing) HideBanner();
        else ShowBanner();
    }

    // Kept for the iOS build's sound fix; nothing to do elsewhere.
    public void IOSFIXStopSound() { }
    public void IOSFIXStartSound() { }
}
