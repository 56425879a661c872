/*
 * Sends requests with broken headers to the listed service calls and checks both the refusal and
 * that no money moved. ServiceCalls and BadHeaderSets are the two tables behind the main theory:
 * Cases pairs each database with the name of a header set, and the test looks the set up again and
 * tries it on each call. The other tests cover the time call, including for a banned user, and the
 * separation of two users' balances. Backends come from the shared fixture.
 */
using System.Net;
using SpinVault.Backend.Tests.Support;

namespace SpinVault.Backend.Tests;

/// <summary>The header and token check in front of every service call.</summary>
[Collection(BackendCollection.Name)]
public sealed class AccessTests(BackendFixture fixture)
{
    public static TheoryData<string> Databases => BackendFixture.Databases;

    /// <summary>
    /// Nothing discovers calls by itself: a new service call is covered once it is added here. With
    /// 16 calls and 10 header sets, each database sees 160 refused requests.
    /// </summary>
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
        ("POST", "/reward/v1/welcome-bonus"),
        ("GET", "/wallet/v1/wallet/entries"),
        ("GET", "/payout/v1/options"),
        ("GET", "/payout/v1/paypal/auth"),
        ("POST", "/payout/v1/request"),
        ("POST", "/payout/v1/request/dynamic"),
        ("GET", "/payout/v1/payouts"),
    ];

    /// <summary>
    /// Change takes the user first and then edits the headers, so the token cases can sign with
    /// that user's backend secret and clock. Each set spoils one thing: the expired token is
    /// correctly signed and ended one second ago, which is why it gets 127 and not 401. Case names
    /// must be unique, because the tests find them with Single.
    /// </summary>
    public static readonly (string Case, Func<TestUser, Action<Dictionary<string, string>>> Change, int Status, int Code)[] BadHeaderSets =
    [
        ("no api key", _ => h => h.Remove("X-Api-Key"), 401, 401),
        ("wrong api key", _ => h => h["X-Api-Key"] = Guid.NewGuid().ToString(), 401, 401),
        ("no client token", _ => h => h.Remove("X-Client-Token"), 401, 401),
        ("wrong client token", _ => h => h["X-Client-Token"] = new string('0', 64), 401, 401),
        ("no user id", _ => h => h.Remove("X-User-Id"), 401, 401),
        ("another user id than the token's", _ => h => h["X-User-Id"] = "never-registered", 401, 401),
        ("no access token", _ => h => h.Remove("Authorization"), 401, 401),
        ("a malformed access token", _ => h => h["Authorization"] = "Bearer not.a-token", 401, 401),
        ("an expired access token", u => h => h["Authorization"] = "Bearer " + TestTokens.Sign(u.Backend.Settings.JwtSecret, u.Id, u.Backend.Time.GetUtcNow().AddSeconds(-1)), 401, 127),
        ("a banned user's own token", u => h =>
        {
            // The id and the token both belong to the banned user and agree with each other, so
            // the ban is what remains to refuse: 403 instead of 401.
            h["X-User-Id"] = TestBackend.BannedUser;
            h["Authorization"] = "Bearer " + TestTokens.Sign(u.Backend.Settings.JwtSecret, TestBackend.BannedUser, u.Backend.Time.GetUtcNow().AddMinutes(5));
        }, 403, 403),
    ];

    public static TheoryData<string, string> Cases
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var db in BackendFixture.Names)
            {
                // Only the name goes into the theory data; the delegates stay in the table.
                foreach (var (name, _, _, _) in BadHeaderSets)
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
        var user = await backend.NewLinkedUserAsync();
        (await user.WatchAdAsync()).AssertOk();
        (await user.ReportAsync("impression", 1)).AssertOk();
        // Counted after the ad and the impression, whose own entries must not look like a change.
        // The count spans the whole table, so it relies on nothing else writing to this database
        // meanwhile.
        var entriesBefore = await backend.CountAsync("entries");
        var (_, change, status, code) = BadHeaderSets.Single(c => c.Case == badCase);

        foreach (var (method, path) in ServiceCalls)
        {
            // One body serves all POST calls, with fields for transfers and for payouts; GET calls
            // send none.
            var body = method == "POST" ? """{"value":{"amount":1,"currency":"coins"},"option":{"type":"paypal","id":99}}""" : null;
            var reply = await user.SendAsync(new HttpMethod(method), path, body, change(user));
            reply.AssertError((HttpStatusCode)status, code);
        }

        Assert.Equal(entriesBefore, await backend.CountAsync("entries"));
        // The vault holds exactly the one impression credited above, so a bonus, transfer or
        // second impression that slipped through would show. Reading it also proves that the
        // user's proper headers still work.
        Assert.Equal(backend.Settings.CreditPerImpression, await user.VaultAsync());
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task A_banned_user_gets_403_on_time_and_others_get_the_time(string db)
    {
        var backend = await fixture.GetAsync(db);
        await EnsureBannedUserExistsAsync(backend);
        var user = await backend.NewUserAsync();

        (await user.GetAsync("/user/v1/time", BadHeaderSets.Single(c => c.Case == "a banned user's own token").Change(user))).AssertError(HttpStatusCode.Forbidden, 403);

        var reply = await user.GetAsync("/user/v1/time");
        reply.AssertOk();
        var text = reply.Json.GetProperty("time").GetString()!;
        Assert.EndsWith("Z", text, StringComparison.Ordinal);
        // AdjustToUniversal keeps the parsed value in UTC; a local time would be off by the zone's
        // offset in the comparison below.
        var time = DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        // A second either way allows for the clock being read again after the reply.
        Assert.InRange(time, backend.Time.GetUtcNow().UtcDateTime.AddSeconds(-1), backend.Time.GetUtcNow().UtcDateTime.AddSeconds(1));
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task A_user_sees_only_their_own_money(string db)
    {
        var backend = await fixture.GetAsync(db);
        var rich = await backend.NewUserAsync();
        var poor = await backend.NewUserAsync();
        (await rich.PostAsync("/reward/v1/welcome-bonus")).AssertOk();
        // The rich user now has both a vault bonus and wallet money, so a leak from either account
        // would show up in the poor user's zeros.
        await rich.FundWalletAsync(100);

        Assert.Equal(0, await poor.VaultAsync());
        Assert.Equal(0, await poor.WalletAsync());
        Assert.Equal(0, (await poor.GetAsync("/wallet/v1/wallet/entries")).Json.GetArrayLength());
        (await poor.TransferAsync(1)).AssertError(HttpStatusCode.Conflict, 121);
    }

    /// <summary>
    /// Can be repeated freely: the fixed id, device and secret lead back to the same account.
    /// Authentication itself succeeds for the banned user, so the ban shows up in the service
    /// calls.
    /// </summary>
    static async Task EnsureBannedUserExistsAsync(TestBackend backend)
    {
        (await TestUser.AuthenticateAsync(backend.Http, TestBackend.BannedUser, "banned-device", "banned-device-secret-0123456789abcdef012345")).AssertOk();
    }
}
