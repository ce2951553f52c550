using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;
using Cellwright.Upgrades;
using static Cellwright.Content.Scenes.Widgets;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

/// <summary>What the tooltip builder made: the holder on the canvas, its view, and the box it shows.</summary>
public sealed record TooltipArea(GameObject Root, TooltipView View, GameObject Box, Sprite Back, Label Text);

/// <summary>
/// The tooltips: what the icon-only controls do, and what an upgrade row earns, on a rest of the pointer.
/// Canvas/Tooltip (TooltipView), .../Box/Back, .../Box/Text. Built last but one, when every control exists.
/// </summary>
internal static class TooltipBuilder
{
    /// <summary>Over everything, the payout flights included.</summary>
    public const int Layer = GameSceneLayout.FeedbackLayer + 100;

    /// <summary>The icon-only controls of the HUD, by path under the HUD, with what they do.</summary>
    public static readonly (string Path, string En, string Ru)[] HudTooltips =
    [
        ("Settings", "Settings", "Настройки"),
        ("Achievements", "Achievements", "Достижения"),
        ("Rotation", "Turn the creature on its own: on or off", "Вращение существа: вкл. или выкл."),
        ("Statistics", "Statistics", "Статистика"),
        ("Notation", "How numbers are written", "Запись чисел"),
        ("Motion", "Reduced motion: on or off", "Меньше движения: вкл. или выкл."),
        ("CrystalPanel", "Crystal shop", "Магазин кристаллов"),
    ];

    public static TooltipArea Build(World world, Transform canvas, BioUpgradeManager manager, BioUIController ui)
    {
        var root = Node(canvas, "Tooltip");
        root.AddComponent<Panel>().depth = Layer;
        var view = root.AddComponent<TooltipView>();
        var box = Node(root.transform, "Box");
        view.box = box;
        // Opaque: the text must read over whatever lies under it.
        var back = view.back = Sprite(box.transform, "Back", PanelSprite, 0, 0, 200, 40, P.PanelLight.WithAlpha(1f), depth: 0, SpriteType.Sliced);
        var text = view.label = Label(box.transform, "Text", "", 0, 0, 180, 30, view.fontSize, P.Text, depth: 1, overflow: TextOverflow.Shrink);
        box.SetActive(false);

        var hud = canvas.Find("HUD")!;
        foreach (var (path, en, ruText) in HudTooltips) Tip(hud.Find(path)!.gameObject, en, ruText);

        // Every popup's "×".
        foreach (var go in world.Objects.ToList())
            if (go.name == "Close" && go.transform.Find("Caption")?.gameObject.GetComponent<Label>()?.text == "×")
                Tip(go, "Close", "Закрыть");
        if (canvas.Find("PopupShop")?.Find("More") is { } more) Tip(more.gameObject, "Further down the list", "Дальше по списку");

        foreach (var tab in manager.groupBtns)
            foreach (var button in tab.upgradeBtns)
                button.gameObject.AddComponent<Tooltip>().text = russian => Tooltip.ForUpgrade(button.myUpgradeInfo, ui, russian);
        return new TooltipArea(root, view, box, back, text);
    }

    private static void Tip(GameObject go, string en, string ruText)
    {
        var tip = go.AddComponent<Tooltip>();
        tip.en = en;
        tip.ru = ruText;
    }
}
