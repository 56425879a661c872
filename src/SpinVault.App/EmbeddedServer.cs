using Microsoft.Extensions.Logging;
using SpinVault.Backend;
using SpinVault.Game.Core;
using SpinVault.Sdk.Providers;

namespace SpinVault.App;

/// <summary>
/// Starts the reference backend inside the game process (SQLite in the data folder) and points the
/// game at it, unless the player named a backend to use.
/// </summary>
internal sealed class EmbeddedServer : IDisposable
{
    private readonly EmbeddedBackend? _backend;

    private EmbeddedServer(EmbeddedBackend? backend, GameSettings settings, ProviderSecrets? providerSecrets)
    {
        _backend = backend;
        Settings = settings;
        ProviderSecrets = providerSecrets;
    }

    /// <summary>The game's settings pointed at the backend in use.</summary>
    public GameSettings Settings { get; }

    /// <summary>The secrets the embedded backend shares with the providers' servers; none for a backend named by URL.</summary>
    public ProviderSecrets? ProviderSecrets { get; }

    /// <summary>
    /// The backend URL named on the command line, made absolute with a trailing slash; none when it
    /// is not an http or https URL.
    /// </summary>
    public static string? NormaliseUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var given) || given.Scheme is not ("http" or "https")) return null;
        return given.AbsoluteUri.EndsWith('/') ? given.AbsoluteUri : given.AbsoluteUri + "/";
    }

    /// <summary>
    /// With a URL given (checked with <see cref="NormaliseUrl"/>): use it (the returned handle holds
    /// nothing). Otherwise start the embedded backend with the game's keys; null when it cannot start.
    /// </summary>
    public static async Task<EmbeddedServer?> StartUnlessGivenAsync(string? url, string dataFolder, GameSettings settings, ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger("SpinVault.App");
        if (!string.IsNullOrWhiteSpace(url))
        {
            var baseUrl = NormaliseUrl(url) ?? throw new ArgumentException("--backend must be an http or https URL", nameof(url));
            log.LogInformation("Backend: {Url}", baseUrl);
            return new EmbeddedServer(null, PointedAt(settings, baseUrl), null);
        }
        // The signing keys of an embedded backend live only in this process: fresh ones each run, so no
        // built-in key signs anything here. Tokens do not outlive the run anyway; the refresh token is kept in the database.
        var providerSecrets = new ProviderSecrets { AdNetworkSecret = RandomSecret(), OfferwallSecret = RandomSecret() };
        var backendSettings = new BackendSettings
        {
            ApiKey = settings.ApiKey,
            AppToken = settings.AppToken,
            AnalyticsAuthorization = settings.AnalyticsAuthorization,
            AnalyticsAppId = settings.AnalyticsAppId,
            Database = Path.Combine(dataFolder, "backend.db"),
            JwtSecret = RandomSecret(),
            AdNetworkSecret = providerSecrets.AdNetworkSecret,
            OfferwallSecret = providerSecrets.OfferwallSecret,
            // One player on loopback: the per-address limits guard a shared server, not this one.
            AuthCallsPerAddressPerHour = 0,
            MoneyCallsPerAddressPerMinute = 0,
            DevelopmentWalletCredit = settings.DevelopmentWalletCredit,
            PayoutStatusPace = settings.PayoutStatusPace,
        };
        EmbeddedBackend backend;
        try
        {
            backend = await EmbeddedBackend.StartAsync(backendSettings, new BackendLogs(loggers), servesApiDocument: false).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or InvalidDataException or UnauthorizedAccessException or ArgumentException or System.Data.Common.DbException)
        {
            log.LogError("The embedded backend could not start: {Message}", e.Message);
            return null;
        }
        var started = backend.BaseUrl.AbsoluteUri;
        log.LogInformation("Embedded backend: {Url}", started);
        // The game may use the backend at once: the warm-up runs beside the boot's first steps, not before them.
        _ = WarmUp(started);
        return new EmbeddedServer(backend, PointedAt(settings, started), providerSecrets);
    }

    private static string RandomSecret() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    private static GameSettings PointedAt(GameSettings settings, string baseUrl) =>
        settings with { BackendUrl = baseUrl, AnalyticsUrl = string.IsNullOrEmpty(settings.AnalyticsUrl) ? baseUrl : settings.AnalyticsUrl };

    /// <summary>
    /// One request through the game's own HTTP client as soon as the backend is up: the connection is
    /// open and both sides have most of their first-request costs behind them when the boot signs in
    /// (the sign-in waits for the attribution service first).
    /// </summary>
    private static async Task WarmUp(string baseUrl)
    {
        try
        {
            await SpinVault.Engine.WebRequest.GetAsync(baseUrl + "health", timeoutSeconds: 5).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            // Only a head start: the game's own requests report any real trouble.
        }
    }

    public void Dispose() => _backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>The backend's log lines go to the game's log (warnings and above, so a player's console stays calm).</summary>
    private sealed class BackendLogs : ILoggerProvider
    {
        private readonly ILoggerFactory _factory;
        public BackendLogs(ILoggerFactory factory) => _factory = factory;
        public ILogger CreateLogger(string categoryName) => new Filtered(_factory.CreateLogger("Backend." + categoryName));
        public void Dispose() { }

        private sealed class Filtered : ILogger
        {
            private readonly ILogger _inner;
            public Filtered(ILogger inner) => _inner = inner;
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => _inner.BeginScope(state);
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && _inner.IsEnabled(logLevel);
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (IsEnabled(logLevel)) _inner.Log(logLevel, eventId, state, exception, formatter);
            }
        }
    }
}
