/*
 * Carries out one save command from the console and turns its outcome into a process exit code.
 * Run prepares what the commands share, in a fixed order: data folder, log, folder lock, store,
 * shipped content, then the schema and backup ring built from them. Each stage that fails, except
 * opening the log file, ends the run with a message on the error stream. Only then does one
 * handler run, using the schema to check or summarise entries. Import and restore both replace the
 * save through the backup ring, which keeps the one they replace.
 */
using System.Globalization;
using Cellwright.Content;
using Cellwright.Content.Scenes;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;

namespace Cellwright.Desktop;

/// <summary>
/// The save commands of the command line: --export, --import, --list-backups, --restore-backup. No window;
/// the command is the confirmation. They take the data folder's lock like the game, so they never run
/// beside a playing copy, and they change nothing unless everything checked out.
/// </summary>
public static class SaveCommands
{
    /// <summary>
    /// Options count when they are not null, so an empty path or a backup number of 0 still selects
    /// a command.
    /// </summary>
    public static bool Wanted(DesktopOptions o) => o.ExportPath != null || o.ImportPath != null || o.ListBackups || o.RestoreBackup != null;

    /// <summary>
    /// Call this only when Wanted is true: the final branch reads RestoreBackup without testing it,
    /// and throws if no command was given. Results go to output and problems to error.
    /// </summary>
    public static int Run(DesktopOptions options, TextWriter output, TextWriter error)
    {
        // An explicit language option wins over the system's UI culture. Only the exact text "ru"
        // selects Russian; any other value gives English.
        bool ru = (options.Language ?? CultureInfo.CurrentUICulture.TwoLetterISOLanguageName) == "ru";
        try
        {
            // Does nothing when the folder already exists. It comes first because the log file and
            // the lock both need the folder.
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(error, ru, new(SaveProblemCode.CommandNoDataFolder, options.DataDirectory, e.Message));
            return 1;
        }
        using var log = new EngineLog();
        // A log file that can't be opened is only a warning, and the command goes on. The reason
        // is taken from the newest log entry, so it has to be read before anything else is logged.
        if (!log.OpenFile(Path.Combine(options.DataDirectory, DataFolder.LogFileName)))
            error.WriteLine("cellwright: warning: " + log.Entries[^1].Message);

        // The using declarations are disposed in reverse order, so the store closes before the
        // lock is released, and the log outlives both.
        using var folderLock = DataFolderLock.TryAcquire(options.DataDirectory, out SaveProblem? holder, out bool inUse, out _);
        if (folderLock == null)
        {
            Say(error, ru, new(inUse ? SaveProblemCode.CommandFolderInUse : SaveProblemCode.CommandFolderCantLock, options.DataDirectory, holder!));
            return WorldGameLoop.SaveUnavailableExitCode;
        }
        // A damaged save is left exactly as it is: the game's next start moves it aside and offers a backup.
        using var store = PreferenceStore.OpenAsIs(Path.Combine(options.DataDirectory, WorldGameLoop.StoreFileName), log);
        // Tested before IsLoaded so that a damaged save gets its own message rather than the
        // general one about a save that can't be opened. Both end with the same exit code.
        if (store.IsUnreadable)
        {
            Say(error, ru, new(SaveProblemCode.CommandSaveDamaged, store.FilePath!, store.OpenProblem!));
            return WorldGameLoop.SaveUnavailableExitCode;
        }
        if (!store.IsLoaded)
        {
            Say(error, ru, new(SaveProblemCode.CommandSaveCantOpen, store.FilePath!, store.OpenProblem!));
            return WorldGameLoop.SaveUnavailableExitCode;
        }
        // Temporary files of exports a kill cut short.
        SaveCode.RemoveStaleTemps(Path.Combine(options.DataDirectory, SaveCode.ExportsFolder));
        // The schema is built from the content, so even listing backups stops here if the content
        // doesn't load.
        var content = GameSceneBuilder.ShippedContent(out var contentErrors);
        if (content == null)
        {
            error.WriteLine("cellwright: the game's content doesn't load: " + string.Join("; ", contentErrors));
            return 1;
        }
        var schema = SaveSchema.For(content);
        var ring = new BackupRing(options.DataDirectory, log);

        // The first option set wins, in this order: export, import, list, restore. The others are
        // ignored without a message.
        if (options.ExportPath is string exportPath) return Export(store, schema, exportPath, ru, output, error);
        if (options.ImportPath is string importPath) return Import(store, schema, ring, importPath, ru, output, error);
        if (options.ListBackups) return List(ring, schema, ru, output);
        return Restore(store, schema, ring, options.RestoreBackup!.Value, ru, output, error);
    }

    /// <summary>The save as a code: levels as the game reads them, every key with its kind.</summary>
    public static string ExportCode(PreferenceStore store, SaveSchema schema)
    {
        // Flushed before the snapshot. A failed flush is not reported here: the caller has to look
        // at IsDirty afterwards, as Export does.
        store.Flush();
        return SaveCode.Encode(schema.Normalise(store.Snapshot()), DateTime.UtcNow);
    }

    /// <summary>Reads and checks a code; null with <paramref name="problem"/> set when it can't be imported.</summary>
    public static IReadOnlyList<SaveEntry>? ReadCode(string text, SaveSchema schema, out SaveProblem? problem) => schema.Read(text, out problem);

    /// <summary>A problem on the error stream, worded in the language of the command.</summary>
    private static void Say(TextWriter error, bool ru, SaveProblem problem) => error.WriteLine("cellwright: " + problem.In(ru));

    private static int Export(PreferenceStore store, SaveSchema schema, string path, bool ru, TextWriter output, TextWriter error)
    {
        string code = ExportCode(store, schema);
        // Still dirty after ExportCode's flush means the save did not reach the disk, so the
        // command stops before creating the export file.
        if (store.IsDirty)
        {
            Say(error, ru, new(SaveProblemCode.CommandNotWrittenBeforeExport, store.FlushProblem!));
            return WorldGameLoop.SaveNotWrittenExitCode;
        }
        try
        {
            SaveCode.WriteFile(path, code);
        }
        catch (NotAPlainFileException e)
        {
            // A refused path is a usage error, while a disk or permission failure below returns 1.
            Say(error, ru, new(SaveProblemCode.CommandWontExport, path, e.Problem));
            return DesktopCommandLine.UsageError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(error, ru, new(PlainFiles.IsDiskFull(e) ? SaveProblemCode.CommandCantWriteDiskFull : SaveProblemCode.CommandCantWrite, path, e.Message));
            return 1;
        }
        // The summary is made from the code decoded again, so it describes what went into the
        // file, not the store's raw entries.
        var summary = schema.Summarise(SaveCode.Decode(code).Entries!, ru);
        output.WriteLine($"Exported the save to {Path.GetFullPath(path)}: {summary.Describe(ru)}");
        return 0;
    }

    private static int Import(PreferenceStore store, SaveSchema schema, BackupRing ring, string path, bool ru, TextWriter output, TextWriter error)
    {
        // Failing to get the text is a usage error in each case below, disk and permission errors
        // included, unlike Export, which returns 1 for those.
        string text;
        try
        {
            text = SaveCode.ReadFile(path);
        }
        catch (FileTooLargeException)
        {
            Say(error, ru, new(SaveProblemCode.CommandImportTooLarge, path));
            return DesktopCommandLine.UsageError;
        }
        catch (NotAPlainFileException e)
        {
            Say(error, ru, new(SaveProblemCode.CommandImportRefused, path, e.Problem));
            return DesktopCommandLine.UsageError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(error, ru, new(SaveProblemCode.CommandCantRead, path, e.Message));
            return DesktopCommandLine.UsageError;
        }
        var entries = ReadCode(text, schema, out var problem);
        if (entries == null)
        {
            Say(error, ru, new(SaveProblemCode.CommandImportRefused, path, problem!));
            return DesktopCommandLine.UsageError;
        }
        try
        {
            // Reached only with entries the schema accepted. Replace returns the name under which
            // the old save is kept, which is shown to the user.
            string kept = ring.Replace(store, entries, "import", DateTime.UtcNow);
            output.WriteLine($"Imported {Path.GetFullPath(path)}: {schema.Summarise(entries, ru).Describe(ru)}. The save it replaced is kept as {kept}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            Say(error, ru, new(SaveProblemCode.CommandImportFailed, SaveProblem.About(e)));
            return WorldGameLoop.SaveNotWrittenExitCode;
        }
    }

    private static int List(BackupRing ring, SaveSchema schema, bool ru, TextWriter output)
    {
        var slots = ring.List();
        // Having no backups is a normal answer, so it goes to output with exit code 0.
        if (slots.Count == 0)
        {
            output.WriteLine($"No backups yet in {ring.Folder}");
            return 0;
        }
        // The age is worked out in UTC, and only the printed time is converted to local.
        foreach (var slot in slots)
            output.WriteLine($"{slot.Number}  {slot.TakenUtc.ToLocalTime():yyyy-MM-dd HH:mm:ss}  ({Ago(DateTime.UtcNow - slot.TakenUtc)})  {schema.Summarise(slot.Entries, ru).Describe(ru)}");
        return 0;
    }

    private static int Restore(PreferenceStore store, SaveSchema schema, BackupRing ring, int number, bool ru, TextWriter output, TextWriter error)
    {
        var slot = ring.Read(number);
        if (slot == null)
        {
            Say(error, ru, new(SaveProblemCode.CommandBackupMissing, number));
            return DesktopCommandLine.UsageError;
        }
        // Check returns null when the entries are acceptable, so a match here is the problem
        // itself. A stored backup is checked against the present content before it may replace the
        // save.
        if (schema.Check(slot.Entries) is { } wrong)
        {
            Say(error, ru, new(SaveProblemCode.CommandRestoreRefused, number, wrong));
            return DesktopCommandLine.UsageError;
        }
        try
        {
            string kept = ring.Replace(store, slot.Entries, "restore", DateTime.UtcNow);
            output.WriteLine($"Restored backup {number} from {slot.TakenUtc.ToLocalTime():yyyy-MM-dd HH:mm:ss}: {schema.Summarise(slot.Entries, ru).Describe(ru)}. The save it replaced is kept as {kept}");
            // Unreadable rows don't stop a restore; they are named after it succeeds, so the user
            // knows which values fell back to defaults.
            if (slot.Dropped.Count > 0)
                output.WriteLine($"Left out {slot.Dropped.Count} row(s) of the backup that could not be read (they read as their defaults): {string.Join(", ", slot.Dropped)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            Say(error, ru, new(SaveProblemCode.CommandRestoreFailed, SaveProblem.About(e)));
            return WorldGameLoop.SaveNotWrittenExitCode;
        }
    }

    /// <summary>"3 min ago"; a copy dated ahead of the clock (the clock was moved back since) says so rather than pass for a new one.</summary>
    public static string Ago(TimeSpan age) => age >= TimeSpan.Zero ? $"{Age(age)} ago" : $"dated {Age(-age)} ahead of the clock";

    /// <summary>"3 min", "2 h 5 min", "4 days".</summary>
    public static string Age(TimeSpan age)
    {
        // A negative age reads as "0 s". Ago negates such an age before calling, so its text keeps
        // the real distance.
        if (age < TimeSpan.Zero) age = TimeSpan.Zero;
        if (age.TotalMinutes < 1) return $"{(int)age.TotalSeconds} s";
        if (age.TotalHours < 1) return $"{(int)age.TotalMinutes} min";
        // TotalHours is the whole span and Minutes only the remainder from 0 to 59: 125 minutes
        // gives 2 and 5, so "2 h 5 min". The casts cut off rather than round, so 119 seconds is "1
        // min" and 60 hours is "2 days".
        if (age.TotalDays < 1) return $"{(int)age.TotalHours} h {age.Minutes} min";
        return $"{(int)age.TotalDays} days";
    }
}
