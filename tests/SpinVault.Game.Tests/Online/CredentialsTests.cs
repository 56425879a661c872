/*
 * Checks how the online SDK authenticates its calls, against a fault server that plays scripted
 * replies. A test registers replies for a path, builds a client on known tokens, drives the calls
 * through the harness in fake time, and then reads the recorded requests to see which headers went
 * out. Replies are used in the order they are listed, so the list tells the story of the test. The
 * server comes from the class fixture and is shared, while harness and tokens are made anew in
 * each test.
 */
using SpinVault.Game.Online;
using SpinVault.Game.Tests.Online.Support;

namespace SpinVault.Game.Tests.Online;

/// <summary>The bearer token and the Idempotency-Key that the request layer adds, and the renewal of an expired token.</summary>
public sealed class CredentialsTests : IClassFixture<FaultServerFixture>
{
    private const string Transfer = "/wallet/v1/vault/transfer";
    private const string Balance = """{"vaultBalance":{"amount":5,"currency":"coins"},"walletBalance":{"amount":5,"currency":"coins"}}""";

    private readonly FaultServer server;

    public CredentialsTests(FaultServerFixture fixture) => server = fixture.Server;

    /// <summary>
    /// The token store is returned along with the SDK because two tests hook their own sign-in into
    /// it. Setting currencyName here lets a transfer go out without reading a balance first.
    /// </summary>
    private static (OnlineSdk Sdk, AuthTokens Tokens) Client(OnlineHarness h)
    {
        var tokens = new AuthTokens();
        tokens.Set("access-1", "refresh-1");
        var sdk = new OnlineSdk("user-1", "gaid-1", ApiKeys.Default, tokens) { currencyName = "coins" };
        return (sdk, tokens);
    }

    [Fact]
    public void A_money_call_keeps_its_key_over_retries_and_every_call_carries_the_bearer()
    {
        using var h = new OnlineHarness(server);
        server.On(Transfer, new Reply(503), Reply.Json(Balance), Reply.Json(Balance));
        server.On("/wallet/v1/vault/balance", Reply.Json("""{"amount":5,"currency":"coins"}"""));
        var (sdk, _) = Client(h);

        // The retry after the 503 waits in fake time, hence the longer limit and the coarse frame
        // of 0.25 seconds.
        Assert.True(h.Run(h.Start(() => sdk.TransferVaultCurrency(5)), maxFakeSeconds: 60, frame: 0.25));
        Assert.True(h.Run(h.Start(() => sdk.TransferVaultCurrency(5))));
        Assert.True(h.Run(h.Start(sdk.RefreshVault)));

        var sent = server.RequestsTo(Transfer);
        Assert.Equal(3, sent.Count);
        // The retry of the 503 is the same operation: the same key. The next transfer is another one.
        Assert.Equal(sent[0].Header("Idempotency-Key"), sent[1].Header("Idempotency-Key"));
        Assert.NotEqual(sent[1].Header("Idempotency-Key"), sent[2].Header("Idempotency-Key"));
        Assert.True(Guid.TryParse(sent[2].Header("Idempotency-Key"), out _));
        Assert.All(server.Requests, r => Assert.Equal("Bearer access-1", r.Header("Authorization")));
        // A read moves no money and carries no key.
        Assert.Null(server.RequestsTo("/wallet/v1/vault/balance")[0].Header("Idempotency-Key"));
    }

    [Fact]
    public void An_expired_token_is_refreshed_once_and_the_call_sent_again_with_the_same_key()
    {
        using var h = new OnlineHarness(server);
        // First transfer: access-1 has expired, then access-2 is accepted. Second transfer:
        // access-2 has expired, then access-3 is refused as well. That makes four requests, two
        // for each transfer.
        server.On(Transfer, Reply.Error(401, "the access token has expired", code: AuthTokens.TokenExpiredCode), Reply.Json(Balance),
            Reply.Error(401, "the access token has expired", code: AuthTokens.TokenExpiredCode), Reply.Error(401, "the access token has expired", code: AuthTokens.TokenExpiredCode));
        server.On("/auth/v1/refresh", Reply.Json("""{"accessToken":"access-2","refreshToken":"refresh-2"}"""), Reply.Error(401, "spent"));
        var (sdk, tokens) = Client(h);
        var signIns = 0;
        tokens.reauthenticate = () =>
        {
            signIns++;
            tokens.Set("access-3", "refresh-3");
            return Task.FromResult(true);
        };

        Assert.True(h.Run(h.Start(() => sdk.TransferVaultCurrency(5))));
        var sent = server.RequestsTo(Transfer);
        Assert.Equal(["Bearer access-1", "Bearer access-2"], sent.Select(r => r.Header("Authorization")));
        Assert.Equal(sent[0].Header("Idempotency-Key"), sent[1].Header("Idempotency-Key"));
        Assert.Equal("refresh-1", server.RequestsTo("/auth/v1/refresh")[0].Header("X-Refresh-Token"));
        Assert.Equal("{}", server.RequestsTo("/auth/v1/refresh")[0].Body);
        Assert.Equal(0, signIns);

        // Expired again, the refresh refused: the player is signed in again, and a call refused once more ends there.
        Assert.False(h.Run(h.Start(() => sdk.TransferVaultCurrency(5))));
        Assert.Equal(1, signIns);
        Assert.Equal(["Bearer access-2", "Bearer access-3"], server.RequestsTo(Transfer).Skip(2).Select(r => r.Header("Authorization")));
        // Two refreshes for three expired answers: the last 401 comes after the new sign-in and
        // starts no further renewal.
        Assert.Equal(2, server.RequestsTo("/auth/v1/refresh").Count);
        // The token values in this test begin with one of these prefixes. The server's own message
        // says "access token" with a space, so logging that message does not trip the check.
        Assert.DoesNotContain(h.Logs, l => l.Text.Contains("refresh-", StringComparison.Ordinal) || l.Text.Contains("access-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_401_for_another_reason_is_not_renewed()
    {
        using var h = new OnlineHarness(server);
        // The status is that of an expired token but TokenExpiredCode is missing, so the error
        // code decides on a renewal and not the 401 alone.
        server.On(Transfer, Reply.Error(401, "the access token is not valid"));
        var (sdk, tokens) = Client(h);
        tokens.reauthenticate = () => throw new InvalidOperationException("must not sign in again");

        Assert.False(h.Run(h.Start(() => sdk.TransferVaultCurrency(5))));
        Assert.Single(server.RequestsTo(Transfer));
        Assert.Empty(server.RequestsTo("/auth/v1/refresh"));
    }
}
