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

    /// <summary>Every part lies inside the panel and none overlaps another: nothing drawn over anything, nothing cut off.</summary>
    protected static void AssertLaidOut(GameObject panel, IEnumerable<GameObject> parts)
    {
        var outer = panel.transform.WorldRect();
        var rects = parts.Select(p => (p.name, r: p.transform.WorldRect())).ToArray();
        foreach (var (name, r) in rects)
        {
            Assert.True(r.x >= outer.x && r.xMax <= outer.xMax && r.y >= outer.y && r.yMax <= outer.yMax, name + " leaves " + panel.name);
        }
        for (var i = 0; i < rects.Length; i++)
        {
            for (var j = i + 1; j < rects.Length; j++)
            {
                Assert.False(rects[i].r.Overlaps(rects[j].r), $"{rects[i].name} overlaps {rects[j].name}");
            }
        }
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
