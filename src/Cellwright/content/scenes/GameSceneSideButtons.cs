using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;
using Cellwright.Services.Statistics;
using Cellwright.UI;
using static Cellwright.Content.Scenes.Widgets;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

// The side buttons right of the creature: the statistics page, the number notation and reduced motion
// switches; and the pins that keep every part of the screen at its edge of a window of any shape.
internal sealed partial class GameSceneSteps
{
    private GameObject statisticsPopup = null!;
    private Transform hudRoot = null!;

    /// <summary>Three small buttons in a column under the rotation switch: statistics, notation, motion.</summary>
    private void SideButtons(Transform hud)
    {
        hudRoot = hud;
        float x = GameSceneLayout.SideButtonsX;
        const int w = GameSceneLayout.SideButtonSize, h = GameSceneLayout.SideButtonSize;
        var stats = Button(hud, "Statistics", x, GameSceneLayout.SideButtonY(0), w, h, P.Panel, 0);
        Sprite(stats.transform, "Icon", "chart", 0, -9, 22, 22, P.Cyan, depth: 2);
        Label(stats.transform, "Caption", Bilingual("Stats", "Итоги"), 0, 13, w - 6, 20, 15, P.TextDim, depth: 2);
        stats.onClick.Add(() => statisticsPopup.SetActive(true));
        stats.onClick.Add(ControlSounds.Click);

        var notation = Button(hud, "Notation", x, GameSceneLayout.SideButtonY(1), w, h, P.Panel, 0);
        var notationSwitch = notation.gameObject.AddComponent<NotationSwitch>();
        Label(notation.transform, "Hint", "123", 0, -12, w - 6, 18, 15, P.TextDim, depth: 2);
        notationSwitch.caption = Label(notation.transform, "Caption", "", 0, 10, w - 6, 24, 16, P.Text, depth: 2, bold: true, digits: true);
        notation.onClick.Add(ControlSounds.Click);

        var motion = Button(hud, "Motion", x, GameSceneLayout.SideButtonY(2), w, h, P.Panel, 0);
        var motionSwitch = motion.gameObject.AddComponent<MotionSwitch>();
        // The switch writes its caption itself, so it is given both captions again on a language change.
        motionSwitch.textOn = Translated(motion.gameObject, "Calm", "Тихо", t => { motionSwitch.textOn = t; motionSwitch.Show(); });
        motionSwitch.textOff = Translated(motion.gameObject, "Motion", "Движ.", t => { motionSwitch.textOff = t; motionSwitch.Show(); });
        // The state shows as a shape as well as in words: a tick when reduced, a lightning bolt when full.
        motionSwitch.onMark = Sprite(motion.transform, "On", "tick", 0, -9, 22, 22, P.Cell, depth: 2).gameObject;
        motionSwitch.offMark = Sprite(motion.transform, "Off", "lightning", 0, -9, 22, 22, P.Boost, depth: 2).gameObject;
        motionSwitch.caption = Label(motion.transform, "Caption", "", 0, 13, w - 6, 20, 15, P.TextDim, depth: 2);
        motion.onClick.Add(ControlSounds.Click);
    }

    private GameObject StatisticsPopup()
    {
        var root = PopupRoot("PopupStatistics", 350, modal: true);
        RoundedPanel(root.transform, "Card", 640, 360, 640, 620, P.Card, depth: 2);
        Label(root.transform, "Title", Bilingual("Statistics", "Статистика"), 640, 82, 500, 40, 30, P.Text, depth: 5, bold: true);
        CloseButton(root, 926, 82);

        var rows = new (string Key, StatisticsView.Kind Kind, string En, string Ru)[]
        {
            (BioStatistics.TimePlayedKey, StatisticsView.Kind.Duration, "Time played", "Время в игре"),
            (BioStatistics.TapsKey, StatisticsView.Kind.Count, "Taps", "Касания"),
            (BioStatistics.CellsEarnedKey, StatisticsView.Kind.Cells, "Cells earned", "Заработано клеток"),
            (BioStatistics.CellsEarnedPrestigeKey, StatisticsView.Kind.Cells, "Cells this prestige", "Клеток за этот престиж"),
            (BioStatistics.CrystalsEarnedKey, StatisticsView.Kind.Count, "Crystals earned", "Получено кристаллов"),
            (BioStatistics.CrystalsSpentKey, StatisticsView.Kind.Count, "Crystals spent", "Потрачено кристаллов"),
            (BioStatistics.RecordsCompletedKey, StatisticsView.Kind.Count, "Upgrades completed", "Завершено улучшений"),
            (BioStatistics.CreaturesCompletedKey, StatisticsView.Kind.Count, "Creatures completed", "Завершено существ"),
            (BioStatistics.PrestigesKey, StatisticsView.Kind.Count, "Prestiges", "Престижи"),
            (BioStatistics.HighestIncomeKey, StatisticsView.Kind.Cells, "Highest income /sec", "Лучший доход /сек"),
            (BioStatistics.VirusesBurstKey, StatisticsView.Kind.Count, "Viruses burst", "Лопнуто вирусов"),
            (BioStatistics.VideosWatchedKey, StatisticsView.Kind.Count, "Videos watched", "Просмотрено видео"),
            (BioStatistics.OfflineTimeKey, StatisticsView.Kind.Duration, "Offline time collected", "Собрано времени офлайн"),
        };
        var view = root.AddComponent<StatisticsView>();
        view.rows = new StatisticsView.Row[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 132 + i * 38;
            var (key, kind, en, ruText) = rows[i];
            var row = Node(root.transform, "Row" + N(i));
            Label(row.transform, "Name", Bilingual(en, ruText), 530, y, 360, 30, 19, P.TextDim, TextAlignment.Left, depth: 5);
            view.rows[i] = new StatisticsView.Row
            {
                key = key,
                kind = kind,
                value = Label(row.transform, "Value", "0", 805, y, 210, 30, 20, P.Text, TextAlignment.Right, depth: 5, bold: true, digits: true),
            };
        }
        statisticsPopup = root;
        return root;
    }

    // Window shapes -----------------------------------------------------------------------------------

    /// <summary>
    /// Keeps an object (laid out on the 1280 × 720 design) at the same distance from a side or corner of
    /// the canvas, whatever shape the window gives the canvas. Placed again only when the canvas changes.
    /// </summary>
    private void Pin(GameObject go, Pivot side)
    {
        var design = new Rect(0, 0, Canvas.DefaultWidth, Canvas.DefaultHeight).PointAt(side.ToFraction());
        var at = CanvasSpace.Position(go.transform);
        var anchor = go.AddComponent<Anchor>();
        anchor.container = canvas.transform;
        anchor.side = side;
        anchor.pixelOffset = at - design;
        anchor.onContainerChange = true;
    }

    private void PinByName(Transform parent, Pivot side, params string[] names)
    {
        foreach (var name in names)
        {
            var t = parent.Find(name);
            if (t == null) throw new InvalidOperationException($"nothing named {name} under {parent.gameObject.name} to pin");
            Pin(t.gameObject, side);
        }
    }

    /// <summary>The HUD's parts to their edges: counters top left, prestige and hide top right, the creature's block
    /// top middle, the cell field left, the fact line bottom, the panel right, popups and effects where they belong.</summary>
    public void PinScreen()
    {
        canvas.GetComponent<Canvas>()!.fillScreen = true;
        var hud = hudRoot;
        PinByName(hud, Pivot.TopLeft, "MoneyPanelShadow", "MoneyPanel", "MoneyIcon", "Money", "Income",
            "CrystalPanelShadow", "CrystalPanel", "CrystalIcon", "Crystals",
            "SpeedBoostPanelShadow", "SpeedBoostPanel", "SpeedBoost", "TapBoostPanelShadow", "TapBoostPanel", "TapBoost", "Extras");
        PinByName(hud, Pivot.TopRight, "PrestigePanelShadow", "PrestigePanel", "Prestige", "PrestigeCaption", "PrestigeMultiplier", "HideGui");
        PinByName(hud, Pivot.Top, "Creature", "Rotation", "TimeTravel", "SaveButton", "Bonus", "Statistics", "Notation", "Motion");
        PinByName(hud, Pivot.Left, "CellGlow", "CellField", "CellHint", "Settings", "Achievements");
        // The fact line sits over the ad banner's corner, under the cell field and the creature.
        PinByName(hud, Pivot.BottomLeft, "FactsShadow", "Facts");
        PinByName(Ui, Pivot.Left, "VirusLayer");
        PinByName(Ui, Pivot.Top, "SaveWarning");
        // The save panel's card stays left of the upgrade panel; its dim covers the whole canvas.
        PinByName(Ui, Pivot.Left, "SavePanel");
        var saveDim = Ui.Find("SavePanel/Panel/Dim");
        if (saveDim != null)
        {
            var cover = saveDim.gameObject.AddComponent<Anchor>();
            cover.container = canvas.transform;
            cover.stretch = true;
            cover.onContainerChange = true;
        }
        PinByName(Ui, Pivot.TopRight, "ShowGui", "ShareHint");
        PinByName(Ui, Pivot.Right, "Panel");
        // The daily rewards' button sits under the upgrade panel, in its corner.
        PinByName(hud, Pivot.BottomRight, "Daily");
        // The tutorial's cards lie over the upgrade panel; each ring stays on what it points at (the cell, the first upgrade).
        var tutorial = hud.Find("Tutorial")!;
        PinByName(tutorial, Pivot.Left, "Screen0/Highlight");
        PinByName(tutorial, Pivot.Right, "Screen0/CardShadow", "Screen0/Card", "Screen0/Title", "Screen0/Text",
            "Screen1/CardShadow", "Screen1/Card", "Screen1/Title", "Screen1/Text", "Screen1/Highlight");
        foreach (var popup in popups.popups) Pin(popup, Pivot.Center);

        PinByName(Ui.Find("CellEffects")!, Pivot.Left, "TapPlus", "X2", "FlyingCells");
        foreach (var effect in ui.notEnough) if (effect != null) Pin(effect.gameObject, Pivot.Right);
        foreach (var effect in ui.notEnoughCrystals) if (effect != null) Pin(effect.gameObject, Pivot.TopLeft);
        foreach (var effect in ui.notAds) if (effect != null) Pin(effect.gameObject, Pivot.Center);
        PinByName(Ui.Find("Payouts")!, Pivot.Center, "From");

        // The fireworks are drawn in canvas pixels from their own positions.
        if (ui.fireCamera != null)
            foreach (var burst in ui.fireParticles)
                if (burst != null) Pin(burst.gameObject, Pivot.Center);

        var fit = canvas.AddComponent<GameScreenFit>();
        fit.canvas = canvas.GetComponent<Canvas>();
        fit.view = viewCamera;
        fit.pad = viewerPad;
        fit.designViewArea = ViewArea;
    }
}
