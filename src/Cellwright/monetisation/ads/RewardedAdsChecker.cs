using Cellwright.Platform.Engine;

namespace Cellwright.Monetisation.Ads;

/// <summary>
/// Hides a group of ad buttons behind a waiting indicator while no rewarded video is loaded: checks every
/// <see cref="checkRepeatTime"/> seconds while one is, every 5 seconds while none is.
/// </summary>
public sealed class RewardedAdsChecker : Behaviour
{
    public GameObject? bufferingIcon;
    public GameObject?[] objectsToDisable = [];
    public float checkRepeatTime = 2f;

    protected override void Awake() => RewardedVideoController.OnRewardDialogYes += EnableBuffering;

    protected override void OnDestroy() => RewardedVideoController.OnRewardDialogYes -= EnableBuffering;

    protected override void OnEnable()
    {
        CheckAds();
        // The check may already have restarted the repetition with its 5-second wait.
        if (!IsInvoking(nameof(CheckAds))) InvokeRepeating(nameof(CheckAds), checkRepeatTime, checkRepeatTime);
    }

    protected override void OnDisable() => CancelInvoke(nameof(CheckAds));

    public void CheckAds()
    {
        if (AdsManager.IsRewardedAvailable()) DisableBuffering();
        else EnableBuffering();
    }

    public void DisableBuffering()
    {
        foreach (var o in objectsToDisable) o?.SetActive(true);
        bufferingIcon?.SetActive(false);
    }

    public void EnableBuffering()
    {
        foreach (var o in objectsToDisable) o?.SetActive(false);
        bufferingIcon?.SetActive(true);
        if (destroyed || !IsAttached) return;
        CancelInvoke(nameof(CheckAds));
        InvokeRepeating(nameof(CheckAds), 5f, checkRepeatTime);
    }
}
