using System.Globalization;
using Process = System.Diagnostics.Process;
using Stopwatch = System.Diagnostics.Stopwatch;
using Microsoft.Extensions.Logging;
using SpinVault.Engine;
using SpinVault.Engine.Raylib;
using SpinVault.Game.Art;
using SpinVault.Game.Core;
using SpinVault.Game.Services;
using SpinVault.Game.Scenes;
using SpinVault.Sdk;

namespace SpinVault.App.Commands;

/// <summary>What the game's start is asked for: the root command's options.</summary>
internal sealed record PlayOptions
{
    public string? Data { get; init; }
    public string? SettingsFile { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Information;
    public string? Screenshot { get; init; }
    public double At { get; init; } = 3.0;
    public int Width { get; init; }
    public int Height { get; init; }
    public string? Font { get; init; }
    public bool Mute { get; init; }
    public bool Offline { get; init; }
    public IReadOnlyList<string> Set { get; init; } = [];
    public string? StartScene { get; init; }
    public string? Show { get; init; }
    public int? Seed { get; init; }
    public string? Backend { get; init; }
}

/// <summary>The game's start in its window: the composition root.</summary>
internal static class PlayStart
{
    /// <summary>
    /// A plain start (the game's own options only) read without building the whole command line
    /// with its tools, which cost the start about 25 ms before the window could open. Null when the
    /// arguments are anything else: the full command line reads them (and explains what is wrong).
    /// </summary>
    public static PlayOptions? TryPlain(string[] args)
    {
        if (PlainArgs.Read(args, Valued, Flags, Repeatable) is not { } given) return null;
        var options = new PlayOptions();
        foreach (var (name, values) in given)
        {
            var value = values.Count > 0 ? values[^1] : "";
            switch (name)
            {
                case "--data": options = options with { Data = value }; break;
                case "--settings": options = options with { SettingsFile = value }; break;
                case "--screenshot": options = options with { Screenshot = value }; break;
                case "--font": options = options with { Font = value }; break;
                case "--start-scene": options = options with { StartScene = value }; break;
                case "--show": options = options with { Show = value }; break;
                case "--backend": options = options with { Backend = value }; break;
                case "--set": options = options with { Set = values }; break;
                case "--mute": options = options with { Mute = true }; break;
                case "--offline": options = options with { Offline = true }; break;
                // Not the generic forms: those are compiled at run time, on the way to the window.
                case "--log-level" when Enum.TryParse(typeof(LogLevel), value, ignoreCase: true, out var parsed) && parsed is LogLevel level && Enum.IsDefined(typeof(LogLevel), level):
                    options = options with { LogLevel = level };
                    break;
                case "--at" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var at):
                    options = options with { At = at };
                    break;
                case "--width" when Whole(value) is { } width: options = options with { Width = width }; break;
                case "--height" when Whole(value) is { } height: options = options with { Height = height }; break;
                case "--seed" when Whole(value) is { } seed: options = options with { Seed = seed }; break;
                default:
                    // A value the full parser must judge.
                    return null;
            }
        }
        return options;
    }

    private static int? Whole(string value) => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    private static readonly HashSet<string> Valued = ["--data", "--settings", "--log-level", "--screenshot", "--at", "--width", "--height", "--font", "--set", "--start-scene", "--show", "--seed", "--backend"];
    private static readonly HashSet<string> Flags = ["--mute", "--offline"];
    private static readonly HashSet<string> Repeatable = ["--set"];

    /// <summary>Runs the plain start, failing the way the full command line does when something throws.</summary>
    public static int RunPlain(PlayOptions options)
    {
        try
        {
            return Run(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Unhandled exception: " + e);
            return 1;
        }
    }

    /// <summary>Runs from the start of the command, for the start-up figure in the log.</summary>
    private static readonly Stopwatch StartClock = new();

    /// <summary>What the command was asked for, checked before anything starts.</summary>
    private sealed record Request(string DataFolder, string CacheFolder, string? SettingsFile, Dictionary<string, string?> Overrides, bool Multisampling,
        string? BackendUrl, SceneIndex? StartScene, string? Show, int? Seed);

    /// <summary>
    /// The composition root: the art and the backend start on workers while the window opens; the
    /// game itself gets its services and settings through the runtime's registry when it boots.
    /// </summary>
    public static int Run(PlayOptions options)
    {
        var commandAt = WindowHost.SinceProcessStart();
        StartClock.Start();
        // What the first frame shows (the splash's art and the font) is prepared first; the log's
        // sinks, the rest of the art, the sounds and the game's managers come while the first frames draw.
        var artScale = WindowHost.ArtScaleFor(options.Width, options.Height);
        var fontPrepare = PrepareInBackground(options.Font, artScale);
        RehearseTheSplash(options, artScale);
        using var logging = AppLogging.Start(options.LogLevel);
        var log = logging.Game;
        Debug.SetLogger(log);
        log.LogDebug("Command started after {Ms:F0} ms since the process started", commandAt.TotalMilliseconds);
        if (ReadRequest(options, out var error) is not { } request)
        {
            Console.Error.WriteLine("spinvault: " + error);
            return 2;
        }
        WindowHost.LogMilestone("Window settings read");

        var platform = Platform(request);
        log.LogInformation("Data folder: {Folder}", request.DataFolder);
        var host = new WindowHost(WindowOptions(options, fontPrepare, request.Multisampling), platform);
        // The window opens as soon as its own settings are known; the rest of the settings, the
        // services, the backend and the signals come on a worker meanwhile (the opening takes the
        // main thread for most of the start), and the game's set-up waits for them.
        var beside = Task.Run(() => StartBeside(request, platform, logging, host));
        try
        {
            var failedAtStart = false;
            int exitCode;
            using (host)
            {
                exitCode = host.Run(runtime =>
                {
                    var started = beside.GetAwaiter().GetResult();
                    if (started.Refused is { } refused)
                    {
                        // As a bad option is told before the window: the same words, the same exit code.
                        Console.Error.WriteLine("spinvault: " + refused);
                        failedAtStart = true;
                        host.RequestQuit();
                        return;
                    }
                    // The game starts at once; the boot waits for the network, which counts as unreachable
                    // until the backend has started (it starts while the window opens and the preloader runs).
                    host.FrameEnded += started.Backend!.OnFrameEnded;
                    host.FrameEnded += PrepareTheRest;
                    failedAtStart = !Boot(runtime, request, started.Settings!, started.Sdk!, log, host.RequestQuit);
                });
            }
            return failedAtStart ? 2 : beside.GetAwaiter().GetResult().Backend!.Failed ? 3 : exitCode;
        }
        finally
        {
            // After the window has closed, also when it could not open: the backend is stopped once it has started.
            try
            {
                beside.Wait();
            }
            catch (AggregateException)
            {
                // Its failure went out through the game's set-up, or the window's is the one to report.
            }
            if (beside.IsCompletedSuccessfully) beside.Result.Dispose();
        }
    }

    /// <summary>
    /// What starts beside the window's opening, disposed when the game ends; only the reason when the
    /// settings cannot be used (then nothing else starts).
    /// </summary>
    private sealed record Beside(GameSettings? Settings, BackendLink? Backend, Task<SdkServices>? Sdk, QuitSignals? Signals, string? Refused = null) : IDisposable
    {
        public void Dispose()
        {
            Signals?.Dispose();
            Backend?.Dispose();
        }
    }

    /// <summary>
    /// The game's settings, the device's facts, the service stand-ins (their options are read,
    /// checked and their files read on a worker too), the backend and the quit signals.
    /// </summary>
    private static Beside StartBeside(Request request, RaylibPlatform platform, AppLogging logging, WindowHost host)
    {
        GameSettings settings;
        Func<SdkOptions> readSdkOptions;
        try
        {
            (settings, readSdkOptions) = Settings.LoadAll(request.DataFolder, request.SettingsFile, request.Overrides);
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException or FormatException or InvalidOperationException)
        {
            return new Beside(null, null, null, null, e.Message);
        }
        WindowHost.LogMilestone("Settings read");
        platform.Facts = Facts(request);
        var sdkOptions = Task.Run(readSdkOptions);
        var sdkStart = sdkOptions.ContinueWith(options => SdkServices.CreateSimulated(options.GetAwaiter().GetResult(), request.DataFolder), TaskScheduler.Default);
        var backend = BackendLink.Start(request.BackendUrl, request.DataFolder, settings, sdkStart, sdkOptions, platform, logging.Factory);
        return new Beside(settings, backend, sdkStart, QuitSignals.Listen(host.RequestQuit));
    }

    /// <summary>
    /// On workers, what the first frame shows first: the splash's art and the font atlases; then
    /// every other sprite, at the scale the window is expected to show the art, so the managers
    /// and the main menu find it painted.
    /// </summary>
    private static Task<PreparedFont> PrepareInBackground(string? fontChoice, float artScale) => Task.Run(() =>
    {
        var file = FontLoader.Locate(fontChoice);
        WindowHost.LogMilestone("Font found");
        // The art's own lettering uses the game's font.
        SkiaRaster.SetTypeface(file);
        ArtCatalog.RasterizeInBackground(PreloaderScene.SplashArt, artScale, SkiaRaster.Paint);
        var font = PreparedFont.Prepare(file, FontLoader.Sizes);
        WindowHost.LogMilestone("Font rasterised");
        var splash = PreloaderScene.SplashArt.Select(d => d.Name).ToHashSet();
        ArtCatalog.RasterizeInBackground(ArtCatalog.All.Where(d => !splash.Contains(d.Name)), artScale, SkiaRaster.Paint);
        return font;
    });

    /// <summary>
    /// The splash built and run once on a thread of its own while the window opens, in a runtime of
    /// its own (see <see cref="PreloaderScene.Rehearse"/>): the real one then runs warm. A failure
    /// costs only the head start.
    /// </summary>
    private static void RehearseTheSplash(PlayOptions options, float artScale)
    {
        var screen = options.Width > 0 && options.Height > 0 ? new ScreenInfo(options.Width, options.Height) : ScreenInfo.Portrait;
        var thread = new Thread(() =>
        {
            try
            {
                PreloaderScene.Rehearse(screen, artScale);
                WindowHost.LogMilestone("Splash rehearsed");
            }
            catch (Exception e)
            {
                Debug.LogDebug($"The splash's rehearsal stopped: {e.Message}");
            }
        })
        { IsBackground = true, Name = "Splash rehearsal" };
        thread.Start();
    }

    /// <summary>Once the first frame is on screen: the built-in sounds are synthesised on workers.</summary>
    private static void PrepareTheRest(WindowHost host)
    {
        host.FrameEnded -= PrepareTheRest;
        _ = Task.Run(SoundSynth.Prepare);
    }

    /// <summary>The options and settings, read and checked; null with the reason when they cannot be used.</summary>
    private static Request? ReadRequest(PlayOptions options, out string error)
    {
        error = "";
        SceneIndex? startScene = null;
        if (options.StartScene is { } sceneName)
        {
            if (!DeveloperStart.Scenes.TryGetValue(sceneName, out var index))
            {
                error = $"unknown scene \"{sceneName}\"; known: {string.Join(", ", DeveloperStart.Scenes.Keys)}";
                return null;
            }
            startScene = index;
        }
        var show = options.Show;
        if (show is not null && (startScene != SceneIndex.MainMenu || !DeveloperShow.Choices.ContainsKey(show.Trim())))
        {
            error = $"--show needs --start-scene MainScreen and one of: {string.Join(", ", DeveloperShow.Choices.Keys)}";
            return null;
        }
        var backendUrl = options.Backend;
        if (backendUrl is not null && EmbeddedServer.NormaliseUrl(backendUrl) is null)
        {
            error = "--backend must be an http or https URL";
            return null;
        }
        if (Overrides(options, out error) is not { } overrides) return null;

        var dataOverride = options.Data;
        var dataFolder = AppPaths.DataFolder(dataOverride);
        Directory.CreateDirectory(dataFolder);
        var cacheFolder = AppPaths.CacheFolder(dataFolder, dataOverride is not null);
        Directory.CreateDirectory(cacheFolder);
        try
        {
            var multisampling = Settings.WindowMultisampling(dataFolder, options.SettingsFile, overrides);
            return new Request(dataFolder, cacheFolder, options.SettingsFile, overrides, multisampling, backendUrl, startScene, show, options.Seed);
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException or FormatException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The --set pairs (and --offline) as setting overrides.</summary>
    private static Dictionary<string, string?>? Overrides(PlayOptions options, out string error)
    {
        error = "";
        var overrides = new Dictionary<string, string?>();
        foreach (var pair in options.Set)
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0)
            {
                error = $"--set wants Name=value, not '{pair}'";
                return null;
            }
            overrides[pair[..eq].Trim()] = pair[(eq + 1)..];
        }
        if (options.Offline) overrides[nameof(GameSettings.ForceOffline)] = "true";
        return overrides;
    }

    /// <summary>The folders; the device's facts come beside the window's opening (<see cref="Facts"/>).</summary>
    private static RaylibPlatform Platform(Request request) => new()
    {
        PersistentDataPath = request.DataFolder,
        CachePath = request.CacheFolder,
        AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
    };

    private static AppFacts Facts(Request request) => new()
    {
        Identifier = "com.spinvault.game",
        Version = typeof(PlayStart).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
        DeviceId = AppPaths.DeviceId(request.DataFolder),
        DeviceModel = "Desktop " + Environment.OSVersion.Platform,
        DeviceName = Environment.MachineName,
        SystemLanguage = "English",
    };

    private static WindowHostOptions WindowOptions(PlayOptions options, Task<PreparedFont> fontPrepare, bool multisampling) => new()
    {
        Width = options.Width,
        Height = options.Height,
        FontFile = options.Font,
        PreparedFont = fontPrepare,
        ScreenshotPath = options.Screenshot,
        ScreenshotAt = options.At,
        Mute = options.Mute,
        Multisampling = multisampling,
    };

    /// <summary>
    /// The runtime's first frame: the services and the settings go into its registry, where the game
    /// reads them, and the game boots (or a developer's start opens one scene). False when the
    /// services' options cannot be used.
    /// </summary>
    private static bool Boot(Runtime runtime, Request request, GameSettings settings, Task<SdkServices> sdkStart, ILogger log, Action quit)
    {
        try
        {
            runtime.Registry.Set(sdkStart.GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            // Options that fail their checks, or a value in their section that cannot be converted.
            Console.Error.WriteLine($"spinvault: {e.Message}");
            quit();
            return false;
        }
        runtime.Registry.Set(settings);
        LogSceneLoads(runtime, log);
        if (request.Seed is { } seed) runtime.Seed(seed);
        if (request.StartScene is { } start)
        {
            log.LogInformation("Developer start: {Scene}, offline", start);
            DeveloperStart.Boot(runtime, start);
            if (request.Show is not null) DeveloperShow.Attach(request.Show);
        }
        else
        {
            GameScenes.Boot(runtime);
        }
        return true;
    }

    /// <summary>Each scene load in the log, with the time since the process started (the start-up figure).</summary>
    private static void LogSceneLoads(Runtime runtime, ILogger log)
    {
        runtime.Scenes.sceneLoaded += (scene, _) =>
        {
            var sinceProcess = (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            log.LogInformation("Scene loaded: {Name} after {Ms} ms ({CommandMs} ms since the command started)",
                scene.name, sinceProcess, StartClock.ElapsedMilliseconds);
        };
    }
}
