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

    private static int Run(ParseResult parse)
    {
        StartClock.Start();
        // The heavy preparation runs on workers while the window opens: the font atlases, every
        // painted sprite and the built-in sounds. The main thread only uploads the results.
        var fontChoice = parse.GetValue(Font);
        var fontPrepare = Task.Run(() =>
        {
            var file = FontLoader.Locate(fontChoice);
            SkiaRaster.SetTypeface(file);
            ArtCatalog.RasterizeInBackground(ArtCatalog.All, WindowHost.ArtScaleFor(parse.GetValue(Width), parse.GetValue(Height)), SkiaRaster.Paint);
            return PreparedFont.Prepare(file, FontLoader.Sizes);
        });
        _ = Task.Run(SoundSynth.Prepare);
        using var loggers = AppLogging.Create(parse.GetValue(LogLevelOption));
        var log = loggers.CreateLogger("SpinVault");
        Debug.SetLogger(log);

        log.LogDebug("Logging ready after {Ms} ms", StartClock.ElapsedMilliseconds);
        SceneIndex? startScene = null;
        if (parse.GetValue(StartScene) is { } sceneName)
        {
            if (!DeveloperStart.Scenes.TryGetValue(sceneName, out var index))
            {
                Console.Error.WriteLine($"spinvault: unknown scene \"{sceneName}\"; known: {string.Join(", ", DeveloperStart.Scenes.Keys)}");
                return 2;
            }
            startScene = index;
        }
        var show = parse.GetValue(Show);
        if (show is not null && (startScene != SceneIndex.MainMenu || !DeveloperShow.Choices.ContainsKey(show.Trim())))
        {
            Console.Error.WriteLine($"spinvault: --show needs --start-scene MainScreen and one of: {string.Join(", ", DeveloperShow.Choices.Keys)}");
            return 2;
        }
        var seed = parse.GetValue(Seed);

        var dataOverride = parse.GetValue(Data);
        var dataFolder = AppPaths.DataFolder(dataOverride);
        Directory.CreateDirectory(dataFolder);
        var cacheFolder = AppPaths.CacheFolder(dataFolder, dataOverride is not null);
        Directory.CreateDirectory(cacheFolder);

        var overrides = new Dictionary<string, string?>();
        foreach (var pair in parse.GetValue(Set) ?? Array.Empty<string>())
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0)
            {
                Console.Error.WriteLine($"spinvault: --set wants Name=value, not '{pair}'");
                return 2;
            }
            overrides[pair[..eq].Trim()] = pair[(eq + 1)..];
        }
        if (parse.GetValue(Offline)) overrides[nameof(GameSettings.ForceOffline)] = "true";
        GameSettings settings;
        SdkOptions sdkOptions;
        try
        {
            settings = Settings.Load(dataFolder, parse.GetValue(SettingsFile), overrides);
            sdkOptions = Settings.LoadSdkOptions(dataFolder, parse.GetValue(SettingsFile), overrides);
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException or FormatException or InvalidOperationException)
        {
            Console.Error.WriteLine($"spinvault: {e.Message}");
            return 2;
        }
        log.LogDebug("Settings read after {Ms} ms", StartClock.ElapsedMilliseconds);
        var backendUrl = parse.GetValue(Backend);
        if (backendUrl is not null && EmbeddedServer.NormaliseUrl(backendUrl) is null)
        {
            Console.Error.WriteLine("spinvault: --backend must be an http or https URL");
            return 2;
        }
        // The backend starts while the window opens; the game needs it from its first frame on.
        var backendStart = Task.Run(() => EmbeddedServer.StartUnlessGivenAsync(backendUrl, dataFolder, settings, loggers));

        var platform = new RaylibPlatform
        {
            PersistentDataPath = dataFolder,
            CachePath = cacheFolder,
            AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"),
            Facts = new AppFacts
            {
                Identifier = "com.spinvault.game",
                Version = typeof(PlayCommand).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
                DeviceId = AppPaths.DeviceId(dataFolder),
                DeviceModel = "Desktop " + Environment.OSVersion.Platform,
                DeviceName = Environment.MachineName,
                SystemLanguage = "English",
            },
            // Until the backend is known the network counts as unreachable; the boot waits.
            ReachabilityProbe = static () => NetworkReachability.NotReachable,
        };
        // The service stand-ins check their options and read their files on a worker too.
        var sdkStart = Task.Run(() => SdkServices.CreateSimulated(sdkOptions, dataFolder));


        var options = new WindowHostOptions
        {
            Width = parse.GetValue(Width),
            Height = parse.GetValue(Height),
            FontFile = fontChoice,
            PreparedFont = fontPrepare,
            ScreenshotPath = parse.GetValue(Screenshot),
            ScreenshotAt = parse.GetValue(At),
            Mute = parse.GetValue(Mute),
            Multisampling = settings.Multisampling,
        };
        log.LogInformation("Data folder: {Folder}", dataFolder);
        EmbeddedServer? backend = null;
        Reachability? reachability = null;
        try
        {
            using var host = new WindowHost(options, platform);
            using var signals = QuitSignals.Listen(host.RequestQuit);
            // The game starts at once; the boot waits for the network, which counts as unreachable
            // until the backend has started (it starts while the window opens and the preloader runs).
            var backendFailed = false;
            host.FrameEnded += h =>
            {
                if (backend is not null || backendFailed || !backendStart.IsCompleted) return;
                backend = backendStart.GetAwaiter().GetResult();
                if (backend is null)
                {
                    backendFailed = true;
                    h.RequestQuit();
                    return;
                }
                h.Runtime?.Registry.Set(backend.Settings);
                // The providers' servers report to the same backend, with the secrets it shares with them.
                if (sdkStart.IsCompletedSuccessfully)
                {
                    sdkStart.Result.Providers.Connect(new Uri(backend.Settings.BackendUrl), backend.ProviderSecrets ?? sdkOptions.Providers);
                }
                reachability = Reachability.Start(backend.Settings.BackendUrl, backend.Settings.ForceOffline, TimeSpan.FromSeconds(3));
                platform.ReachabilityProbe = reachability.Probe;
            };
            var sdkFailed = false;
            var exitCode = host.Run(runtime =>
            {
                try
                {
                    runtime.Registry.Set(sdkStart.GetAwaiter().GetResult());
                }
                catch (ArgumentException e)
                {
                    Console.Error.WriteLine($"spinvault: {e.Message}");
                    sdkFailed = true;
                    host.RequestQuit();
                    return;
                }
                runtime.Registry.Set(settings);
                LogSceneLoads(runtime, log);
                if (seed is { } s) runtime.Random = new Random(s);
                if (startScene is { } start)
                {
                    log.LogInformation("Developer start: {Scene}, offline", start);
                    DeveloperStart.Boot(runtime, start);
                    if (show is not null) DeveloperShow.Attach(show);
                }
                else
                {
                    GameScenes.Boot(runtime);
                }
            });
            return sdkFailed ? 2 : backendFailed ? 3 : exitCode;
        }
        finally
        {
            reachability?.Dispose();
            // A window that failed to open leaves the backend starting: wait for it, then stop it.
            (backend ?? backendStart.GetAwaiter().GetResult())?.Dispose();
        }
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
