/*
 * Builds the flying virus with its reward popups, the prestige popup, the three extras with their
 * price selector, and the bonus strips. The builders create sprites, labels and buttons and store
 * them in the game manager, the upgrade manager and the UI controller, which drive them later, so
 * those three and the canvas must exist beforehand. VirusPrestigeAndExtras runs the builders, then
 * registers the popups they return as modal and hides them. BonusButtons stands apart from that
 * call: it fills the list of strips that Wire later gives to the upgrade manager.
 */
using System.Numerics;
using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;
using Cellwright.Upgrades;
using static Cellwright.Content.Scenes.Widgets;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

// The virus, the prestige and the extras: the flying virus and its reward popups, the prestige popup behind the HUD's badge, the
// bonus strips under the purchase buttons, the three extras on the left and their price selector.
internal sealed partial class GameSceneSteps
{
    public const int BonusStripHeight = GameSceneLayout.BonusStripHeight;

    private BonusSlots bonusSlots = null!;

    /// <summary>The bonus buttons: a strip each, kept in a hidden pool until one is placed under its record's button.</summary>
    private void BonusButtons(Transform panel, int count)
    {
        var pool = Node(panel, "BonusPool", active: false);
        bonusSlots = panel.gameObject.AddComponent<BonusSlots>();
        bonusSlots.pool = pool.transform;
        // Distance from a purchase button's centre down to the strip's centre, as y grows
        // downwards: half the button, the gap, then half the strip. A button 60 high, a gap of 4
        // and a strip 20 high would give 30 + 4 + 10 = 44.
        bonusSlots.offsetY = ButtonHeight / 2f + GameSceneLayout.BonusGap + BonusStripHeight / 2f;
        for (int j = 0; j < count; j++) bonusButtons.Add(BonusStrip(pool.transform, j));
        // Taken from the same list that Wire copies for the manager, so index j means the same
        // strip in both as long as the list is not changed in between. The list is appended to, so
        // a second call would add further strips behind the first ones.
        bonusSlots.buttons = bonusButtons.ToArray();
    }

    private BioUpgradeUpgrade BonusStrip(Transform parent, int j)
    {
        // The strip is 24 narrower than the purchase button and its centre lies 12 to the right,
        // so the right edges line up and the left edge is indented by 24. For a button 400 wide,
        // reaching from -200 to 200, the strip is 376 wide and reaches from -176 to 200.
        const int w = ButtonWidth - 24, h = BonusStripHeight;
        var face = Sprite(parent, "Bonus" + N(j), PanelSprite, 12, 0, w, h, P.Button, depth: 1, SpriteType.Sliced);
        var bonus = face.gameObject.AddComponent<BioUpgradeUpgrade>();
        // The component has to be added before this line, because the click handler is bound to
        // that instance.
        MakeTouchable(face.gameObject, bonus.OnClick);
        // Runs from 96% back to full size, so a finished bounce leaves the strip at its normal
        // scale.
        var bounce = Idle(face.gameObject.AddComponent<TweenScale>(), 0.14f, TweenMethod.EaseOut);
        bounce.from = new Vector3(0.96f, 0.96f, 1f);
        bounce.to = Vector3.One;
        bonus.ts = bounce;

        var b = face.transform;
        // Children are placed relative to the strip's centre, so this is its left edge, and left +
        // 20 means 20 units in from there.
        const float left = -w / 2f;
        Sprite(b, "Icon", "star", left + 20, 0, 24, 24, P.Amber, depth: 3);
        Label(b, "Caption", Bilingual("Bonus", "Бонус"), left + 66, 0, 64, 24, 16, P.TextDim, depth: 4);
        bonus.levelTxt = Label(b, "Level", "0", left + 112, 0, 28, 24, 17, P.Text, depth: 4, bold: true, digits: true);
        bonus.levelFill = Bar(b, "Bar", left + 180, 0, 90, 8, P.Amber, depth: 3);
        bonus.levelsToAddText = Label(b, "Gain", "+10%", left + 262, 0, 64, 24, 17, P.Cyan, depth: 4, bold: true, digits: true);

        // The cell price and the video price occupy the same place, and the video one starts
        // hidden. Whoever switches them must hide one when showing the other, or they overlap.
        var cells = Node(b, "PriceCells", w / 2f - 58, 0);
        Sprite(cells.transform, "Icon", "cell", -36, 0, 22, 22, Color.white, depth: 4);
        bonus.costText = Label(cells.transform, "Cost", "", 14, 0, 76, 24, 17, P.Cell, TextAlignment.Left, depth: 5, bold: true, digits: true);
        bonus.priceCells = cells;
        var video = Node(b, "PriceAds", w / 2f - 58, 0, active: false);
        Sprite(video.transform, "Icon", "video", -30, 0, 24, 24, P.Amber, depth: 4);
        Label(video.transform, "Caption", Bilingual("Video", "Видео"), 14, 0, 70, 24, 17, P.Amber, depth: 5, bold: true);
        bonus.priceAds = video;
        return bonus;
    }

    public void VirusPrestigeAndExtras()
    {
        Extras();
        var selector = PriceSelector();
        var prestige = PrestigePopup();
        var virusPopups = Virus();
        // The same set of popups is written out three times: to register them, to make them modal
        // and to hide them. A new popup from this step belongs in all three lines, or in the list
        // Virus returns, which is spread into each.
        popups.popups.AddRange([selector, prestige, .. virusPopups]);
        popups.modal.AddRange([selector, prestige, .. virusPopups]);
        foreach (var p in (GameObject[])[selector, prestige, .. virusPopups]) p.SetActive(false);
    }

    // The extras: three buttons in the left column, above the cell field. ---------------------------------

    private void Extras()
    {
        // Without a HUD object the column goes directly under the canvas, so the extras are still
        // built.
        var hud = Ui.Find("HUD") ?? Ui;
        var column = Node(hud, "Extras");
        // The positions come by index: 0 for the offline maximum, 1 for the offline length and 2
        // for the click bonus. Changing the order on screen means changing these indexes, not the
        // manager's fields.
        var at = Enumerable.Range(0, 3).Select(GameSceneLayout.ExtraCentre).ToArray();
        manager.btnOfflineMax = ExtraButton(column.transform, "OfflineMax", at[0].X, at[0].Y);
        manager.btnOfflineLength = ExtraButton(column.transform, "OfflineLength", at[1].X, at[1].Y);
        manager.btnClickBonus = ExtraButton(column.transform, "ClickBonus", at[2].X, at[2].Y);
    }

    private BioExtra ExtraButton(Transform parent, string name, float x, float y)
    {
        // The cast drops any fraction of the area's width. The half width used for the edges
        // further down is worked out from this whole number, so the contents stay in line with the
        // face.
        int w = (int)GameSceneLayout.ExtrasArea.width, h = GameSceneLayout.ExtraHeight;
        var face = Sprite(parent, name, PanelSprite, x, y, w, h, P.Panel, depth: 1, SpriteType.Sliced);
        var extra = face.gameObject.AddComponent<BioExtra>();
        MakeTouchable(face.gameObject, extra.OnClick);
        var bounce = Idle(face.gameObject.AddComponent<TweenScale>(), 0.14f, TweenMethod.EaseOut);
        bounce.from = new Vector3(0.96f, 0.96f, 1f);
        bounce.to = Vector3.One;
        extra.ts = bounce;

        var b = face.transform;
        float left = -w / 2f;
        extra.icon = Sprite(b, "Icon", "cell", left + 26, 0, 36, 36, P.Cyan, depth: 3);
        extra.myName = Label(b, "Name", "", left + 122, -10, 140, 24, 17, P.Text, TextAlignment.Left, depth: 4, bold: true);
        extra.levelTxt = Label(b, "Level", "0", left + 62, 12, 26, 20, 15, P.Text, depth: 4, bold: true, digits: true);
        extra.levelFill = Bar(b, "Bar", left + 130, 12, 120, 8, P.Amber, depth: 3);
        // The tint sits on the bar's own fill and chooses between two colours. White leaves a
        // sprite's colours unchanged, which lets the full bar appear as it is drawn.
        var tint = extra.levelFill.gameObject.AddComponent<LevelBarTint>();
        tint.fill = extra.levelFill;
        tint.progress = P.Amber;
        tint.full = Color.white; // the full bar's sprite is green itself
        var add = Node(b, "Add", left + 230, 0);
        extra.add = add;
        extra.levelsToAddText = Label(add.transform, "Value", "+1", 0, 0, 56, 24, 17, P.Cyan, depth: 4, bold: true, digits: true);

        // The price block: the cell price with a cell icon, or a video icon while the next level may also
        // be had for a video (the selector then offers both), with a hint under it.
        var price = Node(b, "Price", w / 2f - 52, -4);
        extra.costText = Label(price.transform, "Cost", "", 14, 0, 64, 24, 17, P.Cell, TextAlignment.Left, depth: 5, bold: true, digits: true);
        // Both icons stand in the same spot left of the price. The cell icon is the one visible at
        // first, and showing the video icon means hiding this one.
        extra.iconCells = Sprite(price.transform, "IconCells", "cell", -30, 0, 22, 22, Color.white, depth: 4).gameObject;
        extra.iconAds = Sprite(price.transform, "IconAds", "video", -30, 0, 22, 22, P.Amber, depth: 4).gameObject;
        extra.iconAds.SetActive(false);
        // Large enough to read at the smallest window.
        var choice = Label(b, "OrVideo", Bilingual("or a video", "или видео"), w / 2f - 52, 15, 96, 18, 15, P.Amber, depth: 5);
        choice.gameObject.SetActive(false);
        // In an extra, priceAds is just the hint line under the price, whereas in a bonus strip
        // the field of that name is a whole price block that replaces the cell price.
        extra.priceAds = choice.gameObject;
        return extra;
    }

    /// <summary>Cells or a video for the next level of an extra.</summary>
    private GameObject PriceSelector()
    {
        var root = PopupRoot("PopupPriceSelector", 220, modal: true);
        RoundedPanel(root.transform, "Card", 640, 360, 600, 320, P.Card, depth: 2);
        Label(root.transform, "Heading", Bilingual("Next level", "Следующий уровень"), 640, 232, 520, 28, 20, P.TextDim, depth: 5);
        // One selector serves the three extras, so the parts that differ between them, icon, name
        // and price, are handed to the UI controller, while the heading and the video caption are
        // fixed here.
        ui.priceSelectorIcon = Sprite(root.transform, "Icon", "cell", 640, 290, 64, 64, P.Cyan, depth: 5);
        ui.priceSelectorName = Label(root.transform, "Name", "", 640, 346, 520, 40, 30, P.Text, depth: 5, bold: true);
        // The handlers are named by side, not by meaning: the left button stands for the video and
        // the right one for paying in cells. If the two buttons change places, the handlers have
        // to stay with their captions.
        var video = Button(root.transform, "Video", 500, 430, 240, 64, P.ButtonAmber, 6, ui.PriceSelectorLeft);
        Sprite(video.transform, "Icon", "video", -80, 0, 34, 34, P.Text, depth: 8);
        Label(video.transform, "Caption", Bilingual("Watch a video", "Смотреть видео"), 22, 0, 160, 40, 20, P.Text, depth: 8, bold: true);
        var cells = Button(root.transform, "Cells", 780, 430, 240, 64, P.ButtonStrong, 6, ui.PriceSelectorRight);
        Sprite(cells.transform, "Icon", "cell", -80, 0, 34, 34, Color.white, depth: 8);
        ui.priceSelectorPrice = Label(cells.transform, "Price", "", 22, 0, 160, 40, 24, P.Text, depth: 8, bold: true, digits: true);
        CloseButton(root, 906, 236);
        ui.popupPriceSelector = root;
        return root;
    }

    // Prestige: the HUD's badge opens a popup that says what is given up and what is gained. -------------

    private GameObject PrestigePopup()
    {
        var root = PopupRoot("PopupPrestige", 230, modal: true);
        RoundedPanel(root.transform, "Card", 640, 360, 760, 520, P.Card, depth: 2);
        Sprite(root.transform, "Icon", "star", 640, 146, 60, 60, P.Amber, depth: 4);
        Label(root.transform, "Title", Bilingual("Prestige", "Престиж"), 640, 196, 600, 40, 32, P.Text, depth: 5, bold: true);

        // What the multiplier becomes.
        Label(root.transform, "MultiplierCaption", Bilingual("Income and taps", "Доход и касания"), 640, 238, 600, 26, 19, P.TextDim, depth: 5);
        // This label and the one after the arrow belong to the UI controller, while the texts
        // about what is lost and kept belong to the PrestigeView on the popup's root. Both
        // components write to this popup, each to its own labels.
        ui.prestigePercentCurrent = Label(root.transform, "Current", "100%", 540, 276, 160, 40, 32, P.Text, depth: 5, bold: true, digits: true);
        Sprite(root.transform, "Arrow", "arrow", 640, 276, 34, 34, P.Amber, depth: 5);
        ui.prestigePercentNext = Label(root.transform, "Next", "150%", 740, 276, 160, 40, 32, P.Amber, depth: 5, bold: true, digits: true);

        var view = root.AddComponent<PrestigeView>();
        view.lost = Label(root.transform, "Lost", "", 640, 338, 680, 50, 18, P.Locked, depth: 5, overflow: TextOverflow.Wrap);
        view.kept = Label(root.transform, "Kept", "", 640, 386, 680, 44, 18, P.Unlocked, depth: 5, overflow: TextOverflow.Wrap);
        // The view writes these itself as it shows, so a language change gives them again.
        view.lostFormat = Translated(root, "You give up: every upgrade level and bonus level, {0} cells, running boosts.",
            "Вы теряете: все уровни улучшений и бонусов, {0} клеток, действующие ускорения.", t => view.lostFormat = t);
        view.keptText = Translated(root, "You keep: crystals, the creatures you bought, offline income and time.",
            "Остаются: кристаллы, купленные существа, доход и время офлайн.", t => view.keptText = t);

        Label(root.transform, "ProgressCaption", Bilingual("Progress to prestige", "Готовность к престижу"), 580, 426, 280, 26, 18, P.TextDim, depth: 5,
            align: TextAlignment.Right);
        // Despite the field's name this is no button: it is the label beside the progress caption,
        // showing how near the prestige is.
        ui.prestigePercentButton = Label(root.transform, "Progress", "0%", 780, 426, 110, 30, 24, P.Cell, depth: 5, bold: true, digits: true);

        // The confirm is held, never just clicked: one stray click cannot throw a game away.
        var on = Button(root.transform, "Confirm", 640, 500, 320, 68, P.ButtonAmber, 6);
        // The button gets no click action of its own. The reset hangs on this component's
        // onConfirmed, which needs a hold of 1.2 seconds, with the bar showing how far it has
        // come.
        var hold = on.gameObject.AddComponent<HoldToConfirm>();
        hold.seconds = 1.2f;
        hold.fill = Bar(on.transform, "Hold", 0, 24, 280, 8, P.Boost, depth: 8);
        // The reset is listed ahead of the action that hides the popup, so with the actions run in
        // list order the popup closes on a game that has already been reset.
        hold.onConfirmed.Add(game.PrestigeYes);
        hold.onConfirmed.Add(() => root.SetActive(false));
        Label(on.transform, "Caption", Bilingual("Hold to reset", "Удерживайте для сброса"), 0, -6, 290, 40, 22, P.Text, depth: 8, bold: true);
        ui.prestigeBtnOn = on.gameObject;
        // Has the same place and size as the confirm button, so the UI controller can show one or
        // the other. It is a plain sprite with no hold component, so pressing it starts no
        // prestige.
        var off = Sprite(root.transform, "NotYet", PanelSprite, 640, 500, 320, 68, P.Button.WithAlpha(0.6f), depth: 6, SpriteType.Sliced);
        view.notYet = Label(off.transform, "Caption", "", 0, 0, 300, 56, 18, P.TextDim, depth: 8, overflow: TextOverflow.Wrap);
        view.notYetText = Translated(root, "Complete more of your creatures first", "Сначала завершите больше существ", t => view.notYetText = t);
        view.tableEndText = Translated(root, "The highest prestige is reached", "Достигнут наивысший престиж", t => view.tableEndText = t);
        // Past the table's end each prestige multiplies by the step: the popup says so above the two multipliers.
        view.pastTable = Label(root.transform, "PastTable", "", 640, 310, 680, 24, 17, P.Amber, depth: 5);
        view.pastTable.gameObject.SetActive(false);
        // Both languages keep the {0}, which the view fills with the multiplier; a translation
        // without it would show no number.
        view.pastTableFormat = Translated(root, "Every prestige from here multiplies income and taps by {0}",
            "Каждый престиж отсюда умножает доход и касания на {0}", t => view.pastTableFormat = t);
        ui.prestigeBtnOff = off.gameObject;
        // These are the parts that make sense only while another prestige is possible. They are
        // looked up by object name, so this must come after the labels and the arrow are created,
        // and renaming one of them above without changing it here fails with a null reference.
        // Icon, title and close button are left out and stay visible.
        view.onlyBeforeTheLast = new[] { "MultiplierCaption", "Current", "Arrow", "Next", "Lost", "Kept", "ProgressCaption", "Progress" }
            .Select(n => root.transform.Find(n)!.gameObject).ToArray();
        CloseButton(root, 986, 136);

        // The badge opens it; the multiplier in force shows under the badge's caption.
        var hud = Ui.Find("HUD") ?? Ui;
        // A HUD without this badge is accepted: the popup is still built, but nothing here opens
        // it.
        var badge = hud.Find("PrestigePanel");
        if (badge != null)
        {
            var opener = MakeTouchable(badge.gameObject).gameObject.AddComponent<BioOpenPopup>();
            opener.toOpen = root;
        }
        // Moves the caption up to make room for the multiplier below it and leaves its other
        // coordinates alone. With the top bar at y 40 the caption goes to 27 and the multiplier to
        // 55, 28 units apart.
        if (hud.Find("PrestigeCaption") is { } caption) caption.localPosition = caption.localPosition with { Y = GameSceneLayout.TopBarY - 13 };
        // Past the table the multiplier grows long: the label shrinks to keep it on the badge.
        ui.prestigeUnderBtn = Label(hud, "PrestigeMultiplier", "", 1068, GameSceneLayout.TopBarY + 15, 110, 26, 20, P.Amber, bold: true, digits: true,
            overflow: TextOverflow.Shrink);
        view.game = game;
        view.ui = ui;
        // Placed on the HUD and not on the popup, so hiding the popup does not switch the badge's
        // updates off with it.
        var badgeView = hud.gameObject.AddComponent<PrestigeBadge>();
        badgeView.game = game;
        badgeView.ui = ui;
        return root;
    }

    // The virus: flies across the screen left of the panel; three looks; bursts into a reward popup. -------

    private List<GameObject> Virus()
    {
        var layer = Node(Ui, "VirusLayer");
        // Depth 100 keeps the virus below the tutorial, whose panel is at 120.
        layer.AddComponent<Panel>().depth = 100;
        var area = GameSceneLayout.VirusFlight;
        // Starts hidden at the left edge of the flight area, halfway down. The same rectangle
        // gives the limits for VirusFly below, so the starting point lies within them.
        var virus = Node(layer.transform, "Virus", area.xMin, area.center.Y, active: false);
        var fly = virus.AddComponent<VirusFly>();
        fly.minX = area.xMin;
        fly.maxX = area.xMax;
        fly.minY = area.yMin;
        fly.maxY = area.yMax;
        fly.keepClearOf = Ui;
        // A virus that crosses untapped waits at the end of its flight until it is tapped or the next one comes.
        var tp = Idle(virus.AddComponent<TweenPosition>(), GameSceneLayout.VirusFlightSeconds, TweenMethod.Linear);
        fly.tp = tp;

        // The touch area: larger than the drawing, a fingertip and then some.
        var s = GameSceneLayout.VirusSize;
        // The glow reaches 15 units past the virus on each side. For a size of 60 it is 90 across,
        // which still encloses the largest of the three looks, 74 across.
        AddSprite(virus, "glow", s + 30, s + 30, P.Virus.WithAlpha(0.3f), depth: 1);
        MakeTouchable(virus, ControlSounds.Click, game.TapVirus);
        // One full turn every 6 seconds. 0 and 360 degrees are the same orientation, so the loop
        // restarts without a visible jump. The tween is on the parent, which makes the glow and
        // the looks turn together.
        var spin = virus.AddComponent<TweenRotation>();
        spin.from = Vector3.Zero;
        spin.to = new Vector3(0, 0, 360);
        spin.duration = 6f;
        spin.style = TweenStyle.Loop;

        Color[] looks = [P.Virus, P.VirusAngry, P.Refusal];
        // models[i] is the sprite coloured looks[i], and the game manager receives the array in
        // that order. Adding a colour to looks is enough to add a look.
        var models = new GameObject?[looks.Length];
        for (int i = 0; i < looks.Length; i++)
        {
            // Each look is 12% of the base size larger than the one before, cut to whole units. A
            // base of 60 gives 60, 67 (from 67.2) and 74 (from 74.4).
            float size = s * (1f + 0.12f * i);
            var look = Sprite(virus.transform, "Look" + N(i), "virus", 0, 0, (int)size, (int)size, looks[i], depth: 2);
            // Look 0 is the one showing at the start, and the others wait hidden in the same
            // place.
            look.gameObject.SetActive(i == 0);
            models[i] = look.gameObject;
        }
        game.virusModels = models;
        game.virusFly = fly;

        // Has an object of its own outside the virus, so hiding the virus leaves the offers
        // working while a reward popup is open. It must exist before the popups, whose video
        // buttons are bound to its methods.
        var offers = new GameObject(world, "VirusOffers").AddComponent<VirusAds>();
        game.virusAds = offers;
        var list = new List<GameObject>
        {
            VirusPopup("PopupVirusX2", "lightning", Bilingual("Income x2 for 10 minutes", "Доход x2 на 10 минут"),
                Bilingual("The virus burst into a speed boost.", "Вирус лопнул — ускорение дохода."), offers.AdsX2, null),
            VirusPopup("PopupVirusTimeTravel", "clock", Bilingual("20 minutes of income now", "20 минут дохода сразу"),
                Bilingual("The virus burst into a jump in time.", "Вирус лопнул — прыжок во времени."), offers.AdsTimeTravel, null),
            VirusPopup("PopupVirusCells", "cell", Bilingual("A pile of cells", "Гора клеток"),
                Bilingual("The virus burst into cells:", "Вирус лопнул и оставил клетки:"), offers.AdsExtraCells, offers),
        };
        // The lucky spins go to the wheel on the bonus panel, which only a content with bonus.json has.
        if (content.Bonus != null)
            list.Add(VirusPopup("PopupVirusSpins", "star", Bilingual("3 lucky spins", "3 вращения колеса"),
                Bilingual("The virus burst into free spins of the wheel.", "Вирус лопнул — бесплатные вращения колеса."), offers.AdsLuckySpins, null));
        // Three popups, or four when the content has a bonus part. The optional one is added last,
        // so the others keep indexes 0 to 2 either way. The same list is returned so that the
        // caller can register and hide exactly the popups the game manager knows.
        game.virusPopups = list.ToArray<GameObject?>();
        return list;
    }

    /// <summary>
    /// Builds one reward popup: the video button runs the offer passed in, and the other button
    /// declines. The popup is returned without being registered, which the caller does for the
    /// whole set.
    /// </summary>
    private GameObject VirusPopup(string name, string icon, string title, string text, Action offer, VirusAds? cellsLabelOwner)
    {
        var root = PopupRoot(name, 240, modal: true);
        RoundedPanel(root.transform, "Card", 640, 360, 620, 360, P.Card, depth: 2);
        Sprite(root.transform, "Virus", "virus", 560, 236, 64, 64, P.Virus, depth: 4);
        Sprite(root.transform, "Icon", icon, 720, 236, 64, 64, P.Amber, depth: 4);
        Label(root.transform, "Title", title, 640, 300, 560, 40, 30, P.Text, depth: 5, bold: true);
        Label(root.transform, "Text", text, 640, 344, 540, 30, 20, P.TextDim, depth: 5, overflow: TextOverflow.Wrap);
        // Just the popup for a pile of cells passes an owner. Its amount is not known while the
        // scene is built, so the empty label is handed to the owner to fill in; with null the
        // popup has no amount line.
        if (cellsLabelOwner != null)
            cellsLabelOwner.cellsToGiveTxt = Label(root.transform, "Amount", "", 640, 384, 400, 40, 34, P.Cell, depth: 5, bold: true, digits: true);
        var video = Button(root.transform, "Video", 540, 460, 260, 64, P.ButtonAmber, 6, offer);
        Sprite(video.transform, "Icon", "video", -90, 0, 34, 34, P.Text, depth: 8);
        Label(video.transform, "Caption", Bilingual("Watch a video", "Смотреть видео"), 20, 0, 180, 40, 21, P.Text, depth: 8, bold: true);
        CloseButton(root, 800, 460, Bilingual("No, thanks", "Нет, спасибо"), 200);
        return root;
    }
}
