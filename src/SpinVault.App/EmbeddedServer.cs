using Microsoft.Extensions.Logging;
using SpinVault.Backend;
using SpinVault.Game.Core;

namespace SpinVault.App;

/// <summary>
/// Starts the reference backend inside the game process (SQLite in the data folder) and points the
/// game at it, unless the player named a backend to use.
/// </summary>
internal sealed class EmbeddedServer : IDisposable
{
    private readonly EmbeddedBackend? _backend;

    private EmbeddedServer(EmbeddedBackend? backend, GameSettings settings)
    {
        _backend = backend;
        Settings = settings;
    }

    /// <summary>The game's settings pointed at the backend in use.</summary>
    public GameSettings Settings { get; }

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
            return new EmbeddedServer(null, PointedAt(settings, baseUrl));
        }
        var backendSettings = new BackendSettings
        {
            ApiKey = settings.ApiKey,
            AppToken = settings.AppToken,
            AnalyticsAuthorization = settings.AnalyticsAuthorization,
            AnalyticsAppId = settings.AnalyticsAppId,
            Database = Path.Combine(dataFolder, "backend.db"),
        };
        EmbeddedBackend backend;
        try
        {
            backend = await EmbeddedBackend.StartAsync(backendSettings, new BackendLogs(loggers)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or System.Data.Common.DbException)
        {
            log.LogError("The embedded backend could not start: {Message}", e.Message);
            return null;
        }
        var started = backend.BaseUrl.AbsoluteUri;
        log.LogInformation("Embedded backend: {Url}", started);
        await WarmUp(started).ConfigureAwait(false);
        return new EmbeddedServer(backend, PointedAt(settings, started));
    }

    private static GameSettings PointedAt(GameSettings settings, string baseUrl) =>
        settings with { BackendUrl = baseUrl, AnalyticsUrl = string.IsNullOrEmpty(settings.AnalyticsUrl) ? baseUrl : settings.AnalyticsUrl };

    /// <summary>
    /// One request through the game's own HTTP client before the game needs it: the connection is
    /// open and both sides have their first-request costs behind them when the boot signs in.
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
