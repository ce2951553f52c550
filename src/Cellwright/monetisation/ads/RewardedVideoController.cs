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
    /// time, so the offline earnings are told first.
    /// </summary>
    public void ShowVideoBanner()
    {
        var offline = Economy.BioGameManager.Instance?.offlineController;
        if (offline != null && !offline.destroyed) offline.PublicSetAdsPause();
        AdsManager.ShowRewarded();
    }

    /// <summary>Announces that a dialog's confirm button started a video.</summary>
    public static void RaiseRewardDialogYes() => OnRewardDialogYes?.Invoke();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
