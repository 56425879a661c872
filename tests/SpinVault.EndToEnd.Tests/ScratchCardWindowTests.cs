using SkiaSharp;

namespace SpinVault.EndToEnd.Tests;

/// <summary>
/// A scratch card in the real window (540 x 960), played with the mouse as a finger: the "CARDS"
/// button on the machine shows the stack, rubbing erases the foil, and past the threshold the card
/// reveals itself and its popup books the reward.
/// </summary>
public sealed class ScratchCardWindowTests : IDisposable
{
    private const int CardsX = 501, CardsY = 188;
    private const int CollectX = 270, CollectY = 605;
    private static readonly SKRectI Collect = new(188, 590, 214, 620);
    private static readonly SKRectI SpinButton = new(200, 680, 340, 720);
    // The foil over "your numbers" (window pixels).
    private static readonly SKRectI YourFoil = new(112, 498, 428, 698);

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

    // The silver foil: light grey, hardly any colour.
    private static bool IsFoil(SKColor c) =>
        c.Red > 140 && Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) < 28;

    private static int Foil(SKBitmap bmp) => RunningGame.Count(bmp, YourFoil, IsFoil);

    private static int Area => YourFoil.Width * YourFoil.Height;

    /// <summary>One stroke across the foil at a height (window pixels), left to right in steps.</summary>
    private static (int X, int Y)[] Stroke(int y) => Enumerable.Range(0, 9).Select(i => (105 + i * 42, y + (i % 2) * 8)).ToArray();

    [SkippableFact]
    public void Rubbing_a_card_erases_its_foil_and_past_the_threshold_it_reveals_and_its_popup_books_the_reward()
    {
        GameProcess.RequireDisplay();
        GameProcess.Require(RunningGame.ToolsPresent, "xdotool and ImageMagick's import");
        using var game = RunningGame.Start(_dir, "--start-scene", "MainScreen", "--seed", "7");
        Assert.True(game.WaitFor("machine", bmp => RunningGame.Count(bmp, SpinButton, RunningGame.IsGreen) > 1000, TimeSpan.FromSeconds(60)), "the slot machine never showed: " + game.Output);
        Thread.Sleep(500);

        game.Click(CardsX, CardsY);
        Assert.True(game.WaitFor("card", bmp => Foil(bmp) > Area * 0.6, TimeSpan.FromSeconds(10)), "no card with its foil showed");
        Thread.Sleep(800);
        // A first short rub on the winning numbers' strip sends the hint away.
        game.Drag((150, 420), (200, 425), (250, 420));
        Thread.Sleep(600);
        using var covered = game.Shot("covered");

        // One stroke takes a band off, and nothing more happens.
        game.Drag(Stroke(540));
        Thread.Sleep(600);
        using var rubbed = game.Shot("rubbed");
        var changed = RunningGame.Changed(covered, rubbed, YourFoil);
        Assert.True(changed > 0.08 && changed < 0.6, $"one stroke changed {changed:P0} of the foil");
        Assert.True(RunningGame.Count(rubbed, Collect, RunningGame.IsGreen) < 100, "a popup opened after one stroke");

        // More strokes, past half the foil: the card reveals itself and its popup follows.
        foreach (var y in new[] { 600, 650, 690, 510 }) game.Drag(Stroke(y));
        Assert.True(game.WaitFor("popup", bmp => RunningGame.Count(bmp, Collect, RunningGame.IsGreen) > 450, TimeSpan.FromSeconds(10)), "the card did not reveal and book");
        Thread.Sleep(900);
        game.Click(CollectX, CollectY);
        Assert.True(game.WaitFor("collected", bmp => RunningGame.Count(bmp, Collect, RunningGame.IsGreen) < 100, TimeSpan.FromSeconds(10)), "the popup did not close");
        // The next card comes up covered.
        Assert.True(game.WaitFor("next card", bmp => RunningGame.Changed(covered, bmp, YourFoil) < 0.15, TimeSpan.FromSeconds(10)), "no next card");

        Assert.Equal(0, game.Quit());
        var save = game.Save();
        Assert.Equal(99, (int)save["basic"]!["available"]!);
        // The card's prize is coins or wheel spins (a new player holds the day's three free spins).
        var wheelSpins = save["iv"]!["it"]!.AsArray().Where(v => (int)v!["currency"]! == 6).Sum(v => (double)v!["value"]!);
        Assert.True(MainScreenWindowTests.Coins(save) > 0 || wheelSpins > 3, "the card's prize was not booked: " + save["iv"]);
    }
}
