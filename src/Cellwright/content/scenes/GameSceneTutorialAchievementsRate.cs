using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Retention;
using Cellwright.Services.Rating;
using Cellwright.Upgrades;
using Cellwright.UI;
using static Cellwright.Content.Scenes.Widgets;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

// The tutorial, the achievements and the rate window: the first-launch tutorial, the achievements window with its HUD
// badge, and the rate window with its reminder.
//   Tutorial (BioTutorial); Canvas/HUD/Tutorial/Fader, .../Starter, .../Screen0 (tap the cell), .../Screen1 (buy an upgrade)
//   Achievements (AchieveManager, IndicatorController, TimeCounter); Canvas/HUD/Achievements (with .../Badge)
//   Canvas/PopupAchievements/Permanent, .../Daily (grids of Achieve_{Type} entries), .../Close
//   Rate (StarsRateController, RateDialog); the window is made from Canvas/Templates/RateWindow under Canvas
internal sealed partial class GameSceneSteps
{
    /// <summary>
    /// Where both tutorial cards sit: over the lower part of the upgrade panel, below its first button,
    /// clear of the cell, the creature, the counters, the extras and the fact line.
    /// </summary>
    public static readonly Vector2 CardAt = new(1050, 480);

    public void TutorialAchievementsAndRate()
    {
        Tutorial();
        Achievements();
        RateWindow();
    }

    // The tutorial ---------------------------------------------------------------------------------

    private void Tutorial()
    {
        var tutorial = new GameObject(world, "Tutorial").AddComponent<BioTutorial>();
        // Part of the HUD, so hiding the interface hides the tutorial too.
        var root = Node(Ui.Find("HUD")!, "Tutorial");
        // Under the popups, over the HUD. The fader darkens the ground behind the card on show (it moves with
        // the screens) and takes no taps, so the cell and the buttons it points at stay bright and usable.
        root.AddComponent<Panel>().depth = 120;
        var fader = Sprite(root.transform, "Fader", ShadowSprite, 0, 0, 400, 194, P.Dim.WithAlpha(0.9f), depth: 0, SpriteType.Sliced);
        tutorial.bgFader = fader.gameObject;
        var follow = fader.gameObject.AddComponent<TutorialFaderFollow>();

        var starter = Node(root.transform, "Starter");
        Label(starter.transform, "Text", Bilingual("Welcome to the lab!", "Добро пожаловать в лабораторию!"), 640, 300, 600, 40, 30, P.Text, depth: 5, bold: true);
        tutorial.tutorialStarter = starter;

        // Screen 0: five taps on the cell (the economy moves it on).
        var s0 = TutorialCard(root, "Screen0", CardAt, Bilingual("Tap the cell", "Касайтесь клетки"),
            Bilingual("Tap the cell on the left five times: every tap makes cells.", "Коснитесь клетки слева пять раз: каждое касание даёт клетки."));
        Ring(s0, GameSceneLayout.CellFieldCentre, 322);

        // Screen 1: the first purchase. It ends the tutorial, so the screen has no gauge of purchases: one
        // that twenty purchases would fill would never move.
        var first = GameSceneLayout.PanelCentre + new Vector2(0, GameSceneLayout.ListCentreY - GameSceneLayout.ListHeight / 2f
            + GameSceneLayout.TableOffset.Y + GameSceneLayout.ButtonHeight / 2f - GameSceneLayout.PanelCentre.Y);
        var s1 = TutorialCard(root, "Screen1", CardAt, Bilingual("Buy an upgrade", "Купите улучшение"),
            Bilingual("Buy the first upgrade at the top: it raises your income and grows the creature.",
              "Купите первое улучшение наверху: оно поднимает доход и растит существо."));
        Ring(s1, first, 150, GameSceneLayout.ButtonWidth + 16, GameSceneLayout.ButtonHeight + 16);
        var next = s1.AddComponent<TutorialNextOnLevel>();
        next.record = recordByKey.GetValueOrDefault((0, 0, 0));

        tutorial.screens = [s0, s1];
        follow.cards = [s0.transform.Find("Card"), s1.transform.Find("Card")];
        tutorial.grid = null;
        fader.gameObject.SetActive(false);
        starter.SetActive(false);
        s0.SetActive(false);
        s1.SetActive(false);
    }

    private GameObject TutorialCard(GameObject root, string name, Vector2 at, string title, string text)
    {
        var screen = Node(root.transform, name);
        RoundedPanel(screen.transform, "Card", at.X, at.Y, 356, 150, P.Card, depth: 2);
        Label(screen.transform, "Title", title, at.X, at.Y - 48, 320, 34, 24, P.Amber, depth: 5, bold: true);
        Label(screen.transform, "Text", text, at.X, at.Y + 4, 326, 72, 19, P.Text, depth: 5, overflow: TextOverflow.Wrap);
        return screen;
    }

    private static void Ring(GameObject screen, Vector2 at, int size, int w = 0, int h = 0)
    {
        var ring = Sprite(screen.transform, "Highlight", w > 0 ? PanelSprite : "ring", at.X, at.Y, w > 0 ? w : size, h > 0 ? h : size,
            P.Amber.WithAlpha(w > 0 ? 0.25f : 0.6f), depth: 1, w > 0 ? SpriteType.Sliced : SpriteType.Simple);
        var pulse = ring.gameObject.AddComponent<TweenAlpha>();
        pulse.from = 0.35f;
        pulse.to = 1f;
        pulse.duration = 0.8f;
        pulse.style = TweenStyle.PingPong;
    }

    // Achievements -----------------------------------------------------------------------------------

    private void Achievements()
    {
        var holder = new GameObject(world, "Achievements");
        holder.AddComponent<IndicatorController>();
        var counter = holder.AddComponent<TimeCounter>();
        // This game has one kind of play: its time counts toward the daily play-time achievement.
        counter.type = TimeCounterType.InKelvo;
        counter.saveTime = 10f;
        var manager = holder.AddComponent<AchieveManager>();
        // Money rewards are the shop's genes, the other kind the spores of the custom currency.
        manager.spriteMoney = "dna";
        manager.spriteCrystal = "spore";

        var root = PopupRoot("PopupAchievements", 280, modal: true);
        RoundedPanel(root.transform, "Card", 640, 372, 760, 600, P.Card, depth: 2);
        Sprite(root.transform, "Icon", "star", 420, 104, 40, 40, P.Amber, depth: 4);
        Label(root.transform, "Title", Bilingual("Achievements", "Достижения"), 640, 104, 380, 44, 30, P.Text, depth: 5, bold: true);
        CloseButton(root, 990, 104);
        Label(root.transform, "PermanentCaption", Bilingual("For all time", "За всё время"), 460, 150, 300, 26, 20, P.TextDim, TextAlignment.Left, depth: 5);
        Label(root.transform, "DailyCaption", Bilingual("Today", "Сегодня"), 460, 278, 300, 26, 20, P.TextDim, TextAlignment.Left, depth: 5);

        var permanent = Node(root.transform, "Permanent", 640, 214).AddComponent<Grid>();
        permanent.arrangement = GridArrangement.Vertical;
        permanent.cellHeight = 96;
        permanent.maxPerLine = 1;
        var daily = Node(root.transform, "Daily", 640, 340).AddComponent<Grid>();
        daily.arrangement = GridArrangement.Vertical;
        daily.cellHeight = 96;
        daily.maxPerLine = 3;

        manager.achievementsWindow = root;
        manager.achievesGrid = permanent;
        manager.dailyGrid = daily;
        manager.achieveTemplate = AchieveTemplate(root, "AchieveTemplate", 5);
        manager.dailyAchieveTemplate = AchieveTemplate(root, "DailyTemplate", 1);
        manager.achieveInfos =
        [
            new AchieveManager.AchieveInfo { typeAchive = TypeAchive.CollectMoney, icon = "dna", levels = [100, 500, 2000, 10000, 50000],
                rewards = [1, 2, 3, 5, 10], typeReward = TypeRewardAchieve.Cristal },
        ];
        // Only dailies this game can advance: play time (the time counter), the wheel's paid spins, and what
        // a day of play does anyway (taps, levels, viruses, videos, the free rewards, crystals spent, a return).
        manager.allDailyAchieveInfos = DailyPool.Select(d => new AchieveManager.AchieveInfo
        {
            typeAchive = d.Type, icon = d.Icon, levels = [d.Target], rewards = [d.Reward], typeReward = TypeRewardAchieve.Cristal,
        }).ToList();

        popups.popups.Add(root);
        popups.modal.Add(root);
        root.SetActive(false);

        var button = Button(Ui.Find("HUD")!, "Achievements", SettingsBuilder.AchievementsButtonAt.X, SettingsBuilder.AchievementsButtonAt.Y, 52, 52, P.Panel, 0);
        Sprite(button.transform, "Icon", "star", 0, 0, 32, 32, P.Amber, depth: 2);
        button.onClick.AddRange([ControlSounds.Click, manager.OpenAchievementsWindow]);
        var badge = Sprite(button.transform, "Badge", "circle", 18, -18, 16, 16, P.Refusal, depth: 4);
        button.gameObject.AddComponent<AB_Indicator>().indicatorIcon = badge.gameObject;
        badge.gameObject.SetActive(false);
    }

    /// <summary>The daily pool: type, icon, the day's target and its reward in spores.</summary>
    internal static readonly (TypeAchive Type, string Icon, float Target, int Reward)[] DailyPool =
    [
        (TypeAchive.Daily_TimeInGame, "clock", 600, 3),
        (TypeAchive.Daily_ZR_TimeInGame, "clock", 1800, 5),
        (TypeAchive.Daily_SpinWheel, "ring", 3, 2),
        (TypeAchive.Daily_TapCells, "cell", 300, 2),
        (TypeAchive.Daily_BuyLevels, "plus", 100, 3),
        (TypeAchive.Daily_BurstViruses, "virus", 3, 3),
        (TypeAchive.Daily_CompleteUpgrades, "tick", 2, 3),
        (TypeAchive.Daily_BuyBonusLevels, "lightning", 3, 2),
        (TypeAchive.Daily_CollectOffline, "clock", 1, 2),
        (TypeAchive.Daily_WatchVideos, "video", 2, 4),
        (TypeAchive.Daily_SpendCrystals, "crystal", 10, 3),
        (TypeAchive.Daily_ClaimFreeRewards, "gift", 2, 2),
    ];

    /// <summary>An entry: icon, title with progress, bar, tier dots, the reward and its claim button.</summary>
    private GameObject AchieveTemplate(GameObject window, string name, int tiers)
    {
        var go = Node(window.transform, name, active: false);
        var a = go.AddComponent<Achieve>();
        Sprite(go.transform, "Back", PanelSprite, 0, 0, 680, 86, P.Panel, depth: 3, SpriteType.Sliced);
        a.icon = Sprite(go.transform, "Icon", "star", -300, 0, 50, 50, Color.white, depth: 5);
        a.label = Label(go.transform, "Label", "", -50, -16, 400, 30, 20, P.Text, TextAlignment.Left, depth: 6, bold: true);
        a.statusFill = Bar(go.transform, "Bar", -50, 14, 400, 12, P.Cell, depth: 5);
        // One dot per tier under the bar; a one-tier daily entry has none.
        var dots = new GameObject?[tiers > 1 ? tiers : 0];
        for (int i = 0; i < dots.Length; i++)
        {
            Sprite(go.transform, "DotBack" + i, "circle", -240 + 20 * i, 33, 10, 10, P.BarBack, depth: 5);
            dots[i] = Sprite(go.transform, "Dot" + i, "circle", -240 + 20 * i, 33, 10, 10, P.Amber, depth: 6).gameObject;
        }
        a.dots = dots;

        var parent = Node(go.transform, "Claim", 230, 0);
        a.btnGetParent = parent;
        a.rewardAmount = Label(parent.transform, "Reward", "", -36, -22, 70, 24, 20, P.Amber, TextAlignment.Right, depth: 6, digits: true);
        a.currencyIcon = Sprite(parent.transform, "Currency", "spore", 10, -22, 22, 22, Color.white, depth: 6);
        var scale = a.currencyIcon.gameObject.AddComponent<TweenScale>();
        scale.from = Vector3.One;
        scale.to = new Vector3(1.2f, 1.2f, 1f);
        scale.duration = 0.5f;
        scale.style = TweenStyle.PingPong;
        scale.enabled = false;
        a.currencyTweenScale = scale;
        var get = TextButton(parent.transform, "Get", Bilingual("Claim", "Забрать"), 0, 16, 150, 44, P.ButtonStrong, 6, 18, ControlSounds.Click);
        // Entries are copies of this template: a component's reference follows the copy, a click action would not.
        get.gameObject.AddComponent<AchieveClaim>().achieve = a;
        a.btnGet = get.gameObject;
        var done = Sprite(go.transform, "Complete", "tick", 250, 0, 44, 44, P.Unlocked, depth: 6);
        a.completeObject = done.gameObject;
        return go;
    }

    // The rate window -----------------------------------------------------------------------------

    private void RateWindow()
    {
        var rate = content.Economy.Rate;
        var holder = new GameObject(world, "Rate");
        var controller = holder.AddComponent<StarsRateController>();
        controller.andoidURL = rate?.PageUrl ?? "";
        controller.windowParent = Ui;
        controller.windowPath = "RateWindow";
        var reminder = holder.AddComponent<RateDialog>();
        reminder.storeDetailsPrefix = rate?.StoreDetailsPrefix ?? "";

        var templates = Node(Ui, "Templates", active: false);
        var window = Node(templates.transform, "RateWindow");
        window.AddComponent<Panel>().depth = 320;
        var dim = Sprite(window.transform, "Dim", PanelSprite, 640, 360, 1500, 900, P.Dim, depth: 0, SpriteType.Sliced);
        dim.gameObject.AddComponent<Collider>();
        // Whatever the canvas's shape, the dim covers it to all four sides and the card stays in its middle.
        var cover = dim.gameObject.AddComponent<Anchor>();
        cover.SetStretch(canvas.transform);
        cover.onContainerChange = true;
        var middle = window.AddComponent<Anchor>();
        middle.container = canvas.transform;
        middle.side = Pivot.Center;
        middle.pixelOffset = -new Vector2(Canvas.DefaultWidth / 2f, Canvas.DefaultHeight / 2f);
        middle.onContainerChange = true;
        RoundedPanel(window.transform, "Card", 640, 360, 620, 300, P.Card, depth: 2);
        var pref = window.AddComponent<StarRate_Pref>();
        pref.textRate = Label(window.transform, "Question", "", 640, 270, 540, 60, 26, P.Text, depth: 5, bold: true, overflow: TextOverflow.Wrap);
        pref.textAfterRate = Label(window.transform, "Thanks", "", 640, 270, 540, 60, 28, P.Amber, depth: 5, bold: true);
        pref.textAfterRate.gameObject.SetActive(false);
        pref.deltaEnableStar = 0.15f;
        var stars = new StarRate[5];
        for (int i = 0; i < 5; i++)
        {
            var star = Sprite(window.transform, "Star" + (i + 1), "star", 640 + (i - 2) * 92, 360, 72, 72, P.TextDim.WithAlpha(0.6f), depth: 4);
            MakeTouchable(star.gameObject, ControlSounds.Click);
            var s = star.gameObject.AddComponent<StarRate>();
            s.value = i + 1;
            var lit = Sprite(star.transform, "Lit", "star", 0, 0, 72, 72, P.Amber, depth: 5);
            s.activeStar = lit.gameObject;
            var fade = Idle(lit.gameObject.AddComponent<TweenAlpha>(), 0.25f);
            fade.from = 0f;
            fade.to = 1f;
            s.tweenAlpha = fade;
            lit.gameObject.SetActive(false);
            stars[i] = s;
        }
        pref.stars = stars;
        var close = TextButton(window.transform, "Close", Bilingual("Not now", "Не сейчас"), 640, 460, 180, 50, P.Button, 6, 20, ControlSounds.Click);
        close.gameObject.AddComponent<StarRate_BtnClose>();
        pref.closeCaption = close.transform.Find("Caption")?.gameObject.GetComponent<Label>();
        SceneTemplates.Register(world, controller.windowPath, window);
        controller.onWindowMade = w =>
        {
            popups.popups.RemoveAll(p => p.destroyed);
            popups.modal.RemoveAll(p => p.destroyed);
            foreach (var gone in popups.escapeActions.Keys.Where(p => p.destroyed).ToList()) popups.escapeActions.Remove(gone);
            popups.popups.Add(w);
            popups.modal.Add(w);
            // Escape closes it as its close control does, through the controller.
            var copy = w.GetComponentInChildren<StarRate_BtnClose>();
            popups.escapeActions[w] = () => copy?.OnClick();
        };
    }
}
