using Microsoft.Extensions.Configuration;
using SpinVault.Game.Core;

namespace SpinVault.App;

/// <summary>
/// The game's settings from, in rising priority: built-in development defaults, the settings file
/// ("spinvault.json" in the data folder, or --settings FILE), environment variables prefixed
/// "SPINVAULT_", and command-line options.
/// </summary>
internal static class Settings
{
    public const string EnvPrefix = "SPINVAULT_";

    public static GameSettings Load(string dataFolder, string? settingsFile, IDictionary<string, string?> overrides)
    {
        var builder = new ConfigurationBuilder();
        var file = settingsFile ?? Path.Combine(dataFolder, "spinvault.json");
        if (File.Exists(file)) builder.AddJsonFile(file, optional: false, reloadOnChange: false);
        else if (settingsFile is not null) throw new FileNotFoundException($"Settings file not found: {settingsFile}");
        builder.AddEnvironmentVariables(EnvPrefix);
        builder.AddInMemoryCollection(overrides);
        var config = builder.Build();
        // Keys not given keep the record's defaults.
        return config.Get<GameSettings>() ?? new GameSettings();
    }
}
