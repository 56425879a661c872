/*
 * Runs the online manager's operations as coroutines in a booted game and compares three views of
 * the outcome: the callback's result, the balances and flags the game holds, and the requests the
 * transport recorded. RunOperation starts a sequence on the main thread and steps frames until it
 * ends, so the calls in a test happen strictly one after another. Provider reports go to the
 * backend directly, before the game operation that follows them. The backend is shared by the
 * tests of the class, but a new device id gives each world its own player.
 */
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;
using SpinVault.Game.Tests.Session.Support;

namespace SpinVault.Game.Tests.Session;

/// <summary>What the screens ask of the online session, against the real backend.</summary>
public sealed class SessionOperationsTests : IClassFixture<TestBackend>
{
    private readonly TestBackend backend;

    public SessionOperationsTests(TestBackend backend) => this.backend = backend;

    [Fact]
    public void An_impression_a_transfer_and_payouts_move_the_balances_the_game_shows()
    {
        using var w = new SessionWorld(backend);
        w.BootToMainMenu();
        var online = w.Online;
        var changes = new List<CurrencyValue>();
        // Registered after the boot, so changes announced while the game was loading are not in
        // the list.
        GlobalCallbacks.CurrencyChangedDlg.Register(changes.Add);
        var logins = 0;
        // Takes the place of the web view: it submits the login form over HTTP and counts its
        // calls, which later shows that one login served two payouts.
        online.paypalLoginRunner = async (owner, page) =>
        {
            logins++;
            Assert.Same(online.gameObject, owner);
            return await w.SubmitPaypalLogin(page);
        };

        bool? ok = null;
        // The ad network's report comes first, as the impression is posted for a video the backend
        // already knows of. The test backend credits 1000 for it, which is the vault amount
        // expected below.
        w.ReportRewardedVideo();
        w.RunOperation(online.PostAdImpression(r => ok = r));
        Assert.True(ok);
        Assert.Equal(1000, online.VaultAmount);

        w.RunOperation(online.TransferToWallet(1000, r => ok = r, VaultTransferType.FromWheel));
        Assert.True(ok);
        Assert.Equal(0, online.VaultAmount);
        Assert.Equal(1000, online.WalletAmount);
        // The single entry shows that filling the vault announced nothing; only the wallet's new
        // balance of 1000 did.
        Assert.Equal([(Currency.Voucher, 1000.0)], changes.Select(c => (c.currency, c.value)));

        List<PayoutOption>? options = null;
        w.RunOperation(online.RetrieveStaticPayoutOptions(o => options = o));
        var dollar = Assert.IsType<List<PayoutOption>>(options)[0];
        Assert.Equal(1000, dollar.units);

        var results = new List<RequestPayoutResult>();
        // Reported once for this player; the second payout below succeeds without another report.
        w.ReportIdentityCheckPassed();
        w.RunOperation(online.RequestStaticPayout(dollar, results.Add, "ignored@example.com"));
        Assert.Equal([RequestPayoutResult.PayoutSuccessfull], results);
        // The option costs 1000 units and the wallet held exactly 1000, so nothing is left.
        Assert.Equal(0, online.WalletAmount);
        Assert.True(SaveManager.instance!.saveObject!.isPaypalAuth);

        // An empty wallet asks nothing of the backend.
        var before = w.Transport.Exchanges.Count;
        w.RunOperation(online.RequestStaticPayout(dollar, results.Add, null));
        Assert.Equal(RequestPayoutResult.NotEnoughCurrency, results[^1]);
        Assert.Equal(before, w.Transport.Exchanges.Count);

        // The second payout of this run needs no login.
        w.ReportRewardedVideo();
        // Earns and moves another 1000, because the first payout emptied the wallet and the option
        // costs that much again.
        w.RunOperation(online.PostAdImpression(_ => { }));
        w.RunOperation(online.TransferToWallet(1000, _ => { }, VaultTransferType.FromAdjoe));
        w.RunOperation(online.RequestStaticPayout(dollar, results.Add, null));
        Assert.Equal(RequestPayoutResult.PayoutSuccessfull, results[^1]);
        Assert.Equal(1, logins);
        Assert.Single(w.Transport.To("/payout/v1/paypal/auth"));

        List<PayoutStatus>? payouts = null;
        w.RunOperation(online.RetrievePayoutsStatus(p => payouts = p));
        // Two payouts went through; the attempt with the empty wallet left no entry.
        Assert.Equal(2, payouts!.Count);
        Assert.All(payouts, p => Assert.Equal("pending", p.status));
    }

    [Fact]
    public void A_failed_transfer_still_refreshes_the_displays_and_is_tracked_and_a_failed_login_is_reported()
    {
        using var w = new SessionWorld(backend);
        w.BootToMainMenu();
        var online = w.Online;
        var changes = new List<CurrencyValue>();
        GlobalCallbacks.CurrencyChangedDlg.Register(changes.Add);

        bool? ok = null;
        // This new player's vault is empty, since the test backend's welcome bonus pays 0, so 500
        // cannot be moved.
        w.RunOperation(online.TransferToWallet(500, r => ok = r, VaultTransferType.FromWelcomeBonus));
        Assert.False(ok);
        Assert.Single(changes);
        // Gives the tracking six seconds of fake time to send its events; SentEvents lists only
        // those the backend answered with 200.
        w.Run(6);
        var tracked = Assert.Single(w.SentEvents("vault.refresh.system"));
        Assert.Equal(500, tracked.GetProperty("event_data").GetProperty("transferedAmount").GetInt32());
        // The transfer type travels as a number, here 2 for FromWelcomeBonus.
        Assert.Equal(2, tracked.GetProperty("event_data").GetProperty("transferType").GetInt32());

        // The player leaves the PayPal page without logging in.
        w.ReportRewardedVideo();
        w.RunOperation(online.PostAdImpression(_ => { }));
        w.RunOperation(online.TransferToWallet(1000, _ => { }, VaultTransferType.FromWheel));
        online.paypalLoginRunner = (_, _) => Task.FromResult(false);
        RequestPayoutResult? result = null;
        w.RunOperation(online.RequestStaticPayout(new PayoutOption { id = new PayoutId { type = "paypal", id = 1 }, units = 1000 }, r => result = r, null));
        Assert.Equal(RequestPayoutResult.PaypalLoginFailed, result);
        Assert.False(SaveManager.instance!.saveObject!.isPaypalAuth);
        // The failed login ends the sequence before a payout is requested, which is why the wallet
        // below still holds its 1000.
        Assert.Empty(w.Transport.To("/payout/v1/request"));
        Assert.Equal(1000, online.WalletAmount);
    }

    [Fact]
    public void The_profile_uploads_one_at_a_time_and_the_next_session_downloads_it()
    {
        var folder = Directory.CreateTempSubdirectory("spinvault-profile-").FullName;
        try
        {
            // Both worlds get the same device id and folder, so the second one is the same player.
            // A folder passed in is not deleted by the world's Dispose, so it outlives the first
            // session.
            var device = Guid.NewGuid().ToString();
            // The block disposes the first world before the second is made; the managers are
            // reached through static instances, so the two must not overlap.
            using (var w = new SessionWorld(backend, dataFolder: folder, deviceId: device))
            {
                w.BootToMainMenu();
                var save = SaveManager.instance!.saveObject!;
                save.playerProfile.name = "Robin";
                // Counted beforehand because the boot may have uploaded already; only the
                // difference matters.
                var uploads = w.Transport.To("/user/v1/profile/edit").Count;
                // Held on the wire until all three calls are made: on a busy machine a loopback
                // round trip can otherwise finish before the second call, which then rightly starts anew.
                var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                w.Transport.Hold = r => r.RequestUri!.AbsolutePath.StartsWith("/user/v1/profile/edit", StringComparison.Ordinal) ? release.Task : Task.CompletedTask;

                // All three calls run in one main-thread callback, so no frame comes between them
                // and uploadRunning is read while the upload is still held.
                var (first, second, running) = w.OnMainThread(() =>
                {
                    var a = w.Online.UploadSave(save);
                    var b = w.Online.UploadSave(save);
                    SaveManager.instance.ForceSave();
                    return (a, b, w.Online.uploadRunning);
                });
                release.SetResult();
                // A call made during an upload gets the running task back instead of starting a
                // second one.
                Assert.Same(first, second);
                Assert.Same(first, running);
                w.RunUntil(() => first.IsCompleted, 10, "the upload");

                Assert.Null(w.Online.uploadRunning);
                var sent = w.Transport.To("/user/v1/profile/edit");
                // One more request for two UploadSave calls and a ForceSave.
                Assert.Equal(uploads + 1, sent.Count);
                Assert.Equal(200, sent[^1].Status);
                Assert.Contains("\"name\":\"Robin\"", sent[^1].RequestBody, StringComparison.Ordinal);
            }

            using var again = new SessionWorld(backend, dataFolder: folder, deviceId: device);
            again.BootToMainMenu();
            Assert.Equal("Robin", SaveManager.instance!.saveObject!.playerProfile.name);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    // Read off and dropped by the backend before it answers.
    [InlineData(2)]
    // Too large even for that: announced, and refused before it is sent.
    [InlineData(5)]
    public void A_profile_too_large_for_the_backend_gets_its_413_and_message_not_a_broken_connection(int limits)
    {
        using var w = new SessionWorld(backend);
        w.BootToMainMenu();
        var sdk = w.Online.onlineSdk!;
        var limit = backend.Settings.MaxBodyBytes;
        // One field alone is 2 or 5 times the limit, so the body is over it whatever the rest of
        // the record adds.
        var huge = new SaveObject { countryIso = new string('x', limit * limits) };

        AsyncResponse<EmptyResponse>? response = null;
        w.RunOperation(Upload());

        var error = Assert.IsType<EndpointError>(response?.error);
        Assert.Equal(413, error.code);
        Assert.Equal($"the request body is larger than {limit} bytes", error.err);
        // The transport records an exchange only once an answer has been read in full, so this
        // entry shows that a real response arrived.
        Assert.Equal(413, w.Transport.To("/user/v1/profile/edit")[^1].Status);

        System.Collections.IEnumerator Upload()
        {
            // Calls the request directly rather than through UploadSave, to get at the response's
            // error. Waiting for the task first means that reading Result does not block the main
            // thread.
            var task = sdk.uploadProfileRequest.MakeApiCall(huge);
            yield return new WaitForTaskCompletion(task);
            response = task.Result;
        }
    }

    [Fact]
    public void Going_to_the_background_invalidates_the_server_time_until_the_refresh_on_return()
    {
        using var w = new SessionWorld(backend);
        w.BootToMainMenu();
        var online = w.Online;
        // Taken before the pause, so that the requests made by the boot do not count as the
        // refresh.
        var times = w.Transport.To("/user/v1/time").Count;
        var vaults = w.Transport.To("/wallet/v1/vault/balance").Count;

        w.Host.Pause();
        Assert.False(online.IsCurrentTimeValid());
        // Three seconds in the background must neither bring the time back nor ask for it.
        w.Run(3);
        Assert.False(online.IsCurrentTimeValid());
        Assert.Equal(times, w.Transport.To("/user/v1/time").Count);

        w.Host.Resume();
        // Valid again only with a new answer (on loopback it can even be there before the handler returns).
        Assert.Equal(w.Transport.To("/user/v1/time").Count > times, online.IsCurrentTimeValid());
        w.RunUntil(online.IsCurrentTimeValid, 10, "the server time");
        w.RunUntil(() => w.Transport.To("/wallet/v1/vault/balance").Count > vaults, 10, "the vault refresh");
        // Exactly one time request for the whole pause and return.
        Assert.Equal(times + 1, w.Transport.To("/user/v1/time").Count);
        // Once set, the other flags stay.
        Assert.True(online.HasState(OnlineState.ValidProfile) && online.HasState(OnlineState.PaymentInitialized) && online.IsLoggedIn());
    }
}
