/*
 * Runs the game against the real backend and follows AdjoeManager through its start, its polls for
 * earned playtime, and its stop and restart around a pause. Playtime is reported to the backend
 * outside the game, a later poll claims it into the vault, and the wallet manager then transfers
 * it to the wallet. The tests observe this through the manager's state, the simulated offerwall's
 * attempt count and the requests recorded by the transport. Game waits run on the fake clock; only
 * the playtime report is awaited in real time.
 */
using SpinVault.Game.Ads;
using SpinVault.Game.Economy;
using SpinVault.Game.Tests.Session.Support;
using SpinVault.Sdk;

namespace SpinVault.Game.Tests.Session;

/// <summary>The offerwall manager's start and its reward polling, against the real backend.</summary>
public sealed class OfferwallTests : IClassFixture<TestBackend>
{
    private readonly TestBackend backend;

    public OfferwallTests(TestBackend backend) => this.backend = backend;

    /// <summary>A development game against a development backend (--backend URL): the stand-ins' servers sign as the backend expects.</summary>
    [Fact]
    public void The_providers_development_secrets_are_the_backends()
    {
        var defaults = new SpinVault.Sdk.Providers.ProviderSecrets();
        var backendDefaults = new SpinVault.Backend.BackendSettings();
        Assert.Equal(backendDefaults.AdNetworkSecret, defaults.AdNetworkSecret);
        Assert.Equal(backendDefaults.OfferwallSecret, defaults.OfferwallSecret);
    }

    /// <summary>
    /// Usage access is granted because playtime is counted only with it. The first failedInits
    /// starts fail and the next succeeds; with 0 the very first one does.
    /// </summary>
    private static SdkOptions WithOfferwall(int failedInits = 0) =>
        new() { Offerwall = new() { UsagePermissionGranted = true, FailedInitAttempts = failedInits } };

    [Fact]
    public void Playtime_on_the_offerwall_is_collected_paid_into_the_vault_announced_once_and_moved_on_to_the_wallet()
    {
        using var w = new SessionWorld(backend, WithOfferwall());
        w.BootToMainMenu();
        var adjoe = AdjoeManager.instance!;
        var claimed = new List<int>();
        // Registered before any playtime exists, so the list holds every claim and a second
        // announcement would show up in it.
        adjoe.OnAdjoePayoutClaimedDelegate.Register(claimed.Add);
        var init = w.Offerwall.InitializedWith!;
        Assert.Equal(w.Online.userId, init.UserId);
        Assert.Equal("Organic", init.Params.UaNetwork);
        Assert.Equal(AdjoeManager.Placement, init.Params.Placement);

        // 25 minutes at 10 units a minute.
        var play = w.OnMainThread(() => w.Offerwall.PlayPartnerApp(w.Offerwall.PartnerApps[0].Id, 25));
        // The report must have reached the backend before fake time moves on, or the poll could
        // find no earnings and the next one would be minutes away.
        w.AwaitOutside(play, "the playtime report");
        Assert.True(play.IsCompletedSuccessfully && w.Offerwall.Playtime.Single().Recorded);
        // Taken before the payout, so that the later comparison proves a save was made after this
        // point.
        var saves = SaveManager.instance!.saveCounter;
        w.RunUntil(() => claimed.Count > 0, 5, "the payout");
        // The wallet manager moves the earnings on from the vault into the wallet, once.
        w.RunUntil(() => w.Online.WalletAmount == 250 && w.Online.VaultAmount == 0, 5, "the vouchers moving on to the wallet");
        // The balances alone would not reveal a repeated request; the single recorded transfer
        // does.
        Assert.Single(w.Transport.To("/wallet/v1/vault/transfer"));

        Assert.Equal([250], claimed);
        Assert.Equal(AdjoeManager.RefreshRewardsState.Finished, adjoe.refreshRewardsState);
        Assert.True(SaveManager.instance.saveCounter > saves);
        // The token count keeps the 250 earned even though the vault has been emptied into the
        // wallet.
        Assert.Equal(250, Game.Economy.InventoryManager.instance!.GetCount(Game.Economy.Currency.AdjoeToken));
        // A count of 1 means the payout released the semaphore; left at 0, it would block the next
        // one to wait on it.
        Assert.Equal(1, adjoe.payoutSemaphore.CurrentCount);

        // After a payout the next poll is 30 x 2^11 s away: a long quiet time asks nothing more.
        var polls = w.Transport.To("/wallet/v1/aggregate/last-seen/adjoePlaytime").Count;
        // The wait of 30 x 2^11 is 61440 s, so 600 s lie well inside it and the request count must
        // stay as it was.
        w.Run(600);
        Assert.Equal(polls, w.Transport.To("/wallet/v1/aggregate/last-seen/adjoePlaytime").Count);
        Assert.Equal([250], claimed);
    }

    [Fact]
    public void Polls_without_earnings_come_ever_further_apart_and_pay_nothing()
    {
        using var w = new SessionWorld(backend, WithOfferwall());
        w.BootToMainMenu();
        var claimed = new List<int>();
        AdjoeManager.instance!.OnAdjoePayoutClaimedDelegate.Register(claimed.Add);
        // Polls fall at 2, 122 and 362 s after the start; doubling again to 480 s puts a fourth at
        // 842 s, so 400 s see exactly three.
        w.Run(400);

        // 2 s after the start, then 120 s and 240 s later.
        var polls = w.Transport.To("/wallet/v1/aggregate/last-seen/adjoePlaytime");
        Assert.Equal(3, polls.Count);
        // An acknowledgement belongs to a payout, so polls that find nothing must not send one.
        Assert.Empty(w.Transport.To("/wallet/v1/aggregate/last-seen/acknowledge/"));
        Assert.Empty(claimed);
        Assert.Equal(0, w.Online.VaultAmount);
    }

    [Fact]
    public void A_failed_start_is_retried_after_30_seconds_and_a_resume_meanwhile_starts_nothing_more()
    {
        using var w = new SessionWorld(backend, WithOfferwall(failedInits: 1));
        // Boot rather than BootToMainMenu, since the failed start holds the game at the preloader.
        w.Boot();
        w.RunUntil(() => AdjoeManager.instance!.initState == AdjoeManager.InitState.FailedInit, 20, "the failed start");
        var failedAt = w.Host.Clock.GetUtcNow();
        Assert.Equal("Preloader", w.ActiveScene);
        w.RunUntil(() => AdjoeManager.instance!.initState == AdjoeManager.InitState.InitInProgress, 40, "the retry");
        // The retry waited 30 s (the answer itself takes the service's 1 s).
        Assert.InRange((w.Host.Clock.GetUtcNow() - failedAt).TotalSeconds, 30, 30.2);
        Assert.Equal(2, w.Offerwall.InitAttempts);
        // Resumes while the retry is still in progress. Another start here would raise
        // InitAttempts to 3, which the count after the main menu opens rules out.
        w.Host.Resume();
        Assert.Equal("Preloader", w.ActiveScene);
        w.RunUntil(() => w.ActiveScene == "MainScreen", 10, "the main menu");
        Assert.Equal(2, w.Offerwall.InitAttempts);
        Assert.Equal(AdjoeManager.InitState.Initialized, AdjoeManager.instance!.initState);
    }

    [Fact]
    public void Going_to_the_background_stops_the_offerwall_and_coming_back_starts_it_again()
    {
        using var w = new SessionWorld(backend, WithOfferwall());
        w.BootToMainMenu();
        var adjoe = AdjoeManager.instance!;
        Assert.True(adjoe.CanShowOfferwall());

        w.Host.Pause();
        // Checked without stepping a frame: the pause itself resets both states and drops the
        // polling routine, so no poll is left over to run beside the one of the next start.
        Assert.Equal(AdjoeManager.InitState.NotInitialized, adjoe.initState);
        Assert.Equal(AdjoeManager.RefreshRewardsState.NotRefreshed, adjoe.refreshRewardsState);
        Assert.Null(adjoe.refreshRewardsRoutine);
        Assert.False(adjoe.CanShowOfferwall());
        // A request while stopped is refused by its return value, which callers can check.
        Assert.False(adjoe.RequestOfferwall());

        w.Host.Resume();
        w.RunUntil(() => adjoe.initState == AdjoeManager.InitState.Initialized, 10, "the new start");
        // One attempt from the boot and one from the resume.
        Assert.Equal(2, w.Offerwall.InitAttempts);
        Assert.True(adjoe.RequestOfferwall());
        Assert.True(w.Offerwall.IsOfferwallOpen);
    }
}
