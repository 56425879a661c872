/*
 * Declares the game's start options and builds the root command around them. When the command is
 * invoked, its action copies the parsed values into a PlayOptions and passes that to
 * PlayStart.Run, whose return value becomes the exit code. The option objects are static because
 * the same instance both registers an option and looks its value up in the parse result.
 * PlayStart.TryPlain reads the same names without this class, so names, defaults and value types
 * have to agree in both places.
 */
using System.CommandLine;
using Microsoft.Extensions.Logging;

namespace SpinVault.App.Commands;

/// <summary>The root command: runs the game in its window (a plain start skips it, see <see cref="PlayStart.TryPlain"/>).</summary>
internal static class PlayCommand
{
    public static readonly Option<string?> Data = new("--data") { Description = "Folder for the player's data (save, ids, settings); default: the XDG data folder", Recursive = true };
    public static readonly Option<string?> SettingsFile = new("--settings") { Description = "Settings file (JSON); default: spinvault.json in the data folder", Recursive = true };
    /// <summary>
    /// The default is repeated in PlayOptions, which a plain start uses without coming through
    /// here; change both together.
    /// </summary>
    public static readonly Option<LogLevel> LogLevelOption = new("--log-level") { Description = "Lowest level written to the log", DefaultValueFactory = _ => LogLevel.Information, Recursive = true };

    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save a PNG of the window to FILE after --at seconds, then quit" };
    private static readonly Option<double> At = new("--at") { Description = "Seconds after start for --screenshot", DefaultValueFactory = _ => 3.0 };
    /// <summary>
    /// Left out, this reads as 0. The splash rehearsal uses the given size only when width and
    /// height are both above 0, otherwise a portrait screen.
    /// </summary>
    private static readonly Option<int> Width = new("--width") { Description = "Window width in pixels (default: a portrait size that fits the screen)" };
    private static readonly Option<int> Height = new("--height") { Description = "Window height in pixels" };
    private static readonly Option<string?> Font = new("--font") { Description = "Font file (TTF or OTF); default: the best bold sans fontconfig finds" };
    private static readonly Option<bool> Mute = new("--mute") { Description = "Do not open the sound device" };
    private static readonly Option<bool> Offline = new("--offline") { Description = "Treat the network as unreachable (shows the offline path)" };
    /// <summary>
    /// One value per --set. PlayStart splits at the first '=', so A=b=c sets A to "b=c"; a repeated
    /// name keeps its last value, and --offline is applied afterwards, so it wins over --set
    /// ForceOffline=false.
    /// </summary>
    private static readonly Option<string[]> Set = new("--set") { Description = "Override a setting: --set Name=value (repeatable), e.g. --set ForceOffline=true", AllowMultipleArgumentsPerToken = false };
    private static readonly Option<string?> StartScene = new("--start-scene") { Description = "Developer aid: open this scene (MainScreen) straight after the managers, offline, without the boot sequence" };
    private static readonly Option<string?> Show = new("--show") { Description = "Developer aid, with --start-scene MainScreen: open one state once the screen is ready (spin, auto, victory:BigWin, levelup, chances, outofspins, screen:LuckyWheel, ...)" };
    /// <summary>
    /// Nullable so that 0 is a usable seed; without the option the runtime is not seeded.
    /// </summary>
    private static readonly Option<int?> Seed = new("--seed") { Description = "Developer aid: seed the game's random draws, so a run can be repeated" };
    public static readonly Option<string?> Backend = new("--backend") { Description = "URL of a running backend to use instead of starting the embedded one", Recursive = true };

    public static RootCommand CreateRoot()
    {
        var root = new RootCommand("SpinVault: a casual reward game. Without a command it opens the game window and starts the embedded backend.");
        // An option declared above takes effect only if it is listed here and also copied in Read.
        foreach (var o in new Option[] { Data, SettingsFile, LogLevelOption, Screenshot, At, Width, Height, Font, Mute, Offline, Backend, Set, StartScene, Show, Seed }) root.Options.Add(o);
        root.SetAction(parse => PlayStart.Run(Read(parse)));
        return root;
    }

    /// <summary>What the parsed command line asks of the game's start.</summary>
    private static PlayOptions Read(ParseResult parse) => new()
    {
        Data = parse.GetValue(Data),
        SettingsFile = parse.GetValue(SettingsFile),
        LogLevel = parse.GetValue(LogLevelOption),
        Screenshot = parse.GetValue(Screenshot),
        At = parse.GetValue(At),
        Width = parse.GetValue(Width),
        Height = parse.GetValue(Height),
        Font = parse.GetValue(Font),
        Mute = parse.GetValue(Mute),
        Offline = parse.GetValue(Offline),
        Set = parse.GetValue(Set) ?? [],
        StartScene = parse.GetValue(StartScene),
        Show = parse.GetValue(Show),
        Seed = parse.GetValue(Seed),
        Backend = parse.GetValue(Backend),
    };
}

