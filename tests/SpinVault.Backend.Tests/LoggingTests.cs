/*
 * Runs one scenario against a backend on each database, then searches the backend's captured log
 * for secrets. The test gathers values that must stay out of the log while it makes the calls that
 * could leak them: configured keys first, then tokens, a login ticket, an email address and a
 * password. The search comes last, so it covers the lines written by the earlier calls.
 */
using Npgsql;
using SpinVault.Backend.Tests.Support;

namespace SpinVault.Backend.Tests;

[Collection(BackendCollection.Name)]
public sealed class LoggingTests(BackendFixture fixture)
{
    public static TheoryData<string> Databases => BackendFixture.Databases;

    [Theory, MemberData(nameof(Databases))]
    public async Task No_key_token_secret_ticket_or_email_reaches_the_log(string db)
    {
        var backend = await fixture.GetAsync(db);
        var secrets = new List<string> { backend.Settings.ApiKey, backend.Settings.AppToken, backend.Settings.JwtSecret, backend.Settings.AnalyticsAuthorization, backend.Settings.AdNetworkSecret, backend.Settings.OfferwallSecret };
        // Only postgres has a password to look for here. An empty one is skipped because every
        // string contains the empty string, which would fail the final search.
        if (db == "postgres" && new NpgsqlConnectionStringBuilder(backend.Settings.Database).Password is { Length: > 0 } password)
        {
            secrets.Add(password);
        }

        // Calls that log: sign-ups, refusals of every kind, the login, payouts, analytics, errors.
        var auth = await TestUser.AuthenticateAsync(backend.Http, "log-" + Guid.NewGuid().ToString("N"), "log-device-" + Guid.NewGuid().ToString("N"));
        secrets.Add(auth.Json.GetProperty("accessToken").GetString()!);
        secrets.Add(auth.Json.GetProperty("refreshToken").GetString()!);
        var user = await backend.NewUserAsync();
        secrets.AddRange([user.AccessToken, user.RefreshToken, user.DeviceSecret]);
        var renewed = await TestUser.RefreshAsync(backend.Http, user.RefreshToken);
        secrets.AddRange([renewed.Json.GetProperty("accessToken").GetString()!, renewed.Json.GetProperty("refreshToken").GetString()!]);
        // Sends the refresh token that was exchanged two statements earlier. The reply is left
        // unchecked, as only what gets logged matters here.
        await TestUser.RefreshAsync(backend.Http, user.RefreshToken);
        await user.GetAsync("/user/v1/time", h => h["Authorization"] = "Bearer " + TestTokens.Unsigned(user.Id, DateTimeOffset.UtcNow.AddHours(1)));
        await user.GetAsync("/user/v1/time", h => h["Authorization"] = "Bearer " + TestTokens.Sign(backend.Settings.JwtSecret, user.Id, DateTimeOffset.UtcNow.AddHours(-1)));
        await user.ReportAsync("impression", 1, signature: new string('a', 64));
        await user.ReportAsync("verification", 1);
        await user.GetAsync("/user/v1/time", h => h["X-Api-Key"] = Guid.NewGuid().ToString());
        await user.GetAsync("/user/v1/time", h => h["X-Client-Token"] = "f" + backend.Settings.AppToken[1..]);
        await user.GetAsync("/user/v1/time", h => h["X-User-Id"] = "nobody");
        var login = await user.StartPaypalLoginAsync();
        secrets.Add(TestUser.TicketOf(login));
        await user.BrowseAsync(login);
        await user.SubmitFormAsync(login, "/payout/v1/paypal/login", new() { ["ticket"] = TestUser.TicketOf(login), ["email"] = "log@example.com", ["password"] = "hunter2-password" });
        secrets.AddRange(["hunter2-password", "log@example.com"]);
        await user.FundWalletAsync(100);
        // Option 99 costs 100 units and needs a linked PayPal account and a passed identity check.
        // The verification report, the login form and the funding must therefore come before it.
        await user.PayoutAsync(99);
        await AnalyticsTests.PostAsync(backend, AnalyticsTests.Batch(AnalyticsTests.Envelope(Guid.NewGuid().ToString(), "x")), authorization: "wrong");
        await AnalyticsTests.PostAsync(backend, AnalyticsTests.Batch(AnalyticsTests.Envelope(Guid.NewGuid().ToString(), "x")));
        await user.PostAsync("/wallet/v1/vault/transfer", "{broken");

        var lines = backend.Logs.Lines.ToList();
        // These two checks show that refusals and payouts did reach the captured log. Without them
        // the search below would also pass on an empty log.
        Assert.Contains(lines, l => l.Contains("Refused a call", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Payout", StringComparison.Ordinal));
        foreach (var secret in secrets)
        {
            // Looks for the secret as a case-sensitive substring, so one buried inside a longer
            // line is found too.
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }
}
