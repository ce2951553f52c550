using System.Globalization;
using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;

namespace Cellwright.Upgrades;

/// <summary>
/// The button of one extra (0 offline limit, 1 offline duration, 2 tap bonus). Bound and priced by the
/// manager; the purchase paths and the offline values come with the extras and the offline earnings.
/// </summary>
public class BioExtra : Behaviour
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

        // The offline extras show their current value instead once the offline earnings exist.
        if (levelsToAddText != null) levelsToAddText.text = "+1";

        add?.SetActive(levelsLeft > 0);
        if (info.index != 2)
        {
            add?.SetActive(true);
            if (levelsLeft < 1)
            {
                priceCells?.SetActive(false);
                priceAds?.SetActive(false);
                iconCells?.SetActive(false);
                iconAds?.SetActive(false);
            }
        }
        upgradeManager ??= BioUpgradeManager.Instance;
        if (levelFill != null && upgradeManager != null)
            levelFill.spriteName = levelsLeft > 0 ? upgradeManager.levelFillYellow : upgradeManager.levelFillGreen;
    }
}
