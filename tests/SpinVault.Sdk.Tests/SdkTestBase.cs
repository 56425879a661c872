using Microsoft.Extensions.Logging;
using SpinVault.Engine;

namespace SpinVault.Sdk.Tests;

/// <summary>A headless engine on a fake clock, a fresh data folder, and every log line kept.</summary>
public abstract class SdkTestBase : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _log = new();

    protected SdkTestBase()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "spinvault-sdk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Host = new HeadlessHost();
        Host.Runtime.RethrowExceptions = true;
        Debug.MessageLogged += OnLogged;
    }

    protected HeadlessHost Host { get; }
    protected string DataFolder { get; }

    protected IReadOnlyList<(LogLevel Level, string Message)> Log
    {
        get { lock (_log) return _log.ToArray(); }
    }

    protected bool Logged(LogLevel level, string part) => Log.Any(l => l.Level == level && l.Message.Contains(part, StringComparison.Ordinal));

    /// <summary>Waits in real time for what a worker thread does.</summary>
    protected static void WaitFor(Func<bool> condition, string what)
    {
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "Timed out waiting for " + what);
    }

    private void OnLogged(LogLevel level, string message)
    {
        lock (_log) _log.Add((level, message));
    }

    public virtual void Dispose()
    {
        Debug.MessageLogged -= OnLogged;
        Host.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A worker may still hold a file for a moment; the temp folder is cleaned up anyway.
        }
        GC.SuppressFinalize(this);
    }
}
