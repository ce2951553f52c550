using Cellwright.Platform.UI;
using Cellwright.UI;
using Cellwright.Content;
using static Cellwright.Content.Scenes.GameSceneWidgets;
using P = Cellwright.Content.Scenes.GameScenePalette;

namespace Cellwright.Content.Scenes;

// The banner that says the save is not being written, over the view of the creature.
internal sealed partial class GameSceneBuild
{
    public const string SaveWarningPath = "Canvas/SaveWarning";

    private void SaveWarningBanner()
    {
        var holder = Node(Ui, "SaveWarning");
        var warning = holder.AddComponent<SaveWarning>();
        var banner = Node(holder.transform, "Banner", 560, 196);
        RoundedPanel(banner.transform, "Panel", 0, 0, 700, 70, P.Refusal.WithAlpha(0.92f), depth: 60);
        Label(banner.transform, "Title", T("Your progress is NOT being saved", "Прогресс НЕ сохраняется"), 0, -14, 660, 30, 22,
            Color.white, depth: 62, bold: true);
        warning.detail = Label(banner.transform, "Detail", "", 0, 16, 660, 22, 16, Color.white, depth: 62);
        warning.banner = banner;
        banner.SetActive(false);
    }
}

// The save panel: a button on the HUD opens it.
internal sealed partial class GameSceneBuild
{
    private static System.Numerics.Vector2 SaveButtonCentre => SavePanelLayout.SaveButtonCentre;
    private static System.Numerics.Vector2 ExportButtonCentre => SavePanelLayout.ExportButtonCentre;
    private static System.Numerics.Vector2 SavePanelCloseCentre => SavePanelLayout.CloseButtonCentre;

    // Left of the upgrade panel, which draws over any layer.
    private const float CardX = 412;

    private void SavePanelAndButton()
    {
        var holder = Node(Ui, "SavePanel");
        // Its own draw layer, over the upgrade panel and the payout flights, under the notices.
        holder.AddComponent<Panel>().depth = 300;
        var savePanel = holder.AddComponent<SavePanel>();
        savePanel.schema = SaveSchema.For(content);
        TextButton(Ui, "SaveButton", T("Save", "Сохранение"), SaveButtonCentre.X, SaveButtonCentre.Y, 112, 44, P.Button, 0, 18, savePanel.Open);

        var panel = Node(holder.transform, "Panel");
        Sprite(panel.transform, "Dim", "white", 640, 360, 1280, 720, P.Dim, depth: 70);
        MakeTouchable(panel.transform.Find("Dim")!.gameObject);
        RoundedPanel(panel.transform, "Card", CardX, 330, 760, 420, P.PanelLight, depth: 71);
        Label(panel.transform, "Title", T("Your save", "Ваше сохранение"), CardX, 150, 700, 40, 30, P.Text, depth: 73, bold: true);
        savePanel.status = Label(panel.transform, "Status", "", CardX, 220, 700, 60, 18, P.Income, depth: 73, overflow: TextOverflow.Wrap);
        TextButton(panel.transform, "Export", T("Export save", "Экспорт"), ExportButtonCentre.X, ExportButtonCentre.Y, 220, 60, P.ButtonStrong, 74, 22, savePanel.Export);
        TextButton(panel.transform, "Close", T("Close", "Закрыть"), SavePanelCloseCentre.X, SavePanelCloseCentre.Y, 160, 60, P.Button, 74, 22, savePanel.Close);
        Label(panel.transform, "BackupsTitle", T("Backups", "Резервные копии"), CardX, 392, 700, 30, 20, P.TextDim, depth: 73, bold: true);
        savePanel.backupList = Label(panel.transform, "Backups", "", CardX, 470, 700, 120, 16, P.Text, depth: 73, overflow: TextOverflow.Wrap);
        savePanel.panel = panel;
        panel.SetActive(false);
    }
}

/// <summary>Where the save button and the save panel's buttons sit on the canvas.</summary>
public static class SavePanelLayout
{
    public const string SaveButtonPath = "Canvas/SaveButton";
    public const string PanelPath = "Canvas/SavePanel/Panel";
    public static readonly System.Numerics.Vector2 SaveButtonCentre = new(72, 634);
    public static readonly System.Numerics.Vector2 ExportButtonCentre = new(312, 330);
    public static readonly System.Numerics.Vector2 CloseButtonCentre = new(512, 330);
}
