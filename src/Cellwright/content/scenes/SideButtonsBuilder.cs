using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Services.Statistics;
using Cellwright.UI;
using static Cellwright.Content.Scenes.Widgets;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

/// <summary>What the side-button builder made: the three buttons right of the creature and the two switches.</summary>
public sealed record SideButtonsArea(Button Statistics, Button Notation, NotationSwitch NotationSwitch, Button Motion, MotionSwitch MotionSwitch);

/// <summary>What the statistics page's builder made: the popup and the view that fills its rows.</summary>
public sealed record StatisticsArea(GameObject Root, StatisticsView View);

/// <summary>
/// The side buttons right of the creature: the statistics page, the number notation and reduced motion switches.
/// Canvas/HUD/Statistics, .../Notation (NotationSwitch), .../Motion (MotionSwitch), in a column under the rotation switch.
/// </summary>
internal static class SideButtonsBuilder
{
    /// <summary>The three buttons; <paramref name="openStatistics"/> runs on a tap of the first (the page is built later).</summary>
    public static SideButtonsArea Build(Transform hud, BilingualTexts texts, Action openStatistics)
    {
        float x = GameSceneLayout.SideButtonsX;
        const int w = GameSceneLayout.SideButtonSize, h = GameSceneLayout.SideButtonSize;
        var stats = Button(hud, "Statistics", x, GameSceneLayout.SideButtonY(0), w, h, P.Panel, 0);
        Sprite(stats.transform, "Icon", "chart", 0, -9, 22, 22, P.Cyan, depth: 2);
        Label(stats.transform, "Caption", texts.Text("Stats", "Итоги"), 0, 13, w - 6, 20, 15, P.TextDim, depth: 2);
        stats.onClick.Add(openStatistics);
        stats.onClick.Add(ControlSounds.Click);

        var notation = Button(hud, "Notation", x, GameSceneLayout.SideButtonY(1), w, h, P.Panel, 0);
        var notationSwitch = notation.gameObject.AddComponent<NotationSwitch>();
        Label(notation.transform, "Hint", "123", 0, -12, w - 6, 18, 15, P.TextDim, depth: 2);
        notationSwitch.caption = Label(notation.transform, "Caption", "", 0, 10, w - 6, 24, 16, P.Text, depth: 2, bold: true, digits: true);
        notation.onClick.Add(ControlSounds.Click);

        var motion = Button(hud, "Motion", x, GameSceneLayout.SideButtonY(2), w, h, P.Panel, 0);
        var motionSwitch = motion.gameObject.AddComponent<MotionSwitch>();
        // The switch writes its caption itself, so it is given both captions again on a language change.
        motionSwitch.textOn = texts.Translated(motion.gameObject, "Calm", "Тихо", t => { motionSwitch.textOn = t; motionSwitch.Show(); });
        motionSwitch.textOff = texts.Translated(motion.gameObject, "Motion", "Движ.", t => { motionSwitch.textOff = t; motionSwitch.Show(); });
        // The state shows as a shape as well as in words: a tick when reduced, a lightning bolt when full.
        motionSwitch.onMark = Sprite(motion.transform, "On", "tick", 0, -9, 22, 22, P.Cell, depth: 2).gameObject;
        motionSwitch.offMark = Sprite(motion.transform, "Off", "lightning", 0, -9, 22, 22, P.Boost, depth: 2).gameObject;
        motionSwitch.caption = Label(motion.transform, "Caption", "", 0, 13, w - 6, 20, 15, P.TextDim, depth: 2);
        motion.onClick.Add(ControlSounds.Click);
        return new SideButtonsArea(stats, notation, notationSwitch, motion, motionSwitch);
    }

    /// <summary>The statistics page: a row a counter, each value kept up to date by the view.</summary>
    public static StatisticsArea BuildStatistics(Transform canvas, BilingualTexts texts)
    {
        var root = PopupRoot(canvas, "PopupStatistics", 350, modal: true);
        RoundedPanel(root.transform, "Card", 640, 360, 640, 620, P.Card, depth: 2);
        Label(root.transform, "Title", texts.Text("Statistics", "Статистика"), 640, 82, 500, 40, 30, P.Text, depth: 5, bold: true);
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
            var row = Node(root.transform, "Row" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Label(row.transform, "Name", texts.Text(en, ruText), 530, y, 360, 30, 19, P.TextDim, TextAlignment.Left, depth: 5);
            view.rows[i] = new StatisticsView.Row
            {
                key = key,
                kind = kind,
                value = Label(row.transform, "Value", "0", 805, y, 210, 30, 20, P.Text, TextAlignment.Right, depth: 5, bold: true, digits: true),
            };
        }
        return new StatisticsArea(root, view);
    }
}
