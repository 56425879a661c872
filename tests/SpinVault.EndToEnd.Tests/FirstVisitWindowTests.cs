using SkiaSharp;

namespace SpinVault.EndToEnd.Tests;

/// <summary>
/// A new player's whole first visit in the real window, from a fresh data folder through the boot
/// and the embedded backend, played with real mouse and keyboard events: the welcome bonus, the
/// tutorial's first scratch card, slot plays up to a level-up, the wheel, a scratch card, a win
/// doubled by a rewarded video, and the lucky prize card claimed to a completed payout.
/// </summary>
public sealed class FirstVisitWindowTests : XdotoolWindowTest
{
    private const int WheelSpinX = 180, VideoSpinX = 424, WheelSpinY = 722, DoubleX = 370;
    // The foil over "your numbers".
    private static readonly SKRectI YourFoil = new(112, 498, 428, 698);

    public FirstVisitWindowTests()
    {
        // Short videos, so the player watches one to its end in seconds.
        File.WriteAllText(Path.Combine(_dir, "spinvault.json"), """
            {"Sdk": {"Ads": {"Rewarded": {"LoadDelay": "00:00:01"}, "VideoLength": "00:00:05", "SkipAfter": "00:00:02"}}}
            """);
    }

    private T Query<T>(string sql) => StoredBackend.Query<T>(_dir, sql);

    private long Events(string name) => StoredBackend.Events(_dir, name);

    private static bool IsFoil(SKColor c) =>
        c.Red > 140 && Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) < 28;

    private static bool CardCovered(SKBitmap bmp) => RunningGame.Count(bmp, YourFoil, IsFoil) > YourFoil.Width * YourFoil.Height * 6 / 10;

    private static (int X, int Y)[] Stroke(int y) => Enumerable.Range(0, 9).Select(i => (105 + i * 42, y + (i % 2) * 8)).ToArray();

    private const int FreeWheelSpins = 3;

    // The wheel's victory popup, with DOUBLE IT beside COLLECT (the hub's gold star hidden under it).
    private static bool WheelPrizeShows(SKBitmap bmp) =>
        RunningGame.Count(bmp, PlayerSteps.CollectBesideDouble, RunningGame.IsGreen) > 450 && WheelWindowTests.HubHidden(bmp);

    /// <summary>The wheel's prize on show doubled by a video watched to its end, and the doubled prize collected.</summary>
    private static void DoubleIt(RunningGame game)
    {
        var mark = game.OutputMark;
        game.Click(DoubleX, PlayerSteps.CollectY);
        PlayerSteps.WatchTheVideoToItsEnd(game, mark);
        PlayerSteps.ExpectAfter(game, mark, "Rewarded video completed: double_reward");
        PlayerSteps.Expect(game, "doubled", WheelWindowTests.HubHidden, 10);
        Thread.Sleep(800);
        // (The wheel's own green cells may stand where a popup's COLLECT does: the hub tells.)
        PlayerSteps.UntilShown(game, "doubled collected", bmp => !WheelWindowTests.HubHidden(bmp) || LevelUpShows(bmp), game.CollectVictory, "collecting the doubled prize");
    }

    // The level-up popup: its wide AWESOME where spin stands, on a plain dark panel that covers the
    // machine or the wheel from side to side.
    private static readonly SKRectI PanelLeft = new(60, 450, 140, 520), PanelRight = new(400, 450, 480, 520);

    private static bool IsPanel(SKColor c) => c.Red < 80 && c.Green < 45 && c.Blue is > 95 and < 145;

    internal static bool LevelUpShows(SKBitmap bmp) =>
        RunningGame.Count(bmp, PlayerSteps.SpinButton, RunningGame.IsGreen) > 800
        && RunningGame.Count(bmp, PanelLeft, IsPanel) > 4500 && RunningGame.Count(bmp, PanelRight, IsPanel) > 4500;

    /// <summary>Back on the Slots screen, the machine ready for a spin (the footer's Slots tab, pressed again if a press is lost).</summary>
    private static void BackToTheMachine(RunningGame game) =>
        PlayerSteps.UntilShown(game, "machine", PlayerSteps.MachineReady, () => game.Click(PlayerSteps.SlotsTabX, PlayerSteps.TabY), "back to the machine");

    [SkippableFact]
    public void A_new_players_first_visit_from_the_tutorial_to_a_completed_payout()
    {
        Require();
        // A development wallet credit stands for the earnings that would pay for the prize card (the
        // lucky card is a level's top prize: $1 at level 3, $5 if auto-spin reached level 4 first),
        // and the backend moves a payout on in seconds rather than a minute.
        using var game = RunningGame.Start(_dir, "--set", "Tutorial=true", "--seed", "3",
            "--set", "DevelopmentWalletCredit=5000", "--set", "PayoutStatusPace=00:00:03");
        PlayerSteps.Expect(game, "Scene loaded: MainScreen", 90);

        // The welcome bonus, then the tutorial leads the first scratch card to its end.
        PlayerSteps.CollectWelcomeBonus(game, PlayerSteps.TutorialBubbleShows);
        PlayerSteps.PlayTheTutorialCard(game);
        PlayerSteps.Milestone(game, "first-visit-tutorial-done");
        // The card screen's SLOTS button leads back to the machine.
        PlayerSteps.UntilShown(game, "machine", PlayerSteps.MachineReady, () => game.Click(PlayerSteps.CardsX, PlayerSteps.CardsY), "the SLOTS button");

        // The wheel from the footer: its free spins, then its video spin, each prize doubled by a
        // rewarded video, until a level-up. The wheel's coins are the first big sum and most often
        // pay for the next level (else the slot plays below do).
        PlayerSteps.UntilShown(game, "wheel", WheelWindowTests.WheelShows, () => game.Click(PlayerSteps.WheelTabX, PlayerSteps.TabY), "the Wheel screen");
        PlayerSteps.Expect(game, "Ads: a rewarded video is available");
        Thread.Sleep(1000);
        for (var spin = 0; spin <= FreeWheelSpins && Events("tier.levelup.user") == 0; spin++)
        {
            if (spin < FreeWheelSpins)
            {
                PlayerSteps.UntilShown(game, "wheel prize", WheelPrizeShows, () => game.Click(WheelSpinX, WheelSpinY), "a spin of the wheel", 60);
            }
            else
            {
                var asked = game.OutputMark;
                PlayerSteps.Until(game, () => game.WaitForLine("Ads: showing a rewarded video", TimeSpan.FromSeconds(3), asked), () => game.Click(VideoSpinX, WheelSpinY), "the wheel's video spin");
                PlayerSteps.WatchTheVideoToItsEnd(game, asked);
                PlayerSteps.ExpectAfter(game, asked, "Rewarded video completed: lucky_wheel");
                PlayerSteps.Expect(game, "wheel prize", WheelPrizeShows, 30);
            }
            if (spin == 0) PlayerSteps.Milestone(game, "first-visit-wheel");
            Thread.Sleep(800);
            DoubleIt(game);
            // A level-up follows the prize when its coins pay for the next level.
            if (game.WaitFor("level-up", LevelUpShows, TimeSpan.FromSeconds(4)))
            {
                Assert.True(PlayerSteps.WaitUntil(() => Events("tier.levelup.user") > 0, TimeSpan.FromSeconds(20)), "the level-up was not tracked");
                PlayerSteps.Milestone(game, "first-visit-level-up");
                PlayerSteps.UntilShown(game, "level-up closed", bmp => !LevelUpShows(bmp), () => game.Click(PlayerSteps.SpinX, PlayerSteps.SpinY), "the level-up's AWESOME");
            }
            PlayerSteps.Expect(game, "wheel again", WheelWindowTests.WheelShows);
            Thread.Sleep(1000);
        }
        BackToTheMachine(game);

        // A scratch card from the machine's CARDS button, rubbed past its threshold.
        PlayerSteps.UntilShown(game, "card", CardCovered, () => game.Click(PlayerSteps.CardsX, PlayerSteps.CardsY), "the CARDS button");
        Thread.Sleep(800);
        PlayerSteps.UntilShown(game, "card popup", PlayerSteps.PopupUp, () =>
        {
            foreach (var y in new[] { 420, 510, 560, 610, 660, 690 }) game.Drag(Stroke(y));
        }, "rubbing the card");
        Thread.Sleep(800);
        PlayerSteps.UntilShown(game, "card collected", bmp => !PlayerSteps.PopupUp(bmp), game.CollectVictory, "collecting the card");
        // The card's coins may pay for the next level: its popup stands over the card screen and
        // takes the SLOTS press (its AWESOME where spin stands looks like a machine ready to spin).
        if (game.WaitFor("level-up", LevelUpShows, TimeSpan.FromSeconds(3)))
            PlayerSteps.UntilShown(game, "level-up closed", bmp => !LevelUpShows(bmp), () => game.Click(PlayerSteps.SpinX, PlayerSteps.SpinY), "the level-up's AWESOME");
        PlayerSteps.UntilShown(game, "machine", bmp => PlayerSteps.MachineReady(bmp) && !LevelUpShows(bmp), () => game.Click(PlayerSteps.CardsX, PlayerSteps.CardsY), "the SLOTS button");

        // Slot plays on auto-spin until the lucky prize card; it is revealed and claimed to the payout.
        // (When the wheel left the next level short, these plays reach it: auto-spin presses its AWESOME.)
        PlayerSteps.AutoSpinUntil(game, () => Events("payout.card.received.user") > 0 && Events("tier.levelup.user") > 0, "the lucky prize card and a level-up", 300);
        if (game.WaitFor("level-up", LevelUpShows, TimeSpan.FromSeconds(3)))
            PlayerSteps.UntilShown(game, "level-up closed", bmp => !LevelUpShows(bmp), () => game.Click(PlayerSteps.SpinX, PlayerSteps.SpinY), "the level-up's AWESOME");
        PlayerSteps.RevealTheLuckyCard(game);
        var walletBefore = Query<long>("SELECT amount FROM balances WHERE account = 'wallet'");
        PlayerSteps.ClaimThroughTheIdentityCheckAndThePaypalLogin(game, () => Query<long>("SELECT COUNT(*) FROM payouts") == 1);
        var units = Query<long>("SELECT units FROM payouts");
        Assert.Contains(units, new[] { 1000L, 5000L });
        Assert.Equal(walletBefore - units, Query<long>("SELECT amount FROM balances WHERE account = 'wallet'"));
        PlayerSteps.FollowThePayoutOnTheStatusScreen(game, () => Query<string>("SELECT status FROM payouts") == "completed", pendingFirst: false);
        Assert.Equal(0, game.Quit());
        Assert.DoesNotContain(" fail: ", game.Output, StringComparison.Ordinal);

        // What the visit left in the player's record: a level gained, the wheel and the plays
        // counted; the payout completed.
        var save = StoredProfile.Read(_dir);
        Assert.True((int)save["basic"]!["tier"]! >= 1, "no level gained: " + save["basic"]);
        Assert.True((int)save["luckySpin"]!["played"]! >= 1, "wheel spins counted: " + save["luckySpin"]);
        Assert.True((int)save["basic"]!["played"]! >= 20, "plays counted: " + save["basic"]!["played"]);
        Assert.Equal(1L, Query<long>("SELECT COUNT(*) FROM payouts WHERE status = 'completed'"));
    }
}
