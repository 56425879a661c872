using System.Text.Json.Nodes;
using SkiaSharp;

namespace SpinVault.EndToEnd.Tests;

/// <summary>
/// The Wheel screen in the real window (540 x 960), reached from the footer with real mouse clicks,
/// offline on a fresh data folder: the vault is unknown, so the wheel pays coins only.
/// </summary>
public sealed class WheelWindowTests : IDisposable
{
    private const int WheelTabX = 45, WheelTabY = 905;
    private const int SpinX = 180, SpinY = 722;
    private const int CollectX = 270, CollectY = 605;
    private static readonly SKRectI SpinButton = new(80, 700, 280, 745);
    // Inside the rim: only the turning cells and the still hub (the glow behind the wheel breathes).
    private static readonly SKRectI Disc = new(170, 380, 370, 580);
    // The cell under the pointer, round its label (the label's text is thin there).
    private static readonly SKRectI UnderPointer = new(240, 365, 300, 400);
    private static readonly SKRectI Collect = new(188, 590, 214, 620);
    // The gold star of the wheel's hub: hidden by the victory panel (a green cell may pass by Collect).
    private static readonly SKRectI HubStar = new(262, 468, 278, 488);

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

    private static void Require()
    {
        GameProcess.RequireDisplay();
        GameProcess.Require(RunningGame.ToolsPresent, "xdotool and ImageMagick's import");
    }

    private RunningGame Start() => RunningGame.Start(_dir, "--start-scene", "MainScreen", "--seed", "3");

    private static bool IsOrange(SKColor c) => c.Red > 200 && c.Green > 90 && c.Green < 190 && c.Blue < 90;

    internal static bool WheelShows(SKBitmap bmp) => RunningGame.Count(bmp, SpinButton, IsOrange) > 2000;

    // The cells that pay coins on the shipped wheel, by their prize: magenta, blue, violet, red
    // (lightened a little by the overlay of the cell under the pointer).
    private static readonly Dictionary<int, Func<SKColor, bool>> CellByPrize = new()
    {
        [500] = c => c.Red > 200 && c.Green < 140 && c.Blue >= 125 && c.Blue < 200,
        [1000] = c => c.Blue > 200 && c.Red < 150,
        [2500] = c => c.Blue > 200 && c.Red >= 150 && c.Green < 150,
        [5000] = c => c.Red > 200 && c.Green < 140 && c.Blue < 125 && c.Blue > 40,
    };

    private static int Under(SKBitmap bmp, Func<SKColor, bool> test) => RunningGame.Count(bmp, UnderPointer, test);

    internal static bool PopupShows(SKBitmap bmp) => RunningGame.Count(bmp, Collect, RunningGame.IsGreen) > 450 && HubHidden(bmp);

    /// <summary>The victory panel covers the wheel's hub.</summary>
    internal static bool HubHidden(SKBitmap bmp) => RunningGame.Count(bmp, HubStar, c => c.Red > 200 && c.Green > 150 && c.Blue < 100) < 20;

    private static double Coins(JsonNode save) =>
        save["iv"]!["it"]!.AsArray().Where(v => (int)v!["currency"]! == 1).Sum(v => (double)v!["value"]!);

    /// <summary>A first run leaves a save to edit; the next start plays on it.</summary>
    private void FirstRun(Action<JsonNode> edit)
    {
        using (var first = Start())
        {
            Assert.True(first.WaitFor("ready", SlotsReady, TimeSpan.FromSeconds(60)), first.Output);
            Assert.Equal(0, first.Quit());
        }
        new RunningGame.SaveEditor(_dir).Edit(edit);
    }

    // The main screen is up: the spin button shows and the reels have their symbols.
    private static bool SlotsReady(SKBitmap bmp) => PlayerSteps.MachineReady(bmp);

    private void OpenWheel(RunningGame game)
    {
        Assert.True(game.WaitFor("ready", SlotsReady, TimeSpan.FromSeconds(60)), game.Output);
        // A tap in the first frames of a busy machine can be lost: the player taps again.
        var open = false;
        for (var tap = 0; tap < 3 && !open; tap++)
        {
            game.Click(WheelTabX, WheelTabY);
            open = game.WaitFor("wheel", WheelShows, TimeSpan.FromSeconds(5));
        }
        Assert.True(open, "the Wheel page did not open (see " + game.ShotsFolder + ")");
        Thread.Sleep(1500);
    }

    /// <summary>Two pictures a moment apart differ over the disc, within the time given.</summary>
    private static bool WheelTurns(RunningGame game, TimeSpan within)
    {
        var end = DateTime.UtcNow + within;
        do
        {
            using var a = game.Shot("turning-a");
            Thread.Sleep(120);
            using var b = game.Shot("turning-b");
            if (RunningGame.Changed(a, b, Disc) > 0.15) return true;
        }
        while (DateTime.UtcNow < end);
        return false;
    }

    [SkippableFact]
    public void From_the_footer_a_spin_turns_the_wheel_stops_on_the_drawn_cell_and_its_popup_books_the_prize()
    {
        Require();
        // At the last level, so no level-up follows the prize and takes coins.
        var coinsBefore = 0.0;
        FirstRun(root =>
        {
            root["basic"]!["tier"] = 14;
            coinsBefore = Coins(root);
        });
        using var game = Start();
        OpenWheel(game);

        // A tap while the wheel still arranges its cells finds the button off: the player taps again.
        var turning = false;
        for (var tap = 0; tap < 2 && !turning; tap++)
        {
            game.Click(SpinX, SpinY);
            turning = WheelTurns(game, TimeSpan.FromSeconds(6));
        }
        Assert.True(turning, "the wheel does not turn (see " + game.ShotsFolder + ")");
        Assert.True(game.WaitFor("popup", PopupShows, TimeSpan.FromSeconds(20)), "no victory popup after the spin (see " + game.ShotsFolder + ")");
        Thread.Sleep(1000);
        game.Click(CollectX, CollectY);
        Assert.True(game.WaitFor("collected", WheelShows, TimeSpan.FromSeconds(10)), "the popup did not close");
        using var rest = game.Shot("rest");
        Assert.Equal(0, game.Quit());

        var save = game.Save();
        Assert.Equal(1, (int)save["luckySpin"]!["played"]!);
        var won = (int)(Coins(save) - coinsBefore);
        Assert.Contains(won, CellByPrize.Keys);
        var counts = string.Join(", ", CellByPrize.Select(kv => kv.Key + ": " + Under(rest, kv.Value)));
        Assert.True(Under(rest, CellByPrize[won]) > 300 && CellByPrize.All(kv => kv.Key == won || Under(rest, kv.Value) < Under(rest, CellByPrize[won])),
            $"the wheel paid {won} but stopped on another cell ({counts})");
    }

    [SkippableFact]
    public void With_its_spins_spent_the_wheel_shows_the_countdown()
    {
        Require();
        var refill = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 2 * 3600 + 30 * 60;
        FirstRun(root =>
        {
            foreach (var item in root["iv"]!["it"]!.AsArray())
            {
                if ((int)item!["currency"]! == 6) item["value"] = 0;
            }
            root["nwr"] = refill;
        });

        using var game = Start();
        OpenWheel(game);
        Thread.Sleep(1000);
        using var shot = game.Shot("countdown");
        // The outside countdown with its stopwatch shows beside the coin button.
        Assert.True(RunningGame.Count(shot, new SKRectI(360, 785, 520, 815), c => c.Red > 170 && c.Blue > 200 && c.Green > 140) > 150,
            "no countdown beside the buttons (see " + game.ShotsFolder + ")");
        Assert.Equal(0, game.Quit());
        Assert.Equal(refill, (long)game.Save()["nwr"]!);
    }
}
