using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Input;
using Cellwright.Platform.UI;
using Cellwright.UI;
using Cellwright.Upgrades.Viewer;
using Cellwright.Economy;
using static Cellwright.Content.Scenes.Widgets;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

// The heads-up display: counters and boost timers on top, the creature on show, the cell field on the
// left, the fact line at the bottom, the tap effects and the payout flights.
internal sealed partial class GameSceneSteps
{
    // Canvas layout (1280 × 720, GameSceneLayout): the top bar, the view of the creature in the middle, the panel on the right.
    public const float TopBarY = GameSceneLayout.TopBarY;
    public static readonly Vector2 CellFieldCentre = GameSceneLayout.CellFieldCentre;
    public const int CellFieldSize = GameSceneLayout.CellFieldSize;
    public static readonly Vector2 ViewCentre = GameSceneLayout.ViewCentre;
    public static readonly Rect ViewArea = GameSceneLayout.ViewArea;

    private CellFieldTap cellFieldTap = null!;
    private Label creatureName = null!;
    // The viewer is built with the models; the HUD's switch and touch pad are handed to it then.
    private TouchPad viewerPad = null!;
    private RotationSetting viewerSetting = null!;
    private Transform crystalIcon = null!;
    private Transform moneyIcon = null!;
    private BioOpenPopup creatureListOpener = null!;

    public void Hud()
    {
        canvas = new GameObject(world, "Canvas");
        canvas.AddComponent<Canvas>();
        ui = canvas.AddComponent<BioUIController>();
        popups = canvas.AddComponent<PopupStack>();

        var hud = Node(Ui, "HUD");
        ui.guiMain = hud;

        Counters(hud.transform);
        hudRoot = hud.transform;
        SideButtons(hud.transform);
        CreatureBlock(hud.transform);
        // The cell field and the fact line belong to the main layer too: hiding the GUI leaves the creature alone.
        CellField(hud.transform);
        FactLine(hud.transform);
        TouchPad();
        TapEffects();
        Payouts();
        HideGui(hud.transform);
        SaveWarningBanner();
        SavePanelAndButton(hud.transform);
    }

    private void Counters(Transform hud)
    {
        // Cells and the income.
        RoundedPanel(hud, "MoneyPanel", 200, TopBarY, 360, 72, P.Panel);
        moneyIcon = Sprite(hud, "MoneyIcon", "cell", 52, TopBarY, 54, 54, Color.white, depth: 2).transform;
        var money = GameSceneLayout.MoneyLabel;
        ui.moneyText = Label(hud, "Money", "0", money.center.X, money.center.Y, (int)money.width, (int)money.height, 34, P.Text,
            TextAlignment.Left, bold: true, digits: true);
        game.cellsPerSecText = Label(hud, "Income", "", 220, 62, 270, 24, 20, P.Income, TextAlignment.Left, digits: true);

        // Crystals.
        RoundedPanel(hud, "CrystalPanel", 480, TopBarY, 172, 72, P.Panel);
        crystalIcon = Sprite(hud, "CrystalIcon", "crystal", 428, TopBarY, 50, 50, Color.white, depth: 2).transform;
        ui.premiumText = Label(hud, "Crystals", "0", 505, TopBarY, 100, 40, 32, P.Amber, TextAlignment.Left, bold: true, digits: true);

        // Speed boost: doubled income while its timer runs.
        RoundedPanel(hud, "SpeedBoostPanel", 660, TopBarY, 164, 72, P.Panel);
        var speed = Node(hud, "SpeedBoost", 660, TopBarY);
        // Caption and time between the icon and the video badge in the corner (GameSceneRewards), clear of both.
        Sprite(speed.transform, "Icon", "lightning", -52, 0, 40, 40, P.Boost, depth: 2);
        Label(speed.transform, "Caption", Bilingual("Income x2", "Доход x2"), 11, -20, 74, 20, 16, P.TextDim);
        game.x2Left = Label(speed.transform, "Time", "00:00", 11, 8, 74, 30, 26, Color.white, digits: true);

        // Tap boost: doubled taps while its timer runs, with a bar of what is left.
        RoundedPanel(hud, "TapBoostPanel", 850, TopBarY, 196, 72, P.Panel);
        var taps = Node(hud, "TapBoost", 850, TopBarY);
        Sprite(taps.transform, "Icon", "plus", -68, 0, 36, 36, P.Boost, depth: 2);
        Label(taps.transform, "Caption", Bilingual("Taps x2", "Касания x2"), 10, -20, 108, 20, 16, P.TextDim);
        game.x2ClicksLeft = Label(taps.transform, "Time", "00:00", 10, 4, 108, 28, 24, Color.white, digits: true);
        var bar = Bar(taps.transform, "Bar", 10, 26, 108, 8, P.Boost, depth: 3);
        game.x2ClicksFillBG = bar.transform.parent!.gameObject;
        game.x2ClicksFill = bar;
        game.x2ClicksFillBG.SetActive(false);

        // Prestige badge: animated once the creatures' completion would allow a prestige.
        RoundedPanel(hud, "PrestigePanel", 1047, TopBarY, 178, 72, P.Panel);
        var prestige = Sprite(hud, "Prestige", "star", 985, TopBarY, 44, 44, P.Amber, depth: 2);
        var animation = prestige.gameObject.AddComponent<SpriteAnimation>();
        animation.frames.AddRange(["star", "star", "glow"]);
        animation.framesPerSecond = 4f;
        animation.playOnStart = false;
        game.prestigeBtn = prestige;
        game.prestigeAnimation = animation;
        Label(hud, "PrestigeCaption", Bilingual("Prestige", "Престиж"), 1068, TopBarY, 110, 30, 20, P.TextDim);
    }

    private void CreatureBlock(Transform hud)
    {
        // The creature on show: tap to open the creature list. It keeps clear of the panel on its right.
        var c = GameSceneLayout.CreatureBlockCentre;
        const float half = GameSceneLayout.CreatureBlockWidth / 2f;
        var block = Button(hud, "Creature", c.X, c.Y, GameSceneLayout.CreatureBlockWidth, GameSceneLayout.CreatureBlockHeight, P.Panel, 0);
        creatureListOpener = block.gameObject.AddComponent<BioOpenPopup>();
        // Icon on the left; name, percent and the completion bar share one column after it.
        ui.currentCreatureSmallIcon = Sprite(block.transform, "Icon", PortraitSprite(0), -half + 32, 0, 48, 48, Color.white, depth: 2);
        const float left = -half + 64, right = half - 34;
        creatureName = Label(block.transform, "Name", "", left + 110, -12, 220, 28, 22, P.Text, TextAlignment.Left, bold: true);
        ui.percentCompleteCurrent = Label(block.transform, "Percent", "0%", right - 38, -12, 76, 28, 22, P.Cell, TextAlignment.Right, digits: true);
        ui.percentCompleteFill = Bar(block.transform, "Bar", (left + right) / 2f, 16, (int)(right - left), 10, P.Cell, depth: 2);
        Sprite(block.transform, "More", "arrow", half - 17, 0, 26, 26, P.TextDim, depth: 2);
        var marker = Sprite(block.transform, "New", "star", half - 14, -30, 30, 30, P.Amber, depth: 5);
        ui.newCreatureIcon = marker.gameObject;
        ui.newCreatureIcon.SetActive(false);

        // The switch for the creature's slow turning on its own.
        var rotation = Button(hud, "Rotation", c.X + half - 26, GameSceneLayout.CreatureBlock.yMax + 32, 52, 52, P.Panel, 0);
        var setting = rotation.gameObject.AddComponent<RotationSetting>();
        setting.on = Sprite(rotation.transform, "On", "clock", 0, 0, 32, 32, P.Cyan, depth: 2).gameObject;
        setting.off = Sprite(rotation.transform, "Off", "clock", 0, 0, 32, 32, P.TextDim.WithAlpha(0.5f), depth: 2).gameObject;
        rotation.onClick.Add(setting.PublicOnClick);
        viewerSetting = setting;
    }

    private void CellField(Transform hud)
    {
        Sprite(hud, "CellGlow", "glow", CellFieldCentre.X, CellFieldCentre.Y, 430, 430, P.Cell.WithAlpha(0.35f));
        var field = Sprite(hud, "CellField", "cell", CellFieldCentre.X, CellFieldCentre.Y, CellFieldSize, CellFieldSize, Color.white, depth: 1);
        MakeTouchable(field.gameObject);
        cellFieldTap = field.gameObject.AddComponent<CellFieldTap>();
        var pulse = Idle(field.gameObject.AddComponent<TweenScale>(), 0.16f, TweenMethod.EaseOut);
        pulse.from = new Vector3(0.93f, 0.93f, 1f);
        pulse.to = Vector3.One;
        cellFieldTap.pulse = pulse;
        Label(hud, "CellHint", Bilingual("Tap the cell", "Касайтесь клетки"), CellFieldCentre.X, CellFieldCentre.Y + 165, 300, 28, 22, P.TextDim);
    }

    private void FactLine(Transform hud)
    {
        var f = GameSceneLayout.FactLineCentre;
        var factPanel = RoundedPanel(hud, "Facts", f.X, f.Y, GameSceneLayout.FactLineWidth, GameSceneLayout.FactLineHeight, P.Panel);
        const float half = GameSceneLayout.FactLineWidth / 2f;
        Sprite(factPanel.transform, "Icon", "glow", -half + 24, 0, 28, 28, P.Cyan, depth: 2);
        // Long facts wrap onto a second line rather than shrink out of reach.
        ui.infoText = Label(factPanel.transform, "Text", "", 14, 0, GameSceneLayout.FactLineWidth - 72, GameSceneLayout.FactLineHeight - 4, 17, P.Text,
            depth: 5, overflow: TextOverflow.Wrap);
    }

    private void TouchPad()
    {
        var pad = Node(Ui, "TouchPad").AddComponent<TouchPad>();
        pad.region = ViewArea;
        // Raw pixels would spin the creature far too fast with the viewer's speed.
        pad.sensitivity = new Vector2(0.15f, 0.15f);
        viewerPad = pad;
    }

    private void TapEffects()
    {
        var effects = Node(Ui, "Effects");
        // Feedback answers the player's last action, so it shows over every popup and its dimmed backdrop.
        effects.AddComponent<Panel>().depth = GameSceneLayout.FeedbackLayer;
        // A tap's own effects belong to the cell field: a popup opened meanwhile covers them.
        var cellEffects = Node(Ui, "CellEffects");
        cellEffects.AddComponent<Panel>().depth = GameSceneLayout.CellEffectsLayer;

        // The +N of a tap: a pool placed round the top of the cell field, used in turn.
        var plus = Node(cellEffects.transform, "TapPlus");
        var spots = new (float x, float y)[] { (-70, -95), (60, -110), (-10, -140), (95, -70), (-105, -55), (20, -90), (-50, -125), (80, -130) };
        ui.effectsClick = spots.Select((s, i) => Effect(plus.transform, "Plus" + N(i), CellFieldCentre + new Vector2(s.x, s.y), 30, P.Text,
            "", withAmount: true, rise: 70)).ToArray();
        ui.effectX2 = Effect(cellEffects.transform, "X2", CellFieldCentre + new Vector2(0, -170), 40, P.Boost, Bilingual("x2 taps!", "x2 касания!"),
            withAmount: false, rise: 40, seconds: 1.2f);

        // Flying cells of a tap: they leave the middle of the field in a random direction and fade.
        var flight = Node(cellEffects.transform, "FlyingCells", CellFieldCentre.X, CellFieldCentre.Y);
        flight.transform.localScale = new Vector3(3f, 3f, 1f);
        var alphas = new TweenAlpha[10];
        var poses = new TweenPosition[10];
        for (int i = 0; i < alphas.Length; i++)
        {
            var cell = Sprite(flight.transform, "Cell" + N(i), "cell", 0, 0, 11, 11, Color.white, depth: 4);
            cell.alpha = 0f;
            var a = Idle(cell.gameObject.AddComponent<TweenAlpha>(), 0.6f);
            a.from = 1f;
            a.to = 0f;
            var p = Idle(cell.gameObject.AddComponent<TweenPosition>(), 0.6f, TweenMethod.EaseOut);
            p.from = Vector3.Zero;
            p.to = Vector3.Zero;
            alphas[i] = a;
            poses[i] = p;
        }
        ui.cellAlphas = alphas;
        ui.cellPoses = poses;

        // Refusals: not enough cells (by the panel), crystals (by their counter), no video (mid-screen).
        var refusals = Node(effects.transform, "Refusals");
        ui.notEnough = Enumerable.Range(0, 3).Select(i => Effect(refusals.transform, "NotEnough" + N(i), new Vector2(1050, 590 - i * 8), 24,
            P.Refusal, Bilingual("Not enough cells", "Не хватает клеток"), withAmount: false, rise: 40)).ToArray();
        ui.notEnoughCrystals = Enumerable.Range(0, 3).Select(i => Effect(refusals.transform, "NotEnoughCrystals" + N(i), new Vector2(480, 100 + i * 6),
            22, P.Refusal, Bilingual("Not enough crystals", "Не хватает кристаллов"), withAmount: false, rise: -30)).ToArray();
        ui.notAds = Enumerable.Range(0, 3).Select(i => Effect(refusals.transform, "NoVideo" + N(i), new Vector2(ViewCentre.X, 500 - i * 8), 24,
            P.Refusal, Bilingual("No video available now", "Видео сейчас нет"), withAmount: false, rise: 40)).ToArray();

        // "+levels" at a bought button; moved under the button's list when played.
        var levels = Node(effects.transform, "PlusLevels");
        ui.plusLevel = Enumerable.Range(0, 6).Select(i => Effect(levels.transform, "PlusLevel" + N(i), new Vector2(1050, 380), 26, P.Cyan,
            "", withAmount: true, rise: 30, seconds: 0.7f, depth: 30)).ToArray();
    }

    /// <summary>
    /// A pooled effect: the object the HUD activates, with a text child that rises and fades. It hides
    /// itself at the end so idle effects cost nothing. With <paramref name="withAmount"/> the HUD writes "+N".
    /// </summary>
    private EffectClick Effect(Transform parent, string name, Vector2 at, int size, Color color, string text, bool withAmount,
        float rise, float seconds = 0.8f, int depth = 20)
    {
        var root = Node(parent, name, at.X, at.Y, active: false);
        var label = Label(root.transform, "Text", text, 0, 0, 320, size + 12, size, color, depth: depth, bold: true, digits: withAmount);
        label.effect = LabelEffect.Outline;
        label.effectColor = new Color(0f, 0.08f, 0.1f, 0.9f);
        var a = Idle(label.gameObject.AddComponent<TweenAlpha>(), seconds, TweenMethod.EaseIn);
        a.from = 1f;
        a.to = 0f;
        a.AddOnFinished(() => root.SetActive(false));
        var p = Idle(label.gameObject.AddComponent<TweenPosition>(), seconds, TweenMethod.EaseOut);
        p.from = Vector3.Zero;
        p.to = new Vector3(0, -rise, 0);
        var effect = root.AddComponent<EffectClick>();
        effect.ta = a;
        effect.tp = p;
        effect.howMuch = withAmount ? label : null;
        return effect;
    }

    private void Payouts()
    {
        var payouts = Node(Ui, "Payouts");
        payouts.AddComponent<Panel>().depth = GameSceneLayout.FeedbackLayer + 10;
        ui.tweenDefault = Node(payouts.transform, "From", ViewCentre.X, ViewCentre.Y).transform;
        ui.crystalsTweener = Flight(payouts.transform, "Crystals", "crystal", 15, crystalIcon);
        ui.cellTweener = Flight(payouts.transform, "Cells", "cell", 10, moneyIcon);
    }

    /// <summary>Flying cells or crystals of a payout: each drifts to its counter and hides when it lands.</summary>
    private static GroupCells Flight(Transform parent, string name, string sprite, int count, Transform target)
    {
        var group = Node(parent, name).AddComponent<GroupCells>();
        var moves = new TweenTransform[count];
        var fades = new TweenAlpha[count];
        for (int i = 0; i < count; i++)
        {
            var s = Sprite(group.transform, name + N(i), sprite, 0, 0, 34, 34, Color.white, depth: 2);
            s.gameObject.SetActive(false);
            var move = Idle(s.gameObject.AddComponent<TweenTransform>(), 5f, TweenMethod.EaseInOut);
            move.to = target;
            var cell = s.gameObject.AddComponent<TweenCell>();
            move.AddOnFinished(cell.HideMe);
            var fade = Idle(s.gameObject.AddComponent<TweenAlpha>(), 0.3f);
            fade.from = 0f;
            fade.to = 1f;
            moves[i] = move;
            fades[i] = fade;
        }
        group.cells = moves;
        group.cellsAlpha = fades;
        return group;
    }

    private void HideGui(Transform hud)
    {
        var hide = TextButton(hud, "HideGui", Bilingual("Hide", "Скрыть"), 1215, TopBarY, 96, 56, P.Button, 0, 18);
        hide.onClick.AddRange([ControlSounds.Click, ui.GUIHide]);
        var show = TextButton(Ui, "ShowGui", Bilingual("Show", "Показать"), 1215, TopBarY, 110, 56, P.Button, 0, 18);
        show.onClick.AddRange([ControlSounds.Click, ui.GUIShow]);
        ui.btnShowGUI = show.gameObject;
        ui.btnShowGUI.SetActive(false);
        // The desktop's way to share: a screenshot with F12 while the interface is hidden.
        var share = Label(Ui, "ShareHint", Bilingual("F12: screenshot", "F12: снимок экрана"), 1040, TopBarY, 220, 30, 20, P.TextDim);
        ui.btnShare = share.gameObject;
        ui.btnShare.SetActive(false);
    }
}
