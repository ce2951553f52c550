using System.Globalization;
using Cellwright.Economy;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Services.Analytics;
using Cellwright.UI;

namespace Cellwright.Upgrades;

/// <summary>
/// The button of one extra (0 offline limit, 1 offline duration, 2 tap bonus): one level per purchase for
/// cells; from every even level of 2 on, the next level goes through the price selector (cells or a video).
/// The offline extras show their current values from the offline earnings' tables.
/// </summary>
public class BioExtra : Behaviour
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
    public GameObject? add;
    public bool isAds;
    public GameObject? priceCells, priceAds;
    public GameObject? iconCells, iconAds;
    public int levelsLeft;
    public BioGameManager? gameManager;
    public BioUpgradeManager? upgradeManager;
    public BioUIController? uiController;

    public void SetInfo(BioUpgradeInfo info)
    {
        gameManager ??= BioGameManager.Instance;
        upgradeManager ??= BioUpgradeManager.Instance;
        uiController ??= BioUIController.Instance;
        myUpgradeInfo = info;
        if (icon != null) icon.spriteName = info.icon;
        if (myName != null) myName.text = info.DisplayName;
        UpdateCost();
    }

    /// <summary>Prices the next level geometrically, then the payment kind and look.</summary>
    public void UpdateCost()
    {
        upgradeManager ??= BioUpgradeManager.Instance;
        var info = myUpgradeInfo;
        if (info != null)
        {
            levelsLeft = info.maxLevel - info.level;
            cost = info.ExtraPrice();
        }
        IsAds();
        UpdateUI();
    }

    /// <summary>Levels reached from an even level of 2 or more go through the cells-or-video selector.</summary>
    public void IsAds()
    {
        if (myUpgradeInfo == null) return;
        int level = myUpgradeInfo.level;
        isAds = level >= 2 && level % 2 == 0;
        priceCells?.SetActive(!isAds);
        iconCells?.SetActive(!isAds);
        priceAds?.SetActive(isAds);
        iconAds?.SetActive(isAds);
    }

    public void UpdateUI()
    {
        var info = myUpgradeInfo;
        if (info == null)
        {
            Debug.Log("No Info For " + name);
            return;
        }
        uiController ??= BioUIController.Instance;

        if (levelTxt != null) levelTxt.text = info.level.ToString(CultureInfo.CurrentCulture);
        if (levelFill != null) levelFill.fillAmount = (float)info.level / info.maxLevel;
        if (costText != null && uiController != null) costText.text = uiController.MoneyParser(cost, "{0:F1}");
        costText?.transform.parent?.gameObject.SetActive(levelsLeft > 0);

        // The offline extras show their current value: the share of the income, or the longest absence.
        if (levelsToAddText != null)
        {
            levelsToAddText.text = "+1";
            var offline = (gameManager ??= BioGameManager.Instance)?.offlineController;
            if (offline != null && info.index == 0 && info.level >= 0 && info.level < offline.offlineMaxLevels.Length)
                levelsToAddText.text = offline.offlineMaxLevels[info.level].ToString("0", CultureInfo.InvariantCulture) + "%";
            else if (offline != null && info.index == 1 && info.level >= 0 && info.level < offline.offlineLengthLevels.Length && uiController != null)
                levelsToAddText.text = uiController.TimeParser((float)(offline.offlineLengthLevels[info.level] * 60d));
        }

        add?.SetActive(levelsLeft > 0);
        if (info.index != 2) add?.SetActive(true);
        // A maxed extra has nothing left to buy: no price, and no offer of a video either (tap power too).
        if (levelsLeft < 1)
        {
            priceCells?.SetActive(false);
            priceAds?.SetActive(false);
            iconCells?.SetActive(false);
            iconAds?.SetActive(false);
        }
        upgradeManager ??= BioUpgradeManager.Instance;
        if (levelFill != null && upgradeManager != null)
            levelFill.spriteName = levelsLeft > 0 ? upgradeManager.levelFillYellow : upgradeManager.levelFillGreen;
    }

    private void TakeSingletons()
    {
        gameManager ??= BioGameManager.Instance;
        upgradeManager ??= BioUpgradeManager.Instance;
        uiController ??= BioUIController.Instance;
    }

    /// <summary>A tap: cells directly, or the price selector when the next level may also be had for a video.</summary>
    public void OnClick()
    {
        TakeSingletons();
        var game = gameManager;
        if (game == null) return;
        if (BioUpgradeManager.TutorialRunning) game.AddAnyClick();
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
        uiController?.OpenPriceSelector(this);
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
        if (!(cost <= game.money))
        {
            // The price selector, when open, stays open: the player may still choose the video.
            uiController?.NextNotEnough();
            game.SoundError();
            return;
        }
        uiController?.popupPriceSelector?.SetActive(false);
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
        if (IsMax)
        {
            sounds?.PlaySound(sounds.soundFullUpgrade);
            EventComplete();
            game.Vibrate(30);
        }
        else
        {
            sounds?.PlaySound(sounds.soundClick);
            game.Vibrate(20);
        }
    }

    /// <summary>Asks for a video; the level comes in <see cref="AfterAdsBuy"/> once it was watched.</summary>
    public void AdsBuy()
    {
        TakeSingletons();
        if (gameManager == null || !gameManager.SoundAds()) return;
        RewardedOffer.Start(AfterAdsBuy);
    }

    public void AfterAdsBuy()
    {
        RewardedOffer.Paid(AfterAdsBuy);
        TakeSingletons();
        uiController?.popupPriceSelector?.SetActive(false);
        var info = myUpgradeInfo;
        if (destroyed || info == null) return;
        // A video that ends after the last level was bought with cells grants nothing more.
        if (info.level >= info.maxLevel) return;
        BuyBoost(1);
        upgradeManager?.UpdateUIAll();
        UpdateCost();
        var sounds = BioSoundManager.Instance;
        sounds?.PlaySound(IsMax ? sounds.soundFullUpgrade : sounds.soundClick);
        AnalyticsEventer.AddLog(AdsEvent(info.index));
    }

    /// <summary>The extra reached its maximum by a cell purchase.</summary>
    public void EventComplete()
    {
        if (myUpgradeInfo == null) return;
        AnalyticsEventer.AddLog(FinalEvent(myUpgradeInfo.index));
    }

    public void BuyBoost(int l)
    {
        if (myUpgradeInfo == null)
        {
            Debug.Log("No Info For " + name);
            return;
        }
        myUpgradeInfo.AddLevels(l);
        UpdateUI();
    }

    public static string AdsEvent(int kind) => kind switch
    {
        0 => "ADS_OfflineCells",
        1 => "ADS_OfflineTime",
        _ => "ADS_UpgradeClicks",
    };

    public static string FinalEvent(int kind) => kind switch
    {
        0 => "Final_OfflineLimit",
        1 => "Final_OfflineTime",
        _ => "Final_ClicksUpgrade",
    };

    private bool IsMax => myUpgradeInfo is { } info && info.level >= info.maxLevel;
}
