using System.Diagnostics;
using SkiaSharp;

namespace SpinVault.EndToEnd.Tests;

/// <summary>Starts the real `spinvault` executable (built with the tests) and reads what it wrote.</summary>
internal static class GameProcess
{
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "SpinVault.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Repository root not found");
        }
    }

    /// <summary>The app built in the same configuration as the tests.</summary>
    public static string AppDll
    {
        get
        {
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(RepoRoot, "src", "SpinVault.App", "bin", config, "net10.0", "spinvault.dll");
        }
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>True in a CI run (the CI variable set and not "0" or "false"), where nothing may be skipped.</summary>
    public static bool InCi => Environment.GetEnvironmentVariable("CI") is { Length: > 0 } ci && ci != "0" && !ci.Equals("false", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Skips a window test when something it needs is missing, on a developer's machine; in CI the
    /// same test fails instead, so a path that no CI run covers cannot go unnoticed.
    /// </summary>
    public static void Require(bool present, string what)
    {
        if (present) return;
        if (InCi) Assert.Fail($"CI run without {what}: .ci/run must provide it");
        Skip.If(true, "needs " + what);
    }

    public static void RequireDisplay() => Require(HasDisplay, "an X display (scripts/test starts Xvfb)");

    public sealed record Result(int ExitCode, string Output);

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"spinvault did not finish in {timeout}: {stdout.Result}{stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }

    public static SKBitmap LoadPng(string path)
    {
        using var data = SKData.Create(path) ?? throw new FileNotFoundException(path);
        return SKBitmap.Decode(data) ?? throw new InvalidDataException($"{path} is not a picture");
    }

    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "spinvault-e2e-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
