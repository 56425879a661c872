using SkiaSharp;

namespace SpinVault.EndToEnd.Tests;

public sealed class PreloaderWindowTests
{
    [SkippableFact]
    public void A_screenshot_of_the_preloader_is_a_real_picture_with_its_bar()
    {
        GameProcess.RequireDisplay();
        var dir = GameProcess.TempFolder();
        try
        {
            var shot = Path.Combine(dir, "preloader.png");
            var result = GameProcess.Run(TimeSpan.FromSeconds(90),
                "--data", dir, "--screenshot", shot, "--at", "2", "--width", "540", "--height", "960", "--mute");
            Assert.True(result.ExitCode == 0, result.Output);
            // Multisampling is off unless the settings ask for it.
            Assert.Contains("Window: 540x960, multisampling off", result.Output, StringComparison.Ordinal);
            using var bmp = GameProcess.LoadPng(shot);
            Assert.Equal(540, bmp.Width);
            Assert.Equal(960, bmp.Height);

            // Not a blank frame: the painted background and art give thousands of colours.
            var colours = new HashSet<uint>();
            for (var y = 0; y < bmp.Height; y += 3)
            for (var x = 0; x < bmp.Width; x += 3)
                colours.Add((uint)bmp.GetPixel(x, y));
            Assert.True(colours.Count > 2000, $"only {colours.Count} colours");

            // The progress bar sits below the middle: its track is a dark band with a light rim,
            // and after two seconds its gold fill has started from the left.
            var barY = FindBarRow(bmp);
            Assert.True(barY > 600 && barY < 860, $"bar row {barY}");
            var gold = 0;
            for (var y = barY - 10; y <= barY + 40; y++)
            for (var x = 80; x < 140; x++)
            {
                var c = bmp.GetPixel(x, y);
                if (c.Red > 200 && c.Green > 120 && c.Blue < 120) gold++;
            }
            Assert.True(gold > 100, $"only {gold} gold pixels at the start of the bar (row {barY})");
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void The_multisampling_setting_turns_it_on()
    {
        Assert.True(GameProcess.HasDisplay, "needs an X display (scripts/test starts Xvfb)");
        var dir = GameProcess.TempFolder();
        try
        {
            var result = GameProcess.Run(TimeSpan.FromSeconds(90),
                "--data", dir, "--screenshot", Path.Combine(dir, "shot.png"), "--at", "0.5", "--width", "540", "--height", "960", "--mute", "--set", "Multisampling=true");
            Assert.True(result.ExitCode == 0, result.Output);
            Assert.Contains("Window: 540x960, multisampling 4x", result.Output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The window's own setting is read before it opens, from the same sources in the same order as
    /// the rest of the settings (the command line over the file, whatever the key's case); a value
    /// that is no truth value is refused with the rest, once the window has opened, as before it.
    /// </summary>
    public static TheoryData<string, string[], string> WindowSettings => new()
    {
        { "{ \"multisampling\": true }", [], "Window: 540x960, multisampling 4x" },
        { "{ \"Multisampling\": \"True\", \"ForceOffline\": true }", ["--set", "MULTISAMPLING=false"], "Window: 540x960, multisampling off" },
        { "{ \"Multisampling\": false }", ["--set", "Multisampling=maybe"], "spinvault: Failed to convert configuration value 'maybe' at 'Multisampling'" },
    };

    [Theory]
    [MemberData(nameof(WindowSettings))]
    public void The_windows_setting_comes_from_the_settings_file_and_the_command_line(string json, string[] args, string expected)
    {
        Assert.True(GameProcess.HasDisplay, "needs an X display (scripts/test starts Xvfb)");
        var dir = GameProcess.TempFolder();
        try
        {
            File.WriteAllText(Path.Combine(dir, "spinvault.json"), json);
            var result = GameProcess.Run(TimeSpan.FromSeconds(90),
                ["--data", dir, "--screenshot", Path.Combine(dir, "shot.png"), "--at", "0.5", "--width", "540", "--height", "960", "--mute", .. args]);
            Assert.Contains(expected, result.Output, StringComparison.Ordinal);
            Assert.True(result.ExitCode == (expected.StartsWith("spinvault:", StringComparison.Ordinal) ? 2 : 0), result.Output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The row between 600 and 860 whose middle is darkest (the bar's track).</summary>
    private static int FindBarRow(SKBitmap bmp)
    {
        var best = -1;
        var darkest = double.MaxValue;
        for (var y = 600; y < 860; y++)
        {
            var c = bmp.GetPixel(bmp.Width / 2, y);
            var l = c.Red + c.Green + c.Blue;
            if (l < darkest)
            {
                darkest = l;
                best = y;
            }
        }
        return best;
    }
}
