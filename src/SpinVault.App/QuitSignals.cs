using System.Runtime.InteropServices;

namespace SpinVault.App;

/// <summary>
/// SIGTERM (a shutdown, a service manager, `kill`) and SIGINT (Ctrl+C) end the game the way closing
/// its window does: the frame loop stops and the quit save runs before the process exits.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;

    private QuitSignals(PosixSignalRegistration[] registrations) => _registrations = registrations;

    private const int SigInt = 2;
    private static readonly nint SigDefault = 0;

    /// <summary>
    /// A script that starts the game in the background hands it SIGINT set to be ignored, and the
    /// runtime keeps ignoring such a signal. The game listens to it anyway: called first thing, before
    /// the runtime sets up its own signal handling.
    /// </summary>
    public static void StopIgnoringInterrupt()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            signal(SigInt, SigDefault);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the C library's call the signal stays as the parent left it.
        }
    }

    [DllImport("libc", EntryPoint = "signal")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nint signal(int signum, nint handler);

    /// <summary>Calls <paramref name="requestQuit"/> (from a signal thread) on each SIGTERM or SIGINT.</summary>
    public static QuitSignals Listen(Action requestQuit)
    {
        ArgumentNullException.ThrowIfNull(requestQuit);
        void Handle(PosixSignalContext context)
        {
            // Not the default (an abrupt end): the loop ends after its frame and the game saves.
            context.Cancel = true;
            requestQuit();
        }
        return new QuitSignals([
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
        ]);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
