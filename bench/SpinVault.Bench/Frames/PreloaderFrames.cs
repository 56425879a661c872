using SpinVault.Engine;
using SpinVault.Engine.Raylib;
using SpinVault.Game.Scenes;

namespace SpinVault.Bench.Frames;

/// <summary>
/// CPU time per frame (update and draw submission, not the wait for the next frame) and managed
/// bytes allocated per frame for the preloader in a 540 x 960 window.
/// </summary>
public static class PreloaderFrames
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 900;
        const int warmup = 120;
        var options = new WindowHostOptions { Width = 540, Height = 960, Mute = true, DefaultFrameRate = 0, FrameStatsCapacity = 1 << 16 };
        using var host = new WindowHost(options, new RaylibPlatform());
        var n = 0;
        host.FrameEnded += h =>
        {
            // Uncapped: measure as many frames as quickly as the machine allows.
            Application.targetFrameRate = 0;
            if (++n >= frames + warmup) h.RequestQuit();
        };
        host.Run(GameScenes.Boot);
        var (mean, p99, bytes) = host.Stats.Summarize(skip: warmup);
        Console.WriteLine($"preloader frames: {host.Stats.Count - warmup} measured after {warmup} warm-up frames at 540x960");
        Console.WriteLine($"  cpu per frame (update + draw): mean {mean:F3} ms, p99 {p99:F3} ms");
        Console.WriteLine($"  managed allocations per frame: {bytes:F1} bytes");
        return 0;
    }
}
