namespace SpinVault.App;

/// <summary>Where the player's data and cache live (XDG folders on Linux unless --data names one).</summary>
internal static class AppPaths
{
    public static string DataFolder(string? overridePath)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "spinvault");
    }

    public static string CacheFolder(string dataFolder, bool dataOverridden)
    {
        // With an explicit data folder everything stays inside it (several players, isolated tests).
        if (dataOverridden) return Path.Combine(dataFolder, "cache");
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "spinvault");
    }

    /// <summary>A stable id for this install: made once and kept in the data folder.</summary>
    public static string DeviceId(string dataFolder)
    {
        var file = Path.Combine(dataFolder, "device-id");
        try
        {
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (Guid.TryParse(text, out _)) return text;
            }
        }
        catch (IOException)
        {
            // unreadable: make a new one below
        }
        var id = Guid.NewGuid().ToString();
        File.WriteAllText(file, id);
        return id;
    }
}
