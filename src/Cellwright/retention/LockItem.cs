/*
 * Keeps one item's lock state in Prefs and shows it either through the shared
 * RewardedVideoController or through the item's own objects. Enabling the component runs
 * InitLockItem, which reads the stored state and, from its second call on, draws it and locks or
 * unlocks the item. Videos and purchases both end in Unlock, which stores the opening, updates the
 * UI and raises the static OnLockItemUnlock event. With useGlobalLock set, each rewarded video
 * also runs InitLockItem again until the component is disabled.
 */
using System.Globalization;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Services.Analytics;

namespace Cellwright.Retention;

/// <summary>How a lock opens: after rewarded videos, or for a price in shop currency.</summary>
public enum TypeOfLock { Simple = 0, Shop = 1 }

/// <summary>Raised on every opening of a lock.</summary>
public delegate void LockItemUnlock();

/// <summary>
/// A lock on a collectable item: it opens after <see cref="startCountAds"/> rewarded videos or for
/// <see cref="price"/> shop currency, remembers that it is open, and announces every opening.
/// </summary>
public class LockItem : Behaviour
{
    public const string KeyPrefix = "lockitem_";

    public TypeOfLock typeLock;
    public bool lockOnStart;
    public bool available;
    public bool useGlobalLock = true;
    public int itemIndex;
    public GameObject? localLockUI;
    public GameObject? activeSelection;
    public RewardedVideoController? RVC;
    public bool isInitialized;
    public Label? priceLabel;
    public int price = 100;
    public Sprite? iconTypeLock;
    public string iconType_Simple = "";
    public string iconType_Lock = "";
    public string categoryName = "";
    /// <summary>
    /// Videos still to watch. UpdateCountAdsLabel reloads it from Prefs, and startCountAds applies
    /// only while nothing is stored.
    /// </summary>
    public int currentCountAds;
    public int startCountAds = 1;
    public Label? currentCountAdsLabelUI;

    public static event LockItemUnlock? OnLockItemUnlock;

    /// <summary>
    /// Item 7 uses "lockitem_7" and "lockitem_7_CountAds". Items with the same itemIndex share both
    /// values, and changing an index loses touch with what was saved under the old one.
    /// </summary>
    public string OpenKey => KeyPrefix + itemIndex.ToString(CultureInfo.InvariantCulture);
    public string CountAdsKey => OpenKey + "_CountAds";

    protected override void OnEnable()
    {
        InitLockItem();
        if (useGlobalLock) AdsManager.OnRewardedVideoShown += InitLockItem;
    }

    protected override void OnDisable()
    {
        // Falls back to the current controller when InitLockItem found none. The shared UI is
        // closed and the item cleared so that the controller doesn't keep pointing at a disabled
        // lock.
        var controller = RVC ?? RewardedVideoController.Instance;
        if (controller != null)
        {
            controller.CloseLockUI(typeLock);
            controller.ClearLockItem();
        }
        // Pairs with the subscription in OnEnable; useGlobalLock must not change in between, or
        // the handler stays attached or is added twice.
        if (useGlobalLock) AdsManager.OnRewardedVideoShown -= InitLockItem;
    }

    public virtual void InitLockItem()
    {
        RVC = RewardedVideoController.Instance;
        available = Prefs.GetInt(OpenKey, 0) == 1;
        // The first call only reads the stored state and returns, leaving the UI, the count and
        // the price untouched. The next enabling or rewarded video does the rest.
        if (!isInitialized)
        {
            isInitialized = true;
            return;
        }
        if (useGlobalLock) RVC?.SetLockItem(this);
        if (available)
        {
            // Open from an earlier run: shown open without counting a video or announcing it again.
            UpdateLockUI(true);
        }
        else if (!lockOnStart)
        {
            // Goes through Unlock so that the opening is stored and announced; once stored, later
            // calls take the branch above instead.
            Unlock();
        }
        else
        {
            Lock();
        }

        // The labels' parents are switched, so whatever surrounds a label appears and disappears
        // with it.
        var countHolder = currentCountAdsLabelUI?.transform.parent?.gameObject;
        var priceHolder = priceLabel?.transform.parent?.gameObject;
        if (typeLock == TypeOfLock.Simple)
        {
            countHolder?.SetActive(true);
            priceHolder?.SetActive(false);
            UpdateCountAdsLabel();
        }
        else
        {
            countHolder?.SetActive(false);
            priceHolder?.SetActive(true);
            if (priceLabel != null) priceLabel.text = price.ToString(CultureInfo.InvariantCulture);
        }
        if (iconTypeLock != null) iconTypeLock.spriteName = typeLock == TypeOfLock.Simple ? iconType_Simple : iconType_Lock;
    }

    public void Lock()
    {
        // Only the open flag is reset. The stored video count stays, so videos already watched
        // still count.
        available = false;
        Prefs.SetInt(OpenKey, 0);
        UpdateLockUI(false);
    }

    /// <summary>A paid video for a video lock (it opens once enough have been watched); at once for a shop lock.</summary>
    public void Unlock()
    {
        if (typeLock == TypeOfLock.Simple)
        {
            // With 3 videos left, the first call stores 2 and the second stores 1, both returning
            // still locked; the third stores 0 and opens the lock. The count is stored first
            // because UpdateCountAdsLabel reads it back from Prefs.
            currentCountAds -= 1;
            Prefs.SetInt(CountAdsKey, currentCountAds);
            if (currentCountAds >= 1)
            {
                UpdateCountAdsLabel();
                return;
            }
        }
        available = true;
        // Stored before the event is raised, so a listener that reads OpenKey already finds the
        // item open.
        Prefs.SetInt(OpenKey, 1);
        UpdateLockUI(true);
        // Stops later videos from calling Unlock on an open item; removing a handler that isn't
        // subscribed does nothing.
        AdsManager.OnRewardedVideoShown -= Unlock;
        OnLockItemUnlock?.Invoke();
        AnalyticsEventer.AddLog("Unlock_Skin", new AnalyticsEventer.Parameter("index", itemIndex.ToString(CultureInfo.InvariantCulture)));
        if (typeLock == TypeOfLock.Simple) UpdateCountAdsLabel();
    }

    /// <summary>Buys a shop lock with shop currency, when there is enough.</summary>
    public virtual void Buy()
    {
        var controller = RVC ?? RewardedVideoController.Instance;
        if (controller == null || !controller.CanBuy(price)) return;
        // A negative amount takes the price away. CanBuy has to come first, since nothing after it
        // checks the balance.
        controller.AddCurrency(-price, true);
        Unlock();
    }

    public virtual void ShowLockDialog()
    {
        var controller = RVC ?? RewardedVideoController.Instance;
        if (controller == null) return;
        // The controller must hold this item before its dialog opens.
        controller.SetLockItem(this);
        if (typeLock == TypeOfLock.Simple) controller.ShowSimpleLockDialog();
        else controller.ShowShopLockDialog();
    }

    public void UpdateLockUI(bool isUnlocked)
    {
        // With the global lock only the controller's UI is updated; localLockUI and
        // activeSelection are left alone.
        if (useGlobalLock)
        {
            (RVC ?? RewardedVideoController.Instance)?.UpdateLockUI(typeLock, isUnlocked);
            return;
        }
        if (localLockUI != null) localLockUI.SetActive(!isUnlocked);
        else Debug.LogWarning("Item's local LockUI not found!");
        activeSelection?.SetActive(isUnlocked);
    }

    public void UpdateCountAdsLabel()
    {
        currentCountAds = Prefs.GetInt(CountAdsKey, startCountAds);
        var holder = currentCountAdsLabelUI?.transform.parent?.gameObject;
        // At 3 the label reads "x3"; at 1 the number is hidden but its holder stays visible; at 0
        // or below the holder goes too.
        if (currentCountAds >= 1)
        {
            holder?.SetActive(true);
            if (currentCountAdsLabelUI != null)
            {
                currentCountAdsLabelUI.text = "x" + currentCountAds.ToString(CultureInfo.InvariantCulture);
                currentCountAdsLabelUI.gameObject.SetActive(currentCountAds != 1);
            }
        }
        else
        {
            holder?.SetActive(false);
        }
    }

    /// <summary>Forgets every listener (a fresh game, a fresh test).</summary>
    internal static void ResetStatics() => OnLockItemUnlock = null;
}
