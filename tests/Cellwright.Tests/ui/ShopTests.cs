/*
 * Plays purchases in the crystal shop through the same taps a player makes. A test sets the
 * crystals on the game manager, opens the shop from the HUD, taps a buy button, and then compares
 * balances, visible objects and logged events. Rows of the list are 0 for time travel, 1 for the
 * speed boost, 2 for cells and 3 for lucky spins. xUnit constructs the class anew for each test,
 * so balances and events do not carry over from one to the next.
 */
using Cellwright.Economy;
using Cellwright.Platform.UI;
using Cellwright.Tests.Retention;
using Cellwright.UI;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.UI;

/// <summary>The crystal shop: a purchase spends crystals through the economy, closes the shop and logs its event.</summary>
[Collection("World")]
public sealed class ShopTests : IDisposable
{
    private readonly BonusScene b = new();

    public void Dispose() => b.Dispose();

    private BioGameManager G => b.Game;
    private bool ShopOpen => b.Host.Find(BonusScene.Shop).activeSelf;

    private void OpenShop()
    {
        b.Host.Tap(GamePaths.HUD.CrystalPanel);
        Assert.True(ShopOpen);
    }

    /// <summary>
    /// Row and size count from zero, while the item's own num, which ends the event name, counts
    /// from one: Item(2, 0) logs Shop_Cells_1.
    /// </summary>
    private ShopThing Item(int row, int size) => b.Host.Get<ShopThing>($"{BonusScene.Shop}/Scroll/List/Row{row}/Item{size}");

    [Fact]
    public void Cells_for_crystals_spend_the_price_add_the_cells_close_the_shop_fly_cells_and_log_the_item()
    {
        G.crystalls = 12;
        OpenShop();
        var item = Item(2, 0);
        Assert.Equal((ShopType.Cells, 1, 10, 100000f), (item.shopType, item.num, item.price, item.valueToGive));
        Assert.Equal("10", item.priceTxt!.text);
        // Read before the purchase, because the check below is on the amount added, not on a
        // total.
        double money = G.money;

        b.Host.Tap(BonusScene.ShopBuy(2, 0));
        Assert.Equal(2, G.crystalls);
        Assert.Equal(2, b.Host.Prefs.GetInt("Crystals"));
        Assert.Equal("2", b.S.Text(GamePaths.HUD.Crystals));
        Assert.Equal(money + 100000f, G.money, 1f);
        Assert.False(ShopOpen);
        // Inactive sprites under the payout object are left out of the count, so only the cells in
        // flight are seen.
        Assert.Equal(10, b.Host.Find(GamePaths.Payouts.Cells).GetComponentsInChildren<Sprite>().Count(s => s.gameObject.activeSelf));
        Assert.Equal(1, b.EventCount("Shop_Cells_1"));
    }

    [Theory]
    // size, income: a pile is its seconds of the income of the moment (10 min, 1 h, 3.5 h), the fixed amount at the least
    [InlineData(0, 10f, 100000f)]
    [InlineData(0, 1e6f, 6e8f)]
    [InlineData(2, 1e20f, 1.26e24f)]
    public void A_pile_of_cells_follows_the_income(int size, float income, float cells)
    {
        G.crystalls = 500;
        // With no money to start from, the balance after the purchase is the pile itself.
        G.money = 0f;
        // This stands as the income per second: 1e6 * 600 s gives 6e8, and 1e20 * 12600 s gives
        // 1.26e24. At 10 the product is only 6000, so the fixed 100000 is paid.
        G.globalBoost = income;
        OpenShop();
        b.Host.Tap(BonusScene.ShopBuy(2, size));
        // The tolerance grows with the pile, since an absolute one would mean nothing at 1e24.
        Assert.Equal(cells, G.money, cells * 1e-4f);
    }

    [Fact]
    public void Too_few_crystals_refuse_with_the_error_signals_and_leave_the_shop_open()
    {
        // One crystal short of the price of 10, the closest case that must be refused.
        G.crystalls = 9;
        OpenShop();
        // The play count is cumulative, so the refusal is measured as one more than before.
        int errors = BioSoundManager.Instance!.soundNot!.playCount;
        double money = G.money;
        b.Host.Tap(BonusScene.ShopBuy(2, 0));
        Assert.Equal(9, G.crystalls);
        Assert.Equal(money, G.money);
        Assert.True(ShopOpen);
        Assert.Equal(errors + 1, BioSoundManager.Instance.soundNot.playCount);
        Assert.True(b.Host.Find(GamePaths.Effects.Refusals.NotEnoughCrystals0).activeSelf);
        Assert.DoesNotContain(b.Events, e => e.Name.StartsWith("Shop_", StringComparison.Ordinal));
    }

    [Fact]
    public void Items_the_crystals_do_not_cover_are_dimmed_and_light_up_when_they_do()
    {
        G.crystalls = 12;
        OpenShop();
        // The dimming is brought up to date in a frame, so one has to pass after the shop opens
        // and again after the balance changes.
        b.Host.Step();
        string Buy(int size) => BonusScene.ShopBuy(2, size);
        // Cells for 10, 45 and 150 crystals.
        Assert.Equal([1f, ShopAffordDim.DimmedAlpha, ShopAffordDim.DimmedAlpha], new[] { 0, 1, 2 }.Select(k => b.Host.Get<Sprite>(Buy(k)).alpha));
        Assert.Equal(ShopAffordDim.DimmedAlpha, b.Host.Get<Label>(Buy(2) + "/Price").alpha);
        Assert.Equal(ShopAffordDim.DimmedAlpha, b.Host.Get<Label>($"{BonusScene.Shop}/Scroll/List/Row2/Item2/Name").alpha);

        // Exactly the highest price: having just enough counts as affordable.
        G.crystalls = 150;
        b.Host.Step();
        Assert.All(new[] { 0, 1, 2 }, k => Assert.Equal(1f, b.Host.Get<Sprite>(Buy(k)).alpha));
    }

    [Fact]
    public void The_down_arrow_shows_while_more_of_the_list_lies_below_and_hides_at_its_end()
    {
        OpenShop();
        b.Host.Step();
        Assert.True(b.Host.Find(BonusScene.Shop + "/More").activeSelf);

        var scroll = b.Host.Get<ScrollView>(BonusScene.Shop + "/Scroll");
        // Negative values move toward the end of the list, and this one is large enough to reach
        // it.
        scroll.Scroll(-50f);
        b.Host.Step();
        Assert.False(b.Host.Find(BonusScene.Shop + "/More").activeSelf);

        // A small move back is enough to leave something below the fold again.
        scroll.Scroll(2f);
        b.Host.Step();
        Assert.True(b.Host.Find(BonusScene.Shop + "/More").activeSelf);
    }

    [Fact]
    public void Lucky_spins_go_to_the_wheel_in_whole_spins()
    {
        G.crystalls = 100;
        int coins = b.SpinControl.coinsLeft;
        var item = Item(3, 0);
        // The fraction is dropped, not rounded: 5.9 adds 5 spins.
        item.valueToGive = 5.9f;
        OpenShop();
        // The last row lies below the fold: the shop's scroll step brings it up.
        b.Host.Tap(BonusScene.Shop + "/More");
        b.Host.Tap(BonusScene.ShopBuy(3, 0));
        Assert.Equal(coins + 5, b.Host.Prefs.GetInt("timebaseditem_1_coins_left"));
        Assert.Equal(95, G.crystalls);
        Assert.Equal(1, b.EventCount("Shop_Roulette_1"));
    }

    [Fact]
    public void A_speed_boost_adds_to_the_time_left_and_opens_the_after_boost_notice()
    {
        G.crystalls = 50;
        // The 100 seconds already running must be kept, so 100 + 600 gives 700.
        G.AddX2(100);
        var item = Item(1, 0);
        Assert.Equal(600f, item.valueToGive);
        OpenShop();
        b.Host.Tap(BonusScene.ShopBuy(1, 0));
        // The lower bound leaves a second for the timer to run down during the frames that the
        // taps take.
        Assert.InRange(G.x2Timer, 699f, 700.01f);
        Assert.True(b.Host.Find(GamePaths.PopupAfterX2).activeSelf);
        Assert.Equal(42, G.crystalls);
        Assert.Equal(1, b.EventCount("Shop_X2Speed_1"));
    }

    [Fact]
    public void Time_travel_pays_its_seconds_of_income()
    {
        G.crystalls = 10;
        double income = G.globalBoost, money = G.money;
        OpenShop();
        b.Host.Tap(BonusScene.ShopBuy(0, 0));
        Assert.Equal(0, G.crystalls);
        // At least 600 seconds of income; the comparison is open upward because ordinary income
        // may also arrive while frames pass.
        Assert.True(G.money >= money + income * 600f);
        Assert.Equal(1, b.EventCount("Shop_TimeTravel_1"));
    }
}
