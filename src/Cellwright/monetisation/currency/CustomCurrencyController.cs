/*
 * Ties each dialog to the item it is about. Opening the reward or buy dialog makes the item
 * current and subscribes its handler to the facade's rewarded payout; closing the dialog undoes
 * both. Confirming the reward dialog starts a video, which pays through that subscription, while
 * confirming the buy dialog charges the store and unlocks the item directly. The current items
 * should change only through the Set and Clear methods, which keep field and subscription in step.
 */
using System.Globalization;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Monetisation.Currency;

/// <summary>
/// The dialogs of the custom currency: the reward dialog of a custom timed item, the buy dialog of a
/// custom lock item, the not-enough dialog, and the roulette's spin paid in custom currency.
/// </summary>
public sealed class CustomCurrencyController : Behaviour
{
    public static CustomCurrencyController? Instance;

    public GameObject? rewardDialogUI;
    public Label? rewardRewardLabel;
    public GameObject? noCrystalsDialogUI;
    public GameObject? buyDialogUI;
    public Label? buyPriceLabel;
    public CustomCurrencyLI? currentLI;
    public CustomCurrencyTBI? currentTBI;
    public CustomCurrencyData? ccd;

    protected override void Awake() => Instance = this;

    protected override void Start() => ccd = CustomCurrencyData.Instance;

    protected override void OnEnable() => AdsManager.OnRewardedVideoShown += CloseNoCrystalsDialog;

    protected override void OnDisable() => AdsManager.OnRewardedVideoShown -= CloseNoCrystalsDialog;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Falls back to the static instance for calls made before Start has filled ccd, or when Start
    /// found none.
    /// </summary>
    private CustomCurrencyData? Store => ccd ?? CustomCurrencyData.Instance;

    public void ShowVideoBanner() => AdsManager.ShowRewarded();

    public void SetTimeBasedItem(CustomCurrencyTBI item)
    {
        currentTBI = item;
        AdsManager.OnRewardedVideoShown += item.OnVideoShown;
    }

    public void ClearTimeBasedItem()
    {
        if (currentTBI == null) return;
        AdsManager.OnRewardedVideoShown -= currentTBI.OnVideoShown;
        currentTBI = null;
    }

    public void SetLockItem(CustomCurrencyLI item)
    {
        currentLI = item;
        // A video requested through the facade's event while this item is current unlocks it as
        // well.
        AdsManager.OnRewardedVideoShown += item.Unlock;
    }

    public void ClearLockItem()
    {
        if (currentLI == null) return;
        // Harmless after a finished video, when the facade has already dropped the handler.
        AdsManager.OnRewardedVideoShown -= currentLI.Unlock;
        currentLI = null;
    }

    /// <summary>
    /// An exact balance is enough: 50 buys an item priced 50. Without a store the answer is false.
    /// </summary>
    public bool CanBuyForCrystals(int price) => Store is { } s && s.currentValue >= price;

    public void ShowRewardDialog(CustomCurrencyTBI customTBI)
    {
        var store = Store;
        if (store != null && rewardRewardLabel != null) rewardRewardLabel.text = store.videoRewardAmount.ToString(CultureInfo.InvariantCulture);
        SetTimeBasedItem(customTBI);
        rewardDialogUI?.SetActive(true);
    }

    public void CloseRewardDialog()
    {
        ClearTimeBasedItem();
        rewardDialogUI?.SetActive(false);
    }

    /// <summary>
    /// The handlers are captured at this request, so closing the dialog afterwards does not cancel
    /// the payout of a video already started.
    /// </summary>
    public void RewardDialogYes() => ShowVideoBanner();

    public void ShowBuyDialog(CustomCurrencyLI item)
    {
        if (!CanBuyForCrystals(item.price))
        {
            OpenNoCrystalsDialog();
            return;
        }
        if (buyPriceLabel != null) buyPriceLabel.text = item.price.ToString(CultureInfo.InvariantCulture);
        // Overwriting currentLI without this would leave the previous item's Unlock subscribed,
        // and the next paid video would unlock that item too.
        ClearLockItem();
        SetLockItem(item);
        OpenBuyDialog();
    }

    public void OpenBuyDialog() => buyDialogUI?.SetActive(true);

    public void CloseBuyDialog()
    {
        ClearLockItem();
        buyDialogUI?.SetActive(false);
    }

    public void BuyDialogYes()
    {
        var item = currentLI;
        var store = Store;
        if (item == null) return;
        store?.AddCustomCurrency(-item.price, true);
        item.Unlock();
        // Closing comes last because it clears currentLI and removes the item's video
        // subscription.
        CloseBuyDialog();
    }

    public void OpenNoCrystalsDialog() => noCrystalsDialogUI?.SetActive(true);

    public void CloseNoCrystalsDialog() => noCrystalsDialogUI?.SetActive(false);

    /// <summary>Pays a roulette spin in custom currency; false when the player cannot pay.</summary>
    public bool SpinRoulette(int spinPrice)
    {
        var store = Store;
        if (store == null || !CanBuyForCrystals(spinPrice)) return false;
        // The price goes in as a negative amount: a spin at 30 adds -30.
        store.AddCustomCurrency(-spinPrice, true);
        return true;
    }
}
