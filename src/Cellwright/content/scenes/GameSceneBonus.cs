/*
 * Builds the bonus panel, the crystal shop and the currency dialogs, and wires them to the
 * components that run them. Bonus is the entry: Currencies sets up the two owners of money,
 * ShopPopup and Dialogs build the windows, BonusPanel fills the panel through Balances, Wheel,
 * TimedRewards and Skins, and HudButtons adds the ways in. The steps share state through fields:
 * videos runs the gene side, sporeDialogs the spore side, and spinsLabel passes from the balances
 * to the wheel. The order therefore matters, since later steps hand out methods and objects that
 * earlier ones made. Nearly all the work is wiring; prices, rewards and timings come from the
 * content's bonus section.
 */
using System.Numerics;
using Cellwright.Monetisation.Ads;
using Cellwright.Monetisation.Currency;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Retention;
using Cellwright.UI;
using static Cellwright.Content.Scenes.Widgets;
using L = Cellwright.Content.Scenes.BonusLayout;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

// The bonus panel: the lucky-spin wheel with its spin control, the timed free rewards, the cell looks
// behind their locks, the balances of crystals and the two in-house currencies; the crystal shop with
// its after-boost notice; the reward and lock dialogs of both currencies.
//   Canvas/HUD/Bonus, Canvas/HUD/CrystalPanel         the HUD's ways to the panel and to the shop
//   Canvas/BonusPanel                                 .../Close, .../Balances/{Crystals,Genes,Spores,Spins}
//   Canvas/BonusPanel/Wheel (Roulette, TweenRotation)/Prize{n}    .../Spin (.../Free, .../Video, .../Crystals), .../SpinTimer
//   Canvas/BonusPanel/Timed{k}, .../GenesVideo, .../OpenShop, .../Skin{j}
//   Canvas/PopupShop/Scroll/List/Row{r}/Item{s}/Buy, Canvas/PopupAfterX2
//   Canvas/Dialog{VideoReward,FreeReward,SimpleLock,ShopLock,NoGenes,SporesReward,SporesBuy,NoSpores}
internal sealed partial class GameSceneSteps
{
    private static readonly Color Genes = Color.FromHex("#6FE3FF");
    private static readonly Color Spores = Color.FromHex("#D9A2FF");
    /// <summary>
    /// Wedge i takes colour i % 4, so the colours repeat from the fifth prize on. Neighbours differ
    /// except where the circle closes on a count such as 5 or 9: with 9 prizes, wedge 8 takes
    /// colour 0 and lies beside wedge 0.
    /// </summary>
    private static readonly Color[] WedgeColors = [Color.FromHex("#13606A"), Color.FromHex("#1B7C5E"), Color.FromHex("#0F4B5C"), Color.FromHex("#246E46")];

    /// <summary>
    /// Set at the start of Bonus and left null when the content has no bonus section. Every step
    /// below that touches it must run after that assignment.
    /// </summary>
    private RewardedVideoController videos = null!;
    private CustomCurrencyData spores = null!;
    /// <summary>
    /// Created by Currencies. Dialogs passes methods such as sporeDialogs.RewardDialogYes to its
    /// buttons, and a method taken from a null object throws, so Currencies must come first.
    /// </summary>
    private CustomCurrencyController sporeDialogs = null!;

    /// <summary>
    /// Needs a scene that already has its HUD with a CrystalPanel, the Services node, the canvas,
    /// the popup stack, the cell field and a RewardedVideoController. Each is used without a
    /// fallback, so running this step too early ends in a null reference.
    /// </summary>
    public void Bonus()
    {
        var bonus = content.Bonus;
        if (bonus == null)
        {
            world.Log.Info("Content has no bonus.json: the game runs without its bonus panel and shop");
            return;
        }
        // Looks among inactive objects too, so the controller is found even if its object is
        // switched off at this point.
        videos = world.FindObjectOfType<RewardedVideoController>(includeInactive: true)!;
        // Currencies comes before Dialogs, which fills fields of both controllers. The shop is
        // built before the panel and the HUD buttons, because both take it as the window to open.
        Currencies(bonus);
        var shop = ShopPopup(bonus);
        var afterX2 = Notice("PopupAfterX2", 330, "lightning", Bilingual("Income doubled!", "Доход удвоен!"),
            Bilingual("Every cell of income counts twice while the boost runs.", "Пока действует ускорение, доход идёт вдвое."));
        ui.popupAfterX2 = afterX2;
        var dialogs = Dialogs(bonus);
        var panel = BonusPanel(bonus, shop);
        HudButtons(panel, shop);

        popups.bonusPanel = panel;
        // Each number repeats the depth the window was given in PopupRoot (180, 210, 230), so a
        // change there has to be made here as well, or the stack's order no longer matches what is
        // drawn on top.
        foreach (var (p, layer) in new[] { (panel, 180), (shop, 210) }.Concat(dialogs.Select(d => (d, 230))).Append((afterX2, 330)))
            InsertPopup(p, layer);
        // The dialogs and the notice are switched off only after every window has been built and
        // entered in the stack.
        foreach (var d in dialogs) d.SetActive(false);
        shop.SetActive(false);
        afterX2.SetActive(false);

        // The panel is built open so its wheel and timers start with the scene, then hidden.
        var hider = Node(Ui, "BonusPanelHider").AddComponent<HideWhenStarted>();
        hider.target = panel;
    }

    /// <summary>Puts a popup into the stack below the first one drawn above it.</summary>
    private void InsertPopup(GameObject popup, int layer)
    {
        // Relies on the list being sorted by rising depth. With depths 100, 180 and 230, layer 180
        // gives index 2, after its equal, because the comparison is strict; the dialogs, which
        // share layer 230, therefore keep their order. FindIndex gives -1 when nothing lies
        // higher, and the popup then goes last. A popup without a Panel counts as depth 0.
        int at = popups.popups.FindIndex(p => (p.GetComponent<Panel>()?.depth ?? 0) > layer);
        popups.popups.Insert(at < 0 ? popups.popups.Count : at, popup);
        popups.modal.Add(popup);
    }

    // The two in-house currencies and their owners. ------------------------------------------------------

    private void Currencies(BonusContent bonus)
    {
        // Genes are kept by the video controller itself, so their start balance and reward sizes
        // are written straight into it. Spores have a data component of their own further down.
        var sc = bonus.ShopCurrency;
        videos.useCustomCurrency = true;
        videos.currency = sc.StartBalance;
        videos.videoRewardAmount = sc.VideoRewardAmount;
        videos.freeRewardAmount = sc.FreeRewardAmount;
        videos.nomoneyRewardAmount = sc.NomoneyRewardAmount;
        videos.dontUseMultipliers = true;
        videos.successSound = GameSceneSounds.Clip("fanfare", hostClips);
        videos.denySound = GameSceneSounds.Clip("error", hostClips);
        videos.addRewardSound = GameSceneSounds.Clip("sparkle", hostClips);

        // The one-shot player of the wheel's sounds knows every synthesised effect by name.
        var player = Node(world.Find("Services")!.transform, "SoundPlayer").AddComponent<SoundPlayer>();
        player.sounds = Platform.Audio.Synth.EffectNames.Select(n => GameSceneSounds.Clip(n, hostClips)).ToList();

        // The spore data lives on its own node under Services, while the controller of its dialogs
        // is added to the canvas.
        var store = Node(world.Find("Services")!.transform, "CustomCurrency");
        spores = store.AddComponent<CustomCurrencyData>();
        spores.useStartValue = true;
        spores.startValue = bonus.CustomCurrency.StartValue;
        spores.videoRewardAmount = bonus.CustomCurrency.VideoRewardAmount;
        spores.getCCSound = GameSceneSounds.Clip("chime", hostClips);
        sporeDialogs = canvas.AddComponent<CustomCurrencyController>();
    }

    // The HUD's buttons. ----------------------------------------------------------------------------------

    private void HudButtons(GameObject panel, GameObject shop)
    {
        var hud = ui.guiMain!.transform;
        var open = TextButton(hud, "Bonus", "", L.BonusButton.X, L.BonusButton.Y, L.HudButtonWidth, L.HudButtonHeight, P.ButtonStrong, 0, 18);
        // Of what this call sets, only the text and the font size last. The width and position it
        // gives are replaced a few lines below, where this narrower button gets its own measures.
        SetCaption(open, Bilingual("Bonus", "Бонусы"), 17);
        // A small star, so the caption keeps most of the narrow button.
        var caption = open.transform.Find("Caption")!.gameObject.GetComponent<Label>()!;
        // Measured from the button's centre. The star covers -half + 6 to -half + 20, and the
        // caption takes what remains between the two margins. The margins cancel out in the
        // caption's centre, which is always x = 10, and its width is the button's width minus 20
        // minus twice the margin.
        const float half = L.HudButtonWidth / 2f, starX = -half + 13, starHalf = 7;
        float captionLeft = starX + starHalf + L.CaptionMargin, captionRight = half - L.CaptionMargin;
        caption.width = (int)(captionRight - captionLeft);
        caption.transform.localPosition = new Vector3((captionLeft + captionRight) / 2f, 0, 0);
        Sprite(open.transform, "Icon", "star", starX, 0, 2 * (int)starHalf, 2 * (int)starHalf, P.Amber, depth: 2);
        // The same component opens and closes the panel: active = true here, active = false on the
        // panel's own × button.
        var opener = open.gameObject.AddComponent<OpenBonusPanel>();
        opener.bonusPanel = panel;
        opener.active = true;
        open.onClick.Add(ControlSounds.Click);

        // The crystal counter is the way to the crystal shop, with a small plus to say so.
        var counter = hud.Find("CrystalPanel")!.gameObject;
        // The counter is an existing HUD object, not a button, so it is made touchable instead of
        // being built again. The handler keeps a reference to the shop, which therefore has to
        // exist already.
        MakeTouchable(counter, ControlSounds.Click, () => shop.SetActive(true));
        Sprite(counter.transform, "Plus", "plus", 68, -20, 20, 20, P.Amber, depth: 3);
    }

    /// <summary>
    /// Makes room for an icon on the left of a button made by TextButton. The button must have a
    /// Caption child, which holds even for those created with empty text. The width is reduced
    /// relative to its current value, so a second call on the same button would take off another
    /// 26, while the position is simply set to 12.
    /// </summary>
    private static void SetCaption(Button b, string text, int size)
    {
        var caption = b.transform.Find("Caption")!.gameObject.GetComponent<Label>()!;
        caption.text = text;
        caption.fontSize = size;
        caption.width -= 26;
        caption.transform.localPosition = new Vector3(12, 0, 0);
    }

    // The panel. --------------------------------------------------------------------------------------------

    private GameObject BonusPanel(BonusContent bonus, GameObject shop)
    {
        // Balances has to run before Wheel, because it creates the spins label that the wheel's
        // manager is given. The other sections depend only on the root and the content.
        var root = PopupRoot("BonusPanel", 180, modal: true);
        RoundedPanel(root.transform, "Card", L.PanelCentre.X, L.PanelCentre.Y, L.PanelWidth, L.PanelHeight, P.Card, depth: 2);
        Label(root.transform, "Title", Bilingual("Bonus", "Бонусы"), 150, 86, 200, 44, 32, P.Text, TextAlignment.Left, depth: 5, bold: true);
        var close = TextButton(root.transform, "Close", "×", L.PanelClose.X, L.PanelClose.Y, 56, 56, P.Button, 6, 30, ControlSounds.Click);
        // The component sits on the button and points back at the root, so the panel is closed
        // through the same route that opens it.
        var closer = close.gameObject.AddComponent<OpenBonusPanel>();
        closer.bonusPanel = root;
        closer.active = false;

        Balances(root.transform, bonus);
        Wheel(root.transform, bonus.Roulette);
        TimedRewards(root.transform, bonus);
        Skins(root.transform, bonus);

        var genes = VideoButton(root.transform, "GenesVideo", L.GenesVideo.X, L.GenesVideo.Y, L.TimedRewardWidth,
            Bilingual("+100 genes for a video", "+100 генов за видео"), () => { });
        // The offer itself answers the click.
        genes.gameObject.AddComponent<AdsAddCrystalls>();
        Checker(root, "GenesWaiting", L.GenesVideo.X, L.GenesVideo.Y, genes.gameObject);
        var openShop = TextButton(root.transform, "OpenShop", "", L.OpenShop.X, L.OpenShop.Y, L.TimedRewardWidth, 60, P.ButtonAmber, 6, 22);
        SetCaption(openShop, Bilingual("Crystal shop", "Магазин кристаллов"), 22);
        Sprite(openShop.transform, "Icon", "crystal", -L.TimedRewardWidth / 2f + 32, 0, 34, 34, Color.white, depth: 8);
        openShop.gameObject.AddComponent<BioOpenPopup>().toOpen = shop;
        return root;
    }

    /// <summary>
    /// Each of the four numbers is kept current in a different way: crystals copy the HUD's label,
    /// genes are written by the video controller, spores by a label updater on the label itself,
    /// and spins by the wheel's manager. The chips are 160 wide and stand 180 apart, which leaves
    /// gaps of 20.
    /// </summary>
    private void Balances(Transform panel, BonusContent bonus)
    {
        var row = Node(panel, "Balances");
        Chip(row.transform, "Crystals", 470, "crystal", Color.white, P.Amber, out var crystals);
        Chip(row.transform, "Genes", 650, "dna", Genes, Genes, out var genes);
        Chip(row.transform, "Spores", 830, "spore", Spores, Spores, out var sporesLabel);
        Chip(row.transform, "Spins", 1010, "star", P.Amber, P.Text, out spinsLabel);
        // The crystal count follows the HUD's own label.
        if (ui.premiumText is { } premium) Bind.Text(crystals, premium);
        videos.currencyLabels = [genes];
        var updater = sporesLabel.gameObject.AddComponent<CustomCurrencyLabelUpdater>();
        updater.currencyLabel = sporesLabel;
        // Ends at a scale of exactly one, so the label returns to its normal size after each
        // bounce from 1.3.
        var bounce = Idle(sporesLabel.gameObject.AddComponent<TweenScale>(), 0.25f, TweenMethod.EaseOut);
        bounce.from = new Vector3(1.3f, 1.3f, 1f);
        bounce.to = Vector3.One;
        updater.scaleTween = bounce;
        _ = bonus;
    }

    /// <summary>
    /// Made by Balances and handed to the RouletteManager in Wheel, which is what fills it.
    /// </summary>
    private Label spinsLabel = null!;

    private static void Chip(Transform parent, string name, float x, string icon, Color iconColor, Color textColor, out Label label)
    {
        const float y = 86;
        RoundedPanel(parent, name + "Panel", x, y, 160, 52, P.Panel, depth: 3);
        Sprite(parent, name + "Icon", icon, x - 54, y, 34, 34, iconColor, depth: 5);
        label = Label(parent, name, "0", x + 16, y, 100, 36, 26, textColor, TextAlignment.Left, depth: 6, bold: true, digits: true);
        // Replaces the position given on creation with x + 20. For the chip at 470 the panel
        // covers 390 to 550, the icon 399 to 433 and the label 440 to 540, so the number clears
        // the icon and stays inside the panel.
        label.transform.localPosition = new Vector3(x - 30 + 50, y, 0);
        label.pivot = new Vector2(0.5f, 0.5f);
    }

    // The wheel and its spin control. --------------------------------------------------------------------

    private void Wheel(Transform panel, RouletteContent r)
    {
        var c = L.WheelCentre;
        const float radius = L.WheelRadius;
        // Sets the angle of every wedge, 360 / n. With an empty prize list the loops add nothing,
        // and the wheel is a bare rim with its hub.
        int n = r.Prizes.Count;
        Label(panel, "WheelTitle", Bilingual("Lucky spin", "Колесо удачи"), c.X, 156, 300, 30, 24, P.Text, depth: 5, bold: true);
        Sprite(panel, "WheelGlow", "glow", c.X, c.Y, (int)(radius * 2.5f), (int)(radius * 2.5f), P.Cyan.WithAlpha(0.25f), depth: 3);
        Sprite(panel, "WheelRim", "circle", c.X, c.Y, (int)(radius * 2 + 16), (int)(radius * 2 + 16), P.PanelEdge, depth: 4);

        var wheel = Node(panel, "Wheel", c.X, c.Y);
        var roulette = wheel.AddComponent<Roulette>();
        var spin = Idle(wheel.AddComponent<TweenRotation>(), r.SpinSeconds);
        // A quick start and a long, slowing end.
        spin.animationCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.6f), new Keyframe(1f, 1f, 0f, 0f));
        // The crystal price comes from the spin control's constant, not from the content, so the
        // price shown and the control share one source.
        roulette.crystalPrice = CustomTimeBasedItem.CrystalSpinPrice;
        roulette.rollSound = GameSceneSounds.Clip("whoosh", hostClips);
        roulette.getRewardSound = GameSceneSounds.Clip("fanfare", hostClips);

        // The painted wedges turn with the wheel; the prize segments are made from the template at start.
        float half = r.UseHalfOffset ? 180f / n : 0f;
        // Each wedge is turned by -(a + 180 / n), where a is the angle of its prize. With 8 prizes
        // and no half offset, a runs 0, 45, 90 and the turns are -22.5, -67.5, -112.5. With the
        // half offset, a starts at 22.5 and the turns are -45, -90, -135. The extra half step puts
        // an edge of the wedge, not its middle, half a wedge away from the prize.
        for (int i = 0; i < n; i++)
        {
            var wedge = Sprite(wheel.transform, "Wedge" + N(i), "circle", 0, 0, (int)(radius * 2), (int)(radius * 2), WedgeColors[i % WedgeColors.Length], depth: 5, SpriteType.Filled);
            wedge.fillDirection = FillDirection.Radial360;
            // Every wedge is a whole circle of which only a 1 / n share is filled: with 8 prizes,
            // 0.125 of it, or 45 degrees. That is why they all sit at the centre and differ only
            // by colour and rotation.
            wedge.fillAmount = 1f / n;
            float a = 360f * i / n + half;
            wedge.transform.localRotation = Transform.FromEuler(new Vector3(0, 0, -a - 180f / n));
            var divider = Sprite(wheel.transform, "Divider" + N(i), "white", 0, 0, 2, (int)radius, P.Text.WithAlpha(0.35f), depth: 6);
            // The pivot is at one end of the line, so it turns about the hub like a clock hand.
            // Its rotation equals the wedge's, which puts it on the edge between two wedges.
            divider.pivot = new Vector2(0.5f, 1f);
            divider.transform.localRotation = Transform.FromEuler(new Vector3(0, 0, -a - 180f / n));
        }
        // Inactive, so the template is not drawn as a prize itself. The portrait lies at 0.7 of
        // the radius and the number at 0.44, which keeps the number nearer the hub.
        var template = Node(wheel.transform, "SegmentTemplate", active: false);
        var prize = template.AddComponent<RoulettePrize>();
        prize.portrait = Sprite(template.transform, "Portrait", "crystal", 0, -radius * 0.7f, 46, 46, Color.white, depth: 8);
        prize.text = Label(template.transform, "Text", "0", 0, -radius * 0.44f, 70, 26, 20, P.Text, depth: 9, bold: true, digits: true);
        prize.text.effect = LabelEffect.Outline;
        prize.text.effectColor = new Color(0f, 0.08f, 0.1f, 0.9f);
        // The hub, its star and the pointer are children of the panel, not of the wheel, so they
        // stay still while it turns. Their depths of 12 to 14 lie above the wheel's own parts,
        // which end at 9.
        Sprite(panel, "Hub", "circle", c.X, c.Y, 54, 54, P.PanelLight, depth: 12);
        Sprite(panel, "HubStar", "star", c.X, c.Y, 30, 30, P.Amber, depth: 13);
        var pointer = Sprite(panel, "Pointer", "arrow", c.X, c.Y - radius - 4, 44, 44, P.Amber, depth: 14);
        pointer.transform.localRotation = Transform.FromEuler(new Vector3(0, 0, 90));

        var manager = wheel.AddComponent<RouletteManager>();
        manager.segmentTemplate = template;
        manager.roulette = roulette;
        manager.useHalfOffset = r.UseHalfOffset;
        manager.useRandomValues = r.UseRandomValues;
        // Prizes keep the content's order, the same order in which the wedges were painted. The
        // random range takes the first and last listed values, with 10 and 200 standing in for
        // missing ones: an empty list gives 10 to 200, [50] gives 50 to 200, and [5, 20, 80] gives
        // 5 to 80.
        manager.items = r.Prizes.Select(p => new RouletteManager.RouletteItem
        {
            type = p.Type,
            chance = p.Chance,
            sprite = p.Sprite,
            sound = p.Sound != null ? GameSceneSounds.Clip(p.Sound, hostClips) : null,
            quantity = p.Quantity,
            randomMultiplier = p.RandomMultiplier,
            randomValues = new RouletteManager.Vector2Range(p.RandomValues.Count > 0 ? p.RandomValues[0] : 10f, p.RandomValues.Count > 1 ? p.RandomValues[^1] : 200f),
        }).ToArray();
        manager.coinsLeftSmall = spinsLabel;
        game.rouletteManager = manager;

        // The spin control: one button whose caption shows the offer of the moment.
        var s = L.SpinButton;
        // Created without a click action, because the control that answers the click is a
        // component on this very button and is added afterwards.
        var button = Button(panel, "Spin", s.X, s.Y, L.SpinButtonWidth, L.SpinButtonHeight, P.ButtonStrong, 6, ControlSounds.Click);
        var control = button.gameObject.AddComponent<CustomTimeBasedItem>();
        control.itemIndex = r.ItemIndex;
        control.timeBetweenOperations = r.FreeCoinSeconds;
        control.maxVideo = r.MaxVideo;
        control.rouletteScript = roulette;
        button.onClick.Add(control.OnClick);
        roulette.theButton = button.GetComponent<Collider>();
        manager.rouletteBtn = control;

        // The three offers are sibling nodes laid over one another on the same button, and each is
        // handed to the control so that it can switch them one by one.
        control.freeButton = Node(button.transform, "Free");
        Label(control.freeButton.transform, "Caption", Bilingual("Spin for free", "Крутить бесплатно"), 0, 0, L.SpinButtonWidth - 20, 40, 24, P.Text, depth: 9, bold: true);
        control.videoButton = Node(button.transform, "Video");
        Sprite(control.videoButton.transform, "Icon", "video", -L.SpinButtonWidth / 2f + 34, 0, 34, 34, P.Text, depth: 9);
        Label(control.videoButton.transform, "Caption", Bilingual("Spin for a video", "Крутить за видео"), 20, 0, L.SpinButtonWidth - 80, 40, 22, P.Text, depth: 9, bold: true);
        control.crystalsButton = Node(button.transform, "Crystals");
        Label(control.crystalsButton.transform, "Caption", Bilingual("Spin for", "Крутить за"), -30, 0, 170, 40, 22, P.Text, TextAlignment.Right, depth: 9, bold: true);
        Sprite(control.crystalsButton.transform, "Icon", "crystal", 78, 0, 30, 30, Color.white, depth: 9);
        // Given to the roulette and not to the control, since the roulette is the one that holds
        // crystalPrice.
        roulette.crystalsPriceLabel = Label(control.crystalsButton.transform, "Price", "", 112, 0, 40, 40, 24, P.Amber, TextAlignment.Left, depth: 9, bold: true, digits: true);

        var timer = Node(panel, "SpinTimer", L.SpinTimer.X, L.SpinTimer.Y);
        // The caption ends where the countdown begins, so the two never run into each other.
        var timerCaption = Label(timer.transform, "Caption", Bilingual("Free spin in", "Бесплатно через"), -63, 0, 190, 28, 18, P.TextDim, TextAlignment.Right, depth: 5);
        control.timerLabel = Label(timer.transform, "Time", "", 40, 0, 110, 28, 20, P.Text, TextAlignment.Left, depth: 5, digits: true);
        control.timerLabel.pivot = new Vector2(0f, 0.5f);
        // The caption shows and hides with the countdown.
        Bind.ShownWith(timer, timerCaption.gameObject, control.timerLabel.gameObject);

        // Start-up coins of a fresh save: the purse begins with them.
        if (r.StartCoins > 0 && !world.Prefs.HasKey(control.CoinsKey)) world.Prefs.SetInt(control.CoinsKey, r.StartCoins);
    }

    // The timed free rewards. -----------------------------------------------------------------------------

    private void TimedRewards(Transform panel, BonusContent bonus)
    {
        // Centred over the first tile, so the heading follows the column if the layout moves it.
        Label(panel, "TimedTitle", Bilingual("Free rewards", "Бесплатные награды"), L.TimedReward(0).X, 156, 320, 30, 24, P.Text, depth: 5, bold: true);
        for (int k = 0; k < bonus.TimedRewards.Count; k++)
        {
            var t = bonus.TimedRewards[k];
            var at = L.TimedReward(k);
            var tile = Button(panel, "Timed" + N(k), at.X, at.Y, L.TimedRewardWidth, L.TimedRewardHeight, P.Button, 6);
            bool custom = t.Currency == RewardCurrency.Custom;
            // The spore version is also a TimeBasedItem, so everything below sets up both kinds
            // alike. The variable is declared inside the loop, which gives each tile's translation
            // callbacks their own item and not the last one made.
            TimeBasedItem item = custom ? tile.gameObject.AddComponent<CustomCurrencyTBI>() : tile.gameObject.AddComponent<TimeBasedItem>();
            item.itemIndex = t.ItemIndex;
            item.timeBetweenOperations = t.Seconds;
            item.rewardType = t.Reward;
            // Translated returns the text for now and calls back with a new one later. The
            // callback stores the text and then calls UpdateEffect, as a new string in the field
            // does not redraw the label by itself.
            item.availableVideoText = Translated(tile.gameObject, "GET!", "ВЗЯТЬ!", text => { item.availableVideoText = text; item.UpdateEffect(); });
            item.freeText = Translated(tile.gameObject, "FREE!", "БЕСПЛАТНО!", text => { item.freeText = text; item.UpdateEffect(); });
            // Never taken: ready on the first visit.
            item.available = true;
            tile.gameObject.AddComponent<TimedRewardTile>().item = item;

            const float w = L.TimedRewardWidth;
            // Covers the whole tile and is handed over as the effect of an available reward, so
            // the item decides when it shows.
            var glow = Sprite(tile.transform, "Ready", PanelSprite, 0, 0, (int)w, L.TimedRewardHeight, (custom ? Spores : Genes).WithAlpha(0.35f), depth: 7, SpriteType.Sliced);
            item.availableEffect = glow.gameObject;
            Sprite(tile.transform, "Icon", custom ? "spore" : "dna", -w / 2f + 36, -4, 44, 44, custom ? Spores : Genes, depth: 8);
            // Only rewards that are not free carry the small video mark, so the player can tell
            // the two kinds apart before clicking.
            if (t.Reward != TypeOfReward.Free) Sprite(tile.transform, "Video", "video", -w / 2f + 56, 18, 22, 22, P.Amber, depth: 9);
            Label(tile.transform, "Name", Bilingual(t.Name), -w / 2f + 70, -12, 150, 28, 19, P.Text, TextAlignment.Left, depth: 9, bold: true).pivot = new Vector2(0f, 0.5f);
            // Pinned by its right edge, 14 inside the tile, so a longer time grows to the left,
            // towards the name.
            item.timerLabel = Label(tile.transform, "Timer", "", w / 2f - 14, -12, 110, 28, 20, P.Cell, TextAlignment.Right, depth: 9, bold: true, digits: true);
            item.timerLabel.pivot = new Vector2(1f, 0.5f);
            item.timeIndicator = Bar(tile.transform, "Bar", 24, 20, (int)w - 110, 10, custom ? Spores : Genes, depth: 9);
        }
    }

    // The cell looks behind their locks. -------------------------------------------------------------------

    /// <summary>How much the shade over a locked look covers it: dimmed, still in its colour and legible.</summary>
    internal const float LockedLookShade = 0.5f;

    private void Skins(Transform panel, BonusContent bonus)
    {
        Label(panel, "SkinsTitle", Bilingual("Cell looks", "Облик клетки"), (L.Skin(0).X + L.Skin(1).X) / 2f, 156, 300, 30, 24, P.Text, depth: 5, bold: true);
        // Added to the panel itself, and needs the cell field to exist, since the chosen look is
        // applied to that sprite.
        var looks = panel.gameObject.AddComponent<CellSkins>();
        looks.cellField = cellFieldTap.GetComponent<Sprite>();
        // One more than the content lists, because look 0 is the built-in classic one. Look j
        // therefore reads bonus.Skins[j - 1]: three skins in the content make four tiles, and tile
        // 3 shows Skins[2].
        int count = bonus.Skins.Count + 1;
        var colors = new Color[count];
        var sprites = new string[count];
        var locks = new LockItem?[count];
        var marks = new GameObject?[count];
        colors[0] = Color.white;
        // The name given here is copied into each lock's categoryName below, so the lock and its
        // category always agree.
        var category = new ListOfList { name = "CellSkins" };

        for (int j = 0; j < count; j++)
        {
            var at = L.Skin(j);
            var tile = Button(panel, "Skin" + N(j), at.X, at.Y, L.SkinWidth, L.SkinHeight, P.Button, 6);
            var pick = tile.gameObject.AddComponent<SkinTile>();
            pick.skins = looks;
            pick.skin = j;
            var skin = j == 0 ? null : bonus.Skins[j - 1];
            if (skin != null) colors[j] = ToColor(skin.Color);
            // Coloured looks use the sprite meant for tinting and take their colour from the
            // content. The classic look uses the ordinary cell sprite with white, which leaves its
            // colours unchanged.
            sprites[j] = skin != null ? CellTintSprite : "cell";
            Sprite(tile.transform, "Cell", sprites[j], 0, -22, 84, 84, colors[j], depth: 8);
            // Over the lock's shade: a locked look still reads by name.
            Label(tile.transform, "Name", skin != null ? Bilingual(skin.Name) : Bilingual("Classic", "Обычный"), 0, 48, L.SkinWidth - 12, 26, 18, P.Text, depth: 11, bold: true);
            var chosen = Sprite(tile.transform, "Chosen", "tick", L.SkinWidth / 2f - 20, -L.SkinHeight / 2f + 20, 26, 26, P.Cell, depth: 12);
            marks[j] = chosen.gameObject;
            // The classic look is never locked. Its entry in locks stays null, so whoever reads
            // that array has to allow for null at index 0.
            if (skin == null) continue;

            bool custom = skin.Currency == RewardCurrency.Custom;
            // As with the timed rewards, the currency picks the class, and the settings below
            // apply to both because the spore lock is a LockItem too.
            LockItem item = custom ? tile.gameObject.AddComponent<CustomCurrencyLI>() : tile.gameObject.AddComponent<LockItem>();
            item.typeLock = skin.Lock;
            item.lockOnStart = true;
            item.useGlobalLock = false;
            item.price = skin.Price;
            // Price and video count are both set, and both displays are built, whatever kind of
            // lock the skin has. The lock gets everything, and nothing here chooses between them.
            item.startCountAds = skin.Videos;
            item.categoryName = category.name;
            item.iconType_Simple = "video";
            item.iconType_Lock = "lock";

            // The cover over a locked look; a custom lock's currency icon sits where that lock expects it.
            var cover = Node(tile.transform, custom ? "cc_LockUI" : "LockUI");
            // Dims the look, not hides it: its colour still shows through.
            Sprite(cover.transform, "Shade", PanelSprite, 0, 0, L.SkinWidth, L.SkinHeight, P.LockerShade.WithAlpha(LockedLookShade), depth: 10, SpriteType.Sliced);
            item.iconTypeLock = Sprite(cover.transform, "Type", "lock", 0, -30, 44, 44, P.Text, depth: 11);
            var videosHolder = Node(cover.transform, "Videos", 0, 26);
            Sprite(videosHolder.transform, "Icon", "video", -22, 0, 28, 28, P.Amber, depth: 11);
            item.currentCountAdsLabelUI = Label(videosHolder.transform, "Count", "", 18, 0, 50, 28, 22, P.Text, TextAlignment.Left, depth: 11, bold: true, digits: true);
            var priceHolder = Node(cover.transform, custom ? "cc_CurrencyContainer" : "Price", 0, 26);
            var currencyIcon = Sprite(priceHolder.transform, custom ? "cc_CurrencyIcon" : "Icon", custom ? "spore" : "dna", -34, 0, 26, 26, custom ? Spores : Genes, depth: 11);
            item.priceLabel = Label(priceHolder.transform, "Count", "", 12, 0, 70, 28, 22, P.Text, TextAlignment.Left, depth: 11, bold: true, digits: true);
            item.localLockUI = cover;
            // Large enough to read at the smallest window.
            item.activeSelection = Label(tile.transform, "Open", Bilingual("yours", "ваш"), -L.SkinWidth / 2f + 30, -L.SkinHeight / 2f + 18, 50, 20, 15, P.Cell, depth: 12).gameObject;
            // Only the spore lock has these fields, so they are set after the shared part, once
            // its icon exists.
            if (item is CustomCurrencyLI cli)
            {
                cli.currencyType = CurrencyType.Crystals;
                cli.useCurrecnyIcon = true;
                cli.currencyIcon = currencyIcon;
            }
            locks[j] = item;
            // Holds locked looks only, so its positions are one behind the tiles: entry 0 is look
            // 1.
            category.listItems.Add(new ListItem { lockItem = item, price = skin.Price });
        }
        // The four arrays run in parallel, with the look's number as the index. They are handed
        // over together after the loop, so CellSkins receives them fully filled.
        looks.colors = colors;
        looks.sprites = sprites;
        looks.locks = locks;
        looks.chosenMarks = marks;
        videos.lockItems = [category];
    }

    // The crystal shop. ----------------------------------------------------------------------------------------

    private GameObject ShopPopup(BonusContent bonus)
    {
        var root = PopupRoot("PopupShop", 210, modal: true);
        var c = L.ShopCentre;
        RoundedPanel(root.transform, "Card", c.X, c.Y, L.ShopWidth, L.ShopHeight, P.Card, depth: 2);
        Label(root.transform, "Title", Bilingual("Crystal shop", "Магазин кристаллов"), c.X, 112, 600, 44, 32, P.Text, depth: 5, bold: true);
        Sprite(root.transform, "BalanceIcon", "crystal", 220, 112, 36, 36, Color.white, depth: 5);
        var balance = Label(root.transform, "Balance", "0", 290, 112, 100, 36, 28, P.Amber, TextAlignment.Left, depth: 5, bold: true, digits: true);
        if (ui.premiumText is { } premium) Bind.Text(balance, premium);
        CloseButton(root, L.ShopClose.X, L.ShopClose.Y);

        var scrollObject = Node(root.transform, "Scroll", c.X, L.ShopListTop + L.ShopListHeight / 2f);
        var scroll = scrollObject.AddComponent<ScrollView>();
        scroll.movement = ScrollMovement.Vertical;
        const float listW = L.ShopWidth - 40;
        // Given around the scroll node's own centre, hence the negative halves. The list starts at
        // minus half the height, which puts row 0 exactly at the top edge of the visible area.
        scroll.clipRect = new Rect(-listW / 2f, -L.ShopListHeight / 2f, listW, L.ShopListHeight);
        scrollObject.AddComponent<Collider>();
        var list = Node(scrollObject.transform, "List", 0, -L.ShopListHeight / 2f);
        scroll.content = list.transform;

        // One row per kind of goods, in the order in which the kinds first appear. A content list
        // of Cells, Roulette, Cells gives row 0 for both Cells items and row 1 for Roulette.
        var kinds = bonus.Shop.Select(i => i.ShopType).Distinct().ToList();
        var scrolls = root.AddComponent<ShopScrollManager>();
        scrolls.shopScroll = scroll;
        for (int r = 0; r < kinds.Count; r++)
        {
            var row = Node(list.transform, "Row" + N(r), 0, r * L.ShopRowHeight);
            // Remembered only when the content sells spins; otherwise the field keeps its default.
            if (kinds[r] == ShopType.Roulette) scrolls.roulette = row;
            var items = bonus.Shop.Where(i => i.ShopType == kinds[r]).OrderBy(i => i.Num).ToList();
            // Here s is the place after sorting by Num, not Num itself: items numbered 2, 5 and 9
            // become Item0, Item1 and Item2.
            for (int s = 0; s < items.Count; s++)
                ShopTile(row.transform, s, items[s]);
        }
        // A step down the list, for those without a wheel to scroll it.
        var more = Button(root.transform, "More", c.X + L.ShopWidth / 2f - 40, L.ShopListTop + L.ShopListHeight - 24, 48, 48, P.Button, 8,
            ControlSounds.Click, scrolls.GoToCrystals);
        Sprite(more.transform, "Arrow", "arrow", 0, 0, 30, 30, P.Text, depth: 10).transform.localRotation = Transform.FromEuler(new Vector3(0, 0, 90));
        var moreArrow = root.AddComponent<ScrollMoreArrow>();
        moreArrow.scroll = scroll;
        moreArrow.arrow = more.gameObject;
        // Room to scroll the last row fully into view.
        var pad = Node(list.transform, "End", 0, kinds.Count * L.ShopRowHeight);
        // Fully transparent, but it gives the end node a size. It stands just below the last row:
        // with 3 rows it is at 3 times the row height.
        AddSprite(pad, PanelSprite, 10, 10, Color.clear);
        ui.popupShop = root;
        return root;
    }

    private void ShopTile(Transform row, int s, ShopItemContent item)
    {
        // The layout gives the buy button in screen coordinates, while the row hangs from the
        // shop's centre, so the centre is subtracted. Row 0 serves for every row, because only X
        // is used.
        float x = L.ShopBuy(0, s).X - L.ShopCentre.X;
        var tile = Node(row, "Item" + N(s), x, L.ShopRowHeight / 2f);
        Sprite(tile.transform, "Back", PanelSprite, 0, 0, L.ShopTileWidth, L.ShopRowHeight - 14, P.Button, depth: 3, SpriteType.Sliced);
        var thing = tile.AddComponent<ShopThing>();
        thing.shopType = item.ShopType;
        thing.num = item.Num;
        thing.price = item.Price;
        thing.valueToGive = item.ValueToGive;
        thing.incomeSeconds = item.IncomeSeconds;
        thing.sprite = item.Sprite;
        // The icon grows with the position in the row, 52, then 60, then 68, so a bigger offer
        // looks bigger. It starts as a cell, and the content's sprite name is passed to the
        // ShopThing separately.
        thing.icon = Sprite(tile.transform, "Icon", "cell", -L.ShopTileWidth / 2f + 44, -24, 52 + s * 8, 52 + s * 8, item.ShopType == ShopType.Cells ? P.Cell : P.Amber, depth: 5);
        Label(tile.transform, "Name", Bilingual(item.Name), 38, -36, L.ShopTileWidth - 100, 30, 20, P.Text, depth: 6, bold: true, overflow: TextOverflow.Wrap);
        Label(tile.transform, "Amount", ShopAmount(item), 38, -6, L.ShopTileWidth - 100, 24, 18, P.Cell, depth: 6, digits: true);
        // The tile's origin is the middle of the row, so subtracting half the row height places
        // the button 118 below the row's top edge.
        var buy = Button(tile.transform, "Buy", 0, 118 - L.ShopRowHeight / 2f, 170, 44, P.ButtonAmber, 6, ControlSounds.Click, thing.TryToBuy);
        Sprite(buy.transform, "Icon", "crystal", -40, 0, 26, 26, Color.white, depth: 8);
        thing.priceTxt = Label(buy.transform, "Price", "", 14, 0, 80, 32, 22, P.Text, depth: 8, bold: true, digits: true);
        var dim = tile.AddComponent<ShopAffordDim>();
        dim.thing = thing;
        // Has to stay last. The array is a snapshot, so a widget added to the tile after this line
        // would not be among those dimmed.
        dim.widgets = tile.GetComponentsInChildren<Widget>(includeInactive: true).ToArray();
    }

    /// <summary>
    /// The order of the arms matters: cells with IncomeSeconds above 0 are caught first, and the
    /// rest show a fixed amount. Spins are cut to a whole number, so 1 reads "+1 spin" and 5 reads
    /// "+5 spins". Every other kind is read as a duration.
    /// </summary>
    private string ShopAmount(ShopItemContent item) => item.ShopType switch
    {
        // A pile that follows the income says how long the income takes to make it.
        ShopType.Cells when item.IncomeSeconds > 0 => Bilingual("+" + ui.TimeParser((float)item.IncomeSeconds) + " of income", "+" + ui.TimeParser((float)item.IncomeSeconds) + " дохода"),
        ShopType.Cells => "+" + Money(item.ValueToGive),
        ShopType.Roulette => Bilingual("+" + N((int)item.ValueToGive) + ((int)item.ValueToGive == 1 ? " spin" : " spins"), "+" + N((int)item.ValueToGive) + " вращ."),
        _ => "+" + ui.TimeParser((float)item.ValueToGive),
    };

    // The dialogs of the two currencies. ---------------------------------------------------------------------

    private List<GameObject> Dialogs(BonusContent bonus)
    {
        var genes = bonus.ShopCurrency.Name;
        var sporeName = bonus.CustomCurrency.Name;
        var list = new List<GameObject>();

        // The amount label is written straight into the controller's field through the out
        // parameter. That works because it is a field; a property could not be passed this way.
        var video = Dialog("DialogVideoReward", "dna", Genes, Bilingual("Genes for a video", "Гены за видео"), Bilingual("Watch a short video and take:", "Посмотрите короткое видео и получите:"),
            out videos.rewardAmountLabel);
        var watch = VideoButton(video.transform, "Yes", L.DialogConfirm.X, L.DialogConfirm.Y, 240, Bilingual("Watch", "Смотреть"), videos.RewardDialogYesInspector);
        Checker(video, "Waiting", L.DialogConfirm.X, L.DialogConfirm.Y, watch.gameObject);
        DialogClose(video, videos.CloseRewardDialog);
        videos.rewardDialogUI = video;
        list.Add(video);

        var free = Dialog("DialogFreeReward", "gift", Genes, Bilingual("Free genes", "Гены даром"), Bilingual("Your free reward:", "Ваша бесплатная награда:"), out videos.rewardAmountLabelFree);
        // Free and video rewards share the confirm and close handlers, so the controller is told
        // of the same answer from either dialog.
        TextButton(free.transform, "Yes", Bilingual("Take", "Забрать"), L.DialogConfirm.X, L.DialogConfirm.Y, 200, 58, P.ButtonStrong, 6, 22, videos.RewardDialogYesInspector);
        DialogClose(free, videos.CloseRewardDialog);
        videos.rewardDialogUIFree = free;
        list.Add(free);

        var simple = Dialog("DialogSimpleLock", "lock", P.Amber, Bilingual("A locked look", "Облик заперт"),
            Bilingual("Each video you watch opens one step of the lock. Videos left:", "Каждое видео открывает ступень замка. Осталось видео:"), out _);
        // No controller field takes this amount, so the label is fetched by name from the finished
        // dialog and given to the LockCountView. Renaming Amount in Dialog would break this
        // lookup.
        simple.AddComponent<LockCountView>().amount = simple.transform.Find("Amount")!.gameObject.GetComponent<Label>();
        var unlock = VideoButton(simple.transform, "Yes", L.DialogConfirm.X, L.DialogConfirm.Y, 240, Bilingual("Watch", "Смотреть"), videos.SimpleLockDialogYes);
        Checker(simple, "Waiting", L.DialogConfirm.X, L.DialogConfirm.Y, unlock.gameObject);
        DialogClose(simple, videos.CloseSimpleLockDialog);
        videos.simpleLockDialogUI = simple;
        list.Add(simple);

        var shopLock = Dialog("DialogShopLock", "dna", Genes, Bilingual("Open this look", "Открыть облик"), Bilingual("Price in " + LowerFirst(genes.En) + ":", "Цена в " + LowerFirst(genes.Get(true)) + ":"),
            out videos.currentLockItemPriceLabel);
        var buy = TextButton(shopLock.transform, "Yes", "", L.DialogConfirm.X, L.DialogConfirm.Y, 200, 58, P.ButtonStrong, 6, 22, videos.ShopLockDialogYes);
        // The button is made with an empty text because its caption is the price label, which the
        // controller fills.
        videos.buyPriceLabel = buy.transform.Find("Caption")!.gameObject.GetComponent<Label>();
        Sprite(buy.transform, "Icon", "dna", 60, 0, 26, 26, Genes, depth: 9);
        DialogClose(shopLock, videos.CloseShopLockDialog);
        videos.shopLockDialogUI = shopLock;
        list.Add(shopLock);

        var noGenes = Dialog("DialogNoGenes", "dna", P.Refusal, Bilingual("Not enough genes", "Не хватает генов"),
            Bilingual("Free rewards and videos on the bonus panel pay genes.", "Гены приносят бесплатные награды и видео на панели бонусов."), out _);
        // OK and × both run the close method of the shop-lock dialog, so that one method serves
        // the purchase dialog and this refusal.
        TextButton(noGenes.transform, "Yes", "OK", L.DialogConfirm.X, L.DialogConfirm.Y, 140, 58, P.Button, 6, 22, videos.CloseShopLockDialog);
        DialogClose(noGenes, videos.CloseShopLockDialog);
        videos.noMoneyDialogUI = noGenes;
        list.Add(noGenes);

        var sporeVideo = Dialog("DialogSporesReward", "spore", Spores, Bilingual("Spores for a video", "Споры за видео"), Bilingual("Watch a short video and take:", "Посмотрите короткое видео и получите:"),
            out sporeDialogs.rewardRewardLabel);
        var sporeWatch = VideoButton(sporeVideo.transform, "Yes", L.DialogConfirm.X, L.DialogConfirm.Y, 240, Bilingual("Watch", "Смотреть"), sporeDialogs.RewardDialogYes);
        Checker(sporeVideo, "Waiting", L.DialogConfirm.X, L.DialogConfirm.Y, sporeWatch.gameObject);
        DialogClose(sporeVideo, sporeDialogs.CloseRewardDialog);
        sporeDialogs.rewardDialogUI = sporeVideo;
        list.Add(sporeVideo);

        var sporeBuy = Dialog("DialogSporesBuy", "spore", Spores, Bilingual("Open this look", "Открыть облик"), Bilingual("Price in " + LowerFirst(sporeName.En) + ":", "Цена в " + LowerFirst(sporeName.Get(true)) + ":"),
            out sporeDialogs.buyPriceLabel);
        // From here the handlers belong to sporeDialogs. Mixing them with those of videos would
        // compile, as the signatures match, but the answer would go to the wrong currency.
        TextButton(sporeBuy.transform, "Yes", Bilingual("Buy", "Купить"), L.DialogConfirm.X, L.DialogConfirm.Y, 200, 58, P.ButtonStrong, 6, 22, sporeDialogs.BuyDialogYes);
        DialogClose(sporeBuy, sporeDialogs.CloseBuyDialog);
        sporeDialogs.buyDialogUI = sporeBuy;
        list.Add(sporeBuy);

        var noSpores = Dialog("DialogNoSpores", "spore", P.Refusal, Bilingual("Not enough spores", "Не хватает спор"),
            Bilingual("Spores come from videos on the bonus panel.", "Споры приносят видео на панели бонусов."), out _);
        TextButton(noSpores.transform, "Yes", "OK", L.DialogConfirm.X, L.DialogConfirm.Y, 140, 58, P.Button, 6, 22, sporeDialogs.CloseNoCrystalsDialog);
        DialogClose(noSpores, sporeDialogs.CloseNoCrystalsDialog);
        sporeDialogs.noCrystalsDialogUI = noSpores;
        list.Add(noSpores);
        return list;
    }

    /// <summary>
    /// Fits a currency's name into the middle of a sentence: "Genes" becomes "genes". An empty name
    /// is returned as it is, because s[0] would throw.
    /// </summary>
    private static string LowerFirst(string s) => s.Length == 0 ? s : char.ToLowerInvariant(s[0]) + s[1..];

    /// <summary>
    /// Builds what the dialogs have in common and leaves the confirm button and the × to the
    /// caller. The card covers 360 to 920 across and 210 to 510 down, and title, text and amount
    /// follow at steps of 38. The amount starts empty; callers that show none discard it.
    /// </summary>
    private GameObject Dialog(string name, string icon, Color iconColor, string title, string text, out Label amount)
    {
        var root = PopupRoot(name, 230, modal: true);
        RoundedPanel(root.transform, "Card", 640, 360, 560, 300, P.Card, depth: 2);
        Sprite(root.transform, "Icon", icon, 640, 262, 60, 60, iconColor, depth: 4);
        Label(root.transform, "Title", title, 640, 318, 500, 40, 28, P.Text, depth: 5, bold: true);
        Label(root.transform, "Text", text, 640, 356, 500, 30, 19, P.TextDim, depth: 5, overflow: TextOverflow.Wrap);
        amount = Label(root.transform, "Amount", "", 640, 394, 300, 36, 30, P.Cell, depth: 5, bold: true, digits: true);
        return root;
    }

    /// <summary>
    /// Closing goes through the controller's method and not through SetActive, so the controller
    /// learns that its dialog was dismissed.
    /// </summary>
    private static void DialogClose(GameObject dialog, Action close) =>
        TextButton(dialog.transform, "Close", "×", L.DialogClose.X, L.DialogClose.Y, 52, 52, P.Button, 6, 28, ControlSounds.Click, close);
}
