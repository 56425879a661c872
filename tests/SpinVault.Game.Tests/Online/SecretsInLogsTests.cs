/*
 * Drives the online SDK and the analytics Api through good, failing and malformed answers from a
 * loopback fault server, then searches the captured log for secrets and personal data. The class
 * shares one server through its fixture, and each OnlineHarness clears that server's scripts and
 * recorded requests, so replies have to be scripted after the harness is built. Work starts inside
 * a frame and is pumped until its task ends; the assertions then compare what the server received
 * with what was logged.
 */
using Microsoft.Extensions.Logging;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;
using SpinVault.Game.Online.Tessaline;
using SpinVault.Game.Tests.Online.Support;

namespace SpinVault.Game.Tests.Online;

public sealed class SecretsInLogsTests : IClassFixture<FaultServerFixture>
{
    private readonly FaultServer server;

    public SecretsInLogsTests(FaultServerFixture fixture) => server = fixture.Server;

    public sealed class PauseEvent : EventObject
    {
    }

    [Fact]
    public void NoKeyOrTokenReachesALogLine()
    {
        using var h = new OnlineHarness(server);
        // Replies are served in order and the last one repeats, so the first time request meets
        // the 503 and any later one gets the time.
        server.On("/user/v1/time", new Reply(503), Reply.Json("""{"time":"2026-03-02T10:00:00Z"}"""));
        server.On("/wallet/v1/vault/balance", Reply.Json("not json"));
        server.On("/wallet/v1/wallet/balance", Reply.Error(401, "missing or wrong X-Client-Token"));
        server.On("/payout/v1/request", new Reply(400, "<html>no</html>") { ContentType = "text/html" });
        server.On("/user/v1/profile/edit?view=none", new Reply(204));
        server.On("/live/applications/test-app/events", new Reply(401, """{"err":"wrong Authorization"}"""), Reply.Json("{}"));
        var sdk = h.CreateSdk();
        var api = new Api();

        // Quarter-second frames let fake waiting pass in fewer steps: 10 s take 40 frames instead
        // of 600.
        h.Run(h.Start(sdk.GetServerTime), frame: 0.25);
        h.Run(h.Start(sdk.RefreshVault));
        h.Run(h.Start(sdk.RefreshWallet));
        h.Run(h.Start(() => sdk.RequestPayout(new RequestPayout())));
        h.Run(h.Start(() => sdk.UploadSave(SpinVault.Game.Economy.SaveObject.CreateNew())));
        h.Run(h.Start(async () =>
        {
            await api.OnApplicationPause(false);
            await api.AddEvent("app.pause.user", EventType.core_platform, new PauseEvent());
            await api.FlushEvents();
            await api.FlushEvents();
            await api.OnApplicationPause(true);
        }));
        // Both settings holders are logged on purpose: a ToString that printed its key members
        // would put a secret into a line searched below.
        h.Log(sdk.apiKeys.ToString());
        h.Log(SpinVault.Game.Core.GameSettings.Current.ToString());

        // The secrets did travel, so the check below is not vacuous.
        Assert.Contains(server.Requests, r => r.Header("X-Api-Key") == OnlineHarness.TestApiKey && r.Header("X-Client-Token") == OnlineHarness.TestAppToken);
        Assert.Contains(server.Requests, r => r.Header("Authorization") == OnlineHarness.TestAnalyticsKey);
        // The search below would pass on an empty log, so a minimum number of lines is required
        // first.
        Assert.True(h.Logs.Count > 10);
        foreach (var secret in new[] { OnlineHarness.TestApiKey, OnlineHarness.TestAppToken, OnlineHarness.TestAnalyticsKey })
        {
            Assert.DoesNotContain(h.Logs, l => l.Text.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TheProfileUploadLogsItsRecordAtDebugWithThePersonalFieldsMasked()
    {
        using var h = new OnlineHarness(server);
        server.On("/user/v1/profile/edit?view=none", new Reply(204));
        var sdk = h.CreateSdk();
        var record = SaveObject.CreateNew();
        record.ps.name = "Kim Novak";
        record.ps.email = "kim.novak@example.com";
        record.ps.age = 47;
        record.ps.gender = 2;
        record.nwr = 777;

        h.Run(h.Start(() => sdk.UploadSave(record)));

        // The backend gets the record as it is.
        var sent = Assert.Single(server.RequestsTo("/user/v1/profile/edit?view=none"));
        Assert.Contains("\"email\":\"kim.novak@example.com\"", sent.Body, StringComparison.Ordinal);
        Assert.Contains("\"age\":47", sent.Body, StringComparison.Ordinal);
        // The log keeps its line, at Debug, with the rest of the record and without who the player is.
        var line = Assert.Single(h.Logs, l => l.Text.StartsWith("[Online] Request ", StringComparison.Ordinal) && l.Text.Contains(" is POST: ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Debug, line.Level);
        Assert.Contains("\"nwr\":777", line.Text, StringComparison.Ordinal);
        foreach (var key in new[] { "name", "email", "age", "gender" })
        {
            // Age and gender are numbers in the record, yet their masked form is the string "***"
            // too.
            Assert.Contains($"\"{key}\":\"***\"", line.Text, StringComparison.Ordinal);
        }
        Assert.DoesNotContain(h.Logs, l => l.Text.Contains("Novak", StringComparison.Ordinal) || l.Text.Contains("\"age\":47", StringComparison.Ordinal));
    }
}
