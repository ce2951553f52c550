/*
 * Drives the HUD controller through small scenes that hold just the labels, sprites and popups a
 * test needs. A test wires these to the HUD's fields in the scene's build callback, usually steps
 * one frame, calls a HUD method and reads the widgets back. The unlock tests share two helpers
 * that build the popup with its tabs and an upgrade with its record. The video offer works in two
 * stages: the HUD remembers the announced upgrade in itemTmp, and a reward from the registered ad
 * network later pays out to it.
 */
using System.Globalization;
using System.Numerics;
using Cellwright.Monetisation.Ads;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;
using Cellwright.Upgrades;

namespace Cellwright.Tests.UI;

/// <summary>The HUD's fact line, unlock popup with its ten-percent video, hide-GUI mode and panel resets.</summary>
[Collection("World")]
public sealed class HudPopupTests
{
    /// <summary>
    /// The two lists share no entry and differ in length, so a fact from the wrong language shows
    /// up in the set comparison.
    /// </summary>
    private static readonly string[] English = ["Cells divide.", "Cells breathe.", "Cells talk."];
    private static readonly string[] Russian = ["Клетки делятся.", "Клетки дышат."];

    /// <summary>
    /// The label exists only once the build callback has run, so it is handed back through a
    /// one-element array owned by the caller. Creature 0 is a decoy: the tests ask for creature 1,
    /// and a fact about amoebas would betray a wrong index.
    /// </summary>
    private static HudScene FactScene(bool russian, string[] ru, Label[] line) => new(s =>
    {
        line[0] = s.LabelAt("Info");
        s.Hud.infoText = line[0];
        var facts = s.Child("Facts").AddComponent<BioFacts>();
        facts.creatureFacts =
        [
            new CreatureFacts { name = "Amoeba", en = ["Amoebas crawl."], ru = ["Амёбы ползают."] },
            new CreatureFacts { name = "Cell", en = English, ru = ru },
        ];
        s.Hud.bioFacts = facts;
    }, russian);

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void A_fact_is_russian_only_on_a_russian_system_whose_creature_has_russian_facts(bool russianSystem, bool hasRussian, bool expectRussian)
    {
        var line = new Label[1];
        using var s = FactScene(russianSystem, hasRussian ? Russian : [], line);
        var seen = new HashSet<string>();
        // With three equally likely facts, the chance that 60 draws miss one of them is below one
        // in ten billion, so the random choice does not make the test flaky in practice.
        for (int i = 0; i < 60; i++)
        {
            s.Hud.RandomFact(1);
            seen.Add(line[0].text);
        }
        // Uniform over the array: every entry of the language in force turns up.
        Assert.Equal((expectRussian ? Russian : English).ToHashSet(), seen);
    }

    [Fact]
    public void A_fact_for_a_creature_beyond_the_list_logs_Error_and_leaves_the_line()
    {
        var line = new Label[1];
        using var s = FactScene(false, Russian, line);
        line[0].text = "kept";

        // The list holds creatures 0 and 1, so 2 is the first index beyond it.
        s.Hud.RandomFact(2);

        Assert.Equal("kept", line[0].text);
        Assert.True(s.Host.Log.Contains("Error!"));
    }

    // The unlock popup --------------------------------------------------------------------------------

    private sealed class UnlockParts
    {
        public GameObject popup = null!;
        public Label name = null!;
        public Sprite icon = null!;
        public GameObject[] markers = [];
        public BioTabSwitcher tabs = null!;
    }

    /// <summary>
    /// Builds a closed popup and three tabs, each with a hidden "New" marker, and wires them to the
    /// HUD. Call it inside the scene's build callback; the returned parts let a test read what the
    /// HUD changed.
    /// </summary>
    private static UnlockParts AddUnlockPopup(HudScene s)
    {
        var parts = new UnlockParts { popup = s.Child("PopupUnlocked", active: false) };
        parts.name = s.LabelAt("Name", parts.popup);
        parts.icon = s.Child("Icon", parts.popup).AddComponent<Sprite>();
        s.Hud.popupUnlocked = parts.popup;
        s.Hud.unlockedText = parts.name;
        s.Hud.unlockedIcon = parts.icon;

        parts.tabs = s.Child("Tabs").AddComponent<BioTabSwitcher>();
        var clicks = new TabClick[3];
        parts.markers = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            clicks[i] = s.Child("Tab" + i, parts.tabs.gameObject).AddComponent<TabClick>();
            parts.markers[i] = s.Child("New", clicks[i].gameObject, active: false);
            clicks[i].iconNew = parts.markers[i];
        }
        parts.tabs.tabClicks = clicks;
        s.Hud.ts = parts.tabs;
        return parts;
    }

    /// <summary>
    /// Puts the level data in a record and the price label on a separate button that points to it.
    /// The group doubles as the index, so two upgrades in one scene need different groups to stay
    /// distinct. The Russian name gets a prefix, which lets a test tell which language was shown.
    /// </summary>
    private static BioUpgrade AddUpgrade(HudScene s, string name, int group, int maxLevel)
    {
        var record = s.Child(name + "Record").AddComponent<BioUpgradeInfo>();
        record.group = group;
        record.index = group;
        record.maxLevel = maxLevel;
        record.myName = name;
        record.ruName = "ру-" + name;
        record.icon = name.ToLowerInvariant();
        var button = s.Child(name + "Button").AddComponent<BioUpgrade>();
        button.myUpgradeInfo = record;
        button.costText = s.LabelAt("Cost", button.gameObject);
        return button;
    }

    [Fact]
    public void A_second_unlock_while_the_popup_is_up_gets_the_full_time_on_screen()
    {
        UnlockParts parts = null!;
        BioUpgrade first = null!, second = null!;
        using var s = new HudScene(s =>
        {
            parts = AddUnlockPopup(s);
            // The popup closes itself two seconds after it was enabled.
            parts.popup.AddComponent<HideOnEnable>().maxTimer = 2f;
            first = AddUpgrade(s, "Membrane", 1, 25);
            second = AddUpgrade(s, "Nucleus", 2, 25);
        });
        s.Host.Step();

        s.Hud.UnlockItem(first);
        s.Host.RunFor(1.5f);
        // The second unlock comes at 1.5 s. The check at 3.0 s is past the first one's limit of
        // 2.0 s but within the second's, which ends at 3.5 s; at 3.6 s the popup must be gone. An
        // unlock that left the running timer alone would fail the first check.
        s.Hud.UnlockItem(second);
        s.Host.RunFor(1.5f);

        Assert.True(parts.popup.activeSelf, "the second announcement was cut short");
        Assert.Equal("Nucleus", parts.name.text);
        s.Host.RunFor(0.6f);
        Assert.False(parts.popup.activeSelf);
    }

    [Theory]
    [InlineData(false, 1, "Membrane", true)]
    [InlineData(true, 2, "ру-Membrane", true)]
    [InlineData(false, 0, "Membrane", false)]
    public void The_unlock_popup_names_the_upgrade_in_the_system_language_and_marks_its_tab_unless_on_show(bool russian, int group, string shown, bool marked)
    {
        UnlockParts parts = null!;
        BioUpgrade button = null!;
        using var s = new HudScene(s =>
        {
            parts = AddUnlockPopup(s);
            button = AddUpgrade(s, "Membrane", group, 25);
        }, russian);
        s.Host.Step();

        s.Hud.UnlockItem(button);

        Assert.True(parts.popup.activeSelf);
        Assert.Equal(shown, parts.name.text);
        Assert.Equal("membrane", parts.icon.spriteName);
        // Group 0 is the tab on show in this scene, so its marker stays off: the player can
        // already see the new item there. The other groups get theirs.
        Assert.Equal(marked, parts.markers[group].activeSelf);
        Assert.Same(button, s.Hud.itemTmp);
    }

    [Fact]
    public void An_unlock_without_a_record_is_remembered_but_opens_nothing()
    {
        UnlockParts parts = null!;
        BioUpgrade button = null!;
        using var s = new HudScene(s =>
        {
            parts = AddUnlockPopup(s);
            // A button whose record is never assigned, so there is no name, icon or group to
            // announce.
            button = s.Child("Bare").AddComponent<BioUpgrade>();
        });
        s.Host.Step();

        s.Hud.UnlockItem(button);

        Assert.False(parts.popup.activeSelf);
        Assert.All(parts.markers, m => Assert.False(m.activeSelf));
        Assert.Same(button, s.Hud.itemTmp);
    }

    /// <summary>
    /// The grant is a tenth of the maximum, rounded down: 25 gives 2, 100 gives 10, and 9 gives
    /// nothing, though the offer still completes and the popup closes.
    /// </summary>
    [Theory]
    [InlineData(25, 2)]
    [InlineData(9, 0)]
    [InlineData(100, 10)]
    public void The_ten_percent_video_grants_a_tenth_of_the_maximum_once_and_closes_the_popup(int maxLevel, int granted)
    {
        UnlockParts parts = null!;
        BioUpgrade button = null!;
        using var s = new HudScene(s =>
        {
            parts = AddUnlockPopup(s);
            button = AddUpgrade(s, "Membrane", 1, maxLevel);
        });
        s.RegisterNetwork();
        s.Host.Step();
        // Sets the price for level 0 first, so that the comparison after the reward starts from a
        // real cost.
        button.UpdateCost();
        var costBefore = button.cost;
        s.Hud.UnlockItem(button);

        // A second tap before the video plays must not pay twice.
        s.Hud.AdsAdd10Percent();
        s.Hud.AdsAdd10Percent();
        s.Network.Reward();

        var record = button.myUpgradeInfo!;
        Assert.Equal(granted, record.level);
        // The default of -1 separates a stored 0 from a missing key, so the row that grants
        // nothing still has to save its level.
        Assert.Equal(granted, s.Host.Prefs.GetInt(record.LevelKey, -1));
        // The button must show the price of one level counted from the new level, which proves
        // that the cost was recalculated after the grant.
        Assert.Equal(button.myUpgradeInfo!.LevelPrice(1), button.cost);
        if (granted > 0) Assert.NotEqual(costBefore, button.cost);
        Assert.False(parts.popup.activeSelf);
        // Clearing the pending upgrade ends the offer, so a later reward finds nothing to pay.
        Assert.Null(s.Hud.itemTmp);
        // Two taps and one reward must leave one event, just as they leave one grant.
        Assert.Single(s.Analytics.Events, e => e.Name == "ADS_10Percent");
    }

    [Fact]
    public void Without_an_ad_network_the_offer_refuses_with_the_no_ads_feedback_and_waits_for_no_video()
    {
        UnlockParts parts = null!;
        BioUpgrade button = null!;
        EffectClick[] noAds = [];
        using var s = new HudScene(s =>
        {
            parts = AddUnlockPopup(s);
            button = AddUpgrade(s, "Membrane", 1, 50);
            // No network is registered at this point, so the refusal has to show itself through
            // this pool and the error sound.
            s.Hud.notAds = noAds = s.Pool("NoAds", 2);
        });
        s.Host.Step();
        s.Hud.UnlockItem(button);
        int errorsBefore = s.Plays(s.Sounds.soundNot);

        s.Hud.AdsAdd10Percent();

        Assert.Equal(errorsBefore + 1, s.Plays(s.Sounds.soundNot));
        Assert.True(noAds[0].gameObject.activeSelf);
        Assert.True(parts.popup.activeSelf);

        // A video another offer plays later pays nothing to this one.
        s.RegisterNetwork();
        // Started directly and not through the HUD's offer. If the refused tap had left a reward
        // handler behind, this video would raise the level.
        AdsManager.ShowRewarded();
        s.Network.Reward();
        Assert.Equal(0, button.myUpgradeInfo!.level);
        Assert.Same(button, s.Hud.itemTmp);
        Assert.DoesNotContain(s.Analytics.Events, e => e.Name == "ADS_10Percent");
    }

    [Fact]
    public void A_finished_video_with_no_pending_upgrade_only_closes_the_popup()
    {
        UnlockParts parts = null!;
        using var s = new HudScene(s => parts = AddUnlockPopup(s));
        s.RegisterNetwork();
        s.Host.Step();
        // Opened by hand instead of through UnlockItem, so no upgrade is pending when the reward
        // arrives.
        parts.popup.SetActive(true);

        s.Hud.AdsAdd10Percent();
        s.Network.Reward();

        Assert.False(parts.popup.activeSelf);
        Assert.DoesNotContain(s.Analytics.Events, e => e.Name == "ADS_10Percent");
    }

    [Fact]
    public void Levels_granted_by_the_video_refresh_every_button_and_an_upgrade_they_unlock_keeps_its_own_popup()
    {
        UnlockParts parts = null!;
        BioUpgrade first = null!, second = null!;
        using var s = new HudScene(s =>
        {
            parts = AddUnlockPopup(s);
            // A maximum of 30 makes the grant 3 levels, exactly what the second upgrade requires
            // below.
            first = AddUpgrade(s, "Membrane", 1, 30);
            second = AddUpgrade(s, "Nucleus", 2, 30);
            second.locker = s.Child("Locker", second.gameObject);
            second.myUpgradeInfo!.requires = [new BioUpgradeInfo.Require { upgradeInfo = first.myUpgradeInfo!, level = 3 }];
            var manager = s.Child("Upgrades").AddComponent<BioUpgradeManager>();
            manager.upgradeMultipliers = [1, 1];
            manager.groupBtns = [new BioUpgradeManager.GroupBtn { upgradeBtns = [first, second] }];
        });
        s.RegisterNetwork();
        s.Host.Step();
        // Confirms that the second upgrade starts locked; otherwise its unlocking later would
        // prove nothing.
        Assert.True(second.locker!.activeSelf);
        s.Hud.UnlockItem(first);

        s.Hud.AdsAdd10Percent();
        // The reward raises the first upgrade to level 3, and the refresh that follows unlocks the
        // second, which announces itself in the same popup and becomes the pending item. Closing
        // the popup or clearing itemTmp after that refresh would wipe out the new announcement.
        s.Network.Reward();

        Assert.Equal(3, first.myUpgradeInfo!.level);
        Assert.False(second.locker.activeSelf);
        // The grant unlocked the second upgrade: its announcement stays up with its own offer pending.
        Assert.True(parts.popup.activeSelf);
        Assert.Equal("Nucleus", parts.name.text);
        Assert.Same(second, s.Hud.itemTmp);
    }

    // The price selector of the extras -------------------------------------------------------------

    [Theory]
    [InlineData(false, "Long sleep", "12.5K")]
    [InlineData(true, "ру-Long sleep", "12.5K")]
    public void The_price_selector_shows_the_extras_name_icon_and_cell_price(bool russian, string shown, string price)
    {
        GameObject popup = null!;
        Label name = null!, cost = null!;
        Sprite icon = null!;
        BioExtra extra = null!;
        using var s = new HudScene(s =>
        {
            popup = s.Child("PriceSelector", active: false);
            s.Hud.popupPriceSelector = popup;
            s.Hud.priceSelectorName = name = s.LabelAt("Name", popup);
            s.Hud.priceSelectorPrice = cost = s.LabelAt("Price", popup);
            s.Hud.priceSelectorIcon = icon = s.Child("Icon", popup).AddComponent<Sprite>();
            var record = s.Child("Record").AddComponent<BioUpgradeInfo>();
            (record.myName, record.ruName, record.icon) = ("Long sleep", "ру-Long sleep", "sleep");
            extra = s.Child("Extra").AddComponent<BioExtra>();
            extra.myUpgradeInfo = record;
        }, russian);
        s.Host.Step();
        extra.cost = 12500f;

        var culture = CultureInfo.CurrentCulture;
        // The price text follows the thread's culture, and one with a decimal comma would show
        // "12,5K". The finally block restores the old culture even if the call throws, so other
        // tests on this thread are not affected.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { s.Hud.OpenPriceSelector(extra); }
        finally { CultureInfo.CurrentCulture = culture; }

        Assert.True(popup.activeSelf);
        Assert.Equal((shown, "sleep", price), (name.text, icon.spriteName, cost.text));
        Assert.Same(extra, s.Hud.extraTmp);
    }

    [Fact]
    public void A_price_selector_for_an_extra_without_a_record_stays_shut_but_remembers_it()
    {
        GameObject popup = null!;
        BioExtra extra = null!;
        using var s = new HudScene(s =>
        {
            s.Hud.popupPriceSelector = popup = s.Child("PriceSelector", active: false);
            extra = s.Child("Extra").AddComponent<BioExtra>();
        });
        s.Host.Step();

        // Without a record there is nothing to name, so the popup stays shut, yet the extra is
        // still stored in extraTmp.
        s.Hud.OpenPriceSelector(extra);

        Assert.False(popup.activeSelf);
        Assert.Same(extra, s.Hud.extraTmp);
    }

    // Hide-GUI mode, counters and panels ------------------------------------------------------------

    [Fact]
    public void Hiding_the_GUI_swaps_the_three_layers_for_the_two_buttons_and_showing_it_swaps_them_back()
    {
        GameObject[] layers = [], buttons = [];
        using var s = new HudScene(s =>
        {
            layers = [s.Child("Main"), s.Child("Tabs"), s.Child("Upgrades")];
            buttons = [s.Child("ShowGUI", active: false), s.Child("Share", active: false)];
            (s.Hud.guiMain, s.Hud.guiTabs, s.Hud.guiUpgrades) = (layers[0], layers[1], layers[2]);
            (s.Hud.btnShowGUI, s.Hud.btnShare) = (buttons[0], buttons[1]);
        });
        // Assigned to none of the HUD's fields, so hiding and showing the GUI must leave it
        // active.
        var bystander = s.Child("Counters");

        s.Hud.GUIHide();
        Assert.All(layers, l => Assert.False(l.activeSelf));
        Assert.All(buttons, b => Assert.True(b.activeSelf));

        s.Hud.GUIShow();
        Assert.All(layers, l => Assert.True(l.activeSelf));
        Assert.All(buttons, b => Assert.False(b.activeSelf));
        Assert.True(bystander.activeSelf);
    }

    /// <summary>
    /// Smaller percentages are printed whole and cut, not rounded: 999,999.9 stays "999999%". Large
    /// ones take two decimals and a suffix, so 4e6 reads "4.00M%" and 2.68e22 reads "26.80R%". The
    /// second row covers the disabled confirm button.
    /// </summary>
    [Theory]
    [InlineData(true, 100, 150, 100, "100%", "150%", "100%")]
    [InlineData(false, 150, 225, 50, "150%", "225%", "50%")]
    [InlineData(true, 999_999.9, 4e6, 100, "999999%", "4.00M%", "100%")]
    [InlineData(true, 6.7e21, 2.68e22, 100, "6.70R%", "26.80R%", "100%")]
    public void The_prestige_popup_shows_its_usable_or_disabled_confirm_and_three_percentages(
        bool isOn, double current, double next, int available, string currentText, string nextText, string availableText)
    {
        GameObject on = null!, off = null!;
        Label cur = null!, nxt = null!, btn = null!;
        using var s = new HudScene(s =>
        {
            on = s.Child("On");
            off = s.Child("Off");
            (s.Hud.prestigeBtnOn, s.Hud.prestigeBtnOff) = (on, off);
            s.Hud.prestigePercentCurrent = cur = s.LabelAt("Current");
            s.Hud.prestigePercentNext = nxt = s.LabelAt("Next");
            s.Hud.prestigePercentButton = btn = s.LabelAt("Available");
        });

        s.Hud.UpdatePrestigeInfo(isOn, current, next, available);

        Assert.Equal(isOn, on.activeSelf);
        // Exactly one of the two buttons is up, so the popup never shows both confirms or neither.
        Assert.Equal(!isOn, off.activeSelf);
        Assert.Equal((currentText, nextText, availableText), (cur.text, nxt.text, btn.text));
    }

    /// <summary>
    /// The text drops the fraction while the bar keeps it: 37.4 reads "37%" but fills to 0.374, the
    /// percent divided by 100.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%", 0f)]
    [InlineData(37.4f, "37%", 0.374f)]
    [InlineData(100f, "100%", 1f)]
    public void The_completion_bar_shows_the_percent_and_fills_to_it(float percent, string text, float fill)
    {
        Label label = null!;
        Sprite bar = null!;
        using var s = new HudScene(s =>
        {
            s.Hud.percentCompleteCurrent = label = s.LabelAt("Percent");
            s.Hud.percentCompleteFill = bar = s.Child("Fill").AddComponent<Sprite>();
            bar.type = SpriteType.Filled;
        });

        s.Hud.UpdateCurrentPercent(percent);

        Assert.Equal(text, label.text);
        // Compared to four decimals, because the division in floats need not give 0.374 exactly.
        Assert.Equal(fill, bar.fillAmount, 4);
    }

    [Fact]
    public void Delayed_table_reset_lays_the_lists_out_at_the_end_of_the_frame_and_panels_scroll_back_to_their_start()
    {
        Table table = null!;
        ScrollView list = null!;
        Transform[] rows = [];
        using var s = new HudScene(s =>
        {
            // A 200 x 200 view over a column of five 100-tall rows laid out by the table.
            list = s.Child("List").AddComponent<ScrollView>();
            list.clipRect = new Rect(-100, -100, 200, 200);
            table = s.Child("Table", list.gameObject).AddComponent<Table>();
            table.columns = 1;
            // Five rows of 100 make 500 in a view of 200. Even with one row hidden the list is
            // longer than the view, so it can really scroll.
            rows = Enumerable.Range(0, 5).Select(i =>
            {
                var row = s.Child("Row" + i, table.gameObject);
                var w = row.AddComponent<Sprite>();
                (w.width, w.height) = (200, 100);
                return row.transform;
            }).ToArray();
            s.Hud.upgradeTables = [table];
            s.Hud.upgradePanels = [list];
        });
        s.Host.Step();
        table.Reposition();
        list.ResetPosition();
        // These positions serve as numbered slots: after a row is hidden, the rows below should
        // land in the slot before their own.
        var laidOut = rows.Select(r => r.localPosition).ToArray();
        var start = table.transform.localPosition;

        // A purchase hides a row: the table closes the gap once the frame's changes are done.
        rows[1].gameObject.SetActive(false);
        s.Hud.ResetUpgradeTablesDelayed();
        // Nothing may move during the call itself; the layout waits for the end of the frame, so
        // several changes in one frame need a single pass.
        Assert.Equal(laidOut[2], rows[2].localPosition);
        s.Host.Step();
        // Row 1 is hidden, so row 2 takes slot 1 and row 3 takes slot 2.
        Assert.Equal(laidOut[1], rows[2].localPosition);
        Assert.Equal(laidOut[2], rows[3].localPosition);

        list.Scroll(-2f);
        // Makes sure the scroll did move the table, since the final check would otherwise pass
        // without any reset.
        Assert.NotEqual(start, table.transform.localPosition);
        s.Hud.ReposeUpgradePanels();
        Assert.Equal(start, table.transform.localPosition);
    }
}
