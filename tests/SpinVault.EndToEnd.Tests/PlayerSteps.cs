using SkiaSharp;

namespace SpinVault.EndToEnd.Tests;

/// <summary>
/// What a player does in the window, step by step, shared by the window tests: the welcome bonus,
/// the tutorial's first card, auto-spin, a video watched to its end, a claim through the identity
/// check and the PayPal login. Each step waits for what the game shows or logs, not for a fixed time.
/// </summary>
internal static class PlayerSteps
{
    // Window pixels (the layout at half the canvas size).
    public const int SpinX = 270, SpinY = 700;
    public const int CollectX = 270, CollectY = 605;
    public const int CardsX = 501, CardsY = 188;
    public const int TabY = 912, WheelTabX = 45, VouchersTabX = 135, SlotsTabX = 225, StatusTabX = 315, PayoutsTabX = 405;
    public static readonly SKRectI SpinButton = new(200, 680, 340, 720);
    // The left end of the popup's COLLECT button, alone in the middle or beside DOUBLE IT.
    public static readonly SKRectI Collect = new(188, 590, 214, 620);
    public static readonly SKRectI CollectBesideDouble = new(88, 590, 114, 620);
    // Inside the reel frame: blank white reels until the machine has its tables and first draw.
    private static readonly SKRectI ReelFaces = new(90, 350, 450, 550);

    // The first card of the prize card list: the card, and its CLAIM ribbon along its foot.
    public const int CardX = 156, CardY = 515, RibbonY = 590;
    private static readonly SKRectI ClaimRibbon = new(100, 580, 130, 598);
    // The identity question's yes, the check's "Verified" outcome, a message's OK (its left end).
    private const int YesX = 370, YesY = 583, VerifiedX = 159, VerifiedY = 632, OkX = 270, OkY = 567;
    private static readonly SKRectI Yes = new(320, 572, 350, 594);
    private static readonly SKRectI Verified = new(112, 622, 140, 642);
    private static readonly SKRectI Ok = new(226, 556, 246, 578);
    private static readonly SKRectI LoginButton = new(200, 520, 340, 548);

    private static bool Muted(SKColor c) => c.Green > 130 && c.Green > c.Red + 40 && c.Green > c.Blue + 15;

    /// <summary>A popup's COLLECT shows, alone or beside DOUBLE IT.</summary>
    public static bool PopupUp(SKBitmap bmp) =>
        RunningGame.Count(bmp, Collect, RunningGame.IsGreen) > 450 || RunningGame.Count(bmp, CollectBesideDouble, RunningGame.IsGreen) > 450;

    /// <summary>The slot machine takes a spin: its button shows and the reels have their symbols.</summary>
    public static bool MachineReady(SKBitmap bmp) =>
        RunningGame.Count(bmp, SpinButton, RunningGame.IsGreen) > 1000
        && RunningGame.Count(bmp, ReelFaces, c => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 102) > 4000;

    public static void Expect(RunningGame game, string line, int seconds = 30) => ExpectAfter(game, 0, line, seconds);

    /// <summary>Waits for a line written after the output mark <paramref name="from"/>.</summary>
    public static void ExpectAfter(RunningGame game, int from, string line, int seconds = 30) =>
        Assert.True(game.WaitForLine(line, TimeSpan.FromSeconds(seconds), from), $"no \"{line}\" in: {game.Output[from..]}");

    public static void Expect(RunningGame game, string what, Func<SKBitmap, bool> shows, int seconds = 20) =>
        Assert.True(game.WaitFor(what, shows, TimeSpan.FromSeconds(seconds)), $"{what}: not shown (see {game.ShotsFolder})");

    /// <summary>Does <paramref name="act"/> until <paramref name="done"/> holds: a press that comes while the game is still busy is lost, and the player presses again.</summary>
    public static void Until(RunningGame game, Func<bool> done, Action act, string what, int seconds = 40)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            act();
            if (done()) return;
        }
        Assert.Fail($"{what}: did not happen (see {game.ShotsFolder}). The output:\n" + game.Output);
    }

    /// <summary>Does <paramref name="act"/> until the game logs <paramref name="line"/> (a new occurrence of it).</summary>
    public static void UntilLine(RunningGame game, string line, Action act, string what) =>
        Until(game, () => game.WaitForLine(line, TimeSpan.FromSeconds(2)), act, what);

    /// <summary>Does <paramref name="act"/> until a shot shows what <paramref name="shows"/> looks for.</summary>
    public static void UntilShown(RunningGame game, string name, Func<SKBitmap, bool> shows, Action act, string what, int seconds = 40) =>
        Until(game, () => game.WaitFor(name, shows, TimeSpan.FromSeconds(3)), act, what, seconds);

    /// <summary>A shot of a step; with SPINVAULT_SCREENSHOTS set (scripts/screenshots does) it is also kept there under its name, as the player reached it.</summary>
    public static void Milestone(RunningGame game, string name)
    {
        game.Shot(name).Dispose();
        if (Environment.GetEnvironmentVariable("SPINVAULT_SCREENSHOTS") is not { Length: > 0 } folder) return;
        var newest = new DirectoryInfo(game.ShotsFolder).GetFiles("*.png").MaxBy(f => f.LastWriteTimeUtc)!;
        Directory.CreateDirectory(folder);
        newest.CopyTo(Path.Combine(folder, name + ".png"), overwrite: true);
    }

    // ---- the first start ----

    /// <summary>
    /// A new player online is welcomed with a bonus: its popup is collected, and the game goes on
    /// to what <paramref name="next"/> looks for (the machine, or the tutorial's first step).
    /// </summary>
    public static void CollectWelcomeBonus(RunningGame game, Func<SKBitmap, bool> next)
    {
        Expect(game, "welcome", bmp => next(bmp) || RunningGame.Count(bmp, Collect, RunningGame.IsGreen) > 450, 90);
        using (var now = game.Shot("welcome"))
        {
            // A player who has been here before is not welcomed again.
            if (next(now)) return;
        }
        Thread.Sleep(800);
        UntilShown(game, "after the welcome", next, () => game.Click(CollectX, CollectY), "collecting the welcome bonus");
    }

    // The first step's explanation under the CARDS button; the revealed card's GOT IT.
    private static readonly SKRectI FirstBubble = new(80, 290, 460, 340);
    private static readonly SKRectI GotIt = new(200, 282, 340, 312);

    private static bool IsLight(SKColor c) => c.Red > 220 && c.Green > 210 && c.Blue > 220;

    public static bool TutorialBubbleShows(SKBitmap bmp) => RunningGame.Count(bmp, FirstBubble, IsLight) > FirstBubble.Width * FirstBubble.Height / 2;

    private static (int X, int Y)[] Stroke(int y, int from = 110, int to = 430) =>
        Enumerable.Range(0, 9).Select(i => (from + i * (to - from) / 8, y + (i % 2) * 6)).ToArray();

    /// <summary>
    /// The tutorial leads the first scratch card, from its first step (shown) to its end: the CARDS
    /// button, the winning numbers, your numbers, GOT IT, the victory popup, the next card.
    /// </summary>
    public static void PlayTheTutorialCard(RunningGame game)
    {
        // The screen is dimmed round the CARDS button: the machine's spin button is shut off.
        Expect(game, "cards step", bmp => TutorialBubbleShows(bmp) && RunningGame.Count(bmp, SpinButton, RunningGame.IsGreen) < 200);
        // A press outside the hole does nothing.
        game.Click(SpinX, SpinY);
        UntilLine(game, "Tutorial: step 0 done", () => game.Click(CardsX, CardsY), "the CARDS button");
        // Half the winning numbers' strip is enough to read them.
        UntilLine(game, "Tutorial: step 1 done", () =>
        {
            game.Drag(Stroke(405));
            game.Drag(Stroke(428));
        }, "rubbing the winning numbers");
        UntilLine(game, "Tutorial: step 2 done", () =>
        {
            foreach (var y in new[] { 515, 565, 615, 665 }) game.Drag(Stroke(y));
        }, "rubbing your numbers");
        Expect(game, "match step", bmp => RunningGame.Count(bmp, GotIt, RunningGame.IsGreen) > 1000, 15);
        UntilLine(game, "Tutorial: step 3 done", () => game.Click(270, 297), "GOT IT");
        UntilLine(game, "Tutorial: step 4 done", game.CollectVictory, "the victory popup's button");
        UntilLine(game, "Tutorial: finished", () => game.Drag(Stroke(600, 160, 380)), "the next card");
    }

    // ---- plays ----

    /// <summary>
    /// Holds spin for auto-spin and keeps it playing until <paramref name="done"/>: a spin that
    /// stops auto-spin (a level-up's popup, its AWESOME where spin stands) is pressed on and
    /// auto-spin held again; a popup that waits for the player (a lucky card's) is collected.
    /// </summary>
    public static void AutoSpinUntil(RunningGame game, Func<bool> done, string what, int seconds = 240)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var popupSince = DateTime.MaxValue;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, $"{what}: not reached in {seconds} s of auto-spin (see {game.ShotsFolder})");
            using var bmp = game.Shot("playing");
            var ready = MachineReady(bmp);
            // A popup's wide green button where spin stands (the level-up's AWESOME), or a COLLECT.
            var waiting = !ready && (RunningGame.Count(bmp, SpinButton, RunningGame.IsGreen) > 3000 || PopupUp(bmp));
            if (ready)
            {
                game.Hold(SpinX, SpinY, TimeSpan.FromMilliseconds(1500));
            }
            else if (!waiting)
            {
                popupSince = DateTime.MaxValue;
            }
            else if (popupSince == DateTime.MaxValue)
            {
                popupSince = DateTime.UtcNow;
            }
            else if (DateTime.UtcNow - popupSince > TimeSpan.FromSeconds(4))
            {
                // Auto-spin's own popups close within two seconds: this one waits for a press
                // (given time first, so what it stands for is seen by done before play goes on).
                if (PopupUp(bmp)) game.CollectVictory();
                else game.Click(SpinX, SpinY);
                popupSince = DateTime.MaxValue;
            }
            Thread.Sleep(200);
        }
    }

    /// <summary>
    /// Watches the rewarded video asked for since the mark <paramref name="from"/> (an output mark
    /// taken before the press that asked for it) to its end, and closes it.
    /// </summary>
    public static void WatchTheVideoToItsEnd(RunningGame game, int from)
    {
        ExpectAfter(game, from, "Ads: showing a rewarded video");
        ExpectAfter(game, from, "Ads: rewarded video rewarded");
        Thread.Sleep(800);
        Until(game, () => game.WaitForLine("Ads: rewarded video closed", TimeSpan.FromSeconds(2), from), () => game.Click(492, 43), "closing the video");
    }

    // ---- the claim ----

    /// <summary>
    /// The first claim of a covered card: the identity question (yes), the check passed on the
    /// service's screen, its message (OK); the claim after it asks for the PayPal login in the web
    /// view, and the payout is requested. Shots of each step are milestones named "payout-...".
    /// </summary>
    public static void ClaimThroughTheIdentityCheckAndThePaypalLogin(RunningGame game, Func<bool> paidOut)
    {
        Expect(game, "payout-card-to-claim", bmp => RunningGame.Count(bmp, ClaimRibbon, RunningGame.IsGreen) > 300);
        Thread.Sleep(500);
        Milestone(game, "payout-card-to-claim");
        UntilShown(game, "identity question", bmp => RunningGame.Count(bmp, Yes, Muted) > 400, () => game.Click(CardX, RibbonY), "the claim's identity question");
        Milestone(game, "payout-identity-question");
        UntilShown(game, "identity check", bmp => RunningGame.Count(bmp, Verified, RunningGame.IsGreen) > 300, () => game.Click(YesX, YesY), "the identity check");
        Milestone(game, "payout-identity-check");
        UntilShown(game, "identity passed", bmp => RunningGame.Count(bmp, Ok, RunningGame.IsGreen) > 250, () => game.Click(VerifiedX, VerifiedY), "passing the identity check");
        Milestone(game, "payout-identity-passed");
        UntilShown(game, "message closed", bmp => RunningGame.Count(bmp, Ok, RunningGame.IsGreen) < 50, () => game.Click(OkX, OkY), "closing the message");

        // The next claim pays out, after the PayPal login in the web view.
        UntilShown(game, "paypal-login", bmp => RunningGame.Count(bmp, LoginButton, RunningGame.IsGreen) > 800, () => game.Click(CardX, RibbonY), "the PayPal login page");
        Thread.Sleep(500);
        game.Click(270, 354);
        game.Type("player@example.com");
        game.Click(270, 468);
        game.Type("secret");
        Milestone(game, "payout-paypal-login");
        Until(game, () => WaitUntil(paidOut, TimeSpan.FromSeconds(5)), () => game.Click(270, 534), "the payout after the login");
        Expect(game, "payout-done", bmp => RunningGame.Count(bmp, Ok, RunningGame.IsGreen) > 250);
        Milestone(game, "payout-done");
        UntilShown(game, "payout message closed", bmp => RunningGame.Count(bmp, Ok, RunningGame.IsGreen) < 50, () => game.Click(OkX, OkY), "closing the payout message");
    }

    // The status chip of the Status screen's first row.
    private static readonly SKRectI StatusChip = new(300, 330, 500, 378);

    private static bool IsOrange(SKColor c) => c.Red > 200 && c.Green is > 110 and < 200 && c.Blue < 90;

    /// <summary>
    /// The lucky card's popup is collected (unless play went on past it); the card waits on the
    /// Payouts screen, where a tap reveals it and the wallet covers it.
    /// </summary>
    public static void RevealTheLuckyCard(RunningGame game)
    {
        if (game.WaitFor("lucky card", PopupUp, TimeSpan.FromSeconds(10)))
        {
            Thread.Sleep(1000);
            Milestone(game, "payout-lucky-card");
            UntilShown(game, "lucky card collected", bmp => !PopupUp(bmp), () => game.Click(CollectX, CollectY - 8), "collecting the lucky card");
            Thread.Sleep(1000);
        }
        UntilShown(game, "payouts", bmp => RunningGame.Count(bmp, SpinButton, RunningGame.IsGreen) < 200 && !PopupUp(bmp), () => game.Click(PayoutsTabX, TabY), "the Payouts screen");
        Thread.Sleep(1000);
        Milestone(game, "payout-card-to-reveal");
        game.Click(CardX, CardY);
        Thread.Sleep(1200);
        Milestone(game, "payout-card-reveal");
        // The reveal plays for a few seconds; then the card's CLAIM shows.
        Expect(game, "claimable", bmp => RunningGame.Count(bmp, ClaimRibbon, RunningGame.IsGreen) > 300, 30);
    }

    /// <summary>
    /// The Status screen shows the payout pending (when <paramref name="pendingFirst"/>: the
    /// backend's pace leaves the time to see it), and completed once the backend has moved it on
    /// (<paramref name="completed"/>).
    /// </summary>
    public static void FollowThePayoutOnTheStatusScreen(RunningGame game, Func<bool> completed, bool pendingFirst = true)
    {
        if (pendingFirst)
        {
            UntilShown(game, "status-pending", bmp => RunningGame.Count(bmp, StatusChip, IsOrange) > 300, () => game.Click(StatusTabX, TabY), "the Status screen with the pending payout");
            Milestone(game, "payout-status-pending");
        }
        Assert.True(WaitUntil(completed, TimeSpan.FromSeconds(120)), "the backend never completed the payout");
        // Away and back (not by the Slots screen, where the rating prompt the claim asked for now waits).
        game.Click(PayoutsTabX, TabY);
        Thread.Sleep(1500);
        UntilShown(game, "status-completed", bmp => RunningGame.Count(bmp, StatusChip, RunningGame.IsGreen) > 300, () => game.Click(StatusTabX, TabY), "the Status screen with the completed payout");
        Milestone(game, "payout-status-completed");
    }

    /// <summary>Waits until <paramref name="condition"/> holds; false when time runs out.</summary>
    public static bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(250);
        }
        return false;
    }
}
