using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.Online;

/// <summary>
/// The app's identity towards the backend. The key and token are deployment settings; package name
/// and version come from the platform. Never log an instance's fields.
/// </summary>
public sealed class ApiKeys
{
    private static readonly RuntimeLocal<ApiKeys?> s_default = new();

    /// <summary>The backend API key (UUID text).</summary>
    public readonly string prodKey;

    /// <summary>The app token (64 hexadecimal characters).</summary>
    public readonly string appToken;

    public readonly string packageName;

    /// <summary>The app's dotted version text.</summary>
    public readonly string version;

    /// <summary>Reads the key and token from the game settings and the package facts from the platform.</summary>
    public ApiKeys()
        : this(GameSettings.Current.ApiKey, GameSettings.Current.AppToken, Application.identifier, Application.version)
    {
    }

    public ApiKeys(string prodKey, string appToken, string packageName, string version)
    {
        this.prodKey = prodKey ?? "";
        this.appToken = appToken ?? "";
        this.packageName = packageName ?? "";
        this.version = version ?? "";
    }

    /// <summary>This run's shared set, made on first use from the settings of that moment and never changed.</summary>
    public static ApiKeys Default => s_default.Value ??= new ApiKeys();

    /// <summary>The version without its dots ("1.2.3" gives "123"), as some headers want it.</summary>
    public string DotlessVersion => version.Replace(".", "", StringComparison.Ordinal);

    // The key and token stay out of any text that might be logged.
    public override string ToString() => $"ApiKeys {{ packageName = {packageName}, version = {version} }}";
}
