/*
 * Runs the art command as a separate process and judges it by its exit code, its output and the
 * pictures it leaves in a temporary folder. xUnit builds a new instance for each test case, so
 * every mock-up name gets its own folder, deleted afterwards.
 */
namespace SpinVault.EndToEnd.Tests;

/// <summary>`spinvault art`: every sprite rasterised for real, and the mock-ups of the screens still to be built.</summary>
public sealed class ArtToolTests : IDisposable
{
    private readonly string _dir = GameProcess.TempFolder();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_sprite_is_written_as_a_picture_that_shows_something()
    {
        var result = GameProcess.Run(TimeSpan.FromSeconds(180), "art", "--out", _dir);

        Assert.Equal(0, result.ExitCode);
        var files = Directory.GetFiles(_dir, "*.png");
        // The reported count must match the files found, so two sprites written under one name
        // would show up as a difference.
        Assert.Contains($"{files.Length} sprites written", result.Output, StringComparison.Ordinal);
        foreach (var file in files)
        {
            using var bmp = GameProcess.LoadPng(file);
            var bytes = bmp.Bytes;
            var shown = 0;
            // Starts at 3 and steps by 4 to read only the alpha byte of each four-byte pixel.
            for (var i = 3; i < bytes.Length; i += 4)
            {
                // Alpha runs to 255, so pixels at 24 or below are too faint to count as shown. A
                // 100 by 100 sprite needs more than 50 that do.
                if (bytes[i] > 24) shown++;
            }
            // A sprite clipped away, erased or painted off its canvas comes out empty.
            Assert.True(shown > bmp.Width * bmp.Height / 200, $"{Path.GetFileName(file)} is all but empty ({shown} pixels)");
        }
    }

    [SkippableTheory]
    [InlineData("wheel")]
    [InlineData("card")]
    [InlineData("prizes")]
    [InlineData("rating")]
    [InlineData("bonus")]
    [InlineData("popups")]
    [InlineData("onboarding")]
    [InlineData("profile")]
    [InlineData("tutorial")]
    [InlineData("status")]
    public void A_mockup_lays_its_screen_out(string name)
    {
        GameProcess.RequireDisplay();
        var shot = Path.Combine(_dir, name + ".png");

        var result = GameProcess.Run(TimeSpan.FromSeconds(60), "art", "mockup", name, "--screenshot", shot, "--at", "1");

        Assert.Equal(0, result.ExitCode);
        using var bmp = GameProcess.LoadPng(shot);
        // The screenshot has the window's size, which is half the canvas in each direction.
        Assert.Equal((540, 960), (bmp.Width, bmp.Height));
    }
}
