namespace Cellwright.Monetisation.Ads;

/// <summary>
/// The one-shot rewarded-video subscription every offer of the game uses: its payout handler is subscribed
/// once (a repeated tap does not subscribe it twice) and takes itself off when it pays. The handler itself
/// is subscribed, not a wrapper, so the house film can tell from it what watching pays.
/// </summary>
public static class RewardedOffer
{
    /// <summary>Subscribes the payout once and starts the video; false when there is no video controller to start it.</summary>
    public static bool Start(Action payout)
    {
        Subscribe(payout);
        var videos = RewardedVideoController.Instance;
        if (videos == null) return false;
        videos.ShowVideoBanner();
        return true;
    }

    /// <summary>Subscribes the payout once, for a video started by someone else.</summary>
    public static void Subscribe(Action payout)
    {
        AdsManager.OnRewardedVideoShown -= payout;
        AdsManager.OnRewardedVideoShown += payout;
    }

    /// <summary>The payout has run: it takes itself off.</summary>
    public static void Paid(Action payout) => AdsManager.OnRewardedVideoShown -= payout;
}
