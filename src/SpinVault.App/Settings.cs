using System.Text;
using System.Text.Json;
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

    /// <summary>
    /// The game's settings, and the stand-ins' options from the same reading of the sources when
    /// asked: binding those is most of the cost, so the start asks on a worker while the window opens
    /// (a value that cannot be converted throws there, as <see cref="InvalidOperationException"/>).
    /// </summary>
    public static (GameSettings Game, Func<SdkOptions> Sdk) LoadAll(string dataFolder, string? settingsFile, IDictionary<string, string?> overrides)
    {
        var config = Build(dataFolder, settingsFile, overrides);
        // Keys not given keep the record's defaults.
        return (config.Get<GameSettings>() ?? new GameSettings(), () => SdkOptionsOf(config));
    }

    /// <summary>
    /// What the window needs before it opens, read without building the rest: whether it
    /// multisamples, from the same sources in the same order (an override, then the environment, then
    /// the settings file; off when none says). A settings file that is missing or not sound JSON is
    /// refused here, before any window; a value that is no truth value counts as off here and is
    /// refused with the rest of the settings (<see cref="LoadAll"/>).
    /// </summary>
    public static bool WindowMultisampling(string dataFolder, string? settingsFile, IDictionary<string, string?> overrides)
    {
        const string key = nameof(GameSettings.Multisampling);
        string? given = null;
        var found = false;
        // Keys are matched as the configuration matches them: whatever their case, the last one given.
        foreach (var (name, value) in overrides)
        {
            if (!name.Equals(key, StringComparison.OrdinalIgnoreCase)) continue;
            (given, found) = (value, true);
        }
        if (!found && Environment.GetEnvironmentVariables() is var variables)
        {
            foreach (System.Collections.DictionaryEntry v in variables)
            {
                if (v.Key is not string name || !name.Equals(EnvPrefix + key, StringComparison.OrdinalIgnoreCase)) continue;
                (given, found) = (v.Value as string, true);
            }
        }
        var file = SettingsFileOf(dataFolder, settingsFile);
        if (file is not null)
        {
            var inFile = CheckJson(file, key);
            if (!found) given = inFile;
        }
        return bool.TryParse(given?.Trim(), out var on) && on;
    }

    /// <summary>How the service stand-ins behave ("Sdk": {"Offerwall": {"FailedInitAttempts": 2}}, or SPINVAULT_Sdk__Offerwall__FailedInitAttempts).</summary>
    public static SdkOptions LoadSdkOptions(string dataFolder, string? settingsFile, IDictionary<string, string?> overrides) =>
        SdkOptionsOf(Build(dataFolder, settingsFile, overrides));

    private static SdkOptions SdkOptionsOf(IConfiguration config) => config.GetSection(SdkSection).Get<SdkOptions>() ?? new SdkOptions();

    /// <summary>
    /// What the desktop app sets differently from the stand-ins' own defaults: the identity check asks
    /// the player how it ends (tests keep configured outcomes), and a video takes a moment to start, as
    /// a real one does while it buffers (the game's wait message shows meanwhile).
    /// </summary>
    internal static readonly IReadOnlyDictionary<string, string?> AppDefaults = new Dictionary<string, string?>
    {
        [SdkSection + ":Offerwall:VerificationOutcome"] = "Ask",
        [SdkSection + ":Ads:OpenDelay"] = "00:00:01",
    };

    private static IConfigurationRoot Build(string dataFolder, string? settingsFile, IDictionary<string, string?> overrides)
    {
        var builder = new ConfigurationBuilder();
        builder.AddInMemoryCollection(AppDefaults);
        if (SettingsFileOf(dataFolder, settingsFile) is { } file)
        {
            CheckJson(file);
            builder.AddJsonFile(file, optional: false, reloadOnChange: false);
        }
        builder.AddEnvironmentVariables(EnvPrefix);
        builder.AddInMemoryCollection(overrides);
        return builder.Build();
    }

    /// <summary>The settings file to read: the one given (which must exist), else the data folder's if there is one.</summary>
    private static string? SettingsFileOf(string dataFolder, string? settingsFile)
    {
        var file = settingsFile ?? Path.Combine(dataFolder, "spinvault.json");
        if (File.Exists(file)) return file;
        if (settingsFile is not null) throw new FileNotFoundException($"Settings file not found: {settingsFile}");
        return null;
    }

    /// <summary>
    /// Reads the file the way the configuration reader does (comments and trailing commas allowed, an
    /// object at the top) and refuses it with the line and column of the fault, which that reader's
    /// own message leaves out.
    /// </summary>
    /// <returns>The value of the top-level <paramref name="key"/> as the configuration would read it (null when absent).</returns>
    private static string? CheckJson(string file, string? key = null)
    {
        var bytes = File.ReadAllBytes(file);
        if (SpinVault.Game.Data.TableText.FindInvalidUtf8(bytes) is { } bad)
            throw new InvalidDataException($"Settings file {file} is not UTF-8 text: line {bad.Line}, column {bad.Column} (byte {bad.Byte + 1})");
        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"Settings file {file}: line 1: the settings must be a JSON object ({{ ... }})");
            string? value = null;
            if (key is null) return value;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!property.Name.Equals(key, StringComparison.OrdinalIgnoreCase)) continue;
                value = property.Value.ValueKind switch
                {
                    JsonValueKind.True => bool.TrueString,
                    JsonValueKind.False => bool.FalseString,
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.Number => property.Value.GetRawText(),
                    _ => null,
                };
            }
            return value;
        }
        catch (JsonException e)
        {
            var line = (int)(e.LineNumber ?? 0);
            var column = Column(bytes, line, (int)(e.BytePositionInLine ?? 0));
            // The reader's message ends with its own zero-based position, which is given here from 1.
            var reason = e.Message;
            var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut];
            throw new InvalidDataException($"Settings file {file} is not valid JSON: line {line + 1}, column {column}: {reason}", e);
        }
    }

    /// <summary>The column (from 1, in characters) of a byte offset within a zero-based line.</summary>
    private static int Column(byte[] bytes, int line, int byteInLine)
    {
        var start = 0;
        for (var seen = 0; seen < line && start < bytes.Length; start++)
        {
            if (bytes[start] == (byte)'\n') seen++;
        }
        if (start == 0 && bytes.AsSpan().StartsWith("\uFEFF"u8)) start = 3;
        var length = Math.Clamp(byteInLine, 0, bytes.Length - start);
        return Encoding.UTF8.GetCharCount(bytes, start, length) + 1;
    }
}
