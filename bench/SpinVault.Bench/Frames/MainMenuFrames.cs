using System.Diagnostics;
using SpinVault.Engine;
using SpinVault.Engine.Raylib;
using SpinVault.Bench.Render;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Scenes;
using SpinVault.Game.UI;

namespace SpinVault.Bench.Frames;

/// <summary>
/// The main play's figures: CPU time and managed bytes per frame of the main screen while the slot
/// machine auto-spins in a 540 x 960 window (update and draw submission, not the wait for the next
/// frame), and the economy simulator's throughput in booked plays per second of wall time.
/// Each run measures at least the frames asked for and at least <c>--plays</c> whole plays (a play
/// builds its result, its popup and its labels: a run of a few plays would miss most of that), from
/// the end of a play to the end of a play, after two warm-up plays.
/// Arguments: [frames to measure (default 1800)] [days to simulate (default 20)] [--plays N (default 8)]
/// [--alloc: the main thread's allocation ticks by type] [--no-tutorial: a player who has finished the
/// tutorial; by default a new player, whose first tutorial step lies over the main menu].
/// </summary>
public static class MainMenuFrames
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1800;
        var days = args.Length > 1 && int.TryParse(args[1], out var d) ? d : 20;
        var types = args.Contains("--alloc") ? new AllocationTypes() : null;
        var tutorial = !args.Contains("--no-tutorial");
        var p = Array.IndexOf(args, "--plays");
        var plays = p >= 0 && p + 1 < args.Length && int.TryParse(args[p + 1], out var n) && n >= 0 ? n : 8;
        var root = Directory.CreateTempSubdirectory("spinvault-bench-").FullName;
        // Two windows one after the other: the X server must not reset between them.
        using var display = new DisplayHold();
        try
        {
            Frames(frames, plays, root, 0, types, tutorial);
            // At the game's own rate too: a frame then starts once the driver has shown the last one.
            Frames(frames, plays, root, 60, null, tutorial);
            types?.Print();
            Simulator(days);
        }
        finally
        {
            LocalFilePathAssistant.WaitForPendingWrites(TimeSpan.FromSeconds(30));
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    private static void Frames(int frames, int plays, string root, int fps, AllocationTypes? types, bool tutorial)
    {
        const int warmup = 240;
        // The first plays show popups, labels and bursts for the first time (their buffers are made
        // then): measuring starts after these many whole plays.
        const int warmupPlays = 2;
        var options = new WindowHostOptions { Width = 540, Height = 960, Mute = true, DefaultFrameRate = 0, FrameStatsCapacity = 1 << 17 };
        var platform = new RaylibPlatform { PersistentDataPath = Path.Combine(root, "data"), CachePath = Path.Combine(root, "cache"), AssetsPath = BenchPaths.Assets };
        using var host = new WindowHost(options, platform);
        var skip = -1;
        var measuring = false;
        var measured = 0;
        var playsBefore = 0;
        var playsSeen = 0;
        var ready = -1;
        // The main thread's bytes from the end of one frame to the end of the next: the whole loop
        // (input, update, drawing, the host's own work), not only the game's frame.
        long lastBytes = 0, bytes = 0, maxFrame = 0;
        var framesAllocating = 0;
        var driver = new AutoSpinDriver();
        host.FrameEnded += h =>
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            // Uncapped (0): measure as many frames as quickly as the machine allows.
            Application.targetFrameRate = fps;
            if (!driver.Frame()) return;
            if (ready < 0) ready = h.Stats.Count;
            var playEnded = driver.Plays != playsSeen;
            playsSeen = driver.Plays;
            if (measuring)
            {
                var d = now - lastBytes;
                bytes += d;
                maxFrame = Math.Max(maxFrame, d);
                if (d > 0) framesAllocating++;
                measured++;
                // Whole plays: the run ends where a play ends.
                if (measured >= frames && driver.Plays - playsBefore >= plays && playEnded) h.RequestQuit();
            }
            else if (h.Stats.Count >= ready + warmup && driver.Plays >= warmupPlays && playEnded)
            {
                measuring = true;
                skip = h.Stats.Count;
                playsBefore = driver.Plays;
                if (types is not null)
                {
                    types.OnlyThisThread();
                    types.Counting = true;
                }
            }
            lastBytes = GC.GetAllocatedBytesForCurrentThread();
        };
        host.Run(runtime =>
        {
            if (!tutorial) runtime.Registry.Set(new GameSettings { Tutorial = false });
            DeveloperStart.Boot(runtime, SceneIndex.MainMenu);
        });
        if (types is not null) types.Counting = false;
        var (mean, p99, frameBytes) = host.Stats.Summarize(skip: Math.Max(0, skip));
        var n = driver.Plays - playsBefore;
        Console.WriteLine($"main menu frames while auto-spinning, {(fps > 0 ? $"{fps} fps" : "uncapped")}{(tutorial ? "" : ", tutorial done")}: {measured} measured at 540x960 after {warmup} warm-up frames and {warmupPlays} plays, {n} whole plays in them");
        var (cpu, draw) = host.Stats.SummarizeCpu(skip: Math.Max(0, skip));
        Console.WriteLine($"  main thread per frame (update + draw): mean {mean:F3} ms, p99 {p99:F3} ms of wall time; {cpu:F3} ms of its CPU; drawing {draw:F3} ms of the wall time, of it {host.Stats.PresentMean(Math.Max(0, skip)):F3} ms waiting for the driver to finish the kept picture and copying it");
        Console.WriteLine($"  main thread allocated, whole loop: {bytes / (double)Math.Max(1, measured):F1} bytes a frame, {bytes / (double)Math.Max(1, n):F0} bytes a play, {bytes} bytes in all; {framesAllocating} of {measured} frames allocated, the most {maxFrame} bytes");
        Console.WriteLine($"  of it in the game's frame (update and draw): {frameBytes:F1} bytes a frame");
        var (split, backdropFrames, wholeFrames, show) = host.Stats.SummarizeSplit(skip: Math.Max(0, skip));
        var (onBackdrop, others) = host.Stats.MeanByBackdrop(skip: Math.Max(0, skip));
        Console.WriteLine($"  split (mean ms): update {split.UpdateMs:F3}, layout {split.LayoutMs:F3}, draw list {split.DrawListMs:F3}, quads to rlgl {split.SubmitMs:F3}, driver's calls {split.DriverMs:F3}; {split.Draws} draws a frame");
        Console.WriteLine($"  frames repainting the backdrop {backdropFrames:P1} (mean {onBackdrop:F3} ms, the others {others:F3} ms), the whole window {wholeFrames:P2}; showing the frame and waiting for the next {show:F3} ms (not counted above)");
    }

    private static void Simulator(int days)
    {
        // Every allowance of each day, then one allowance a day (the casual player).
        foreach (var allowances in new[] { 0, 1 })
        {
            var options = new EconomySimulator.Options { Days = days, Seed = 1, AllowancesPerDay = allowances, AssetsPath = BenchPaths.Assets };
            var wall = Stopwatch.StartNew();
            var total = 0;
            var later = 0;
            var laterWall = TimeSpan.Zero;
            foreach (var day in new EconomySimulator(options).Run())
            {
                total += day.Plays;
                // The first days carry the runtime's warm-up (compiling the game's code).
                if (day.Day <= 2) continue;
                later += day.Plays;
                laterWall += day.Wall;
            }
            wall.Stop();
            var label = allowances == 0 ? "every allowance a day" : "one allowance a day";
            Console.WriteLine($"simulator, {days} days, {label}: {total:N0} booked plays in {wall.Elapsed.TotalSeconds:F2} s = {total / wall.Elapsed.TotalSeconds:N0} plays per second");
            if (later > 0)
            {
                var perPlay = laterWall.TotalMilliseconds / later;
                Console.WriteLine($"  after the first two days: {later / laterWall.TotalSeconds:N0} plays per second, {perPlay:F3} ms per play, a day of 50 plays in {50 * perPlay:F1} ms");
            }
        }
    }
}
