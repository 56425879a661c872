/*
 * Issues access and refresh tokens to installs. "/create" checks the identity headers and lets
 * Users find or register the account; "/refresh" trades a presented refresh token for the next
 * one. Both read the body before touching an account, create the new refresh token up front, give
 * Users only its hash and an expiry from RefreshExpiry, and return the plain token to the client.
 * Both run under the same rate limiting policy.
 */
using SpinVault.Backend.Http;
using SpinVault.Backend.Messages;
using SpinVault.Backend.Services;
using SpinVault.Backend.Storage;

namespace SpinVault.Backend.Endpoints;

/// <summary>
/// The authentication service: finds or registers the account of an install and issues its tokens
/// ("/create"), and swaps a refresh token for a new pair ("/refresh").
/// </summary>
internal static partial class AuthEndpoints
{
    public const string DeviceSecretHeader = "X-Device-Secret";
    public const string RefreshTokenHeader = "X-Refresh-Token";

    public static void Map(RouteGroupBuilder auth)
    {
        auth.MapPost("/create", async (HttpContext context, Users users, TokenIssuer tokens, BackendSettings settings, TimeProvider time, ILogger<TokenIssuer> log) =>
            {
                // An absent header reads as an empty text, so the length test below covers both
                // missing and empty.
                var uuid = context.Request.Headers["X-User-Uuid"].ToString();
                var device = context.Request.Headers["X-Device-Id"].ToString();
                var secret = context.Request.Headers[DeviceSecretHeader].ToString();
                if (uuid.Length == 0 || device.Length == 0 || secret.Length == 0)
                {
                    // Names the first missing header in the order user, device, secret, so a
                    // client that lacks several learns of them one at a time.
                    throw ApiException.BadRequest(uuid.Length == 0 ? "missing X-User-Uuid" : device.Length == 0 ? "missing X-Device-Id" : "missing " + DeviceSecretHeader);
                }
                if (!Identity.IsValid(uuid) || !Identity.IsValid(device))
                {
                    throw ApiException.BadRequest("X-User-Uuid and X-Device-Id must be 1 to 128 visible ASCII characters");
                }
                // Stricter than the ids: the secret proves the install, so it has a minimum length
                // as well.
                if (!Identity.IsSecret(secret))
                {
                    throw ApiException.BadRequest(DeviceSecretHeader + " must be 32 to 128 visible ASCII characters");
                }
                // The parsed value is dropped, as everything needed is in the headers. Reading
                // comes before RegisterAsync so that a body that is refused stops the request with
                // no account registered.
                await JsonBody.ReadAsync(context, settings.MaxBodyBytes, BackendJsonContext.Default.EmptyResponse, allowEmpty: true).ConfigureAwait(false);
                var refresh = TokenIssuer.CreateRefreshToken();
                // Secret and refresh token are hashed here, so Users never receives either in
                // plain form. The returned id is the one to put in the token; it need not belong
                // to the uuid that was sent.
                var (userId, how) = await users.RegisterAsync(uuid, device, Users.Hash(secret), Users.Hash(refresh), RefreshExpiry(settings, time), context.RequestAborted).ConfigureAwait(false);
                // The outcome changes only the log line. The client gets the same kind of answer
                // in each case and is not told which one applied.
                switch (how)
                {
                    case Users.Found.KnownInstall:
                        LogKnownInstall(log, userId);
                        break;
                    case Users.Found.RegisteredAside:
                        LogRegisteredAside(log, userId);
                        break;
                    default:
                        LogAuthenticated(log, userId);
                        break;
                }
                return Respond.Json(new AuthUserResponse(tokens.CreateAccessToken(userId), refresh), BackendJsonContext.Default.AuthUserResponse);
            })
            .RequireRateLimiting(RateLimits.Auth)
            .WithName("AuthenticateUser")
            .WithSummary("Finds the account of this install (X-Device-Id proven by X-Device-Secret) or registers one; the access token's sub is the backend user id.")
            .Produces<AuthUserResponse>()
            .Produces<ErrorBody>(StatusCodes.Status400BadRequest)
            .Produces<ErrorBody>(StatusCodes.Status413PayloadTooLarge)
            .Produces<ErrorBody>(StatusCodes.Status429TooManyRequests);

        auth.MapPost("/refresh", async (HttpContext context, Users users, TokenIssuer tokens, BackendSettings settings, TimeProvider time) =>
            {
                // This header is the only credential the route reads: the user id comes from the
                // stored token, not from the request.
                var presented = context.Request.Headers[RefreshTokenHeader].ToString();
                await JsonBody.ReadAsync(context, settings.MaxBodyBytes, BackendJsonContext.Default.EmptyResponse, allowEmpty: true).ConfigureAwait(false);
                // Created before the swap so that the old and the new hash go to Users in one
                // call. If the swap fails, this token is dropped and never sent.
                var next = TokenIssuer.CreateRefreshToken();
                // A missing token or one longer than 256 characters counts as unknown without
                // hashing it or asking Users.
                var userId = presented.Length is 0 or > 256
                    ? null
                    : await users.RotateRefreshTokenAsync(Users.Hash(presented), Users.Hash(next), RefreshExpiry(settings, time), context.RequestAborted).ConfigureAwait(false);
                // The single message does not tell the client which of the reasons applied; the
                // remedy, "/create", is the same for all of them.
                return userId is null
                    ? Respond.Error(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, "the refresh token is unknown, used or expired: authenticate again")
                    : Respond.Json(new AuthUserResponse(tokens.CreateAccessToken(userId), next), BackendJsonContext.Default.AuthUserResponse);
            })
            .RequireRateLimiting(RateLimits.Auth)
            .WithName("RefreshTokens")
            .WithSummary("Swaps the refresh token of X-Refresh-Token (single use) for a new access token and a new refresh token.")
            .Produces<AuthUserResponse>()
            .Produces<ErrorBody>(StatusCodes.Status400BadRequest)
            .Produces<ErrorBody>(StatusCodes.Status401Unauthorized)
            .Produces<ErrorBody>(StatusCodes.Status429TooManyRequests);
    }

    /// <summary>
    /// The expiry is a point in time in milliseconds, not a duration. The cast has to be to long: a
    /// lifetime of 30 days is 2,592,000,000 ms, more than an int can hold.
    /// </summary>
    static long RefreshExpiry(BackendSettings settings, TimeProvider time) => time.NowMs() + (long)settings.RefreshTokenLifetime.TotalMilliseconds;

    [LoggerMessage(Level = LogLevel.Information, Message = "User {UserId} authenticated")]
    static partial void LogAuthenticated(ILogger logger, string userId);

    [LoggerMessage(Level = LogLevel.Information, Message = "New attribution id on a proven install: continuing as user {UserId}")]
    static partial void LogKnownInstall(ILogger logger, string userId);

    /// <summary>
    /// Logged as a warning, unlike the other two outcomes, because the sent id was held by another
    /// install and the user continues under a different account.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "An id held by another install, without its proof: registered user {UserId} instead")]
    static partial void LogRegisteredAside(ILogger logger, string userId);
}
