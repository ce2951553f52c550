using System.Globalization;
using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Services.Analytics;

namespace Cellwright.UI;

/// <summary>What a shop item gives.</summary>
public enum ShopType { TimeTravel = 0, X2Speed = 1, Cells = 2, Roulette = 3, any = 4 }

/// <summary>
/// One item of the crystal shop: a kind, a price in crystals and an amount. Buying closes the shop and
/// logs "Shop_" kind "_" number.
/// </summary>
public sealed class ShopThing : Behaviour
{
    public ShopType shopType;
    public int num = 1;
    public int price = 10;
    public double valueToGive = 100d;
    /// <summary>Cells: seconds of the current income the pile is worth (0: the fixed pile alone).</summary>
    public double incomeSeconds;
    public string sprite = "";
    public Label? priceTxt;
    public Sprite? icon;

    protected override void Start() => SetUI();

    public void SetUI()
    {
        if (priceTxt != null) priceTxt.text = price.ToString(CultureInfo.InvariantCulture);
        if (icon != null && sprite.Length > 0) icon.spriteName = sprite;
    }

    /// <summary>The buy button: buys when there are enough crystals (the economy signals a refusal).</summary>
    public void TryToBuy()
    {
        var game = BioGameManager.Instance;
        if (game == null || !game.CheckCrystals(price)) return;
        BuyByType();
    }

    /// <summary>A cell pile: the fixed amount, or that many seconds of today's income when that is more.</summary>
    public double CellsToGive(BioGameManager game) =>
        Math.Max(valueToGive, BioAmounts.Times(game.globalBoost, incomeSeconds));

    public void BuyByType()
    {
        var game = BioGameManager.Instance;
        var ui = BioUIController.Instance;
        ui?.popupShop?.SetActive(false);
        if (game == null) return;
        string prefix;
        switch (shopType)
        {
            case ShopType.TimeTravel:
                game.TimeTravelForCrystals(price, valueToGive);
                ui?.TweenCells(ui.tweenDefault);
                prefix = "Shop_TimeTravel_";
                break;
            case ShopType.X2Speed:
                game.X2ForCrystals(price, (float)valueToGive);
                ui?.popupAfterX2?.SetActive(true);
                prefix = "Shop_X2Speed_";
                break;
            case ShopType.Cells:
                game.CellsForCrystals(price, CellsToGive(game));
                ui?.TweenCells(ui.tweenDefault);
                prefix = "Shop_Cells_";
                break;
            case ShopType.Roulette:
                game.LuckySpinsForCrystals(price, (int)valueToGive);
                prefix = "Shop_Roulette_";
                break;
            default:
                return;
        }
        AnalyticsEventer.AddLog(prefix + num.ToString(CultureInfo.InvariantCulture));
    }
}
