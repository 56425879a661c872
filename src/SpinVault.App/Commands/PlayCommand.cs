using System.CommandLine;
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

/// <summary>The root command: runs the game in its window.</summary>
internal static class PlayCommand
{
    public static readonly Option<string?> Data = new("--data") { Description = "Folder for the player's data (save, ids, settings); default: the XDG data folder", Recursive = true };
    public static readonly Option<string?> SettingsFile = new("--settings") { Description = "Settings file (JSON); default: spinvault.json in the data folder", Recursive = true };
    public static readonly Option<LogLevel> LogLevelOption = new("--log-level") { Description = "Lowest level written to the log", DefaultValueFactory = _ => LogLevel.Information, Recursive = true };

    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save a PNG of the window to FILE after --at seconds, then quit" };
    private static readonly Option<double> At = new("--at") { Description = "Seconds after start for --screenshot", DefaultValueFactory = _ => 3.0 };
    private static readonly Option<int> Width = new("--width") { Description = "Window width in pixels (default: a portrait size that fits the screen)" };
    private static readonly Option<int> Height = new("--height") { Description = "Window height in pixels" };
    private static readonly Option<string?> Font = new("--font") { Description = "Font file (TTF or OTF); default: the best bold sans fontconfig finds" };
    private static readonly Option<bool> Mute = new("--mute") { Description = "Do not open the sound device" };
    private static readonly Option<bool> Offline = new("--offline") { Description = "Treat the network as unreachable (shows the offline path)" };
    private static readonly Option<string[]> Set = new("--set") { Description = "Override a setting: --set Name=value (repeatable), e.g. --set ForceOffline=true", AllowMultipleArgumentsPerToken = false };
    private static readonly Option<string?> StartScene = new("--start-scene") { Description = "Developer aid: open this scene (MainScreen) straight after the managers, offline, without the boot sequence" };
    private static readonly Option<string?> Show = new("--show") { Description = "Developer aid, with --start-scene MainScreen: open one state once the screen is ready (spin, auto, victory:BigWin, levelup, chances, outofspins, screen:LuckyWheel, ...)" };
    private static readonly Option<int?> Seed = new("--seed") { Description = "Developer aid: seed the game's random draws, so a run can be repeated" };
    public static readonly Option<string?> Backend = new("--backend") { Description = "URL of a running backend to use instead of starting the embedded one", Recursive = true };

    public static RootCommand CreateRoot()
    {
        var root = new RootCommand("SpinVault: a casual reward game. Without a command it opens the game window and starts the embedded backend.");
        foreach (var o in new Option[] { Data, SettingsFile, LogLevelOption, Screenshot, At, Width, Height, Font, Mute, Offline, Backend, Set, StartScene, Show, Seed }) root.Options.Add(o);
        root.SetAction(parse => Run(parse));
        return root;
    }

    /// <summary>Runs from the start of the command, for the start-up figure in the log.</summary>
    private static readonly Stopwatch StartClock = new();

    /// <summary>What the command was asked for, checked before anything starts.</summary>
    private sealed record Request(string DataFolder, string CacheFolder, GameSettings Settings, SdkOptions SdkOptions,
        string? BackendUrl, SceneIndex? StartScene, string? Show, int? Seed);

    /// <summary>
    /// The composition root: the art and the backend start on workers while the window opens; the
    /// game itself gets its services and settings through the runtime's registry when it boots.
    /// </summary>
    private static int Run(ParseResult parse)
    {
        var commandAt = WindowHost.SinceProcessStart();
        StartClock.Start();
        // What the first frame shows (the splash's art and the font) is prepared first; the log's
        // sinks, the rest of the art, the sounds and the game's managers come while the first frames draw.
        var fontPrepare = PrepareInBackground(parse.GetValue(Font), WindowHost.ArtScaleFor(parse.GetValue(Width), parse.GetValue(Height)));
        using var logging = AppLogging.Start(parse.GetValue(LogLevelOption));
        var log = logging.Game;
        Debug.SetLogger(log);
        log.LogDebug("Command started after {Ms:F0} ms since the process started", commandAt.TotalMilliseconds);
        if (ReadRequest(parse, out var error) is not { } request)
        {
            Console.Error.WriteLine("spinvault: " + error);
            return 2;
        }
        WindowHost.LogMilestone("Settings read");

        var platform = Platform(request);
        // The service stand-ins check their options and read their files on a worker too.
        var sdkStart = Task.Run(() => SdkServices.CreateSimulated(request.SdkOptions, request.DataFolder));
        using var backend = BackendLink.Start(request.BackendUrl, request.DataFolder, request.Settings, sdkStart, request.SdkOptions, platform, logging.Factory);
        log.LogInformation("Data folder: {Folder}", request.DataFolder);
        using var host = new WindowHost(WindowOptions(parse, fontPrepare, request.Settings.Multisampling), platform);
        using var signals = QuitSignals.Listen(host.RequestQuit);
        // The game starts at once; the boot waits for the network, which counts as unreachable
        // until the backend has started (it starts while the window opens and the preloader runs).
        host.FrameEnded += backend.OnFrameEnded;
        host.FrameEnded += PrepareTheRest;
        var sdkFailed = false;
        var exitCode = host.Run(runtime => sdkFailed = !Boot(runtime, request, sdkStart, log, host.RequestQuit));
        return sdkFailed ? 2 : backend.Failed ? 3 : exitCode;
    }

    /// <summary>
    /// On workers, what the first frame shows first: the splash's art and the font atlases; then
    /// every other sprite, at the scale the window is expected to show the art, so the managers
    /// and the main menu find it painted.
    /// </summary>
    private static Task<PreparedFont> PrepareInBackground(string? fontChoice, float artScale) => Task.Run(() =>
    {
        var file = FontLoader.Locate(fontChoice);
        // The art's own lettering uses the game's font.
        SkiaRaster.SetTypeface(file);
        ArtCatalog.RasterizeInBackground(PreloaderScene.SplashArt, artScale, SkiaRaster.Paint);
        var font = PreparedFont.Prepare(file, FontLoader.Sizes);
        var splash = PreloaderScene.SplashArt.Select(d => d.Name).ToHashSet();
        ArtCatalog.RasterizeInBackground(ArtCatalog.All.Where(d => !splash.Contains(d.Name)), artScale, SkiaRaster.Paint);
        return font;
    });

    /// <summary>Once the first frame is on screen: the built-in sounds are synthesised on workers.</summary>
    private static void PrepareTheRest(WindowHost host)
    {
        host.FrameEnded -= PrepareTheRest;
        _ = Task.Run(SoundSynth.Prepare);
    }

    /// <summary>The options and settings, read and checked; null with the reason when they cannot be used.</summary>
    private static Request? ReadRequest(ParseResult parse, out string error)
    {
        error = "";
        SceneIndex? startScene = null;
        if (parse.GetValue(StartScene) is { } sceneName)
        {
            if (!DeveloperStart.Scenes.TryGetValue(sceneName, out var index))
            {
                error = $"unknown scene \"{sceneName}\"; known: {string.Join(", ", DeveloperStart.Scenes.Keys)}";
                return null;
            }
            startScene = index;
        }
        var show = parse.GetValue(Show);
        if (show is not null && (startScene != SceneIndex.MainMenu || !DeveloperShow.Choices.ContainsKey(show.Trim())))
        {
            error = $"--show needs --start-scene MainScreen and one of: {string.Join(", ", DeveloperShow.Choices.Keys)}";
            return null;
        }
        var backendUrl = parse.GetValue(Backend);
        if (backendUrl is not null && EmbeddedServer.NormaliseUrl(backendUrl) is null)
        {
            error = "--backend must be an http or https URL";
            return null;
        }
        if (Overrides(parse, out error) is not { } overrides) return null;

        var dataOverride = parse.GetValue(Data);
        var dataFolder = AppPaths.DataFolder(dataOverride);
        Directory.CreateDirectory(dataFolder);
        var cacheFolder = AppPaths.CacheFolder(dataFolder, dataOverride is not null);
        Directory.CreateDirectory(cacheFolder);
        try
        {
            var (settings, sdkOptions) = Settings.LoadAll(dataFolder, parse.GetValue(SettingsFile), overrides);
            return new Request(dataFolder, cacheFolder, settings, sdkOptions, backendUrl, startScene, show, parse.GetValue(Seed));
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException or FormatException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The --set pairs (and --offline) as setting overrides.</summary>
    private static Dictionary<string, string?>? Overrides(ParseResult parse, out string error)
    {
        error = "";
        var overrides = new Dictionary<string, string?>();
        foreach (var pair in parse.GetValue(Set) ?? Array.Empty<string>())
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0)
            {
                error = $"--set wants Name=value, not '{pair}'";
                return null;
            }
            overrides[pair[..eq].Trim()] = pair[(eq + 1)..];
        }
        if (parse.GetValue(Offline)) overrides[nameof(GameSettings.ForceOffline)] = "true";
        return overrides;
    }

    private static RaylibPlatform Platform(Request request) => new()
    {
        PersistentDataPath = request.DataFolder,
        CachePath = request.CacheFolder,
        AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
        Facts = new AppFacts
        {
            Identifier = "com.spinvault.game",
            Version = typeof(PlayCommand).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
            DeviceId = AppPaths.DeviceId(request.DataFolder),
            DeviceModel = "Desktop " + Environment.OSVersion.Platform,
            DeviceName = Environment.MachineName,
            SystemLanguage = "English",
        },
    };

    private static WindowHostOptions WindowOptions(ParseResult parse, Task<PreparedFont> fontPrepare, bool multisampling) => new()
    {
        Width = parse.GetValue(Width),
        Height = parse.GetValue(Height),
        FontFile = parse.GetValue(Font),
        PreparedFont = fontPrepare,
        ScreenshotPath = parse.GetValue(Screenshot),
        ScreenshotAt = parse.GetValue(At),
        Mute = parse.GetValue(Mute),
        Multisampling = multisampling,
    };

    /// <summary>
    /// The runtime's first frame: the services and the settings go into its registry, where the game
    /// reads them, and the game boots (or a developer's start opens one scene). False when the
    /// services' options cannot be used.
    /// </summary>
    private static bool Boot(Runtime runtime, Request request, Task<SdkServices> sdkStart, ILogger log, Action quit)
    {
        try
        {
            runtime.Registry.Set(sdkStart.GetAwaiter().GetResult());
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"spinvault: {e.Message}");
            quit();
            return false;
        }
        runtime.Registry.Set(request.Settings);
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
