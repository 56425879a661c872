using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using SpinVault.Game.Core;

namespace SpinVault.Bench.Frames;

/// <summary>
/// Wall time from the start of the `spinvault` process to the main menu being loaded, over several
/// runs of the real executable (embedded backend, service stand-ins, window; needs a display, e.g.
/// Xvfb). The boot sequence's own fixed waits (seven steps of 0.3 s before the main menu is pushed;
/// its fade runs after the push) are taken off to give the overhead.
/// Arguments: [runs (default 5)] [--app PATH to spinvault.dll (default: the Release build in the repository)].
/// </summary>
public static partial class BootTime
{
    private static readonly double FixedWaitsMs = 7 * SplashScreen.StepTime * 1000;

    [GeneratedRegex(@"Scene loaded: (?<scene>\w+) after (?<ms>\d+) ms \((?<cmd>\d+) ms since the command started\)")]
    private static partial Regex SceneLine();

    [GeneratedRegex(@"First frame drawn after (?<ms>\d+) ms since the process started")]
    private static partial Regex FirstFrameLine();

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 5;
        var appIndex = Array.IndexOf(args, "--app");
        var app = appIndex >= 0 && appIndex + 1 < args.Length ? args[appIndex + 1] : BenchPaths.App;
        if (app is null || !File.Exists(app))
        {
            Console.Error.WriteLine("boot: spinvault.dll not found; build it first (dotnet build -c Release src/SpinVault.App) or pass --app PATH");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("boot: needs an X display (run under xvfb-run)");
            return 2;
        }

        // One unmeasured run fills the disk cache and the font cache.
        Measure(app, out var warmUp);
        TryDelete(warmUp);
        var fresh = new List<Sample>();
        var returning = new List<Sample>();
        var bare = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            // A bare Raylib-cs window's first frame beside each run: the floor for the start.
            if (BareFirstFrame() is { } b) bare.Add(b);
            if (Measure(app, out var folder) is not { } first)
            {
                return 1;
            }
            fresh.Add(first);
            // The same player again: the profile, ids and backend database exist.
            if (Measure(app, out _, folder) is { } again) returning.Add(again);
            TryDelete(folder);
        }

        Console.WriteLine($"boot to the main menu: {runs} runs of {Path.GetFileName(app)} (540x960, muted), fixed waits {FixedWaitsMs:F0} ms");
        Report("new player", fresh, bare);
        Report("returning player", returning, bare);
        return 0;
    }

    private static double? BareFirstFrame()
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BootTime).Assembly.Location);
        psi.ArgumentList.Add("render-child");
        psi.ArgumentList.Add("bare-first");
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        double? ms = null;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("FIRST ", StringComparison.Ordinal)) ms = double.Parse(line[6..], CultureInfo.InvariantCulture);
        }
        p.WaitForExit();
        return ms;
    }

    private sealed record Sample(double PreloaderMs, double MainMenuMs, double CommandMs, double FirstFrameMs)
    {
        public double OverheadMs => MainMenuMs - FixedWaitsMs;
        public double BootOverheadMs => MainMenuMs - PreloaderMs - FixedWaitsMs;
    }

    private static void Report(string label, List<Sample> samples, List<double> bare)
    {
        if (samples.Count == 0) return;
        static string Stats(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return string.Create(CultureInfo.InvariantCulture, $"median {sorted[sorted.Length / 2],6:F0} ms, min {sorted[0],6:F0}, max {sorted[^1],6:F0}");
        }
        Console.WriteLine($"  {label}:");
        Console.WriteLine($"    process start to main menu      {Stats(samples.Select(s => s.MainMenuMs))}");
        Console.WriteLine($"    process start to first frame    {Stats(samples.Select(s => s.FirstFrameMs))}");
        if (bare.Count > 0)
        {
            var floor = bare.Order().ElementAt(bare.Count / 2);
            var mine = samples.Select(s => s.FirstFrameMs).Order().ElementAt(samples.Count / 2);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"      a bare window's first frame   {Stats(bare)}; the game's is {mine / floor:F2} x"));
        }
        Console.WriteLine($"    overhead (minus fixed waits)    {Stats(samples.Select(s => s.OverheadMs))}");
        Console.WriteLine($"      of it, start to preloader     {Stats(samples.Select(s => s.PreloaderMs))}");
        Console.WriteLine($"      of it, in the boot sequence   {Stats(samples.Select(s => s.BootOverheadMs))}");
        Console.WriteLine($"    command start to main menu      {Stats(samples.Select(s => s.CommandMs))}");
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
        foreach (var a in new[] { app, "--data", folder, "--screenshot", Path.Combine(folder, "boot.png"), "--at", "6", "--width", "540", "--height", "960", "--mute" })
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
        var first = FirstFrameLine().Match(output) is { Success: true } f ? double.Parse(f.Groups["ms"].Value, CultureInfo.InvariantCulture) : double.NaN;
        foreach (Match m in SceneLine().Matches(output))
        {
            var ms = double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture);
            if (m.Groups["scene"].Value == "Preloader") preloader ??= ms;
            else if (m.Groups["scene"].Value == "MainScreen" && preloader is { } pre && sample is null)
            {
                sample = new Sample(pre, ms, double.Parse(m.Groups["cmd"].Value, CultureInfo.InvariantCulture), first);
            }
        }
        if (sample is null) Console.Error.WriteLine("boot: the main menu was not reached:\n" + output);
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
