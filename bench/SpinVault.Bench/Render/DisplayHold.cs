using System.Runtime.InteropServices;

namespace SpinVault.Bench.Render;

/// <summary>
/// Holds a connection to the X display for as long as a bench runs several windows one after the
/// other. An X server started without -noreset (plain xvfb-run) resets when its last client goes;
/// the next window, opened during the reset, then fails to open its display and the run is lost.
/// </summary>
internal sealed partial class DisplayHold : IDisposable
{
    private nint _display;

    public DisplayHold()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            _display = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
        }
    }

    public void Dispose()
    {
        if (_display != 0) XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
