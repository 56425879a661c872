namespace SpinVault.Backend;

/// <summary>
/// The backend running inside the caller's process, on 127.0.0.1 and a free port. The game starts one
/// with a SQLite file in the player's data folder and talks to it over HTTP like to any other backend.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    readonly WebApplication app;
    bool disposed;

    EmbeddedBackend(WebApplication app, Uri baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The service's base address, e.g. http://127.0.0.1:40123/.</summary>
    public Uri BaseUrl { get; }

    internal IServiceProvider Services => app.Services;

    public static Task<EmbeddedBackend> StartAsync(BackendSettings settings, CancellationToken ct = default) =>
        StartAsync(settings, logs: null, ct: ct);

    /// <summary>
    /// Starts the backend; its log lines go to <paramref name="logs"/> when given, nowhere otherwise.
    /// Without <paramref name="servesApiDocument"/> it serves no OpenAPI document (a game's own
    /// backend: nobody reads it there, and it is a few megabytes of the game's memory).
    /// </summary>
    public static Task<EmbeddedBackend> StartAsync(BackendSettings settings, ILoggerProvider? logs, bool servesApiDocument = true, CancellationToken ct = default) =>
        StartAsync(settings, new BackendHostOptions { LogSink = logs, ServesApiDocument = servesApiDocument }, ct);

    internal static async Task<EmbeddedBackend> StartAsync(BackendSettings settings, BackendHostOptions options, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var app = BackendApp.Build(settings, options);
        try
        {
            await BackendApp.MigrateAsync(app, ct).ConfigureAwait(false);
            await app.StartAsync(ct).ConfigureAwait(false);
            return new EmbeddedBackend(app, BackendApp.BoundAddress(app));
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        try
        {
            await app.StopAsync(CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
