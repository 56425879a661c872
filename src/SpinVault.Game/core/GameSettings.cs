using SpinVault.Engine;

namespace SpinVault.Game.Core;

/// <summary>
/// The game's build-time and deployment settings. The app fills them from its settings file,
/// environment variables and command line and registers them with the runtime when it boots the
/// game; the values here are development defaults that a deployment replaces. Secrets in here never
/// go to a log.
/// </summary>
public sealed record GameSettings
{
    private static readonly GameSettings s_defaults = new();

    /// <summary>The settings of the running game: the ones registered with its runtime, else the defaults.</summary>
    public static GameSettings Current => Runtime.Current?.Registry.Get<GameSettings>() ?? s_defaults;

    /// <summary>Base URL of the backend host (user, payout, wallet and authentication services).</summary>
    public string BackendUrl { get; init; } = "http://127.0.0.1:8080/";

    /// <summary>Backend API key (UUID form).</summary>
    public string ApiKey { get; init; } = "3f8d2a61-5b7c-4e19-9a0d-6c2e8b41f7a5";

    /// <summary>Backend app token (64 hexadecimal characters).</summary>
    public string AppToken { get; init; } = "9c4e1f7a2b6d8e0f3a5c7b9d1e2f4a6c8b0d2e4f6a8c0b2d4e6f8a0c2e4b6d8f";

    /// <summary>Base URL of the analytics collection endpoint (the backend's by default).</summary>
    public string AnalyticsUrl { get; init; } = "";

    /// <summary>Analytics authorization value (88 Base64 characters).</summary>
    public string AnalyticsAuthorization { get; init; } = "U3BpblZhdWx0RGV2ZWxvcG1lbnRBbmFseXRpY3NLZXlGb3JMb2NhbFRlc3RpbmdPbmx5MDEyMzQ1Njc4OWFiY2Q=";

    /// <summary>Analytics application id.</summary>
    public string AnalyticsAppId { get; init; } = "spinvault-dev";

    /// <summary>Ad SDK app key (9 hexadecimal characters).</summary>
    public string AdSdkAppKey { get; init; } = "1a2b3c4d5";

    /// <summary>Offerwall SDK hash (32 hexadecimal characters).</summary>
    public string OfferwallHash { get; init; } = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";

    /// <summary>Pass phrase of the local save file (30 printable ASCII characters).</summary>
    public string SavePassPhrase { get; init; } = "SpinVault-dev-save-phrase-2026";

    /// <summary>Forces the network to count as unreachable (to show the offline path).</summary>
    public bool ForceOffline { get; init; }

    /// <summary>Folder (inside the data folder unless absolute) that may hold sound files overriding the built-in ones.</summary>
    public string SoundOverrideFolder { get; init; } = "sounds";

    /// <summary>Smooths the window's polygon edges with 4x multisampling (costly on every frame; the art is anti-aliased already).</summary>
    public bool Multisampling { get; init; }

    /// <summary>Where the player's mail to support goes ("Contact us").</summary>
    public string SupportEmail { get; init; } = "support@spinvault.example";

    /// <summary>The legal site: the terms are its "/legal/terms/" page of the app.</summary>
    public string LegalSiteUrl { get; init; } = "https://legal.spinvault.example";

    /// <summary>The company web site: the privacy policy is its "/privacy-policy/" page.</summary>
    public string CompanySiteUrl { get; init; } = "https://spinvault.example";

    /// <summary>Whether a new player is led through the first scratch card (off for test runs that play on their own).</summary>
    public bool Tutorial { get; init; } = true;

    /// <summary>
    /// Development only: units the embedded backend books into a new account's wallet (its
    /// DevelopmentWalletCredit), to try a claim without earning first. 0: none; a backend named with
    /// --backend keeps its own setting.
    /// </summary>
    public int DevelopmentWalletCredit { get; init; }

    /// <summary>
    /// How long a payout of the embedded backend stays in each of "pending" and "processing" (its
    /// PayoutStatusPace); a backend named with --backend keeps its own setting.
    /// </summary>
    public TimeSpan PayoutStatusPace { get; init; } = TimeSpan.FromSeconds(30);

    public override string ToString() => $"GameSettings {{ BackendUrl = {BackendUrl}, ForceOffline = {ForceOffline} }}";
}
