/*
 * Keeps the shop currency balance in Prefs and runs the reward and lock dialogs that earn or spend
 * it. AwakeCurrency, called from the controller's Awake, sets up the lock catalogue and loads the
 * balance; from then on AddCurrency changes and saves it, and Update moves the labels towards it.
 * A dialog's target is set first, with SetLockItem or SetTimeBasedItem, which for timed items and
 * locks not of type Shop subscribes a handler to AdsManager.OnRewardedVideoShown. The confirm
 * methods then pay at once, buy, or start a video, and the matching Clear methods drop the
 * subscription.
 */
using Cellwright.Content;
using System.Globalization;
using Cellwright.Economy;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Retention;

// The controller's currency half: the shop currency, its locked items and their prices.
namespace Cellwright.Monetisation.Ads;

/// <summary>Raised with the amount of every change of the shop currency.</summary>
public delegate void CurrencyChangeEvent(int value);

/// <summary>Raised when the controller has started.</summary>
public delegate void RVLoadedEvent();

/// <summary>One category of the lock-item catalogue.</summary>
public sealed class ListOfList
{
    public string name = "";
    public List<ListItem> listItems = new();
}

/// <summary>A lock item of the catalogue with its price multiplier and price.</summary>
public sealed class ListItem
{
    public LockItem? lockItem;
    public float multiplier = 1f;
    public int price;
    public bool useMultiplier;
}

// The shop currency ("shopcurrency"), the reward dialogs of timed items and the lock dialogs.
public sealed partial class RewardedVideoController
{
    public const string CurrencyKey = "shopcurrency";

    public bool debug;
    public bool noLockItems;
    public LockItem? currentLockItem;
    public List<ListOfList> lockItems = new();
    public bool autogenerateShopPrices;
    public bool useCustomCurrency;
    /// <summary>In the scene the start balance; while running the balance.</summary>
    public int currency;
    public bool dontUseMultipliers;
    /// <summary>
    /// Indexed by position in a category; its length also limits how many items of a category
    /// BuildCatalogue gives a multiplier.
    /// </summary>
    public float[] itemsRewardMultiplier = [1f, 1.25f, 1.25f, 2f, 3f, 4f, 5f];
    public Label? multiplierLabel;
    public Label? currencyLabel;
    public Label? currentLockItemPriceLabel;
    public Label? buyPriceLabel;
    public Label?[] currencyLabels = [];
    public GameObject? simpleLockUI;
    public GameObject? shopLockUI;
    public GameObject? simpleLockDialogUI;
    public GameObject? shopLockDialogUI;
    public GameObject? noMoneyDialogUI;
    public GameObject? rewardDialogUI;
    public Label? rewardAmountLabel;
    public GameObject? rewardDialogUIFree;
    public Label? rewardAmountLabelFree;
    public int videoRewardAmount = 2000;
    public int freeRewardAmount = 500;
    public int nomoneyRewardAmount = 100;
    public TimeBasedItem? currentTimeBasedItem;
    public AudioClip? successSound;
    public AudioClip? denySound;
    public AudioClip? addRewardSound;
    public AudioSource? aSource;
    /// <summary>
    /// Copy of videoRewardAmount taken in AwakeCurrency. Generated prices are based on it, and
    /// videoRewardAmount is set back to it after the catalogue set-up, in Start and after a shop
    /// purchase.
    /// </summary>
    public int startVideoRewardAmount;
    public TypeOfReward currentRewardType = TypeOfReward.Free;
    public int startCurrency;
    /// <summary>
    /// The balance as the labels show it, kept with its fraction so that steps of less than one
    /// unit a frame add up.
    /// </summary>
    public float showedCurrencyValue;
    public float currencyUpdateSpeed = 100f;

    public static event CurrencyChangeEvent? OnCurrencyChange;
    public static event RVLoadedEvent? OnRewardedVideoControllerLoad;

    /// <summary>
    /// True while the three close handlers are subscribed, so that AwakeCurrency and OnEnable can
    /// both ask for them without subscribing them twice.
    /// </summary>
    private bool listeningToVideoEnd;

    private void AwakeCurrency()
    {
        ListenToVideoEnd(true);
        startVideoRewardAmount = videoRewardAmount;
        UpdateRewardLabel(-1);
        UpdateRewardLabelFree(-1);

        // A game without rewarded videos has no use for this controller.
        var ads = AdsManager.Instance;
        // Without an AdsManager the controller stays active. Deactivating does not end the method,
        // so the catalogue and the balance are set up either way.
        if (ads != null && !ads.destroyed && !ads.useRewardBasedVideo) gameObject.SetActive(false);

        aSource = gameObject.AddComponent<AudioSource>();
        // The multipliers go in first because SetUpLockItems computes prices from them.
        BuildCatalogue();
        if (!noLockItems) SetUpLockItems();

        // Keeps the scene's value before the stored balance overwrites the field.
        startCurrency = currency;
        currency = Prefs.GetInt(CurrencyKey, 0);
        // AddCurrency saves the key, so after this grant the HasKey test below fails and the start
        // balance is not added on top.
        if (currency == 0 && debug) AddCurrency(100000, true);
        if (useCustomCurrency && !Prefs.HasKey(CurrencyKey)) AddCurrency(startCurrency, true);

        // The labels begin level with the balance, so loading and the grants above are not counted
        // up on screen.
        showedCurrencyValue = currency;
        WriteBalance(currency);
        if (dontUseMultipliers) multiplierLabel?.transform.parent?.gameObject.SetActive(false);
    }

    protected override void OnEnable() => ListenToVideoEnd(true);

    protected override void OnDisable() => ListenToVideoEnd(false);

    // Every finished video closes the three dialogs.
    private void ListenToVideoEnd(bool on)
    {
        if (on == listeningToVideoEnd) return;
        listeningToVideoEnd = on;
        if (on)
        {
            AdsManager.OnRewardedVideoShown_Lock += CloseRewardDialog;
            AdsManager.OnRewardedVideoShown_Lock += CloseSimpleLockDialog;
            AdsManager.OnRewardedVideoShown_Lock += CloseShopLockDialog;
        }
        else
        {
            AdsManager.OnRewardedVideoShown_Lock -= CloseRewardDialog;
            AdsManager.OnRewardedVideoShown_Lock -= CloseSimpleLockDialog;
            AdsManager.OnRewardedVideoShown_Lock -= CloseShopLockDialog;
        }
    }

    protected override void Start()
    {
        // Listeners run before the reset below, so a change they make to videoRewardAmount does
        // not last.
        OnRewardedVideoControllerLoad?.Invoke();
        videoRewardAmount = startVideoRewardAmount;
        UpdateRewardLabel(-1);
        UpdateRewardLabelFree(-1);
    }

    // The balance labels count towards the balance on real time.
    protected override void Update()
    {
        if (showedCurrencyValue == currency) return;
        float gap = currency - showedCurrencyValue;
        // A gap of 1000 or more is closed at 10000 a second: 2000 takes about 0.2 seconds. The
        // speed stays there when the gap shrinks, until AddCurrency sets it again.
        if (MathF.Abs(gap) >= 1000f) currencyUpdateSpeed = 10000f;
        float step = Time.unscaledDeltaTime * currencyUpdateSpeed;
        // The last step assigns the balance itself instead of adding, so the count cannot
        // overshoot and the equality test above ends it.
        showedCurrencyValue = MathF.Abs(gap) <= step ? currency : showedCurrencyValue + MathF.Sign(gap) * step;
        WriteBalance((int)showedCurrencyValue);
    }

    private void WriteBalance(int shown)
    {
        var text = shown.ToString(CultureInfo.InvariantCulture);
        if (currencyLabel != null) currencyLabel.text = text;
        foreach (var l in currencyLabels)
            if (l != null) l.text = text;
    }

    // Currency ---------------------------------------------------------------------------------------

    /// <summary>Adds (or with a negative value spends) shop currency; returns the value.</summary>
    public int AddCurrency(int value, bool isAddAchievement)
    {
        // Raised before the balance changes: a listener that reads currency here still sees the
        // old amount.
        OnCurrencyChange?.Invoke(value);
        // The speed equals the size of the change, so +500 counts up in about one second; the
        // floor of 100 lets +40 finish in about 0.4.
        currencyUpdateSpeed = MathF.Max(100f, MathF.Abs(value));
        currency = SaveLimits.AddCount(currency, value);
        SaveCurrency();
        // The money-collecting achievement counts positive gains flagged for it.
        if (isAddAchievement && value > 0) Cellwright.Retention.AchieveManager.Instance?.AddLevel(Cellwright.Retention.TypeAchive.CollectMoney, value);
        var sounds = BioSoundManager.Instance;
        if (sounds != null)
        {
            // A change of zero is still announced and saved, but plays no sound.
            if (value > 0) sounds.PlaySound(sounds.soundCrystalsOn);
            else if (value < 0) sounds.PlaySound(sounds.soundCrystalsOff);
        }
        return value;
    }

    public bool CanBuy(int price) => currency >= price;

    public void SaveCurrency() => Prefs.SetInt(CurrencyKey, currency);

    public void VideoReward()
    {
        // The fixed amount and the random extra are separate additions, so OnCurrencyChange is
        // raised twice for one reward.
        AddCurrency(videoRewardAmount, true);
        AddCurrency(Rand.Range(0, 201), true);
    }

    public void FreeReward()
    {
        AddCurrency(freeRewardAmount, true);
        AddCurrency(Rand.Range(0, 201), true);
    }

    public void NoMoneyReward() => AddCurrency(nomoneyRewardAmount, true);

    /// <summary>The price multiplier at a position of <see cref="itemsRewardMultiplier"/>, truncated.</summary>
    public int GetItemRewardMultiplierByIndex(int itemIndex) =>
        itemIndex >= 0 && itemIndex < itemsRewardMultiplier.Length ? (int)itemsRewardMultiplier[itemIndex] : 1;

    // Reward dialogs ---------------------------------------------------------------------------------

    public void UpdateRewardLabel(int value)
    {
        // A value of -1 stands for the current videoRewardAmount; other values, zero included, are
        // shown as given.
        if (rewardAmountLabel != null)
            rewardAmountLabel.text = "+" + (value == -1 ? videoRewardAmount : value).ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateRewardLabelFree(int value)
    {
        if (rewardAmountLabelFree != null)
            rewardAmountLabelFree.text = "+" + (value == -1 ? freeRewardAmount : value).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Records the reward type and, unless only the type changes, opens its dialog.</summary>
    public void ShowRewardDialog(TypeOfReward rewardType, bool changeRewardTypeOnly)
    {
        currentRewardType = rewardType;
        if (changeRewardTypeOnly) return;
        switch (rewardType)
        {
            case TypeOfReward.Video:
                UpdateRewardLabel(videoRewardAmount);
                rewardDialogUI?.SetActive(true);
                break;
            case TypeOfReward.Nomoney:
                // This type shares the video dialog and its label, so the amount has to be written
                // anew each time the dialog opens.
                UpdateRewardLabel(nomoneyRewardAmount);
                rewardDialogUI?.SetActive(true);
                break;
            case TypeOfReward.Free:
                UpdateRewardLabelFree(freeRewardAmount);
                rewardDialogUIFree?.SetActive(true);
                break;
        }
    }

    public void CloseRewardDialog()
    {
        // Unsubscribes the timed item too, so that closing without confirming leaves it nothing to
        // collect from a later video.
        ClearTimeBasedItem();
        rewardDialogUI?.SetActive(false);
        rewardDialogUIFree?.SetActive(false);
    }

    /// <summary>The confirm button: a free reward pays at once, the others start a video that pays.</summary>
    public void RewardDialogYes(bool useSoundOnVideoShown)
    {
        var lockItem = currentLockItem;
        // Takes the lock item's Unlock off the video event, so that a video watched for a reward
        // does not also open the lock.
        ClearLockItem();
        if (currentRewardType == TypeOfReward.Free)
        {
            // Has to come before CloseRewardDialog, which clears currentTimeBasedItem.
            currentTimeBasedItem?.OnVideoShown();
            CloseRewardDialog();
            if (useSoundOnVideoShown) PlaySound(addRewardSound);
            currentLockItem = lockItem;
            return;
        }
        // Subscribed before the video starts; the handler removes itself once it has played.
        if (useSoundOnVideoShown) RewardedOffer.Subscribe(PlayAddRewardSound);
        RaiseRewardDialogYes();
        ShowVideoBanner();
    }

    public void RewardDialogYesInspector() => RewardDialogYes(true);

    // Timed items ------------------------------------------------------------------------------------

    public void SetTimeBasedItem(TimeBasedItem item)
    {
        // Setting the same item again must not subscribe its handler a second time, or one video
        // would run it twice.
        if (item == currentTimeBasedItem) return;
        currentTimeBasedItem = item;
        AdsManager.OnRewardedVideoShown += item.OnVideoShown;
    }

    public void ClearTimeBasedItem()
    {
        if (currentTimeBasedItem == null) return;
        // Needs the item to name the handler, so it runs before the field is set to null.
        AdsManager.OnRewardedVideoShown -= currentTimeBasedItem.OnVideoShown;
        currentTimeBasedItem = null;
    }

    // Lock items -------------------------------------------------------------------------------------

    public void SetLockItem(LockItem item)
    {
        // While the current item has useGlobalLock, this call only releases it; the new item is
        // not taken.
        if (currentLockItem != null && currentLockItem.useGlobalLock)
        {
            ClearLockItem();
            return;
        }
        currentLockItem = item;
        if (item.typeLock == TypeOfLock.Shop)
        {
            var price = item.price.ToString(CultureInfo.InvariantCulture);
            if (currentLockItemPriceLabel != null) currentLockItemPriceLabel.text = price;
            if (buyPriceLabel != null) buyPriceLabel.text = "-" + price;
        }
        else
        {
            // Locks of other types open through a finished video, so Unlock waits on the event
            // until ClearLockItem removes it.
            AdsManager.OnRewardedVideoShown += item.Unlock;
        }
        if (dontUseMultipliers || multiplierLabel == null) return;
        int p = item.itemIndex - 1;
        // With the default seven multipliers only itemIndex 2 to 7 passes. Items of the second
        // category are numbered from 101 up and leave the label as it was.
        if (p < 1 || p >= itemsRewardMultiplier.Length) return;
        multiplierLabel.text = itemsRewardMultiplier[p].ToString(CultureInfo.InvariantCulture);
        multiplierLabel.transform.parent?.gameObject.SetActive(true);
    }

    public void ClearLockItem()
    {
        if (currentLockItem == null) return;
        AdsManager.OnRewardedVideoShown -= currentLockItem.Unlock;
        currentLockItem = null;
    }

    /// <summary>A lock overlay shown while the item is locked (flag false), hidden once open.</summary>
    public void UpdateLockUI(TypeOfLock typeLock, bool flag)
    {
        var overlay = typeLock == TypeOfLock.Simple ? simpleLockUI : shopLockUI;
        overlay?.SetActive(!flag);
    }

    public void CloseLockUI(TypeOfLock typeLock)
    {
        (typeLock == TypeOfLock.Simple ? simpleLockUI : shopLockUI)?.SetActive(false);
        multiplierLabel?.transform.parent?.gameObject.SetActive(false);
    }

    public void ShowSimpleLockDialog() => simpleLockDialogUI?.SetActive(true);

    public void CloseSimpleLockDialog()
    {
        simpleLockDialogUI?.SetActive(false);
        // Runs after finished videos as well as on a plain close; an item with useGlobalLock stays
        // selected and subscribed through both.
        if (currentLockItem != null && !currentLockItem.useGlobalLock) ClearLockItem();
    }

    public void SimpleLockDialogYes()
    {
        RaiseRewardDialogYes();
        // Drops the timed item so that this video pays only for the lock, whose Unlock was
        // subscribed in SetLockItem.
        ClearTimeBasedItem();
        ShowVideoBanner();
    }

    public void ShowShopLockDialog()
    {
        // A balance equal to the price is enough, and with no item selected the ordinary shop
        // dialog opens.
        bool tooDear = currentLockItem != null && currency < currentLockItem.price;
        (tooDear ? noMoneyDialogUI : shopLockDialogUI)?.SetActive(true);
    }

    public void CloseShopLockDialog()
    {
        shopLockDialogUI?.SetActive(false);
        noMoneyDialogUI?.SetActive(false);
    }

    public void ShopLockDialogYes()
    {
        var item = currentLockItem;
        // Checks the balance again, since it may have changed while the dialog was open.
        if (item == null || currency < item.price)
        {
            PlayDeny();
            return;
        }
        CloseShopLockDialog();
        item.Buy();
        videoRewardAmount = startVideoRewardAmount;
        UpdateRewardLabel(-1);
        UpdateRewardLabelFree(-1);
        PlaySuccess();
    }

    public string GetLockItemCategoryName(LockItem item)
    {
        foreach (var category in lockItems)
            foreach (var entry in category.listItems)
                if (entry.lockItem == item) return category.name;
        return "NoNameCategory";
    }

    // Gives the catalogue's items their price multipliers by position in their category.
    private void BuildCatalogue()
    {
        for (int c = 0; c < lockItems.Count; c++)
        {
            var items = lockItems[c].listItems;
            for (int j = 0; j < items.Count; j++)
            {
                // With seven multipliers an eighth item and those after it keep their scene
                // values; the error is logged once per category.
                if (j >= itemsRewardMultiplier.Length)
                {
                    Debug.LogError("LockItems array length more than ItemsRewardMultiplier array length!! LockItems array #" +
                        c.ToString(CultureInfo.InvariantCulture));
                    break;
                }
                items[j].multiplier = itemsRewardMultiplier[j];
                items[j].useMultiplier = !dontUseMultipliers;
            }
        }
    }

    // Numbers the catalogue's items by category and position, initialises them and prices shop items.
    private void SetUpLockItems()
    {
        if (lockItems.Count == 0 || lockItems.All(c => c.listItems.Count == 0))
        {
            Debug.LogError("Lock items array is empty!");
        }
        else
        {
            for (int c = 0; c < lockItems.Count; c++)
            {
                var items = lockItems[c].listItems;
                // A category with fewer items than multipliers starts its price steps at 2, a full
                // one at 1.
                int k = items.Count < itemsRewardMultiplier.Length ? 2 : 1;
                for (int j = 0; j < items.Count; j++)
                {
                    var entry = items[j];
                    var item = entry.lockItem;
                    if (item == null) continue;
                    // Set before InitLockItem runs. As k also grows with each priced item, three
                    // priced shop items in the first category get 2, 4 and 6.
                    item.itemIndex = 100 * c + k + j;
                    item.InitLockItem();
                    if (item.typeLock != TypeOfLock.Shop || !autogenerateShopPrices) continue;
                    float m = entry.useMultiplier ? entry.multiplier : 1f;
                    // With the default amounts, three shop items using multipliers cost 500 + 2000
                    // = 2500, 1000 + 3750 = 4750 and 1500 + 5000 = 6500. A full category starts at
                    // 0 + 1000 = 1000. The halving is whole-number division, so an odd amount
                    // loses its half.
                    int price = freeRewardAmount * (k - 1) + (int)(m * k * (startVideoRewardAmount / 2));
                    item.price = price;
                    entry.price = price;
                    // Reached only by priced items: empty entries and other lock types do not
                    // raise the next price step.
                    k++;
                }
            }
        }
        videoRewardAmount = startVideoRewardAmount;
        UpdateRewardLabel(-1);
        UpdateRewardLabelFree(-1);
    }

    // Sounds and text --------------------------------------------------------------------------------

    public void PlaySound(AudioClip? clip)
    {
        if (clip != null) aSource?.PlayOneShot(clip);
    }

    public void PlayDeny() => PlaySound(denySound);

    public void PlaySuccess()
    {
        PlaySound(successSound);
        // Lets this method serve as a one-shot video handler; after a direct call, as from
        // ShopLockDialogYes, there is normally nothing to remove.
        RewardedOffer.Paid(PlaySuccess);
    }

    public void PlayAddRewardSound()
    {
        PlaySound(addRewardSound);
        RewardedOffer.Paid(PlayAddRewardSound);
    }

    /// <summary>A countdown: "5m:07s" up to an hour, "2h:05m" above ("5м:07с", "2ч:05м" in Russian).</summary>
    public string SecondsToTime(float seconds) => FormatSeconds(seconds, gameObject.world.IsRussian);

    /// <summary>The countdown text; a time already past reads as none left, never as a negative one.</summary>
    public static string FormatSeconds(double seconds, bool russian = false)
    {
        // Drops the fraction, so 307.9 reads 5m:07s; NaN fails the comparison and reads as zero.
        long s = seconds > 0 ? (long)seconds : 0;
        // Exactly one hour still reads 60m:00s; 3601 is the first to read 1h:00m.
        if (s <= 3600)
            return string.Format(CultureInfo.InvariantCulture, russian ? "{0:0}м:{1:00}с" : "{0:0}m:{1:00}s", s / 60, s % 60);
        long hours = s / 3600;
        // The minutes left after whole hours: 7500 seconds are 125 minutes, less 120, giving
        // 2h:05m.
        return string.Format(CultureInfo.InvariantCulture, russian ? "{0:0}ч:{1:00}м" : "{0:0}h:{1:00}m", hours, s / 60 - 60 * hours);
    }

    /// <summary>Forgets every listener of the currency events (a fresh game, a fresh test).</summary>
    internal static void ResetCurrencyStatics()
    {
        // Static events outlive the controller instance, so old listeners would otherwise stay
        // subscribed.
        OnCurrencyChange = null;
        OnRewardedVideoControllerLoad = null;
    }
}
