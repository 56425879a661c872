using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Scenes;

namespace SpinVault.Game.Tests.Core;

public sealed class BootTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_preloader_bar_stops_where_a_manager_is_still_missing()
    {
        GameScenes.Boot(_host.Runtime);
        var splash = GameObject.FindAnyObjectByType<SplashScreen>()!;
        var data = CsvLoadingManagerFor();
        _host.Advance(5);
        // Waiting for the configuration: one step done.
        Assert.Equal(1, splash.StepsDone);
        Assert.InRange(splash.fillProgress!.fillAmount, 1 / 7f - 0.02f, 1 / 7f + 0.001f);
        data.loadingFinished = true;
        _host.Advance(5);
        // The online session manager is not there: the bar rests at 2/7 and the menu is not pushed.
        Assert.Equal(2, splash.StepsDone);
        Assert.InRange(splash.fillProgress.fillAmount, 2 / 7f - 0.02f, 2 / 7f + 0.001f);
        Assert.Equal("Preloader", _host.Runtime.Scenes.activeScene.name);
        Assert.Empty(_host.Runtime.Exceptions);
    }

    private static Game.Data.CsvLoadingManager CsvLoadingManagerFor() => Game.Data.CsvLoadingManager.instance!;

    [Fact]
    public void The_console_keeps_the_newest_5000_characters()
    {
        GameScenes.Boot(_host.Runtime);
        var console = GameDebugConsole.instance!;
        console.WriteLine(new string('a', 6000));
        console.WriteLine("newest");
        Assert.Equal(5000, console.Contents.Length);
        Assert.StartsWith("newest\n", console.Contents, StringComparison.Ordinal);
    }

    [Fact]
    public void F12_shows_and_hides_the_console()
    {
        GameScenes.Boot(_host.Runtime);
        var panel = GameDebugConsole.instance!.panel!;
        _host.Step();
        Assert.False(panel.activeSelf);
        _host.PressKey(Key.F12);
        Assert.True(panel.activeSelf);
        _host.PressKey(Key.F12);
        Assert.False(panel.activeSelf);
    }
}
