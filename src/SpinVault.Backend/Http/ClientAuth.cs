using System.Security.Cryptography;
using System.Text;
using SpinVault.Backend.Storage;

namespace SpinVault.Backend.Http;

/// <summary>
/// The header check in front of every service call: the app's "X-Api-Key" and "X-Client-Token" must be
/// the configured ones, "X-User-Id" must name a registered user, and a banned user is refused. The user
/// id it establishes is the only identity a handler ever acts for, so no call can reach another user's
/// money or profile.
/// </summary>
internal sealed partial class ClientAuth(BackendSettings settings, Users users, ILogger<ClientAuth> log) : IEndpointFilter
{
    const string UserKey = "spinvault.user";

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
        var userId = headers["X-User-Id"].ToString();
        if (userId.Length == 0)
        {
            return Respond.Error(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, "missing X-User-Id");
        }
        if (userId.Length > Identity.MaxIdLength || !await users.ExistsAsync(userId, http.RequestAborted).ConfigureAwait(false))
        {
            LogUnknownUser(log, http.Request.Path);
            return Respond.Error(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, "unknown X-User-Id");
        }
        if (banned.Contains(userId))
        {
            LogBanned(log, userId, http.Request.Path);
            return Respond.Error(StatusCodes.Status403Forbidden, ErrorCodes.Banned, "this user is banned");
        }
        http.Items[UserKey] = userId;
        return await next(context).ConfigureAwait(false);
    }

    static bool Matches(string given, byte[] expected)
    {
        var bytes = Encoding.UTF8.GetBytes(given);
        return CryptographicOperations.FixedTimeEquals(bytes, expected);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a call to {Path}: wrong or missing {Header}")]
    static partial void LogRefused(ILogger logger, string header, PathString path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a call to {Path}: unknown user")]
    static partial void LogUnknownUser(ILogger logger, PathString path);

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused banned user {UserId} on {Path}")]
    static partial void LogBanned(ILogger logger, string userId, PathString path);
}

internal static class Identity
{
    public const int MaxIdLength = 128;

    /// <summary>An id or device text we are willing to store: 1 to 128 visible ASCII characters.</summary>
    public static bool IsValid(string value) =>
        value.Length is > 0 and <= MaxIdLength && value.All(ch => ch is > ' ' and < (char)127);
}
