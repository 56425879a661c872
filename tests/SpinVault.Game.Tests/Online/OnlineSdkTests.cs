/*
 * Runs the SDK's calls for time, balances, rewards, payouts and the profile against a fault server
 * with scripted replies. A test registers replies by path, creates the SDK through the harness,
 * starts a call and lets the harness run it in fake time. It then checks three sides: what the
 * call returned, what the SDK now stores or announces, and what arrived at the server. Delays are
 * measured from the fake arrival times of the requests, so waits of many seconds cost little real
 * time.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using SpinVault.Game.Online;
using SpinVault.Game.Tests.Online.Support;

namespace SpinVault.Game.Tests.Online;

public sealed class OnlineSdkTests : IClassFixture<FaultServerFixture>
{
    private const string Time = "/user/v1/time";
    private const string Vault = "/wallet/v1/vault/balance";
    private const string Wallet = "/wallet/v1/wallet/balance";
    private const string Transfer = "/wallet/v1/vault/transfer";
    /// <summary>
    /// The query belongs to the path under which replies are registered and requests are found, so
    /// it has to match to the letter.
    /// </summary>
    private const string Pending = "/wallet/v1/aggregate/last-seen/adjoePlaytime?originalValue=true&acknowledge=true";

    private readonly FaultServer server;

    public OnlineSdkTests(FaultServerFixture fixture) => server = fixture.Server;

    /// <summary>
    /// The second value is the version with its dots removed, not padded: 2.10.0 becomes 2100.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "123")]
    [InlineData("2.10.0", "2100")]
    public void EveryCallCarriesTheSeventeenDefaultHeaders(string version, string dotless)
    {
        using var h = new OnlineHarness(server, version);
        server.On(Time, Reply.Json("""{"time":"2026-03-02T10:00:00Z"}"""));
        var sdk = h.CreateSdk("user-7", "gaid-9");

        h.Run(h.Start(sdk.GetServerTime));

        // Compared as a sequence below, so the order of the headers counts as well as their names
        // and values.
        string[] expected =
        {
            "Content-Type=application/json", "Accept=application/json", $"Version={version}", "X-Client-Id=com.spinvault.test",
            $"X-Client-Token={OnlineHarness.TestAppToken}", "X-User-Id=user-7", "X-Locale=en", $"X-Client-Version={version}",
            $"X-Api-Key={OnlineHarness.TestApiKey}", "X-Quorvo-Uuid=user-7", "X-Quorvo-ClientId=com.spinvault.test",
            "X-Advertiser-Id=gaid-9", "X-App-Id=com.spinvault.test", $"X-App-Token={OnlineHarness.TestAppToken}",
            $"X-App-Version={dotless}", $"X-Bundle-Version={dotless}", "X-User-Uuid=user-7",
        };
        Assert.Equal(expected, sdk.defaultRequestHeaders.Select(kv => $"{kv.Key}={kv.Value}"));
        // On the wire (a GET has no body, so it goes without a content type).
        var sent = Assert.Single(server.Requests);
        foreach (var (name, value) in sdk.defaultRequestHeaders.Where(kv => kv.Key != "Content-Type"))
        {
            Assert.Equal(value, sent.Header(name));
        }
    }

    [Fact]
    public void ServerTimeIsAskedAgainWithGrowingDelaysUntilItComes()
    {
        using var h = new OnlineHarness(server);
        var notYet = Reply.Error(404, "not ready");
        // Four requests leave three gaps. The wait is 1 second after the first 404, then 3, then
        // 7, so the time arrives after about 11 fake seconds.
        server.On(Time, notYet, notYet, notYet, Reply.Json("""{"time":"2026-03-02T11:30:00Z"}"""));
        var sdk = h.CreateSdk();

        var time = h.Run(h.Start(sdk.GetServerTime), frame: 0.05);

        Assert.Equal(new DateTime(2026, 3, 2, 11, 30, 0, DateTimeKind.Utc), time);
        // DateTime equality compares ticks and ignores the kind, so the kind needs a check of its
        // own.
        Assert.Equal(DateTimeKind.Utc, time!.Value.Kind);
        var sent = server.RequestsTo(Time);
        var gaps = sent.Zip(sent.Skip(1), (a, b) => (b.FakeArrival - a.FakeArrival).TotalSeconds).ToArray();
        double[] delays = { 1, 3, 7 };
        Assert.Equal(delays.Length, gaps.Length);
        // A wait may end up to two frames of 0.05 seconds late, but not early.
        for (var i = 0; i < gaps.Length; i++) Assert.InRange(gaps[i], delays[i], delays[i] + 0.1);
    }

    [Fact]
    public void ABannedUserGetsNoServerTimeAndNoRetry()
    {
        using var h = new OnlineHarness(server);
        server.On(Time, Reply.Error(403, "banned"));
        var sdk = h.CreateSdk();

        var time = h.Run(h.Start(sdk.GetServerTime));
        // Half a minute is far longer than the first waits of 1, 3 and 7 seconds, so a retry would
        // have shown up by now.
        h.Idle(30);

        Assert.Null(time);
        Assert.Single(server.RequestsTo(Time));
    }

    [Fact]
    public void EmptyBalanceAnswersBecomeZeroCoinsAndAnnounceTheChange()
    {
        using var h = new OnlineHarness(server);
        server.On(Vault, new Reply(200, ""));
        server.On(Wallet, new Reply(200, ""));
        var sdk = h.CreateSdk();
        var tracked = new List<int>();
        sdk.walletTracker = tracked.Add;
        var vaultChanges = 0;
        var walletChanges = 0;
        sdk.OnVaultBalanceChanged.Register(() => vaultChanges++);
        sdk.OnWalletBalanceChanged.Register(() => walletChanges++);

        // Before a balance has been read the amounts are -1, which keeps "not known yet" apart
        // from a real balance of zero.
        Assert.Equal((-1, -1), (sdk.VaultAmount, sdk.WalletAmount));
        Assert.True(h.Run(h.Start(sdk.InitializeWalletSystem)));

        Assert.Equal("coins", sdk.currencyName);
        Assert.Equal((0, "coins"), (sdk.VaultBalance!.amount, sdk.VaultBalance.currency));
        Assert.Equal((0, "coins"), (sdk.WalletBalance!.amount, sdk.WalletBalance.currency));
        Assert.Equal((1, 1), (vaultChanges, walletChanges));
        // Both balances are zero here, so the single entry shows that the tracker was called once
        // and not for the vault too.
        Assert.Equal(new[] { 0 }, tracked);
    }

    [Fact]
    public void TransfersNeedAKnownCurrencyAndStoreBothBalances()
    {
        using var h = new OnlineHarness(server);
        server.On(Vault, Reply.Json("""{"amount":80,"currency":"gems"}"""));
        server.On(Transfer, Reply.Json("""{"vaultBalance":{"amount":50,"currency":"gems"},"walletBalance":{"amount":30,"currency":"gems"}}"""));
        var sdk = h.CreateSdk();

        // No balance has been read yet, so there is no currency to send: the transfer fails at
        // once and nothing reaches the server.
        Assert.False(h.Run(h.Start(() => sdk.TransferVaultCurrency(30))));
        Assert.Empty(server.Requests);

        Assert.True(h.Run(h.Start(sdk.RefreshVault)));
        Assert.True(h.Run(h.Start(() => sdk.TransferVaultCurrency(30))));

        // The currency is the one learned from the vault answer, "gems", and not the "coins" used
        // when an answer is empty.
        Assert.Equal("""{"reason":"transfer","value":{"amount":30,"currency":"gems"}}""", server.RequestsTo(Transfer).Single().Body);
        // Both amounts come from the one transfer answer; the wallet was not read in this test.
        Assert.Equal((50, 30), (sdk.VaultAmount, sdk.WalletAmount));
    }

    /// <summary>
    /// One balance missing, the other missing, one present but null, and both missing: a null
    /// counts the same as a missing field.
    /// </summary>
    [Theory]
    [InlineData("""{"walletBalance":{"amount":30,"currency":"gems"}}""")]
    [InlineData("""{"vaultBalance":{"amount":50,"currency":"gems"}}""")]
    [InlineData("""{"vaultBalance":null,"walletBalance":{"amount":30,"currency":"gems"}}""")]
    [InlineData("""{}""")]
    public void ATransferAnsweredWithoutBothBalancesFailsAndStoresNothing(string answer)
    {
        using var h = new OnlineHarness(server);
        server.On(Vault, Reply.Json("""{"amount":80,"currency":"gems"}"""));
        server.On(Transfer, Reply.Json(answer));
        var sdk = h.CreateSdk();
        Assert.True(h.Run(h.Start(sdk.RefreshVault)));

        Assert.False(h.Run(h.Start(() => sdk.TransferVaultCurrency(30))));

        // The old state stays whole: the vault keeps the 80 it had and the wallet is still
        // unknown, even where the answer held one usable balance.
        Assert.Equal((80, -1), (sdk.VaultAmount, sdk.WalletAmount));
    }

    [Fact]
    public void BalanceCallsWaitForEachOtherButNotForOtherCalls()
    {
        using var h = new OnlineHarness(server);
        // The vault answer is held back until this is completed. Asynchronous continuations keep
        // the waiting server code from running inside SetResult on the test's thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.On(Vault, new Reply(200, """{"amount":5,"currency":"coins"}""") { Gate = gate });
        server.On(Wallet, Reply.Json("""{"amount":7,"currency":"coins"}"""));
        server.On("/reward/v1/impression", Reply.Json("""{"amount":6,"currency":"coins"}"""));
        server.On(Time, Reply.Json("""{"time":"2026-03-02T10:00:00Z"}"""));
        var sdk = h.CreateSdk();

        var vault = h.Start(sdk.RefreshVault);
        var wallet = h.Start(sdk.RefreshWallet);
        var impression = h.Start(sdk.PostImpressionCompleted);
        var time = h.Start(sdk.GetServerTime);
        // This call finishes while the vault answer is still held back, so it does not queue
        // behind the balance calls.
        Assert.NotNull(h.Run(time));
        h.Settle();
        // The two requests run side by side and may arrive in either order, so both lists are
        // sorted before they are compared.
        Assert.Equal(new[] { Vault, Time }.Order(StringComparer.Ordinal), server.Requests.Select(r => r.PathAndQuery).Order(StringComparer.Ordinal));

        gate.SetResult();
        Assert.True(h.Run(vault) && h.Run(wallet) && h.Run(impression));

        // Once the gate opens, the waiting balance calls go out in the order in which they were
        // started.
        Assert.Equal(new[] { Vault, Wallet, "/reward/v1/impression" }, server.Requests.Where(r => r.PathAndQuery != Time).Select(r => r.PathAndQuery));
        Assert.Equal("{}", server.RequestsTo("/reward/v1/impression").Single().Body);
        // The impression answer also carries a vault balance. It comes last, so its 6 replaces the
        // 5 of the first read, while the wallet keeps its 7.
        Assert.Equal((6, 7), (sdk.VaultAmount, sdk.WalletAmount));
    }

    /// <summary>
    /// A 409 alone is not enough: with code 120 the call succeeds, with code 121 the same status is
    /// a failure.
    /// </summary>
    [Theory]
    [InlineData(200, 0, true)]
    [InlineData(409, 120, true)]
    [InlineData(409, 121, false)]
    [InlineData(401, 401, false)]
    public void WelcomeBonusAlreadyGrantedCountsAsSuccess(int status, int code, bool expected)
    {
        using var h = new OnlineHarness(server);
        server.On("/reward/v1/welcome-bonus", status == 200 ? Reply.Json("{}") : Reply.Error(status, "refused", code));
        var sdk = h.CreateSdk();

        Assert.Equal(expected, h.Run(h.Start(sdk.ConsumeWelcomeBonus)));
        Assert.Equal("POST", server.Requests.Single().Method);
    }

    /// <summary>
    /// The type is matched by containment, so "daily.adjoePlaytime.v2" is accepted too. A null log
    /// line means that an entry is expected.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"adjoePlaytime","timeRange":{"start":"2026-03-01T10:00:00Z","end":"2026-03-01T11:00:00Z"},"value":{"amount":12.5,"currency":"coins"}}""", null)]
    [InlineData("""{"type":"daily.adjoePlaytime.v2","value":{"amount":1}}""", null)]
    [InlineData("""{"type":"offerwallBonus"}""", "We're only implementing adjoePlaytime at the moment not offerwallBonus")]
    [InlineData("", "GetPendingRewards: payload is null")]
    [InlineData(null, "Get pending rewards failed: nothing pending")]
    public void PendingPlaytimeRewardsAreTakenOnlyForPlaytime(string? body, string? logLine)
    {
        using var h = new OnlineHarness(server);
        // A null body stands for a refused request, whereas an empty one is a 200 without content;
        // the two end in different log lines.
        server.On(Pending, body is null ? Reply.Error(404, "nothing pending") : new Reply(200, body));
        var sdk = h.CreateSdk();

        var entry = h.Run(h.Start(sdk.GetPendingAdjoeClientRewards));

        if (logLine is null)
        {
            Assert.NotNull(entry);
            Assert.Contains("adjoePlaytime", entry.type, StringComparison.Ordinal);
        }
        else
        {
            Assert.Null(entry);
            Assert.Contains(logLine, h.LogTexts(LogLevel.Error));
        }
        // Only the first case has an amount of 12.5 and a time range, so the fields are checked
        // for that exact type and not for the longer one.
        if (entry?.type == "adjoePlaytime")
        {
            Assert.Equal(12.5f, entry.value.amount);
            Assert.Equal(new DateTime(2026, 3, 1, 11, 0, 0, DateTimeKind.Utc), entry.timeRange.EndDt);
        }
    }

    [Fact]
    public void ARefusedPayoutReturnsTheBackendsErrorAndStillRereadsTheWallet()
    {
        using var h = new OnlineHarness(server);
        server.On("/payout/v1/request", Reply.Error(400, "wallet too small", code: 42));
        server.On(Wallet, Reply.Json("""{"amount":499,"currency":"coins"}"""));
        var sdk = h.CreateSdk();
        var tracked = new List<int>();
        sdk.walletTracker = tracked.Add;

        var error = h.Run(h.Start(() => sdk.RequestPayout(new RequestPayout { option = new PayoutId { type = "paypal", id = 3 } })));

        // The code is the 42 from the error body, not the HTTP status 400.
        Assert.Equal((42, "wallet too small"), (error!.code, error.err));
        // The wallet is read after the payout request and despite its refusal, so the shown amount
        // follows what the backend holds.
        Assert.Equal(new[] { "/payout/v1/request", Wallet }, server.Requests.Select(r => r.PathAndQuery));
        Assert.Equal("""{"option":{"type":"paypal","id":3}}""", server.Requests[0].Body);
        Assert.Equal(499, sdk.WalletAmount);
        Assert.Equal(new[] { 499 }, tracked);
    }

    [Fact]
    public void PaypalLoginIsTheFinalUriOfItsRequest()
    {
        using var h = new OnlineHarness(server);
        // The request is redirected once, and the result is the address where it ended, with its
        // query, not the address that was called.
        server.On("/payout/v1/paypal/auth", new Reply(302) { RedirectTo = "/paypal/login?ticket=t-1" });
        server.On("/paypal/login", Reply.Json("{}"));
        var sdk = h.CreateSdk();

        var uri = h.Run(h.Start(sdk.AuthPaypal));

        Assert.Equal(server.BaseUrl + "/paypal/login?ticket=t-1", uri?.ToString());

        // Registering the path again replaces the redirect, so the next call meets the refusal and
        // returns null.
        server.On("/payout/v1/paypal/auth", Reply.Error(401, "not linked"));
        Assert.Null(h.Run(h.Start(sdk.AuthPaypal)));
    }

    [Fact]
    public void BareArrayAnswersAreReadFieldForField()
    {
        using var h = new OnlineHarness(server);
        // The answers are arrays without an enclosing object; the SDK returns them inside a
        // record, in its arrayContainer.
        server.On("/payout/v1/options", Reply.Json("""
            [{"id":1,"name":"PayPal","imagePath":"https://img/p.png","description":"d","options":[
              {"id":{"type":"paypal","id":5},"name":"$5","imagePath":"i","payout":{"amount":5.0,"currency":"usd"},"units":500,"exchange":{"rate":100,"currency":"usd"}}]}]
            """));
        server.On("/payout/v1/payouts", Reply.Json("""[{"id":"p-1","optionId":5,"categoryId":1,"type":"paypal","status":"pending","createdAt":"2026-03-01T09:15:00Z"}]"""));
        // The first entry has an offset, so 09:15 at +01:00 must be read as 08:15 UTC. The second
        // has a date that cannot be parsed.
        server.On("/wallet/v1/wallet/entries", Reply.Json("""[{"type":"payout","value":{"amount":-500,"currency":"coins"},"extra":{"categoryId":1,"optionId":5,"status":"pending","amount":5.0},"created_at":"2026-03-01T09:15:00+01:00"},{"type":"transfer","value":{"amount":30,"currency":"coins"},"created_at":"soon"}]"""));
        var sdk = h.CreateSdk();

        var providers = h.Run(h.Start(sdk.RetrievePayoutOptions))!.arrayContainer;
        var payouts = h.Run(h.Start(sdk.RetrievePayoutsStatus))!.arrayContainer;
        var log = h.Run(h.Start(sdk.RetrieveWalletLog))!.arrayContainer;

        var option = Assert.Single(Assert.Single(providers).options);
        Assert.Equal(("paypal", 5, 500, 5.0f, "usd", 100), (option.id.type, option.id.id, option.units, option.payout.amount, option.payout.currency, option.exchange.rate));
        var payout = Assert.Single(payouts);
        Assert.Equal(("p-1", "pending"), (payout.id, payout.status));
        Assert.Equal(new DateTime(2026, 3, 1, 9, 15, 0, DateTimeKind.Utc), payout.CreatedAtDateTime.ToUniversalTime());
        Assert.Equal(new DateTime(2026, 3, 1, 8, 15, 0, DateTimeKind.Utc), log[0].CreatedAt);
        Assert.Equal((-500, "pending", 5.0f), (log[0].value.amount, log[0].extra.status, log[0].extra.amount));
        // An unreadable date falls back to the smallest DateTime instead of failing the whole log.
        Assert.Equal(DateTime.MinValue, log[1].CreatedAt);

        server.On("/payout/v1/options", Reply.Error(500, "down"));
        server.On("/payout/v1/payouts", Reply.Json("[]"));
        // An empty array is a valid answer and gives an empty list, unlike the failed call below,
        // which gives null.
        Assert.Empty(h.Run(h.Start(sdk.RetrievePayoutsStatus))!.arrayContainer);
        // A 500 is retried after 5, 25, 125 and 625 seconds, 780 in all, so the limit must lie
        // above that.
        Assert.Null(h.Run(h.Start(sdk.RetrievePayoutOptions), maxFakeSeconds: 900, frame: 0.5));
    }

    [Fact]
    public void TheProfileTravelsAsTheSaveRecord()
    {
        using var h = new OnlineHarness(server);
        const string profile = """{"wb":true,"iv":{"it":[{"currency":1,"value":250}]},"ps":{"name":"Ann"},"unknown":3}""";
        // The 404 is not final for a download: it is asked again after one second, and the second
        // reply holds the profile.
        server.On("/user/v1/profile", Reply.Error(404, "not yet"), Reply.Json(profile));
        server.On("/user/v1/profile/edit?view=none", Reply.Json("{}"));
        var sdk = h.CreateSdk();

        var downloaded = h.Run(h.Start(() => sdk.DownloadUserProfile(0)));
        Assert.NotNull(downloaded);
        Assert.True(downloaded!.wb);
        Assert.Equal("Ann", downloaded.ps.name);
        var uploaded = h.Run(h.Start(() => sdk.UploadSave(downloaded)));

        Assert.True(uploaded);
        var sent = server.RequestsTo("/user/v1/profile/edit?view=none").Single();
        Assert.Equal("POST", sent.Method);
        // The upload is read back through SaveObject, so the test depends on the values and not on
        // the exact text of the JSON.
        var back = SpinVault.Game.Economy.SaveObject.FromJson(sent.Body);
        Assert.True(back.wb);
        Assert.Equal(250, back.iv.GetAmount(SpinVault.Game.Economy.Currency.Coin));
        // The request layer notes the address of an answer on the result it reads; that must not
        // travel back with the save.
        Assert.DoesNotContain("uri", sent.Body, StringComparison.Ordinal);
        var downloads = server.RequestsTo("/user/v1/profile");
        Assert.InRange((downloads[1].FakeArrival - downloads[0].FakeArrival).TotalSeconds, 1, 1.1);
    }
}
