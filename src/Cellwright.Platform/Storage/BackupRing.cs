using System.Globalization;
using Cellwright.Platform.Engine;
using Microsoft.Data.Sqlite;

namespace Cellwright.Platform.Storage;

/// <summary>One backup that reads whole: its slot, when it was taken and what it holds.</summary>
public sealed record BackupSlot(int Number, DateTime TakenUtc, string FilePath, IReadOnlyList<SaveEntry> Entries)
{
    /// <summary>The order the ring wrote it in (higher is later); 0 for a copy from before the ring counted its writes.</summary>
    public long Sequence { get; init; }

    /// <summary>When this slot's run of copies began: a copy that replaces the newest keeps the time of the first.</summary>
    public DateTime BegunUtc { get; init; }

    /// <summary>Rows of the copy that could not be read and are left out (their keys read as their defaults).</summary>
    public IReadOnlyList<string> Dropped { get; init; } = [];
}

/// <summary>
/// Copies of the store in a ring of <see cref="Slots"/> files, "backups/prefs-N.db" in the data folder,
/// each taken with SQLite's backup under a temporary name and renamed, so a slot is whole or absent.
/// The ring keeps its copies spread over time (see <see cref="ChooseSlot"/>), and orders them by the
/// order it wrote them in, never by their clocks, so a clock moved back doesn't turn it on itself. Saves
/// about to be replaced by an import or a restore are kept beside the ring, never in it.
/// </summary>
public sealed class BackupRing
{
    public const string FolderName = "backups";
    public const int Slots = 5;
    private const string TakenKey = "backup_taken";
    private const string SequenceKey = "backup_sequence";
    private const string BegunKey = "backup_begun";

    /// <summary>A copy replaces the newest one while that one's run of copies began less than this long ago.</summary>
    public static readonly TimeSpan SharedSlotSpan = TimeSpan.FromHours(1);

    /// <summary>One slot keeps a copy older than this while one exists.</summary>
    public static readonly TimeSpan KeptOldAge = TimeSpan.FromDays(1);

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
            // A slot that is a link, a FIFO, a device or a folder is someone else's: never written over.
            var usable = Enumerable.Range(1, Slots).Where(n => PlainFiles.KindOf(SlotPath(n)) is FileKind.Regular or FileKind.Missing).ToList();
            if (usable.Count == 0) throw new SaveProblemException(new(SaveProblemCode.BackupNoSlot));
            var (number, begun) = ChooseSlot(slots, nowUtc, usable);
            long sequence = slots.Count == 0 ? 1 : slots.Max(s => s.Sequence) + 1;
            string path = SlotPath(number);
            store.CopyTo(path, copy =>
            {
                StampTime(copy, nowUtc);
                Stamp(copy, SequenceKey, sequence);
                Stamp(copy, BegunKey, begun.ToUniversalTime().Ticks);
            });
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

    /// <summary>
    /// Where the next copy goes, given the slots that read whole (newest first), and when its slot's run
    /// began: an empty or damaged slot first; else over the newest while its run began less than an hour
    /// ago, so quick restarts and the copies of one hour of play share a slot; else over the oldest,
    /// except the only copy older than a day, which stays while the next-oldest goes. An age the clock
    /// can't tell (a copy dated ahead of it) is neither young nor old.
    /// </summary>
    public static (int Number, DateTime BegunUtc) ChooseSlot(IReadOnlyList<BackupSlot> newestFirst, DateTime nowUtc, IReadOnlyCollection<int>? usable = null)
    {
        usable ??= Enumerable.Range(1, Slots).ToList();
        int free = usable.FirstOrDefault(n => newestFirst.All(s => s.Number != n));
        if (free != 0) return (free, nowUtc);
        newestFirst = newestFirst.Where(s => usable.Contains(s.Number)).ToList();
        var newest = newestFirst[0];
        var sinceBegun = nowUtc - newest.BegunUtc;
        if (sinceBegun >= TimeSpan.Zero && sinceBegun < SharedSlotSpan) return (newest.Number, newest.BegunUtc);
        var oldest = newestFirst[^1];
        bool OlderThanADay(BackupSlot s) => nowUtc - s.TakenUtc > KeptOldAge;
        if (OlderThanADay(oldest) && newestFirst.Count(OlderThanADay) == 1 && newestFirst.Count > 1)
            return (newestFirst[^2].Number, nowUtc);
        return (oldest.Number, nowUtc);
    }

    /// <summary>
    /// Every slot that reads whole, newest first: in the order the ring wrote them, copies from before it
    /// counted its writes after the rest, by their time. A damaged or half-written slot is never offered.
    /// </summary>
    public IReadOnlyList<BackupSlot> List()
    {
        var list = new List<BackupSlot>();
        for (int n = 1; n <= Slots; n++)
            if (Read(n) is { } slot) list.Add(slot);
        list.Sort((a, b) => a.Sequence != b.Sequence ? b.Sequence.CompareTo(a.Sequence) : b.TakenUtc.CompareTo(a.TakenUtc));
        return list;
    }

    /// <summary>The slot if it holds a whole backup, else null.</summary>
    public BackupSlot? Read(int number)
    {
        if (number is < 1 or > Slots) return null;
        string path = SlotPath(number);
        FileKind kind = PlainFiles.KindOf(path);
        if (kind == FileKind.Missing) return null;
        if (kind != FileKind.Regular)
        {
            log.Warning($"Backup {path} is {PlainFiles.Describe(kind)}, not a plain file; not offered and left alone");
            return null;
        }
        try
        {
            DateTime taken = default, begun = default;
            long sequence = 0;
            var dropped = new List<string>();
            var rows = StoreFile.ReadOnly(path, log, dropped, db =>
            {
                // Pages that don't add up are a damaged copy, even if the rows read.
                if (StoreFile.ScalarOf(db, "PRAGMA quick_check") is not "ok") throw new StoreFormatException(new(SaveProblemCode.StoreFailsCheck));
                if (StoreFile.ScalarOf(db, $"SELECT value FROM meta WHERE key = '{TakenKey}'") is long ticks && ticks > 0 && ticks <= DateTime.MaxValue.Ticks)
                    taken = new DateTime(ticks, DateTimeKind.Utc);
                if (StoreFile.ScalarOf(db, $"SELECT value FROM meta WHERE key = '{SequenceKey}'") is long seq && seq > 0)
                    sequence = seq;
                if (StoreFile.ScalarOf(db, $"SELECT value FROM meta WHERE key = '{BegunKey}'") is long b && b > 0 && b <= DateTime.MaxValue.Ticks)
                    begun = new DateTime(b, DateTimeKind.Utc);
            });
            if (taken == default) return null;
            var entries = rows.Select(r => r.Value.Kind switch
            {
                PreferenceStore.Kind.Int => SaveEntry.Of(r.Key, r.Value.Int),
                PreferenceStore.Kind.Float => SaveEntry.Of(r.Key, r.Value.Float),
                _ => SaveEntry.Of(r.Key, r.Value.Text ?? ""),
            }).ToList();
            return new BackupSlot(number, taken, path, entries) { Sequence = sequence, BegunUtc = begun == default ? taken : begun, Dropped = dropped };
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
        PruneKept(path);
        return path;
    }

    /// <summary>Saves kept before imports and restores: the newest this many are kept.</summary>
    public const int MaxKept = 10;

    // Drops the oldest kept saves (by when they were written) beyond the bound; never the one just kept.
    private void PruneKept(string justKept)
    {
        try
        {
            PlainFiles.KeepNewest(Folder, "before-*.db", MaxKept, justKept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Old kept saves in {Folder} can't be removed ({e.Message})");
        }
    }

    /// <summary>Replaces the store with <paramref name="entries"/> after keeping the current save; throws if either step fails.</summary>
    public string Replace(PreferenceStore store, IReadOnlyList<SaveEntry> entries, string why, DateTime nowUtc)
    {
        string kept = KeepBefore(store, why, nowUtc);
        store.ReplaceAll(entries);
        store.Flush();
        if (store.IsDirty) throw new SaveProblemException(new(SaveProblemCode.SaveNotWritten, (object?)store.FlushProblem ?? ""));
        return kept;
    }

    private static void StampTime(SqliteConnection copy, DateTime nowUtc) => Stamp(copy, TakenKey, nowUtc.ToUniversalTime().Ticks);

    private static void Stamp(SqliteConnection copy, string key, long value)
    {
        using var c = copy.CreateCommand();
        c.CommandText = "INSERT INTO meta (key, value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        c.Parameters.AddWithValue("$k", key);
        c.Parameters.AddWithValue("$v", value);
        c.ExecuteNonQuery();
    }
}
