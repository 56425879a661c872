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
