using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using SkiaSharp;

namespace SpinVault.EndToEnd.Tests;

/// <summary>
/// Rewarded videos and the offerwall in the real window, online against the embedded backend (the
/// default start), played with real mouse events: a video for a spin when the plays are spent, a
/// win doubled by a video, and the offerwall played from the Vouchers screen.
/// </summary>
public sealed class AdsWindowTests : IDisposable
{
    // Window pixels (the layout at half the canvas size).
    private const int SpinX = 270, SpinY = 700;
    private const int CollectY = 605, DoubleX = 370;
    private const int WatchForSpinX = 270, WatchForSpinY = 692;
    private const int VouchersTabX = 135, VouchersTabY = 905, PlayAndEarnX = 270, PlayAndEarnY = 700;
    private const int StepButtonX = 420, Step1Y = 346;
    private const int AllowX = 270, AllowY = 627, FirstPlayX = 412, FirstPlayY = 275, OfferwallCloseX = 270, OfferwallCloseY = 829;
    private static readonly SKRectI SpinButton = new(200, 680, 340, 720);
    private static readonly SKRectI WatchForSpin = new(160, 670, 380, 715);
    private static readonly SKRectI VideoBadge = new(124, 652, 150, 674);

    private readonly string _dir = GameProcess.TempFolder();

    public AdsWindowTests()
    {
        // Short videos, so a test watches one to its end in seconds.
        File.WriteAllText(Path.Combine(_dir, "spinvault.json"), """
            {"Sdk": {"Ads": {"Rewarded": {"LoadDelay": "00:00:01"}, "VideoLength": "00:00:05", "SkipAfter": "00:00:02"}}}
            """);
    }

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

    private static void Require()
    {
        GameProcess.RequireDisplay();
        GameProcess.Require(RunningGame.ToolsPresent, "xdotool and ImageMagick's import");
    }

    /// <summary>The online game, up to the slot machine ready for a spin (a new player's welcome bonus collected first, as a player does).</summary>
    private RunningGame StartToMachine()
    {
        var game = RunningGame.Start(_dir, "--seed", "3");
        Expect(game, "Scene loaded: MainScreen", 90);
        PlayerSteps.CollectWelcomeBonus(game, PlayerSteps.MachineReady);
        return game;
    }

    // The countdown's "WATCH +1 SPIN" button with its video badge.
    private static bool OutOfSpins(SKBitmap bmp) =>
        RunningGame.Count(bmp, WatchForSpin, RunningGame.IsGreen) > 3000 && RunningGame.Count(bmp, VideoBadge, RunningGame.IsMagenta) > 150;

    private static bool PopupUp(SKBitmap bmp) => PlayerSteps.PopupUp(bmp);

    /// <summary>Presses the popup's collect button, wherever it stands.</summary>
    private static void CollectWin(RunningGame game) => game.CollectVictory();

    private static void Expect(RunningGame game, string line, int seconds = 30) => PlayerSteps.Expect(game, line, seconds);

    [SkippableFact]
    public void Out_of_plays_watching_a_rewarded_video_gives_a_spin()
    {
        Require();
        // A first run makes the account; its player then has one spin left.
        using (var first = StartToMachine())
        {
            Assert.Equal(0, first.Quit());
        }
        StoredProfile.Edit(_dir, p => p["basic"]!["available"] = 1);

        using var game = StartToMachine();
        game.Click(SpinX, SpinY);
        Assert.True(game.WaitFor("popup", PopupUp, TimeSpan.FromSeconds(15)), "no victory popup");
        Thread.Sleep(1000);
        CollectWin(game);
        Assert.True(game.WaitFor("out-of-spins", bmp => OutOfSpins(bmp), TimeSpan.FromSeconds(10)),
            "no video offered when the plays ran out");
        Expect(game, "Ads: a rewarded video is available");

        var asked = game.OutputMark;
        game.Click(WatchForSpinX, WatchForSpinY);
        PlayerSteps.WatchTheVideoToItsEnd(game, asked);
        Expect(game, "Rewarded video completed: lucky_slots");
        // The machine comes back, spins, and the spin's popup shows.
        Assert.True(game.WaitFor("ad-spin", PopupUp, TimeSpan.FromSeconds(20)), "the video's spin never came: " + game.Output);
        Thread.Sleep(1000);
        CollectWin(game);
        Assert.True(game.WaitFor("out-of-spins-again", bmp => OutOfSpins(bmp), TimeSpan.FromSeconds(10)),
            "the countdown did not come back after the video's spin");
        Assert.Equal(0, game.Quit());

        var basic = StoredProfile.Read(_dir)["basic"]!;
        Assert.Equal(0, (int)basic["available"]!);
        Assert.True((int)basic["played"]! >= 2, "plays counted: " + basic["played"]);
    }

    [SkippableFact]
    public void A_wins_double_it_doubles_it_and_the_play_goes_on()
    {
        Require();
        using var game = StartToMachine();
        Expect(game, "Ads: a rewarded video is available");
        game.Click(SpinX, SpinY);
        Assert.True(game.WaitFor("popup", PopupUp, TimeSpan.FromSeconds(15)), "no victory popup");
        Thread.Sleep(1000);
        var asked = game.OutputMark;
        game.Click(DoubleX, CollectY);
        PlayerSteps.WatchTheVideoToItsEnd(game, asked);
        Expect(game, "Rewarded video completed: double_reward");
        // The doubled reward's popup, then on to the next play.
        Assert.True(game.WaitFor("doubled", PopupUp, TimeSpan.FromSeconds(10)), "no doubled-reward popup: " + game.Output);
        Thread.Sleep(1000);
        CollectWin(game);
        Assert.True(game.WaitFor("next-play", bmp => !PopupUp(bmp) && RunningGame.Count(bmp, SpinButton, RunningGame.IsGreen) > 1000, TimeSpan.FromSeconds(10)),
            "the play did not go on after the doubled reward");
        game.Click(SpinX, SpinY);
        Assert.True(game.WaitFor("second-spin", PopupUp, TimeSpan.FromSeconds(15)), "the next spin did not play");
        Assert.Equal(0, game.Quit());

        var basic = StoredProfile.Read(_dir)["basic"]!;
        Assert.True((int)basic["played"]! >= 2, "plays counted: " + basic["played"]);
    }

    [SkippableFact]
    public void The_offerwall_opens_a_partner_app_is_played_and_its_earnings_arrive_as_vouchers()
    {
        Require();
        using var game = StartToMachine();
        Expect(game, "Offerwall: initialised");
        game.Click(VouchersTabX, VouchersTabY);
        Thread.Sleep(1200);
        game.Click(PlayAndEarnX, PlayAndEarnY);
        Thread.Sleep(800);
        using (var onboarding = game.Shot("onboarding"))
        {
            Assert.True(RunningGame.Count(onboarding, new SKRectI(360, 325, 480, 365), RunningGame.IsGreen) > 1500, "the onboarding's first step is not open");
        }
        // Step one opens the offerwall, which asks for the usage access first.
        game.Click(StepButtonX, Step1Y);
        Expect(game, "Offerwall: opened");
        Thread.Sleep(1000);
        game.Click(AllowX, AllowY);
        Expect(game, "Offerwall: usage access granted");
        Thread.Sleep(800);
        game.Click(FirstPlayX, FirstPlayY);
        // The offerwall's server records the minutes on the backend; the game's next poll collects them.
        Thread.Sleep(3000);
        game.Click(OfferwallCloseX, OfferwallCloseY);
        Expect(game, "Offerwall vouchers moved to the wallet:", 200);
        // The vouchers' own popup ("REDEEM").
        Assert.True(game.WaitFor("vouchers", PopupUp, TimeSpan.FromSeconds(10)), "no voucher popup: " + game.Output);
        Assert.Equal(0, game.Quit());
        Assert.Contains("Offerwall vouchers moved to the wallet: 100", game.Output, StringComparison.Ordinal);
    }
}
