using SkiaSharp;

namespace SpinVault.EndToEnd.Tests;

/// <summary>
/// A new player's first start in the real window (540 x 960) from a fresh data folder, through the
/// boot and the embedded backend: the tutorial leads the first scratch card from the CARDS button
/// to the next card, with the mouse as a finger, and does not come back on the next start.
/// </summary>
public sealed class TutorialWindowTests : IDisposable
{
    private static readonly SKRectI SpinButton = new(200, 680, 340, 720);
    private static readonly SKRectI GotIt = new(200, 282, 340, 312);
    // The welcome bonus popup's COLLECT, and the first step's explanation under the CARDS button.
    private static readonly SKRectI Collect = new(188, 590, 214, 620);
    private static readonly SKRectI FirstBubble = new(80, 290, 460, 340);

    private static bool IsLight(SKColor c) => c.Red > 220 && c.Green > 210 && c.Blue > 220;

    private static bool BubbleShows(SKBitmap bmp) => RunningGame.Count(bmp, FirstBubble, IsLight) > FirstBubble.Width * FirstBubble.Height / 2;

    private readonly string _dir = GameProcess.TempFolder();

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (int X, int Y)[] Stroke(int y, int from = 110, int to = 430) =>
        Enumerable.Range(0, 9).Select(i => (from + i * (to - from) / 8, y + (i % 2) * 6)).ToArray();

    /// <summary>Does <paramref name="act"/> until the game logs <paramref name="line"/>: a press while a step is still coming is swallowed.</summary>
    private static void Until(RunningGame game, string line, Action act, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(40);
        while (DateTime.UtcNow < until)
        {
            act();
            if (game.WaitForLine(line, TimeSpan.FromSeconds(2))) return;
        }
        Assert.Fail($"{what}: no \"{line}\" in the output:\n" + game.Output);
    }

    private static bool MainScreenLoaded(RunningGame game) => game.WaitForLine("Scene loaded: MainScreen", TimeSpan.FromSeconds(90));

    [SkippableFact]
    public void A_new_player_is_led_through_the_first_scratch_card_and_the_tutorial_never_comes_back()
    {
        GameProcess.RequireDisplay();
        GameProcess.Require(RunningGame.ToolsPresent, "xdotool and ImageMagick's import");
        using (var game = RunningGame.Start(_dir, "--set", "Tutorial=true", "--seed", "7"))
        {
            Assert.True(MainScreenLoaded(game), "the main menu was never loaded:\n" + game.Output);
            // A first start brings the welcome bonus: the tutorial waits while its popup is open.
            Assert.True(game.WaitFor("welcome or tutorial", bmp => RunningGame.Count(bmp, Collect, RunningGame.IsGreen) > 450 || BubbleShows(bmp), TimeSpan.FromSeconds(30)), "neither the welcome bonus nor the tutorial showed");
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!game.WaitFor("tutorial", BubbleShows, TimeSpan.FromSeconds(2)) && DateTime.UtcNow < until) game.Click(270, 605);
            // The screen is dimmed round the CARDS button: the machine's spin button is shut off.
            Assert.True(game.WaitFor("cards step", bmp => BubbleShows(bmp) && RunningGame.Count(bmp, SpinButton, RunningGame.IsGreen) < 200, TimeSpan.FromSeconds(20)), "the first step never dimmed the machine");
            Thread.Sleep(1000);
            game.Click(270, 700);
            Until(game, "Tutorial: step 0 done", () => game.Click(501, 188), "the CARDS button");

            // Half the winning numbers' strip is enough to read them.
            Until(game, "Tutorial: step 1 done", () =>
            {
                game.Drag(Stroke(405));
                game.Drag(Stroke(428));
            }, "rubbing the winning numbers");
            Until(game, "Tutorial: step 2 done", () =>
            {
                foreach (var y in new[] { 515, 565, 615, 665 }) game.Drag(Stroke(y));
            }, "rubbing your numbers");

            Assert.True(game.WaitFor("match step", bmp => RunningGame.Count(bmp, GotIt, RunningGame.IsGreen) > 1000, TimeSpan.FromSeconds(15)), "the revealed card was not explained");
            Until(game, "Tutorial: step 3 done", () => game.Click(270, 297), "GOT IT");
            Until(game, "Tutorial: step 4 done", () => game.Click(270, 605), "the victory popup's button");
            Until(game, "Tutorial: finished", () => game.Drag(Stroke(600, 160, 380)), "the next card");
            Assert.Equal(0, game.Quit());
            Assert.DoesNotContain(" fail: ", game.Output, StringComparison.Ordinal);
        }

        // The next start: the machine stays lit and nothing is asked.
        using (var again = RunningGame.Start(_dir, "--set", "Tutorial=true", "--seed", "7"))
        {
            Assert.True(MainScreenLoaded(again), "the main menu was never loaded again:\n" + again.Output);
            Assert.True(again.WaitFor("machine", bmp => RunningGame.Count(bmp, SpinButton, RunningGame.IsGreen) > 1000, TimeSpan.FromSeconds(30)), "the machine never showed");
            Thread.Sleep(4000);
            using var later = again.Shot("no tutorial");
            Assert.True(RunningGame.Count(later, SpinButton, RunningGame.IsGreen) > 1000, "the tutorial showed again");
            Assert.DoesNotContain("Tutorial:", again.Output, StringComparison.Ordinal);
            Assert.Equal(0, again.Quit());
        }
    }
}
