/*
 * Runs the game inside the bench process and takes figures from a handler on the host's FrameEnded
 * event. Run picks one of two paths, and both attach their handler before host.Run boots the main
 * menu, because that call returns only once the handler has asked the host to quit or the window
 * has ended. Measure waits until the game is ready, lets it settle, meters one stretch and prints
 * a cost line for the parent process. Soak keeps auto-spinning and prints a table row per minute.
 */
using System.Diagnostics;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Engine.Raylib;
using SpinVault.Game.Core;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Scenes;
using SpinVault.Game.UI;

namespace SpinVault.Bench.Render;

/// <summary>
/// The game in its window as a player leaves it, measured from inside its own process: the main
/// screen idle, auto-spinning, or with the chance table open; or a long auto-spin soak that prints
/// resident memory and collections every minute. Window options are the app's defaults.
/// </summary>
public static class GameWindow
{
    /// <summary>
    /// Only "soak", "auto" and "popup" are told apart; another state is measured as an idle main
    /// menu. For a soak, settleSeconds is ignored. Returns 0, or 1 when a measured run ended
    /// without a sample.
    /// </summary>
    public static int Run(string state, double settleSeconds, double seconds)
    {
        var root = Directory.CreateTempSubdirectory("spinvault-render-").FullName;
        try
        {
            return state == "soak" ? Soak(root, seconds) : Measure(root, state, settleSeconds, seconds);
        }
        finally
        {
            // Must come before the delete: a save still being written could otherwise hit a folder
            // that is going away. The wait is given 30 seconds.
            SpinVault.Game.Economy.LocalFilePathAssistant.WaitForPendingWrites(TimeSpan.FromSeconds(30));
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static WindowHost Host(string root)
    {
        var options = new WindowHostOptions { Width = 540, Height = 960, Mute = true };
        // Data and cache sit under the run's new temporary folder, so no earlier run's saves or
        // cache affect the figures.
        var platform = new RaylibPlatform { PersistentDataPath = Path.Combine(root, "data"), CachePath = Path.Combine(root, "cache"), AssetsPath = BenchPaths.Assets };
        return new WindowHost(options, platform);
    }

    private static int Measure(string root, string state, double settleSeconds, double seconds)
    {
        using var host = Host(root);
        var driver = state == "auto" ? new AutoSpinDriver() : null;
        var meter = new CostMeter();
        var ready = new Stopwatch();
        var opened = false;
        CostSample? sample = null;
        host.FrameEnded += h =>
        {
            if (driver is not null)
            {
                // Until the driver returns true the frame is skipped, so loading counts neither
                // towards settling nor towards the stretch.
                if (!driver.Frame()) return;
            }
            else if (SlotsMachine.instance is not { playResult: not null } || !PopupFactory.exists) return;
            if (!ready.IsRunning) ready.Start();
            // The popup opens 1.2 s after readiness; with the render bench's settle time of 2.5 s,
            // that leaves 1.3 s before metering starts.
            if (state == "popup" && !opened && ready.Elapsed.TotalSeconds >= 1.2)
            {
                // What the info button under the reels does.
                opened = true;
                GameObject.FindAnyObjectByType<ChanceButton>()?.OnClick();
            }
            if (!meter.Running && ready.Elapsed.TotalSeconds >= settleSeconds)
            {
                meter.Start();
                // Cleared together with the meter's start, so the repaint and fill averages cover
                // the same stretch as the CPU figure. The frame that starts the meter is not
                // counted itself.
                h.Stats.Clear();
            }
            else if (meter.Running)
            {
                meter.Frame();
                if (meter.Elapsed >= seconds)
                {
                    sample = meter.Stop(state);
                    // Comes after Stop, so the work of reading the memory maps stays out of the
                    // measured CPU time.
                    PrintMemory(h);
                    h.RequestQuit();
                }
            }
        };
        host.Run(runtime => DeveloperStart.Boot(runtime, SceneIndex.MainMenu));
        if (sample is null) return 1;
        var gc = GC.GetGCMemoryInfo();
        Console.Error.WriteLine($"per frame: repainted {host.Stats.RepaintedPerFrame:F3} of the window, quads filled {host.Stats.FilledPerFrame:F2} windows");
        Console.Error.WriteLine($"threads (cores): {meter.Threads}");
        Console.Error.WriteLine($"managed heap {gc.HeapSizeBytes / 1048576.0:F1} MB, committed {gc.TotalCommittedBytes / 1048576.0:F1} MB");
        // The parent parses this line from standard output; the readable figures go to standard
        // error.
        Console.WriteLine(sample.ToLine());
        return 0;
    }

    /// <summary>The longest pause among the last collections of each kind the runtime remembers.</summary>
    private static double LongestPause() =>
        new[] { GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background }
            .SelectMany(k => GC.GetGCMemoryInfo(k).PauseDurations.ToArray())
            .Select(p => p.TotalMilliseconds).DefaultIfEmpty(0).Max();

    /// <summary>Where the resident memory is, and the game's textures.</summary>
    private static void PrintMemory(WindowHost host, TextWriter? to = null)
    {
        to ??= Console.Error;
        MemorySplit.Print(to);
        var (count, bytes) = host.Textures;
        var (shared, pages) = host.SharedTextures;
        to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory textures: {count} textures, {bytes / 1048576.0:F1} MB; of them {pages} shared pages holding {shared} small pictures"));
        if (Environment.GetEnvironmentVariable("SPINVAULT_BENCH_TEXTURES") == "1")
        {
            foreach (var (name, sprite) in SpinVault.Game.Art.ArtCatalog.Painted.Where(p => p.Value.texture.Handle != 0).OrderByDescending(p => p.Value.texture.Width * p.Value.texture.Height))
                to.WriteLine($"  {name} {sprite.texture.Width}x{sprite.texture.Height}");
            foreach (var face in host.Platform.DefaultFont?.Faces ?? [])
                to.WriteLine($"  font {face.PixelSize}: {face.PlacedCount} of {face.GlyphCount} glyphs in its atlas, {face.Atlas?.Width}x{face.Atlas?.Height}");
        }
    }

    private static int Soak(string root, double seconds)
    {
        using var host = Host(root);
        // Created only on request, since listening to allocation events itself costs time and
        // memory.
        using var large = Environment.GetEnvironmentVariable("SPINVAULT_BENCH_ALLOCATIONS") == "1" ? new LargeAllocations() : null;
        var driver = new AutoSpinDriver();
        var clock = new Stopwatch();
        var minute = 0;
        var frames = 0;
        var lastCpu = TimeSpan.Zero;
        host.FrameEnded += h =>
        {
            if (!driver.Frame()) return;
            if (!clock.IsRunning)
            {
                clock.Start();
                lastCpu = Process.GetCurrentProcess().TotalProcessorTime;
                Console.WriteLine("minute   resident MB   managed MB   gen0  gen1  gen2   plays   fps   cores");
                Print(0, 0, 0);
            }
            frames++;
            // Thresholds count from the clock's start (60 s, 120 s, ...), so a late frame does not
            // shift later rows.
            if (clock.Elapsed.TotalSeconds >= (minute + 1) * 60)
            {
                minute++;
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                // Both rates take the interval as 60 s: 3600 frames give 60 fps, and 15 CPU
                // seconds give 0.25 cores.
                Print(minute, frames / 60.0, (cpu - lastCpu).TotalSeconds / 60);
                lastCpu = cpu;
                // Zero also signals to the next test that a row was just printed, as the increment
                // above makes it at least 1 on other frames. The split thus follows minutes 1 to
                // 5, then 10, 15 and so on.
                frames = 0;
            }
            // Where the memory is after the first minute, every five minutes and at the end.
            if (frames == 0 && (minute <= 4 || minute % 5 == 0)) MemorySplit.Print(Console.Out, $"  minute {minute}", files: false);
            if (clock.Elapsed.TotalSeconds >= seconds)
            {
                PrintMemory(h, Console.Out);
                if (large is not null) Console.WriteLine($"allocated (sampled): {large.Describe(12)}");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"collections paused the game {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms in all, the longest {LongestPause():F1} ms of the last ones"));
                h.RequestQuit();
            }
        };
        host.Run(runtime => DeveloperStart.Boot(runtime, SceneIndex.MainMenu));
        return 0;

        // Collection counts are totals since the process started, not per minute, and the managed
        // figure is read without forcing a collection.
        void Print(int m, double fps, double cores) =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{m,6}   {ProcessCost.ResidentNow() / 1048576.0,11:F1}   {GC.GetTotalMemory(false) / 1048576.0,10:F1}   {GC.CollectionCount(0),4}  {GC.CollectionCount(1),4}  {GC.CollectionCount(2),4}   {driver.Plays,5}   {fps,3:F0}   {cores,5:F2}"));
    }
}
