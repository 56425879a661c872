using System.Net.NetworkInformation;
using System.Net.Sockets;
using SpinVault.Engine;

namespace SpinVault.App;

/// <summary>
/// The desktop's answer to "is the network reachable": yes when a network interface other than
/// loopback is up or the backend host accepts a connection; always no when the player forced the
/// game offline. The probe runs in the background every few seconds, so reading it never holds up
/// a frame.
/// </summary>
internal sealed class Reachability : IDisposable
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    private readonly Uri? _backend;
    private readonly TimeSpan _interval;
    private readonly CancellationTokenSource _stop = new();
    private volatile NetworkReachability _current;

    private Reachability(Uri? backend, TimeSpan interval, NetworkReachability initial)
    {
        _backend = backend;
        _interval = interval;
        _current = initial;
    }

    public NetworkReachability Current => _current;

    /// <summary>The platform's probe: the last answer, at once.</summary>
    public NetworkReachability Probe() => _current;

    /// <summary>Starts probing; a forced-offline monitor answers unreachable and probes nothing.</summary>
    public static Reachability Start(string backendUrl, bool forceOffline, TimeSpan interval)
    {
        if (forceOffline) return new Reachability(null, interval, NetworkReachability.NotReachable);
        Uri.TryCreate(backendUrl, UriKind.Absolute, out var backend);
        // The interface check is quick; the connection test waits for the background.
        var monitor = new Reachability(backend, interval, InterfaceUp() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        _ = Task.Run(monitor.Loop);
        return monitor;
    }

    private async Task Loop()
    {
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                _current = InterfaceUp() || await BackendAnswers(ct).ConfigureAwait(false)
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
                await Task.Delay(_interval, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private static bool InterfaceUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    private async Task<bool> BackendAnswers(CancellationToken ct)
    {
        if (_backend is null) return false;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(ConnectTimeout);
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync(_backend.Host, _backend.Port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _stop.Dispose();
    }
}
