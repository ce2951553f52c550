using System.Globalization;
using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;

namespace Cellwright.Upgrades;

/// <summary>
/// The bonus button of one creature record: raises its bonus level, which multiplies the record's income.
/// Bound and priced by the manager; the purchase paths (cells, video) come with the bonus upgrades.
/// </summary>
public class BioUpgradeUpgrade : Behaviour
{
    public float cost = 1f;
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
        IsAds();
        UpdateUI();
    }

    /// <summary>Bonus levels from 6 on are bought by watching a video.</summary>
    public void IsAds()
    {
        if (myUpgradeInfo == null) return;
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
        t = info.bonusLevel <= 5 ? 10f * info.bonusLevel : 50f + 25f * (info.bonusLevel - 5);
        if (levelFill != null) levelFill.fillAmount = t / 100f;
        if (costText != null && uiController != null) costText.text = uiController.MoneyParser(cost, "{0:F1}");
        if (levelsLeft <= 0)
        {
            priceCells?.SetActive(false);
            priceAds?.SetActive(false);
        }
        if (levelsToAddText != null)
            levelsToAddText.text = info.bonusLevel >= info.bonusMaxLevel ? "100%" : isAds ? "+25%" : "+10%";
    }
}
