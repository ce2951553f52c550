using System.Globalization;
using Cellwright.Economy;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Services.Analytics;
using Cellwright.UI;

namespace Cellwright.Retention;

/// <summary>
/// The wheel's spin control: a free spin while coins are left, else a video spin while video spins are
/// left, else a spin for 5 crystals. When the timer runs out with no coins, one coin and a fresh set of
/// video spins are granted.
/// </summary>
public sealed class CustomTimeBasedItem : TimeBasedItem
{
    /// <summary>The price of a spin for crystals.</summary>
    public const int CrystalSpinPrice = 5;

    public Roulette? rouletteScript;
    public GameObject? freeButton;
    public GameObject? videoButton;
    public GameObject? crystalsButton;
    public int maxVideo = 5;
    public int rouletteVideoShown;
    public int coinsLeft;
    public RouletteState state = RouletteState.Free;

    public string CoinsKey => TimeKey + "_coins_left";
    public string VideosKey => TimeKey + "_video_shown";

    // The offer is first chosen when the stored time is read at start, not at creation.
    protected override void Awake() { }

    protected override void OnEnable() => Roulette.OnRouletteStopped += UpdateEffect;

    protected override void OnDisable() => Roulette.OnRouletteStopped -= UpdateEffect;

    public void OnClick()
    {
        // A spin still turning owns its prize: nothing more is bought until it is paid.
        if (SpinPending) return;
        if (state == RouletteState.Crystals)
        {
            var game = BioGameManager.Instance;
            if (game == null) return;
            if (game.CheckCrystals(CrystalSpinPrice))
            {
                OnVideoShown();
                game.SpendCrystals(CrystalSpinPrice);
            }
            else
            {
                BioUIController.Instance?.popupNoCrystals?.SetActive(true);
            }
            return;
        }
        var controller = RewardedVideoController.Instance;
        if (controller == null) return;
        if (state == RouletteState.Video && BioGameManager.Instance?.SoundAds() != true) return;
        controller.SetTimeBasedItem(this);
        controller.ShowRewardDialog(rewardType, true);
        controller.RewardDialogYes(false);
    }

    public override void OnVideoShown()
    {
        switch (state)
        {
            case RouletteState.Free:
                rouletteScript?.ApplyRotation();
                if (coinsLeft >= 1) coinsLeft--;
                Prefs.SetInt(CoinsKey, coinsLeft);
                BioGameManager.Instance?.rouletteManager?.LoadNewQuant();
                if (coinsLeft <= 0) available = false;
                UpdateLastTime();
                break;
            case RouletteState.Video:
                rouletteScript?.ApplyRotation();
                if (rouletteVideoShown >= 1) rouletteVideoShown--;
                Prefs.SetInt(VideosKey, rouletteVideoShown);
                AnalyticsEventer.AddLog("ADS_Roulette");
                break;
            default:
                rouletteScript?.ApplyRotation();
                break;
        }
        AdsManager.OnRewardedVideoShown -= OnVideoShown;
    }

    private bool SpinPending => rouletteScript is { destroyed: false, isToGive: true };

    /// <summary>Chooses the offer from the counters and the timer.</summary>
    public override void UpdateEffect()
    {
        coinsLeft = Prefs.GetInt(CoinsKey, 0);
        rouletteVideoShown = Prefs.GetInt(VideosKey, maxVideo);
        if (coinsLeft >= 1) available = true;
        var button = rouletteScript?.theButton;
        if (available)
        {
            rewardType = TypeOfReward.Free;
            state = RouletteState.Free;
            timerLabel?.gameObject.SetActive(false);
            if (coinsLeft <= 0)
            {
                // The timer ran out with the purse empty: one free coin and a fresh set of video spins.
                rouletteVideoShown = maxVideo;
                coinsLeft = 1;
            }
            freeButton?.SetActive(true);
            videoButton?.SetActive(false);
            crystalsButton?.SetActive(false);
            if (button != null) button.enabled = !SpinPending;
            Prefs.SetInt(CoinsKey, coinsLeft);
            Prefs.SetInt(VideosKey, rouletteVideoShown);
            return;
        }
        timerLabel?.gameObject.SetActive(true);
        freeButton?.SetActive(false);
        if (rouletteVideoShown >= 1)
        {
            state = RouletteState.Video;
            rewardType = TypeOfReward.Video;
            videoButton?.SetActive(true);
            crystalsButton?.SetActive(false);
        }
        else
        {
            state = RouletteState.Crystals;
            rewardType = TypeOfReward.Free;
            videoButton?.SetActive(false);
            crystalsButton?.SetActive(true);
        }
        if (button != null) button.enabled = !SpinPending;
    }
}
