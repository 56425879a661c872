using System.Globalization;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace SpinVault.Backend.Tests.Support;

/// <summary>Access tokens made on the test's side: real ones, expired ones, forged ones and unsigned ones.</summary>
public static class TestTokens
{
    /// <summary>A token with the backend's claims for <paramref name="sub"/>, signed with the key and algorithm given.</summary>
    public static string Sign(string secret, string sub, DateTimeOffset expires, string algorithm = SecurityAlgorithms.HmacSha256, string issuer = "spinvault-backend")
    {
        var key = new SymmetricSecurityKey(Encoding.UTF8.GetBytes(secret.PadRight(64, '!')[..Math.Max(secret.Length, algorithm == SecurityAlgorithms.HmacSha512 ? 64 : 32)]));
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(Claims(sub, expires, issuer), new SigningCredentials(key, algorithm));
    }

    /// <summary>The same claims with the header {"alg":"none"} and no signature.</summary>
    public static string Unsigned(string sub, DateTimeOffset expires) =>
        Base64UrlEncoder.Encode("""{"alg":"none","typ":"JWT"}""") + "." + Base64UrlEncoder.Encode(Claims(sub, expires, "spinvault-backend")) + ".";

    static string Claims(string sub, DateTimeOffset expires, string issuer) =>
        $$"""{"iss":"{{issuer}}","sub":"{{sub}}","accountId":"{{sub}}","registrationMethod":"device","exp":"{{expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)}}"}""";
}
