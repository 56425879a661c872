/*
 * Sends hostile or surplus requests to a running backend and checks both the answers and what they
 * leave in the database. Cases pairs each database name with each row name of the Attacks table;
 * the theory finds the row by name, prepares a Scene with two users, takes a text snapshot with
 * StateAsync, runs the row's delegate, and compares a second snapshot. Two further tests cover
 * replayed Idempotency-Keys and the call limits per address. The two theories share the
 * collection's backends through the fixture, so they make new users for each case, while the
 * limits test starts a backend with settings of its own.
 */
using System.Net;
using System.Text;
using Microsoft.IdentityModel.Tokens;
using SpinVault.Backend.Storage;
using SpinVault.Backend.Tests.Support;

namespace SpinVault.Backend.Tests;

/// <summary>
/// The backend probed as an attacker would, over real HTTP: one row per attack on a victim who has
/// money, a linked PayPal and a passed identity check. Each attack is refused, and afterwards the
/// victim's money, bookings, payouts and PayPal are exactly as before.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class SecurityTests(BackendFixture fixture)
{
    /// <summary>
    /// The repeated-key row swaps "10" for "11" by plain text replacement, so "10" must stand here
    /// only as the amount. The wallet checks below count on the same 10.
    /// </summary>
    const string Transfer = """{"reason":"transfer","value":{"amount":10,"currency":"coins"}}""";

    /// <summary>
    /// What a row's delegate may work with. The table is static and built before there is a backend
    /// or a user, so the rows can reach them only through this argument.
    /// </summary>
    sealed record Scene(TestBackend Backend, TestUser Victim, TestUser Attacker);

    /// <summary>What an attack does, and the refusal (status, code) it must meet.</summary>
    sealed record Attack(string Name, Func<Scene, Task<Reply>> Run, HttpStatusCode Status, int Code);

    /// <summary>
    /// Names must be unique, because the theory finds its row with Single, which throws on a
    /// duplicate. A row with status OK is not checked for its code, hence the 0 there; such a row
    /// asserts the refusal inside its own helper. A row may prepare more state before its last
    /// call, but nothing that StateAsync records may differ afterwards.
    /// </summary>
    static readonly Attack[] Attacks =
    [
        new("no access token", s => s.Victim.PostAsync("/wallet/v1/vault/transfer", Transfer, h => h.Remove("Authorization")), HttpStatusCode.Unauthorized, 401),
        new("another user's token", s => s.Victim.PostAsync("/wallet/v1/vault/transfer", Transfer, h => h["Authorization"] = "Bearer " + s.Attacker.AccessToken), HttpStatusCode.Unauthorized, 401),
        new("a token forged with another key", s => WithToken(s, TestTokens.Sign("an-attacker's-own-signing-key-0123456789", s.Victim.Id, s.Backend.Time.GetUtcNow().AddHours(1))), HttpStatusCode.Unauthorized, 401),
        new("an expired token", s => WithToken(s, TestTokens.Sign(s.Backend.Settings.JwtSecret, s.Victim.Id, s.Backend.Time.GetUtcNow().AddSeconds(-1))), HttpStatusCode.Unauthorized, 127),
        new("an alg none token", s => WithToken(s, TestTokens.Unsigned(s.Victim.Id, s.Backend.Time.GetUtcNow().AddHours(1))), HttpStatusCode.Unauthorized, 401),
        new("a token signed another way (HS512)", s => WithToken(s, TestTokens.Sign(s.Backend.Settings.JwtSecret, s.Victim.Id, s.Backend.Time.GetUtcNow().AddHours(1), SecurityAlgorithms.HmacSha512)), HttpStatusCode.Unauthorized, 401),
        new("a token of another issuer", s => WithToken(s, TestTokens.Sign(s.Backend.Settings.JwtSecret, s.Victim.Id, s.Backend.Time.GetUtcNow().AddHours(1), issuer: "someone-else")), HttpStatusCode.Unauthorized, 401),
        new("a token with its claims changed", s => WithToken(s, Tamper(s.Attacker.AccessToken, s.Attacker.Id, s.Victim.Id)), HttpStatusCode.Unauthorized, 401),
        new("the victim's PayPal relinked with another user's token", s => s.Victim.GetAsync("/payout/v1/paypal/auth", h => h["Authorization"] = "Bearer " + s.Attacker.AccessToken), HttpStatusCode.Unauthorized, 401),
        new("the victim's profile overwritten with another user's token", s => s.Victim.PostAsync("/user/v1/profile/edit?view=none", """{"pn":"pwned"}""", h => h["Authorization"] = "Bearer " + s.Attacker.AccessToken), HttpStatusCode.Unauthorized, 401),
        new("device takeover: the victim's id and device without the secret", s => TakeOver(s, s.Victim.Id), HttpStatusCode.OK, 0),
        new("device takeover: a new id on the victim's device", s => TakeOver(s, "attr-" + Guid.NewGuid().ToString("N")), HttpStatusCode.OK, 0),
        new("an unsigned report", s => s.Victim.ReportAsync("impression", 1, signature: ""), HttpStatusCode.Unauthorized, 401),
        new("a report signed with another key", s => s.Victim.ReportAsync("impression", 1, secret: "not-the-ad-network-secret-0123456789abcdef"), HttpStatusCode.Unauthorized, 401),
        new("a report signed with the other provider's key", s => s.Victim.ReportAsync("impression", 1, secret: s.Backend.Settings.OfferwallSecret), HttpStatusCode.Unauthorized, 401),
        new("a stale report", s => s.Victim.ReportAsync("playtime", 60, timestamp: s.Backend.Time.GetUtcNow().AddHours(-1).ToUnixTimeSeconds()), HttpStatusCode.Unauthorized, 134),
        new("a report from the future", s => s.Victim.ReportAsync("playtime", 60, timestamp: s.Backend.Time.GetUtcNow().AddHours(1).ToUnixTimeSeconds()), HttpStatusCode.Unauthorized, 134),
        new("a replayed report", s => s.Victim.ReportAsync("impression", 1, eventId: VictimEvent + s.Victim.Id), HttpStatusCode.Conflict, 133),
        new("an impression the ad network never reported", s => s.Victim.PostAsync("/reward/v1/impression"), HttpStatusCode.Conflict, 130),
        new("playtime the offerwall never reported", s => s.Victim.GetAsync("/wallet/v1/aggregate/last-seen/acknowledge/adjoePlaytime"), HttpStatusCode.Conflict, 125),
        new("playtime posted by the game itself", s => s.Victim.PostAsync("/wallet/v1/aggregate/adjoePlaytime", """{"minutes":1440}"""), HttpStatusCode.NotFound, 404),
        new("a money call without an Idempotency-Key", s => s.Victim.PostAsync("/wallet/v1/vault/transfer", Transfer, h => h.Remove("Idempotency-Key")), HttpStatusCode.BadRequest, 128),
        new("a repeated key for another request", s => s.Victim.PostAsync("/wallet/v1/vault/transfer", Transfer.Replace("10", "11", StringComparison.Ordinal), h => h["Idempotency-Key"] = VictimKey), HttpStatusCode.UnprocessableEntity, 129),
        new("a payout without the identity check", s => s.Attacker.PayoutAsync(99), HttpStatusCode.Conflict, 131),
        new("a payout to a newly linked email without a fresh check", PayoutAfterRelinkAsync, HttpStatusCode.Conflict, 131),
        new("a login form of 2,000 fields", s => PostForm(s, new StringContent(string.Join("&", Enumerable.Range(0, 2000).Select(i => $"f{i}=x")), Encoding.UTF8, "application/x-www-form-urlencoded")), HttpStatusCode.BadRequest, 400),
        new("a login form with a 5,000-character key", s => PostForm(s, new StringContent(new string('k', 5000) + "=x", Encoding.UTF8, "application/x-www-form-urlencoded")), HttpStatusCode.BadRequest, 400),
        new("a multipart form without its boundary", s => PostForm(s, Multipart("--b\r\nContent-Disposition: form-data; name=\"ticket\"\r\n\r\nx\r\n--b--\r\n", "multipart/form-data")), HttpStatusCode.BadRequest, 400),
        new("a multipart form cut short", s => PostForm(s, Multipart("--b\r\nContent-Disposition: form-data; name=\"ticket\"\r\n\r\nxyz", "multipart/form-data; boundary=b")), HttpStatusCode.BadRequest, 400),
    ];

    /// <summary>
    /// The victim's id is appended wherever this is used, so cases on the same backend do not send
    /// each other's event ids. The set-up reports the event once, and the replay row reports the
    /// same id again to meet 133.
    /// </summary>
    const string VictimEvent = "victim-first-video";
    /// <summary>
    /// The same text serves each victim, which works because keys count per user. The set-up spends
    /// it on a transfer of 10; the row sends it again with 11 and must get 129, not the stored
    /// answer.
    /// </summary>
    const string VictimKey = "victim-first-transfer";

    /// <summary>
    /// Passes names instead of the rows themselves: strings can be serialized by the test runner,
    /// so each case is listed and run on its own, whereas delegates cannot. The 29 rows give 29
    /// cases on SQLite alone and 58 when PostgreSQL is present.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var db in BackendFixture.Names)
        {
            foreach (var attack in Attacks)
            {
                data.Add(db, attack.Name);
            }
        }
        return data;
    }

    [Theory, MemberData(nameof(Cases))]
    public async Task An_attack_is_refused_and_changes_nothing(string db, string attackName)
    {
        var backend = await fixture.GetAsync(db);
        // The order of the set-up matters: the impression has to be reported before the reward
        // call can book it, and the vault needs its credit before 10 can move to the wallet.
        // Afterwards no reported video is left unbooked, so the row that claims an unreported
        // impression has nothing to draw on.
        var victim = await backend.NewLinkedUserAsync();
        (await victim.ReportAsync("impression", 1, eventId: VictimEvent + victim.Id)).AssertOk();
        (await victim.PostAsync("/reward/v1/impression")).AssertOk();
        (await victim.PostAsync("/reward/v1/welcome-bonus")).AssertOk();
        (await victim.PostAsync("/wallet/v1/vault/transfer", Transfer, h => h["Idempotency-Key"] = VictimKey)).AssertOk();
        // This user gets a linked PayPal and 200 in the wallet, more than the 100 units of payout
        // option 99, but no identity check. The payout row can therefore expect 131 for the
        // missing check and not a refusal for lack of money.
        var attacker = await backend.NewUserAsync();
        await attacker.LinkPaypalAsync("attacker@example.com");
        (await attacker.PostAsync("/reward/v1/welcome-bonus")).AssertOk();
        (await attacker.TransferAsync(200)).AssertOk();
        var scene = new Scene(backend, victim, attacker);
        // Taken after the whole set-up, so the only writes between the two snapshots are those of
        // the row itself.
        var before = await StateAsync(scene);
        var attack = Attacks.Single(a => a.Name == attackName);

        var reply = await attack.Run(scene);

        // The OK rows are sign-ins that the backend answers with an account other than the
        // victim's. Their status alone proves little; TakeOver has already compared the accounts
        // by this point.
        if (attack.Status == HttpStatusCode.OK)
        {
            reply.AssertOk();
        }
        else
        {
            reply.AssertError(attack.Status, attack.Code);
        }
        // A right answer is not enough: a request that is refused after it has written something
        // fails here. Both snapshots are plain text, so the failure message shows where they part.
        Assert.Equal(before, await StateAsync(scene));
    }

    /// <summary>The same key again: the first answer, and no second booking.</summary>
    [Theory, MemberData(nameof(BackendFixture.Databases), MemberType = typeof(BackendFixture))]
    public async Task A_repeated_key_books_once_and_answers_the_same(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewUserAsync();
        (await user.PostAsync("/reward/v1/welcome-bonus")).AssertOk();
        var key = Guid.NewGuid().ToString();

        // The client changes with each call, so with two instances the repeat reaches the one that
        // did not book the first. The stored answer must then come from the shared database and
        // not from an instance's memory.
        var first = await user.PostAsync("/wallet/v1/vault/transfer", Transfer, h => h["Idempotency-Key"] = key);
        var again = await user.PostAsync("/wallet/v1/vault/transfer", Transfer, h => h["Idempotency-Key"] = key);
        var refusedKey = Guid.NewGuid().ToString();
        // Far more than a welcome bonus puts into the vault, so the transfer is refused with 121.
        var tooMuch = """{"reason":"transfer","value":{"amount":100000,"currency":"coins"}}""";
        var refused = await user.PostAsync("/wallet/v1/vault/transfer", tooMuch, h => h["Idempotency-Key"] = refusedKey);
        var refusedAgain = await user.PostAsync("/wallet/v1/vault/transfer", tooMuch, h => h["Idempotency-Key"] = refusedKey);
        // Spent first by another user, whose bonus succeeds, and then by this user, who already
        // has the bonus and must get 120. Were keys shared between users, the second call would
        // replay the other user's success instead.
        var bonusKey = Guid.NewGuid().ToString();

        first.AssertOk();
        Assert.Equal(first.Text, again.Text);
        // Equal text alone could also come from booking twice; the header shows that the second
        // answer was a replay.
        Assert.True(again.Message.Headers.Contains("Idempotent-Replayed"));
        // A second booking would make this 20.
        Assert.Equal(10, await user.WalletAsync());
        // One wallet entry also shows that the two refused transfers wrote none.
        Assert.Equal(1, await backend.CountAsync("entries", "user_id = @u AND account = 'wallet'", ("u", user.Id)));
        // A refusal is an answer too: kept, and the same on the repeat.
        refused.AssertError(HttpStatusCode.Conflict, 121);
        Assert.Equal(refused.Text, refusedAgain.Text);
        // Keys are the caller's own: another user's same key books for that user.
        var other = await backend.NewUserAsync();
        (await other.PostAsync("/reward/v1/welcome-bonus", "{}", h => h["Idempotency-Key"] = bonusKey)).AssertOk();
        (await user.PostAsync("/reward/v1/welcome-bonus", "{}", h => h["Idempotency-Key"] = bonusKey)).AssertError(HttpStatusCode.Conflict, 120);
    }

    /// <summary>
    /// Needs a backend of its own because the default test settings switch both limits off with 0,
    /// and calls of other tests from the same address would use up the budget.
    /// </summary>
    [Fact]
    public async Task Sign_ins_and_money_calls_are_limited_per_client_address()
    {
        var settings = TestBackend.DefaultTestSettings();
        // Three sign-ins fit: the two new users and "one-more". The fourth, "one-too-many", is
        // refused.
        settings.AuthCallsPerAddressPerHour = 3;
        // Four money calls fit: the welcome bonus and three transfers of 1. The fifth call, one
        // more transfer, is refused.
        settings.MoneyCallsPerAddressPerMinute = 4;
        await using var backend = await TestBackend.StartAsync("sqlite", settings);

        var user = await backend.NewUserAsync();
        await backend.NewUserAsync();
        (await TestUser.AuthenticateAsync(backend.Http, "one-more", "device-x")).AssertOk();
        // A user id and a device not seen before, so the refusal can only come from counting by
        // address.
        var limited = await TestUser.AuthenticateAsync(backend.Http, "one-too-many", "device-y");
        limited.AssertError(HttpStatusCode.TooManyRequests, 429);
        Assert.True(limited.Message.Headers.RetryAfter is not null);
        // The refused sign-in must not have created a user, so three remain and not four.
        Assert.Equal(3, await backend.CountAsync("users"));

        (await user.PostAsync("/reward/v1/welcome-bonus")).AssertOk();
        for (var i = 0; i < 3; i++)
        {
            (await user.TransferAsync(1)).AssertOk();
        }
        (await user.TransferAsync(1)).AssertError(HttpStatusCode.TooManyRequests, 429);
        // Three transfers of 1 went through and the refused one moved nothing. This read already
        // comes after the money limit is spent.
        Assert.Equal(3, await user.WalletAsync());
        // Reading is not limited.
        (await user.GetAsync("/wallet/v1/vault/balance")).AssertOk();
    }

    /// <summary>
    /// Only the Authorization header differs from a proper call: the id headers still name the
    /// victim and the body is valid, so a refusal is down to the token.
    /// </summary>
    static Task<Reply> WithToken(Scene s, string token) =>
        s.Victim.PostAsync("/wallet/v1/vault/transfer", Transfer, h => h["Authorization"] = "Bearer " + token);

    /// <summary>The attacker's real token with the victim's id put into its claims (the signature no longer fits).</summary>
    static string Tamper(string token, string from, string to)
    {
        // A signed token is header, claims and signature joined by dots. Only the middle part is
        // rewritten; the signature is carried over and still belongs to the old claims.
        var parts = token.Split('.');
        var claims = Base64UrlEncoder.Decode(parts[1]).Replace(from, to, StringComparison.Ordinal);
        return parts[0] + "." + Base64UrlEncoder.Encode(claims) + "." + parts[2];
    }

    /// <summary>A sign-in with the victim's device id (and maybe id) but not its secret: it must answer some other account.</summary>
    static async Task<Reply> TakeOver(Scene s, string uuid)
    {
        // The fresh secret cannot match the one the victim's device signed in with. Only the id
        // varies between the two rows that call this.
        var reply = await TestUser.AuthenticateAsync(s.Backend.Http, uuid, s.Victim.DeviceId, TestUser.NewSecret());
        reply.AssertOk();
        // The answer's status does not tell whose account it is, so the account is read from the
        // token's "sub" claim.
        var sub = new Microsoft.IdentityModel.JsonWebTokens.JsonWebToken(reply.Json.GetProperty("accessToken").GetString()).GetPayloadValue<string>("sub");
        Assert.NotEqual(s.Victim.Id, sub);
        // With that token the victim's money cannot be touched either.
        (await s.Victim.PostAsync("/wallet/v1/vault/transfer", Transfer, h => h["Authorization"] = "Bearer " + reply.Json.GetProperty("accessToken").GetString()))
            .AssertError(HttpStatusCode.Unauthorized, 401);
        return reply;
    }

    /// <summary>The attacker (verified, linked) links another email: its next payout needs a fresh identity check.</summary>
    static async Task<Reply> PayoutAfterRelinkAsync(Scene s)
    {
        (await s.Attacker.ReportAsync("verification", 1)).AssertOk();
        // Linking the same address again comes first, after the identity check, and nothing is
        // asserted about it. The change to the second address then has to void the check, so the
        // payout gets 131. This user's PayPal is not part of the snapshot, so the row is free to
        // change it.
        await s.Attacker.LinkPaypalAsync("attacker@example.com");
        await s.Attacker.LinkPaypalAsync("mule@example.com");
        return await s.Attacker.PayoutAsync(99);
    }

    static async Task<Reply> PostForm(Scene s, HttpContent content)
    {
        // A real login is started so that the form goes to a live page's address. Resolving the
        // absolute path against it drops the query, so the page's ticket is not sent along and the
        // body alone decides the answer.
        var login = await s.Attacker.StartPaypalLoginAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(login, "/payout/v1/paypal/login")) { Content = content };
        var response = await s.Backend.Http.SendAsync(request);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    /// <summary>
    /// Built from raw bytes because the library's own multipart content would add a boundary and
    /// close the body properly, which is just what these rows must leave out. The content type is
    /// set unvalidated so that it goes out as written.
    /// </summary>
    static ByteArrayContent Multipart(string body, string contentType)
    {
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return content;
    }

    /// <summary>Everything of the victim's that an attack could change, and the attacker's money and payouts.</summary>
    static async Task<string> StateAsync(Scene s)
    {
        var b = s.Backend;
        // The left join keeps the user's row when there is no profile; the body is then null. The
        // hash of the device secret is included so that a takeover which replaces the secret shows
        // up even if no money moves.
        var victim = await b.QueryAsync(async c => string.Join("|", await c.ListAsync(null,
            "SELECT u.paypal_email, u.identity_verified_at, u.device_secret_hash, p.body FROM users u LEFT JOIN profiles p ON p.user_id = u.id WHERE u.id = @u",
            r => $"{r.NullableString(0)},{r.NullableLong(1)},{r.NullableString(2)},{r.NullableString(3)}", ("u", s.Victim.Id))));
        var rows = new List<string> { victim };
        // Both users are recorded because money taken from one could turn up at the other.
        foreach (var user in new[] { s.Victim, s.Attacker })
        {
            // Balances are read through the API with each user's own token, the counts straight
            // from the database. The count of unbooked videos catches a report that was stored but
            // not yet turned into coins, which no balance would show.
            rows.Add($"{user.Id}: vault {await user.VaultAsync()}, wallet {await user.WalletAsync()}, "
                + $"entries {await b.CountAsync("entries", "user_id = @u", ("u", user.Id))}, payouts {await b.CountAsync("payouts", "user_id = @u", ("u", user.Id))}, "
                + $"unbooked videos {await b.CountAsync("provider_events", "user_id = @u AND kind = 'impression' AND booked_at IS NULL", ("u", user.Id))}, "
                + $"pending {await b.CountAsync("pending_rewards", "user_id = @u", ("u", user.Id))}");
        }
        return string.Join("\n", rows);
    }
}
