using Microsoft.Data.Sqlite;
using SkiaSharp;

namespace SpinVault.EndToEnd.Tests;

/// <summary>
/// A prize card from the first spins to the money on the Status screen, in the real window against
/// the embedded backend, played with real mouse and keyboard events on a fresh data folder.
/// </summary>
public sealed class PayoutWindowTests : IDisposable
{
    private const int SpinX = 270, SpinY = 700;
    private const int CollectX = 270, CollectY = 605;
    private static readonly SKRectI SpinButton = new(200, 680, 340, 720);
    private static readonly SKRectI Collect = new(188, 590, 214, 620);
    // Footer tabs, 90 pixels apart.
    private const int TabY = 912, StatusTabX = 315, PayoutsTabX = 405;
    // The first card of the prize card list, and the ribbon along its foot.
    private const int CardX = 156, CardY = 515, RibbonY = 590;
    // The simple message's OK, and the question's yes.
    private const int OkX = 270, OkY = 567, YesX = 370, YesY = 583;
    private const int VouchersTabX = 135, TransactionsY = 540;
    // The login page's green button, and the status chip of the status screen's first row.
    private static readonly SKRectI LoginButton = new(200, 520, 340, 548);
    private static readonly SKRectI WelcomeCollect = new(200, 590, 340, 625);
    private static readonly SKRectI StatusChip = new(300, 330, 500, 378);

    private readonly string _dir = GameProcess.TempFolder();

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

    private T Query<T>(string sql)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(_dir, "backend.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = sql;
        return (T)Convert.ChangeType(query.ExecuteScalar() ?? default(T)!, typeof(T), System.Globalization.CultureInfo.InvariantCulture)!;
    }

    private long Events(string name) => Query<long>($"SELECT COUNT(*) FROM analytics_events WHERE event_name = '{name}'");

    private static bool Until(Func<bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(250);
        }
        return false;
    }

    /// <summary>
    /// A shot of a step of the journey; with SPINVAULT_SCREENSHOTS set (scripts/screenshots does) it
    /// is also kept there under its name, as the player reached it.
    /// </summary>
    private static void Milestone(RunningGame game, string name)
    {
        game.Shot(name).Dispose();
        if (Environment.GetEnvironmentVariable("SPINVAULT_SCREENSHOTS") is not { Length: > 0 } folder) return;
        var newest = new DirectoryInfo(game.ShotsFolder).GetFiles("*.png").MaxBy(f => f.LastWriteTimeUtc)!;
        Directory.CreateDirectory(folder);
        newest.CopyTo(Path.Combine(folder, name + ".png"), overwrite: true);
    }

    private static bool Ready(SKBitmap bmp) => RunningGame.Count(bmp, SpinButton, RunningGame.IsGreen) > 1000;

    [SkippableFact]
    public void A_lucky_card_is_revealed_claimed_after_the_identity_check_and_the_paypal_login_and_paid_out()
    {
        GameProcess.RequireDisplay();
        GameProcess.Require(RunningGame.ToolsPresent, "xdotool and ImageMagick's import");
        // A development wallet credit stands for the earnings that would pay for the card.
        using var game = RunningGame.Start(_dir, "--seed", "3", "--set", "DevelopmentWalletCredit=1000", "--set", "Tutorial=false");
        // A new player online is welcomed with a bonus first.
        Assert.True(game.WaitFor("ready", bmp => Ready(bmp) || RunningGame.Count(bmp, WelcomeCollect, RunningGame.IsGreen) > 800, TimeSpan.FromSeconds(90)),
            "the slot machine never showed: " + game.Output);
        for (var i = 0; i < 3 && !game.WaitFor("ready", Ready, TimeSpan.FromSeconds(3)); i++) game.Click(270, 608);
        Assert.True(game.WaitFor("ready", Ready, TimeSpan.FromSeconds(30)), "the slot machine never showed (see " + game.ShotsFolder + ")");

        // Auto-spin plays on by itself until the lucky card stops it.
        game.Hold(SpinX, SpinY, TimeSpan.FromMilliseconds(1500));
        var playing = Until(() =>
        {
            if (Events("payout.card.received.user") > 0) return true;
            using var bmp = game.Shot("playing");
            // A spin that stopped auto-spin (a level-up) is collected and auto-spin held again.
            if (Ready(bmp)) game.Hold(SpinX, SpinY, TimeSpan.FromMilliseconds(1500));
            return false;
        }, TimeSpan.FromSeconds(240));
        Assert.True(playing, "no lucky card in four minutes of auto-spin (see " + game.ShotsFolder + ")");
        Thread.Sleep(1500);
        Milestone(game, "payout-lucky-card");
        game.Click(CollectX, CollectY - 8);
        Thread.Sleep(1500);

        // The card waits on the Payouts screen; a tap reveals it and the wallet covers it.
        game.Click(PayoutsTabX, TabY);
        Thread.Sleep(2000);
        Milestone(game, "payout-card-to-reveal");
        game.Click(CardX, CardY);
        Thread.Sleep(1200);
        Milestone(game, "payout-card-reveal");
        Thread.Sleep(6500);
        Milestone(game, "payout-card-to-claim");

        var walletBefore = Query<long>("SELECT amount FROM balances WHERE account = 'wallet'");
        Assert.True(walletBefore >= 1000, "the wallet holds " + walletBefore);

        // The claim asks for the identity check; the player agrees and passes it on the service's screen.
        game.Click(CardX, RibbonY);
        Thread.Sleep(2000);
        Milestone(game, "payout-identity-question");
        game.Click(YesX, YesY);
        Thread.Sleep(4500);
        Milestone(game, "payout-identity-check");
        game.Click(159, 632);
        Thread.Sleep(3000);
        Milestone(game, "payout-identity-passed");
        game.Click(OkX, OkY);
        Thread.Sleep(1000);

        // The next claim pays out, after the PayPal login in the web view.
        game.Click(CardX, RibbonY);
        Assert.True(game.WaitFor("paypal-login", bmp => RunningGame.Count(bmp, LoginButton, RunningGame.IsGreen) > 800, TimeSpan.FromSeconds(20)),
            "the PayPal login page did not show (see " + game.ShotsFolder + ")");
        game.Click(270, 354);
        game.Type("player@example.com");
        game.Click(270, 468);
        game.Type("secret");
        Milestone(game, "payout-paypal-login");
        game.Click(270, 534);
        Assert.True(Until(() => Query<long>("SELECT COUNT(*) FROM payouts") == 1, TimeSpan.FromSeconds(30)), "no payout reached the backend: " + game.Output);
        Thread.Sleep(1500);
        Milestone(game, "payout-done");
        Assert.Equal("pending", Query<string>("SELECT status FROM payouts"));
        Assert.Equal(1000L, Query<long>("SELECT units FROM payouts"));
        Assert.Equal(walletBefore - 1000, Query<long>("SELECT amount FROM balances WHERE account = 'wallet'"));
        Assert.Equal(1L, Query<long>("SELECT COUNT(*) FROM users WHERE paypal_linked_at IS NOT NULL AND identity_verified_at IS NOT NULL"));
        Assert.Equal(-1000L, Query<long>("SELECT amount FROM entries WHERE account = 'wallet' AND type = 'payout'"));
        game.Click(OkX, OkY);
        Thread.Sleep(1000);
        Milestone(game, "payout-card-claimed");

        // The Status screen shows the payout pending, and completed once the backend has moved it on.
        game.Click(StatusTabX, TabY);
        Assert.True(game.WaitFor("status-pending", bmp => RunningGame.Count(bmp, StatusChip, IsOrange) > 300, TimeSpan.FromSeconds(15)),
            "the Status screen does not show the pending payout (see " + game.ShotsFolder + ")");
        Milestone(game, "payout-status-pending");
        Assert.True(Until(() => Query<string>("SELECT status FROM payouts") == "completed", TimeSpan.FromSeconds(120)), "the backend never completed the payout");
        // Away and back (not by the Slots screen, where the rating prompt the claim asked for now waits).
        game.Click(PayoutsTabX, TabY);
        Thread.Sleep(1500);
        game.Click(StatusTabX, TabY);
        Assert.True(game.WaitFor("status-completed", bmp => RunningGame.Count(bmp, StatusChip, RunningGame.IsGreen) > 300, TimeSpan.FromSeconds(15)),
            "the Status screen does not show the completed payout (see " + game.ShotsFolder + ")");
        Milestone(game, "payout-status-completed");

        // The wallet's bookings: the development credit (and the welcome bonus) in, the payout out.
        game.Click(VouchersTabX, TabY);
        Thread.Sleep(1500);
        game.Click(270, TransactionsY);
        Thread.Sleep(2500);
        Milestone(game, "payout-transactions");
        Assert.Equal(0, game.Quit());
    }

    private static bool IsOrange(SKColor c) => c.Red > 200 && c.Green is > 110 and < 200 && c.Blue < 90;
}