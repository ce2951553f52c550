/*
 * Checks, on a real long-game scene, how bonus levels and extras are priced, shown, paid for and
 * saved. Each test builds its own LongGameScene and disposes it at the end. A test either taps
 * through the host or sets levels directly on a record; after direct changes it refreshes the
 * costs, and steps a frame where needed, before reading the screen. Video purchases take two
 * steps: a tap starts the offer, and the level rises only when the test calls Ads.Reward. The
 * shared "World" collection keeps xUnit from running these tests in parallel with the other
 * classes in it.
 */
using Cellwright.Platform.UI;
using Cellwright.Upgrades;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Scenes;

/// <summary>The bonus strips under the purchase buttons and the three extras with their price selector.</summary>
[Collection("World")]
public sealed class BonusAndExtraTests
{
    private const string Slot0 = GamePaths.Panel.Tab0.Scroll.List.Table.Slot0.Path;
    private const string Strip0 = Slot0 + "/Bonus0";
    private const string ClickBonus = GamePaths.HUD.Extras.ClickBonus;

    /// <summary>
    /// The first five levels add 0.1 each, reaching 0.5 at level 5; the last two add 0.25 each,
    /// reaching 1.0 at 7. The gain text names the next step, not the total, until the full bonus
    /// reads "100%". Rows 4 and 5 sit on either side of the switch from cells to video.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0, "+10%", true, false)]
    [InlineData(1, 0.1, "+10%", true, false)]
    [InlineData(4, 0.4, "+10%", true, false)]
    [InlineData(5, 0.5, "+25%", false, true)]
    [InlineData(6, 0.75, "+25%", false, true)]
    [InlineData(7, 1.0, "100%", false, false)]
    public void A_strip_shows_the_bonus_its_next_gain_and_how_it_is_paid_at_each_level(int level, double bonus, string gain, bool cells, bool video)
    {
        using var s = new LongGameScene();
        var record = s.Record(0);
        record.SetLevel(3);
        record.BonusAddLevels(level);
        // The levels were set on the record, not bought by a tap, so the strip is refreshed here
        // before it is read.
        s.Manager.UpdateCostAll();

        Assert.Equal(bonus, BioUpgradeInfo.BonusFraction(level), 12);
        // The bonus multiplies the record's whole output: at bonus level 6 its three levels yield
        // 1.75 × 3 = 5.25 times boostPerLevel.
        Assert.Equal((1 + bonus) * record.boostPerLevel * 3, record.rate, 4);
        Assert.Equal(bonus, s.S.Host.Get<Sprite>(Strip0 + "/Bar/Fill").fillAmount, 4);
        Assert.Equal(gain, s.S.Text(Strip0 + "/Gain"));
        Assert.Equal(cells, s.S.Host.Find(Strip0 + "/PriceCells").activeSelf);
        Assert.Equal(video, s.S.Host.Find(Strip0 + "/PriceAds").activeSelf);
        // The price of bonus level L + 1: the level price at P = (L + 1) × (maxLevel div 5), × 300 × 1.001^P.
        int p = (level + 1) * (record.maxLevel / 5);
        // Compared without a tolerance, so a change in the order of operations here can fail on
        // rounding alone. The price is still computed at bonus level 7, where neither price icon
        // shows.
        double price = (record.basicCost + record.costCoeff * p) * 300d * Math.Pow(1.001d, p);
        Assert.Equal(price, s.S.Host.Find(Strip0).GetComponent<BioUpgradeUpgrade>()!.cost);
    }

    [Fact]
    public void Strips_show_under_unlocked_records_only_and_move_with_the_creature_on_show()
    {
        using var s = new LongGameScene();
        Assert.True(s.S.Active(Strip0));
        Assert.Empty(s.S.Host.Find(GamePaths.Panel.Tab0.Scroll.List.Table.Slot1).GetComponentsInChildren<BioUpgradeUpgrade>());

        // Ten levels of the first record unlock the second: its strip appears under it.
        s.Record(0).SetLevel(10);
        s.Manager.UpdateUIAll();
        s.Manager.UpdateCostAll();
        s.S.Host.Step();
        var strip1 = s.S.Host.Find(GamePaths.Panel.Tab0.Scroll.List.Table.Slot1).GetComponentInChildren<BioUpgradeUpgrade>();
        Assert.Same(s.Record(0, 0, 1), strip1!.myUpgradeInfo);
        // The list made room: the second button starts below the first strip.
        var stripRect = s.S.Host.Get<Sprite>(Strip0).WorldRect;
        var button1 = s.S.Host.Get<Collider>(GameSceneHost.Button(0, 1)).WorldRect;
        // World y grows downwards here, so yMin is the button's top edge and yMax the strip's
        // bottom edge; touching edges pass.
        Assert.True(button1.yMin >= stripRect.yMax, $"{button1} overlaps {stripRect}");
    }

    [Fact]
    public void Cells_buy_bonus_levels_one_to_five_then_a_video_buys_the_rest_and_a_full_bonus_refuses()
    {
        using var s = new LongGameScene();
        var record = s.Record(0);
        var strip = s.S.Host.Find(Strip0).GetComponent<BioUpgradeUpgrade>()!;
        s.Game.money = 0f;
        s.S.Host.Tap(Strip0);
        Assert.Equal(0, record.bonusLevel);
        Assert.Contains(s.S.Ui.notEnough, e => e!.gameObject.activeSelf);

        for (int l = 1; l <= 5; l++)
        {
            // The cost is read afresh on each pass because it rises with the level. Adding exactly
            // that amount to an empty balance means a final zero proves the strip charged the
            // price it held.
            double cost = strip.cost;
            s.Game.AddCells(cost);
            s.S.Host.Tap(Strip0);
            Assert.Equal(l, record.bonusLevel);
            Assert.Equal(l, s.S.Host.Prefs.GetInt("UpgradeA0_0_0"));
            Assert.Equal(0f, s.Game.money);
        }

        // With ample cells in hand, a tap that leaves the level at 5 shows that cells no longer
        // buy, rather than that they ran out.
        s.Game.AddCells(1e12f);
        double money = s.Game.money;
        s.S.Host.Tap(Strip0);
        Assert.Equal(5, record.bonusLevel);
        s.Ads.Reward();
        Assert.Equal(6, record.bonusLevel);
        Assert.Equal(money, s.Game.money);
        // Single also proves that the five cell purchases logged no such event; it is read before
        // the second video is watched.
        var logged = s.Analytics.Events.Single(e => e.Name == "ADS_UpgradeOfUpgrade");
        Assert.Contains(logged.Parameters, p => p.Name == "Upgrade_Index" && p.StringValue == "0_0_0");

        s.S.Host.Tap(Strip0);
        s.Ads.Reward();
        Assert.Equal(7, record.bonusLevel);
        // A full bonus must not even request a video, so the request count is compared across the
        // tap.
        int requests = s.Ads.rewardedRequests;
        s.S.Host.Tap(Strip0);
        Assert.Equal(requests, s.Ads.rewardedRequests);
        Assert.False(s.S.Host.Find(Strip0 + "/PriceAds").activeSelf);
        Assert.False(s.S.Host.Find(Strip0 + "/PriceCells").activeSelf);
    }

    [Fact]
    public void Extras_buy_with_cells_and_from_every_even_level_through_the_price_selectors_two_choices()
    {
        using var s = new LongGameScene();
        var info = s.Manager.upgradeClickBonus!;
        var extra = s.Manager.btnClickBonus!;
        s.Game.AddCells(1e9f);

        // Levels 0 and 1 buy at once.
        s.S.Host.Tap(ClickBonus);
        s.S.Host.Tap(ClickBonus);
        Assert.Equal(2, info.level);
        Assert.False(s.S.Active(LongGameScene.Selector));

        // At 2 the selector opens with the extra's name and price; the right choice pays cells.
        double money = s.Game.money, cost = extra.cost;
        s.S.Host.Tap(ClickBonus);
        Assert.True(s.S.Active(LongGameScene.Selector));
        Assert.Equal(info.myName, s.S.Text(LongGameScene.Selector + "/Name"));
        Assert.Equal(s.S.Ui.MoneyParser(cost, "{0:F1}"), s.S.Text(LongGameScene.Selector + "/Cells/Price"));
        s.S.Host.Tap(LongGameScene.Selector + "/Cells");
        Assert.Equal(3, info.level);
        Assert.Equal(money - cost, s.Game.money);
        Assert.False(s.S.Active(LongGameScene.Selector));

        // At 4 the left choice pays with a video: the level, the selector closed, the kind's event.
        s.S.Host.Tap(ClickBonus);
        // Level 3 is odd, so that tap bought at once; the next one, at 4, opens the selector.
        Assert.Equal(4, info.level);
        // Read again because the step from 3 to 4 spent cells.
        money = s.Game.money;
        s.S.Host.Tap(ClickBonus);
        s.S.Host.Tap(LongGameScene.Selector + "/Video");
        Assert.True(s.S.Active(LongGameScene.Selector));
        s.Ads.Reward();
        Assert.Equal(5, info.level);
        Assert.Equal(money, s.Game.money);
        Assert.False(s.S.Active(LongGameScene.Selector));
        Assert.True(s.Logged("ADS_UpgradeClicks"));
        Assert.Equal(5, s.S.Host.Prefs.GetInt(info.LevelKey));
    }

    [Theory]
    [InlineData("OfflineMax")]
    [InlineData("OfflineLength")]
    [InlineData("ClickBonus")]
    public void An_extra_at_its_maximum_offers_nothing_and_its_bar_turns_to_the_full_sprite(string name)
    {
        using var s = new LongGameScene();
        var extra = s.S.Host.Get<BioExtra>(LongGameScene.Extra(name));
        var info = extra.myUpgradeInfo!;
        // If both names were equal, the sprite checks below would pass without any change of
        // sprite.
        Assert.NotEqual(s.Manager.levelFillYellow, s.Manager.levelFillGreen);

        info.SetLevel(info.maxLevel - 1);
        extra.UpdateCost();
        s.S.Host.Step();
        Assert.Equal(s.Manager.levelFillYellow, extra.levelFill!.spriteName);

        info.SetLevel(info.maxLevel);
        extra.UpdateCost();
        s.S.Host.Step();
        Assert.False(s.S.Active(LongGameScene.Extra(name) + "/OrVideo"), "a maxed extra still offers a video");
        Assert.False(s.S.Active(LongGameScene.Extra(name) + "/Price/IconAds"));
        Assert.Equal(s.Manager.levelFillGreen, extra.levelFill.spriteName);
        // The green sprite is drawn as it is painted, not multiplied by the progress colour.
        Assert.Equal(Color.white, extra.levelFill.color);
    }

    [Fact]
    public void Without_the_cells_the_selector_stays_open_and_the_last_level_logs_the_kinds_final_event()
    {
        using var s = new LongGameScene();
        var info = s.Manager.upgradeOfflineMax!;
        // Level 2 is the first at which a tap opens the selector instead of buying.
        info.SetLevel(2);
        s.Manager.btnOfflineMax!.UpdateCost();
        s.Game.money = 0f;
        s.S.Host.Tap(GamePaths.HUD.Extras.OfflineMax.Path);
        s.S.Host.Tap(LongGameScene.Selector + "/Cells");
        Assert.True(s.S.Active(LongGameScene.Selector));
        Assert.Equal(2, info.level);

        info.SetLevel(info.maxLevel - 1);
        // The refresh must precede AddCells, or the amount added would be the price for level 2
        // and not for the last level.
        s.Manager.btnOfflineMax.UpdateCost();
        s.Game.AddCells(s.Manager.btnOfflineMax.cost);
        // The selector is still open from the refused purchase. Once it is closed, a single tap on
        // the extra buys the last level directly, which needs maxLevel - 1 to be odd.
        s.S.Host.Tap(LongGameScene.Selector + "/Close");
        s.S.Host.Tap(GamePaths.HUD.Extras.OfflineMax.Path);
        Assert.Equal(info.maxLevel, info.level);
        Assert.True(s.Logged("Final_OfflineLimit"));

        // At the maximum a tap only refuses, and no price shows.
        int refusals = s.S.Ui.currentNotEnough;
        s.S.Host.Tap(GamePaths.HUD.Extras.OfflineMax.Path);
        Assert.Equal(info.maxLevel, info.level);
        Assert.False(s.S.Host.Find(GamePaths.HUD.Extras.OfflineMax.Price).activeSelf);
        // An unchanged value shows that the tap at the maximum did not bring up another not-enough
        // notice.
        Assert.Equal(refusals, s.S.Ui.currentNotEnough);
    }
}
