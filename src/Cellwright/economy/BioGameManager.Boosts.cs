using Cellwright.Content;
using System.Collections;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Services.Analytics;
using Cellwright.UI;

namespace Cellwright.Economy;

// The timed boosts and the rewards that speed the player up: grants, purchases for crystals, the
// rewarded-video offers with their one-shot payout handlers, and the interstitial requests.
public sealed partial class BioGameManager
{
    /// <summary>Seconds of boost a rewarded video grants.</summary>
    public const float AdsBoostSeconds = 300f;
    /// <summary>Seconds of income the time-travel video pays.</summary>
    public const float AdsTimeTravelSeconds = 600f;
    /// <summary>The crystal count of the gift popup's offer, which also pays the plain gift.</summary>
    public const int GiftCrystals = 7;

    // Grants ------------------------------------------------------------------------------------------

    /// <summary>Doubles income for <paramref name="sec"/> more seconds; a grant of a second or less is silent.</summary>
    public void AddX2(float sec)
    {
        if (sec > 1f) BoostFeedback();
        x2 = 2d;
        x2Timer = Math.Min(x2Timer <= 0f ? sec : x2Timer + sec, SaveLimits.MaxBoostSeconds);
    }

    /// <summary>Doubles the yield of a tap for <paramref name="sec"/> more seconds; the same rules as <see cref="AddX2"/>.</summary>
    public void AddX2Clicks(float sec)
    {
        if (sec > 1f) BoostFeedback();
        x2clicks = 2d;
        x2ClicksTimer = Math.Min(x2ClicksTimer <= 0f ? sec : x2ClicksTimer + sec, SaveLimits.MaxBoostSeconds);
    }

    /// <summary>Pays <paramref name="x"/> seconds of income at once (without the speed boost).</summary>
    public void TimeTravel(double x)
    {
        AddCells(globalBoost * x);
        var ui = Hud;
        ui?.TweenCells(ui.tweenDefault);
        BoostFeedback();
    }

    /// <summary>The gift popup's plain choice: the gift without a video.</summary>
    public void GetExtra() => PayExtra(extraClicksReward);

    /// <summary>Ten times the gift, after its video.</summary>
    public void GetExtraX10() => PayExtra(BioAmounts.Times(extraClicksReward, 10d));

    private void PayExtra(double cells)
    {
        AddCells(cells);
        var ui = Hud;
        ui?.TweenCells(ui.tweenDefault);
        PlaySound(BioSoundManager.Instance?.soundUseBoost);
        Vibrate(30);
    }

    private void BoostFeedback()
    {
        PlaySound(BioSoundManager.Instance?.soundUseBoost);
        Hud?.StartFireWorks();
        Vibrate(30);
    }

    private BioUIController? Hud => bioUIController ?? BioUIController.Instance;

    // Purchases for crystals (the crystal shop passes prices and amounts) ------------------------------

    public void CellsForCrystals(int price, double val)
    {
        if (!CheckCrystals(price)) return;
        SpendCrystals(price);
        AddCells(val);
    }

    public void TimeTravelForCrystals(int price, double val)
    {
        if (!CheckCrystals(price)) return;
        SpendCrystals(price);
        TimeTravel(val);
    }

    /// <summary>Lucky spins (roulette coins) for crystals.</summary>
    public void LuckySpinsForCrystals(int price, int val)
    {
        // Without the roulette's purse the spins would be taken for nothing.
        if (rouletteManager == null)
        {
            Debug.LogError("BioGameManager: no roulette to take " + val.ToString(System.Globalization.CultureInfo.InvariantCulture) + " lucky spins; nothing spent");
            return;
        }
        if (!CheckCrystals(price)) return;
        SpendCrystals(price);
        rouletteManager.AddCoins(val);
    }

    public void X2ForCrystals(int price, float val)
    {
        if (!CheckCrystals(price)) return;
        SpendCrystals(price);
        AddX2(val);
    }

    // Rewarded-video offers ----------------------------------------------------------------------------

    public void AdsX2() => Offer(AfterAdsX2);

    public void AfterAdsX2()
    {
        RewardedOffer.Paid(AfterAdsX2);
        AddX2(AdsBoostSeconds);
        AnalyticsEventer.AddLog("ADS_X2");
    }

    public void AdsX2Clicks() => Offer(AfterAdsX2Clicks);

    public void AfterAdsX2Clicks()
    {
        RewardedOffer.Paid(AfterAdsX2Clicks);
        AddX2Clicks(AdsBoostSeconds);
        AnalyticsEventer.AddLog("ADS_X2Clicks");
    }

    public void AdsTimeTravel() => Offer(AfterAdsTimeTravel);

    public void AfterAdsTimeTravel()
    {
        RewardedOffer.Paid(AfterAdsTimeTravel);
        Hud?.popupTimeTravel?.SetActive(false);
        TimeTravel(AdsTimeTravelSeconds);
        AnalyticsEventer.AddLog("ADS_TimeTravel");
    }

    public void AdsExtraClicks() => Offer(AfterAdsExtraClicks);

    public void AfterAdsExtraClicks()
    {
        RewardedOffer.Paid(AfterAdsExtraClicks);
        Hud?.popupExtraClicks?.SetActive(false);
        GetExtraX10();
        AnalyticsEventer.AddLog("ADS_ExtraClicks");
    }

    /// <summary>Crystals for a video; the gift popup asks for 7, which pays the plain gift as well.</summary>
    public void AdsCrystals(int val)
    {
        if (!SoundAds()) return;
        _tmpCrystals = val;
        StartVideo(AfterAdsCrystals);
    }

    public void AfterAdsCrystals()
    {
        RewardedOffer.Paid(AfterAdsCrystals);
        var ui = Hud;
        ui?.popupExtraClicks?.SetActive(false);
        AddCrystals(_tmpCrystals);
        ui?.TweenCrystals(ui.tweenDefault, _tmpCrystals);
        bool withGift = _tmpCrystals == GiftCrystals;
        if (withGift) GetExtra();
        AnalyticsEventer.AddLog(withGift ? "ADS_CrystalsAndExtraClicks" : "ADS_Crystals");
    }

    // The one-shot subscription every offer uses: refuse without a video, else subscribe once and start it.
    private void Offer(Action handler)
    {
        if (!SoundAds()) return;
        StartVideo(handler);
    }

    private static void StartVideo(Action handler)
    {
        if (!RewardedOffer.Start(handler)) Debug.LogError("BioGameManager: no RewardedVideoController in the scene to start the video");
    }

    // Interstitials ------------------------------------------------------------------------------------

    /// <summary>A paced interstitial, a moment after the control that asked for it.</summary>
    public void ShowIntTimerDelay() => StartCoroutine(ShowInterstitialSoon(false));

    /// <summary>An interstitial that ignores the pacing, a moment after the control that asked for it.</summary>
    public void ShowIntNoTimerDelay() => StartCoroutine(ShowInterstitialSoon(true));

    private static IEnumerator ShowInterstitialSoon(bool instantShow)
    {
        yield return new WaitForSeconds(0.05f);
        AdsManager.ShowInterstitial(instantShow);
    }
}
