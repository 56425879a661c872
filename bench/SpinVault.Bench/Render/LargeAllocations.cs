using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace SpinVault.Bench.Render;

/// <summary>
/// Which types the process allocates in the large-object heap, as the runtime samples them (one
/// event per 100 KB allocated): large garbage stays committed until a full collection.
/// </summary>
public sealed class LargeAllocations : EventListener
{
    private readonly ConcurrentDictionary<string, long> _bytes = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword (1) at verbose level carries the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null || e.PayloadNames is null) return;
        var kind = Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("AllocationKind")], System.Globalization.CultureInfo.InvariantCulture);
        var type = e.PayloadNames.IndexOf("TypeName") is >= 0 and var t ? e.Payload[t]?.ToString() ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is >= 0 and var a ? Convert.ToInt64(e.Payload[a], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        _bytes.AddOrUpdate((kind == 1 ? "large " : "small ") + type, amount, (_, v) => v + amount);
    }

    public string Describe(int count) =>
        string.Join(", ", _bytes.OrderByDescending(p => p.Value).Take(count).Select(p => $"{p.Key} {p.Value / 1048576.0:F1} MB"));
}
