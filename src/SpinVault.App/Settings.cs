using Microsoft.Extensions.Configuration;
using SpinVault.Game.Core;
using SpinVault.Sdk;

namespace SpinVault.App;

/// <summary>
/// The game's settings from, in rising priority: built-in development defaults (and <see cref="AppDefaults"/>), the settings file
/// ("spinvault.json" in the data folder, or --settings FILE), environment variables prefixed
/// "SPINVAULT_", and command-line options.
/// </summary>
internal static class Settings
{
    public const string EnvPrefix = "SPINVAULT_";

    /// <summary>The section of the same sources that sets up the service stand-ins.</summary>
    public const string SdkSection = "Sdk";

    public static GameSettings Load(string dataFolder, string? settingsFile, IDictionary<string, string?> overrides)
    {
        var config = Build(dataFolder, settingsFile, overrides);
        // Keys not given keep the record's defaults.
        return config.Get<GameSettings>() ?? new GameSettings();
    }

    /// <summary>How the service stand-ins behave ("Sdk": {"Offerwall": {"FailedInitAttempts": 2}}, or SPINVAULT_Sdk__Offerwall__FailedInitAttempts).</summary>
    public static SdkOptions LoadSdkOptions(string dataFolder, string? settingsFile, IDictionary<string, string?> overrides)
    {
        var config = Build(dataFolder, settingsFile, overrides);
        return config.GetSection(SdkSection).Get<SdkOptions>() ?? new SdkOptions();
    }

    /// <summary>
    /// What the desktop app sets differently from the stand-ins' own defaults: the identity check asks
    /// the player how it ends (tests keep configured outcomes).
    /// </summary>
    internal static readonly IReadOnlyDictionary<string, string?> AppDefaults = new Dictionary<string, string?>
    {
        [SdkSection + ":Offerwall:VerificationOutcome"] = "Ask",
    };

    private static IConfigurationRoot Build(string dataFolder, string? settingsFile, IDictionary<string, string?> overrides)
    {
        var builder = new ConfigurationBuilder();
        builder.AddInMemoryCollection(AppDefaults);
        var file = settingsFile ?? Path.Combine(dataFolder, "spinvault.json");
        if (File.Exists(file)) builder.AddJsonFile(file, optional: false, reloadOnChange: false);
        else if (settingsFile is not null) throw new FileNotFoundException($"Settings file not found: {settingsFile}");
        builder.AddEnvironmentVariables(EnvPrefix);
        builder.AddInMemoryCollection(overrides);
        return builder.Build();
    }
}
