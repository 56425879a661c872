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

    /// <summary>VmRSS of this process, read fresh (the Process class caches its figures).</summary>
    public static long ResidentNow()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
            var kb = line[6..].Trim().Split(' ')[0];
            return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
        }
        return 0;
    }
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

/// <summary>Counts frames over a stretch of wall time and takes the process's cost across it.</summary>
public sealed class CostMeter
{
    private readonly Stopwatch _wall = new();
    private ProcessCost _start;
    private int _frames;

    public bool Running => _wall.IsRunning;
    public double Elapsed => _wall.Elapsed.TotalSeconds;

    public void Start()
    {
        _start = ProcessCost.Now();
        _frames = 0;
        _wall.Restart();
    }

    public void Frame() => _frames++;

    public CostSample Stop(string label)
    {
        _wall.Stop();
        var end = ProcessCost.Now();
        return new CostSample(label, (end.Cpu - _start.Cpu).TotalSeconds, _wall.Elapsed.TotalSeconds, _frames, end.ResidentBytes);
    }
}
