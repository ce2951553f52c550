/*
 * Builds two pieces of the scene's UI, a banner warning that progress is not being saved and a
 * panel for exporting, importing and restoring saves, and holds the panel's canvas positions. Both
 * builders follow one pattern: a holder node stays active and carries the component, while its
 * visible child is assembled, handed to that component and switched off. The HUD button and the
 * panel's buttons call straight into SavePanel's methods. Positions are centres on the 1280 × 720
 * design, with y growing downwards.
 */
using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.UI;
using Cellwright.Content;
using static Cellwright.Content.Scenes.Widgets;
using P = Cellwright.Content.Scenes.Palette;

namespace Cellwright.Content.Scenes;

// The banner that says the save is not being written, over the view of the creature.
internal sealed partial class GameSceneSteps
{
    /// <summary>
    /// The last part must match the node name used in SaveWarningBanner; PinScreen looks that name
    /// up too and throws if it is gone.
    /// </summary>
    public const string SaveWarningPath = "Canvas/SaveWarning";

    private void SaveWarningBanner()
    {
        var holder = Node(Ui, "SaveWarning");
        // Over every popup: a player must see it whatever is open.
        holder.AddComponent<Panel>().depth = GameSceneLayout.SaveWarningLayer;
        var warning = holder.AddComponent<SaveWarning>();
        // The banner's children are placed relative to this point, so moving it moves the panel
        // and both lines of text together.
        var banner = Node(holder.transform, "Banner", 560, 196);
        RoundedPanel(banner.transform, "Panel", 0, 0, 700, 70, P.Refusal.WithAlpha(0.92f), depth: 60);
        Label(banner.transform, "Title", Bilingual("Your progress is NOT being saved", "Прогресс НЕ сохраняется"), 0, -14, 660, 30, 22,
            Color.white, depth: 62, bold: true);
        warning.detail = Label(banner.transform, "Detail", "", 0, 16, 660, 22, 16, Color.white, depth: 62);
        warning.banner = banner;
        banner.SetActive(false);
    }
}

// The save panel: a button on the HUD opens it.
internal sealed partial class GameSceneSteps
{
    // Left of the upgrade panel, which draws over any layer.
    private const float CardX = SavePanelLayout.CardX;
    private GameObject savePanelPopup = null!;

    private void SavePanelAndButton(Transform hud)
    {
        // PinScreen finds this node by name and throws without it, but skips stretching the dim
        // silently if "SavePanel/Panel/Dim" no longer resolves.
        var holder = Node(Ui, "SavePanel");
        // Its own draw layer, over the upgrade panel and the payout flights, under the notices.
        holder.AddComponent<Panel>().depth = 300;
        var savePanel = holder.AddComponent<SavePanel>();
        savePanel.schema = SaveSchema.For(content);
        var open = SavePanelLayout.SaveButtonCentre;
        TextButton(hud, "SaveButton", Bilingual("Save", "Сохранение"), open.X, open.Y, SavePanelLayout.SaveButtonWidth, 44, P.Button, 0, 18, savePanel.Open);

        var panel = Node(holder.transform, "Panel");
        var dim = Sprite(panel.transform, "Dim", "white", 640, 360, 1280, 720, P.Dim, depth: 70);
        MakeTouchable(dim.gameObject);
        RoundedPanel(panel.transform, "Card", CardX, 330, 760, 420, P.Card, depth: 71);
        Label(panel.transform, "Title", Bilingual("Your save", "Ваше сохранение"), CardX, 150, 700, 40, 30, P.Text, depth: 73, bold: true);
        savePanel.status = Label(panel.transform, "Status", "", CardX, 200, 700, 50, 16, P.Income, depth: 73, overflow: TextOverflow.Wrap);

        // Positions and actions are paired by index, so a new action needs a position at the same
        // place in SavePanelLayout.Buttons.
        var buttons = SavePanelLayout.Buttons;
        (string En, string Ru, Action Click)[] actions =
        [
            ("Export", "Экспорт", savePanel.Export),
            ("From clipboard", "Из буфера", savePanel.ImportFromClipboard),
            ("From file", "Из файла", savePanel.ImportFromFile),
            ("Close", "Закрыть", savePanel.Close),
        ];
        // Node names are the English captions without spaces, so "From clipboard" becomes
        // "Fromclipboard"; rewording a caption renames its node.
        for (int i = 0; i < actions.Length; i++)
            TextButton(panel.transform, actions[i].En.Replace(" ", ""), Bilingual(actions[i].En, actions[i].Ru), buttons[i].X, buttons[i].Y, 160, 50,
                i == 0 ? P.ButtonStrong : P.Button, 74, 18, actions[i].Click);

        Label(panel.transform, "BackupsTitle", Bilingual("Backups", "Резервные копии"), CardX, 312, 700, 28, 20, P.TextDim, depth: 73, bold: true);
        savePanel.backupLabels = new Label[SavePanel.BackupRows];
        savePanel.restoreButtons = new GameObject[SavePanel.BackupRows];
        for (int i = 0; i < SavePanel.BackupRows; i++)
        {
            // A copy per pass: the lambda below would otherwise capture the shared loop variable
            // and pass BackupRows, its final value, from every button.
            int row = i;
            var at = SavePanelLayout.RestoreButton(i);
            // Centred at 342 and 580 wide, the text ends at 632, clear of the restore button,
            // which starts at 665.
            var label = Label(panel.transform, "Backup" + N(i), "", CardX - 70, at.Y, 580, 30, 15, P.Text, TextAlignment.Left, depth: 73);
            savePanel.backupLabels[i] = label;
            savePanel.restoreButtons[i] = TextButton(panel.transform, "Restore" + N(i), Bilingual("Restore", "Вернуть"), at.X, at.Y, 110, 32,
                P.Button, 74, 15, () => savePanel.PrepareRestore(row)).gameObject;
        }

        // The question before a save is replaced, over the lower half of the card.
        var confirm = Node(panel.transform, "Confirm");
        // Depths 80 to 83 draw the question over the backup rows, which use 73 and 74.
        RoundedPanel(confirm.transform, "Back", CardX, 440, 720, 190, P.CardInset, depth: 80);
        savePanel.confirmText = Label(confirm.transform, "Question", "", CardX, 410, 680, 100, 17, P.Text, depth: 82, overflow: TextOverflow.Wrap);
        TextButton(confirm.transform, "Yes", Bilingual("Replace my save", "Заменить"), SavePanelLayout.ConfirmCentre.X, SavePanelLayout.ConfirmCentre.Y, 220, 48,
            P.ButtonAmber, 83, 18, savePanel.Confirm);
        TextButton(confirm.transform, "No", Bilingual("Cancel", "Отмена"), SavePanelLayout.CancelCentre.X, SavePanelLayout.CancelCentre.Y, 160, 48,
            P.Button, 83, 18, savePanel.Cancel);
        savePanel.confirm = confirm;
        confirm.SetActive(false);

        savePanel.panel = panel;
        panel.SetActive(false);
        savePanelPopup = panel;
    }
}

/// <summary>Where the save button and the save panel's buttons sit on the canvas.</summary>
public static class SavePanelLayout
{
    /// <summary>
    /// Moves the card, its texts and the confirm buttons; the X values in Buttons and RestoreButton
    /// are plain numbers and must be shifted by hand.
    /// </summary>
    public const float CardX = 412;
    public static readonly Vector2 SaveButtonCentre = new(462, 185);
    public const int SaveButtonWidth = 96;
    /// <summary>Export, from clipboard, from file, close.</summary>
    public static readonly Vector2[] Buttons = [new(142, 262), new(322, 262), new(502, 262), new(682, 262)];
    public static Vector2 ExportButtonCentre => Buttons[0];
    public static Vector2 FromClipboardCentre => Buttons[1];
    public static Vector2 FromFileCentre => Buttons[2];
    public static Vector2 CloseButtonCentre => Buttons[3];
    /// <summary>
    /// Rows count from zero: row 0 sits at y 350, row 1 at 386. The step of 36 leaves 4 between
    /// buttons 32 high.
    /// </summary>
    public static Vector2 RestoreButton(int row) => new(720, 350 + row * 36);
    public static readonly Vector2 ConfirmCentre = new(CardX - 100, 500), CancelCentre = new(CardX + 120, 500);
}
