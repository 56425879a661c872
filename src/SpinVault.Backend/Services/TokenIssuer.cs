using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace SpinVault.Backend.Services;

/// <summary>
/// Issues the access token of "/auth/v1/create": an HS256 JWT whose `sub` is the backend's user id.
/// The game reads the claims into a record whose fields are all text, so `exp` travels as the decimal
/// text of its Unix seconds (a JSON number there would fail its reader); `iat` is a plain number,
/// which that reader skips as an unknown member.
/// </summary>
internal sealed class TokenIssuer(BackendSettings settings, TimeProvider time)
{
    readonly SigningCredentials credentials = new(
        new SymmetricSecurityKey(Encoding.UTF8.GetBytes(settings.JwtSecret)), SecurityAlgorithms.HmacSha256);
    readonly JsonWebTokenHandler handler = new() { SetDefaultTimesOnTokenCreation = false };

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

    /// <summary>An opaque refresh token; only its hash is kept.</summary>
    public static string CreateRefreshToken() => System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
}
