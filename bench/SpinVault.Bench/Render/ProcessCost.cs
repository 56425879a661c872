using System.Diagnostics;
using System.Globalization;

namespace SpinVault.Bench.Render;

/// <summary>
/// What a process costs as the operating system counts it: CPU time of all its threads (the GL
/// driver's rasteriser threads included) and resident memory.
/// </summary>
public readonly record struct ProcessCost(TimeSpan Cpu, long ResidentBytes)
{
    public static ProcessCost Now()
    {
        using var self = Process.GetCurrentProcess();
        return new ProcessCost(self.TotalProcessorTime, ResidentNow());
    }

    /// <summary>Resident memory of this process, read fresh (the Process class caches its figures).</summary>
    public static long ResidentNow() => Resident("self");

    /// <summary>
    /// Resident bytes of a process, summed over its mappings (smaps_rollup). VmRSS in status is
    /// kept per thread and lags by up to a few hundred kilobytes a thread: some megabytes short for
    /// a process with the driver's dozen rasteriser threads.
    /// </summary>
    public static long Resident(string pid)
    {
        var rollup = $"/proc/{pid}/smaps_rollup";
        if (File.Exists(rollup))
        {
            foreach (var line in File.ReadLines(rollup))
            {
                if (line.StartsWith("Rss:", StringComparison.Ordinal)) return Kilobytes(line[4..]);
            }
        }
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return Kilobytes(line[6..]);
        }
        return 0;
    }

    private static long Kilobytes(string field) => long.Parse(field.Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
}

/// <summary>One measured stretch of frames: CPU of the whole process, frames drawn, resident memory.</summary>
public sealed record CostSample(string Label, double CpuSeconds, double WallSeconds, int Frames, long ResidentBytes)
{
    public double CoresBusy => CpuSeconds / WallSeconds;
    public double CpuMsPerFrame => Frames > 0 ? CpuSeconds * 1000 / Frames : 0;
    public double Fps => Frames / WallSeconds;
    public double ResidentMb => ResidentBytes / (1024.0 * 1024.0);

    /// <summary>The line a measuring child prints for its parent.</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"COST {CpuSeconds:R} {WallSeconds:R} {Frames} {ResidentBytes}");

    public static CostSample? Parse(string label, string line)
    {
        var p = line.Split(' ');
        if (p.Length != 5 || p[0] != "COST") return null;
        var ci = CultureInfo.InvariantCulture;
        return new CostSample(label, double.Parse(p[1], ci), double.Parse(p[2], ci), int.Parse(p[3], ci), long.Parse(p[4], ci));
    }
}

/// <summary>
/// CPU time of each thread of this process as the kernel counts it (/proc/self/task), grouped by
/// the thread's name with its digits dropped: shows whether the cost is the main thread, the GL
/// driver's rasteriser threads (llvmpipe-N) or the runtime's own.
/// </summary>
public static class ThreadCpu
{
    private static readonly double s_tick = 1.0 / 100; // USER_HZ

    public static Dictionary<int, (string Name, double Seconds)> Now()
    {
        var all = new Dictionary<int, (string, double)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                var name = stat[(open + 1)..close];
                var f = stat[(close + 2)..].Split(' ');
                // Fields after the name: state is 3rd in the man page, utime 14th, stime 15th.
                var ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
                all[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (name, ticks * s_tick);
            }
            catch (IOException)
            {
                // The thread ended between the listing and the read.
            }
        }
        return all;
    }

    /// <summary>Cores busy per thread group between two snapshots, busiest first: "main 0.21, llvmpipe x15 1.40, ...".</summary>
    public static string Describe(Dictionary<int, (string Name, double Seconds)> start, Dictionary<int, (string Name, double Seconds)> end, double wallSeconds)
    {
        var pid = Environment.ProcessId;
        var groups = new Dictionary<string, (int Threads, double Seconds)>();
        foreach (var (tid, (name, seconds)) in end)
        {
            var used = seconds - (start.TryGetValue(tid, out var s) ? s.Seconds : 0);
            var key = tid == pid ? "main" : new string(name.Where(c => !char.IsDigit(c)).ToArray()).TrimEnd('-', ':', ' ');
            var g = groups.GetValueOrDefault(key);
            groups[key] = (g.Threads + 1, g.Seconds + used);
        }
        return string.Join(", ", groups.Where(g => g.Value.Seconds > 0).OrderByDescending(g => g.Value.Seconds)
            .Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key}{(g.Value.Threads > 1 ? $" x{g.Value.Threads}" : "")} {g.Value.Seconds / wallSeconds:F2}")));
    }
}

/// <summary>Counts frames over a stretch of wall time and takes the process's cost across it.</summary>
public sealed class CostMeter
{
    private readonly Stopwatch _wall = new();
    private ProcessCost _start;
    private Dictionary<int, (string Name, double Seconds)> _threads = new();
    private int _frames;

    /// <summary>Cores busy per thread group over the last stretch measured.</summary>
    public string Threads { get; private set; } = "";

    public bool Running => _wall.IsRunning;
    public double Elapsed => _wall.Elapsed.TotalSeconds;

    public void Start()
    {
        _threads = ThreadCpu.Now();
        _start = ProcessCost.Now();
        _frames = 0;
        _wall.Restart();
    }

    public void Frame() => _frames++;

    public CostSample Stop(string label)
    {
        _wall.Stop();
        var end = ProcessCost.Now();
        Threads = ThreadCpu.Describe(_threads, ThreadCpu.Now(), _wall.Elapsed.TotalSeconds);
        return new CostSample(label, (end.Cpu - _start.Cpu).TotalSeconds, _wall.Elapsed.TotalSeconds, _frames, end.ResidentBytes);
    }
}
