using Cellwright.Platform.Engine;

namespace Cellwright.Monetisation.Ads;

/// <summary>
/// The base of every ad network adapter: it initialises its SDK, registers with <see cref="AdsManager"/>
/// and raises <see cref="OnRewardedAdComplete"/> when a rewarded video has finished.
/// </summary>
public abstract class IAds : Behaviour
{
    public event Action? OnRewardedAdComplete;
    /// <summary>Raised when a rewarded video was asked for and could not be shown: the game never left.</summary>
    public event Action? OnRewardedAdShowFailed;

    public abstract void InitAds();
    public abstract void ShowBanner();
    public abstract void HideBanner();
    public abstract void ShowInterstitial();
    /// <summary>Shows a rewarded video; <paramref name="rewardCallback"/> runs once when the reward is earned.</summary>
    public abstract void ShowRewarded(Action? rewardCallback);
    public abstract bool IsRewardedAvailable();

    public bool OnRewardedAdCompleteIsNull() => OnRewardedAdComplete == null;

    public void RewardedAdCompleteEvent() => OnRewardedAdComplete?.Invoke();

    public void RewardedAdShowFailedEvent() => OnRewardedAdShowFailed?.Invoke();
}
