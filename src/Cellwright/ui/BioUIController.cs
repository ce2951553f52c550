using System.Collections;
using System.Globalization;
using System.Numerics;
using Cellwright.Economy;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;
using Cellwright.Services.Analytics;
using Cellwright.Services.Settings;
using Cellwright.Upgrades;

namespace Cellwright.UI;

/// <summary>
/// The game screen's heads-up display: the cell and crystal counters, the pools of short feedback
/// effects, payouts, fireworks, the fact line, the unlock popup with its video offer, the price selector
/// of the extras, the completion bar and the hide-all-GUI mode. It holds no game state; the economy and
/// the upgrades call it to show what changed. Every reference below is set by the scene builder.
/// </summary>
public partial class BioUIController
{
    /// <summary>The levels the unlock popup's video grants: a tenth of the record's maximum.</summary>
    public const int TenPercentDivisor = 10;

    /// <summary>How far the level pop-up text sits above its button, along the HUD's up direction.</summary>
    public const float CurrentLevelOffset = 0.13f;

    /// <summary>Reduced motion keeps this share of the particles (one in four) of a single burst.</summary>
    public const int ReducedParticleDivisor = 4;

    public static BioUIController? Instance;

    // strBuilder (the formatters' text builder) is declared with the formatters and made with the object.
    public GameObject? guiMain;
    public GameObject? guiTabs;
    public GameObject? guiUpgrades;
    public GameObject? btnShowGUI;
    public GameObject? btnShare;
    public Label? moneyText;
    public Label? premiumText;
    public Label? prestigeUnderBtn;
    public Label? prestigePercentCurrent;
    public Label? prestigePercentNext;
    public Label? prestigePercentButton;
    public GameObject? prestigeBtnOn;
    public GameObject? prestigeBtnOff;
    /// <summary>The upgrade lists, scrolled back to their start by <see cref="ReposeUpgradePanels"/>.</summary>
    public ScrollView?[] upgradePanels = [];
    /// <summary>The layout tables inside the upgrade lists, laid out again after a purchase completes a record.</summary>
    public Table?[] upgradeTables = [];
    public Label? infoText;
    public BioFacts? bioFacts;
    public GameObject? popupUnlocked;
    public Label? unlockedText;
    public Sprite? unlockedIcon;
    public GameObject? popupPriceSelector;
    public Label? priceSelectorName;
    public Sprite? priceSelectorIcon;
    public Label? priceSelectorPrice;
    public GameObject? popupShop;
    public GameObject? popupExtraClicks;
    public GameObject? popupTimeTravel;
    public GameObject? popupNoCrystals;
    public GameObject? popupNeedPreviousCreature;
    public GameObject? popupAfterX2;
    public GameObject? fireCamera;
    public ParticleSystem?[] fireParticles = [];
    public TweenAlpha?[] cellAlphas = [];
    public TweenPosition?[] cellPoses = [];
    public int currentCell;
    public Transform? tweenDefault;
    public GroupCells? cellTweener;
    public GroupCells? crystalsTweener;
    public BioTabSwitcher? ts;
    public Label? percentCompleteCurrent;
    public Sprite? percentCompleteFill;
    public Sprite? currentCreatureSmallIcon;
    public Label? extraCellsForClicks;
    public Label? extraCellsForClicksX10;
    public Label? currentLevelText;
    public TweenAlpha? currentLevelTA;
    public TweenScale? currentLevelTS;
    public EffectClick? effectX2;
    public EffectClick?[] effectsClick = [];
    public int currentClick;
    public EffectClick?[] notEnough = [];
    public int currentNotEnough;
    public EffectClick?[] notEnoughCrystals = [];
    public int currentNotEnoughCrystal;
    public EffectClick?[] notAds = [];
    public int currentNotAds;
    public EffectClick?[] plusLevel = [];
    public int currentPlusLevel;
    public GameObject? newCreatureIcon;
    public GameObject? extraTutorial1;
    public BioGameManager? bioGameManager;
    /// <summary>The upgrade button whose unlock popup was opened last (the pending ten-percent offer).</summary>
    public BioUpgrade? itemTmp;
    /// <summary>The extra whose price selector is open.</summary>
    public BioExtra? extraTmp;

    protected override void Awake()
    {
        Instance = this;
        notation = DisplaySettings.Notation;
    }

    protected override void Start() => bioGameManager = BioGameManager.Instance;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // Display settings -------------------------------------------------------------------------------

    /// <summary>Switches every amount on screen to a notation at once, and keeps the choice.</summary>
    public void SetNotation(NumberNotation n)
    {
        notation = n;
        DisplaySettings.Notation = n;
        RefreshAmounts();
    }

    /// <summary>Suffix letters, then scientific, then engineering, then back; for the HUD's switch.</summary>
    public void NextNotation() => SetNotation((NumberNotation)(((int)notation + 1) % 3));

    public void ToggleReducedMotion() => DisplaySettings.ReducedMotion = !DisplaySettings.ReducedMotion;

    /// <summary>Rewrites every amount label: the counters, the income, every purchase button's rate, price and wait.</summary>
    public void RefreshAmounts()
    {
        var game = bioGameManager ?? BioGameManager.Instance;
        if (game != null)
        {
            UpdateMoney(game.money);
            game.UpdateGlobalBoost();
        }
        BioUpgradeManager.Instance?.UpdateCostAll();
    }

    // Counters ---------------------------------------------------------------------------------------

    public void UpdateMoney(double val)
    {
        if (moneyText != null) moneyText.text = MoneyParser(val, "{0:F2}");
    }

    public void UpdateCrystals(int val)
    {
        if (premiumText != null) premiumText.text = val.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The prestige multiplier under its button, as "1.500X", from a thousand on as amounts are ("12.346KX"); for scene controls.</summary>
    public void UpdatePrestige(double val)
    {
        if (prestigeUnderBtn == null) return;
        prestigeUnderBtn.text = (val < 1000d ? val.ToString("0.000", CultureInfo.CurrentCulture) : MoneyParser(val, "{0:F3}")) + "X";
    }

    /// <summary>Completion of the creature on show, as "N%" and as the bar's fill.</summary>
    public void UpdateCurrentPercent(float v)
    {
        if (percentCompleteCurrent != null) percentCompleteCurrent.text = v.ToString("0", CultureInfo.CurrentCulture) + "%";
        if (percentCompleteFill != null) percentCompleteFill.fillAmount = v / 100f;
    }

    /// <summary>The prestige popup: the usable or the disabled confirm button, and three percentages.</summary>
    public void UpdatePrestigeInfo(bool isOn, double current, double next, int percentAvailable)
    {
        prestigeBtnOn?.SetActive(isOn);
        prestigeBtnOff?.SetActive(!isOn);
        if (prestigePercentButton != null) prestigePercentButton.text = Percent(percentAvailable);
        if (prestigePercentCurrent != null) prestigePercentCurrent.text = Percent(current);
        if (prestigePercentNext != null) prestigePercentNext.text = Percent(next);
    }

    private static string Percent(int value) => value.ToString(CultureInfo.InvariantCulture) + "%";

    // A multiplier's percentage: whole up to a million, then written as amounts are ("1.50B%"), so the
    // long game's multipliers never wrap or stick at the int's edge.
    private string Percent(double value) => value < 1e6
        ? Percent((int)value)
        : MoneyParser(value, "{0:F2}") + "%";

    // Facts ------------------------------------------------------------------------------------------

    /// <summary>Shows a random fact about the creature, in Russian when the system is Russian and has some.</summary>
    public void RandomFact(int creature)
    {
        var facts = bioFacts?.creatureFacts ?? [];
        if (creature < 0 || creature >= facts.Length || facts[creature] == null)
        {
            Debug.Log("Error!");
            return;
        }
        var cf = facts[creature];
        if (infoText == null) return;
        // A creature with no English facts keeps the line as it is rather than indexing an empty list.
        if (cf.en.Length > 0) infoText.text = cf.en[Rand.Range(0, cf.en.Length)];
        if (Application.isRussian && cf.ru.Length > 0) infoText.text = cf.ru[Rand.Range(0, cf.ru.Length)];
    }

    // Effect pools: each call plays the effect at the pool's index, then moves the index on, wrapping. ---

    /// <summary>The +N text of a tap, in the boost colour while the rapid-tapping bonus is on.</summary>
    public void NextEffectClick(double val)
    {
        var effect = Next(effectsClick, ref currentClick);
        if (effect == null) return;
        effect.Tween(val);
        var game = bioGameManager ?? BioGameManager.Instance;
        effect.SetColor(game == null || game.manyClicks < 1.5d ? Color.white : game.colorX2);
    }

    /// <summary>A flying cell of a tap: fades while it flies 50 units in a random direction.</summary>
    public void NextEffectCell()
    {
        if (cellAlphas.Length == 0) return;
        if (currentCell < 0 || currentCell >= cellAlphas.Length) currentCell = 0;
        int i = currentCell;

        Restart(cellAlphas[i]);
        float angle = Rand.Range(0f, 360f) * MathF.PI / 180f;
        var pos = i < cellPoses.Length ? cellPoses[i] : null;
        if (pos != null)
        {
            pos.to = pos.from + new Vector3(50f * MathF.Cos(angle), 50f * MathF.Sin(angle), 0f);
            Restart(pos);
        }

        currentCell = (i + 1) % cellAlphas.Length;
    }

    public void NextNotEnough() => Next(notEnough, ref currentNotEnough)?.Tween(0f);

    public void NextNotEnoughCrystals() => Next(notEnoughCrystals, ref currentNotEnoughCrystal)?.Tween(0f);

    public void NextNotAds() => Next(notAds, ref currentNotAds)?.Tween(0f);

    /// <summary>"+levels" at an upgrade button, moved under the list that holds the button so it scrolls with it.</summary>
    public void NextPlusLevel(int val, Transform myUpgrade)
    {
        var effect = Next(plusLevel, ref currentPlusLevel);
        if (effect == null) return;
        effect.Tween(val);
        // Our transforms keep their local position when re-parented, so the world position is set after.
        var list = myUpgrade.parent?.parent?.parent;
        if (list != null) effect.transform.SetParent(list);
        effect.transform.position = myUpgrade.position;
    }

    private static EffectClick? Next(EffectClick?[] pool, ref int index)
    {
        if (pool.Length == 0) return null;
        if (index < 0 || index >= pool.Length) index = 0;
        var effect = pool[index];
        index = (index + 1) % pool.Length;
        return effect;
    }

    private static void Restart(Tweener? t)
    {
        if (t == null) return;
        t.ResetToBeginning();
        t.PlayForward();
    }

    // Payouts and fireworks --------------------------------------------------------------------------

    /// <summary>Ten cells fly from a point to the cell counter.</summary>
    public void TweenCells(Transform? from) => cellTweener?.StartTweenFrom(from, 10);

    /// <summary>Flies <paramref name="num"/> crystals (at most as many as the tweener has) from a point.</summary>
    public void TweenCrystals(Transform? from, int num) => crystalsTweener?.StartTweenFrom(from, num);

    /// <summary>Fireworks for one second; overlapping calls each hide the camera when their second is up.</summary>
    public void StartFireWorks()
    {
        fireCamera?.SetActive(true);
        if (DisplaySettings.ReducedMotion)
        {
            // One small burst instead of three full ones.
            var first = fireParticles.Length > 0 ? fireParticles[0] : null;
            first?.Emit(Math.Max(1, first.burstCount / ReducedParticleDivisor));
        }
        else
        {
            foreach (var p in fireParticles) p?.Play();
        }
        StartCoroutine(HideFireworks());
    }

    private IEnumerator HideFireworks()
    {
        yield return new WaitForSeconds(1f);
        fireCamera?.SetActive(false);
    }

    // Unlock popup and its ten-percent video ---------------------------------------------------------

    /// <summary>Announces that an upgrade became available: the popup, its tab marked new.</summary>
    public void UnlockItem(BioUpgrade item)
    {
        itemTmp = item;
        var info = item.myUpgradeInfo;
        if (info == null) return;
        // Shown again while still up, it restarts: each announcement gets its full time on screen.
        if (popupUnlocked is { activeSelf: true }) popupUnlocked.SetActive(false);
        popupUnlocked?.SetActive(true);
        ts?.SetNew(info.group);
        if (unlockedIcon != null) unlockedIcon.spriteName = info.icon;
        if (unlockedText != null) unlockedText.text = Application.isRussian ? info.ruName : info.myName;
    }

    /// <summary>Offers a tenth of the unlocked upgrade's levels for a rewarded video.</summary>
    public void AdsAdd10Percent()
    {
        var game = bioGameManager ?? BioGameManager.Instance;
        if (game == null || !game.SoundAds()) return;
        RewardedOffer.Start(AfterAdsAdd10Percent);
    }

    /// <summary>The video was watched: grant maxLevel / 10 levels to the remembered button, close the popup.</summary>
    public void AfterAdsAdd10Percent()
    {
        RewardedOffer.Paid(AfterAdsAdd10Percent);
        var item = itemTmp;
        if (item != null)
        {
            if (!item.destroyed && item.myUpgradeInfo is { } info)
            {
                item.BuyBoost(info.maxLevel / TenPercentDivisor);
                BioUpgradeManager.Instance?.UpdateUIAll();
                item.UpdateCost();
                AnalyticsEventer.AddLog("ADS_10Percent");
            }
            if (itemTmp == item) itemTmp = null;
        }
        // When the granted levels unlocked another upgrade, its popup has just opened: leave it up.
        if (itemTmp == null) popupUnlocked?.SetActive(false);
    }

    // Price selector of the extras -------------------------------------------------------------------

    /// <summary>Opens the cells-or-video choice for an extra: its name, icon and cell price.</summary>
    public void OpenPriceSelector(BioExtra item)
    {
        extraTmp = item;
        var info = item.myUpgradeInfo;
        if (info == null) return;
        popupPriceSelector?.SetActive(true);
        if (priceSelectorName != null) priceSelectorName.text = Application.isRussian ? info.ruName : info.myName;
        if (priceSelectorIcon != null) priceSelectorIcon.spriteName = info.icon;
        if (priceSelectorPrice != null) priceSelectorPrice.text = MoneyParser(item.cost, "{0:F1}");
    }

    /// <summary>The selector's left choice: buy the pending extra for a video.</summary>
    public void PriceSelectorLeft()
    {
        if (extraTmp is not { destroyed: false }) return;
        extraTmp.AdsBuy();
    }

    /// <summary>The selector's right choice: buy the pending extra for cells.</summary>
    public void PriceSelectorRight()
    {
        if (extraTmp is not { destroyed: false }) return;
        extraTmp.TryBuyForCells();
    }

    // Hide-all-GUI mode ------------------------------------------------------------------------------

    /// <summary>Hides the three GUI layers and shows the buttons that bring them back (and share).</summary>
    public void GUIHide() => SetGuiShown(false);

    public void GUIShow() => SetGuiShown(true);

    private void SetGuiShown(bool shown)
    {
        guiMain?.SetActive(shown);
        guiTabs?.SetActive(shown);
        guiUpgrades?.SetActive(shown);
        btnShowGUI?.SetActive(!shown);
        btnShare?.SetActive(!shown);
    }

    // Upgrade panel ----------------------------------------------------------------------------------

    public void ShowTab(int index) => ts?.SwitchTab(index);

    /// <summary>Scrolls every upgrade list back to its start.</summary>
    public void ReposeUpgradePanels()
    {
        foreach (var panel in upgradePanels) panel?.ResetPosition();
    }

    public void ResetUpgradeTables()
    {
        foreach (var table in upgradeTables) table?.Reposition();
    }

    /// <summary>Lays the tables out once this frame's changes (buttons shown or hidden) are all made.</summary>
    public void ResetUpgradeTablesDelayed() => StartCoroutine(ResetUpgradeTablesAtEndOfFrame());

    private IEnumerator ResetUpgradeTablesAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        ResetUpgradeTables();
    }

    /// <summary>Pops the level number up just above an upgrade button.</summary>
    public void UpdateCurrentLevel(BioUpgrade bu, int level)
    {
        if (currentLevelText == null) return;
        var up = Vector3.Transform(Vector3.UnitY, transform.rotation);
        currentLevelText.transform.position = bu.transform.position + up * CurrentLevelOffset;
        currentLevelText.text = level.ToString(CultureInfo.InvariantCulture);
        Restart(currentLevelTA);
        Restart(currentLevelTS);
    }
}
