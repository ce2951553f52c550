using Microsoft.Data.Sqlite;

namespace Cellwright.Tests.Storage;

/// <summary>A scratch folder for store files, removed with everything in it at the end of a test.</summary>
internal sealed class StoreFolder : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("cellwright-store-").FullName;

    public string File(string name = "prefs.db") => System.IO.Path.Combine(Dir, name);

    /// <summary>A plain SQLite connection, as an outside tool would open the file.</summary>
    public static SqliteConnection Raw(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    public static void Execute(string path, string sql)
    {
        using SqliteConnection db = Raw(path);
        using SqliteCommand c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    public static List<string> Query(string path, string sql)
    {
        using SqliteConnection db = Raw(path);
        using SqliteCommand c = db.CreateCommand();
        c.CommandText = sql;
        using SqliteDataReader r = c.ExecuteReader();
        var rows = new List<string>();
        while (r.Read())
            rows.Add(string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
        return rows;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
