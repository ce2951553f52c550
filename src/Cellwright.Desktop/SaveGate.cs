using Cellwright.Content.Scenes;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;

namespace Cellwright.Desktop;

/// <summary>
/// Everything between the game and its save: this copy's lock on the data folder, the save read ahead
/// while the window loads, the problem and recovery screens shown instead of the game, the backups
/// while playing, a confirmed save swapped in between frames, and the honest word at quit.
/// </summary>
internal sealed class SaveGate : IDisposable
{
    private readonly DesktopOptions options;
    private readonly EngineLog log;
    private DataFolderLock? folderLock;
    // Who holds the data folder while the lock is missing, or why it can't be taken.
    private SaveProblem? folderProblem;
    private bool folderInUse;
    // The save being read on a worker while the window loads (only once this copy holds the folder).
    private Task<PreferenceStore>? opening;
    private PreferenceStore? store;
    private SaveProblemChoice? problem;
    private BackupSchedule? backups;
    private BackupSlot? offeredBackup;
    private bool recoveryOffered;
    private (IReadOnlyList<SaveEntry> Entries, string Why)? pendingSwap;

    public SaveGate(DesktopOptions options, EngineLog log)
    {
        this.options = options;
        this.log = log;
    }

    /// <summary>Play time between two backups of the save.</summary>
    public static TimeSpan BackupInterval { get; set; } = TimeSpan.FromMinutes(5);

    private string StorePath => Path.Combine(options.DataDirectory, WorldGameLoop.StoreFileName);

    /// <summary>Takes the data folder's lock if this copy doesn't have it yet; false (logged) while another copy holds it.</summary>
    public bool TryTakeFolderLock()
    {
        if (folderLock != null) return true;
        folderLock = DataFolderLock.TryAcquire(options.DataDirectory, out folderProblem, out folderInUse, out _);
        if (folderLock == null)
            log.Error(folderInUse
                ? $"Data folder {options.DataDirectory} is in use by {folderProblem?.English} ({DataFolderLock.FileName}); this copy leaves the save alone"
                : $"Data folder {options.DataDirectory} can't be locked: {folderProblem?.English}; this copy leaves the save alone");
        return folderLock != null;
    }

    /// <summary>Starts reading the save on a worker, when this copy holds the folder.</summary>
    public void ReadAhead()
    {
        if (folderLock == null || store != null || opening != null) return;
        string path = StorePath;
        opening = Task.Run(() => PreferenceStore.Open(path, log));
    }

    /// <summary>What the message says when another copy holds the data folder; the holder named in the language on show.</summary>
    internal static string FolderInUseDetail(bool ru, string dataDir, SaveProblem? holder) => ru
        ? $"Папку данных {dataDir} держит {holder?.Russian}. Закройте другую копию и нажмите «Повторить». Сохранение не тронуто."
        : $"The data folder {dataDir} is held by {holder?.English}. Close the other copy, then try again. The save was not touched.";

    /// <summary>
    /// Starts the game once the folder is ours and the save has been read; otherwise shows what is wrong,
    /// with Try again and Quit, and writes nothing.
    /// </summary>
    public void TryStartGame(World w, string levelName)
    {
        bool ru = w.IsRussian;
        string dataDir = options.DataDirectory;
        if (!TryTakeFolderLock() && !folderInUse)
        {
            ShowProblem(w, ru ? "Папку данных нельзя использовать" : "The data folder can't be used",
                ru ? $"Папку данных {dataDir} не удаётся заблокировать: {folderProblem?.Russian}. Исправьте это и нажмите «Повторить». Сохранение не тронуто."
                   : $"The data folder {dataDir} can't be locked: {folderProblem?.English}. Fix this, then try again. The save was not touched.");
            return;
        }
        if (folderLock == null)
        {
            ShowProblem(w, ru ? "Cellwright уже запущен с этим сохранением" : "Cellwright is already running on this save",
                FolderInUseDetail(ru, dataDir, folderProblem));
            return;
        }
        // Temporary files of exports a kill cut short.
        SaveCode.RemoveStaleTemps(Path.Combine(dataDir, SaveCode.ExportsFolder));
        if (store == null)
        {
            // The copy opened while the window loaded, else opened now; the world sees the store only once it is read.
            store = TakeOpening() ?? PreferenceStore.Open(StorePath, log);
            w.UsePrefs(store);
        }
        else
        {
            store.TryLoad();
        }
        if (!store.IsLoaded)
        {
            ShowProblem(w, ru ? "Сохранение не открывается" : "The save can't be opened",
                ru ? $"Файл {store.FilePath} не удаётся прочитать: {store.OpenProblem?.Russian}. Пока он не прочитан, ничего не записывается. Исправьте это и нажмите «Повторить»."
                   : $"{store.FilePath} can't be read: {store.OpenProblem?.English}. Nothing is written until it has been read. Fix this, then try again.");
            return;
        }
        var ring = new BackupRing(dataDir, log);
        // A save that had to be moved aside as unreadable: offer the newest good backup before a fresh start.
        if (store.MovedAsideTo != null && !recoveryOffered && OfferRecovery(w, ring, ru)) return;
        offeredBackup = null;
        problem = null;
        backups = new BackupSchedule(ring, store, BackupInterval);
        log.Info($"Save {store.FilePath} read; loading '{levelName}'");
        w.Scenes.LoadScene(LoadingSceneBuilder.SceneName);
    }

    // The recovery screen, when a backup the content can read is there to offer; false when there is none.
    private bool OfferRecovery(World w, BackupRing ring, bool ru)
    {
        recoveryOffered = true;
        var schema = GameSceneBuilder.ShippedContent(out _) is { } content ? Cellwright.Content.SaveSchema.For(content) : null;
        offeredBackup = ring.List().FirstOrDefault(slot => schema?.Check(slot.Entries) == null);
        if (offeredBackup == null || schema == null) return false;
        var since = RepeatableRun.UtcNow - offeredBackup.TakenUtc;
        string age = SaveCommands.Age(since.Duration());
        string holds = schema.Summarise(offeredBackup.Entries, ru).Describe(ru);
        if (offeredBackup.Dropped.Count > 0)
            holds += ru ? $"; без ключей, которые не читаются: {string.Join(", ", offeredBackup.Dropped)}"
                        : $"; without the keys that can't be read: {string.Join(", ", offeredBackup.Dropped)}";
        log.Warning($"Recovery offered: backup {offeredBackup.Number} from {SaveCommands.Ago(since)} ({holds})");
        // A copy dated ahead of the clock is not called new: the clock was moved back since it was taken.
        string newest = since >= TimeSpan.Zero
            ? (ru ? $"Последняя исправная резервная копия сделана {age} назад" : $"The newest good backup is {age} old")
            : (ru ? $"Последняя исправная резервная копия датирована на {age} позже, чем сейчас на часах (их переводили назад?)"
                  : $"The newest good backup is dated {age} ahead of the clock (was the clock moved back?)");
        ShowProblem(w, ru ? "Сохранение повреждено" : "Your save could not be read",
            ru ? $"Файл отложен как {store!.MovedAsideTo}. {newest}: {holds}. Восстановить её или начать заново?"
               : $"It was kept aside as {store!.MovedAsideTo}. {newest}: {holds}. Restore it, or start a fresh game?",
            ru ? "Восстановить" : "Restore backup", ru ? "Начать заново" : "Start fresh");
        return true;
    }

    private PreferenceStore? TakeOpening()
    {
        var pending = opening;
        opening = null;
        return pending?.GetAwaiter().GetResult();
    }

    private void ShowProblem(World w, string title, string detail, string? retryCaption = null, string? quitCaption = null)
    {
        log.Warning($"Save problem shown: {title}. {detail}");
        w.Scenes.Register(SaveProblemSceneBuilder.SceneName, 98, SaveProblemSceneBuilder.Create(title, detail, retryCaption, quitCaption));
        w.Scenes.LoadScene(SaveProblemSceneBuilder.SceneName);
        problem = w.Objects.Select(o => o.GetComponent<SaveProblemChoice>()).FirstOrDefault(c => c != null);
    }

    /// <summary>The player confirmed another save: it is swapped in after the frame, never inside the click.</summary>
    public void SwapConfirmed(IReadOnlyList<SaveEntry> entries, string why) => pendingSwap = (entries, why);

    /// <summary>
    /// After the game's step: the backups' play time, and the problem screen's buttons (between frames,
    /// never inside the world's step). A confirmed swap comes back for the loop to carry out.
    /// </summary>
    public (IReadOnlyList<SaveEntry> Entries, string Why)? AfterStep(World w, float dt, string levelName, Action quit)
    {
        if (problem == null) backups?.Played(TimeSpan.FromSeconds(dt), RepeatableRun.UtcNow);
        if (pendingSwap is { } swap)
        {
            pendingSwap = null;
            return swap;
        }

        if (problem is not { } choice) return null;
        if (offeredBackup is { } backup)
        {
            // The recovery screen: restore the offered backup, or go on with the fresh store.
            if (!choice.retry && !choice.quit) return null;
            if (choice.retry) Replace(backup.Entries, "recovery",
                kept => log.Info($"Backup {backup.Number} restored; the fresh store was kept as {kept}"),
                e => log.Error($"Backup {backup.Number} could not be restored: {e.Message}; starting fresh"),
                () =>
                {
                    if (backup.Dropped.Count > 0)
                        log.Warning($"Backup {backup.Number} was restored without {backup.Dropped.Count} row(s) it could not read: {string.Join(", ", backup.Dropped)}");
                });
            else log.Info("Recovery declined: starting fresh");
            choice.retry = choice.quit = false;
            offeredBackup = null;
            TryStartGame(w, levelName);
        }
        else if (choice.quit)
        {
            choice.quit = false;
            quit();
        }
        else if (choice.retry)
        {
            choice.retry = false;
            log.Info("Try again pressed");
            TryStartGame(w, levelName);
        }
        return null;
    }

    /// <summary>
    /// With the running world quit (its progress flushed): the store takes the new save in one
    /// transaction, the save it replaces kept as a backup; the next world opens the store afresh.
    /// </summary>
    public void Swap(IReadOnlyList<SaveEntry> entries, string why)
    {
        Replace(entries, why,
            kept => log.Info($"Save {why} done: {entries.Count} keys; the save it replaced is kept as {kept}"),
            e => log.Error($"Save {why} could not be made ({e.Message}); going on with the save as it was"));
        store = null;
        backups = null;
        problem = null;
    }

    // The save replaced by these entries through the backup ring, which keeps the one before.
    private void Replace(IReadOnlyList<SaveEntry> entries, string why, Action<string> done, Action<Exception> failed, Action? after = null)
    {
        try
        {
            string kept = new BackupRing(options.DataDirectory, log).Replace(store!, entries, why, DateTime.UtcNow);
            done(kept);
            after?.Invoke();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            failed(e);
        }
    }

    /// <summary>A save read ahead that the world never took (the loop ended before it started) is closed unwritten.</summary>
    public void CloseUnread()
    {
        if (opening == null) return;
        try { TakeOpening()?.Dispose(); } catch (Exception e) { log.Warning($"Closing the save read ahead: {e.Message}"); }
    }

    /// <summary>With the world quit: says honestly whether the save reached the disk, and gives the exit code.</summary>
    public int AtQuit()
    {
        if (store == null || !store.IsLoaded)
        {
            log.Warning("Save not read, so not written; world closed");
            return WorldGameLoop.SaveUnavailableExitCode;
        }
        if (store.IsDirty)
        {
            log.Error($"Save NOT written at quit: {store.FlushError ?? "flush failed"} "
                + $"({store.FailedFlushes} failed flush{(store.FailedFlushes == 1 ? "" : "es")}); progress since the last good flush is lost");
            return WorldGameLoop.SaveNotWrittenExitCode;
        }
        log.Info("Store flushed; world closed");
        backups?.AtQuit(RepeatableRun.UtcNow);
        return 0;
    }

    /// <summary>Lets go of the data folder (at the end of the process).</summary>
    public void Dispose() => folderLock?.Dispose();
}
