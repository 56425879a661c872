using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace SpinVault.EndToEnd.Tests;

/// <summary>The profile the embedded backend stores for the one player of a data folder (the game closed).</summary>
internal static class StoredProfile
{
    private static SqliteConnection Open(string dataFolder, bool readOnly)
    {
        var db = new SqliteConnection($"Data Source={Path.Combine(dataFolder, "backend.db")};{(readOnly ? "Mode=ReadOnly;" : "")}Pooling=False");
        db.Open();
        return db;
    }

    public static JsonNode Read(string dataFolder)
    {
        using var db = Open(dataFolder, readOnly: true);
        using var query = db.CreateCommand();
        query.CommandText = "SELECT body FROM profiles";
        return JsonNode.Parse((string)query.ExecuteScalar()!)!;
    }

    /// <summary>Changes the stored profile, as if the player had played there (the next start downloads it).</summary>
    public static void Edit(string dataFolder, Action<JsonNode> change)
    {
        var profile = Read(dataFolder);
        change(profile);
        using var db = Open(dataFolder, readOnly: false);
        using var update = db.CreateCommand();
        update.CommandText = "UPDATE profiles SET body = $body";
        update.Parameters.AddWithValue("$body", profile.ToJsonString());
        Assert.Equal(1, update.ExecuteNonQuery());
    }
}

/// <summary>What the embedded backend of a data folder holds, read while the game runs.</summary>
internal static class StoredBackend
{
    public static T Query<T>(string dataFolder, string sql)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(dataFolder, "backend.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = sql;
        return (T)Convert.ChangeType(query.ExecuteScalar() ?? default(T)!, typeof(T), System.Globalization.CultureInfo.InvariantCulture)!;
    }

    /// <summary>How many analytics events of a name have reached the backend.</summary>
    public static long Events(string dataFolder, string name)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(dataFolder, "backend.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT COUNT(*) FROM analytics_events WHERE event_name = $name";
        query.Parameters.AddWithValue("$name", name);
        return (long)query.ExecuteScalar()!;
    }
}
