using Cellwright.Platform.Engine;

namespace Cellwright.Monetisation.Ads;

/// <summary>Raised when a reward dialog's confirm button starts a video.</summary>
public delegate void RewardDialogYesEvent();

/// <summary>
/// Starts every rewarded video of the game. The shop currency, the reward and lock dialogs and the lock
/// catalogue of this controller are in monetisation/currency.
/// </summary>
public sealed partial class RewardedVideoController : Behaviour
{
    public static RewardedVideoController? Instance;

    /// <summary>A reward dialog was confirmed and its video is starting (the ad buttons' checker listens).</summary>
    public static event RewardDialogYesEvent? OnRewardDialogYes;

    protected override void Awake()
    {
        Instance = this;
        AwakeCurrency();
    }

    /// <summary>
    /// Starts a rewarded video. The trip to the background that the video causes must not count as offline
    /// time; the offline earnings that need telling arrive with their feature, so there is nothing to mark yet.
    /// </summary>
    public void ShowVideoBanner()
    {
        // Offline earnings not in the game yet: once they are, stop their routines and set their isAds flag here.
        AdsManager.ShowRewarded();
    }

    /// <summary>Announces that a dialog's confirm button started a video.</summary>
    public static void RaiseRewardDialogYes() => OnRewardDialogYes?.Invoke();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
