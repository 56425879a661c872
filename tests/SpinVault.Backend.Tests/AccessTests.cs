using System.Net;
using SpinVault.Backend.Tests.Support;

namespace SpinVault.Backend.Tests;

/// <summary>The header check in front of every service call.</summary>
[Collection(BackendCollection.Name)]
public sealed class AccessTests(BackendFixture fixture)
{
    public static TheoryData<string> Databases => BackendFixture.Databases;

    public static readonly (string Method, string Path)[] ServiceCalls =
    [
        ("GET", "/user/v1/time"),
        ("GET", "/user/v1/profile"),
        ("POST", "/user/v1/profile/edit?view=none"),
        ("GET", "/wallet/v1/wallet/balance"),
        ("GET", "/wallet/v1/vault/balance"),
        ("POST", "/wallet/v1/vault/transfer"),
        ("POST", "/reward/v1/impression"),
        ("GET", "/wallet/v1/aggregate/last-seen/adjoePlaytime?originalValue=true&acknowledge=true"),
        ("GET", "/wallet/v1/aggregate/last-seen/acknowledge/adjoePlaytime"),
        ("POST", "/wallet/v1/aggregate/adjoePlaytime"),
        ("POST", "/reward/v1/welcome-bonus"),
        ("GET", "/wallet/v1/wallet/entries"),
        ("GET", "/payout/v1/options"),
        ("GET", "/payout/v1/paypal/auth"),
        ("POST", "/payout/v1/request"),
        ("POST", "/payout/v1/request/dynamic"),
        ("GET", "/payout/v1/payouts"),
    ];

    public static readonly (string Case, Action<Dictionary<string, string>> Change, int Status)[] BadHeaderSets =
    [
        ("no api key", h => h.Remove("X-Api-Key"), 401),
        ("wrong api key", h => h["X-Api-Key"] = Guid.NewGuid().ToString(), 401),
        ("no client token", h => h.Remove("X-Client-Token"), 401),
        ("wrong client token", h => h["X-Client-Token"] = new string('0', 64), 401),
        ("no user id", h => h.Remove("X-User-Id"), 401),
        ("unregistered user id", h => h["X-User-Id"] = "never-registered", 401),
        ("banned user", h => h["X-User-Id"] = TestBackend.BannedUser, 403),
    ];

    public static TheoryData<string, string> Cases
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var db in BackendFixture.Names)
            {
                foreach (var (name, _, _) in BadHeaderSets)
                {
                    data.Add(db, name);
                }
            }
            return data;
        }
    }

    [Theory, MemberData(nameof(Cases))]
    public async Task Every_service_call_refuses_a_bad_header_set_and_changes_nothing(string db, string badCase)
    {
        var backend = await fixture.GetAsync(db);
        await EnsureBannedUserExistsAsync(backend);
        var user = await backend.NewUserAsync();
        (await user.PostAsync("/reward/v1/impression")).AssertOk();
        var entriesBefore = await backend.CountAsync("entries");
        var (_, change, status) = BadHeaderSets.Single(c => c.Case == badCase);

        foreach (var (method, path) in ServiceCalls)
        {
            var body = method == "POST" ? """{"value":{"amount":1,"currency":"coins"},"option":{"type":"paypal","id":99},"minutes":1}""" : null;
            var reply = await user.SendAsync(new HttpMethod(method), path, body, change);
            reply.AssertError((HttpStatusCode)status, status);
        }

        Assert.Equal(entriesBefore, await backend.CountAsync("entries"));
        Assert.Equal(backend.Settings.CreditPerImpression, await user.VaultAsync());
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task A_banned_user_gets_403_on_time_and_others_get_the_time(string db)
    {
        var backend = await fixture.GetAsync(db);
        await EnsureBannedUserExistsAsync(backend);
        var user = await backend.NewUserAsync();

        (await user.GetAsync("/user/v1/time", h => h["X-User-Id"] = TestBackend.BannedUser)).AssertError(HttpStatusCode.Forbidden, 403);

        var reply = await user.GetAsync("/user/v1/time");
        reply.AssertOk();
        var text = reply.Json.GetProperty("time").GetString()!;
        Assert.EndsWith("Z", text, StringComparison.Ordinal);
        var time = DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.InRange(time, backend.Time.GetUtcNow().UtcDateTime.AddSeconds(-1), backend.Time.GetUtcNow().UtcDateTime.AddSeconds(1));
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task A_user_sees_only_their_own_money(string db)
    {
        var backend = await fixture.GetAsync(db);
        var rich = await backend.NewUserAsync();
        var poor = await backend.NewUserAsync();
        (await rich.PostAsync("/reward/v1/welcome-bonus")).AssertOk();
        await rich.FundWalletAsync(100);

        Assert.Equal(0, await poor.VaultAsync());
        Assert.Equal(0, await poor.WalletAsync());
        Assert.Equal(0, (await poor.GetAsync("/wallet/v1/wallet/entries")).Json.GetArrayLength());
        (await poor.TransferAsync(1)).AssertError(HttpStatusCode.Conflict, 121);
    }

    static async Task EnsureBannedUserExistsAsync(TestBackend backend)
    {
        (await TestUser.AuthenticateAsync(backend.Http, TestBackend.BannedUser, "banned-device")).AssertOk();
    }
}
