using System.Diagnostics;

namespace SpinVault.EndToEnd.Tests;

/// <summary>
/// An X server of one game's own (Xvfb), so the input a test sends and the shots it takes reach its
/// game alone and window tests can run side by side. Where Xvfb is missing the games share the
/// display the tests were given, one at a time.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private static readonly SemaphoreSlim Shared = new(1, 1);
    private static readonly TimeSpan SharedWait = TimeSpan.FromMinutes(10);

    private readonly Process? _xvfb;
    private bool _holdsShared;

    private PrivateDisplay(string name, Process? xvfb, bool holdsShared)
    {
        Name = name;
        _xvfb = xvfb;
        _holdsShared = holdsShared;
    }

    /// <summary>The DISPLAY value of this server (":N").</summary>
    public string Name { get; }

    public static PrivateDisplay Open()
    {
        if (!RunningGame.OnPath("Xvfb"))
        {
            if (!Shared.Wait(SharedWait)) throw new TimeoutException("The shared display stayed busy");
            return new PrivateDisplay(Environment.GetEnvironmentVariable("DISPLAY") ?? "", null, true);
        }
        // -displayfd 1: the server picks a free display number itself and writes it on its output,
        // so two servers started at the same moment never pick the same one.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without -noreset the server resets when its last client goes, and a window opened during the
        // reset fails to open its display.
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var xvfb = Process.Start(psi)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var read = xvfb.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(read.Result))
        {
            xvfb.Kill();
            xvfb.Dispose();
            throw new InvalidOperationException("Xvfb reported no display");
        }
        return new PrivateDisplay(":" + read.Result.Trim(), xvfb, false);
    }

    public void Dispose()
    {
        if (_xvfb is not null)
        {
            if (!_xvfb.HasExited) _xvfb.Kill();
            _xvfb.WaitForExit(10_000);
            _xvfb.Dispose();
        }
        if (_holdsShared)
        {
            _holdsShared = false;
            Shared.Release();
        }
    }
}
