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
    /// <summary>A font already being rasterised (by the app, while the window opens); null loads <see cref="FontFile"/> here.</summary>
    public Task<PreparedFont>? PreparedFont { get; init; }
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

    /// <summary>
    /// With SPINVAULT_ECHO_INPUT=1 the window writes a line to standard output whenever it sees the
    /// pointer go down or up. The button is read once a frame, so a press let go within one frame is
    /// never seen; a driver (the window tests) waits for the line before it lets go, however slow the
    /// frames are.
    /// </summary>
    private readonly bool _echoInput = Environment.GetEnvironmentVariable("SPINVAULT_ECHO_INPUT") == "1";

    public WindowHost(WindowHostOptions options, Platform platform)
    {
        _options = options;
        Platform = platform;
    }

    public Platform Platform { get; }
    public Runtime? Runtime { get; private set; }

    /// <summary>Frame statistics of the last run (for the bench).</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>Called after every frame has been drawn (the bench and end-to-end tools hook in here).</summary>
    public event Action<WindowHost>? FrameEnded;

    /// <summary>Ends the loop after the current frame (Ctrl+C, tools).</summary>
    public void RequestQuit() => _quit = true;

    /// <summary>Opens the window, lets <paramref name="setup"/> register and load the scenes, and runs until closed.</summary>
    public int Run(Action<Runtime> setup)
    {
        var startup = Stopwatch.StartNew();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        var (w, h) = (_options.Width, _options.Height);
        if (w <= 0 || h <= 0) (w, h) = (540, 960);
        Raylib_cs.Raylib.InitWindow(w, h, _options.Title);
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
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);

        Debug.LogDebug($"Window open after {startup.ElapsedMilliseconds} ms");
        _textures = new RaylibTextures();
        Platform.Textures = _textures;
        if (!_options.Mute)
        {
            Raylib_cs.Raylib.InitAudioDevice();
            if (Raylib_cs.Raylib.IsAudioDeviceReady()) Platform.Audio = _audio = new RaylibAudio();
            else Debug.LogWarning("No sound device: the game runs silently");
        }
        var prepared = _options.PreparedFont?.GetAwaiter().GetResult();
        var fontFile = prepared?.File ?? FontLoader.Locate(_options.FontFile);
        if (_options.PreparedFont is null) SkiaRaster.SetTypeface(fontFile);
        Platform.DefaultFont = prepared?.Load(_textures) ?? FontLoader.Load(fontFile, _textures, FontLoader.Sizes);
        Debug.Log($"Font: {fontFile ?? "built-in"}");
        Debug.LogDebug($"Font ready after {startup.ElapsedMilliseconds} ms");

        using var runtime = new Runtime(TimeProvider.System, Platform);
        Runtime = runtime;
        Debug.LogDebug($"Setting up the game after {startup.ElapsedMilliseconds} ms");
        setup(runtime);
        Debug.LogDebug($"Game set up after {startup.ElapsedMilliseconds} ms");
        var shotAt = _options.ScreenshotPath is null ? double.PositiveInfinity : _options.ScreenshotAt;
        var sw = new Stopwatch();
        while (!_quit)
        {
            if (Raylib_cs.Raylib.WindowShouldClose()) break;
            ApplyFrameRate();
            CheckPause(runtime);
            ReadInput();
            var screen = new ScreenInfo(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Raylib_cs.Raylib.BeginDrawing();
            runtime.Frame(_renderer, _input, screen);
            Rlgl.DrawRenderBatchActive();
            var cpu = sw.Elapsed.TotalMilliseconds;
            Stats.Add(cpu, GC.GetAllocatedBytesForCurrentThread() - allocated);
            if (Time.realtimeSinceStartupAsDouble >= shotAt)
            {
                SaveScreenshot(_options.ScreenshotPath!);
                _quit = true;
            }
            Raylib_cs.Raylib.EndDrawing();
            _input.EndFrame();
            DeliverStartResume(runtime);
            FrameEnded?.Invoke(this);
            if (Platform.QuitRequested) _quit = true;
        }
        runtime.NotifyQuit();
        // One more frame lets quit handlers' step sequences and posted work finish.
        runtime.Frame(null, _input, new ScreenInfo(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        Runtime = null;
        return 0;
    }

    /// <summary>
    /// A phone tells a starting app that it is in the foreground; the game relies on that first
    /// resume (the analytics and the offerwall start with it). Sent once, after the first frame
    /// has run every Start, unless the window is already paused (its return sends the resume).
    /// </summary>
    private void DeliverStartResume(Runtime runtime)
    {
        if (_startResumeDelivered) return;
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
        var paused = Raylib_cs.Raylib.IsWindowMinimized() || (_options.PauseOnFocusLoss && _everFocused && !focused);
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
        _textures?.ReleaseAll();
        if (Raylib_cs.Raylib.IsAudioDeviceReady()) Raylib_cs.Raylib.CloseAudioDevice();
        if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.CloseWindow();
    }
}

/// <summary>Per-frame CPU milliseconds and managed bytes allocated, for figures.</summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = new(4096);
    private readonly List<long> _bytes = new(4096);

    public int Count => _ms.Count;

    public void Add(double ms, long bytes)
    {
        if (_ms.Count < 1_000_000)
        {
            _ms.Add(ms);
            _bytes.Add(bytes);
        }
    }

    public void Clear()
    {
        _ms.Clear();
        _bytes.Clear();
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
}
