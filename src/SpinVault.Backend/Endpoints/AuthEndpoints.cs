using SpinVault.Backend.Http;
using SpinVault.Backend.Messages;
using SpinVault.Backend.Services;
using SpinVault.Backend.Storage;

namespace SpinVault.Backend.Endpoints;

/// <summary>The authentication service: confirms or replaces the attribution id and issues the access token.</summary>
internal static partial class AuthEndpoints
{
    public static void Map(RouteGroupBuilder auth)
    {
        auth.MapPost("/create", async (HttpContext context, Users users, TokenIssuer tokens, BackendSettings settings, ILogger<TokenIssuer> log) =>
            {
                var uuid = context.Request.Headers["X-User-Uuid"].ToString();
                var device = context.Request.Headers["X-Device-Id"].ToString();
                if (uuid.Length == 0 || device.Length == 0)
                {
                    throw ApiException.BadRequest(uuid.Length == 0 ? "missing X-User-Uuid" : "missing X-Device-Id");
                }
                if (!Identity.IsValid(uuid) || !Identity.IsValid(device))
                {
                    throw ApiException.BadRequest("X-User-Uuid and X-Device-Id must be 1 to 128 visible ASCII characters");
                }
                await JsonBody.ReadAsync(context, settings.MaxBodyBytes, BackendJsonContext.Default.EmptyResponse, allowEmpty: true).ConfigureAwait(false);
                var refresh = TokenIssuer.CreateRefreshToken();
                var userId = await users.RegisterAsync(uuid, device, Users.Hash(refresh), context.RequestAborted).ConfigureAwait(false);
                if (userId == uuid)
                {
                    LogAuthenticated(log, userId);
                }
                else
                {
                    LogKnownDevice(log, userId);
                }
                return Respond.Json(new AuthUserResponse(tokens.CreateAccessToken(userId), refresh), BackendJsonContext.Default.AuthUserResponse);
            })
            .WithName("AuthenticateUser")
            .WithSummary("Registers or finds the user of X-User-Uuid (or of X-Device-Id); the access token's sub is the backend user id.")
            .Produces<AuthUserResponse>()
            .Produces<ErrorBody>(StatusCodes.Status400BadRequest);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "User {UserId} authenticated")]
    static partial void LogAuthenticated(ILogger logger, string userId);

    [LoggerMessage(Level = LogLevel.Information, Message = "New attribution id on a known device: continuing as user {UserId}")]
    static partial void LogKnownDevice(ILogger logger, string userId);
}
