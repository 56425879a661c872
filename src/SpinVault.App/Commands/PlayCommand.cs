using System.CommandLine;
using Microsoft.Extensions.Logging;
using SpinVault.Engine;
using SpinVault.Engine.Raylib;
using SpinVault.Game.Core;
using SpinVault.Game.Scenes;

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
    private static readonly Option<string?> StartScene = new("--start-scene") { Description = "Developer aid: open this scene (MainScreen) straight after the managers, offline, without the boot sequence" };
    private static readonly Option<string?> Show = new("--show") { Description = "Developer aid, with --start-scene MainScreen: open one state once the screen is ready (spin, auto, victory:BigWin, levelup, chances, outofspins, screen:LuckyWheel, ...)" };
    private static readonly Option<int?> Seed = new("--seed") { Description = "Developer aid: seed the game's random draws, so a run can be repeated" };
    public static readonly Option<string?> Backend = new("--backend") { Description = "URL of a running backend to use instead of starting the embedded one", Recursive = true };

    public static RootCommand CreateRoot()
    {
        var root = new RootCommand("SpinVault: a casual reward game. Without a command it opens the game window and starts the embedded backend.");
        foreach (var o in new Option[] { Data, SettingsFile, LogLevelOption, Screenshot, At, Width, Height, Font, Mute, Offline, StartScene, Show, Seed, Backend }) root.Options.Add(o);
        root.SetAction(parse => Run(parse));
        return root;
    }

    private static int Run(ParseResult parse)
    {
        using var loggers = AppLogging.Create(parse.GetValue(LogLevelOption));
        var log = loggers.CreateLogger("SpinVault");
        Debug.SetLogger(log);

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
        if (parse.GetValue(Offline)) overrides[nameof(GameSettings.ForceOffline)] = "true";
        GameSettings settings;
        try
        {
            settings = Settings.Load(dataFolder, parse.GetValue(SettingsFile), overrides);
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidDataException or FormatException or InvalidOperationException)
        {
            Console.Error.WriteLine($"spinvault: {e.Message}");
            return 2;
        }
        using var backend = EmbeddedServer.StartUnlessGiven(parse.GetValue(Backend), dataFolder, ref settings, loggers);
        if (backend is null && parse.GetValue(Backend) is null) return 3;
        GameSettings.Current = settings;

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
        };
        var offline = settings.ForceOffline;
        platform.ReachabilityProbe = () => offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;

        var options = new WindowHostOptions
        {
            Width = parse.GetValue(Width),
            Height = parse.GetValue(Height),
            FontFile = parse.GetValue(Font),
            ScreenshotPath = parse.GetValue(Screenshot),
            ScreenshotAt = parse.GetValue(At),
            Mute = parse.GetValue(Mute),
        };
        log.LogInformation("Data folder: {Folder}", dataFolder);
        using var host = new WindowHost(options, platform);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            host.RequestQuit();
        };
        if (startScene is { } start)
        {
            log.LogInformation("Developer start: {Scene}, offline", start);
            return host.Run(runtime =>
            {
                if (seed is { } s) runtime.Random = new Random(s);
                DeveloperStart.Boot(runtime, start);
                if (show is not null) DeveloperShow.Attach(show);
            });
        }
        return host.Run(runtime =>
        {
            if (seed is { } s) runtime.Random = new Random(s);
            GameScenes.Boot(runtime);
        });
    }
}
