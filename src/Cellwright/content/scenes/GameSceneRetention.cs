/*
 * Sets up two controllers on one holder object, each with the window it drives. Retention copies
 * the content's settings into a controller first and then builds its popup, which binds buttons to
 * the controller's methods and hands back the labels and roots it will fill. The offline half is
 * built in every case, the calendar half only when the content lists daily rewards. The Services
 * node and Canvas/HUD must already exist in world. The windows are registered with popups, so this
 * has to run before PinScreen, which pins the registered popups and finds the Daily button by
 * name.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Notifications;
using Cellwright.Platform.UI;
using Cellwright.Retention;
using Cellwright.Retention.Daily;
using Cellwright.Services.Notifications;
using Cellwright.UI;
using static Cellwright.Content.Scenes.Widgets;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

// Between sessions: the reminder notification, the offline earnings with their popup, and the daily
// rewards with their calendar window, the no-connection notice and the HUD button that opens them.
//   Retention                       OfflineCashController, DailyRewardsController
//   Services/Notifications          GameNotificationsManager, NotificationController
//   Canvas/PopupOffline             .../Collect, .../Crystals, .../Video; labels .../Away, .../Cap, .../Share, .../Total
//   Canvas/PopupDaily               .../Calendar/Day{i} (DailyRewardItemMono), .../Claim (ClaimButton), .../Close
//   Canvas/NoConnection             the notice shown when the network time can't be had
//   Canvas/HUD/Daily                opens the calendar
internal sealed partial class GameSceneSteps
{
    /// <summary>
    /// These sit above the creature purchase popup (300) and below the refusals (400). The
    /// no-connection notice is higher than the calendar, so it shows over an open calendar window.
    /// </summary>
    public const int OfflineLayer = 330, DailyLayer = 340, NoConnectionLayer = 345;

    /// <summary>
    /// Entry point of this part of the scene. The time server is set before either controller is
    /// added, so neither can start with a different one.
    /// </summary>
    public void Retention()
    {
        var r = content.Economy.Retention;
        InternetTime.Settings(world).Server = r.TimeServer;

        var services = world.Find("Services")!;
        var notifications = Node(services.transform, "Notifications");
        var gnm = notifications.AddComponent<GameNotificationsManager>();
        notifications.AddComponent<NotificationController>().gnm = gnm;

        var holder = new GameObject(world, "Retention");
        var offline = holder.AddComponent<OfflineCashController>();
        // Must be set before OfflinePopup runs: the popup writes this price on its crystal button
        // once, while it is being built.
        offline.crystalPrice = r.OfflineCrystalPrice;
        offline.offlineMaxLevels = content.Economy.Extras.OfflineMaxLevels.ToArray();
        offline.offlineLengthLevels = content.Economy.Extras.OfflineLengthLevels.ToArray();
        game.offlineController = offline;
        var offlinePopup = OfflinePopup(offline);

        popups.popups.Add(offlinePopup);
        popups.modal.Add(offlinePopup);
        // The offline popup has no close button, so the escape action does what Collect does. The
        // player leaves with the plain amount instead of dismissing the window with nothing
        // collected.
        popups.escapeActions[offlinePopup] = offline.CollectMoney;
        offlinePopup.SetActive(false);
        if (r.DailyRewards.Count == 0) return; // content without a calendar

        // Shares the holder with the offline controller, but is added only past the check above.
        // Without daily rewards there is no controller, calendar, HUD button or connection notice.
        var daily = holder.AddComponent<DailyRewardsController>();
        var dailyPopup = DailyPopup(daily, r);
        var noConnection = NoConnectionNotice();
        // Despite its name, offlineDialog takes the no-connection notice, not the offline earnings
        // popup built above.
        daily.offlineDialog = noConnection;
        popups.popups.AddRange([dailyPopup, noConnection]);
        // Only the calendar is modal. The connection notice is registered as a popup but must not
        // block the screen.
        popups.modal.Add(dailyPopup);
        dailyPopup.SetActive(false);
        noConnection.SetActive(false);
    }

    /// <summary>
    /// Builds the window and gives the controller its empty labels, so the figures are written by
    /// the controller and not here. The three buttons are three ways to take the same earnings:
    /// plain, for crystals or for a video.
    /// </summary>
    private GameObject OfflinePopup(OfflineCashController offline)
    {
        var root = PopupRoot("PopupOffline", OfflineLayer, modal: true);
        RoundedPanel(root.transform, "Card", 640, 360, 660, 420, P.Card, depth: 2);
        Sprite(root.transform, "Icon", "clock", 640, 196, 60, 60, P.Cyan, depth: 4);
        Label(root.transform, "Title", Bilingual("Welcome back!", "С возвращением!"), 640, 250, 600, 40, 32, P.Text, depth: 5, bold: true);

        // What was counted: the absence, the longest absence that counts and the share of the income paid.
        offline.offlineTimeTxt = Row(root, "Away", Bilingual("You were away", "Вас не было"), 292);
        offline.maxOfflineTimeTxt = Row(root, "Cap", Bilingual("Counted up to", "Учитывается до"), 322);
        offline.maxOfflineCellsTxt = Row(root, "Share", Bilingual("Share of income", "Доля дохода"), 352);

        Sprite(root.transform, "CellIcon", "cell", 566, 404, 44, 44, Color.white, depth: 5);
        // The label is left-aligned and 220 wide, so centring it at 600 + 110 makes the number
        // begin at 600, 12 pixels after the icon ends at 588. A longer number grows to the right
        // and the icon stays put.
        offline.totalTxt = Label(root.transform, "Total", "", 600 + 110, 404, 220, 48, 38, P.Cell, TextAlignment.Left, depth: 5, bold: true, digits: true);

        // Three buttons 180 wide at 450, 640 and 830 leave gaps of 10 and margins of 50 inside the
        // card, which spans 310 to 970.
        var collect = Button(root.transform, "Collect", 450, 494, 180, 76, P.ButtonStrong, 6, offline.CollectMoney);
        Label(collect.transform, "Caption", Bilingual("Collect", "Забрать"), 0, 0, 160, 40, 26, P.Text, depth: 8, bold: true);

        var crystals = Button(root.transform, "Crystals", 640, 494, 180, 76, P.ButtonAmber, 6, offline.CollectForCrystals);
        // "×3" for the price in crystals, the amount under it.
        Label(crystals.transform, "Caption", "×3", -34, -14, 60, 28, 22, P.Text, depth: 8, bold: true);
        Sprite(crystals.transform, "Icon", "crystal", 22, -14, 26, 26, Color.white, depth: 8);
        // Read from the controller, unlike the "×3" and "×2.5" captions, which are fixed text and
        // do not follow a change of the multipliers elsewhere.
        Label(crystals.transform, "Price", N(offline.crystalPrice), 52, -14, 36, 28, 22, P.Text, TextAlignment.Left, depth: 8, bold: true, digits: true);
        offline.cryMuch = Label(crystals.transform, "Amount", "", 0, 16, 164, 26, 19, P.Text, depth: 8, digits: true);

        var video = Button(root.transform, "Video", 830, 494, 180, 76, P.ButtonAmber, 6, offline.CollectForAds);
        Label(video.transform, "Caption", "×2.5", -24, -14, 80, 28, 22, P.Text, depth: 8, bold: true);
        Sprite(video.transform, "Icon", "video", 38, -14, 30, 30, Color.white, depth: 8);
        offline.adsMuch = Label(video.transform, "Amount", "", 0, 16, 164, 26, 19, P.Text, depth: 8, digits: true);

        offline.popup = root;
        return root;
    }

    /// <summary>
    /// Adds a fixed caption and returns the empty value label for the controller to fill. The
    /// caption box spans 348 to 628 and is right-aligned, the value box 652 to 892 and
    /// left-aligned, which keeps a gap of 24 around the middle at 640.
    /// </summary>
    private Label Row(GameObject popup, string name, string caption, float y)
    {
        // Captions end and values begin either side of the card's middle.
        Label(popup.transform, name + "Caption", caption, 640 - 12 - 140, y, 280, 28, 20, P.TextDim, TextAlignment.Right, depth: 5);
        return Label(popup.transform, name, "", 640 + 12 + 120, y, 240, 28, 22, P.Text, TextAlignment.Left, depth: 5, bold: true, digits: true);
    }

    /// <summary>
    /// Builds the calendar from the content's list of days and fills the controller's lists on the
    /// way. It also creates the HUD button that opens the window, so calling it changes more than
    /// the popup it returns.
    /// </summary>
    private GameObject DailyPopup(DailyRewardsController daily, RetentionContent r)
    {
        var root = PopupRoot("PopupDaily", DailyLayer, modal: true);
        RoundedPanel(root.transform, "Card", 640, 360, 1040, 440, P.Card, depth: 2);
        Label(root.transform, "Title", Bilingual("Daily rewards", "Ежедневные награды"), 640, 176, 700, 44, 32, P.Text, depth: 5, bold: true);
        var waiting = Label(root.transform, "Waiting", Bilingual("Checking today's date…", "Проверяем сегодняшнюю дату…"), 640, 340, 700, 30, 22, P.TextDim, depth: 3);
        CloseButton(root, 1126, 174);

        // The rewards hang under this node, while the title, the waiting text and the close button
        // hang on the root. The calendar can thus be hidden while the date is checked, with the
        // window still closable.
        var calendar = Node(root.transform, "Calendar");
        // The waiting text is drawn only while the calendar node is inactive, so the two never
        // need switching separately.
        Bind.Drawn(root, waiting, () => !calendar.activeSelf, early: true);
        Label(calendar.transform, "Hint", Bilingual("One reward a day. Miss a day and the week starts over.",
            "Одна награда в день. Пропустите день — неделя начнётся заново."), 640, 214, 900, 26, 18, P.TextDim, depth: 5);

        int days = r.DailyRewards.Count;
        const int w = 134, h = 196, gap = 10;
        // Centre of the first cell in a row centred on 640. Seven days take 7 * 134 + 6 * 10 = 998
        // pixels, so left is 640 - 499 + 67 = 208 and the last cell is at 1072. An eighth day
        // would make the row 1142 wide, more than the card's 1040.
        float left = 640 - (days * w + (days - 1) * gap) / 2f + w / 2f;
        for (int i = 0; i < days; i++)
        {
            var day = r.DailyRewards[i];
            // A type name that is not in the enum, or is missing, becomes Custom instead of
            // stopping the build; the item still keeps the content's own word as its name.
            var type = Enum.TryParse<DailyRewardType>(day.Type, out var t) ? t : DailyRewardType.Custom;
            var item = new DailyRewardItem { name = day.Type, rewardType = type };
            var view = DayView(calendar.transform, i, day, left + i * (w + gap), 344, w, h);
            // The calendar writes the value when it opens; an open calendar is rewritten at once.
            item.rewardValue = Translated(view.gameObject, day.Text.En, day.Text.Get(true), text =>
            {
                // The comparison must come before rewardValue is replaced: only a label that still
                // shows the old value is rewritten. A label the calendar has not filled yet is
                // empty and waits for the next opening.
                if (view.rewardValueLabel != null && view.rewardValueLabel.text == item.rewardValue) view.rewardValueLabel.text = text;
                item.rewardValue = text;
            });
            // The two lists are parallel: item i and view i are the same day, so they must be
            // added together and in order.
            daily.dailyRewards.Add(item);
            daily.rewardItemsMono.Add(view);
            // One sprite entry per reward type, with the icon of the first day that has it. If two
            // days share a type but not an icon, only the first icon is listed here; DayView still
            // draws each day's own.
            if (!daily.rewardItemSprites.Any(s => s.type == type))
                daily.rewardItemSprites.Add(new DailyRewardSprite { type = type, activeIcons = [day.Icon] });
        }
        // The enum's numeric value for Month is the threshold. A shorter calendar counts as a
        // week, even one of three days.
        daily.rewardsPeriod = days >= (int)DailyRewardsPeriod.Month ? DailyRewardsPeriod.Month : DailyRewardsPeriod.Week;

        // Created without a click handler, because the handler is a component on the button itself
        // and can be added only once the button exists.
        var claim = Button(calendar.transform, "Claim", 640, 500, 240, 64, P.ButtonStrong, 6);
        Label(claim.transform, "Caption", Bilingual("Claim", "Забрать"), 0, 0, 220, 48, 28, P.Text, depth: 8, bold: true);
        var claimButton = claim.gameObject.AddComponent<ClaimButton>();
        claim.onClick.Add(claimButton.OnClick);

        daily.dailyPopup = root;
        daily.dailyRewardContainer = calendar;
        daily.claimButton = claimButton;
        daily.closeDailyRewardContainerOnStart = true;
        daily.useOpenButton = true;
        // The button lives on the HUD, outside this popup, so it stays reachable while the window
        // is hidden.
        daily.openButton = DailyButton(daily);
        daily.tableGridType = TableGridType.OneRow;
        return root;
    }

    /// <summary>
    /// Builds one day's cell and returns the view the controller updates. Depths climb from the
    /// back at 3 to the tick at 9, which lets the claimed shade cover the icon and the texts. The
    /// index counts from zero in the node's name but from one in the caption: Day0 reads "Day 1".
    /// </summary>
    private DailyRewardItemMono DayView(Transform parent, int i, DailyDay day, float x, float y, int w, int h)
    {
        var go = Node(parent, "Day" + N(i), x, y);
        var view = go.AddComponent<DailyRewardItemMono>();
        Sprite(go.transform, "Back", PanelSprite, 0, 0, w, h, P.Button, depth: 3, SpriteType.Sliced);
        view.activeBg = Sprite(go.transform, "Active", PanelSprite, 0, 0, w, h, P.ButtonStrong, depth: 4, SpriteType.Sliced).gameObject;
        Sprite(view.activeBg.transform, "Glow", "glow", 0, -20, 120, 120, P.Cell.WithAlpha(0.55f), depth: 5);
        view.dayLabel = Label(go.transform, "Day", Bilingual("Day " + N(i + 1), "День " + N(i + 1)), 0, -h / 2f + 22, w - 12, 28, 20, P.Text, depth: 7, bold: true);
        view.rewardIcon = Sprite(go.transform, "Icon", day.Icon, 0, -22, 56, 56, Color.white, depth: 6);
        view.rewardValueLabel = Label(go.transform, "Value", "", 0, 50, w - 12, 66, 16, P.Text, depth: 7, overflow: TextOverflow.Wrap);
        view.claimedBg = Sprite(go.transform, "Claimed", PanelSprite, 0, 0, w, h, P.LockerShade, depth: 8, SpriteType.Sliced).gameObject;
        Sprite(view.claimedBg.transform, "Tick", "tick", 0, -22, 56, 56, P.Cell, depth: 9);
        // Both overlays start hidden, so a cell looks neither claimed nor current until its state
        // is known. The tick and the glow are their children and disappear with them.
        view.claimedBg.SetActive(false);
        view.activeBg.SetActive(false);
        return view;
    }

    /// <summary>
    /// Needs Canvas/HUD to exist. PinScreen finds this button by the name "Daily" to hold it in the
    /// bottom right corner, so a rename has to be made there too.
    /// </summary>
    private GameObject DailyButton(DailyRewardsController daily)
    {
        var hud = world.Find("Canvas/HUD")!;
        // Under the upgrade panel, in the strip the ad banner leaves free at the bottom right.
        var panel = GameSceneLayout.Panel;
        // Centred, one pixel low, between the panel's lower edge and the screen's at 720: a panel
        // ending at 660 would put it at 691. The strip must be taller than the button's 46 pixels.
        var button = Button(hud.transform, "Daily", panel.center.X, (panel.yMax + 720) / 2f + 1, 240, 46, P.Panel, 0, daily.OpenRewardsWindow);
        Sprite(button.transform, "Icon", "gift", -94, 0, 32, 32, P.Amber, depth: 2);
        Label(button.transform, "Caption", Bilingual("Daily rewards", "Ежедневные награды"), 16, 0, 190, 28, 18, P.Text, depth: 3, bold: true);
        return button.gameObject;
    }

    /// <summary>
    /// Explains why the calendar cannot open. It does not block the game, and besides its close
    /// button it carries the same HideOnEnable timer of 6 as the unlock notice.
    /// </summary>
    private GameObject NoConnectionNotice()
    {
        var root = PopupRoot("NoConnection", NoConnectionLayer, modal: false);
        root.AddComponent<HideOnEnable>().maxTimer = 6f;
        // Where the unlock notice shows: over the lower view, clear of the fact line and the banner.
        float x = GameSceneLayout.ViewCentre.X - 8, y = 536;
        RoundedPanel(root.transform, "Card", x, y, 460, 100, P.Card, depth: 2);
        Sprite(root.transform, "Icon", "clock", x - 192, y, 48, 48, P.Refusal, depth: 4);
        Label(root.transform, "Title", Bilingual("No connection", "Нет соединения"), x + 24, y - 22, 380, 28, 21, P.Amber, depth: 5, bold: true);
        Label(root.transform, "Text", Bilingual("Daily rewards need the internet to check the date.", "Ежедневным наградам нужен интернет, чтобы узнать дату."),
            x + 2, y + 14, 330, 44, 17, P.Text, depth: 5, overflow: TextOverflow.Wrap); // between the icon and the close button
        // Starts at x + 172, five pixels after the text box ends at x + 167. The icon on the other
        // side leaves the same gap, so the text has no room to widen.
        CloseButton(root, x + 196, y - 22, "×", 48);
        return root;
    }
}
