using System.Diagnostics;
using System.Globalization;

namespace SpinVault.Bench.Render;

/// <summary>
/// The whole cost of drawing: each case runs as a process of its own (a bare Raylib-cs window
/// drawing one full-window texture, then the game idle in the main menu, auto-spinning, and with a
/// popup open), one after the other in the same run so all see the same machine load. Prints CPU of
/// all threads per second and per frame, resident memory, and each case's ratio to the bare window.
/// With --app, the real executable is also timed idle in the main menu after its real boot.
/// Arguments: [seconds per case (default 10)] [--rounds N (default 2)] [--app PATH to spinvault.dll].
/// </summary>
public static class RenderBench
{
    private static readonly string[] GameStates = { "idle", "auto", "popup" };

    /// <summary>Seconds art stays on the GPU after it was last shown (the art keeper's grace).</summary>
    private const double ArtGraceSeconds = 20;
    private const double Settle = 2.5;

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 10;
        var rounds = Option(args, "--rounds") is { } r && int.TryParse(r, out var n) && n > 0 ? n : 2;
        var app = Option(args, "--app");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render: needs an X display (run under xvfb-run)");
            return 2;
        }
        // The cases' windows come one after the other: the X server must not reset between them.
        using var display = new DisplayHold();
        var samples = new Dictionary<string, List<CostSample>>();
        for (var round = 0; round < rounds; round++)
        {
            // The bare window before each game case, so every pair sees the same load.
            foreach (var state in GameStates)
            {
                Add(samples, Child("bare", "render-child", "bare", "2", Inv(seconds)));
                Add(samples, Child(state, "render-child", state, Inv(Settle), Inv(seconds)));
            }
            if (app is not null) Add(samples, RealApp(app, seconds));
        }
        var bare = Median(samples.GetValueOrDefault("bare"));
        if (bare is null)
        {
            Console.Error.WriteLine("render: the bare window could not be measured");
            return 1;
        }
        Console.WriteLine($"whole-process cost at 540x960, 60 fps target, {seconds:F0} s per case, median of {rounds} round(s), {Environment.ProcessorCount} cores");
        Console.WriteLine("  case                          cores   cpu ms/frame    fps   resident MB   x bare cpu   x bare memory");
        Row("bare window, one texture", bare, bare);
        foreach (var (key, label) in new[] { ("idle", "main menu, idle"), ("auto", "main menu, auto-spin"), ("popup", "main menu, popup open"), ("app", "spinvault, real boot, idle") })
        {
            if (Median(samples.GetValueOrDefault(key)) is { } m) Row(label, m, bare);
        }
        return 0;
    }

    private static string Inv(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static void Add(Dictionary<string, List<CostSample>> all, CostSample? s)
    {
        if (s is null) return;
        if (!all.TryGetValue(s.Label, out var list)) all[s.Label] = list = new List<CostSample>();
        list.Add(s);
    }

    /// <summary>The sample of median CPU per second (its memory goes with it).</summary>
    private static CostSample? Median(List<CostSample>? list) =>
        list is { Count: > 0 } ? list.OrderBy(x => x.CoresBusy).ElementAt(list.Count / 2) : null;

    private static void Row(string label, CostSample s, CostSample bare)
    {
        var perFrame = s.Frames > 0 ? s.CpuMsPerFrame.ToString("F2", CultureInfo.InvariantCulture) : "-";
        var fps = s.Frames > 0 ? s.Fps.ToString("F0", CultureInfo.InvariantCulture) : "-";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label,-28} {s.CoresBusy,6:F2}   {perFrame,12}   {fps,4}   {s.ResidentMb,11:F0}   {s.CoresBusy / bare.CoresBusy,10:F2}   {s.ResidentMb / bare.ResidentMb,13:F2}"));
    }

    /// <summary>This bench again, as a child that measures one case and prints its cost line.</summary>
    private static CostSample? Child(string label, params string[] args)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        CostSample? sample = null;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            sample ??= CostSample.Parse(label, line);
        }
        p.WaitForExit();
        if (sample is null) Console.Error.WriteLine($"render: case {label} gave no figure (exit {p.ExitCode}): {stderr.Result}");
        // The drawing figures that do not depend on the machine's load.
        foreach (var line in stderr.Result.Split('\n'))
        {
            if (line.StartsWith("per frame:", StringComparison.Ordinal) || line.StartsWith("threads (cores):", StringComparison.Ordinal) || line.StartsWith("memory", StringComparison.Ordinal)) Console.WriteLine($"  ({label}) {line.Trim()}");
        }
        return sample;
    }

    /// <summary>The real executable, new player, embedded backend: measured from outside once the main menu is up.</summary>
    private static CostSample? RealApp(string app, double seconds)
    {
        var folder = Directory.CreateTempSubdirectory("spinvault-render-app-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { app, "--data", folder, "--width", "540", "--height", "960", "--mute" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var menu = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("Scene loaded: MainScreen", StringComparison.Ordinal) == true) menu.TrySetResult();
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!menu.Task.Wait(TimeSpan.FromSeconds(60)))
            {
                Console.Error.WriteLine("render: the real app did not reach the main menu");
                return null;
            }
            Thread.Sleep(TimeSpan.FromSeconds(Settle + 1));
            p.Refresh();
            var cpu0 = p.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            p.Refresh();
            var cpu = (p.TotalProcessorTime - cpu0).TotalSeconds;
            var split = MemorySplit.Now(p.Id);
            Console.WriteLine($"  (app) memory: {split.Describe()}");
            Console.WriteLine($"  (app) memory files (MB): {split.DescribeFiles(16)}");
            var sample = new CostSample("app", cpu, wall.Elapsed.TotalSeconds, 0, Resident(p.Id));
            // The start paints all art ahead; what the main menu does not show goes once the art's
            // grace has passed: where a player idling in the main menu stays.
            var left = ArtGraceSeconds + 2 - (Settle + 1 + seconds);
            if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
            Console.WriteLine($"  (app) memory {ArtGraceSeconds + 2:F0} s after the main menu: {MemorySplit.Now(p.Id).Describe()}");
            return sample;
        }
        finally
        {
            // Ctrl+C: the game saves and closes its backend on the way out.
            using (var kill = Process.Start("kill", new[] { "-INT", p.Id.ToString(CultureInfo.InvariantCulture) })) kill.WaitForExit();
            if (!p.WaitForExit(30_000)) p.Kill(entireProcessTree: true);
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static long Resident(int pid) => ProcessCost.Resident(pid.ToString(CultureInfo.InvariantCulture));
}
