using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using SpinVault.Game.Core;

namespace SpinVault.Bench.Frames;

/// <summary>
/// Wall time from the start of the `spinvault` process to its first frame and to the main menu's
/// first frame on screen, over several runs of the real executable as the player runs it: published ahead of
/// time compiled (ReadyToRun) the way scripts/run does, with the embedded backend, the service
/// stand-ins and the window (needs a display, e.g. Xvfb). A bare Raylib-cs window, built the same
/// way, opens beside each run: its first frame is the floor. The boot sequence's own fixed waits
/// (seven steps of 0.3 s before the main menu is pushed; its fade runs after the push) are taken off
/// to give the overhead: the start's, to the start of the first frame, and the boot sequence's, from
/// there (its steps pace from that frame's time, so the first frame's own work runs inside the first
/// step's wait) to the main menu drawn: its build, its first frame's update, layout, drawing and
/// uploads, and the frames between the last step's time and the load all count. The debug log's start-up lines say where the time goes.
/// Arguments: [runs (default 5)] [--app PATH to a spinvault.dll (default: published from the repository)].
/// </summary>
public static partial class BootTime
{
    private static readonly double FixedWaitsMs = 7 * SplashScreen.StepTime * 1000;

    [GeneratedRegex(@"Scene loaded: (?<scene>\w+) after (?<ms>\d+) ms \((?<cmd>\d+) ms since the command started\)")]
    private static partial Regex SceneLine();

    [GeneratedRegex(@"First frame drawn after (?<ms>\d+) ms since the process started \(update and drawing (?<wall>\d+) ms, of it drawing (?<draw>\d+) ms\)")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"dbug: SpinVault\[0\] (?<what>[A-Z][^\r\n]*?) after (?<ms>\d+) ms since the process started")]
    private static partial Regex MilestoneLine();

    [GeneratedRegex(@"Boot waited (?<ms>\d+) ms for (?<what>[^\r\n]+)")]
    private static partial Regex WaitedLine();

    [GeneratedRegex(@"Compiled at run time by the first frame: (?<n>\d+) methods, (?<ms>\d+) ms; on this thread (?<mainN>\d+) methods, (?<mainMs>\d+) ms")]
    private static partial Regex JitLine();

    [GeneratedRegex(@"Managers made in (?<ms>\d+) ms(?: \((?<parts>\d+) parts and their waking, a frame each, the longest (?<longest>\d+) ms\))?")]
    private static partial Regex ManagersMadeLine();

    [GeneratedRegex(@"Scene MainScreen built in (?<ms>\d+) ms")]
    private static partial Regex MainMenuBuiltLine();

    [GeneratedRegex(@"Scene MainScreen on screen at (?<ms>\d+) ms since the process started \(its first frame: update and drawing (?<wall>\d+) ms, of it drawing (?<draw>\d+) ms; compiled at run time on this thread since its load (?<jitN>\d+) methods, (?<jitMs>\d+) ms")]
    private static partial Regex MainMenuDrawnLine();

    [GeneratedRegex(@"Scene MainScreen built ahead in (?<parts>\d+) parts, (?<ms>\d+) ms in all, the longest (?<longest>\d+) ms")]
    private static partial Regex MainMenuAheadLine();

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 5;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("boot: needs an X display (run under xvfb-run)");
            return 2;
        }
        var appIndex = Array.IndexOf(args, "--app");
        string? app;
        string? bench;
        if (appIndex >= 0 && appIndex + 1 < args.Length)
        {
            app = args[appIndex + 1];
            bench = Publish("bench/SpinVault.Bench", "artifacts/bench-boot") is { } b ? Path.Combine(b, "SpinVault.Bench.dll") : null;
        }
        else
        {
            // The same command as scripts/run, into the same folder.
            app = Publish("src/SpinVault.App", "artifacts/spinvault") is { } a ? Path.Combine(a, "spinvault.dll") : null;
            bench = Publish("bench/SpinVault.Bench", "artifacts/bench-boot") is { } b ? Path.Combine(b, "SpinVault.Bench.dll") : null;
        }
        if (app is null || !File.Exists(app) || bench is null)
        {
            Console.Error.WriteLine("boot: spinvault.dll could not be published; pass --app PATH");
            return 2;
        }

        // One unmeasured run of each fills the disk cache and the font cache.
        Measure(app, out var warmUp);
        TryDelete(warmUp);
        BareFirstFrame(bench);
        var fresh = new List<Sample>();
        var returning = new List<Sample>();
        var bare = new List<BareSample>();
        for (var i = 0; i < runs; i++)
        {
            // A bare Raylib-cs window's first frame beside each run: the floor for the start.
            if (BareFirstFrame(bench) is { } b) bare.Add(b);
            if (Measure(app, out var folder) is not { } first)
            {
                return 1;
            }
            fresh.Add(first);
            // The same player again: the profile, ids and backend database exist.
            if (Measure(app, out _, folder) is { } again) returning.Add(again);
            TryDelete(folder);
        }

        Console.WriteLine($"boot to the main menu: {runs} runs of {app} (ReadyToRun, 540x960, muted), fixed waits {FixedWaitsMs:F0} ms");
        Console.WriteLine($"the bare window: {bench} render-child bare-first (ReadyToRun alike)");
        Report("new player", fresh, bare);
        Report("returning player", returning, bare);
        return 0;
    }

    /// <summary>Publishes a project of the repository ahead-of-time compiled, as scripts/run does; the output folder or null.</summary>
    private static string? Publish(string project, string output)
    {
        if (BenchPaths.RepoRoot is not { } root) return null;
        var outDir = Path.Combine(root, output);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", outDir, "--nologo", "-v", "quiet" })
        {
            psi.ArgumentList.Add(a);
        }
        Console.Error.WriteLine($"boot: publishing {project} (ReadyToRun) to {output}");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return outDir;
        Console.Error.WriteLine(stdout + stderr.Result);
        return null;
    }

    private sealed record BareSample(double FirstMs, double StartedMs, double OpenMs);

    private static BareSample? BareFirstFrame(string bench)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(bench);
        psi.ArgumentList.Add("render-child");
        psi.ArgumentList.Add("bare-first");
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        BareSample? sample = null;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith("FIRST ", StringComparison.Ordinal)) continue;
            var f = line[6..].Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            sample = new BareSample(f[0], f[1], f[2]);
        }
        p.WaitForExit();
        return sample;
    }

    private sealed record Sample(double PreloaderMs, double LoadedMs, double CommandMs, double FirstFrameMs)
    {
        /// <summary>
        /// The main menu's first frame on screen: what the player waits for (the scene's load is
        /// logged before that frame's update, layout, drawing and uploads).
        /// </summary>
        public double MainMenuMs => double.IsNaN(MainMenuDrawnMs) ? LoadedMs : MainMenuDrawnMs;
        public double MainMenuDrawnMs { get; init; } = double.NaN;
        /// <summary>The main menu's first frame, its build included (the load runs at the frame's start).</summary>
        public double MainMenuFrameWallMs { get; init; } = double.NaN;
        /// <summary>The main menu's first frame, its build left out (update, layout, drawing, uploads).</summary>
        public double MainMenuFrameMs => double.IsNaN(MainMenuFrameWallMs) ? 0 : Math.Max(0, MainMenuFrameWallMs - MainMenuBuildMs);
        /// <summary>Of the main menu's first frame: its drawing, and what was compiled at run time since its load (methods, ms).</summary>
        public double MainMenuDrawMs { get; init; } = double.NaN;
        public (double Methods, double Ms) MainMenuJit { get; init; } = (double.NaN, double.NaN);
        /// <summary>The main menu built ahead during the splash (parts, ms in all, the longest part), if it was.</summary>
        public (double Parts, double Ms, double LongestMs) Ahead { get; init; } = (double.NaN, double.NaN, double.NaN);
        public double OverheadMs => MainMenuMs - FixedWaitsMs;
        /// <summary>From the start of the first frame (the boot's steps pace from its time) to the main menu on screen, beyond the fixed waits.</summary>
        public double BootOverheadMs => MainMenuMs - FirstFrameStartMs - FixedWaitsMs;

        /// <summary>The game set up, its first frame about to run (ms since the process started).</summary>
        public double FirstFrameStartMs => Milestones.FirstOrDefault(m => m.What == "Game set up") is { What: not null } m ? m.Ms : PreloaderMs;
        public double FirstUpdateMs { get; init; } = double.NaN;
        public double FirstDrawMs { get; init; } = double.NaN;
        /// <summary>The start-up milestones in the order logged: what, ms since the process started.</summary>
        public List<(string What, double Ms)> Milestones { get; } = new();
        /// <summary>What the boot sequence waited for beyond its steps, ms.</summary>
        public Dictionary<string, double> Waits { get; } = new();
        public double MainMenuBuildMs { get; init; }
        /// <summary>
        /// Making the managers, the UI root and the console in the frame after the first: inside the
        /// first step's fixed wait, so not added to the overhead, but the sign-in and the offerwall wait after it.
        /// </summary>
        public double ManagersMs { get; init; }
        /// <summary>The longest frame of making the managers, when they are made over several (NaN when in one).</summary>
        public double ManagersLongestMs { get; init; } = double.NaN;
        /// <summary>Code compiled at run time by the first frame: all threads, and the main thread (methods, ms).</summary>
        public (double Methods, double Ms, double MainMethods, double MainMs) Jit { get; init; } = (double.NaN, double.NaN, double.NaN, double.NaN);
        public double RestMs => BootOverheadMs - Waits.Values.Sum() - MainMenuBuildMs - MainMenuFrameMs;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    private static void Report(string label, List<Sample> samples, List<BareSample> bare)
    {
        if (samples.Count == 0) return;
        static string Stats(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return string.Create(CultureInfo.InvariantCulture, $"median {sorted[sorted.Length / 2],6:F0} ms, min {sorted[0],6:F0}, max {sorted[^1],6:F0}");
        }
        Console.WriteLine($"  {label}:");
        Console.WriteLine($"    process start to main menu      {Stats(samples.Select(s => s.MainMenuMs))} (its first frame drawn)");
        Console.WriteLine($"    process start to first frame    {Stats(samples.Select(s => s.FirstFrameMs))}");
        if (bare.Count > 0)
        {
            var floor = Median(bare.Select(b => b.FirstMs));
            var mine = Median(samples.Select(s => s.FirstFrameMs));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"      a bare window's first frame   {Stats(bare.Select(b => b.FirstMs))}; the game's is {mine / floor:F2} x"));
        }
        Console.WriteLine($"    overhead (minus fixed waits)    {Stats(samples.Select(s => s.OverheadMs))}");
        Console.WriteLine($"      of it, to the first frame     {Stats(samples.Select(s => s.FirstFrameStartMs))} (its start)");
        Console.WriteLine($"      of it, in the boot sequence   {Stats(samples.Select(s => s.BootOverheadMs))}");
        Console.WriteLine($"    command start to main menu      {Stats(samples.Select(s => s.CommandMs))}");

        // Where the start goes: each milestone (median ms since the process started) and the step from the
        // one before, in the order of their times (the workers' lines come in the log beside the main thread's).
        Console.WriteLine("    where the start goes (median ms since the process started, +step from the line before):");
        var previous = 0.0;
        var milestones = samples.SelectMany(s => s.Milestones.Select(m => m.What)).Distinct()
            .Select(what => (What: what, At: Median(samples.Select(s => s.Milestones.FirstOrDefault(m => m.What == what) is { What: not null } m ? m.Ms : double.NaN))))
            .OrderBy(m => m.At);
        foreach (var (what, at) in milestones)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"      {what,-28} {at,6:F0}   +{at - previous:F0}"));
            previous = at;
        }
        var firstAt = Median(samples.Select(s => s.FirstFrameMs));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"      {"First frame drawn",-28} {firstAt,6:F0}   +{firstAt - previous:F0} (update {Median(samples.Select(s => s.FirstUpdateMs)):F0}, drawing {Median(samples.Select(s => s.FirstDrawMs)):F0})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"      compiled at run time by then: {Median(samples.Select(s => s.Jit.Methods)):F0} methods, {Median(samples.Select(s => s.Jit.Ms)):F0} ms on all threads; on the main thread {Median(samples.Select(s => s.Jit.MainMethods)):F0} methods, {Median(samples.Select(s => s.Jit.MainMs)):F0} ms"));
        if (bare.Count > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"      the bare window: its code starts at {Median(bare.Select(b => b.StartedMs)):F0}, window open {Median(bare.Select(b => b.OpenMs)):F0}, first frame {Median(bare.Select(b => b.FirstMs)):F0}"));
        }

        // Where the boot sequence's time beyond its fixed waits goes.
        Console.WriteLine("    where the boot sequence goes (median ms beyond its fixed waits; runs that waited at all):");
        foreach (var what in samples.SelectMany(s => s.Waits.Keys).Distinct())
        {
            var waited = samples.Where(s => s.Waits.ContainsKey(what)).Select(s => s.Waits[what]).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"      waited for {what,-26} {Median(waited),6:F0}   ({waited.Count} of {samples.Count} runs)"));
        }
        var longest = Median(samples.Select(s => s.ManagersLongestMs));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"      {"(making the managers, in step 1's wait)",-37} {Median(samples.Select(s => s.ManagersMs)),6:F0}   ({(double.IsNaN(longest) ? "in one frame" : $"over frames, the longest {longest:F0} ms; max {samples.Max(s => double.IsNaN(s.ManagersLongestMs) ? 0 : s.ManagersLongestMs):F0}")})"));
        if (samples.Any(s => !double.IsNaN(s.Ahead.Parts)))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"      {"(the main menu built ahead, in waits)",-37} {Median(samples.Select(s => s.Ahead.Ms)),6:F0}   ({Median(samples.Select(s => s.Ahead.Parts)):F0} parts, a frame each, the longest {Median(samples.Select(s => s.Ahead.LongestMs)):F0} ms; max {samples.Max(s => double.IsNaN(s.Ahead.LongestMs) ? 0 : s.Ahead.LongestMs):F0})"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"      {"building the main menu (at the push)",-37} {Median(samples.Select(s => s.MainMenuBuildMs)),6:F0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"      {"the main menu's first frame",-37} {Median(samples.Select(s => s.MainMenuFrameMs)),6:F0}   (its build left out; drawing {Median(samples.Select(s => s.MainMenuDrawMs)):F0}; compiled at run time {Median(samples.Select(s => s.MainMenuJit.Methods)):F0} methods, {Median(samples.Select(s => s.MainMenuJit.Ms)):F0} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"      {"the rest (frame ends, the push)",-37} {Median(samples.Select(s => s.RestMs)),6:F0}"));
    }

    private static Sample? Measure(string app, out string folder, string? reuse = null)
    {
        folder = reuse ?? Path.Combine(Path.GetTempPath(), "spinvault-boot-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { app, "--data", folder, "--screenshot", Path.Combine(folder, "boot.png"), "--at", "6", "--width", "540", "--height", "960", "--mute", "--log-level", "Debug" })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            Console.Error.WriteLine("boot: spinvault did not finish within 60 s");
            return null;
        }
        var output = stdout.Result + stderr.Result;
        double? preloader = null;
        Sample? sample = null;
        var first = FirstFrameLine().Match(output);
        var drawn = MainMenuDrawnLine().Match(output);
        double Group(Match m, string name) => m.Success ? double.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture) : double.NaN;
        foreach (Match m in SceneLine().Matches(output))
        {
            var ms = double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture);
            if (m.Groups["scene"].Value == "Preloader") preloader ??= ms;
            else if (m.Groups["scene"].Value == "MainScreen" && preloader is { } pre && sample is null)
            {
                sample = new Sample(pre, ms, double.Parse(m.Groups["cmd"].Value, CultureInfo.InvariantCulture), Group(first, "ms"))
                {
                    FirstUpdateMs = Group(first, "wall") - Group(first, "draw"),
                    FirstDrawMs = Group(first, "draw"),
                    Jit = JitLine().Match(output) is { Success: true } jit
                        ? (Group(jit, "n"), Group(jit, "ms"), Group(jit, "mainN"), Group(jit, "mainMs"))
                        : (double.NaN, double.NaN, double.NaN, double.NaN),
                    ManagersMs = ManagersMadeLine().Match(output) is { Success: true } made ? double.Parse(made.Groups["ms"].Value, CultureInfo.InvariantCulture) : 0,
                    ManagersLongestMs = ManagersMadeLine().Match(output) is { Success: true } made2 && made2.Groups["longest"].Success ? Group(made2, "longest") : double.NaN,
                    MainMenuBuildMs = MainMenuBuiltLine().Match(output) is { Success: true } built ? double.Parse(built.Groups["ms"].Value, CultureInfo.InvariantCulture) : 0,
                    MainMenuDrawnMs = Group(drawn, "ms"),
                    MainMenuFrameWallMs = Group(drawn, "wall"),
                    MainMenuDrawMs = Group(drawn, "draw"),
                    MainMenuJit = (Group(drawn, "jitN"), Group(drawn, "jitMs")),
                    Ahead = MainMenuAheadLine().Match(output) is { Success: true } ahead
                        ? (Group(ahead, "parts"), Group(ahead, "ms"), Group(ahead, "longest"))
                        : (double.NaN, double.NaN, double.NaN),
                };
            }
        }
        if (sample is null)
        {
            Console.Error.WriteLine("boot: the main menu was not reached:\n" + output);
            return null;
        }
        foreach (Match m in MilestoneLine().Matches(output))
        {
            sample.Milestones.Add((m.Groups["what"].Value, double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture)));
        }
        foreach (Match m in WaitedLine().Matches(output))
        {
            var what = m.Groups["what"].Value.Trim();
            sample.Waits[what] = sample.Waits.GetValueOrDefault(what) + double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture);
        }
        return sample;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder does no harm.
        }
    }
}
