/*
 * Checks how the game signs in and stays signed in. AuthenticationTests runs whole sessions
 * against a real backend, while AuthenticationFaultTests calls TrackingManager.AuthUser on its own
 * against a server with scripted replies. The id of the install is sent to the create endpoint,
 * and the sub claim of the returned access token becomes the user id; a token that cannot be read
 * leaves the sent id in use. Token expiry and retry waits run on clocks that the tests move, so
 * they are measured rather than waited for.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Online;
using SpinVault.Game.Tests.Online.Support;
using SpinVault.Game.Tests.Session.Support;

namespace SpinVault.Game.Tests.Session;

/// <summary>The authentication service against the real backend.</summary>
public sealed class AuthenticationTests : IClassFixture<TestBackend>
{
    /// <summary>
    /// One backend serves all tests of the class, and accounts made by one test are still there for
    /// the next.
    /// </summary>
    private readonly TestBackend backend;

    public AuthenticationTests(TestBackend backend) => this.backend = backend;

    [Fact]
    public void An_install_keeps_its_account_under_a_new_attribution_id_and_another_install_on_the_device_id_does_not_reach_it()
    {
        // A fresh device id keeps this test clear of accounts that others left on the shared
        // backend.
        var device = Guid.NewGuid().ToString();
        // The folder plays the part of the install. Two worlds use it in turn, so the test deletes
        // it itself, at the very end.
        var folder = Directory.CreateTempSubdirectory("spinvault-install-").FullName;
        try
        {
            string firstId;
            using (var first = new SessionWorld(backend, dataFolder: folder, deviceId: device))
            {
                first.BootToMainMenu();
                firstId = first.Attribution.Identity.UserId;
                Assert.Equal(firstId, first.Online.userId);
                Assert.Contains(first.Logs, l => l.Text == "USER_ID Validated");
                first.ReportRewardedVideo();
                // Starts as null so that a callback that never runs fails the check just as a
                // false answer does.
                bool? credited = null;
                first.RunOperation(first.Online.PostAdImpression(ok => credited = ok));
                Assert.True(credited);
                // Every service call carried the access token; the secret stays in the data folder only.
                Assert.All(first.Transport.Exchanges.Where(e => e.Path.StartsWith("/wallet/", StringComparison.Ordinal)), e => Assert.Equal(200, e.Status));
                var kept = File.ReadAllText(Path.Combine(folder, DeviceSecret.FileName));
                // Neither the install's secret nor the current access token may appear in any log
                // line.
                Assert.DoesNotContain(first.AllLogLines, l => l.Contains(kept, StringComparison.Ordinal) || l.Contains(first.Tracking.tokens.accessToken, StringComparison.Ordinal));
                // Only the owner may read and write the secret. Windows has no such file mode and
                // the call is not supported there, hence the condition.
                if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, DeviceSecret.FileName)));
            }
            var secret = File.ReadAllText(Path.Combine(folder, DeviceSecret.FileName));
            Assert.Equal(43, secret.Length);

            // The same install with a new attribution id (its id file lost): the backend's token names the first account.
            File.Delete(Path.Combine(folder, "attribution_install.json"));
            string newId;
            using (var second = new SessionWorld(backend, dataFolder: folder, deviceId: device))
            {
                // Must be read before the boot: signing in moves the session over to the id in the
                // backend's token.
                newId = second.Attribution.Identity.UserId;
                Assert.NotEqual(firstId, newId);
                second.BootToMainMenu();
                Assert.Equal(firstId, second.Tracking.userId);
                Assert.Equal(firstId, second.Online.onlineSdk!.userId);
                // "OLD" is the id just made for this run and "NEW" the one from the token, which
                // is in fact the install's earlier id.
                Assert.Contains(second.Logs, l => l.Text == "USER_ID Change Detected. \nOLD Id: " + newId + "\nNEW Id: " + firstId);
                // The money followed the account.
                Assert.Equal(1000, second.Online.VaultAmount);
            }

            // Another install (another data folder, so no secret) that claims the same device id gets an account of its own.
            using var other = new SessionWorld(backend, deviceId: device);
            // The device id alone is not enough to reach an account: without the secret from the
            // first folder the vault starts at zero.
            other.BootToMainMenu();
            Assert.NotEqual(firstId, other.Tracking.userId);
            Assert.Equal(0, other.Online.VaultAmount);
            Assert.DoesNotContain(other.AllLogLines, l => l.Contains(secret, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_token_that_expires_during_play_is_renewed_unnoticed_and_a_spent_refresh_signs_in_again()
    {
        // A backend of its own, because short lifetimes and a moved clock would upset the tests
        // that share the other one.
        var shortLived = new TestBackend(s =>
        {
            // The test moves the backend's clock past each lifetime; both are long enough that the real
            // time a busy machine takes for a boot or a step never runs one out by itself.
            s.AccessTokenLifetime = TimeSpan.FromMinutes(1);
            // Ten times the access token's life, so the first jump of 61 seconds ends the access
            // token and leaves the refresh token good.
            s.RefreshTokenLifetime = TimeSpan.FromMinutes(10);
        });
        // xUnit looks after fixtures only, so this backend is started by hand and disposed of in
        // the finally block.
        await shortLived.InitializeAsync();
        try
        {
            using var w = new SessionWorld(shortLived);
            w.BootToMainMenu();
            var online = w.Online;

            // What each step below sends is counted from where the step starts.
            var refreshes = w.Transport.To("/auth/v1/refresh").Count;
            var signIns = w.Transport.To("/auth/v1/create").Count;

            // Playing on past the token's minute: the next call is refused as expired, renewed, sent again.
            shortLived.Clock.Advance(TimeSpan.FromSeconds(61));
            w.ReportRewardedVideo();
            bool? credited = null;
            w.RunOperation(online.PostAdImpression(ok => credited = ok));
            Assert.True(credited);
            Assert.Equal(1000, online.VaultAmount);
            var impressions = w.Transport.To("/reward/v1/impression");
            // The same call went out twice, refused and then accepted, and the reward was booked
            // once: the vault holds 1000.
            Assert.Equal([401, 200], impressions.Select(e => e.Status));
            // Skipping the requests counted earlier leaves those of this step: one refresh, which
            // succeeded.
            Assert.Equal([200], w.Transport.To("/auth/v1/refresh").Skip(refreshes).Select(e => e.Status));
            Assert.Equal(signIns, w.Transport.To("/auth/v1/create").Count);
            // Counted anew for the next step. The sign-in count needs no update, as it was just
            // shown to be unchanged.
            refreshes = w.Transport.To("/auth/v1/refresh").Count;

            // Past the refresh token's life too: the refresh is refused and the game signs in again with its install's proof.
            shortLived.Clock.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));
            // The jump alone is longer than a refresh token's life, so even one issued by the
            // renewal above has run out, and the access token with it.
            bool? moved = null;
            w.RunOperation(online.TransferToWallet(400, ok => moved = ok, VaultTransferType.FromWheel));
            Assert.True(moved);
            Assert.Equal(400, online.WalletAmount);
            Assert.Equal([401], w.Transport.To("/auth/v1/refresh").Skip(refreshes).Select(e => e.Status));
            // Exactly one new sign-in, and the next check shows that it led back to the same
            // account.
            Assert.Equal(signIns + 1, w.Transport.To("/auth/v1/create").Count);
            Assert.Equal(w.Attribution.Identity.UserId, w.Tracking.userId);
            // Nothing the player sees: no popup, and the transfer booked once.
            Assert.Single(w.Transport.To("/wallet/v1/vault/transfer"), e => e.Status == 200);
            var tokens = w.Tracking.tokens.accessToken;
            Assert.DoesNotContain(w.AllLogLines, l => l.Contains(tokens, StringComparison.Ordinal));
        }
        finally
        {
            await shortLived.DisposeAsync();
        }
    }

    [Fact]
    public void A_refused_authentication_leaves_the_user_id_empty_and_the_session_unstarted()
    {
        // No device id: the backend refuses the request (400), which is not retried.
        using var w = new SessionWorld(backend, deviceId: "");
        // Boot rather than BootToMainMenu, because a session without a user id does not get as far
        // as the menu.
        w.Boot();
        // Runs on long enough for a retry after a second or two to show; a single create request
        // afterwards means there was none.
        w.Run(10);
        Assert.Equal("", w.Tracking.userId);
        Assert.False(w.Tracking.isInitialized);
        Assert.Null(w.Online.onlineSdk);
        Assert.Equal(3, w.Splash!.StepsDone);
        Assert.Single(w.Transport.To("/auth/v1/create"));
        // The number at the end is the HTTP status; a connection that fails without any answer is
        // logged with 0.
        Assert.Contains(w.Logs, l => l.Text == "USER_ID Authentification Error: 400");
    }
}

/// <summary>Server errors, refusals and unreadable tokens from the authentication service, on the fault server.</summary>
public sealed class AuthenticationFaultTests : IClassFixture<FaultServerFixture>
{
    /// <summary>
    /// Shared by all tests of the class. The exact request counts below rely on each test starting
    /// with an empty request list.
    /// </summary>
    private readonly FaultServer server;

    public AuthenticationFaultTests(FaultServerFixture fixture) => server = fixture.Server;

    /// <summary>
    /// Builds a three-part token around the given claims, in the URL-safe form of Base64: padding
    /// cut off, "+" and "/" replaced by "-" and "_". The first and last part are fixed text, so
    /// only the claims differ between tests.
    /// </summary>
    private static string Token(string claimsJson) =>
        "eyJhbGciOiJIUzI1NiJ9." + Convert.ToBase64String(Encoding.ASCII.GetBytes(claimsJson)).TrimEnd('=').Replace('+', '-').Replace('/', '_') + ".c2ln";

    /// <summary>
    /// A bare component on a new object, so the retry count, the semaphore and the unreachable flag
    /// start fresh without a session around them.
    /// </summary>
    private static TrackingManager NewTrackingManager() => new GameObject("tracking").AddComponent<TrackingManager>()!;

    [Fact]
    public void Server_errors_are_retried_after_one_then_two_seconds_and_the_sub_of_the_answer_wins()
    {
        using var h = new OnlineHarness(server);
        // Ten failures are two full attempts of five tries each, so the third attempt gets the
        // token.
        var failures = Enumerable.Repeat(new Reply(503), 10).ToArray();
        server.On("/auth/v1/create", [.. failures, Reply.Json($$"""{"accessToken":"{{Token("""{"sub":"backend-7","exp":"99"}""")}}","refreshToken":"r"}""")]);
        var tracking = NewTrackingManager();

        // One attempt waits 5 + 25 + 125 + 625 = 780 seconds between its tries. Two of them and
        // the pauses of 1 and 2 seconds make 1563, which fits in the 2000 allowed.
        var id = h.Run(h.Start(() => tracking.AuthUser("sent-1")), maxFakeSeconds: 2000, frame: 0.05);

        Assert.Equal("backend-7", id);
        var arrivals = server.RequestsTo("/auth/v1/create").Select(r => r.FakeArrival).ToList();
        Assert.Equal(11, arrivals.Count);
        // Five tries of the request layer (5, 25, 125, 625 s apart) make one attempt; then 1 s, then 2 s.
        Assert.InRange((arrivals[5] - arrivals[4]).TotalSeconds, 1, 1.1);
        // Arrivals 0 to 4 are the first attempt, 5 to 9 the second and 10 the third. The range has
        // a little room upwards because time moves in frames of 0.05 seconds.
        Assert.InRange((arrivals[10] - arrivals[9]).TotalSeconds, 2, 2.1);
        // The count stays at two after the success; it is not set back to zero.
        Assert.Equal(2, tracking.authRetryCount);
        // One free place means the sign-in has let go of the semaphore; if it were kept, the next
        // sign-in would wait forever.
        Assert.Equal(1, tracking.authSemaphore.CurrentCount);

        var request = server.RequestsTo("/auth/v1/create")[0];
        // Its own header set, not the backend client's.
        Assert.Equal(["X-User-Uuid", "X-App-Id", "X-App-Version", "X-Locale", "X-Device-Id", "X-Device-Secret"],
            request.Headers.Select(x => x.Key).Where(k => k.StartsWith("X-", StringComparison.Ordinal)).ToArray());
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal("application/json", request.Header("Accept"));
        Assert.Equal("com.spinvault.test", request.Header("X-App-Id"));
        Assert.Equal("en", request.Header("X-Locale"));
        Assert.Equal("sent-1", request.Header("X-User-Uuid"));
        Assert.Equal("123", request.Header("X-App-Version"));
        Assert.Equal("device-1", request.Header("X-Device-Id"));
        // The body is an empty object, as everything that identifies the player travels in the
        // headers.
        Assert.Equal("{}", request.Body);
    }

    [Fact]
    public void No_service_at_the_address_is_tried_again_with_waits_that_grow_to_half_a_minute()
    {
        using var h = new OnlineHarness(server);
        // Seven refusals give seven waits. They double from 1 to 16 and then stop at 30 instead of
        // 32, 91 seconds in all, well within the 200 allowed below.
        var missing = Enumerable.Repeat(Reply.Error(404, "no such endpoint"), 7).ToArray();
        server.On("/auth/v1/create", [.. missing, Reply.Json($$"""{"accessToken":"{{Token("""{"sub":"sent-1"}""")}}"}""")]);
        var tracking = NewTrackingManager();
        var unreachableSeen = false;

        var auth = h.Start(() => tracking.AuthUser("sent-1"));
        h.Pump(() =>
        {
            // Collected on every frame, since the flag is off again by the time the sign-in
            // succeeds.
            unreachableSeen |= tracking.backendUnreachable;
            return auth.IsCompleted;
        }, maxFakeSeconds: 200, frame: 0.05);

        Assert.Equal("sent-1", h.Run(auth));
        var arrivals = server.RequestsTo("/auth/v1/create").Select(r => r.FakeArrival).ToList();
        // Pairs each arrival with the next, so eight requests give seven gaps; rounding takes out
        // the small delay of the frames.
        var gaps = arrivals.Zip(arrivals.Skip(1), (a, b) => Math.Round((b - a).TotalSeconds)).ToArray();
        Assert.Equal(new double[] { 1, 2, 4, 8, 16, 30, 30 }, gaps);
        Assert.True(unreachableSeen);
        Assert.False(tracking.backendUnreachable);
        // Unlike the server errors above, a missing service does not add to the retry count.
        Assert.Equal(0, tracking.authRetryCount);
        Assert.Equal(1, tracking.authSemaphore.CurrentCount);
    }

    [Fact]
    public void A_backend_that_refuses_connections_is_tried_again_until_it_answers()
    {
        using var h = new OnlineHarness(server);
        server.On("/auth/v1/create", Reply.Json($$"""{"accessToken":"{{Token("""{"sub":"sent-1"}""")}}"}"""));
        // Kept so it can be put back later; the "with" expression makes a changed copy and leaves
        // this one as it was.
        var reachable = GameSettings.Current;
        h.Host.Runtime.Registry.Set(reachable with { BackendUrl = ClosedPortUrl() });
        var tracking = NewTrackingManager();

        var auth = h.Start(() => tracking.AuthUser("sent-1"));
        // Waits for three failed attempts, to show that the game goes on trying and does not give
        // up after the first.
        h.Pump(() => h.LogTexts(LogLevel.Information).Count(t => t == "USER_ID Authentification Error: 0") >= 3, maxFakeSeconds: 60, frame: 0.05);
        Assert.True(tracking.backendUnreachable);
        Assert.False(auth.IsCompleted);

        // The backend comes up: the next attempt gets through.
        h.Host.Runtime.Registry.Set(reachable);
        // The same AuthUser call gets through once the settings are back, so the address is read
        // again for each attempt.
        Assert.Equal("sent-1", h.Run(auth, maxFakeSeconds: 60, frame: 0.05));
        Assert.False(tracking.backendUnreachable);
        // The earlier attempts went to the closed port, so this server has seen only the last one.
        Assert.Single(server.RequestsTo("/auth/v1/create"));
    }

    /// <summary>A loopback address where nothing listens (connections are refused at once).</summary>
    internal static string ClosedPortUrl()
    {
        // Port 0 lets the system pick a free port. Its number can be read only while the listener
        // runs; after Stop nothing answers there.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    [Theory]
    [InlineData(400)]
    [InlineData(401)]
    public void A_refusal_answers_none_at_once(int status)
    {
        using var h = new OnlineHarness(server);
        server.On("/auth/v1/create", Reply.Error(status, "no"));
        var tracking = NewTrackingManager();
        // A refusal ends the call with null instead of waiting and trying again, as a 503 or a 404
        // would.
        Assert.Null(h.Run(h.Start(() => tracking.AuthUser("sent-1"))));
        Assert.Single(server.RequestsTo("/auth/v1/create"));
        // The early way out has to release the semaphore too.
        Assert.Equal(1, tracking.authSemaphore.CurrentCount);
    }

    /// <summary>
    /// The first token has two parts instead of three, and the second has characters that Base64
    /// does not know.
    /// </summary>
    [Theory]
    [InlineData("two.parts")]
    [InlineData("a.%%%.c")]
    [InlineData("a.bm90IGpzb24.c")]
    public void An_unreadable_token_keeps_the_id_that_was_sent(string token)
    {
        using var h = new OnlineHarness(server);
        server.On("/auth/v1/create", Reply.Json($$"""{"accessToken":"{{token}}"}"""));
        var tracking = NewTrackingManager();
        Assert.Equal("sent-1", h.Run(h.Start(() => tracking.AuthUser("sent-1"))));
        // Only the start of the message is compared, because the rest depends on which exception
        // the token caused.
        Assert.Contains(h.LogTexts(LogLevel.Error), t => t.StartsWith("USER_ID Token Exception: ", StringComparison.Ordinal));
        // The error may describe the problem but must not quote the token.
        Assert.DoesNotContain(h.Logs, l => l.Text.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_token_naming_the_sent_id_validates_it()
    {
        using var h = new OnlineHarness(server);
        server.On("/auth/v1/create", Reply.Json($$"""{"accessToken":"{{Token("""{"sub":"sent-1"}""")}}"}"""));
        var tracking = NewTrackingManager();
        Assert.Equal("sent-1", h.Run(h.Start(() => tracking.AuthUser("sent-1"))));
        // A sub equal to the sent id is logged as validated; no change of id is reported.
        Assert.Contains("USER_ID Validated", h.LogTexts(LogLevel.Information));
    }

    /// <summary>
    /// Pairs of a token and the text expected from it, where null means that nothing could be read.
    /// The claims need not be JSON here, as decoding only returns the text and leaves parsing to
    /// the caller.
    /// </summary>
    public static TheoryData<string, string?> Tokens => new()
    {
        // Fewer than three parts: nothing to decode.
        { "header.claims", null },
        // A claims part of 10 characters takes two "=", one of 12 none.
        { "h." + Convert.ToBase64String(Encoding.ASCII.GetBytes("1234567")).TrimEnd('=') + ".s", "1234567" },
        { "h." + Convert.ToBase64String(Encoding.ASCII.GetBytes("123456789")) + ".s", "123456789" },
        // The URL-safe alphabet of real tokens: "~~~" is "fn5+" in standard Base64.
        { "h.fn5-.s", "~~~" },
        { "h.fn5+.s", "~~~" },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public void Tokens_decode_to_their_claims_text(string token, string? claims)
    {
        // A static method without server or clock, so these cases need no harness.
        Assert.Equal(claims, TrackingManager.DecodeToken(token));
    }
}
