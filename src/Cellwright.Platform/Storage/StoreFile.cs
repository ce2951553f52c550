using Cellwright.Platform.Engine;
using Microsoft.Data.Sqlite;
using static Cellwright.Platform.Storage.PreferenceStore;

namespace Cellwright.Platform.Storage;

/// <summary>
/// The SQLite side of the preference store: one connection in WAL mode with full sync, the schema check
/// and its prepared statements. Table: prefs(key, kind 'int'|'float'|'string', value INTEGER|REAL|TEXT).
/// </summary>
internal sealed class StoreFile : IDisposable
{
    private const int SchemaVersion = 1;
    // A flush may run on the main thread: wait a little for another writer, never half a minute.
    private const int BusyTimeoutSeconds = 2;

    private const string CreateSchema = """
        CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value NOT NULL);
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY NOT NULL, value NOT NULL);
        INSERT OR IGNORE INTO meta (key, value) VALUES ('schema', 1);
        """;

    // Column name, declared type, not null, primary key position, as PRAGMA table_info reports them.
    private static readonly (string Name, string Type, bool NotNull, int Pk)[] PrefsShape =
        [("key", "TEXT", true, 1), ("kind", "TEXT", true, 0), ("value", "", true, 0)];
    private static readonly (string Name, string Type, bool NotNull, int Pk)[] MetaShape =
        [("key", "TEXT", true, 1), ("value", "", true, 0)];

    private readonly SqliteConnection db;
    private readonly SqliteCommand upsert, delete, clear;
    private readonly SqliteParameter upsertKey, upsertKind, upsertValue, deleteKey;
    private readonly string path;
    private readonly EngineLog log;
    // Rows read as wrong (their keys got defaults): the file is copied aside before any of them is replaced.
    private readonly HashSet<string> wrongKeys;
    private bool hasWrongRows;

    private StoreFile(SqliteConnection db, string path, EngineLog log, HashSet<string> wrongKeys, bool hasWrongRows)
    {
        this.db = db;
        this.path = path;
        this.log = log;
        this.wrongKeys = wrongKeys;
        this.hasWrongRows = hasWrongRows;
        upsert = db.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) "
                             + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Text);
        upsertValue = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        upsert.Prepare();

        delete = db.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();

        clear = db.CreateCommand();
        clear.CommandText = "DELETE FROM prefs";
        clear.Prepare();
    }

    /// <summary>
    /// Opens or creates the file and reads every good row into <paramref name="rows"/>; a wrong row is
    /// left out with a warning naming its key. Throws a <see cref="StoreFormatException"/> or a
    /// SqliteException (see <see cref="IsUnreadable"/>) when the file itself can't be used, or can't be
    /// written (read-only, locked by another process).
    /// </summary>
    /// <param name="firstOpen">The save is being read (not a reopen after a failed flush): objects this game never makes are set aside.</param>
    public static StoreFile Open(string path, List<KeyValuePair<string, Entry>> rows, EngineLog log, bool firstOpen = true)
    {
        bool empty = true;
        var wrongKeys = new HashSet<string>(StringComparer.Ordinal);
        bool hasWrongRows = false;
        if (File.Exists(path) && new FileInfo(path).Length > 0)
        {
            // Check it read-only first: closing a read-only connection never checkpoints or removes the
            // -wal, so a bad store is moved aside exactly as it was found.
            using SqliteConnection check = Connect(path, SqliteOpenMode.ReadOnly);
            empty = ReadRows(check, rows, wrongKeys, ref hasWrongRows, path, log);
        }

        SqliteConnection db = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            string? mode = Scalar(db, "PRAGMA journal_mode=WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                log.Warning($"Preference store {path}: journal mode is {mode}, not wal");
            Execute(db, "PRAGMA synchronous=FULL");
            // Before anything is written: a trigger left in the file would run with our writes.
            if (!empty && firstOpen) SetAsideForeignObjects(db, path, log);
            if (empty || !HasSchemaVersion(db)) Execute(db, CreateSchema);
            // SQLite opens a write-protected file read-only without a word: make sure a write would go through.
            Execute(db, "BEGIN IMMEDIATE; ROLLBACK;");
            return new StoreFile(db, path, log, wrongKeys, hasWrongRows);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Throws a <see cref="NotAPlainFileException"/> if the store or a file SQLite opens beside it is there
    /// but is not a plain file (a link to one is fine): SQLite would block on a FIFO or read a device.
    /// </summary>
    public static void CheckPlain(string path)
    {
        foreach (string suffix in (ReadOnlySpan<string>)["", "-wal", "-shm", "-journal"])
        {
            FileKind kind = PlainFiles.KindBehind(path + suffix);
            if (kind is not (FileKind.Regular or FileKind.Missing)) throw new NotAPlainFileException(path + suffix, kind);
        }
    }

    /// <summary>
    /// The store holds only what this game creates: its two tables (and their key indexes). Anything else
    /// (a trigger, a view, another table or index) is dropped, the rows kept, after a whole copy of the file
    /// is kept beside it as "&lt;name&gt;.foreign-schema-&lt;stamp&gt;[-n]"; the log names what went.
    /// </summary>
    private static void SetAsideForeignObjects(SqliteConnection db, string path, EngineLog log)
    {
        var foreign = new List<(string Type, string Name)>();
        using (SqliteCommand list = Command(db, "SELECT type, name FROM sqlite_master"))
        using (SqliteDataReader r = list.ExecuteReader())
        {
            while (r.Read())
            {
                string type = r.GetString(0), name = r.GetString(1);
                // SQLite's own objects (key indexes, sequences, statistics) carry its reserved prefix.
                if (name.StartsWith("sqlite_", StringComparison.OrdinalIgnoreCase)) continue;
                if (type == "table" && (name.Equals("prefs", StringComparison.OrdinalIgnoreCase) || name.Equals("meta", StringComparison.OrdinalIgnoreCase))) continue;
                foreign.Add((type, name));
            }
        }
        if (foreign.Count == 0) return;

        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string copy = $"{path}.foreign-schema-{stamp}";
        for (int n = 1; File.Exists(copy); n++) copy = $"{path}.foreign-schema-{stamp}-{n}";
        string temp = copy + ".tmp";
        File.Delete(temp);
        using (SqliteConnection target = Connect(temp, SqliteOpenMode.ReadWriteCreate))
        {
            db.BackupDatabase(target);
            Execute(target, "PRAGMA journal_mode=DELETE");
        }
        File.Move(temp, copy);

        using (SqliteTransaction tx = db.BeginTransaction())
        {
            // Triggers first, so nothing runs while the rest goes; dropping a table takes its own along.
            foreach (var (type, name) in foreign.OrderBy(f => f.Type switch { "trigger" => 0, "view" => 1, "index" => 2, _ => 3 }))
            {
                string kind = type switch { "trigger" => "TRIGGER", "view" => "VIEW", "index" => "INDEX", _ => "TABLE" };
                using SqliteCommand drop = Command(db, $"DROP {kind} IF EXISTS \"{name.Replace("\"", "\"\"", StringComparison.Ordinal)}\"");
                drop.Transaction = tx;
                drop.ExecuteNonQuery();
            }
            tx.Commit();
        }
        log.Warning($"Preference store {path}: it held {string.Join(", ", foreign.Select(f => $"{f.Type} '{f.Name}'"))}, which this game never makes; "
                    + $"kept a copy as {copy} and removed them, every row is kept");
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        CheckPlain(path);
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false, // Dispose must really close the file
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString());
        try
        {
            db.Open();
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>
    /// True when the failure says the file itself is bad (not a database, corrupt, wrong tables or rows);
    /// false for trouble around it (locked, no permission, disk full, I/O), which moving it aside won't fix.
    /// </summary>
    public static bool IsUnreadable(Exception e) => e switch
    {
        StoreFormatException => true,
        SqliteException s => (s.SqliteErrorCode & 0xFF) switch
        {
            SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED or SQLitePCL.raw.SQLITE_NOMEM
                or SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_IOERR or SQLitePCL.raw.SQLITE_FULL
                or SQLitePCL.raw.SQLITE_CANTOPEN or SQLitePCL.raw.SQLITE_PERM or SQLitePCL.raw.SQLITE_AUTH
                or SQLitePCL.raw.SQLITE_INTERRUPT or SQLitePCL.raw.SQLITE_PROTOCOL => false,
            _ => true,
        },
        _ => false,
    };

    /// <summary>Writes the pending changes in one transaction; throws if it didn't commit.</summary>
    public void Write(bool clearAll, HashSet<string> pending, Dictionary<string, Entry> entries)
    {
        if (hasWrongRows && (clearAll || pending.Overlaps(wrongKeys)))
        {
            KeepCopy();
            hasWrongRows = false;
            wrongKeys.Clear();
        }
        using SqliteTransaction tx = db.BeginTransaction();
        upsert.Transaction = tx;
        delete.Transaction = tx;
        clear.Transaction = tx;
        if (clearAll) clear.ExecuteNonQuery();
        foreach (string key in pending)
        {
            if (entries.TryGetValue(key, out Entry e))
            {
                upsertKey.Value = key;
                switch (e.Kind)
                {
                    case Kind.Int:
                        upsertKind.Value = "int";
                        upsertValue.Value = (long)e.Int;
                        break;
                    case Kind.Float:
                        upsertKind.Value = "float";
                        upsertValue.Value = e.Float; // a REAL is a double: it reads back bit for bit
                        break;
                    default:
                        upsertKind.Value = "string";
                        upsertValue.Value = e.Text;
                        break;
                }
                upsert.ExecuteNonQuery();
            }
            else
            {
                deleteKey.Value = key;
                delete.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

    /// <summary>
    /// Copies the whole store beside it as "&lt;name&gt;.wrong-rows-&lt;stamp&gt;[-n]" with SQLite's backup, written under a
    /// temporary name and renamed, so a copy is either whole or absent. Throws if it can't be made.
    /// </summary>
    private void KeepCopy()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string copy = $"{path}.wrong-rows-{stamp}";
        for (int n = 1; File.Exists(copy); n++) copy = $"{path}.wrong-rows-{stamp}-{n}";
        CopyTo(copy, null);
        log.Warning($"Preference store {path}: kept a copy as {copy} before replacing its wrong rows");
    }

    /// <summary>A whole copy of the store at <paramref name="target"/> (temporary name, then renamed); <paramref name="stamp"/> may add to it first.</summary>
    public void CopyTo(string target, Action<SqliteConnection>? stamp)
    {
        string temp = target + ".tmp";
        File.Delete(temp);
        using (SqliteConnection copy = Connect(temp, SqliteOpenMode.ReadWriteCreate))
        {
            db.BackupDatabase(copy);
            // One self-contained file: no -wal beside it.
            Execute(copy, "PRAGMA journal_mode=DELETE");
            stamp?.Invoke(copy);
        }
        File.Move(temp, target, overwrite: true);
    }

    /// <summary>
    /// Reads every good row of a store file without writing anything (backups, checks), then lets
    /// <paramref name="alsoRead"/> look at the file. Throws as <see cref="Open"/> does when the file can't be used.
    /// </summary>
    public static List<KeyValuePair<string, Entry>> ReadOnly(string path, EngineLog log, Action<SqliteConnection>? alsoRead = null) =>
        ReadOnly(path, log, null, alsoRead);

    /// <summary>As above, naming in <paramref name="dropped"/> the wrong rows that were left out.</summary>
    public static List<KeyValuePair<string, Entry>> ReadOnly(string path, EngineLog log, List<string>? dropped, Action<SqliteConnection>? alsoRead)
    {
        var rows = new List<KeyValuePair<string, Entry>>();
        var wrong = new HashSet<string>(StringComparer.Ordinal);
        bool hasWrong = false;
        using SqliteConnection db = Connect(path, SqliteOpenMode.ReadOnly);
        ReadRows(db, rows, wrong, ref hasWrong, path, log);
        if (dropped != null)
        {
            dropped.AddRange(wrong.Order(StringComparer.Ordinal));
            if (hasWrong && wrong.Count == 0) dropped.Add("(a row whose key is not text)");
        }
        alsoRead?.Invoke(db);
        return rows;
    }

    public static object? ScalarOf(SqliteConnection db, string sql) => Scalar(db, sql);

    public static void ExecuteOn(SqliteConnection db, string sql) => Execute(db, sql);

    public void Dispose()
    {
        // Statements first, so closing the connection really releases the file.
        upsert.Dispose();
        delete.Dispose();
        clear.Dispose();
        db.Dispose();
    }

    /// <summary>
    /// Checks the tables and reads every row; true if the database has no tables at all yet. A row that is
    /// wrong on its own (unknown kind, a value its kind can't hold, out of range, not finite) is logged by
    /// key and left out, so that key reads as its default; its key goes to <paramref name="wrongKeys"/>.
    /// </summary>
    private static bool ReadRows(SqliteConnection db, List<KeyValuePair<string, Entry>> rows, HashSet<string> wrongKeys,
        ref bool hasWrongRows, string path, EngineLog log)
    {
        var tables = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        bool empty = true;
        using (SqliteCommand list = Command(db, "SELECT type, name FROM sqlite_master"))
        using (SqliteDataReader r = list.ExecuteReader())
        {
            while (r.Read())
            {
                empty = false;
                if (r.GetString(0) == "table") tables.Add(r.GetString(1));
            }
        }
        if (empty) return true;
        if (!tables.Contains("prefs")) throw new StoreFormatException(new(SaveProblemCode.StoreNoPrefsTable));
        CheckShape(db, "prefs", PrefsShape);
        if (tables.Contains("meta"))
        {
            CheckShape(db, "meta", MetaShape);
            object? version = Scalar(db, "SELECT value FROM meta WHERE key = 'schema'");
            // A newer game's store is left exactly as it is: this game must never write over it.
            if (version is long newer && newer > SchemaVersion) throw new StoreNewerException(newer, SchemaVersion);
            if (version != null && !Equals(version, (long)SchemaVersion))
                throw new StoreFormatException(new(SaveProblemCode.StoreSchemaVersion, version, SchemaVersion));
        }

        using SqliteCommand read = Command(db, "SELECT key, kind, value, typeof(value), typeof(key), typeof(kind) FROM prefs");
        using SqliteDataReader reader = read.ExecuteReader();
        while (reader.Read())
        {
            string? wrong;
            Entry e = default;
            string keyType = reader.GetString(4);
            string key = keyType is "text" or "integer" or "real" ? reader.GetString(0) : $"({keyType} key)";
            if (keyType != "text") wrong = "its key is not text";
            else if (reader.GetString(5) != "text") wrong = "its kind is not text";
            else wrong = ReadValue(reader, reader.GetString(1), reader.GetString(3), ref e);

            if (wrong != null)
            {
                hasWrongRows = true;
                if (keyType == "text") wrongKeys.Add(key);
                log.Warning($"Preference store {path}: key '{key}' {wrong}; it reads as its default, the rest of the save loads");
                continue;
            }
            rows.Add(new(key, e));
        }
        return false;
    }

    /// <summary>Reads one row's value into <paramref name="e"/>; null if it is good, else what is wrong with it.</summary>
    private static string? ReadValue(SqliteDataReader reader, string kind, string type, ref Entry e)
    {
        switch (kind)
        {
            case "int" when type == "integer":
                long l = reader.GetInt64(2);
                if (l is < int.MinValue or > int.MaxValue) return $"holds {l}, out of range for an int";
                e.Kind = Kind.Int;
                e.Int = (int)l;
                return null;
            case "float" when type == "real":
                double d = reader.GetDouble(2);
                if (!double.IsFinite(d)) return $"holds {d.ToString(System.Globalization.CultureInfo.InvariantCulture)}, not a finite number";
                e.Kind = Kind.Float;
                e.Float = d;
                return null;
            case "float" when type == "integer":
                // What an edit with sqlite3 gives for a whole number: it reads as that number.
                e.Kind = Kind.Float;
                e.Float = reader.GetInt64(2);
                return null;
            case "string" when type == "text":
                e.Kind = Kind.String;
                e.Text = reader.GetString(2);
                return null;
            case "int" or "float" or "string":
                return $"of kind '{kind}' holds a {type} value";
            default:
                return $"has unknown kind '{kind}'";
        }
    }

    // A store written by an outside tool may lack its meta row; it gets one.
    private static bool HasSchemaVersion(SqliteConnection db) =>
        Scalar(db, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'meta'") is 1L
        && Scalar(db, "SELECT value FROM meta WHERE key = 'schema'") != null;

    private static void CheckShape(SqliteConnection db, string table, (string Name, string Type, bool NotNull, int Pk)[] shape)
    {
        using SqliteCommand info = Command(db, $"PRAGMA table_info({table})"); // table is one of our constants
        using SqliteDataReader r = info.ExecuteReader();
        int i = 0;
        while (r.Read())
        {
            if (i >= shape.Length) throw new StoreFormatException(new(SaveProblemCode.StoreExtraColumns, table));
            var (name, type, notNull, pk) = shape[i++];
            if (!string.Equals(r.GetString(1), name, StringComparison.OrdinalIgnoreCase)
                || !string.Equals(r.GetString(2), type, StringComparison.OrdinalIgnoreCase)
                || (r.GetInt64(3) != 0) != notNull
                || r.GetInt64(5) != pk)
                throw new StoreFormatException(new(SaveProblemCode.StoreUnexpectedColumn, table, r.GetString(1), r.GetString(2)));
        }
        if (i != shape.Length) throw new StoreFormatException(new(SaveProblemCode.StoreLacksColumns, table));
    }

    private static SqliteCommand Command(SqliteConnection db, string sql)
    {
        SqliteCommand c = db.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using SqliteCommand c = Command(db, sql);
        c.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using SqliteCommand c = Command(db, sql);
        return c.ExecuteScalar();
    }
}

/// <summary>The file is a database but not a preference store we can read.</summary>
internal sealed class StoreFormatException(SaveProblem problem) : Exception(problem.English), IHasSaveProblem
{
    public SaveProblem Problem { get; } = problem;
}

/// <summary>The store was written by a newer version of the game; it is refused, never moved or written.</summary>
internal sealed class StoreNewerException(long found, int known)
    : Exception(new SaveProblem(SaveProblemCode.StoreNewer, found, known).English), IHasSaveProblem
{
    public SaveProblem Problem { get; } = new(SaveProblemCode.StoreNewer, found, known);
}
