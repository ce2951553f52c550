using System.Runtime.InteropServices;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.Storage;

/// <summary>
/// The game's key/value preferences: typed int, float and string values kept in memory and made
/// durable in one SQLite file at each <see cref="Flush"/>. A float key holds a double (the file's REAL):
/// amounts use <see cref="GetDouble"/>/<see cref="SetDouble"/>, everything else the float pair. Reads and writes belong to the main thread;
/// flushes, <see cref="TryLoad"/> and the state properties may be used from another thread. The
/// periodic <see cref="FlushInBackground"/> hands its writing to a worker thread.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    internal enum Kind : byte { Int = 1, Float, String }

    /// <summary>One value; a struct so reading and overwriting a key allocates nothing.</summary>
    internal struct Entry
    {
        public Kind Kind;
        public bool Pending;   // changed since the last successful flush (its key is in `pending`)
        public int Int;
        public double Float;
        public string? Text;
    }

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    // Keys whose row must be written or deleted at the next flush.
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private bool deleteAll;
    private readonly EngineLog log;
    private StoreFile? file;
    private bool disposed;
    // One flush or load at a time, whichever thread asks.
    private readonly object fileGate = new();
    private volatile bool loaded;
    private volatile SaveProblem? openError;
    private volatile SaveProblem? flushError;
    private volatile int failedFlushes;
    private bool toldUnread;
    // The write a background flush has in hand (its error, or null once written) and what it carried.
    private readonly object flightGate = new();
    private Task<SaveProblem?>? inFlight;
    private PendingWrite? inFlightSnapshot;

    private sealed record PendingWrite(bool DeleteAll, HashSet<string> Keys, Dictionary<string, Entry> Values);

    // False for the save commands: a file that can't be read is left exactly as it is, for the game to recover.
    private readonly bool moveAsideUnreadable;

    private PreferenceStore(string? path, EngineLog log, bool moveAsideUnreadable = true)
    {
        FilePath = path;
        this.log = log;
        this.moveAsideUnreadable = moveAsideUnreadable;
    }

    /// <summary>
    /// Opens (or creates) the store file. A file that can't be read is moved aside, never deleted, and the
    /// store starts empty. If the file can't be reached at all (locked, read-only, no permission) the store
    /// is left unread (<see cref="IsLoaded"/> false, <see cref="OpenError"/> says why): it never writes
    /// until <see cref="TryLoad"/> has read the file, so a fresh game can't overwrite the real save.
    /// </summary>
    public static PreferenceStore Open(string path, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new PreferenceStore(Path.GetFullPath(path), log);
        store.TryLoad();
        return store;
    }

    /// <summary>
    /// Opens the store as <see cref="Open"/> does, except that a file that can't be read is neither moved
    /// aside nor replaced: the store stays unread with <see cref="IsUnreadable"/> set, and the file stays
    /// exactly as it was, so the game's next start can offer its recovery.
    /// </summary>
    public static PreferenceStore OpenAsIs(string path, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new PreferenceStore(Path.GetFullPath(path), log, moveAsideUnreadable: false);
        store.TryLoad();
        return store;
    }

    /// <summary>A store with no file: flushes only mark it clean.</summary>
    public static PreferenceStore InMemory(EngineLog? log = null) => new(null, log ?? new EngineLog()) { loaded = true };

    public string? FilePath { get; }

    /// <summary>The save has been read (always true for a store kept in memory); until then nothing is written.</summary>
    public bool IsLoaded => loaded;

    /// <summary>The file is there but damaged (a store opened with <see cref="OpenAsIs"/> left it as it is).</summary>
    public bool IsUnreadable { get; private set; }

    /// <summary>Why the file could not be opened and read, while <see cref="IsLoaded"/> is false.</summary>
    public string? OpenError => openError?.English;

    /// <summary><see cref="OpenError"/> as a problem, for wording in the game's language.</summary>
    public SaveProblem? OpenProblem => openError;

    /// <summary>The last flush failed (its changes are kept in memory): what went wrong, else null.</summary>
    public string? FlushError => flushError?.English;

    /// <summary><see cref="FlushError"/> as a problem, for wording in the game's language.</summary>
    public SaveProblem? FlushProblem => flushError;

    /// <summary>Where an unreadable file was moved at open (the main file's new name), else null.</summary>
    public string? MovedAsideTo { get; private set; }

    /// <summary>Flushes that failed one after another since the last one that wrote.</summary>
    public int FailedFlushes => failedFlushes;

    /// <summary>Changes can't be made durable now: the save is unread or the last flush failed.</summary>
    public bool CannotWrite => !loaded || flushError != null;

    /// <summary>
    /// Reads the file of a store that couldn't be opened before. Anything set in memory meanwhile is dropped:
    /// the save on disk wins. True once the store is loaded (also when it already was).
    /// </summary>
    public bool TryLoad()
    {
        lock (fileGate)
        {
            if (loaded || disposed) return loaded;
            int before = entries.Count + pending.Count;
            entries.Clear();
            pending.Clear();
            deleteAll = false;
            if (!TryAttach(out SaveProblem? error))
            {
                openError = error;
                return false;
            }
            if (before > 0) log.Warning($"Preference store {FilePath}: values set before the save was read were dropped");
            openError = null;
            toldUnread = false;
            loaded = true;
            log.Info($"Preference store {FilePath} opened with {Count} keys");
            return true;
        }
    }

    public int Count => entries.Count;

    public IEnumerable<string> Keys => entries.Keys;

    /// <summary>Anything written or deleted since the last successful flush.</summary>
    public bool IsDirty => deleteAll || pending.Count > 0;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key is null) return NullKey(defaultValue);
        return entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    /// <summary>A float key as a float: a value beyond the float range reads as its edge, never as Infinity.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (key is null) return NullKey(defaultValue);
        return entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Float
            ? (float)Math.Clamp(e.Float, -float.MaxValue, float.MaxValue)
            : defaultValue;
    }

    /// <summary>A float key as the double it holds.</summary>
    public double GetDouble(string key, double defaultValue = 0d)
    {
        if (key is null) return NullKey(defaultValue);
        return entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (key is null) return NullKey(defaultValue);
        return entries.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        if (key is null) return NullKey(false);
        return entries.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        if (key is null) { NullKey(0); return; }
        ref Entry e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out bool exists);
        if (exists && e.Kind == Kind.Int && e.Int == value) return;
        e.Kind = Kind.Int;
        e.Int = value;
        e.Float = 0f;
        e.Text = null;
        MarkPending(ref e, key);
    }

    /// <summary>Stores the float; NaN and infinities would not read back, so they are refused and the key keeps its value.</summary>
    public void SetFloat(string key, float value) => SetNumber(key, value, nameof(SetFloat));

    /// <summary>Stores the double as it is (same kind as a float key); NaN and infinities are refused as by <see cref="SetFloat"/>.</summary>
    public void SetDouble(string key, double value) => SetNumber(key, value, nameof(SetDouble));

    private void SetNumber(string key, double value, string caller)
    {
        if (key is null) { NullKey(0); return; }
        if (!double.IsFinite(value))
        {
            log.Warning($"Preferences: {caller}(\"{key}\") got {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}; not stored, the key keeps its value");
            return;
        }
        ref Entry e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out bool exists);
        if (exists && e.Kind == Kind.Float && BitConverter.DoubleToInt64Bits(e.Float) == BitConverter.DoubleToInt64Bits(value))
            return;
        e.Kind = Kind.Float;
        e.Float = value;
        e.Int = 0;
        e.Text = null;
        MarkPending(ref e, key);
    }

    /// <summary>Stores the text; null is stored as "".</summary>
    public void SetString(string key, string value)
    {
        if (key is null) { NullKey(0); return; }
        value ??= "";
        ref Entry e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out bool exists);
        if (exists && e.Kind == Kind.String && string.Equals(e.Text, value, StringComparison.Ordinal)) return;
        e.Kind = Kind.String;
        e.Text = value;
        e.Int = 0;
        e.Float = 0f;
        MarkPending(ref e, key);
    }

    public void DeleteKey(string key)
    {
        if (key is null) { NullKey(0); return; }
        if (entries.Remove(key)) pending.Add(key);
    }

    /// <summary>Every key with its kind and value, in key order.</summary>
    public IReadOnlyList<SaveEntry> Snapshot()
    {
        var list = new List<SaveEntry>(entries.Count);
        foreach (var (key, e) in entries)
        {
            list.Add(e.Kind switch
            {
                Kind.Int => SaveEntry.Of(key, e.Int),
                Kind.Float => SaveEntry.Of(key, e.Float),
                _ => SaveEntry.Of(key, e.Text ?? ""),
            });
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>Replaces the whole store with these entries; the next flush writes them in one transaction.</summary>
    public void ReplaceAll(IEnumerable<SaveEntry> replacement)
    {
        DeleteAll();
        foreach (var e in replacement)
        {
            switch (e.Kind)
            {
                case SaveKind.Int: SetInt(e.Key, e.Int); break;
                case SaveKind.Float: SetDouble(e.Key, e.Float); break;
                default: SetString(e.Key, e.Text ?? ""); break;
            }
        }
    }

    /// <summary>
    /// Flushes, then copies the store as it now is on disk to <paramref name="path"/> with SQLite's backup,
    /// under a temporary name renamed at the end, so the copy is whole or absent. Throws if it can't.
    /// </summary>
    public void CopyTo(string path, Action<Microsoft.Data.Sqlite.SqliteConnection>? stamp = null)
    {
        lock (fileGate)
        {
            if (!loaded || FilePath == null) throw new InvalidOperationException(new SaveProblem(SaveProblemCode.StoreNothingToCopy).English);
            Flush();
            if (IsDirty || file == null) throw new SaveProblemException(new(SaveProblemCode.StoreNotWrittenBeforeCopy, flushError ?? new SaveProblem(SaveProblemCode.StoreNotOpen)));
            file.CopyTo(path, stamp);
        }
    }

    public void DeleteAll()
    {
        entries.Clear();
        pending.Clear();
        deleteAll = true;
    }

    /// <summary>
    /// Writes every change since the last successful flush in one transaction and returns once it is on
    /// disk. Never throws: a failure is logged (the first of a run; then only counted) and the changes stay
    /// pending for the next flush, which opens the file afresh. An unread store writes nothing.
    /// </summary>
    public void Flush()
    {
        SettleBackground(wait: true);
        lock (fileGate)
        {
            if (disposed) return;
            if (FilePath is null)
            {
                MarkClean();
                return;
            }
            if (!loaded)
            {
                if (IsDirty && !toldUnread)
                {
                    toldUnread = true;
                    log.Warning($"Preference store {FilePath} has not been read ({openError}); nothing is written until it is");
                }
                return;
            }
            if (file != null && !File.Exists(FilePath))
            {
                log.Error($"Preference store {FilePath} was removed while open; writing a new one from memory");
                Detach();
            }
            if (!IsDirty) return;
            if (file == null && !TryAttach(out SaveProblem? attachError))
            {
                Failed(attachError!);
                return;
            }
            try
            {
                file!.Write(deleteAll, pending, entries);
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                Failed(Describe(e, FilePath));
                // Reopen at the next flush rather than trust a connection that just failed.
                Detach();
                return;
            }
            MarkClean();
            if (failedFlushes > 0)
                log.Info($"Preference store {FilePath} written again after {failedFlushes} failed flush{(failedFlushes == 1 ? "" : "es")}");
            failedFlushes = 0;
            flushError = null;
        }
    }

    /// <summary>
    /// The platform's periodic flush: takes the changes off the game thread's hands and writes them on a
    /// worker, so the frame does not wait on the disk. A later <see cref="Flush"/> waits for it first, so
    /// writes land in order. If the write fails the changes are pending again. Returns false (nothing
    /// started) while an earlier background write is still going.
    /// </summary>
    public bool FlushInBackground()
    {
        if (disposed) return false;
        if (!SettleBackground(wait: false)) return false;
        if (FilePath is null || !loaded || file == null)
        {
            // No file yet, one to reattach or a save not read: the full flush knows what to do.
            Flush();
            return true;
        }
        if (!IsDirty) return true;
        var keys = new HashSet<string>(pending, StringComparer.Ordinal);
        var values = new Dictionary<string, Entry>(keys.Count, StringComparer.Ordinal);
        foreach (string key in keys)
            if (entries.TryGetValue(key, out Entry e)) values.Add(key, e);
        var snapshot = new PendingWrite(deleteAll, keys, values);
        MarkClean();
        string path = FilePath;
        lock (flightGate)
        {
            inFlightSnapshot = snapshot;
            inFlight = Task.Run(() =>
            {
                lock (fileGate)
                {
                    if (disposed || file == null) return new SaveProblem(SaveProblemCode.StoreClosed);
                    if (!File.Exists(path)) return new SaveProblem(SaveProblemCode.StoreRemoved);
                    try
                    {
                        file.Write(snapshot.DeleteAll, snapshot.Keys, snapshot.Values);
                        return null;
                    }
                    catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
                    {
                        return Describe(e, path);
                    }
                }
            });
        }
        return true;
    }

    /// <summary>True when no background write is going (after taking in its outcome); with <paramref name="wait"/>, waits for it.</summary>
    private bool SettleBackground(bool wait)
    {
        Task<SaveProblem?> task;
        PendingWrite snapshot;
        lock (flightGate)
        {
            if (inFlight == null) return true;
            if (!wait && !inFlight.IsCompleted) return false;
            task = inFlight;
            snapshot = inFlightSnapshot!;
        }
        SaveProblem? error = task.GetAwaiter().GetResult();
        lock (flightGate)
        {
            if (!ReferenceEquals(inFlight, task)) return true; // another caller took it in
            inFlight = null;
            inFlightSnapshot = null;
        }
        lock (fileGate)
        {
            if (error == null)
            {
                if (failedFlushes > 0)
                    log.Info($"Preference store {FilePath} written again after {failedFlushes} failed flush{(failedFlushes == 1 ? "" : "es")}");
                failedFlushes = 0;
                flushError = null;
                return true;
            }
            // What it carried is pending again (keys changed since are pending already), on a fresh connection.
            if (snapshot.DeleteAll) deleteAll = true;
            foreach (string key in snapshot.Keys)
            {
                ref Entry e = ref CollectionsMarshal.GetValueRefOrNullRef(entries, key);
                if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref e)) e.Pending = true;
                pending.Add(key);
            }
            Failed(error);
            if (!disposed) Detach();
        }
        return true;
    }

    private void Failed(SaveProblem reason)
    {
        if (failedFlushes == 0)
            log.Error($"Preference store {FilePath}: flush failed ({reason}); values kept in memory, retrying at the next flush");
        failedFlushes++;
        flushError = reason;
    }

    /// <summary>Flushes, then closes the file.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Flush();
        lock (fileGate)
        {
            disposed = true;
            file?.Dispose();
            file = null;
        }
    }

    private void MarkPending(ref Entry e, string key)
    {
        if (e.Pending) return;
        e.Pending = true;
        pending.Add(key);
    }

    private void MarkClean()
    {
        foreach (string key in pending)
        {
            ref Entry e = ref CollectionsMarshal.GetValueRefOrNullRef(entries, key);
            if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref e)) e.Pending = false;
        }
        pending.Clear();
        deleteAll = false;
    }

    private T NullKey<T>(T result)
    {
        log.Warning("Preferences: a null key was ignored");
        return result;
    }

    /// <summary>Drops the connection; everything in memory is written in full once a file is attached again.</summary>
    private void Detach()
    {
        file?.Dispose();
        file = null;
        foreach (string key in entries.Keys)
        {
            CollectionsMarshal.GetValueRefOrNullRef(entries, key).Pending = true;
            pending.Add(key);
        }
    }

    /// <summary>
    /// Opens the file at <see cref="FilePath"/>, moving an unreadable one aside, and takes in its rows for
    /// keys this store doesn't already hold in memory. Logs and returns false if no file could be opened.
    /// </summary>
    private bool TryAttach(out SaveProblem? error)
    {
        string path = FilePath!;
        error = null;
        var rows = new List<KeyValuePair<string, Entry>>();
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (dir != null) Directory.CreateDirectory(dir);
            StoreFile.CheckPlain(path);
            // SQLite would drop a -wal whose database is missing or empty: keep it aside instead.
            if (File.Exists(path + "-wal") && (!File.Exists(path) || new FileInfo(path).Length == 0))
            {
                if (!moveAsideUnreadable)
                {
                    IsUnreadable = true;
                    error = new SaveProblem(SaveProblemCode.StoreWalOrphan);
                    return false;
                }
                if (!MoveAside(path, "its -wal is left without the database"))
                {
                    error = new SaveProblem(SaveProblemCode.StoreWalOrphanStuck);
                    return false;
                }
            }

            try
            {
                file = StoreFile.Open(path, rows, log, firstOpen: !loaded);
            }
            catch (Exception e) when (StoreFile.IsUnreadable(e) && !moveAsideUnreadable)
            {
                IsUnreadable = true;
                error = new SaveProblem(SaveProblemCode.StoreUnreadable, SaveProblem.Of(e) ?? (object)e.Message.TrimEnd('.'));
                log.Error($"Preference store {path} can't be read ({e.Message}); left as it is");
                return false;
            }
            catch (Exception e) when (StoreFile.IsUnreadable(e))
            {
                rows.Clear();
                if (!MoveAside(path, e.Message))
                {
                    error = new SaveProblem(SaveProblemCode.StoreUnreadableStuck, SaveProblem.About(e));
                    return false;
                }
                file = StoreFile.Open(path, rows, log, firstOpen: !loaded);
            }
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException
                                    or StoreNewerException || StoreFile.IsUnreadable(e))
        {
            error = Describe(e, path);
            if (!loaded) log.Error($"Preference store {path} can't be opened ({e.Message}); nothing is written until it can be read");
            return false;
        }

        if (!deleteAll)
        {
            foreach (var (key, entry) in rows)
                if (!entries.ContainsKey(key) && !pending.Contains(key))
                    entries.Add(key, entry);
        }
        return true;
    }

    /// <summary>SQLite's unix MAX_PATHNAME: a store's path plus "-journal" must stay within it (UTF-8 bytes).</summary>
    internal const int SqliteMaxPath = 512;

    /// <summary>Why a file can't be used, in words a player can act on, with SQLite's own message after.</summary>
    private static SaveProblem Describe(Exception e, string? path)
    {
        string message = e.Message.TrimEnd('.');
        if (PlainFiles.IsDiskFull(e) && e is not Microsoft.Data.Sqlite.SqliteException) return new(SaveProblemCode.StoreDiskFull, message);
        if (e is not Microsoft.Data.Sqlite.SqliteException s) return SaveProblem.Of(e) ?? new(SaveProblemCode.StoreSystem, message);
        int bytes = path == null ? 0 : System.Text.Encoding.UTF8.GetByteCount(path);
        return (s.SqliteErrorCode & 0xFF) switch
        {
            SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED => new(SaveProblemCode.StoreLocked, message),
            // A rollback journal left beside the store can only be played back by a writer: not a read-only file.
            SQLitePCL.raw.SQLITE_READONLY when s.SqliteExtendedErrorCode == SQLitePCL.raw.SQLITE_READONLY_ROLLBACK =>
                new(SaveProblemCode.StoreLeftoverJournal, path ?? "", message),
            SQLitePCL.raw.SQLITE_READONLY => new(SaveProblemCode.StoreReadOnly, message),
            SQLitePCL.raw.SQLITE_CANTOPEN when bytes > SqliteMaxPath - "-journal".Length =>
                new(SaveProblemCode.StorePathTooLong, bytes, SqliteMaxPath - "-journal".Length, message),
            SQLitePCL.raw.SQLITE_CANTOPEN or SQLitePCL.raw.SQLITE_PERM => new(SaveProblemCode.StoreCantOpen, message),
            SQLitePCL.raw.SQLITE_FULL => new(SaveProblemCode.StoreDiskFull, message),
            SQLitePCL.raw.SQLITE_IOERR when path != null && PlainFiles.NoSpaceLeft(path) => new(SaveProblemCode.StoreDiskFull, message),
            _ => new(SaveProblemCode.StoreSystem, message),
        };
    }

    /// <summary>The local time a file moved aside is stamped with; a repeatable run pins it.</summary>
    public static Func<DateTime> AsideClock { get; set; } = () => DateTime.Now;

    /// <summary>Renames the file and its -wal and -shm to "&lt;name&gt;.corrupt-&lt;stamp&gt;[-n]"; false (logged) if one can't be moved.</summary>
    private bool MoveAside(string path, string reason)
    {
        string stamp = AsideClock().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside) || File.Exists(aside + "-wal") || File.Exists(aside + "-shm"); n++)
            aside = $"{path}.corrupt-{stamp}-{n}";

        var moved = new List<string>();
        foreach (string suffix in (ReadOnlySpan<string>)["", "-wal", "-shm"])
        {
            string from = path + suffix;
            if (!File.Exists(from)) continue;
            try
            {
                File.Move(from, aside + suffix);
                moved.Add($"{from} -> {aside + suffix}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Preference store {path} can't be read ({reason}) and {from} can't be moved aside to {aside + suffix} ({e.Message}); values kept in memory");
                return false;
            }
        }
        log.Error($"Preference store {path} can't be read ({reason}); moved aside: {string.Join(", ", moved)}; starting a new file");
        MovedAsideTo = aside;
        return true;
    }
}
