/*
 * Checks how locked cell looks open and how the chosen look is shown, by driving a whole
 * BonusScene through taps and reading back its widgets, events and saved preferences. A test
 * usually opens the panel, taps a look, answers the dialog that appears and then compares the
 * lock, the balance and the stored key. Three kinds of lock are covered: Ocean is paid with
 * videos, Ember with shop currency and Orchid with spores. A second scene built on the same store
 * path stands for a restart. The remaining tests follow the picked colour onto the cell field.
 */
using Cellwright.Content.Scenes;
using Cellwright.Monetisation.Currency;
using Cellwright.Platform.UI;
using Cellwright.Retention;
using Cellwright.Tests.Scenes;
using Cellwright.Tests.Storage;

namespace Cellwright.Tests.Retention;

/// <summary>The cell looks behind their locks: opened by videos, by shop currency, by custom currency.</summary>
[Collection("World")]
public sealed class LockTests
{
    /// <summary>
    /// These number the looks as BonusScene.Skin and CellSkins.colors do. The lock's itemIndex, and
    /// so its saved key, is one higher for the locks checked here: Ocean is look 1 but lockitem_2,
    /// Ember is look 2 but lockitem_3.
    /// </summary>
    private const int Ocean = 1, Ember = 2, Orchid = 3;

    /// <summary>
    /// The label sits under LockUI, which is hidden once the lock opens, so its text only has
    /// meaning while videos are still owed.
    /// </summary>
    private static string Count(int skin) => BonusScene.Skin(skin) + "/LockUI/Videos/Count";

    [Fact]
    public void A_lock_of_three_videos_counts_down_opens_on_the_third_and_stays_open_without_announcing_it_again()
    {
        // Declared outside both scene blocks, so the store outlives the first scene and the second
        // one can read what it saved.
        using var folder = new StoreFolder();
        string path = folder.File();
        using (var b = new BonusScene(path))
        {
            int openings = 0;
            // Subscribed before the panel opens, so an announcement made while the panel sets
            // itself up would be counted too.
            LockItem.OnLockItemUnlock += () => openings++;
            b.OpenPanel();
            var item = b.Host.Get<LockItem>(BonusScene.Skin(Ocean));
            Assert.Equal(2, item.itemIndex);
            Assert.Equal("x3", b.Host.Get<Label>(Count(Ocean)).text);

            // One round is tap, Yes, paid video, then a frame, after which the dialog must be
            // gone. The count goes from x3 to x2, then to the bare icon, and the third round opens
            // the lock.
            for (int video = 1; video <= 3; video++)
            {
                b.Host.Tap(BonusScene.Skin(Ocean));
                Assert.True(b.Host.Find(GamePaths.DialogSimpleLock.Path).activeSelf);
                b.Host.Tap(GamePaths.DialogSimpleLock.Yes);
                b.Ads.Reward();
                b.Host.Step();
                Assert.False(b.Host.Find(GamePaths.DialogSimpleLock.Path).activeSelf);
                if (video == 1) Assert.Equal("x2", b.Host.Get<Label>(Count(Ocean)).text);
                // At one video left the holder shows the video icon without a number.
                if (video == 2) Assert.False(b.Host.Find(Count(Ocean)).activeSelf);
                if (video < 3) Assert.False(item.available);
            }
            Assert.True(item.available);
            Assert.Equal(1, openings);
            Assert.Equal(1, b.Host.Prefs.GetInt("lockitem_2"));
            Assert.False(b.Host.Find(BonusScene.Skin(Ocean) + "/LockUI").activeSelf);
            // Single also proves that the first two videos sent no Unlock_Skin event. The index it
            // reports is the lock's 2, not look number 1.
            var unlock = Assert.Single(b.Events, e => e.Name == "Unlock_Skin");
            Assert.Equal("2", unlock.Parameter("index")!.StringValue);

            // Open now: a tap puts the look on the cell field and remembers it.
            b.Host.Tap(BonusScene.Skin(Ocean));
            // CellSkin stores the look's own number, 1, while the lock a few lines up was saved
            // under 2. Mixing the two numberings would restore the wrong look.
            Assert.Equal(Ocean, b.Host.Prefs.GetInt("CellSkin"));
            b.Host.Quit();
        }

        using (var b = new BonusScene(path))
        {
            int openings = 0;
            // A fresh counter for the second session: restoring a lock from the save must not
            // raise the event, or the player would be told of the same unlock at each start.
            LockItem.OnLockItemUnlock += () => openings++;
            b.OpenPanel();
            Assert.True(b.Host.Get<LockItem>(BonusScene.Skin(Ocean)).available);
            Assert.False(b.Host.Find(BonusScene.Skin(Ocean) + "/LockUI").activeSelf);
            Assert.Equal(0, openings);
            Assert.Equal(0, b.EventCount("Unlock_Skin"));
            // Nothing is tapped in this session, so the colour can only have come from the saved
            // choice.
            Assert.Equal(b.Host.Get<CellSkins>(BonusScene.Panel).colors[Ocean], b.Host.Get<Sprite>(GameSceneHost.CellField).color);
        }
    }

    [Theory]
    [InlineData("HUD hidden and shown")]
    [InlineData("cell field hidden and shown")]
    [InlineData("cell field tapped")]
    public void The_chosen_look_stays_on_the_cell_field_whatever_hides_shows_or_presses_it(string what)
    {
        // The lock is marked open before the scene is built, so a single tap picks Ocean without
        // any videos.
        using var b = new BonusScene(before: h => h.Prefs.SetInt("lockitem_2", 1));
        b.OpenPanel();
        b.Host.Tap(BonusScene.Skin(Ocean));
        var ocean = b.Host.Get<CellSkins>(BonusScene.Panel).colors[Ocean];
        var field = b.Host.Get<Sprite>(GameSceneHost.CellField);
        Assert.Equal(ocean, field.color);
        b.Host.Tap(BonusScene.CloseButton);
        // Null stands for the case that hides nothing and taps the cell field instead.
        string? hidden = what switch
        {
            "HUD hidden and shown" => GamePaths.HUD.Path,
            "cell field hidden and shown" => GameSceneHost.CellField,
            _ => null,
        };
        if (hidden != null)
        {
            // A frame runs while the object is hidden, so hiding and showing are not folded into
            // the same frame.
            b.Host.Find(hidden).SetActive(false);
            b.Host.Step();
            b.Host.Find(hidden).SetActive(true);
        }
        else b.Host.Tap(GameSceneHost.CellField);
        b.Host.Step();
        // The pointer left over the field after a tap tints it lighter, from the look.
        var button = b.Host.Get<Button>(GameSceneHost.CellField);
        Assert.Equal(button.isHovered ? ocean * button.hoverColor : ocean, field.color);
    }

    [Fact]
    public void Each_look_shows_its_own_colour_and_a_locked_one_stays_legible()
    {
        using var b = new BonusScene();
        b.OpenPanel();
        var skins = b.Host.Get<CellSkins>(BonusScene.Panel);
        // Starts at 1 because look 0 is the plain cell: it has its own sprite and no tint, and is
        // checked at the end.
        for (int j = 1; j < skins.colors.Length; j++)
        {
            // A look tints the grey cell: tinting the green one turns an orange look olive.
            var cell = b.Host.Get<Sprite>(BonusScene.Skin(j) + "/Cell");
            Assert.Equal((Widgets.CellTintSprite, skins.colors[j]), (cell.spriteName, cell.color));
            // Locked: the shade dims the look but lets it show, and the name lies above it.
            var cover = b.Host.World.Find(BonusScene.Skin(j) + "/LockUI") ?? b.Host.Find(BonusScene.Skin(j) + "/cc_LockUI");
            // A look locked by custom currency names its cover cc_LockUI, hence the fallback
            // above. Either cover needs a direct child called Shade that carries a Sprite.
            var shade = cover.transform.Find("Shade")!.gameObject.GetComponent<Sprite>()!;
            Assert.True(shade.gameObject.activeInHierarchy);
            Assert.True(shade.color.a <= 0.5f, $"look {j} is shaded at {shade.color.a}");
            Assert.True(b.Host.Get<Label>(BonusScene.Skin(j) + "/Name").depth > shade.depth, $"look {j}'s name lies under its shade");
        }

        var field = b.Host.Get<Sprite>(GameSceneHost.CellField);
        // Setting the lock's own key marks Ember as open without a purchase, before Pick is called
        // directly.
        b.Host.Prefs.SetInt(skins.locks[Ember]!.OpenKey, 1);
        skins.Pick(Ember);
        Assert.Equal((Widgets.CellTintSprite, skins.colors[Ember]), (field.spriteName, field.color));
        skins.Pick(0);
        Assert.Equal(("cell", Color.white), (field.spriteName, field.color));
    }

    [Fact]
    public void A_shop_lock_opens_the_no_money_dialog_when_short_and_opens_for_its_price()
    {
        using var b = new BonusScene();
        b.OpenPanel();
        var item = b.Host.Get<LockItem>(BonusScene.Skin(Ember));
        Assert.Equal("800", b.Host.Get<Label>(BonusScene.Skin(Ember) + "/LockUI/Price/Count").text);
        // The starting balance of 300 is 500 short of the price, which is what sends the next tap
        // to the no-money dialog.
        Assert.Equal(300, b.Videos.currency);

        b.Host.Tap(BonusScene.Skin(Ember));
        Assert.True(b.Host.Find(GamePaths.DialogNoGenes.Path).activeSelf);
        Assert.False(b.Host.Find(GamePaths.DialogShopLock.Path).activeSelf);
        b.Host.Tap(GamePaths.DialogNoGenes.Yes);
        // Confirming the buy anyway changes nothing.
        b.Videos.ShopLockDialogYes();
        Assert.Equal(300, b.Videos.currency);
        Assert.False(item.available);

        // 300 + 600 = 900 covers the price of 800 and leaves 100, expected below both in memory
        // and in the preferences.
        b.Videos.AddCurrency(600, true);
        b.Host.Tap(BonusScene.Skin(Ember));
        Assert.True(b.Host.Find(GamePaths.DialogShopLock.Path).activeSelf);
        Assert.Equal("800", b.Host.Get<Label>(GamePaths.DialogShopLock.Amount).text);
        b.Host.Tap(GamePaths.DialogShopLock.Yes);
        Assert.Equal(100, b.Videos.currency);
        Assert.Equal(100, b.Host.Prefs.GetInt("shopcurrency"));
        Assert.True(item.available);
        Assert.Equal(1, b.Host.Prefs.GetInt("lockitem_3"));
        Assert.False(b.Host.Find(GamePaths.DialogShopLock.Path).activeSelf);
    }

    [Fact]
    public void A_custom_currency_lock_is_refused_when_short_and_bought_with_spores_only()
    {
        using var b = new BonusScene();
        var totals = new List<int>();
        // Records the total after each change, so the list at the end also shows that the refused
        // tap changed nothing.
        CustomCurrencyData.OnCustomCurrencyChange += (total, _) => totals.Add(total);
        b.OpenPanel();
        var item = b.Host.Get<CustomCurrencyLI>(BonusScene.Skin(Orchid));
        Assert.True(b.Host.Find(BonusScene.Skin(Orchid) + "/cc_LockUI/cc_CurrencyContainer/cc_CurrencyIcon").activeSelf);
        Assert.Equal(20, b.Spores.currentValue);

        b.Host.Tap(BonusScene.Skin(Orchid));
        Assert.True(b.Host.Find(GamePaths.DialogNoSpores.Path).activeSelf);
        b.Host.Tap(GamePaths.DialogNoSpores.Yes);
        Assert.False(item.available);

        // 20 + 170 = 190 spores; the 40 left after the purchase make the price 150.
        b.Spores.AddCustomCurrency(170, true);
        // Taken just before the purchase, to prove that a spore lock leaves the shop currency
        // alone.
        int genes = b.Videos.currency;
        b.Host.Tap(BonusScene.Skin(Orchid));
        Assert.True(b.Host.Find(GamePaths.DialogSporesBuy.Path).activeSelf);
        b.Host.Tap(GamePaths.DialogSporesBuy.Yes);
        Assert.Equal(40, b.Spores.currentValue);
        Assert.Equal([190, 40], totals);
        Assert.True(item.available);
        Assert.Equal(genes, b.Videos.currency);
        Assert.False(b.Host.Find(GamePaths.DialogSporesBuy.Path).activeSelf);
    }
}
