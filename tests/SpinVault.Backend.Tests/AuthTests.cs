/*
 * Exercises how accounts are created, continued and refreshed, on each database of the fixture.
 * Most tests authenticate through TestUser and compare the account id that Sub reads from the
 * returned access token, so an account counts as the same when its sub is the same. Device ids,
 * secrets and attribution ids are newly made for tests that follow an account over several calls,
 * because those calls build on each other's stored state. Database queries are used where the
 * reply alone cannot show what was stored or left alone.
 */
using System.Net;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using SpinVault.Backend.Storage;
using SpinVault.Backend.Tests.Support;

namespace SpinVault.Backend.Tests;

[Collection(BackendCollection.Name)]
public sealed class AuthTests(BackendFixture fixture)
{
    public static TheoryData<string> Databases => BackendFixture.Databases;

    [Theory, MemberData(nameof(Databases))]
    public async Task Create_answers_a_signed_token_whose_sub_is_the_user_id(string db)
    {
        var backend = await fixture.GetAsync(db);
        // A new id each run, so the call registers an account and does not find an earlier one.
        var uuid = "attr-" + Guid.NewGuid().ToString("N");

        var reply = await TestUser.AuthenticateAsync(backend.Http, uuid, "device-" + uuid);

        reply.AssertOk();
        Assert.Equal(["accessToken", "refreshToken"], reply.Json.EnumerateObject().Select(p => p.Name));
        var token = reply.Json.GetProperty("accessToken").GetString()!;
        Assert.False(string.IsNullOrEmpty(reply.Json.GetProperty("refreshToken").GetString()));

        // Checks signature, issuer and algorithm with the backend's own settings. An invalid token
        // is reported through IsValid, not thrown, so the exception's message is passed to the
        // assertion.
        var validation = await new JsonWebTokenHandler().ValidateTokenAsync(token, new TokenValidationParameters
        {
            IssuerSigningKey = new SymmetricSecurityKey(Encoding.UTF8.GetBytes(backend.Settings.JwtSecret)),
            ValidIssuer = backend.Settings.JwtIssuer,
            ValidateAudience = false,
            // exp travels as text for the game's claims reader; checked by hand below.
            ValidateLifetime = false,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        });
        Assert.True(validation.IsValid, validation.Exception?.Message);
        var jwt = (JsonWebToken)validation.SecurityToken;
        Assert.Equal("HS256", jwt.Alg);
        Assert.Equal(uuid, jwt.GetPayloadValue<string>("sub"));
        var exp = long.Parse(jwt.GetPayloadValue<string>("exp"), System.Globalization.CultureInfo.InvariantCulture);
        // Compared with the backend's clock, which tests can move forward, and not with the
        // system's.
        Assert.True(exp > backend.Time.GetUtcNow().ToUnixTimeSeconds());

        // The claims part is what the game decodes by hand: every claim it reads is text.
        var claims = System.Text.Json.JsonDocument.Parse(Base64UrlEncoder.Decode(token.Split('.')[1])).RootElement;
        // Looks at the JSON kinds in the decoded payload: a claim written as a number would fail
        // here even if its digits were right.
        foreach (var name in new[] { "sub", "accountId", "registrationMethod", "exp" })
        {
            Assert.Equal(System.Text.Json.JsonValueKind.String, claims.GetProperty(name).ValueKind);
        }
    }

    /// <summary>
    /// The order matters: the first call registers the account with its device and secret, and
    /// later calls vary id, device and secret against that stored state.
    /// </summary>
    [Theory, MemberData(nameof(Databases))]
    public async Task An_account_is_continued_only_by_the_install_that_proves_it(string db)
    {
        var backend = await fixture.GetAsync(db);
        var device = "device-" + Guid.NewGuid().ToString("N");
        var secret = TestUser.NewSecret();
        var first = "attr-" + Guid.NewGuid().ToString("N");
        var reinstall = "attr-" + Guid.NewGuid().ToString("N");

        // The same install, under its id or a new one (its attribution id changed), finds its account.
        Assert.Equal(first, Sub(await TestUser.AuthenticateAsync(backend.Http, first, device, secret)));
        // Repeats the call above exactly, to show that a known install gets its account again and
        // no second one.
        Assert.Equal(first, Sub(await TestUser.AuthenticateAsync(backend.Http, first, device, secret)));
        Assert.Equal(first, Sub(await TestUser.AuthenticateAsync(backend.Http, reinstall, device, secret)));
        // The second use of the new id, now that the backend has seen it, still leads to the first
        // account.
        Assert.Equal(first, Sub(await TestUser.AuthenticateAsync(backend.Http, reinstall, device, secret)));

        // Without the proof: the id or the device alone reach nobody's account.
        var stranger = TestUser.NewSecret();
        // Right id and right device, but a different secret: the call succeeds with an account of
        // its own and is not refused.
        var takeover = Sub(await TestUser.AuthenticateAsync(backend.Http, first, device, stranger));
        Assert.NotEqual(first, takeover);
        Assert.NotEqual(first, Sub(await TestUser.AuthenticateAsync(backend.Http, "attr-" + Guid.NewGuid().ToString("N"), device, stranger)));
        // The right secret does not help from another device, so the proof is the pair of device
        // and secret.
        Assert.NotEqual(first, Sub(await TestUser.AuthenticateAsync(backend.Http, first, "another-device", secret)));
        // The stranger's own install keeps its own (new) account.
        Assert.Equal(takeover, Sub(await TestUser.AuthenticateAsync(backend.Http, first, device, stranger)));
        // The stored hash is still that of the first secret, so the failed attempts have not
        // replaced it.
        Assert.Equal(Users.Hash(secret), await backend.QueryAsync(async c => (string?)await c.ScalarAsync(null, "SELECT device_secret_hash FROM users WHERE id = @u", ("u", first))));
    }

    /// <summary>An account from before installs proved themselves has no hash: its own device sets one, once.</summary>
    [Theory, MemberData(nameof(Databases))]
    public async Task An_older_account_is_claimed_by_the_first_call_from_its_own_device(string db)
    {
        var backend = await fixture.GetAsync(db);
        var id = "old-" + Guid.NewGuid().ToString("N");
        var device = "old-device-" + Guid.NewGuid().ToString("N");
        // Inserted by hand, without device_secret_hash, because the create call refuses an empty
        // secret and so cannot produce such an account. The identity row links the id to the
        // account, and both balances start at zero.
        await backend.ExecuteAsync("INSERT INTO users (id, device_id, created_at) VALUES (@id, @d, 0)", ("id", id), ("d", device));
        await backend.ExecuteAsync("INSERT INTO user_identities (uuid, user_id, created_at) VALUES (@id, @id, 0)", ("id", id));
        await backend.ExecuteAsync("INSERT INTO balances (user_id, account, amount) VALUES (@id, 'vault', 0), (@id, 'wallet', 0)", ("id", id));
        var secret = TestUser.NewSecret();

        // Another device with the id does not claim it; the account's own device does, and from then on only with that secret.
        Assert.NotEqual(id, Sub(await TestUser.AuthenticateAsync(backend.Http, id, "another-device", TestUser.NewSecret())));
        // This is the claim: the stored device matches and no hash exists yet, so the secret sent
        // now becomes the account's. The stranger's call had to come first, while the account was
        // still unclaimed.
        Assert.Equal(id, Sub(await TestUser.AuthenticateAsync(backend.Http, id, device, secret)));
        Assert.NotEqual(id, Sub(await TestUser.AuthenticateAsync(backend.Http, id, device, TestUser.NewSecret())));
        // The claiming secret still works after a wrong one was tried in between.
        Assert.Equal(id, Sub(await TestUser.AuthenticateAsync(backend.Http, id, device, secret)));
    }

    /// <summary>
    /// Moves the backend's clock past the refresh lifetime at the end, so times have to be taken
    /// from backend.Time.
    /// </summary>
    [Theory, MemberData(nameof(Databases))]
    public async Task A_refresh_token_works_once_and_gives_a_working_pair(string db)
    {
        var backend = await fixture.GetAsync(db);
        var user = await backend.NewUserAsync();

        // NextClient is asked anew for each refresh, so a spent token must be known beyond the
        // client that spent it.
        var renewed = await TestUser.RefreshAsync(backend.NextClient(), user.RefreshToken);
        renewed.AssertOk();
        Assert.Equal(user.Id, Sub(renewed));
        // Single use, on every instance: the old one is spent, the new one works once more.
        (await TestUser.RefreshAsync(backend.NextClient(), user.RefreshToken)).AssertError(HttpStatusCode.Unauthorized, 401);
        // Not redeemed until the clock has moved, so its refusal at the end is due to age and not
        // to earlier use.
        var next = renewed.Json.GetProperty("refreshToken").GetString()!;
        Assert.NotEqual(user.RefreshToken, next);
        // The user now carries the renewed access token, so the balance call below tests that one
        // and not the original.
        user.AccessToken = renewed.Json.GetProperty("accessToken").GetString()!;
        (await user.GetAsync("/wallet/v1/vault/balance")).AssertOk();
        (await TestUser.RefreshAsync(backend.NextClient(), "made-up")).AssertError(HttpStatusCode.Unauthorized, 401);
        (await TestUser.RefreshAsync(backend.NextClient(), "")).AssertError(HttpStatusCode.Unauthorized, 401);

        // A refresh token that waited past its lifetime is refused.
        backend.Time.Advance(backend.Settings.RefreshTokenLifetime + TimeSpan.FromSeconds(1));
        (await TestUser.RefreshAsync(backend.NextClient(), next)).AssertError(HttpStatusCode.Unauthorized, 401);
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task Create_refuses_missing_identity_headers_and_bad_bodies_without_registering(string db)
    {
        var backend = await fixture.GetAsync(db);
        // Taken before the bad calls and compared after them, so a call that registers a user and
        // then answers 400 would still fail the test. The inputs are a missing id, a missing
        // device, an empty and a short secret, an id of 200 characters, broken JSON and an array
        // as body.
        var before = await backend.CountAsync("users");

        (await TestUser.AuthenticateAsync(backend.Http, null, "device")).AssertError(HttpStatusCode.BadRequest, 400);
        (await TestUser.AuthenticateAsync(backend.Http, "someone", null)).AssertError(HttpStatusCode.BadRequest, 400);
        (await TestUser.AuthenticateAsync(backend.Http, "someone", "device", "")).AssertError(HttpStatusCode.BadRequest, 400);
        (await TestUser.AuthenticateAsync(backend.Http, "someone", "device", "too-short-a-secret")).AssertError(HttpStatusCode.BadRequest, 400);
        (await TestUser.AuthenticateAsync(backend.Http, new string('x', 200), "device")).AssertError(HttpStatusCode.BadRequest, 400);
        (await TestUser.AuthenticateAsync(backend.Http, "someone-" + Guid.NewGuid(), "device", body: "{not json")).AssertError(HttpStatusCode.BadRequest, 400);
        (await TestUser.AuthenticateAsync(backend.Http, "someone-" + Guid.NewGuid(), "device", body: "[]")).AssertError(HttpStatusCode.BadRequest, 400);

        Assert.Equal(before, await backend.CountAsync("users"));
    }

    /// <summary>
    /// Asserts success first, so a refused call fails with its status and not with a missing
    /// property. The token is read without checking its signature, which the first test does.
    /// </summary>
    static string Sub(Reply reply)
    {
        reply.AssertOk();
        var token = new JsonWebToken(reply.Json.GetProperty("accessToken").GetString());
        return token.GetPayloadValue<string>("sub");
    }
}
