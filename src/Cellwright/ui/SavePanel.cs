using System.Globalization;
using Cellwright.Content;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>
/// The save panel opened from the HUD: export the save as a code (to the clipboard and to a file in the
/// data folder's "exports" folder) and see the backups the game keeps. Self-contained, so a settings
/// panel can host it later.
/// </summary>
public sealed class SavePanel : Behaviour
{
    public const string ExportsFolder = "exports";

    public GameObject? panel;
    public Label? status;
    public Label? backupList;
    public SaveSchema? schema;

    public void Open()
    {
        panel?.SetActive(true);
        if (status != null) status.text = "";
        ShowBackups();
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>Writes the save as a code; says where it went, or why it couldn't.</summary>
    public void Export()
    {
        var w = gameObject.world;
        bool ru = w.IsRussian;
        if (schema == null || w.DataDirectory == null)
        {
            Say(ru ? "Экспорт недоступен: нет папки данных" : "Export is not available: no data folder");
            return;
        }
        var store = w.Prefs;
        store.Flush();
        string code = SaveCode.Encode(schema.Normalise(store.Snapshot()), DateTime.UtcNow);
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(w.DataDirectory, ExportsFolder, $"cellwright-save-{stamp}.txt");
        try
        {
            SaveCode.WriteFile(path, code);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Save export to {path} failed: {e.Message}");
            Say((ru ? "Не удалось записать " : "Could not write ") + path + ": " + e.Message);
            return;
        }
        Application.clipboardWriter?.Invoke(code);
        Debug.Log($"Save exported to {path} ({code.Length} characters, also on the clipboard)");
        Say(ru ? $"Скопировано в буфер обмена и сохранено: {path}" : $"Copied to the clipboard and saved as {path}");
    }

    private void ShowBackups()
    {
        var w = gameObject.world;
        if (backupList == null || w.DataDirectory == null || schema == null) return;
        bool ru = w.IsRussian;
        var slots = new BackupRing(w.DataDirectory, w.Log).List();
        if (slots.Count == 0)
        {
            backupList.text = ru ? "Резервных копий пока нет: первая появится через несколько минут игры." : "No backups yet: the first comes after a few minutes of play.";
            return;
        }
        backupList.text = string.Join("\n", slots.Select(s =>
            $"{s.Number}. {s.TakenUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}  {schema.Summarise(s.Entries, ru).Describe(ru)}"));
    }

    private void Say(string text)
    {
        if (status != null) status.text = text;
    }
}
