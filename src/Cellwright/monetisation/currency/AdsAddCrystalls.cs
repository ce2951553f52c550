/*
 * A click subscribes AfterAds through RewardedOffer and requests the video; when the video event
 * calls AfterAds, it unsubscribes itself first, then pays through the controller, if present, and
 * logs the event.
 */
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Services.Analytics;

namespace Cellwright.Monetisation.Currency;

/// <summary>A rewarded-video button that pays 100 shop currency.</summary>
public sealed class AdsAddCrystalls : Behaviour, IClickHandler
{
    public const int Reward = 100;

    public void OnClick()
    {
        RewardedOffer.Start(AfterAds);
    }

    public void AfterAds()
    {
        RewardedOffer.Paid(AfterAds);
        RewardedVideoController.Instance?.AddCurrency(Reward, true);
        AnalyticsEventer.AddLog("100_Crystalls");
    }
}
