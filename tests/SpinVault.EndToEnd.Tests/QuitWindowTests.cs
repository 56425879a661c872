using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace SpinVault.EndToEnd.Tests;

/// <summary>Ending the real game by a signal, online with the embedded backend (the default start).</summary>
public sealed class QuitWindowTests : IDisposable
{
    private readonly string _dir = GameProcess.TempFolder();

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_quits_like_closing_the_window_and_the_quit_save_reaches_the_backend(string signal)
    {
        Skip.IfNot(GameProcess.HasDisplay, "needs an X display (scripts/test starts Xvfb)");
        Skip.IfNot(RunningGame.ToolsPresent, "needs xdotool and ImageMagick's import");
        using var game = RunningGame.Start(_dir);
        var until = DateTime.UtcNow.AddSeconds(90);
        while (!game.Output.Contains("Scene loaded: MainScreen", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < until, "the main menu never came: " + game.Output);
            Thread.Sleep(200);
        }
        // The boot uploaded the profile once; the next scheduled upload is a minute away. The
        // play-time counter goes on meanwhile, so only a quit save can store these seconds.
        Thread.Sleep(6000);

        Assert.Equal(0, game.Quit(signal));

        var screenTime = (int)StoredProfile.Read(_dir)["ps"]!["screenTime"]!;
        Assert.True(screenTime >= 6, $"the stored profile has {screenTime} s of play: the quit save did not reach the backend\n{game.Output}");
    }
}
