using Microsoft.Data.Sqlite;
using SkiaSharp;

namespace SpinVault.EndToEnd.Tests;

/// <summary>
/// A prize card from the first spins to the money on the Status screen, in the real window against
/// the embedded backend, played with real mouse and keyboard events on a fresh data folder.
/// </summary>
public sealed class PayoutWindowTests : IDisposable
{
    // The transactions button of the Vouchers screen.
    private const int TransactionsY = 540;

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

    private T Query<T>(string sql) => StoredBackend.Query<T>(_dir, sql);

    private long Events(string name) => StoredBackend.Events(_dir, name);

    [SkippableFact]
    public void A_lucky_card_is_revealed_claimed_after_the_identity_check_and_the_paypal_login_and_paid_out()
    {
        GameProcess.RequireDisplay();
        GameProcess.Require(RunningGame.ToolsPresent, "xdotool and ImageMagick's import");
        // A development wallet credit stands for the earnings that would pay for the card.
        using var game = RunningGame.Start(_dir, "--seed", "3", "--set", "DevelopmentWalletCredit=1000", "--set", "Tutorial=false");
        // A new player online is welcomed with a bonus first.
        PlayerSteps.CollectWelcomeBonus(game, PlayerSteps.MachineReady);

        // Auto-spin plays on by itself until the lucky card stops it.
        PlayerSteps.AutoSpinUntil(game, () => Events("payout.card.received.user") > 0, "a lucky card");
        PlayerSteps.RevealTheLuckyCard(game);

        var walletBefore = Query<long>("SELECT amount FROM balances WHERE account = 'wallet'");
        Assert.True(walletBefore >= 1000, "the wallet holds " + walletBefore);
        PlayerSteps.ClaimThroughTheIdentityCheckAndThePaypalLogin(game, () => Query<long>("SELECT COUNT(*) FROM payouts") == 1);
        Assert.Equal("pending", Query<string>("SELECT status FROM payouts"));
        Assert.Equal(1000L, Query<long>("SELECT units FROM payouts"));
        Assert.Equal(walletBefore - 1000, Query<long>("SELECT amount FROM balances WHERE account = 'wallet'"));
        Assert.Equal(1L, Query<long>("SELECT COUNT(*) FROM users WHERE paypal_linked_at IS NOT NULL AND identity_verified_at IS NOT NULL"));
        Assert.Equal(-1000L, Query<long>("SELECT amount FROM entries WHERE account = 'wallet' AND type = 'payout'"));
        Thread.Sleep(1000);
        PlayerSteps.Milestone(game, "payout-card-claimed");

        // The Status screen shows the payout pending, and completed once the backend has moved it on.
        PlayerSteps.FollowThePayoutOnTheStatusScreen(game, () => Query<string>("SELECT status FROM payouts") == "completed");

        // The wallet's bookings: the development credit (and the welcome bonus) in, the payout out.
        game.Click(PlayerSteps.VouchersTabX, PlayerSteps.TabY);
        Thread.Sleep(1500);
        game.Click(270, TransactionsY);
        Thread.Sleep(2500);
        PlayerSteps.Milestone(game, "payout-transactions");
        Assert.Equal(0, game.Quit());
    }

}