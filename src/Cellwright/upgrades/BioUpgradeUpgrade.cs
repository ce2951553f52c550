/*
 * Ties one bonus record to a button and runs each purchase through the same steps. SetInfo binds
 * the record, then UpdateCost copies its remaining levels and price into fields that the tap
 * handlers and labels read. OnClick picks the free, cell or video route, and all three end in
 * BuyBoost, the one place here that raises the level. Each route then calls UpdateUIAll and
 * UpdateCost, because the copied fields are out of date once the level has changed.
 */
using System.Globalization;
using Cellwright.Economy;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Services.Analytics;
using Cellwright.UI;

namespace Cellwright.Upgrades;

/// <summary>
/// The bonus button of one creature record: raises its bonus level, which multiplies the record's income
/// (+10 % a level up to +50 %, then +25 % a level). Levels 1 to 5 cost cells, every level after a video.
/// </summary>
public class BioUpgradeUpgrade : Behaviour
{
    public double cost = 1d;
    public BioUpgradeInfo? myUpgradeInfo;
    public TweenScale? ts;
    public Label? myName;
    public Sprite? icon;
    public Label? levelTxt;
    public Sprite? levelFill;
    public Label? costText;
    public Label? levelsToAddText;
    public bool isAds;
    public GameObject? priceCells;
    public GameObject? priceAds;
    /// <summary>
    /// Zero until a record with levels to buy is bound, so outside the tutorial an unbound button
    /// refuses the tap with the error sound.
    /// </summary>
    public int levelsLeft;
    public BioGameManager? gameManager;
    public BioUpgradeManager? upgradeManager;
    public BioUIController? uiController;
    public float t;
    public int tmpPseudoLvl = 1;

    public void SetInfo(BioUpgradeInfo info)
    {
        gameManager ??= BioGameManager.Instance;
        upgradeManager ??= BioUpgradeManager.Instance;
        uiController ??= BioUIController.Instance;
        myUpgradeInfo = info;
        if (icon != null) icon.spriteName = info.icon;
        if (myName != null) myName.text = info.DisplayName;
        // Comes last because it reads the record assigned above.
        UpdateCost();
    }

    /// <summary>Prices the next bonus level at the record's pseudo level, then the payment kind and look.</summary>
    public void UpdateCost()
    {
        upgradeManager ??= BioUpgradeManager.Instance;
        var info = myUpgradeInfo;
        if (info != null)
        {
            levelsLeft = info.bonusMaxLevel - info.bonusLevel;
            tmpPseudoLvl = info.BonusPseudoLevel;
            cost = info.BonusPrice();
        }
        // The payment kind is settled before drawing: UpdateUI reads isAds for the step label and
        // may hide the price objects that IsAds has just shown.
        IsAds();
        UpdateUI();
    }

    /// <summary>Bonus levels from 6 on are bought by watching a video.</summary>
    public void IsAds()
    {
        if (myUpgradeInfo == null) return;
        // The level tested is the one already owned: at 4 the next level still costs cells, at 5
        // the next one takes a video.
        isAds = myUpgradeInfo.bonusLevel >= 5;
        priceCells?.SetActive(!isAds);
        priceAds?.SetActive(isAds);
    }

    public void UpdateUI()
    {
        var info = myUpgradeInfo;
        if (info == null) return;
        uiController ??= BioUIController.Instance;

        if (levelTxt != null) levelTxt.text = info.bonusLevel.ToString(CultureInfo.CurrentCulture);
        // Total bonus in percent, which also fills the bar: level 3 gives 30 and a fill of 0.3,
        // level 5 gives 50 by either formula, level 7 gives 50 + 25 * 2 = 100 and a full bar.
        t = info.bonusLevel <= 5 ? 10f * info.bonusLevel : 50f + 25f * (info.bonusLevel - 5);
        if (levelFill != null) levelFill.fillAmount = t / 100f;
        if (costText != null && uiController != null) costText.text = uiController.MoneyParser(cost, "{0:F1}");
        // With no level left neither price applies, so this overrides what IsAds switched on.
        if (levelsLeft <= 0)
        {
            priceCells?.SetActive(false);
            priceAds?.SetActive(false);
        }
        if (levelsToAddText != null)
            levelsToAddText.text = info.bonusLevel >= info.bonusMaxLevel ? "100%" : isAds ? "+25%" : "+10%";
    }

    private void TakeSingletons()
    {
        gameManager ??= BioGameManager.Instance;
        upgradeManager ??= BioUpgradeManager.Instance;
        uiController ??= BioUIController.Instance;
    }

    /// <summary>A tap: free during the tutorial, cells below bonus level 5, a video from there on.</summary>
    public void OnClick()
    {
        TakeSingletons();
        var game = gameManager;
        if (game == null) return;
        // Tested before the payment kind, so a tutorial tap neither charges cells nor starts a
        // video.
        if (BioUpgradeManager.TutorialRunning)
        {
            game.AddAnyClick();
            BuyFree();
            return;
        }
        if (!isAds)
        {
            TryBuyForCells();
            return;
        }
        if (levelsLeft <= 0)
        {
            game.SoundError();
            return;
        }
        AdsBuy();
    }

    public void TryBuyForCells()
    {
        TakeSingletons();
        var game = gameManager;
        if (game == null) return;
        if (levelsLeft <= 0)
        {
            game.SoundError();
            return;
        }
        // Exactly enough money passes. The negated form also refuses a NaN cost, which cost >
        // game.money would let through.
        if (!(cost <= game.money))
        {
            uiController?.NextNotEnough();
            game.SoundError();
            return;
        }
        // Held before the level rises, since UpdateCost later overwrites cost with the price of
        // the next level.
        double price = cost;
        BuyBoost(1);
        if (ts != null)
        {
            ts.ResetToBeginning();
            ts.PlayForward();
        }
        game.SpendMoney(price);
        upgradeManager?.UpdateUIAll();
        UpdateCost();

        var sounds = BioSoundManager.Instance;
        // Read after BuyBoost, so the purchase that reaches the maximum already gets the full
        // sound and the longer vibration.
        if (IsFull)
        {
            sounds?.PlaySound(sounds.soundFullUpgrade);
            game.Vibrate(30);
        }
        else
        {
            sounds?.PlaySound(sounds.soundClick);
            game.Vibrate(20);
        }
    }

    /// <summary>Asks for a video; the bonus level comes in <see cref="AfterAdsBuy"/> once it was watched.</summary>
    public void AdsBuy()
    {
        TakeSingletons();
        // No video is requested when SoundAds returns false.
        if (gameManager == null || !gameManager.SoundAds()) return;
        RewardedOffer.Start(AfterAdsBuy);
    }

    public void AfterAdsBuy()
    {
        RewardedOffer.Paid(AfterAdsBuy);
        TakeSingletons();
        var info = myUpgradeInfo;
        // The callback runs later than the tap, so the button may have been destroyed in the
        // meantime.
        if (destroyed || info == null) return;
        // A video that ends after the last level was bought another way grants nothing more.
        if (info.bonusLevel >= info.bonusMaxLevel) return;
        BuyBoost(1);
        upgradeManager?.UpdateUIAll();
        UpdateCost();
        var sounds = BioSoundManager.Instance;
        sounds?.PlaySound(IsFull ? sounds.soundFullUpgrade : sounds.soundClick);
        AnalyticsEventer.AddLog("ADS_UpgradeOfUpgrade", new AnalyticsEventer.Parameter("Upgrade_Index", info.IdentityText));
    }

    /// <summary>The tutorial's purchase: one bonus level without charge.</summary>
    public void BuyFree()
    {
        TakeSingletons();
        BuyBoost(1);
        upgradeManager?.UpdateUIAll();
        UpdateCost();
        var sounds = BioSoundManager.Instance;
        sounds?.PlaySound(sounds.soundClick);
        gameManager?.Vibrate(20);
    }

    public void BuyBoost(int l)
    {
        if (myUpgradeInfo == null)
        {
            Debug.Log("No Info For " + name);
            return;
        }
        myUpgradeInfo.BonusAddLevels(l);
        Retention.AchieveManager.Progress(Retention.TypeAchive.Daily_BuyBonusLevels, l);
        // Redraws from the new level but the old cost and levelsLeft; the UpdateCost call that
        // follows in each purchase route brings those up to date.
        UpdateUI();
    }

    /// <summary>
    /// Asks the record itself rather than levelsLeft; false when no record is bound.
    /// </summary>
    private bool IsFull => myUpgradeInfo is { } info && info.bonusLevel >= info.bonusMaxLevel;
}
