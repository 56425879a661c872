using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SpinVault.Engine;

namespace SpinVault.Engine.Raylib;

public sealed record WindowHostOptions
{
    public string Title { get; init; } = "SpinVault";
    /// <summary>Window size in pixels; 0 picks a portrait size that fits the screen (540 x 960 on 1080p).</summary>
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Font file; null lets fontconfig choose.</summary>
    public string? FontFile { get; init; }
    /// <summary>Save a PNG of the window to this file after <see cref="ScreenshotAt"/> seconds, then quit.</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAt { get; init; } = 3;
    /// <summary>Frames per second when the game sets none.</summary>
    public int DefaultFrameRate { get; init; } = 60;
    /// <summary>Losing focus pauses the game (a phone's background); minimising always does.</summary>
    public bool PauseOnFocusLoss { get; init; } = true;
    /// <summary>Start drawing without the audio device even if one exists.</summary>
    public bool Mute { get; init; }
    /// <summary>
    /// Smooth polygon edges with 4x multisampling. Off by default: the painted art carries its own
    /// anti-aliasing, and multisampling multiplies the cost of every pixel of every frame.
    /// </summary>
    public bool Multisampling { get; init; }
    /// <summary>A font already being rasterised (by the app, while the window opens); null loads <see cref="FontFile"/> here.</summary>
    public Task<PreparedFont>? PreparedFont { get; init; }
    /// <summary>
    /// Frames whose figures <see cref="WindowHost.Stats"/> keeps, room made at the start (for the
    /// benches). 0 keeps none: a game playing for hours would otherwise grow them every frame.
    /// </summary>
    public int FrameStatsCapacity { get; init; }
}

/// <summary>
/// Runs the engine's frame loop in a resizable Raylib window at the target frame rate: input in,
/// frame, drawing out; focus and minimise become pause notifications, closing becomes quit.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowHostOptions _options;
    private readonly InputState _input = new();
    private readonly RaylibRenderer _renderer = new();
    private RaylibTextures? _textures;
    private RaylibAudio? _audio;
    private volatile bool _quit;
    private bool _paused;
    private bool _everFocused;
    private bool _startResumeDelivered;
    private int _appliedFps = -2;
    private int _compactAfter;

    /// <summary>The scene loaded since the last frame drawn, if any: its first frame is logged.</summary>
    private string? _firstDrawOf;
    private (long Methods, TimeSpan Time) _jitAtLoad;

    /// <summary>
    /// With SPINVAULT_ECHO_INPUT=1 the window writes a line to standard output whenever it sees the
    /// pointer go down or up. The button is read once a frame, so a press let go within one frame is
    /// never seen; a driver (the window tests) waits for the line before it lets go, however slow the
    /// frames are.
    /// </summary>
    private readonly bool _echoInput = Environment.GetEnvironmentVariable("SPINVAULT_ECHO_INPUT") == "1";

    // The C heap's settings must be in place before the threads of the start allocate; the start
    // asks this type for the time since the process started before it starts any.
    static WindowHost() => NativeMemory.Configure();

    public WindowHost(WindowHostOptions options, Platform platform)
    {
        _options = options;
        Platform = platform;
        Stats = new FrameStats(options.FrameStatsCapacity);
    }

    public Platform Platform { get; }
    public Runtime? Runtime { get; private set; }

    /// <summary>Pictures on the GPU now, and their bytes with mip levels (for the bench).</summary>
    public (int Count, long Bytes) Textures => _textures is { } t ? (t.Count, t.Bytes) : (0, 0);

    /// <summary>Frame statistics of the last run (for the bench).</summary>
    public FrameStats Stats { get; }

    /// <summary>Called after every frame has been drawn (the bench and end-to-end tools hook in here).</summary>
    public event Action<WindowHost>? FrameEnded;

    /// <summary>Ends the loop after the current frame (Ctrl+C, tools).</summary>
    public void RequestQuit() => _quit = true;

    /// <summary>Opens the window, lets <paramref name="setup"/> register and load the scenes, and runs until closed.</summary>
    public int Run(Action<Runtime> setup)
    {
        LogMilestone("Opening the window");
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(WindowFlags(_options));
        var (w, h) = (_options.Width, _options.Height);
        if (w <= 0 || h <= 0) (w, h) = (540, 960);
        Raylib_cs.Raylib.InitWindow(w, h, _options.Title);
        // Without a display Raylib carries on without a window, and the first drawing call crashes.
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened: no usable display (is DISPLAY set and its X server running?)");
        if (_options.Width <= 0)
        {
            // Fit a portrait window on smaller screens (keep 9:16).
            var mh = Raylib_cs.Raylib.GetMonitorHeight(Raylib_cs.Raylib.GetCurrentMonitor());
            if (mh > 0 && mh < 1040)
            {
                var fh = (int)(mh * 0.9);
                Raylib_cs.Raylib.SetWindowSize(fh * 9 / 16, fh);
            }
        }
        Raylib_cs.Raylib.SetWindowMinSize(270, 480);
        Platform.ArtScale = ArtScaleFor(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);

        LogMilestone("Window open");
        Debug.Log($"Window: {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}, multisampling {(_options.Multisampling ? "4x" : "off")}");
        _textures = new RaylibTextures();
        Platform.Textures = _textures;
        // Silent, the sounds played are not written down: a session of hours would keep them all.
        // The sound device opens once the first frame is on screen (see OpenSound).
        Platform.Audio = new RecordingAudioBackend { KeepsLog = false };
        PreparedFont prepared;
        if (_options.PreparedFont is { } ready) prepared = ready.GetAwaiter().GetResult();
        else
        {
            var file = FontLoader.Locate(_options.FontFile);
            SkiaRaster.SetTypeface(file);
            prepared = PreparedFont.Prepare(file, FontLoader.Sizes);
        }
        var fontFile = prepared.File;
        Platform.DefaultFont = prepared.Load(_textures) ?? FontLoader.LoadBuiltIn(_textures);
        Debug.Log($"Font: {fontFile ?? "built-in"}");
        LogMilestone("Font ready");

        using var runtime = new Runtime(TimeProvider.System, Platform);
        Runtime = runtime;
        LogMilestone("Setting up the game");
        setup(runtime);
        LogMilestone("Game set up");
        runtime.Scenes.sceneLoaded += (scene, _) =>
        {
            _compactAfter = 2;
            _firstDrawOf = scene.name;
            _jitAtLoad = (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), System.Runtime.JitInfo.GetCompilationTime(currentThread: true));
        };
        var shotAt = _options.ScreenshotPath is null ? double.PositiveInfinity : _options.ScreenshotAt;
        var sw = new Stopwatch();
        while (!_quit)
        {
            if (Raylib_cs.Raylib.WindowShouldClose()) break;
            ApplyFrameRate();
            CheckPause(runtime);
            ReadInput();
            var screen = new ScreenInfo(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            if (IsMinimized())
            {
                // Nobody sees a minimised window: the game goes on at a walking pace, drawing nothing.
                runtime.Frame(null, _input, screen);
                Stats.Undrawn++;
                _input.EndFrame();
                AfterFrame(runtime);
                Raylib_cs.Raylib.PollInputEvents();
                Raylib_cs.Raylib.WaitTime(1.0 / MinimizedFrameRate);
                continue;
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var threadCpu = ThreadCpu.Now();
            sw.Restart();
            Raylib_cs.Raylib.BeginDrawing();
            runtime.Frame(_renderer, _input, screen);
            var flushed = Stopwatch.GetTimestamp();
            _renderer.Flush();
            var finalFlush = Stopwatch.GetElapsedTime(flushed).TotalMilliseconds;
            var wall = sw.Elapsed.TotalMilliseconds;
            Stats.Add(wall, GC.GetAllocatedBytesForCurrentThread() - allocated, (ThreadCpu.Now() - threadCpu).TotalMilliseconds, runtime.LastDrawTime.TotalMilliseconds, _renderer.PresentMs);
            var window = (double)Math.Max(1, screen.Width * screen.Height);
            Stats.AddRepainted(runtime.Ui.Retained.RepaintedArea / window, runtime.Ui.Retained.FilledArea / window);
            var driver = Stopwatch.GetElapsedTime(0, _renderer.DriverTicks).TotalMilliseconds;
            var (_, backdropArea, whole) = runtime.LastRepaint;
            Stats.AddSplit(new FrameSplit(
                runtime.LastUpdateTime.TotalMilliseconds, runtime.LastLayoutTime.TotalMilliseconds, runtime.LastDrawListTime.TotalMilliseconds,
                runtime.LastDrawTime.TotalMilliseconds - runtime.LastDrawListTime.TotalMilliseconds - (driver - finalFlush),
                driver, _renderer.DrawsLastFrame, backdropArea > 0, whole));
            if (Time.realtimeSinceStartupAsDouble >= shotAt)
            {
                SaveScreenshot(_options.ScreenshotPath!);
                _quit = true;
            }
            var shown = Stopwatch.GetTimestamp();
            Raylib_cs.Raylib.EndDrawing();
            Stats.AddShow(Stopwatch.GetElapsedTime(shown).TotalMilliseconds);
            if (Stats.Drawn++ == 0)
            {
                Debug.Log($"First frame drawn after {SinceProcessStart().TotalMilliseconds:F0} ms since the process started (update and drawing {wall:F0} ms, of it drawing {runtime.LastDrawTime.TotalMilliseconds:F0} ms)");
                // What was compiled at run time on the way (code not compiled ahead of time), on every thread.
                Debug.LogDebug($"Compiled at run time by the first frame: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms; on this thread {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} methods, {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F0} ms");
                OpenSound();
            }
            else if (_firstDrawOf is { } loaded)
            {
                // What the player waits for after a scene change: its first frame on screen (the boot bench reads this line).
                Debug.LogDebug($"Scene {loaded} on screen at {SinceProcessStart().TotalMilliseconds:F0} ms since the process started (its first frame: update and drawing {wall:F0} ms, of it drawing {runtime.LastDrawTime.TotalMilliseconds:F0} ms; compiled at run time on this thread since its load {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jitAtLoad.Methods} methods, {(System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitAtLoad.Time).TotalMilliseconds:F0} ms)");
            }
            _firstDrawOf = null;
            _input.EndFrame();
            AfterFrame(runtime);
        }
        runtime.NotifyQuit();
        // One more frame lets quit handlers' step sequences and posted work finish.
        runtime.Frame(null, _input, new ScreenInfo(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        Runtime = null;
        return 0;
    }

    /// <summary>
    /// Opens the sound device (unless muted) after the first frame, which plays no sound: the
    /// player sees the game without waiting for the device, and the game's sounds are loaded and
    /// played through it from the next frame on.
    /// </summary>
    private void OpenSound()
    {
        if (_options.Mute || _audio is not null) return;
        Raylib_cs.Raylib.InitAudioDevice();
        if (Raylib_cs.Raylib.IsAudioDeviceReady()) Platform.Audio = _audio = new RaylibAudio();
        else Debug.LogWarning("No sound device: the game runs silently");
    }

    private void AfterFrame(Runtime runtime)
    {
        if (_compactAfter > 0 && --_compactAfter == 0) CompactMemory();
        KeepMemoryFlat(runtime);
        DeliverStartResume(runtime);
        FrameEnded?.Invoke(this);
        if (Platform.QuitRequested) _quit = true;
    }

    /// <summary>Wall time since this process started (as the system counts it, to a few milliseconds).</summary>
    public static TimeSpan SinceProcessStart()
    {
        if (s_processStart is not { } start)
        {
            using var self = Process.GetCurrentProcess();
            s_processStart = start = self.StartTime;
        }
        return DateTime.Now - start;
    }

    private static DateTime? s_processStart;

    /// <summary>
    /// A start-up milestone in the debug log, in the one clock the start is measured by (the boot
    /// bench reads these lines to say where the start goes).
    /// </summary>
    public static void LogMilestone(string what) =>
        Debug.LogDebug($"{what} after {SinceProcessStart().TotalMilliseconds:F0} ms since the process started");

    /// <summary>
    /// Once a scene stands, its pictures are on the GPU: the pixels they were painted into, and
    /// whatever the scene before left, are garbage. One compacting collection hands that memory
    /// back to the system at once, instead of keeping the high-water mark of the load for good.
    /// </summary>
    private void CompactMemory()
    {
        CompactManagedHeap();
        NativeMemory.Trim();
        // The scene's first seconds still let go of more (the art it painted on first show, the
        // driver's buffers of the frames before): both heaps are compacted again a few seconds on.
        _trimmedAt = Environment.TickCount64 - TrimInterval + SettledTrimDelay;
        _settling = true;
    }

    private bool _settling;

    /// <summary>Milliseconds between two trims of the C heap.</summary>
    private const long TrimInterval = 60_000;

    /// <summary>Milliseconds after a scene's compaction when the C heap is trimmed again.</summary>
    private const long SettledTrimDelay = 4_000;

    /// <summary>Milliseconds at least between two trims that follow art being let go.</summary>
    private const long ReleasedTrimInterval = 2_000;

    /// <summary>How many pictures the art keeper had let go at the last trim.</summary>
    private int _releasedAtTrim;

    /// <summary>
    /// The scale art is painted at for a window of this size (0 for the default size): its pixels
    /// per canvas unit, rounded up to an eighth. A window made bigger later shows the art softer.
    /// </summary>
    public static float ArtScaleFor(int width, int height)
    {
        if (width <= 0 || height <= 0) (width, height) = (540, 960);
        var scale = MathF.Min(width / Canvas.ReferenceResolution.X, height / Canvas.ReferenceResolution.Y);
        return Math.Clamp(MathF.Ceiling(scale * 8 - 1e-4f) / 8, 0.125f, 1f);
    }

    private long _allocatedAtCollection = GC.GetTotalAllocatedBytes();
    private int _collections = GC.CollectionCount(0);
    private long _trimmedAt = Environment.TickCount64;

    /// <summary>Garbage the game may leave before a young collection is asked for (about a millisecond each).</summary>
    private const long YoungGarbage = 2 << 20;

    /// <summary>
    /// Garbage beyond what was alive after the last compaction before the heap is compacted again
    /// (a few milliseconds for this heap, every few minutes of auto-spin): the collector's regions
    /// swing by about this much between compactions.
    /// </summary>
    private const long LargeGarbage = 2 << 20;

    private long _aliveAfterCompaction;

    private void CompactManagedHeap()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _aliveAfterCompaction = GC.GetTotalMemory(false);
    }

    /// <summary>
    /// Keeps a long session's memory where it was after the first minute. The collector would let
    /// young garbage pile up to about the size of the processor's cache before it collects (tens of
    /// megabytes on a big machine): here a young collection (a millisecond, with little alive) runs
    /// once a few megabytes are garbage. Once a minute the C heap hands back the pages the driver
    /// and the painter freed (on a worker: it takes a few milliseconds), and a moment after the art
    /// keeper let pictures go (the driver's copies of a closed popup's art, of art painted ahead
    /// and never shown: often ten megabytes after the start).
    /// </summary>
    private void KeepMemoryFlat(Runtime runtime)
    {
        if (Stats.Drawn % 60 != 0) return;
        var collections = GC.CollectionCount(0);
        var allocated = GC.GetTotalAllocatedBytes();
        if (collections != _collections) (_collections, _allocatedAtCollection) = (collections, allocated);
        else if (allocated - _allocatedAtCollection > YoungGarbage)
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            (_collections, _allocatedAtCollection) = (GC.CollectionCount(0), allocated);
        }
        // Large buffers (a save written after every play, say) are garbage only a full collection
        // finds, and the collector keeps the regions they filled: once that garbage passes a few
        // megabytes, one compacting collection (a few milliseconds for this heap) hands them back.
        // (Counted from the first scene's compaction: the boot's own garbage goes with that one.)
        if (_aliveAfterCompaction > 0 && GC.GetTotalMemory(false) - _aliveAfterCompaction > LargeGarbage)
        {
            CompactManagedHeap();
            (_collections, _allocatedAtCollection) = (GC.CollectionCount(0), GC.GetTotalAllocatedBytes());
        }
        var now = Environment.TickCount64;
        var released = runtime.Art.Released;
        var artLetGo = released != _releasedAtTrim && now - _trimmedAt >= ReleasedTrimInterval;
        if (now - _trimmedAt < TrimInterval && !artLetGo) return;
        _trimmedAt = now;
        _releasedAtTrim = released;
        if (_settling)
        {
            _settling = false;
            CompactManagedHeap();
            (_collections, _allocatedAtCollection) = (GC.CollectionCount(0), GC.GetTotalAllocatedBytes());
        }
        ThreadPool.UnsafeQueueUserWorkItem(static _ => NativeMemory.Trim(), null);
    }

    /// <summary>Frames per second of the game while the window is minimised (nothing is drawn then).</summary>
    public const int MinimizedFrameRate = 10;

    /// <summary>Whether the window is minimised now (replaceable, so a test can minimise without a window manager).</summary>
    internal Func<bool> IsMinimized { get; set; } = static () => Raylib_cs.Raylib.IsWindowMinimized();

    /// <summary>What the window asks of the GL driver: resizable, and multisampled only when set.</summary>
    public static ConfigFlags WindowFlags(WindowHostOptions options) =>
        ConfigFlags.ResizableWindow | (options.Multisampling ? ConfigFlags.Msaa4xHint : 0);

    /// <summary>
    /// A phone tells a starting app that it is in the foreground; the game relies on that first
    /// resume (the analytics and the offerwall start with it). Sent once, after the first frame
    /// has run every Start (after the frame the game stops holding it back, see
    /// <see cref="Runtime.HoldStartResume"/>), unless the window is already paused (its return sends the resume).
    /// </summary>
    private void DeliverStartResume(Runtime runtime)
    {
        if (_startResumeDelivered || runtime.HoldStartResume) return;
        _startResumeDelivered = true;
        if (!_paused) runtime.NotifyPause(false);
    }

    private void ApplyFrameRate()
    {
        var fps = Application.targetFrameRate;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib_cs.Raylib.SetTargetFPS(fps > 0 ? fps : _options.DefaultFrameRate);
    }

    private void CheckPause(Runtime runtime)
    {
        var focused = Raylib_cs.Raylib.IsWindowFocused();
        if (focused) _everFocused = true;
        // A window that never had focus (no window manager, as under Xvfb) is not paused by it.
        var paused = IsMinimized() || (_options.PauseOnFocusLoss && _everFocused && !focused);
        if (paused == _paused) return;
        _paused = paused;
        runtime.NotifyPause(paused);
    }

    private void ReadInput()
    {
        _input.PointerPosition = Raylib_cs.Raylib.GetMousePosition();
        var down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_echoInput && down != _input.PointerDown) Console.Out.WriteLine(down ? PointerDownLine : PointerUpLine);
        _input.PointerDown = down;
        _input.Scroll += Raylib_cs.Raylib.GetMouseWheelMoveV();
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c < 0x10000) _input.Chars.Add((char)c);
        }
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            var key = MapKey((KeyboardKey)k);
            if (key != Key.None) _input.KeysPressed.Add(key);
        }
        _input.KeysHeld.Clear();
        foreach (var (rk, key) in Held)
        {
            if (Raylib_cs.Raylib.IsKeyDown(rk)) _input.KeysHeld.Add(key);
        }
        _input.CtrlHeld = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightControl);
    }

    public const string PointerDownLine = "input: pointer down";
    public const string PointerUpLine = "input: pointer up";

    private static readonly (KeyboardKey, Key)[] Held =
    {
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Space, Key.Space),
    };

    private static Key MapKey(KeyboardKey k) => k switch
    {
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.Space => Key.Space,
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (k - KeyboardKey.F1),
        KeyboardKey.C => Key.C,
        KeyboardKey.V => Key.V,
        KeyboardKey.A => Key.A,
        _ => Key.None,
    };

    private static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib_cs.Raylib.ExportImage(img, path)) Debug.LogError($"Could not write the screenshot {path}");
            else Debug.Log($"Screenshot saved: {path}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        _audio?.Dispose();
        _renderer.ReleaseAll();
        _textures?.ReleaseAll();
        if (Raylib_cs.Raylib.IsAudioDeviceReady()) Raylib_cs.Raylib.CloseAudioDevice();
        if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.CloseWindow();
    }
}

/// <summary>
/// Per frame, for figures: wall milliseconds of update and drawing (what a frame keeps the main
/// thread from the next one), the main thread's CPU milliseconds in them, how much of that was the
/// drawing, and managed bytes allocated.
/// </summary>
public sealed class FrameStats
{
    private readonly int _capacity;
    private readonly List<double> _ms;
    private readonly List<long> _bytes;
    private readonly List<double> _cpu;
    private readonly List<double> _draw;
    private readonly List<double> _present;
    private int _count;

    /// <summary>Keeps the figures of up to <paramref name="capacity"/> frames (0: counts frames only).</summary>
    public FrameStats(int capacity = 4096)
    {
        _capacity = Math.Max(0, capacity);
        _ms = new List<double>(_capacity);
        _bytes = new List<long>(_capacity);
        _cpu = new List<double>(_capacity);
        _draw = new List<double>(_capacity);
        _present = new List<double>(_capacity);
        _splits = new List<FrameSplit>(_capacity);
        _show = new List<double>(_capacity);
    }

    /// <summary>Frames added since the last <see cref="Clear"/> (kept or not).</summary>
    public int Count => _count;

    /// <summary>Frames whose figures are kept (at most the room made at the start).</summary>
    public int Kept => _ms.Count;

    private readonly List<FrameSplit> _splits;
    private readonly List<double> _show;

    internal void AddSplit(in FrameSplit split)
    {
        if (_splits.Count < _capacity) _splits.Add(split);
    }

    internal void AddShow(double ms)
    {
        if (_show.Count < _capacity) _show.Add(ms);
    }

    /// <summary>
    /// Where the main thread's frames went, as means over the frames after <paramref name="skip"/>:
    /// the split's parts, the share of frames that repainted the backdrop or the whole window, and
    /// the wall time of showing the frame and waiting for the next (not part of the frame's time).
    /// </summary>
    public (FrameSplit Mean, double BackdropFrames, double WholeFrames, double ShowMs) SummarizeSplit(int skip = 0)
    {
        var n = _splits.Count - skip;
        if (n <= 0) return (default, 0, 0, 0);
        double update = 0, layout = 0, list = 0, submit = 0, driver = 0, draws = 0, backdrop = 0, whole = 0;
        for (var i = skip; i < _splits.Count; i++)
        {
            var s = _splits[i];
            (update, layout, list, submit, driver, draws) = (update + s.UpdateMs, layout + s.LayoutMs, list + s.DrawListMs, submit + s.SubmitMs, driver + s.DriverMs, draws + s.Draws);
            if (s.Backdrop) backdrop++;
            if (s.Whole) whole++;
        }
        var show = _show.Count > skip ? _show.Skip(skip).Average() : 0;
        return (new FrameSplit(update / n, layout / n, list / n, submit / n, driver / n, (int)Math.Round(draws / n), false, false), backdrop / n, whole / n, show);
    }

    /// <summary>Mean milliseconds of the frames that repainted the backdrop, and of the others (wall time of update and drawing).</summary>
    public (double Backdrop, double Others) MeanByBackdrop(int skip = 0)
    {
        double b = 0, o = 0;
        int nb = 0, no = 0;
        for (var i = skip; i < _splits.Count && i < _ms.Count; i++)
        {
            if (_splits[i].Backdrop) (b, nb) = (b + _ms[i], nb + 1);
            else (o, no) = (o + _ms[i], no + 1);
        }
        return (nb > 0 ? b / nb : 0, no > 0 ? o / no : 0);
    }

    /// <summary>Frames drawn to the window, and frames run without drawing (minimised).</summary>
    public int Drawn { get; internal set; }
    public int Undrawn { get; internal set; }

    public void Add(double ms, long bytes, double cpuMs = 0, double drawMs = 0, double presentMs = 0)
    {
        _count++;
        // Never past the room made at the start: no growing while frames are measured.
        if (_ms.Count >= _capacity) return;
        _ms.Add(ms);
        _bytes.Add(bytes);
        _cpu.Add(cpuMs);
        _draw.Add(drawMs);
        _present.Add(presentMs);
    }

    /// <summary>Windows' worth of pixels repainted, and filled by quads (overlaps counted), per drawn frame since the last <see cref="Clear"/>.</summary>
    public double RepaintedPerFrame => _repaintedFrames > 0 ? _repainted / _repaintedFrames : 0;
    public double FilledPerFrame => _repaintedFrames > 0 ? _filled / _repaintedFrames : 0;
    private double _repainted;
    private double _filled;
    private int _repaintedFrames;

    internal void AddRepainted(double repainted, double filled)
    {
        _repainted += repainted;
        _filled += filled;
        _repaintedFrames++;
    }

    public void Clear()
    {
        _count = 0;
        _ms.Clear();
        _bytes.Clear();
        _cpu.Clear();
        _draw.Clear();
        _present.Clear();
        _splits.Clear();
        _show.Clear();
        _repainted = 0;
        _filled = 0;
        _repaintedFrames = 0;
    }

    public (double Mean, double P99, double BytesPerFrame) Summarize(int skip = 0)
    {
        var ms = _ms.Skip(skip).ToArray();
        var bytes = _bytes.Skip(skip).ToArray();
        if (ms.Length == 0) return (0, 0, 0);
        var sorted = ms.OrderBy(x => x).ToArray();
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        return (ms.Average(), p99, bytes.Average());
    }

    /// <summary>Mean wall milliseconds per frame of presenting the kept picture (the driver finishing it, then the copy).</summary>
    public double PresentMean(int skip = 0)
    {
        var present = _present.Skip(skip).ToArray();
        return present.Length == 0 ? 0 : present.Average();
    }

    /// <summary>Mean main-thread CPU milliseconds per frame, and mean wall milliseconds of drawing.</summary>
    public (double CpuMean, double DrawMean) SummarizeCpu(int skip = 0)
    {
        var cpu = _cpu.Skip(skip).ToArray();
        var draw = _draw.Skip(skip).ToArray();
        return cpu.Length == 0 ? (0, 0) : (cpu.Average(), draw.Average());
    }
}

/// <summary>
/// Where one frame's wall milliseconds on the main thread went: the game's updates, layout, building
/// the draw list, handing quads to rlgl (the repaint), and the driver's own calls (flushing batches,
/// switching render targets, copying the kept picture); the driver's draws, and what was repainted.
/// </summary>
public readonly record struct FrameSplit(double UpdateMs, double LayoutMs, double DrawListMs, double SubmitMs, double DriverMs, int Draws, bool Backdrop, bool Whole);

/// <summary>CPU time of the calling thread (Linux; elsewhere zero).</summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    public static TimeSpan Now()
    {
        if (!OperatingSystem.IsLinux()) return TimeSpan.Zero;
        return clock_gettime(ClockThreadCpuTime, out var t) == 0 ? TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100) : TimeSpan.Zero;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
