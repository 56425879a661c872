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

    private EmbeddedServer(EmbeddedBackend? backend) => _backend = backend;

    /// <summary>
    /// With a URL given: use it (the returned handle holds nothing). Otherwise start the embedded
    /// backend with the game's keys; null when it cannot start.
    /// </summary>
    public static EmbeddedServer? StartUnlessGiven(string? url, string dataFolder, ref GameSettings settings, ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger("SpinVault.App");
        if (!string.IsNullOrWhiteSpace(url))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var given) || given.Scheme is not ("http" or "https"))
            {
                log.LogError("--backend must be an http or https URL");
                return null;
            }
            var baseUrl = given.AbsoluteUri.EndsWith('/') ? given.AbsoluteUri : given.AbsoluteUri + "/";
            settings = settings with { BackendUrl = baseUrl, AnalyticsUrl = string.IsNullOrEmpty(settings.AnalyticsUrl) ? baseUrl : settings.AnalyticsUrl };
            log.LogInformation("Backend: {Url}", baseUrl);
            return new EmbeddedServer(null);
        }
        var backendSettings = new BackendSettings
        {
            ApiKey = settings.ApiKey,
            AppToken = settings.AppToken,
            AnalyticsAuthorization = settings.AnalyticsAuthorization,
            AnalyticsAppId = settings.AnalyticsAppId,
            Database = Path.Combine(dataFolder, "backend.db"),
        };
        try
        {
            var backend = EmbeddedBackend.StartAsync(backendSettings, new BackendLogs(loggers)).GetAwaiter().GetResult();
            var baseUrl = backend.BaseUrl.AbsoluteUri;
            settings = settings with { BackendUrl = baseUrl, AnalyticsUrl = string.IsNullOrEmpty(settings.AnalyticsUrl) ? baseUrl : settings.AnalyticsUrl };
            log.LogInformation("Embedded backend: {Url}", baseUrl);
            return new EmbeddedServer(backend);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Data.Common.DbException)
        {
            log.LogError("The embedded backend could not start: {Message}", e.Message);
            return null;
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
