/*
 * Starts the game on a fresh temporary data folder and judges the start-up from its log, exit code
 * and picture. The online test drives a RunningGame: it polls the log for the main screen, takes a
 * shot, quits, then checks both. The offline test hands the whole run to GameProcess.Run, which
 * blocks until the process exits, and reads only the result. Both delete their folder in a finally
 * block.
 */
namespace SpinVault.EndToEnd.Tests;

public sealed class MainMenuWindowTests
{
    [SkippableFact]
    public void After_the_boot_the_window_shows_the_main_menu()
    {
        // Requirements come before the folder is created, so a skipped test leaves nothing behind.
        GameProcess.RequireDisplay();
        GameProcess.Require(RunningGame.ToolsPresent, "xdotool and ImageMagick's import");
        var dir = GameProcess.TempFolder();
        try
        {
            using var game = RunningGame.Start(dir);
            // However long a busy machine takes: the boot goes all the way, against the embedded backend.
            var until = DateTime.UtcNow.AddSeconds(90);
            while (!game.Output.Contains("Scene loaded: MainScreen", StringComparison.Ordinal) && DateTime.UtcNow < until) Thread.Sleep(200);
            // The loop also ends on timeout, so the condition is tested again, with the log as the
            // failure message.
            Assert.True(game.Output.Contains("Scene loaded: MainScreen", StringComparison.Ordinal), "the main menu was never loaded:\n" + game.Output);
            // The preloader fades out over a third of a second.
            Thread.Sleep(1500);
            using var bmp = game.Shot("main-menu");
            Assert.Equal(0, game.Quit());

            var output = game.Output;
            Assert.Contains("USER_ID Validated", output, StringComparison.Ordinal);
            Assert.Contains("Offerwall: initialised", output, StringComparison.Ordinal);
            Assert.DoesNotContain(" fail: ", output, StringComparison.Ordinal);
            Assert.Equal((540, 960), (bmp.Width, bmp.Height));
            var colours = new HashSet<uint>();
            // Every third pixel each way gives 180 x 320 = 57,600 samples, enough to tell a drawn
            // scene from a nearly plain one.
            for (var y = 0; y < bmp.Height; y += 3)
            for (var x = 0; x < bmp.Width; x += 3)
                colours.Add((uint)bmp.GetPixel(x, y));
            Assert.True(colours.Count > 1000, $"only {colours.Count} colours");
        }
        finally
        {
            // The game, declared with using inside the try, is already disposed here.
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder does no harm.
            }
        }
    }

    [SkippableFact]
    public void Forced_offline_the_window_stays_on_the_preloader()
    {
        GameProcess.RequireDisplay();
        var dir = GameProcess.TempFolder();
        try
        {
            var result = GameProcess.Run(TimeSpan.FromSeconds(90),
                "--data", dir, "--screenshot", Path.Combine(dir, "offline.png"), "--at", "4", "--width", "540", "--height", "960", "--mute", "--offline");
            Assert.True(result.ExitCode == 0, result.Output);
            // Without this line, an empty log would satisfy the two absence checks below.
            Assert.Contains("Scene loaded: Preloader", result.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("Scene loaded: MainScreen", result.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("USER_ID", result.Output, StringComparison.Ordinal);
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder does no harm.
            }
        }
    }
}
