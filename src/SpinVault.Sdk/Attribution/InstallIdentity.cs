using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using SpinVault.Engine;
using SpinVault.Sdk.Internal;

namespace SpinVault.Sdk.Attribution;

/// <summary>
/// The ids of one install: created on the first run, then read back from the data folder on every
/// later run. A damaged file is moved aside (".damaged") and replaced by new ids.
/// </summary>
public sealed record InstallIdentity(string UserId, string InstallId, string AdvertisingId, DateTimeOffset CreatedUtc)
{
    public const string FileName = "attribution_install.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>Reads the ids from <paramref name="dataFolder"/>, or creates and stores new ones.</summary>
    public static InstallIdentity LoadOrCreate(string dataFolder, DateTimeOffset now)
    {
        var path = Path.Combine(dataFolder, FileName);
        InstallIdentity? identity = null;
        if (File.Exists(path))
        {
            string? problem;
            InstallIdentity? partial = null;
            try
            {
                if (TryParse(File.ReadAllText(path), out var stored, out problem)) return stored;
                partial = stored;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "it could not be read: " + e.Message;
            }
            var aside = DataFiles.SetAside(path);
            var kept = aside is null ? "it is replaced" : $"it was moved to {Path.GetFileName(aside)}";
            if (partial is not null)
            {
                // The user id is what links the player to the backend: keep it when it is intact.
                identity = partial;
                Debug.LogWarning($"Attribution: the install file {path} is damaged ({problem}); {kept}, the user id was kept and the missing ids were created");
            }
            else
            {
                Debug.LogWarning($"Attribution: the install file {path} is damaged ({problem}); {kept} and a new user id was created");
            }
        }
        identity ??= new InstallIdentity(NewId(), NewId(), NewId(), now);
        try
        {
            DataFiles.WriteAtomically(path, identity.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Attribution: could not write the install file {path} ({e.Message}); the user id lasts for this run only");
        }
        return identity;
    }

    /// <summary>
    /// False for a damaged file; <paramref name="identity"/> is then none, or, when the user id itself
    /// is intact, that id with new ids in place of the damaged others.
    /// </summary>
    internal static bool TryParse(string text, [NotNullWhen(true)] out InstallIdentity? identity, out string? problem)
    {
        identity = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "it does not hold an object";
                return false;
            }
            var userId = ReadId(root, "userId");
            var installId = ReadId(root, "installId");
            var advertisingId = ReadId(root, "advertisingId");
            var created = root.TryGetProperty("createdUtc", out var c) && c.ValueKind == JsonValueKind.String && c.TryGetDateTimeOffset(out var at)
                ? at
                : DateTimeOffset.UnixEpoch;
            if (userId is null)
            {
                problem = "the user id is missing or is not a UUID";
                return false;
            }
            identity = new InstallIdentity(userId, installId ?? NewId(), advertisingId ?? NewId(), created);
            if (installId is null || advertisingId is null)
            {
                problem = "an id is missing or is not a UUID";
                return false;
            }
            problem = null;
            return true;
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON: " + e.Message;
            return false;
        }
    }

    private static string? ReadId(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && Guid.TryParse(v.GetString(), out var id)
            ? id.ToString("D")
            : null;

    internal string ToJson() => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["userId"] = UserId,
        ["installId"] = InstallId,
        ["advertisingId"] = AdvertisingId,
        ["createdUtc"] = CreatedUtc.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture),
    }, Json);

    private static string NewId() => Guid.NewGuid().ToString("D");
}
