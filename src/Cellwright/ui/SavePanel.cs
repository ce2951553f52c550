using System.Globalization;
using Cellwright.Content;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>
/// The save panel opened from the HUD: export the save as a code (to the clipboard and to a file in the
/// data folder's "exports" folder), import a code from the clipboard or the newest file there, and
/// restore a backup. An import or a restore is checked first and shown for the player to confirm; the
/// host then swaps the save in between frames (<see cref="Confirmed"/>). Self-contained, so a settings
/// panel can host it later.
/// </summary>
public sealed class SavePanel : Behaviour
{
    public const string ExportsFolder = SaveCode.ExportsFolder;

    /// <summary>The game's own exports kept in the exports folder; a file a player put there is never removed.</summary>
    public const int MaxExports = 20;
    public const int BackupRows = BackupRing.Slots;

    /// <summary>The player confirmed a save to load (its entries and "import" or "restore"); the host acts on it.</summary>
    public static event Action<IReadOnlyList<SaveEntry>, string>? Confirmed;

    public GameObject? panel;
    public Label? status;
    public Label[] backupLabels = [];
    public GameObject[] restoreButtons = [];
    public GameObject? confirm;
    public Label? confirmText;
    public SaveSchema? schema;

    private IReadOnlyList<BackupSlot> slots = [];
    private IReadOnlyList<SaveEntry>? pending;
    private string pendingWhy = "";

    private bool Ru => gameObject.world.IsRussian;

    public void Open()
    {
        panel?.SetActive(true);
        Cancel();
        Say("");
        ShowBackups();
    }

    public void Close()
    {
        Cancel();
        panel?.SetActive(false);
    }

    /// <summary>Writes the save as a code; says where it went, or why it couldn't.</summary>
    public void Export()
    {
        var w = gameObject.world;
        if (schema == null || w.DataDirectory == null)
        {
            Say(Ru ? "Экспорт недоступен: нет папки данных" : "Export is not available: no data folder");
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
            Say((Ru ? "Не удалось записать " : "Could not write ") + path + ": " + e.Message);
            return;
        }
        try
        {
            PlainFiles.KeepNewest(Path.GetDirectoryName(path)!, "cellwright-save-*.txt", MaxExports, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Old exports beside {path} can't be removed: {e.Message}");
        }
        gameObject.world.Services.Get<HostShell>().WriteClipboard?.Invoke(code);
        Debug.Log($"Save exported to {path} ({code.Length} characters, also on the clipboard)");
        // The file by its name: where the exports folder is, the README says (the log has the whole path).
        string file = Path.GetFileName(path);
        Say(Ru ? $"Скопировано в буфер обмена и сохранено в файл {file} (папка exports)" : $"Copied to the clipboard and saved as {file} in the exports folder");
    }

    public void ImportFromClipboard() =>
        Prepare(gameObject.world.Services.Get<HostShell>().ReadClipboard?.Invoke(), Ru ? "буфера обмена" : "the clipboard");

    /// <summary>Imports the newest code file in the exports folder (where a player drops one brought from elsewhere).</summary>
    public void ImportFromFile()
    {
        var w = gameObject.world;
        string? folder = w.DataDirectory == null ? null : Path.Combine(w.DataDirectory, ExportsFolder);
        // Plain files only: a FIFO or a device named *.txt must not hold the game's thread.
        var newest = folder != null && Directory.Exists(folder)
            ? new DirectoryInfo(folder).GetFiles("*.txt").Where(f => PlainFiles.KindBehind(f.FullName) == FileKind.Regular)
                .OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()
            : null;
        if (newest == null)
        {
            Debug.Log($"No save code file in {folder}");
            Say(Ru ? "В папке exports нет файла с кодом" : "No save code file in the exports folder");
            return;
        }
        string text;
        try
        {
            text = SaveCode.ReadFile(newest.FullName);
        }
        catch (FileTooLargeException)
        {
            Say(Ru ? $"Файл {newest.Name} слишком велик для кода сохранения" : $"The file {newest.Name} is too large to be a save code");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not read {newest.FullName}: {e.Message}");
            Say((Ru ? "Не удалось прочитать файл " : "Could not read the file ") + newest.Name);
            return;
        }
        Prepare(text, newest.Name);
    }

    /// <summary>Asks to restore the backup shown in a row of the list.</summary>
    public void PrepareRestore(int row)
    {
        if (schema == null || row < 0 || row >= slots.Count) return;
        var slot = slots[row];
        if (schema.Check(slot.Entries) is { } wrong)
        {
            Say(Ru ? $"Копию {slot.Number} нельзя восстановить: {wrong.Russian}" : $"Backup {slot.Number} can't be restored: {wrong.English}");
            return;
        }
        string dropped = slot.Dropped.Count == 0 ? "" : Ru
            ? $" Не читаются и будут пропущены ключи ({slot.Dropped.Count}): {string.Join(", ", slot.Dropped)}."
            : $" {slot.Dropped.Count} key(s) of it can't be read and are left out: {string.Join(", ", slot.Dropped)}.";
        Ask(slot.Entries, "restore", Ru
            ? $"Восстановить копию {slot.Number} от {Local(slot.TakenUtc)}? В ней: {schema.Summarise(slot.Entries, true).Describe(true, Amount, false)}.{dropped} Текущее сохранение останется в резервных копиях."
            : $"Restore backup {slot.Number} from {Local(slot.TakenUtc)}? It holds {schema.Summarise(slot.Entries, false).Describe(false, Amount, false)}.{dropped} Your current save is kept as a backup.");
    }

    public void Confirm()
    {
        if (pending == null) return;
        var (entries, why) = (pending, pendingWhy);
        Cancel();
        Say(Ru ? "Загружаем сохранение…" : "Loading the save…");
        Debug.Log($"Save {why} confirmed: {entries.Count} keys");
        Confirmed?.Invoke(entries, why);
    }

    public void Cancel()
    {
        pending = null;
        confirm?.SetActive(false);
    }

    private void Prepare(string? text, string source)
    {
        if (schema == null) return;
        var entries = schema.Read(text, out var problem);
        if (entries == null)
        {
            Debug.LogWarning($"Save code from {source} refused: {problem!.English}");
            Say(Ru ? $"Код из {source} не подходит: {problem.Russian}. Ничего не изменено." : $"The code from {source} can't be imported: {problem.English}. Nothing was changed.");
            return;
        }
        Ask(entries, "import", Ru
            ? $"Загрузить этот код? В нём: {schema.Summarise(entries, true).Describe(true, Amount, false)}. Текущее сохранение останется в резервных копиях."
            : $"Import this save? It holds {schema.Summarise(entries, false).Describe(false, Amount, false)}. Your current save is kept as a backup.");
    }

    private void Ask(IReadOnlyList<SaveEntry> entries, string why, string question)
    {
        Debug.Log($"Save {why} checked, asking: {question}");
        pending = entries;
        pendingWhy = why;
        if (confirmText != null) confirmText.text = question;
        confirm?.SetActive(true);
    }

    private void ShowBackups()
    {
        var w = gameObject.world;
        slots = w.DataDirectory == null ? [] : new BackupRing(w.DataDirectory, w.Log).List();
        for (int i = 0; i < backupLabels.Length; i++)
        {
            bool has = i < slots.Count && schema != null;
            backupLabels[i].text = has
                ? $"{slots[i].Number}. {Local(slots[i].TakenUtc)}  {schema!.Summarise(slots[i].Entries, Ru).Describe(Ru, Amount, false)}"
                : i == 0 && slots.Count == 0 ? (Ru ? "Резервных копий пока нет: первая появится через несколько минут игры." : "No backups yet: the first comes after a few minutes of play.") : "";
            if (i < restoreButtons.Length) restoreButtons[i].SetActive(has);
        }
    }

    // A save's cells as the HUD writes amounts: a long row of digits would shrink the line out of reading.
    private static string Amount(double cells) =>
        BioUIController.Instance?.MoneyParser(cells, "{0:F1}") ?? cells.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Local(DateTime utc) => utc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    private void Say(string text)
    {
        if (status != null) status.text = text;
    }
}
