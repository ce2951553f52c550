using System.Runtime.InteropServices;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.Storage;

/// <summary>
/// The game's key/value preferences: typed int, float and string values kept in memory and made
/// durable in one SQLite file at each <see cref="Flush"/>. Main thread only; the periodic
/// <see cref="FlushInBackground"/> hands its writing to a worker thread.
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
        public float Float;
        public string? Text;
    }

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    // Keys whose row must be written or deleted at the next flush.
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private bool deleteAll;
    private readonly EngineLog log;
    private StoreFile? file;
    private bool disposed;
    // The write a background flush has in hand, and what it wrote (to take back if it failed).
    private Task<bool>? inFlight;
    private Snapshot? inFlightSnapshot;

    private sealed record Snapshot(bool DeleteAll, HashSet<string> Keys, Dictionary<string, Entry> Values);

    private PreferenceStore(string? path, EngineLog log)
    {
        FilePath = path;
        this.log = log;
    }

    /// <summary>
    /// Opens (or creates) the store file. A file that can't be read is moved aside, never deleted, and the
    /// store starts empty. If the file can't be reached at all (locked, no permission) the store keeps its
    /// values in memory and tries the file again at the next flush that has something to write.
    /// </summary>
    public static PreferenceStore Open(string path, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new PreferenceStore(Path.GetFullPath(path), log);
        if (store.TryAttach())
            log.Info($"Preference store {store.FilePath} opened with {store.Count} keys");
        return store;
    }

    /// <summary>A store with no file: flushes only mark it clean.</summary>
    public static PreferenceStore InMemory(EngineLog? log = null) => new(null, log ?? new EngineLog());

    public string? FilePath { get; }

    public int Count => entries.Count;

    public IEnumerable<string> Keys => entries.Keys;

    /// <summary>Anything written or deleted since the last successful flush.</summary>
    public bool IsDirty => deleteAll || pending.Count > 0;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key is null) return NullKey(defaultValue);
        return entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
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

    /// <summary>Stores the float; NaN can't be kept in the file, so it is refused and the key keeps its value.</summary>
    public void SetFloat(string key, float value)
    {
        if (key is null) { NullKey(0); return; }
        if (float.IsNaN(value))
        {
            log.Warning($"Preferences: SetFloat(\"{key}\") got NaN; not stored, the key keeps its value");
            return;
        }
        ref Entry e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out bool exists);
        if (exists && e.Kind == Kind.Float && BitConverter.SingleToInt32Bits(e.Float) == BitConverter.SingleToInt32Bits(value))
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

    public void DeleteAll()
    {
        entries.Clear();
        pending.Clear();
        deleteAll = true;
    }

    /// <summary>
    /// Writes every change since the last successful flush in one transaction and returns once it is on
    /// disk. Never throws: a failure is logged and the changes stay pending for the next flush.
    /// </summary>
    public void Flush()
    {
        if (disposed) return;
        SettleBackground(wait: true);
        if (FilePath is null)
        {
            MarkClean();
            return;
        }
        if (file != null && !File.Exists(FilePath))
        {
            log.Error($"Preference store {FilePath} was removed while open; writing a new one from memory");
            Detach();
        }
        if (!IsDirty) return;
        if (file == null && !TryAttach()) return;
        try
        {
            file!.Write(deleteAll, pending, entries);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
        {
            log.Error($"Preference store {FilePath}: flush failed ({e.Message}); values kept in memory, retrying at the next flush");
            // Reopen at the next flush rather than trust a connection that just failed.
            Detach();
            return;
        }
        MarkClean();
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
        if (FilePath is null || file == null)
        {
            // No file yet, or one to reattach: that needs the game's state, so it is done here.
            Flush();
            return true;
        }
        if (!IsDirty) return true;
        var keys = new HashSet<string>(pending, StringComparer.Ordinal);
        var values = new Dictionary<string, Entry>(keys.Count, StringComparer.Ordinal);
        foreach (string key in keys)
            if (entries.TryGetValue(key, out Entry e)) values.Add(key, e);
        var snapshot = new Snapshot(deleteAll, keys, values);
        MarkClean();
        var target = file;
        string path = FilePath;
        inFlightSnapshot = snapshot;
        inFlight = Task.Run(() =>
        {
            try
            {
                if (!File.Exists(path))
                {
                    log.Error($"Preference store {path} was removed while open; writing a new one from memory");
                    return false;
                }
                target.Write(snapshot.DeleteAll, snapshot.Keys, snapshot.Values);
                return true;
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or IOException)
            {
                log.Error($"Preference store {path}: flush failed ({e.Message}); values kept in memory, retrying at the next flush");
                return false;
            }
        });
        return true;
    }

    /// <summary>True when no background write is going (after taking in its outcome); with <paramref name="wait"/>, waits for it.</summary>
    private bool SettleBackground(bool wait)
    {
        if (inFlight == null) return true;
        if (!wait && !inFlight.IsCompleted) return false;
        bool written = inFlight.GetAwaiter().GetResult();
        var snapshot = inFlightSnapshot!;
        inFlight = null;
        inFlightSnapshot = null;
        if (!written)
        {
            // What it carried is pending again (keys changed since are pending already), on a fresh connection.
            if (snapshot.DeleteAll) deleteAll = true;
            foreach (string key in snapshot.Keys)
            {
                ref Entry e = ref CollectionsMarshal.GetValueRefOrNullRef(entries, key);
                if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref e)) e.Pending = true;
                pending.Add(key);
            }
            Detach();
        }
        return true;
    }

    /// <summary>Flushes, then closes the file.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Flush();
        disposed = true;
        file?.Dispose();
        file = null;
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
    private bool TryAttach()
    {
        string path = FilePath!;
        var rows = new List<KeyValuePair<string, Entry>>();
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (dir != null) Directory.CreateDirectory(dir);
            // SQLite would drop a -wal whose database is missing or empty: keep it aside instead.
            if (File.Exists(path + "-wal") && (!File.Exists(path) || new FileInfo(path).Length == 0)
                && !MoveAside(path, "its -wal is left without the database"))
                return false;

            try
            {
                file = StoreFile.Open(path, rows, log);
            }
            catch (Exception e) when (StoreFile.IsUnreadable(e))
            {
                rows.Clear();
                if (!MoveAside(path, e.Message)) return false;
                file = StoreFile.Open(path, rows, log);
            }
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException
                                    || StoreFile.IsUnreadable(e))
        {
            log.Error($"Preference store {path} can't be opened ({e.Message}); values kept in memory, retrying at the next flush");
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

    /// <summary>Renames the file and its -wal and -shm to "&lt;name&gt;.corrupt-&lt;stamp&gt;[-n]"; false (logged) if one can't be moved.</summary>
    private bool MoveAside(string path, string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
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
        return true;
    }
}
