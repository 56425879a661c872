using SpinVault.Engine;

namespace SpinVault.Game.Online;

/// <summary>
/// The install's own secret: 32 random bytes made at the first start and kept in the data folder,
/// readable by the player's account only. "/auth/v1/create" continues an account only for the install
/// that sends it (the backend keeps its hash), so a device id alone reaches nobody's money. Never logged.
/// </summary>
public static class DeviceSecret
{
    public const string FileName = "device-secret";

    /// <summary>The secret, made now if the data folder has none (or a damaged one).</summary>
    public static string Get() => GetIn(Application.persistentDataPath);

    public static string GetIn(string folder)
    {
        var file = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: 43 } kept && kept.All(IsBase64Url)) return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The device secret could not be read; making a new one: " + e.Message);
        }
        var secret = Convert.ToBase64String(SecureRandom.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        try
        {
            Directory.CreateDirectory(folder);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var stream = new FileStream(file, options);
            using var writer = new StreamWriter(stream);
            writer.Write(secret);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // This run still proves itself with it; the next start makes another (a new account).
            Debug.LogWarning("The device secret could not be kept in the data folder: " + e.Message);
        }
        return secret;
    }

    private static bool IsBase64Url(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_';
}
