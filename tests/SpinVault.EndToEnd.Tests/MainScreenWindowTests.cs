using System.Text.Json.Nodes;
using SkiaSharp;

namespace SpinVault.EndToEnd.Tests;

/// <summary>
/// The main screen in the real window (540 x 960, half the layout's size), played with real mouse
/// events: the developer start opens it offline on a fresh data folder, with a fixed seed.
/// </summary>
public sealed class MainScreenWindowTests : XdotoolWindowTest
{
    // Window pixels of the parts the tests touch and look at.
    private const int SpinX = 270, SpinY = 700;
    private const int CollectX = 270, CollectY = 605;
    private static readonly SKRectI SpinButton = new(200, 680, 340, 720);
    private static readonly SKRectI Reels = new(75, 340, 465, 560);
    private static readonly SKRectI LevelBar = new(104, 102, 368, 124);
    // The left end of the popup's COLLECT button, beside its caption.
    private static readonly SKRectI Collect = new(188, 590, 214, 620);
    private static readonly SKRectI ClockFace = new(255, 392, 285, 422);
    // The video badge of the countdown's "WATCH +1 SPIN" button (the spin button's place holds that button then).
    private static readonly SKRectI VideoBadge = new(124, 652, 150, 674);
    private const int OddsX = 85, OddsY = 690;
    // The column of the odds table's amounts ("$1", "$5"...).
    private static readonly SKRectI OddsAmounts = new(395, 280, 450, 810);

    private RunningGame Start(params string[] extra) =>
        RunningGame.Start(_dir, new[] { "--start-scene", "MainScreen", "--seed", "3" }.Concat(extra).ToArray());

    // Ready to take a spin: the button is up and the reels show their symbols (the button shows
    // before the machine can spin, and a click then is lost).
    private static bool Ready(SKBitmap bmp) => PlayerSteps.MachineReady(bmp);

    private static int Gold(SKBitmap bmp) => RunningGame.Count(bmp, LevelBar, c => c.Red > 200 && c.Green > 130 && c.Blue < 110);

    internal static double Coins(JsonNode save) =>
        save["iv"]!["it"]!.AsArray().Where(v => (int)v!["currency"]! == 1).Sum(v => (double)v!["value"]!);

    [SkippableFact]
    public void A_click_on_spin_turns_the_reels_they_stop_the_popup_collects_and_the_level_bar_moves()
    {
        Require();
        using var game = Start();
        Assert.True(game.WaitFor("ready", Ready, TimeSpan.FromSeconds(60)), "the slot machine never showed: " + game.Output);
        using var before = game.Shot("before");
        var goldBefore = Gold(before);

        game.Click(SpinX, SpinY);
        Thread.Sleep(900);
        using (var a = game.Shot("spinning-a"))
        {
            Thread.Sleep(120);
            using var b = game.Shot("spinning-b");
            Assert.True(RunningGame.Changed(a, b, Reels) > 0.15, "the reels do not turn");
        }

        Assert.True(game.WaitFor("popup", bmp => RunningGame.Count(bmp, Collect, RunningGame.IsGreen) > 450, TimeSpan.FromSeconds(15)), "no victory popup after the spin");
        // The reels have come to rest under the popup.
        using (var a = game.Shot("stopped-a"))
        {
            Thread.Sleep(200);
            using var b = game.Shot("stopped-b");
            Assert.True(RunningGame.Changed(a, b, Reels) < 0.05, "the reels still turn under the popup");
        }
        Thread.Sleep(800);
        game.Click(CollectX, CollectY);
        Assert.True(game.WaitFor("collected", bmp => Ready(bmp) && RunningGame.Count(bmp, Collect, RunningGame.IsGreen) < 100, TimeSpan.FromSeconds(10)), "the popup did not close");
        Thread.Sleep(1500);
        using var after = game.Shot("after");
        // The bar's fill and its "coins / price" text: a first win is small (10 coins fill nothing
        // you can see of 2000), so the text carries it: one more digit is about 1% of the bar.
        Assert.True(Gold(after) >= goldBefore, "the level bar went back");
        Assert.True(RunningGame.Changed(before, after, LevelBar) > 0.005, "the level bar's progress did not change");

        Assert.Equal(0, game.Quit());
        var save = game.Save();
        Assert.Equal(99, (int)save["basic"]!["available"]!);
        Assert.True(Coins(save) > 0, "the spin's coins were not booked");
    }

    [SkippableFact]
    public void Holding_spin_over_a_second_starts_auto_spin_which_plays_on_by_itself()
    {
        Require();
        using var game = Start();
        Assert.True(game.WaitFor("ready", Ready, TimeSpan.FromSeconds(60)), "the slot machine never showed: " + game.Output);
        game.Hold(SpinX, SpinY, TimeSpan.FromMilliseconds(1500));
        using (var auto = game.Shot("auto"))
        {
            Assert.True(RunningGame.Count(auto, SpinButton, RunningGame.IsMagenta) > 800, "the spin button does not show AUTO");
        }
        // Each victory popup closes itself after two seconds and the machine spins again.
        Thread.Sleep(16_000);
        Assert.Equal(0, game.Quit());
        var available = (int)game.Save()["basic"]!["available"]!;
        Assert.True(available <= 98, $"auto-spin played {100 - available} spin(s) in 16 seconds");
    }

    [SkippableFact]
    public void A_click_on_odds_opens_the_table_with_every_levels_top_prize()
    {
        Require();
        using var game = Start();
        Assert.True(game.WaitFor("ready", Ready, TimeSpan.FromSeconds(60)), "the slot machine never showed: " + game.Output);
        game.Click(OddsX, OddsY);
        // Nine rows show at once, each with its amount in green on a white row (an empty table is
        // a plain lilac field there).
        Assert.True(game.WaitFor("odds", bmp => RunningGame.Count(bmp, OddsAmounts, RunningGame.IsGreen) > 600, TimeSpan.FromSeconds(10)),
            "the odds table lists nothing (see " + game.ShotsFolder + ")");
    }

    [SkippableFact]
    public void With_the_allowance_spent_the_countdown_shows()
    {
        Require();
        // A first run leaves a save; the player then has one spin left.
        using (var first = Start())
        {
            Assert.True(first.WaitFor("ready", Ready, TimeSpan.FromSeconds(60)), first.Output);
            Assert.Equal(0, first.Quit());
        }
        var save = new RunningGame.SaveEditor(_dir);
        save.Edit(root => root["basic"]!["available"] = 1);

        using var game = Start();
        Assert.True(game.WaitFor("ready", Ready, TimeSpan.FromSeconds(60)), game.Output);
        game.Click(SpinX, SpinY);
        Assert.True(game.WaitFor("popup", bmp => RunningGame.Count(bmp, Collect, RunningGame.IsGreen) > 450, TimeSpan.FromSeconds(15)), "no victory popup");
        Thread.Sleep(900);
        game.Click(CollectX, CollectY);
        Assert.True(game.WaitFor("countdown", bmp =>
            RunningGame.Count(bmp, VideoBadge, RunningGame.IsMagenta) > 150
            && RunningGame.Count(bmp, ClockFace, c => c.Red > 200 && c.Green > 200 && c.Blue > 200) > 300, TimeSpan.FromSeconds(10)),
            "the machine did not give way to the countdown");
        Assert.Equal(0, game.Quit());
        var basic = game.Save()["basic"]!;
        Assert.Equal(0, (int)basic["available"]!);
        var refill = new DateTime((long)basic["refresh"]!, DateTimeKind.Utc);
        Assert.InRange((refill - DateTime.UtcNow).TotalHours, 2.9, 3.0);
    }
}
