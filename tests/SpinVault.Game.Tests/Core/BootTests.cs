/*
 * Boots the game on a headless host and checks how far the preloader gets and what the debug
 * console does. Platform settings such as the assets path and the network probe are changed before
 * GameScenes.Boot, and the test then waits until the tables have loaded or failed. The splash
 * screen shows the outcome as a number of finished steps out of seven, with a matching fill of its
 * bar. Six more seconds pass before the asserts, so a step that wrongly went on would show.
 */
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Scenes;

namespace SpinVault.Game.Tests.Core;

public sealed class BootTests : IDisposable
{
    // The tables are read on worker threads, in real time: the fake clock may not run far ahead of them.
    private readonly HeadlessHost _host = new() { MaxSpeedup = 20 };

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_preloader_loads_the_shipped_tables_and_rests_where_a_manager_is_still_missing()
    {
        // Without a network the online session cannot start.
        _host.Platform.ReachabilityProbe = () => NetworkReachability.NotReachable;
        GameScenes.Boot(_host.Runtime);
        var splash = GameObject.FindAnyObjectByType<SplashScreen>()!;
        // The result of the wait is not read; a load that never finished is caught by the asserts
        // below.
        _host.RunUntil(() => CoreManagers.GameDataLoaded, maxSeconds: 600);
        _host.Advance(6);
        // The configuration loads by itself; the online session waits for internet, so the bar
        // rests at 2/7 and the main menu is not pushed.
        Assert.True(Game.Data.CsvLoadingManager.instance!.loadingFinished);
        Assert.Equal(2, splash.StepsDone);
        // 2/7 is about 0.286. The range is wider below, for a bar still closing in, while one step
        // more would put it near 0.429.
        Assert.InRange(splash.fillProgress!.fillAmount, 2 / 7f - 0.02f, 2 / 7f + 0.001f);
        Assert.Equal("Preloader", _host.Runtime.Scenes.activeScene.name);
        Assert.Empty(_host.Runtime.Exceptions);
    }

    [Fact]
    public void Without_its_tables_the_preloader_waits_at_the_first_step()
    {
        using var empty = new TempFolder();
        // This has to come before Boot, since the loading that Boot sets off reads from this path.
        _host.Platform.AssetsPath = empty.Path;
        GameScenes.Boot(_host.Runtime);
        var splash = GameObject.FindAnyObjectByType<SplashScreen>()!;
        _host.RunUntil(() => CoreManagers.GameDataError is not null, maxSeconds: 600);
        _host.Advance(6);
        Assert.Equal(1, splash.StepsDone);
        Assert.InRange(splash.fillProgress!.fillAmount, 1 / 7f - 0.02f, 1 / 7f + 0.001f);
        Assert.Equal(SplashScreen.DamagedDataText, splash.statusText!.text);
    }

    [Fact]
    public void With_a_damaged_shipped_table_the_preloader_tells_the_player_and_the_log_says_where()
    {
        using var assets = new Tables.DamagedAssets("SpinoffSlotsBinary.bytes");
        var errors = new List<string>();
        void OnLog(Microsoft.Extensions.Logging.LogLevel level, string text)
        {
            if (level >= Microsoft.Extensions.Logging.LogLevel.Error) errors.Add(text);
        }
        // The event is static, so the handler must come off in the finally block; left on, it
        // would go on collecting messages from later tests.
        Debug.MessageLogged += OnLog;
        try
        {
            _host.Platform.AssetsPath = assets.Path;
            _host.Platform.ReachabilityProbe = () => NetworkReachability.NotReachable;
            GameScenes.Boot(_host.Runtime);
            var splash = GameObject.FindAnyObjectByType<SplashScreen>()!;
            _host.RunUntil(() => CoreManagers.GameDataError is not null, maxSeconds: 600);
            _host.Advance(6);

            Assert.Equal(1, splash.StepsDone);
            Assert.Equal(SplashScreen.DamagedDataText, splash.statusText!.text);
            // One damaged table must give exactly one error, with no follow-up errors from the
            // tables around it.
            var line = Assert.Single(errors);
            Assert.StartsWith("Configuration table Data/SpinoffSlots: the file is not UTF-8 text", line, StringComparison.Ordinal);
            Assert.Contains(assets.DamagedFile, line, StringComparison.Ordinal);
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
        }
    }

    private sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// The system picks a unique name for the folder, so runs do not collide.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("spinvault-empty-").FullName;
        public void Dispose() => Directory.Delete(Path, true);
    }

    [Fact]
    public void The_console_keeps_the_newest_5000_characters()
    {
        GameScenes.Boot(_host.Runtime);
        // Boot alone does not create the console; the preloader first needs these frames to bring
        // up its managers.
        _host.Step(1 + PreloaderScene.ManagerFrames);
        var console = GameDebugConsole.instance!;
        console.WriteLine(new string('a', 6000));
        console.WriteLine("newest");
        // New lines go in front and the oldest text is cut at the end: "newest" and its line break
        // take 7 characters, which leaves 4993 of the long line.
        Assert.Equal(5000, console.Contents.Length);
        Assert.StartsWith("newest\n", console.Contents, StringComparison.Ordinal);
    }

    [Fact]
    public void F12_shows_and_hides_the_console()
    {
        GameScenes.Boot(_host.Runtime);
        _host.Step(1 + PreloaderScene.ManagerFrames);
        var panel = GameDebugConsole.instance!.panel!;
        _host.Step();
        Assert.False(panel.activeSelf);
        // No step is needed before the panel is read, so the key must have acted by the time
        // PressKey returns.
        _host.PressKey(Key.F12);
        Assert.True(panel.activeSelf);
        _host.PressKey(Key.F12);
        Assert.False(panel.activeSelf);
    }
}
