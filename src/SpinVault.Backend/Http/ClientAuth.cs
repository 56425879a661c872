using System.Security.Cryptography;
using System.Text;
using SpinVault.Backend.Services;

namespace SpinVault.Backend.Http;

/// <summary>
/// The check in front of every service call: the app's "X-Api-Key" and "X-Client-Token" must be the
/// configured ones, "Authorization" must carry an access token we signed that has not expired, and its
/// `sub` must be the call's "X-User-Id"; a banned user is refused. The user id it establishes is the
/// only identity a handler ever acts for, so no call can reach another user's money or profile.
/// </summary>
internal sealed partial class ClientAuth(BackendSettings settings, TokenIssuer tokens, ILogger<ClientAuth> log) : IEndpointFilter
{
    const string UserKey = "spinvault.user";
    const string BearerPrefix = "Bearer ";

    readonly byte[] apiKey = Encoding.UTF8.GetBytes(settings.ApiKey);
    readonly byte[] appToken = Encoding.UTF8.GetBytes(settings.AppToken);
    readonly HashSet<string> banned = new(settings.BannedUserIds, StringComparer.Ordinal);

    public static string UserId(HttpContext context) =>
        context.Items[UserKey] as string ?? throw new InvalidOperationException("no authenticated user on this request");

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var headers = http.Request.Headers;
        if (!Matches(headers["X-Api-Key"].ToString(), apiKey))
        {
            LogRefused(log, "X-Api-Key", http.Request.Path);
            return Respond.Error(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, "missing or wrong X-Api-Key");
        }
        if (!Matches(headers["X-Client-Token"].ToString(), appToken))
        {
            LogRefused(log, "X-Client-Token", http.Request.Path);
            return Respond.Error(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, "missing or wrong X-Client-Token");
        }
        var authorization = headers.Authorization.ToString();
        if (!authorization.StartsWith(BearerPrefix, StringComparison.OrdinalIgnoreCase))
        {
            LogRefused(log, "Authorization", http.Request.Path);
            return Challenge(http, ErrorCodes.Unauthorized, "missing bearer access token", null);
        }
        var (verdict, subject) = await tokens.CheckAsync(authorization[BearerPrefix.Length..].Trim()).ConfigureAwait(false);
        if (verdict == TokenIssuer.Verdict.Invalid)
        {
            LogBadToken(log, http.Request.Path);
            return Challenge(http, ErrorCodes.Unauthorized, "the access token is not valid", "invalid_token");
        }
        if (verdict == TokenIssuer.Verdict.Expired)
        {
            return Challenge(http, ErrorCodes.TokenExpired, "the access token has expired", "invalid_token");
        }
        var userId = headers["X-User-Id"].ToString();
        if (!string.Equals(userId, subject, StringComparison.Ordinal))
        {
            LogOtherUser(log, http.Request.Path);
            return Challenge(http, ErrorCodes.Unauthorized, "the access token is not for this X-User-Id", "invalid_token");
        }
        if (banned.Contains(userId))
        {
            LogBanned(log, userId, http.Request.Path);
            return Respond.Error(StatusCodes.Status403Forbidden, ErrorCodes.Banned, "this user is banned");
        }
        http.Items[UserKey] = userId;
        return await next(context).ConfigureAwait(false);
    }

    /// <summary>401 with the bearer challenge of RFC 6750, so a client can tell an expired token from a bad one.</summary>
    static IResult Challenge(HttpContext http, int code, string message, string? error)
    {
        http.Response.Headers.WWWAuthenticate = error is null
            ? "Bearer realm=\"spinvault\""
            : $"Bearer realm=\"spinvault\", error=\"{error}\", error_description=\"{message}\"";
        return Respond.Error(StatusCodes.Status401Unauthorized, code, message);
    }

    static bool Matches(string given, byte[] expected)
    {
        var bytes = Encoding.UTF8.GetBytes(given);
        return CryptographicOperations.FixedTimeEquals(bytes, expected);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a call to {Path}: wrong or missing {Header}")]
    static partial void LogRefused(ILogger logger, string header, PathString path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a call to {Path}: an access token we did not issue")]
    static partial void LogBadToken(ILogger logger, PathString path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a call to {Path}: the access token names another user")]
    static partial void LogOtherUser(ILogger logger, PathString path);

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused banned user {UserId} on {Path}")]
    static partial void LogBanned(ILogger logger, string userId, PathString path);
}

internal static class Identity
{
    public const int MaxIdLength = 128;

    /// <summary>An id or device text we are willing to store: 1 to 128 visible ASCII characters.</summary>
    public static bool IsValid(string value) =>
        value.Length is > 0 and <= MaxIdLength && value.All(ch => ch is > ' ' and < (char)127);

    /// <summary>A per-install secret worth its name: 32 to 128 visible ASCII characters.</summary>
    public static bool IsSecret(string value) => value.Length >= 32 && IsValid(value);
}
