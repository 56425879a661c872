using System.Diagnostics.Tracing;

namespace SpinVault.Bench.Frames;

/// <summary>
/// Which types the runtime sees allocated, from its allocation ticks (one about every 100 KB a
/// thread allocates, naming the type that crossed the mark): over a long run the counts point at
/// what allocates most. Only the main thread's ticks are kept.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, int> _ticks = new();
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private ulong _osThread;
    public bool Counting { get; set; }

    public AllocationTypes() => _osThread = 0;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Counting || e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        if (_osThread != 0 && e.OSThreadId != (long)_osThread) return;
        var i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        var type = i >= 0 ? e.Payload![i] as string ?? "?" : "?";
        lock (_ticks) _ticks[type] = _ticks.GetValueOrDefault(type) + 1;
    }

    /// <summary>Keeps only ticks of the thread calling this (the frame loop's).</summary>
    public void OnlyThisThread() => _osThread = (ulong)GetThreadId();

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();

    public void Print()
    {
        lock (_ticks)
        {
            Console.WriteLine("  allocation ticks by type (about 100 KB each), main thread:");
            foreach (var (type, n) in _ticks.OrderByDescending(p => p.Value).Take(25)) Console.WriteLine($"    {n,5}  {type}");
        }
    }
}
