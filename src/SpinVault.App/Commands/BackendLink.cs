using Microsoft.Extensions.Logging;
using SpinVault.Engine;
using SpinVault.Engine.Raylib;
using SpinVault.Game.Core;
using SpinVault.Sdk;

namespace SpinVault.App.Commands;

/// <summary>
/// The game's way to its backend: the embedded one (or the one given) starts on a worker while the
/// window opens. The network counts as unreachable until it is there; then its settings go into the
/// runtime's registry, the providers' servers report to it and the reachability probe watches it.
/// </summary>
internal sealed class BackendLink : IDisposable
{
    private readonly Task<EmbeddedServer?> _start;
    private readonly Task<SdkServices> _sdk;
    private readonly Task<SdkOptions> _sdkOptions;
    private readonly RaylibPlatform _platform;
    private EmbeddedServer? _backend;
    private Reachability? _reachability;

    private BackendLink(Task<EmbeddedServer?> start, Task<SdkServices> sdk, Task<SdkOptions> sdkOptions, RaylibPlatform platform)
    {
        _start = start;
        _sdk = sdk;
        _sdkOptions = sdkOptions;
        _platform = platform;
    }

    /// <summary>The backend did not start: the game quits (exit code 3).</summary>
    public bool Failed { get; private set; }

    public static BackendLink Start(string? backendUrl, string dataFolder, GameSettings settings, Task<SdkServices> sdk, Task<SdkOptions> sdkOptions, RaylibPlatform platform, Task<ILoggerFactory> loggers)
    {
        platform.ReachabilityProbe = static () => NetworkReachability.NotReachable;
        // It logs where the game does, once the log's sinks are set up.
        var start = Task.Run(async () => await EmbeddedServer.StartUnlessGivenAsync(backendUrl, dataFolder, settings, await loggers.ConfigureAwait(false)).ConfigureAwait(false));
        return new BackendLink(start, sdk, sdkOptions, platform);
    }

    /// <summary>After each frame, until the backend is there: takes it in once it has started.</summary>
    public void OnFrameEnded(WindowHost host)
    {
        if (_backend is not null || Failed || !_start.IsCompleted) return;
        _backend = _start.GetAwaiter().GetResult();
        if (_backend is null)
        {
            Failed = true;
            host.RequestQuit();
            return;
        }
        host.Runtime?.Registry.Set(_backend.Settings);
        // The providers' servers report to the same backend, with the secrets it shares with them.
        if (_sdk.IsCompletedSuccessfully)
        {
            _sdk.GetAwaiter().GetResult().Providers.Connect(new Uri(_backend.Settings.BackendUrl), _backend.ProviderSecrets ?? _sdkOptions.GetAwaiter().GetResult().Providers);
        }
        _reachability = Reachability.Start(_backend.Settings.BackendUrl, _backend.Settings.ForceOffline, TimeSpan.FromSeconds(3));
        _platform.ReachabilityProbe = _reachability.Probe;
    }

    public void Dispose()
    {
        _reachability?.Dispose();
        // A window that failed to open leaves the backend starting: wait for it, then stop it.
        (_backend ?? _start.GetAwaiter().GetResult())?.Dispose();
    }
}
