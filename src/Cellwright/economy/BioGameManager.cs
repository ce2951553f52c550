using Cellwright.Content;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Retention;
using Cellwright.Services.Analytics;
using Cellwright.Services.Rating;
using Cellwright.Services.Settings;
using Cellwright.Services.Statistics;
using Cellwright.UI;
using Cellwright.Upgrades;

namespace Cellwright.Economy;

/// <summary>
/// The economy: cells (<see cref="money"/>) and crystals (<see cref="crystalls"/>), the income rate, the
/// yield of a tap, the two boost multipliers and the per-frame loop that pays income once a second and
/// drives the boost timers and the fact line. Every currency change is written to the store at once.
/// </summary>
public sealed partial class BioGameManager : Behaviour
{
    public const string MoneyKey = "Money";
    public const string CrystalsKey = "Crystals";
    public const string X2LeftKey = "X2Left";
    public const string X2ClicksLeftKey = "X2ClicksLeft";
    public const string PrestigeUsedKey = "PrestigeUsed";
    public const string PrestigeBonusKey = "PrestigeBonus";
    public const string WasRatedKey = "WasRated";

    /// <summary>Taps counted toward the extra-clicks gift before it opens.</summary>
    public const int TapsPerGift = 200;

    public static BioGameManager? Instance;

    public BioUIController? bioUIController;
    public BioUpgradeManager? bioUpgradeManager;
    public double x2 = 1d;
    public double x2clicks = 1d;
    public double basicCellForClick = 50d;
    public double cellForClickBoost = 1.9d;
    /// <summary>Seconds of income a tap pays at the least, and what each tap-power level adds to that.</summary>
    public double tapIncomeSeconds, tapIncomeSecondsPerLevel;
    public double globalBoost;
    public double prestigeBonus = 1d;
    public int prestigeUsed;
    /// <summary>Prestige multiplier by prestige count; entry 0 applies before any prestige.</summary>
    public double[] prestigeTable = [1d];
    /// <summary>Each prestige past the table's end multiplies the multiplier by this; 1 stops prestige at the table.</summary>
    public double prestigeStep = 1d;
    public double money;
    public int crystalls;
    public int anyClicks;
    public VibrationController? vibrationController;
    public Retention.OfflineCashController? offlineController;
    public RouletteManager? rouletteManager;
    public VirusAds? virusAds;
    public Label? cellsPerSecText;
    public Color colorX1 = Color.white;
    public Color colorX2 = new(1f, 0.75f, 0.2f);
    public Label? x2Left;
    public Label? x2ClicksLeft;
    public GameObject? x2ClicksFillBG;
    public Sprite? x2ClicksFill;
    public TweenAlpha? btnExtraSkip;
    public float virusTime = 120f;
    public VirusFly? virusFly;
    public GameObject?[] virusModels = [];
    public GameObject?[] virusPopups = [];
    public int currentVirusColor;
    public Sprite? prestigeBtn;
    public SpriteAnimation? prestigeAnimation;
    public string prestigeInactiveSprite = "";
    public double extraClicksReward;
    public float virusTimer = 120f;
    public double cellsForClick;
    public double manyClicks = 1d;
    public bool letsManyClicks;
    public float x2Timer;
    public float x2ClicksTimer;
    public float cellTimer = 1f;
    public float infoTimer;
    public float clicksOkTimer;
    public float clicksNotOkTimer;
    public int _tmpCrystals = 5;

    private static readonly AnalyticsEventer.Parameter[] noParameters = [];

    // Start-up -------------------------------------------------------------------------------------

    protected override void Awake()
    {
        Instance = this;

        // A hand-edited save is held to what the game can add to without overflowing.
        money = Math.Min(Prefs.GetDouble(MoneyKey, 10000d), SaveLimits.MaxAmount);
        crystalls = Math.Min(Prefs.GetInt(CrystalsKey, 10), SaveLimits.MaxCount);
        prestigeBonus = Prefs.GetDouble(PrestigeBonusKey, 1d);

        // The stored bonus never survives: the table entry for the prestige count is the one in force.
        prestigeUsed = Prefs.GetInt(PrestigeUsedKey, 0);
        if (prestigeTable.Length == 0)
        {
            Debug.LogError("BioGameManager: prestigeTable is empty; playing without a prestige multiplier");
            prestigeUsed = 0;
            prestigeBonus = 1f;
        }
        else
        {
            // Without a step past the table, a count beyond it is held at its last entry.
            if (prestigeUsed >= prestigeTable.Length && !GoesPastTable) prestigeUsed = prestigeTable.Length - 1;
            if (prestigeUsed < 0) prestigeUsed = 0;
            prestigeBonus = PrestigeEntry(prestigeUsed);
        }

        // Boost time does not run while the game is closed: it resumes from what was stored.
        float x2Stored = Prefs.GetFloat(X2LeftKey, -1f);
        float x2ClicksStored = Prefs.GetFloat(X2ClicksLeftKey, -1f);
        x2Timer = x2Stored > 0f ? Math.Min(x2Stored, SaveLimits.MaxBoostSeconds) : 0f;
        x2ClicksTimer = x2ClicksStored > 0f ? Math.Min(x2ClicksStored, SaveLimits.MaxBoostSeconds) : 0f;
        x2 = x2Timer > 0f ? 2d : 1d;
        x2clicks = x2ClicksTimer > 0f ? 2d : 1d;
    }

    protected override void Start()
    {
        bioUIController = BioUIController.Instance;
        bioUpgradeManager = BioUpgradeManager.Instance;

        bioUIController?.UpdateCrystals(crystalls);
        bioUIController?.UpdateMoney(money);
        UpdateGlobalBoost();
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        if (offlineController != null && !offlineController.destroyed) offlineController.PublicInit();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // The loop -------------------------------------------------------------------------------------

    protected override void Update()
    {
        float dt = Time.deltaTime;

        // Rapid tapping: a heat gauge that drains while not negative, and a lapse timer.
        if (clicksOkTimer >= 0f) clicksOkTimer -= dt;
        clicksNotOkTimer -= dt;
        if (clicksNotOkTimer <= 0f)
        {
            manyClicks = 1d;
            letsManyClicks = false;
            clicksOkTimer = 0f;
            clicksNotOkTimer = 100f;
        }

        // Boost timers run on without a floor; only the multipliers drop back.
        x2Timer -= dt;
        if (x2Timer <= 0f) x2 = 1d;
        x2ClicksTimer -= dt;
        if (x2ClicksTimer <= 0f) x2clicks = 1d;

        VirusTimer();

        cellTimer -= dt;
        if (cellTimer <= 0f) IncomeTick();

        infoTimer -= dt;
        if (infoTimer <= 0f)
        {
            infoTimer = 10f;
            if (bioUpgradeManager != null) bioUIController?.RandomFact(bioUpgradeManager.currentCreature);
        }
    }

    private void IncomeTick()
    {
        // The late frame's overshoot is not carried over.
        cellTimer = 1f;
        double income = BioAmounts.Times(globalBoost, x2);
        AddCells(income);
        BioStatistics.Highest(BioStatistics.HighestIncomeKey, income);
        bioUpgradeManager?.UpdateAffordTimes();

        var ui = bioUIController;
        if (ui == null) return;
        if (cellsPerSecText != null) cellsPerSecText.text = ui.MoneyParser(income, "{0:F1}") + "/sec";

        if (x2 > 1.5d)
        {
            if (cellsPerSecText != null) cellsPerSecText.color = colorX2;
            if (x2Left != null)
            {
                x2Left.text = ui.BoostLeft(x2Timer);
                x2Left.color = colorX2;
            }
        }
        else
        {
            if (cellsPerSecText != null) cellsPerSecText.color = colorX1;
            if (x2Left != null)
            {
                x2Left.text = "00:00";
                x2Left.color = Color.white;
            }
        }

        if (x2clicks > 1d)
        {
            if (x2ClicksFillBG != null && !x2ClicksFillBG.activeSelf) x2ClicksFillBG.SetActive(true);
            if (x2ClicksLeft != null)
            {
                x2ClicksLeft.text = ui.BoostLeft(x2ClicksTimer);
                x2ClicksLeft.color = colorX2;
            }
            // The kit keeps fill amounts in 0..1: a stacked boost beyond 300 s shows a full bar.
            if (x2ClicksFill != null) x2ClicksFill.fillAmount = x2ClicksTimer / 300f;
        }
        else
        {
            if (x2ClicksFillBG != null && x2ClicksFillBG.activeSelf) x2ClicksFillBG.SetActive(false);
            if (x2ClicksLeft != null)
            {
                x2ClicksLeft.text = "00:00";
                x2ClicksLeft.color = Color.white;
            }
        }
    }

    // Income and taps --------------------------------------------------------------------------------

    /// <summary>Income = (summed upgrade rates + 10) × prestige multiplier; rewrites the income label.</summary>
    public void UpdateGlobalBoost()
    {
        var manager = bioUpgradeManager ?? BioUpgradeManager.Instance;
        double r = manager != null ? manager.CountRate() : 0d;
        globalBoost = BioAmounts.Times(r + 10d, prestigeBonus);
        double income = BioAmounts.Times(globalBoost, x2);
        BioStatistics.Highest(BioStatistics.HighestIncomeKey, income);
        var ui = bioUIController ?? BioUIController.Instance;
        if (cellsPerSecText != null && ui != null) cellsPerSecText.text = ui.MoneyParser(income, "{0:F1}") + "/sec";
    }

    /// <summary>The tap factor: b^L below level 80, then b^79 × 1.15 per level past 79.</summary>
    public double GetCellsForClick()
    {
        var manager = bioUpgradeManager ?? BioUpgradeManager.Instance;
        int l = manager?.upgradeClickBonus?.level ?? 0;
        double b = cellForClickBoost;
        if (l < 80) return BioAmounts.Times(prestigeBonus, Math.Pow(b, l));
        return BioAmounts.Times(prestigeBonus, BioAmounts.Times(Math.Pow(b, 79), Math.Pow(1.15d, l - 79)));
    }

    /// <summary>
    /// The least a tap pays: a share of a second of income that grows with the tap-power level, so a tap
    /// keeps its worth however far the income has grown past its cells.
    /// </summary>
    public double TapIncomeShare()
    {
        int l = (bioUpgradeManager ?? BioUpgradeManager.Instance)?.upgradeClickBonus?.level ?? 0;
        return BioAmounts.Times(globalBoost, tapIncomeSeconds + tapIncomeSecondsPerLevel * l);
    }

    /// <summary>One tap on the cell field (the argument is ignored).</summary>
    public void ClickCell(float val)
    {
        BioStatistics.Count(BioStatistics.TapsKey);
        AchieveManager.Progress(TypeAchive.Daily_TapCells);
        AddAnyClick();

        clicksNotOkTimer = 0.5f;
        clicksOkTimer += 0.5f;
        if (clicksOkTimer >= 3.5f)
        {
            if (!letsManyClicks) bioUIController?.effectX2?.Tween(0f);
            letsManyClicks = true;
            manyClicks = 2d;
        }

        cellsForClick = BioAmounts.Saturate(Math.Max(basicCellForClick * GetCellsForClick(), TapIncomeShare()) * x2clicks * manyClicks);
        AddCells(cellsForClick);

        bioUIController?.NextEffectClick(cellsForClick);
        bioUIController?.NextEffectCell();
        PlaySound(BioSoundManager.Instance?.soundAddCells);
    }

    /// <summary>Counts a tap toward the extra-clicks gift, which opens every 200 counted taps.</summary>
    public void AddAnyClick()
    {
        anyClicks++;
        if (anyClicks >= TapsPerGift)
        {
            anyClicks = 0;
            var ui = bioUIController ?? BioUIController.Instance;
            ui?.popupExtraClicks?.SetActive(true);
            if (btnExtraSkip != null)
            {
                btnExtraSkip.ResetToBeginning();
                btnExtraSkip.PlayForward();
            }
            CountExtraClicksReward();
            if (ui != null)
            {
                if (ui.extraCellsForClicks != null) ui.extraCellsForClicks.text = "+" + ui.MoneyParser(extraClicksReward, "{0:F1}");
                if (ui.extraCellsForClicksX10 != null) ui.extraCellsForClicksX10.text = "+" + ui.MoneyParser(BioAmounts.Times(extraClicksReward, 10d), "{0:F1}");
            }
            PlaySound(BioSoundManager.Instance?.soundGiftPopup);
            Prefs.Save();
        }
        // The tutorial's first screen moves on at the fifth counted tap.
        var tutorial = BioTutorial.Instance;
        if (tutorial != null && tutorial.isTutorial && tutorial.currentScreen == 0 && anyClicks == 5) tutorial.NextScreen(false);
    }

    /// <summary>Eighty unboosted taps plus ten seconds of unboosted income.</summary>
    public void CountExtraClicksReward() =>
        extraClicksReward = BioAmounts.Saturate(basicCellForClick * 4d * GetCellsForClick() * 20d + globalBoost * 10d);

    /// <summary>Adds x seconds of income, without the speed boost.</summary>
    public void OfflineMoney(double x) => AddCells(globalBoost * x);

    // Currencies -------------------------------------------------------------------------------------

    public void AddCells(double val)
    {
        BioStatistics.CellsEarned(val);
        money = SaveLimits.AddAmount(money, val);
        Save();
        (bioUIController ?? BioUIController.Instance)?.UpdateMoney(money);
    }

    /// <summary>Spends cells; the caller has checked that there are enough.</summary>
    public void SpendMoney(double val)
    {
        money = SaveLimits.AddAmount(money, -val);
        Save();
        (bioUIController ?? BioUIController.Instance)?.UpdateMoney(money);
    }

    public bool CheckMoney(double c) => c <= money;

    public void AddCrystals(int val)
    {
        BioStatistics.Count(BioStatistics.CrystalsEarnedKey, val);
        crystalls = SaveLimits.AddCount(crystalls, val);
        Save();
        (bioUIController ?? BioUIController.Instance)?.UpdateCrystals(crystalls);
        Prefs.Save();
        PlaySound(BioSoundManager.Instance?.soundCrystalsOn);
        Vibrate(20);
    }

    /// <summary>Spends crystals; the caller has checked with <see cref="CheckCrystals"/>.</summary>
    public void SpendCrystals(int val)
    {
        BioStatistics.Count(BioStatistics.CrystalsSpentKey, val);
        AchieveManager.Progress(TypeAchive.Daily_SpendCrystals, val);
        crystalls = SaveLimits.AddCount(crystalls, -val);
        Save();
        (bioUIController ?? BioUIController.Instance)?.UpdateCrystals(crystalls);
        PlaySound(BioSoundManager.Instance?.soundCrystalsOff);
    }

    /// <summary>True when there are at least <paramref name="c"/> crystals; otherwise the refusal feedback.</summary>
    public bool CheckCrystals(int c)
    {
        if (crystalls >= c) return true;
        SoundError();
        (bioUIController ?? BioUIController.Instance)?.NextNotEnoughCrystals();
        return false;
    }

    /// <summary>Writes the four economy keys (boost timers as they are, negative included); no flush.</summary>
    public void Save()
    {
        Prefs.SetDouble(MoneyKey, money);
        Prefs.SetInt(CrystalsKey, crystalls);
        Prefs.SetFloat(X2LeftKey, x2Timer);
        Prefs.SetFloat(X2ClicksLeftKey, x2ClicksTimer);
    }

    // Feedback and scene controls ---------------------------------------------------------------------

    /// <summary>Stops (true) or restarts (false) every scaled timer of the game.</summary>
    public void SetPause(bool f) => Time.timeScale = f ? 0f : 1f;

    public void Vibrate(long ms)
    {
        // Reduced motion: the desktop's vibration is a shake of the canvas, so it stays still.
        if (vibrationController != null && vibrationController.isOn && !DisplaySettings.ReducedMotion) Vibration.Vibrate(ms);
    }

    /// <summary>The shared refusal: error sound and a 30 ms vibration.</summary>
    public void SoundError()
    {
        PlaySound(BioSoundManager.Instance?.soundNot);
        Vibrate(30);
    }

    /// <summary>True when a rewarded video is ready; otherwise the refusal feedback and the no-ads effect.</summary>
    public bool SoundAds()
    {
        if (AdsManager.IsRewardedAvailable()) return true;
        SoundError();
        (bioUIController ?? BioUIController.Instance)?.NextNotAds();
        return false;
    }

    /// <summary>Opens the rate window unless the player has rated already.</summary>
    public void TryOpenRate()
    {
        if (Prefs.GetInt(WasRatedKey, 0) != 0) return;
        StarsRateController.Instance?.OpenRateWindow();
    }

    /// <summary>Logs a named event with no parameters, for scene controls.</summary>
    public void CustomAnalytics(string @event) => AnalyticsEventer.AddLog(@event, noParameters);

    /// <summary>
    /// The prestige button: animated while the weighted completion P reaches 100 × (prestiges + 1),
    /// otherwise stopped and showing its inactive picture.
    /// </summary>
    public void UpdatePrestigeBtn()
    {
        if ((bioUpgradeManager ?? BioUpgradeManager.Instance) == null) return;
        // At the table's end there is nothing to gain, so the button stays still.
        if (HasNextPrestige && PrestigeProgress() >= 100f * prestigeUsed + 100f)
        {
            prestigeAnimation?.Play();
        }
        else
        {
            prestigeAnimation?.Pause();
            if (prestigeBtn != null) prestigeBtn.spriteName = prestigeInactiveSprite;
        }
    }

    private static void PlaySound(Platform.Audio.AudioSource? source)
    {
        var bank = BioSoundManager.Instance;
        if (bank != null) bank.PlaySound(source);
    }
}
