/*
 * Tests how the rewarded video controller numbers the lock items in its catalogue, generates
 * prices for shop locks and shows the current lock on its labels. Controller creates the component
 * in a fresh world and fills it within the same build, so the catalogue is in place when the
 * controller processes it. The results are then read from the lock items, the catalogue entries,
 * the labels or the host's log, where the two catalogue errors appear.
 */
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.UI;
using Cellwright.Retention;
using Cellwright.Tests.Retention;

namespace Cellwright.Tests.Monetisation.Currency;

/// <summary>The shop-currency controller's lock catalogue: numbering, price multipliers, generated prices and its two errors.</summary>
[Collection("World")]
public sealed class LockCatalogueTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Both groups of statics are shared by the whole process, so they are cleared before the test
    /// as well as in Dispose.
    /// </summary>
    public LockCatalogueTests()
    {
        AdsManager.ResetStatics();
        BonusStatics.Reset();
    }

    public void Dispose()
    {
        host.Dispose();
        AdsManager.ResetStatics();
        BonusStatics.Reset();
    }

    /// <summary>
    /// The set-up runs after the component is added but before the build ends. Filling the
    /// catalogue after this method returns would be too late for the numbering and prices.
    /// </summary>
    private RewardedVideoController Controller(Action<RewardedVideoController, World> setUp)
    {
        RewardedVideoController c = null!;
        host.Build(w =>
        {
            c = new GameObject(w, "Videos").AddComponent<RewardedVideoController>();
            setUp(c, w);
        });
        return c;
    }

    /// <summary>
    /// Turning the global lock off makes the item use its own cover, which is therefore created as
    /// its child.
    /// </summary>
    private static LockItem Lock(World w, string name, TypeOfLock type)
    {
        var item = new GameObject(w, name).AddComponent<LockItem>();
        item.typeLock = type;
        item.useGlobalLock = false;
        item.localLockUI = new GameObject(w, name + "Cover", item.transform);
        return item;
    }

    [Fact]
    public void Items_are_numbered_by_category_and_position_and_shop_prices_generated_from_the_rewards()
    {
        LockItem a = null!, b = null!, c = null!;
        var videos = Controller((v, w) =>
        {
            v.autogenerateShopPrices = true;
            a = Lock(w, "A", TypeOfLock.Shop);
            b = Lock(w, "B", TypeOfLock.Shop);
            c = Lock(w, "C", TypeOfLock.Simple);
            v.lockItems =
            [
                new ListOfList { name = "Hats", listItems = [new ListItem { lockItem = a }, new ListItem { lockItem = b }] },
                new ListOfList { name = "Coats", listItems = [new ListItem { lockItem = c }] },
            ];
        });

        // Category 0 of two items starts at k = 2, and k grows with each generated shop price.
        Assert.Equal(2, a.itemIndex);
        Assert.Equal(4, b.itemIndex);
        Assert.Equal(102, c.itemIndex);
        // 500 × (k − 1) + ⌊m × k × (2000 div 2)⌋ with the position's multipliers 1 and 1.25.
        Assert.Equal(2500, a.price);
        // A has k = 2 and m = 1: 500 × 1 + 2000 = 2500. B has k = 3 and m = 1.25: 500 × 2 + 3750 =
        // 4750.
        Assert.Equal(4750, b.price);
        // The generated price goes to the catalogue entry as well as to the lock item, and the two
        // must agree.
        Assert.Equal(4750, videos.lockItems[0].listItems[1].price);
        // A simple lock gets no generated price, although generation is on.
        Assert.Equal(100, c.price);
        Assert.Equal("Coats", videos.GetLockItemCategoryName(c));
        // An item that is in no category gets this fallback name instead of an exception.
        Assert.Equal("NoNameCategory", videos.GetLockItemCategoryName(new LockItem()));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_category_longer_than_the_multipliers_and_an_empty_catalogue_are_logged()
    {
        Controller((v, w) =>
        {
            // Two multipliers for three items leave the third position without one. The message
            // ends with the index of the category, here 0.
            v.itemsRewardMultiplier = [1f, 2f];
            v.lockItems = [new ListOfList { listItems = Enumerable.Range(0, 3).Select(i => new ListItem { lockItem = Lock(w, "L" + i, TypeOfLock.Simple) }).ToList() }];
        });
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "LockItems array length more than ItemsRewardMultiplier array length!! LockItems array #0");

        // A second host has its own log, so the first controller's error cannot be mistaken for
        // this one.
        using var other = new HeadlessHost();
        other.Build(w => new GameObject(w, "Videos").AddComponent<RewardedVideoController>());
        Assert.Contains(other.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Lock items array is empty!");
    }

    [Fact]
    public void A_shop_lock_made_current_shows_its_price_and_the_multiplier_of_its_position()
    {
        Label price = null!, buy = null!, multiplier = null!;
        LockItem item = null!;
        var videos = Controller((v, w) =>
        {
            price = new GameObject(w, "Price").AddComponent<Label>();
            buy = new GameObject(w, "Buy").AddComponent<Label>();
            var holder = new GameObject(w, "MultiplierHolder");
            multiplier = new GameObject(w, "Multiplier", holder.transform).AddComponent<Label>();
            // The holder starts hidden so that the check at the end proves SetLockItem switched it
            // on; a label under an inactive parent is not active in the hierarchy.
            holder.SetActive(false);
            v.currentLockItemPriceLabel = price;
            v.buyPriceLabel = buy;
            v.multiplierLabel = multiplier;
            v.noLockItems = true;
            item = Lock(w, "Hat", TypeOfLock.Shop);
            // The item is in no category, so its index and price are set by hand. The multiplier
            // shown has to follow from the index, and index 4 gives 2.
            item.itemIndex = 4;
            item.price = 750;
        });
        videos.SetLockItem(item);
        Assert.Equal("750", price.text);
        // The buy label shows the price as a deduction, with a minus sign, while the price label
        // shows the plain number.
        Assert.Equal("-750", buy.text);
        Assert.Equal("2", multiplier.text);
        Assert.True(multiplier.gameObject.activeInHierarchy);
    }
}
