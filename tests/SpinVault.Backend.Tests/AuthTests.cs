using System.Net;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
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
        var uuid = "attr-" + Guid.NewGuid().ToString("N");

        var reply = await TestUser.AuthenticateAsync(backend.Http, uuid, "device-" + uuid);

        reply.AssertOk();
        Assert.Equal(["accessToken", "refreshToken"], reply.Json.EnumerateObject().Select(p => p.Name));
        var token = reply.Json.GetProperty("accessToken").GetString()!;
        Assert.False(string.IsNullOrEmpty(reply.Json.GetProperty("refreshToken").GetString()));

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
        Assert.True(exp > backend.Time.GetUtcNow().ToUnixTimeSeconds());

        // The claims part is what the game decodes by hand: every claim it reads is text.
        var claims = System.Text.Json.JsonDocument.Parse(Base64UrlEncoder.Decode(token.Split('.')[1])).RootElement;
        foreach (var name in new[] { "sub", "accountId", "registrationMethod", "exp" })
        {
            Assert.Equal(System.Text.Json.JsonValueKind.String, claims.GetProperty(name).ValueKind);
        }
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task The_same_id_finds_the_same_user_and_a_new_id_on_a_known_device_finds_its_account(string db)
    {
        var backend = await fixture.GetAsync(db);
        var device = "device-" + Guid.NewGuid().ToString("N");
        var first = "attr-" + Guid.NewGuid().ToString("N");
        var reinstall = "attr-" + Guid.NewGuid().ToString("N");

        Assert.Equal(first, Sub(await TestUser.AuthenticateAsync(backend.Http, first, device)));
        Assert.Equal(first, Sub(await TestUser.AuthenticateAsync(backend.Http, first, device)));
        Assert.Equal(first, Sub(await TestUser.AuthenticateAsync(backend.Http, reinstall, device)));
        Assert.Equal(first, Sub(await TestUser.AuthenticateAsync(backend.Http, reinstall, "another-device")));
        Assert.Equal(1, await backend.CountAsync("users", "device_id = @d", ("d", device)));
    }

    [Theory, MemberData(nameof(Databases))]
    public async Task Create_refuses_missing_identity_headers_and_bad_bodies_without_registering(string db)
    {
        var backend = await fixture.GetAsync(db);
        var before = await backend.CountAsync("users");

        (await TestUser.AuthenticateAsync(backend.Http, null, "device")).AssertError(HttpStatusCode.BadRequest, 400);
        (await TestUser.AuthenticateAsync(backend.Http, "someone", null)).AssertError(HttpStatusCode.BadRequest, 400);
        (await TestUser.AuthenticateAsync(backend.Http, new string('x', 200), "device")).AssertError(HttpStatusCode.BadRequest, 400);
        (await TestUser.AuthenticateAsync(backend.Http, "someone-" + Guid.NewGuid(), "device", "{not json")).AssertError(HttpStatusCode.BadRequest, 400);
        (await TestUser.AuthenticateAsync(backend.Http, "someone-" + Guid.NewGuid(), "device", "[]")).AssertError(HttpStatusCode.BadRequest, 400);

        Assert.Equal(before, await backend.CountAsync("users"));
    }

    static string Sub(Reply reply)
    {
        reply.AssertOk();
        var token = new JsonWebToken(reply.Json.GetProperty("accessToken").GetString());
        return token.GetPayloadValue<string>("sub");
    }
}
