using System.Globalization;
using Cellwright.Platform.Engine;
using Microsoft.Data.Sqlite;

namespace Cellwright.Platform.Storage;

/// <summary>One backup that reads whole: its slot, when it was taken and what it holds.</summary>
public sealed record BackupSlot(int Number, DateTime TakenUtc, string FilePath, IReadOnlyList<SaveEntry> Entries)
{
    /// <summary>Rows of the copy that could not be read and are left out (their keys read as their defaults).</summary>
    public IReadOnlyList<string> Dropped { get; init; } = [];
}

/// <summary>
/// Copies of the store in a ring of <see cref="Slots"/> files, "backups/prefs-N.db" in the data folder,
/// each taken with SQLite's backup under a temporary name and renamed, so a slot is whole or absent; the
/// next copy goes to an empty or damaged slot, else over the oldest. Saves about to be replaced by an
/// import or a restore are kept beside the ring, never in it.
/// </summary>
public sealed class BackupRing
{
    public const string FolderName = "backups";
    public const int Slots = 5;
    private const string TakenKey = "backup_taken";

    private readonly EngineLog log;

    public BackupRing(string dataDirectory, EngineLog log)
    {
        Folder = Path.Combine(Path.GetFullPath(dataDirectory), FolderName);
        this.log = log;
    }

    public string Folder { get; }

    public string SlotPath(int number) => Path.Combine(Folder, $"prefs-{number.ToString(CultureInfo.InvariantCulture)}.db");

    /// <summary>Flushes the store and copies it into the next slot; null (logged) if it couldn't.</summary>
    public BackupSlot? Take(PreferenceStore store, DateTime nowUtc)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var slots = List();
            int number = Enumerable.Range(1, Slots).FirstOrDefault(n => slots.All(s => s.Number != n));
            if (number == 0) number = slots.OrderBy(s => s.TakenUtc).First().Number;
            string path = SlotPath(number);
            store.CopyTo(path, copy => StampTime(copy, nowUtc));
            var taken = Read(number);
            log.Info($"Backup {number} taken: {path}");
            return taken;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Error($"Backup could not be taken in {Folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>Every slot that reads whole, newest first. A damaged or half-written slot is never offered.</summary>
    public IReadOnlyList<BackupSlot> List()
    {
        var list = new List<BackupSlot>();
        for (int n = 1; n <= Slots; n++)
            if (Read(n) is { } slot) list.Add(slot);
        list.Sort((a, b) => b.TakenUtc.CompareTo(a.TakenUtc));
        return list;
    }

    /// <summary>The slot if it holds a whole backup, else null.</summary>
    public BackupSlot? Read(int number)
    {
        if (number is < 1 or > Slots) return null;
        string path = SlotPath(number);
        if (!File.Exists(path)) return null;
        try
        {
            DateTime taken = default;
            var dropped = new List<string>();
            var rows = StoreFile.ReadOnly(path, log, dropped, db =>
            {
                // Pages that don't add up are a damaged copy, even if the rows read.
                if (StoreFile.ScalarOf(db, "PRAGMA quick_check") is not "ok") throw new StoreFormatException("it fails its check");
                if (StoreFile.ScalarOf(db, $"SELECT value FROM meta WHERE key = '{TakenKey}'") is long ticks && ticks > 0 && ticks <= DateTime.MaxValue.Ticks)
                    taken = new DateTime(ticks, DateTimeKind.Utc);
            });
            if (taken == default) return null;
            var entries = rows.Select(r => r.Value.Kind switch
            {
                PreferenceStore.Kind.Int => SaveEntry.Of(r.Key, r.Value.Int),
                PreferenceStore.Kind.Float => SaveEntry.Of(r.Key, r.Value.Float),
                _ => SaveEntry.Of(r.Key, r.Value.Text ?? ""),
            }).ToList();
            return new BackupSlot(number, taken, path, entries) { Dropped = dropped };
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or StoreFormatException or StoreNewerException)
        {
            log.Warning($"Backup {path} can't be read ({e.Message}); not offered");
            return null;
        }
    }

    /// <summary>
    /// Keeps the save an import or a restore is about to replace, as "backups/before-WHY-STAMP.db"; returns
    /// its path. Throws if it can't, and then nothing may be replaced.
    /// </summary>
    public string KeepBefore(PreferenceStore store, string why, DateTime nowUtc)
    {
        Directory.CreateDirectory(Folder);
        string stamp = nowUtc.ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(Folder, $"before-{why}-{stamp}.db");
        for (int n = 1; File.Exists(path); n++) path = Path.Combine(Folder, $"before-{why}-{stamp}-{n}.db");
        store.CopyTo(path, copy => StampTime(copy, nowUtc));
        log.Info($"Save kept as {path} before the {why}");
        return path;
    }

    /// <summary>Replaces the store with <paramref name="entries"/> after keeping the current save; throws if either step fails.</summary>
    public string Replace(PreferenceStore store, IReadOnlyList<SaveEntry> entries, string why, DateTime nowUtc)
    {
        string kept = KeepBefore(store, why, nowUtc);
        store.ReplaceAll(entries);
        store.Flush();
        if (store.IsDirty) throw new IOException($"the save could not be written: {store.FlushError}");
        return kept;
    }

    private static void StampTime(SqliteConnection copy, DateTime nowUtc)
    {
        using var c = copy.CreateCommand();
        c.CommandText = "INSERT INTO meta (key, value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        c.Parameters.AddWithValue("$k", TakenKey);
        c.Parameters.AddWithValue("$v", nowUtc.ToUniversalTime().Ticks);
        c.ExecuteNonQuery();
    }
}
