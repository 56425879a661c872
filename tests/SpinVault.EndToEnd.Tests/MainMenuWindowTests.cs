namespace SpinVault.EndToEnd.Tests;

public sealed class MainMenuWindowTests
{
    [SkippableFact]
    public void Five_seconds_after_start_the_window_shows_the_main_menu()
    {
        GameProcess.RequireDisplay();
        var dir = GameProcess.TempFolder();
        try
        {
            var shot = Path.Combine(dir, "main.png");
            var result = GameProcess.Run(TimeSpan.FromSeconds(90),
                "--data", dir, "--screenshot", shot, "--at", "5", "--width", "540", "--height", "960", "--mute");
            Assert.True(result.ExitCode == 0, result.Output);

            // The boot went all the way: the session came up against the embedded backend, the
            // offerwall started, and the main menu was loaded before the picture was taken.
            var output = result.Output;
            var menu = output.IndexOf("Scene loaded: MainScreen", StringComparison.Ordinal);
            var saved = output.IndexOf("Screenshot saved", StringComparison.Ordinal);
            Assert.True(menu >= 0, "the main menu was never loaded:\n" + output);
            Assert.True(saved > menu, "the picture was taken before the main menu:\n" + output);
            Assert.Contains("USER_ID Validated", output, StringComparison.Ordinal);
            Assert.Contains("Offerwall: initialised", output, StringComparison.Ordinal);
            Assert.DoesNotContain(" fail: ", output, StringComparison.Ordinal);

            using var bmp = GameProcess.LoadPng(shot);
            Assert.Equal((540, 960), (bmp.Width, bmp.Height));
            var colours = new HashSet<uint>();
            for (var y = 0; y < bmp.Height; y += 3)
            for (var x = 0; x < bmp.Width; x += 3)
                colours.Add((uint)bmp.GetPixel(x, y));
            Assert.True(colours.Count > 1000, $"only {colours.Count} colours");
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
