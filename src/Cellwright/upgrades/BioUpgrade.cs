using System.Globalization;
using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Services.Analytics;
using Cellwright.Services.Statistics;
using Cellwright.UI;

namespace Cellwright.Upgrades;

/// <summary>
/// The purchase button of one creature upgrade: shows the bound record, its lock and requirements, and
/// buys levels by tap or, while held, at an accelerating pace.
/// </summary>
public class BioUpgrade : Behaviour, IPressHandler, IClickHandler
{
    public double cost = 1d;
    public BioUpgradeInfo? myUpgradeInfo;
    public TweenScale? ts;
    public Label? myName;
    public Sprite? icon;
    public Label? levelTxt;
    public Label? rateTxt;
    public Sprite? levelFill;
    public Label? costText;
    /// <summary>Beside the price: how long the current income takes to reach it ("in 2:13"), empty when affordable.</summary>
    public Label? affordText;
    public Label? levelsToAddText;
    public bool wasLocked = true;
    public bool isLocked = true;
    public GameObject? locker;
    public GameObject? add;
    public GameObject? unlocked;
    public Label?[] need = [];
    /// <summary>Beside each requirement line: a tick when met, a cross when not, so the state does not rest on colour alone.</summary>
    public Sprite?[] needMarks = [];
    public int levelsLeft;
    public BioGameManager? gameManager;
    public BioUpgradeManager? upgradeManager;
    public BioUIController? uiController;
    public bool a;
    public float _longClickBegin = 0.5f;
    public float _lastPress = -1f;
    public int _presses;
    public bool isPressed;
    public bool isRealPressed;
    public float pressTimer;
    public float timerSoundError;
    public float timerSoundClick;

    // Refusal and purchase sounds play at most this often while a hold repeats.
    private const float HoldFeedbackCooldown = 0.15f;

    private void TakeSingletons()
    {
        gameManager ??= BioGameManager.Instance;
        upgradeManager ??= BioUpgradeManager.Instance;
        uiController ??= BioUIController.Instance;
    }

    /// <summary>Binds a record: icon, name, whether it starts locked, price and look.</summary>
    public void SetInfo(BioUpgradeInfo info)
    {
        TakeSingletons();
        myUpgradeInfo = info;
        if (icon != null) icon.spriteName = info.icon;
        if (myName != null) myName.text = info.DisplayName;
        wasLocked = !CheckIsAvailable();
        UpdateCost();
        info.myBonusUpgradeBtn?.gameObject.SetActive(!isLocked);
    }

    /// <summary>Levels one purchase adds: the multiplier, capped by the levels left; under Max as many as the cells pay for.</summary>
    private int LevelsPerPurchase()
    {
        if (upgradeManager is { IsMax: true } && myUpgradeInfo != null)
            return myUpgradeInfo.AffordableLevels((gameManager ?? BioGameManager.Instance)?.money ?? 0f);
        int multiplier = upgradeManager?.upgradeMultiplier ?? 1;
        return levelsLeft < multiplier ? levelsLeft : multiplier;
    }

    /// <summary>Reprices the next purchase, then refreshes.</summary>
    public void UpdateCost()
    {
        upgradeManager ??= BioUpgradeManager.Instance;
        var info = myUpgradeInfo;
        if (info != null)
        {
            levelsLeft = info.maxLevel - info.level;
            cost = info.LevelPrice(LevelsPerPurchase());
        }
        UpdateUI();
    }

    /// <summary>Refreshes texts, bar, lock overlay and markers; announces an unlock once per binding.</summary>
    public void UpdateUI()
    {
        var info = myUpgradeInfo;
        if (info == null)
        {
            Debug.Log("No Info For " + name);
            return;
        }
        TakeSingletons();

        if (levelTxt != null) levelTxt.text = Count(info.level, ref levelShown, "");
        if (levelFill != null) levelFill.fillAmount = (float)info.level / info.maxLevel;

        int multiplier = upgradeManager is { IsMax: true } ? LevelsPerPurchase() : upgradeManager?.upgradeMultiplier ?? 1;
        if (uiController != null)
        {
            // A maxed record gains nothing more: it shows what it earns, the same at every multiplier.
            double shownRate = levelsLeft > 0 ? info.boostPerLevel * multiplier : info.rate;
            if (rateTxt != null) rateTxt.text = PerSecond(uiController.RateParser(shownRate));
            if (costText != null) costText.text = uiController.MoneyParser(cost, "{0:F1}");
        }
        costText?.transform.parent?.gameObject.SetActive(levelsLeft > 0);
        if (levelsToAddText != null) levelsToAddText.text = Count(LevelsPerPurchase(), ref levelsToAddShown, "+");

        a = CheckIsAvailable();
        locker?.SetActive(!a);
        isLocked = !a;

        if (a && wasLocked)
        {
            upgradeManager?.StopAllPresses();
            wasLocked = false;
            Debug.Log("UNLOCK " + info.ruName);
            uiController?.UnlockItem(this);
            info.myBonusUpgradeBtn?.gameObject.SetActive(true);
        }

        bool lockerShown = locker != null && locker.activeSelf;
        unlocked?.SetActive(!lockerShown);
        add?.SetActive(levelsLeft > 0 && !lockerShown);
        if (levelFill != null && upgradeManager != null)
            levelFill.spriteName = levelsLeft > 0 ? upgradeManager.levelFillYellow : upgradeManager.levelFillGreen;
        UpdateAffordTime();
    }

    // The texts last written, composed again only when what they show changed: the buttons refresh on
    // every purchase, mostly with the same numbers.
    private (int value, string text) levelShown = (-1, ""), levelsToAddShown = (-1, "");
    private string? rateAmount, rateLine;
    private (string name, int level, string text)[] needShown = [];

    private static string Count(int value, ref (int value, string text) shown, string prefix)
    {
        // A count below zero would take the culture's minus sign: that one is not kept.
        if (value < 0) return prefix + value.ToString(CultureInfo.CurrentCulture);
        if (shown.value != value) shown = (value, prefix + value.ToString(CultureInfo.CurrentCulture));
        return shown.text;
    }

    private string PerSecond(string amount)
    {
        if (!ReferenceEquals(amount, rateAmount))
        {
            rateLine = amount + "/sec";
            rateAmount = amount;
        }
        return rateLine!;
    }

    private string RequirementLine(int k, string otherName, int level)
    {
        if (level < 0) return otherName + " : " + level.ToString(CultureInfo.CurrentCulture);
        if (needShown.Length != need.Length) needShown = new (string, int, string)[need.Length];
        ref var shown = ref needShown[k];
        if (shown.text == null || shown.level != level || !ReferenceEquals(shown.name, otherName))
            shown = (otherName, level, otherName + " : " + level.ToString(CultureInfo.CurrentCulture));
        return shown.text;
    }

    /// <summary>The wait for the price at the current income (with the speed boost); nothing once affordable or maxed.</summary>
    public void UpdateAffordTime()
    {
        if (affordText == null) return;
        TakeSingletons();
        var game = gameManager;
        long seconds = game == null || uiController == null || levelsLeft <= 0 || isLocked
            ? -1
            : BioUIController.AffordSeconds(cost, game.money, game.globalBoost * game.x2);
        bool russian = Application.isRussian;
        // The wait is rewritten on every repricing; it is composed again only when its count changed.
        if (affordShown.text == null || affordShown.seconds != seconds || affordShown.russian != russian)
            affordShown = (seconds, russian, seconds < 0 ? "" : uiController!.AffordText(seconds, russian));
        if (affordText.text != affordShown.text) affordText.text = affordShown.text;
    }

    private (long seconds, bool russian, string? text) affordShown;

    /// <summary>True when every requirement is met; otherwise writes the requirement lines.</summary>
    public bool CheckIsAvailable()
    {
        var info = myUpgradeInfo;
        if (info == null) return false;
        var requires = info.requires ?? [];

        bool met = info.RequirementsMet;

        if (requires.Length == 0) wasLocked = false;
        if (met) return true;

        bool russian = Application.isRussian;
        var colorLocked = upgradeManager?.colorLocked ?? default;
        var colorUnlocked = upgradeManager?.colorUnlocked ?? default;
        for (int k = 0; k < requires.Length; k++)
        {
            var line = k < need.Length ? need[k] : null;
            if (line == null) continue;
            if (requires.Length < 4)
            {
                if (!line.gameObject.activeSelf) line.gameObject.SetActive(true);
                var other = requires[k].upgradeInfo;
                string otherName = other == null ? "" : russian ? other.ruName : other.myName;
                line.text = RequirementLine(k, otherName, requires[k].level);
                bool unmet = other == null || other.level < requires[k].level;
                line.color = unmet ? colorLocked : colorUnlocked;
                var mark = k < needMarks.Length ? needMarks[k] : null;
                if (mark != null)
                {
                    mark.spriteName = unmet ? upgradeManager?.iconUnmet ?? "" : upgradeManager?.iconMet ?? "";
                    mark.color = line.color;
                }
            }
            else if (line.gameObject.activeSelf)
            {
                line.gameObject.SetActive(false);
            }
        }

        if (requires.Length > 3 && need.Length > 0 && need[0] != null)
        {
            var first = need[0]!;
            first.gameObject.SetActive(true);
            first.text = russian ? "ВСЁ МАКС. УРОВНЯ" : "All MAX LEVEL";
            first.color = colorLocked;
        }

        for (int k = requires.Length; k < need.Length; k++)
        {
            var line = need[k];
            if (line != null && line.gameObject.activeSelf) line.gameObject.SetActive(false);
        }
        return false;
    }

    /// <summary>One purchase attempt: the multiplier's levels at the current price, with feedback and rewards.</summary>
    public void ClickEvent()
    {
        TakeSingletons();
        var game = gameManager;
        var info = myUpgradeInfo;
        if (game == null || info == null) return;

        if (BioUpgradeManager.TutorialRunning) game.AddAnyClick();

        // Under Max the levels follow the cells of this moment.
        if (upgradeManager is { IsMax: true }) UpdateCost();

        if (levelsLeft <= 0)
        {
            _presses = 0;
            if (!isPressed) game.SoundError();
            return;
        }

        if (!(cost <= game.money))
        {
            if (isPressed && timerSoundError > 0f) return;
            uiController?.NextNotEnough();
            game.SoundError();
            timerSoundError = HoldFeedbackCooldown;
            return;
        }

        int levels = LevelsPerPurchase();
        BuyBoost(levels);
        Retention.AchieveManager.Progress(Retention.TypeAchive.Daily_BuyLevels, levels);
        if (ts != null)
        {
            ts.ResetToBeginning();
            ts.PlayForward();
        }
        game.SpendMoney(cost);
        upgradeManager?.UpdateUIAll();
        UpdateCost();

        // While the tutorial runs each purchase fills its gauge by 5.
        if (BioUpgradeManager.TutorialRunning) BioTutorial.Instance?.AddFill(5);

        var sounds = BioSoundManager.Instance;
        if (levelsLeft > 0)
        {
            if (!(isPressed && timerSoundClick > 0f))
            {
                sounds?.PlaySound(sounds.soundClick);
                game.Vibrate(20);
                timerSoundClick = HoldFeedbackCooldown;
            }
            return;
        }

        sounds?.PlaySound(sounds.soundFullUpgrade);
        Completed(info, game, upgradeManager, uiController, feedback: true);
    }

    /// <summary>
    /// A record reached its maximum, bought by a button or by an auto-buyer: counted, logged, and paid (1
    /// crystal, 15 for a creature's final record, which marks the creature completed). The button adds the
    /// fireworks, the tutorial and rate prompts and the HUD's payout; an auto-buyer goes without them.
    /// </summary>
    internal static void Completed(BioUpgradeInfo info, BioGameManager game, BioUpgradeManager? upgradeManager, BioUIController? uiController, bool feedback)
    {
        var sounds = BioSoundManager.Instance;
        BioStatistics.Count(BioStatistics.RecordsCompletedKey);
        Retention.AchieveManager.Progress(Retention.TypeAchive.Daily_CompleteUpgrades);
        AnalyticsEventer.AddLog("Final_Object", [new AnalyticsEventer.Parameter("Upgrade_Index", info.IdentityText)]);
        if (feedback) uiController?.StartFireWorks();
        int reward = 1;
        if (info.isLast)
        {
            int c = info.creature;
            Debug.Log("End Creature");
            if (feedback) sounds?.PlaySound(sounds.soundWin);
            Prefs.SetInt(BioUpgradeInfo.CompletedKey(c), 1);
            BioStatistics.Count(BioStatistics.CreaturesCompletedKey);
            bool noPrestige = Prefs.GetInt("PrestigeUsed", 0) == 0;
            if (feedback && c == 0 && noPrestige) uiController?.extraTutorial1?.SetActive(true);
            if (feedback && c == 2 && noPrestige) game.TryOpenRate();
            int creatureCount = upgradeManager?.creatures.Length ?? 0;
            if (c < creatureCount - 1) uiController?.newCreatureIcon?.SetActive(true);
            AnalyticsEventer.AddLog(BioUpgradeInfo.CompletedKey(c), []);
            reward = 15;
        }
        game.AddCrystals(reward);
        if (!feedback) return;
        uiController?.TweenCrystals(uiController.tweenDefault, reward);
        game.Vibrate(30);
        uiController?.ResetUpgradeTables();
    }

    /// <summary>Adds levels without charging (purchases and the unlock popup's video reward).</summary>
    public void BuyBoost(int l)
    {
        if (myUpgradeInfo == null)
        {
            Debug.Log("No Info For " + name);
            return;
        }
        myUpgradeInfo.AddLevels(l);
        UpdateUI();
        uiController?.NextPlusLevel(l, transform);
    }

    /// <summary>The record reached its maximum: "Final_Object" with its c_g_i.</summary>
    public void EventComplete()
    {
        if (myUpgradeInfo == null) return;
        AnalyticsEventer.AddLog("Final_Object", [new AnalyticsEventer.Parameter("Upgrade_Index", myUpgradeInfo.IdentityText)]);
    }

    public void OnClick()
    {
        // The click that ends a repeating hold buys nothing.
        if (!isPressed) ClickEvent();
    }

    public void OnPress(bool pressed)
    {
        isRealPressed = pressed;
        if (pressed)
        {
            _lastPress = Time.realtimeSinceStartup;
        }
        else
        {
            _presses = 0;
            isPressed = false;
        }
    }

    public void ForceDisablePress()
    {
        _presses = 0;
        isPressed = false;
        isRealPressed = false;
    }

    protected override void OnEnable() => ForceDisablePress();

    protected override void OnDisable() => ForceDisablePress();

    protected override void Update()
    {
        float dt = Time.deltaTime;
        timerSoundClick -= dt;
        timerSoundError -= dt;

        // Real time decides when repeating begins; scaled time runs the intervals.
        if (Time.realtimeSinceStartup - _lastPress > _longClickBegin && isRealPressed)
        {
            isPressed = true;
        }
        else
        {
            _presses = 0;
            isPressed = false;
        }

        pressTimer -= dt;
        if (pressTimer <= 0f && isPressed)
        {
            pressTimer = GetPressSpeed();
            ClickEvent();
            _presses++;
        }
    }

    /// <summary>Interval after the next repeated purchase: 1 / ((presses div 3) + 2), kept within 0.035..1 s.</summary>
    public float GetPressSpeed() => Math.Clamp(1f / (_presses / 3 + 2), 0.035f, 1f);
}
