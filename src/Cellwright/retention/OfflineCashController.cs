using System.Collections;
using System.Globalization;
using Cellwright.Economy;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Services.Analytics;
using Cellwright.Services.Notifications;
using Cellwright.Services.Statistics;
using Cellwright.UI;
using Cellwright.Upgrades;

namespace Cellwright.Retention;

/// <summary>
/// Pays for the time the game was closed or in the background. Leaving stamps the time and schedules
/// the return reminder; starting and coming back measure the absence and, past two minutes, open the
/// offline popup with its three ways to collect: plain, triple for crystals, or 2.5× for a video.
/// </summary>
public sealed class OfflineCashController : Behaviour
{
    public const string FirstTimeKey = "FirstTimeForOffline";
    /// <summary>Absences up to this many seconds pay nothing.</summary>
    public const double MinimumAbsence = 120;

    public int crystalPrice = 5;
    public double offlineMoney;
    public string offlineTimerPrefKey = "OfflineTimeValue";
    public DateTime currentDate;
    public DateTime oldDate;
    public TimeSpan difference;
    public GameObject? popup;
    public Label? offlineTimeTxt;
    public Label? totalTxt;
    public Label? maxOfflineTimeTxt;
    public Label? maxOfflineCellsTxt;
    public Label? adsMuch;
    public Label? cryMuch;
    public double[] offlineMaxLevels = [];
    public double[] offlineLengthLevels = [];
    public bool firstTime;
    public float tmpTime;
    public string offlineText = "";
    public bool isAds;

    private static readonly AnalyticsEventer.Parameter[] noParameters = [];

    protected override void Awake() => firstTime = Prefs.GetInt(FirstTimeKey, 1) == 1;

    protected override void Start()
    {
        Prefs.SetInt(FirstTimeKey, 0);
        AdsManager.OnRewardedVideoShown += SetAdsPause;
        AdsManager.OnRewardedVideoShowFailed += VideoNotShown;
    }

    protected override void OnDestroy()
    {
        AdsManager.OnRewardedVideoShown -= SetAdsPause;
        AdsManager.OnRewardedVideoShowFailed -= VideoNotShown;
    }

    public void PublicInit() => Initialization();

    /// <summary>Measures the absence and opens the popup when it counts.</summary>
    public void Initialization()
    {
        var game = BioGameManager.Instance;
        if (game == null) return;
        difference = GetDifference();
        if (difference.TotalSeconds <= MinimumAbsence) return;
        // A new player in the tutorial is not offered offline earnings.
        if (BioTutorial.Instance is { isTutorial: true }) return;

        double p = Percent();
        float c = Cap();
        float seconds = (float)difference.TotalSeconds;
        offlineMoney = BioAmounts.Times(Math.Clamp(seconds, 0f, c), BioAmounts.Times(game.globalBoost, p / 100d));

        popup?.SetActive(true);
        var ui = BioUIController.Instance;
        if (ui == null) return;
        if (offlineTimeTxt != null) offlineTimeTxt.text = ui.TimeParser(seconds);
        if (maxOfflineTimeTxt != null) maxOfflineTimeTxt.text = ui.TimeParser(c);
        if (maxOfflineCellsTxt != null) maxOfflineCellsTxt.text = p.ToString("0", CultureInfo.InvariantCulture) + "%";
        if (totalTxt != null) totalTxt.text = ui.MoneyParser(offlineMoney, "{0:F1}");
        if (adsMuch != null) adsMuch.text = ui.MoneyParser(BioAmounts.Times(offlineMoney, AdsFactor), "{0:F1}");
        if (cryMuch != null) cryMuch.text = ui.MoneyParser(BioAmounts.Times(offlineMoney, CrystalsFactor), "{0:F1}");
    }

    /// <summary>Percent of the income paid while away: the offline-income level's entry, else 10.</summary>
    public double Percent()
    {
        int level = BioUpgradeManager.Instance?.upgradeOfflineMax?.level ?? 0;
        return level >= 0 && level < offlineMaxLevels.Length ? offlineMaxLevels[level] : 10d;
    }

    /// <summary>What the video and the crystals multiply the offline cells by.</summary>
    public const double AdsFactor = 2.5d, CrystalsFactor = 3d;

    /// <summary>Longest absence that counts, in seconds: the offline-length level's entry, else an hour.</summary>
    public float Cap()
    {
        int level = BioUpgradeManager.Instance?.upgradeOfflineLength?.level ?? 0;
        return level >= 0 && level < offlineLengthLevels.Length ? (float)(offlineLengthLevels[level] * 60d) : 3600f;
    }

    /// <summary>Device time now minus the stamp; zero when there is no stamp or it can't be read.</summary>
    public TimeSpan GetDifference()
    {
        currentDate = World.Current.Clock.Now;
        string text = Prefs.GetString(offlineTimerPrefKey, Pack(currentDate));
        if (!TryUnpack(text, out oldDate))
        {
            // A damaged stamp counts as no absence; the next stamp replaces it.
            Debug.LogWarning($"Offline earnings: the stored time '{text}' under {offlineTimerPrefKey} can't be read; no offline time is counted");
            oldDate = currentDate;
        }
        return currentDate - oldDate;
    }

    /// <summary>Writes the stamp and schedules the return reminder.</summary>
    public void SetOfflineTime()
    {
        Prefs.SetString(offlineTimerPrefKey, Pack(World.Current.Clock.Now));
        var notifications = NotificationController.Instance;
        if (notifications == null) return;

        var manager = BioUpgradeManager.Instance;
        if (manager?.upgradeOfflineLength is { } length && length.level >= 0 && length.level < offlineLengthLevels.Length)
            tmpTime = (float)offlineLengthLevels[length.level];
        tmpTime = firstTime ? 1440f : Math.Clamp(tmpTime, 360f, 540f);
        offlineText = Application.isRussian ? "Зайди сейчас, чтобы забрать награду!" : "Login now to get the reward!";
        notifications.MakeNotification(Application.productName, offlineText, tmpTime, true, "icon_small", "icon_large", "null");
    }

    public void CollectMoney() => Collect(offlineMoney, 0, null);

    public void CollectForCrystals()
    {
        var game = BioGameManager.Instance;
        if (game == null || !game.CheckCrystals(crystalPrice)) return;
        Collect(BioAmounts.Times(offlineMoney, CrystalsFactor), crystalPrice, "CRYSTALS_EXTRAOFFLINE");
    }

    public void CollectForAds()
    {
        var game = BioGameManager.Instance;
        if (game == null || !game.SoundAds()) return;
        RewardedOffer.Start(AfterAdsDouble);
    }

    public void AfterAdsDouble()
    {
        RewardedOffer.Paid(AfterAdsDouble);
        Collect(BioAmounts.Times(offlineMoney, AdsFactor), 0, "ADS_EXTRAOFFLINE");
    }

    private void Collect(double cells, int crystals, string? analyticsEvent)
    {
        var game = BioGameManager.Instance;
        popup?.SetActive(false);
        game?.AddCells(cells);
        var ui = BioUIController.Instance;
        ui?.TweenCells(ui.tweenDefault);
        if (crystals > 0) game?.SpendCrystals(crystals);
        // The time paid for, not the whole absence: what was collected.
        BioStatistics.Add(BioStatistics.OfflineTimeKey, Math.Clamp((float)difference.TotalSeconds, 0f, Cap()));
        AchieveManager.Progress(TypeAchive.Daily_CollectOffline);
        SetOfflineTime();
        if (analyticsEvent != null) AnalyticsEventer.AddLog(analyticsEvent, noParameters);
    }

    // Rewarded videos: the trip to the background they cause is not offline time. ------------------------

    /// <summary>A video paid out. It may do so after the game is back in front, when no foreground change
    /// is left to clear the flag: the clearing wait starts here too, or the next real absence would be lost.</summary>
    public void SetAdsPause()
    {
        MarkAds();
        if (isActiveAndEnabled) StartCoroutine(TurnAdsPauseOffDelay(10f));
    }

    /// <summary>A video is about to start: its trip to the background is not offline time.</summary>
    public void PublicSetAdsPause() => MarkAds();

    private void MarkAds()
    {
        StopAllCoroutines();
        isAds = true;
        leftForVideo = false;
    }

    // Whether the game went to the background since the mark: only then is a trip there to be ignored.
    private bool leftForVideo;

    /// <summary>The video asked for could not be shown, so no trip is coming: absences count again at once.</summary>
    private void VideoNotShown()
    {
        if (!isAds || leftForVideo) return;
        StopAllCoroutines();
        isAds = false;
    }

    public IEnumerator TurnAdsPauseOffDelay(float d)
    {
        yield return new WaitForSeconds(d);
        isAds = false;
    }

    protected override void OnApplicationPause(bool pause)
    {
        if ((popup != null && popup.activeInHierarchy) || isAds)
        {
            if (pause && isAds) leftForVideo = true;
            StopAllCoroutines();
            StartCoroutine(TurnAdsPauseOffDelay(10f));
            return;
        }
        if (pause) SetOfflineTime();
        else Initialization();
    }

    protected override void OnApplicationQuit()
    {
        // With the popup open the old stamp stays, so the uncollected absence carries over.
        if (popup == null || !popup.activeInHierarchy) SetOfflineTime();
    }

    // The packed date-time text of every stored time. ----------------------------------------------------

    /// <summary>A local time as the decimal text of its binary form (negative for a present-day local time).</summary>
    public static string Pack(DateTime local) =>
        DateTime.SpecifyKind(local, DateTimeKind.Local).ToBinary().ToString(CultureInfo.InvariantCulture);

    public static bool TryUnpack(string? text, out DateTime local)
    {
        local = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long packed)) return false;
        try
        {
            local = DateTime.FromBinary(packed);
        }
        catch (ArgumentException)
        {
            return false;
        }
        // A stamp written as UTC or without a zone still names an instant: read it as local time.
        if (local.Kind == DateTimeKind.Utc) local = local.ToLocalTime();
        else if (local.Kind == DateTimeKind.Unspecified) local = DateTime.SpecifyKind(local, DateTimeKind.Local);
        return true;
    }
}
