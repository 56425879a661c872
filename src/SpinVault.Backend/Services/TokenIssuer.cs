using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace SpinVault.Backend.Services;

/// <summary>
/// Issues and checks the access token of "/auth/v1/create" and "/auth/v1/refresh": an HS256 JWT whose
/// `sub` is the backend's user id. The game reads the claims into a record whose fields are all text,
/// so `exp` travels as the decimal text of its Unix seconds (a JSON number there would fail its
/// reader); `iat` is a plain number, which that reader skips as an unknown member. Because `exp` is
/// text the library's own lifetime check cannot read it, and the lifetime is checked here, on the
/// service's clock.
/// </summary>
internal sealed class TokenIssuer
{
    readonly BackendSettings settings;
    readonly TimeProvider time;
    readonly SigningCredentials credentials;
    readonly JsonWebTokenHandler handler = new() { SetDefaultTimesOnTokenCreation = false, MapInboundClaims = false };
    readonly TokenValidationParameters validation;

    // A token never changes, so its signature needs checking once: the service calls of a session
    // reuse one token until it expires. Only what a check proved is kept; the expiry is read again each time.
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string Subject, long Expires)> verified = new(StringComparer.Ordinal);
    const int VerifiedLimit = 100_000;

    public TokenIssuer(BackendSettings settings, TimeProvider time)
    {
        this.settings = settings;
        this.time = time;
        var key = new SymmetricSecurityKey(Encoding.UTF8.GetBytes(settings.JwtSecret));
        credentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256);
        validation = new TokenValidationParameters
        {
            IssuerSigningKey = key,
            ValidIssuer = settings.JwtIssuer,
            ValidateAudience = false,
            ValidateLifetime = false,
            RequireExpirationTime = false,
            RequireSignedTokens = true,
            // Only what we issue: alg "none", another HMAC size or a public-key algorithm is refused.
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            ValidateIssuerSigningKey = true,
        };
    }

    public string CreateAccessToken(string userId)
    {
        var now = time.GetUtcNow();
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("iss", settings.JwtIssuer);
            json.WriteString("sub", userId);
            json.WriteString("accountId", userId);
            json.WriteString("registrationMethod", "device");
            json.WriteString("exp", (now + settings.AccessTokenLifetime).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
            json.WriteNumber("iat", now.ToUnixTimeSeconds());
            json.WriteString("jti", Guid.NewGuid().ToString("N"));
            json.WriteEndObject();
        }
        return handler.CreateToken(Encoding.UTF8.GetString(buffer.WrittenSpan), credentials);
    }

    /// <summary>What a presented access token turned out to be.</summary>
    public enum Verdict
    {
        Valid,
        Invalid,
        Expired,
    }

    /// <summary>Checks signature, algorithm, issuer and lifetime; answers the subject of a valid token.</summary>
    public async Task<(Verdict Verdict, string? Subject)> CheckAsync(string token)
    {
        if (token.Length is 0 or > 4096)
        {
            return (Verdict.Invalid, null);
        }
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        if (verified.TryGetValue(token, out var known))
        {
            return now >= known.Expires ? (Verdict.Expired, known.Subject) : (Verdict.Valid, known.Subject);
        }
        var result = await handler.ValidateTokenAsync(token, validation).ConfigureAwait(false);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt)
        {
            return (Verdict.Invalid, null);
        }
        if (!jwt.TryGetPayloadValue<string>("sub", out var sub) || string.IsNullOrEmpty(sub)
            || !jwt.TryGetPayloadValue<string>("exp", out var expText)
            || !long.TryParse(expText, NumberStyles.None, CultureInfo.InvariantCulture, out var exp))
        {
            return (Verdict.Invalid, null);
        }
        if (verified.Count >= VerifiedLimit)
        {
            verified.Clear();
        }
        verified[token] = (sub, exp);
        return now >= exp ? (Verdict.Expired, sub) : (Verdict.Valid, sub);
    }

    /// <summary>An opaque refresh token; only its hash is kept.</summary>
    public static string CreateRefreshToken() => System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
}
