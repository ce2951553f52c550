using Microsoft.Data.Sqlite;

namespace Cellwright.Desktop.Tests.Support;

/// <summary>Reads a value from a game's save after (or while) it runs: the clean outside view of its state.</summary>
public static class SavedStore
{
    /// <summary>An open, unpooled connection to the data folder's store (so no handle outlives the test).</summary>
    public static SqliteConnection Open(string dataDir)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, WorldGameLoop.StoreFileName),
            Pooling = false,
        }.ToString());
        db.Open();
        return db;
    }

    /// <summary>The raw stored value of <paramref name="key"/> in the data folder's store, or null when absent.</summary>
    public static object? Value(string dataDir, string key)
    {
        using var db = Open(dataDir);
        using var query = db.CreateCommand();
        query.CommandText = "SELECT value FROM prefs WHERE key = $key";
        query.Parameters.AddWithValue("$key", key);
        return query.ExecuteScalar();
    }
}
