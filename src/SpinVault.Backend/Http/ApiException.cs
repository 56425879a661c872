namespace SpinVault.Backend.Http;

/// <summary>The error codes of the service's error bodies besides the HTTP statuses it uses as codes.</summary>
public static class ErrorCodes
{
    public const int BadRequest = 400;
    public const int Unauthorized = 401;
    public const int Banned = 403;
    public const int NotFound = 404;
    public const int MethodNotAllowed = 405;
    public const int Gone = 410;
    public const int PayloadTooLarge = 413;
    public const int UnprocessableKey = 422;
    public const int TooManyRequests = 429;
    public const int Internal = 500;

    /// <summary>The welcome bonus of this user was granted before.</summary>
    public const int WelcomeBonusAlreadyGranted = 120;

    /// <summary>The vault holds less than the transfer asks for.</summary>
    public const int VaultTooLow = 121;

    /// <summary>The wallet holds less than the payout costs.</summary>
    public const int WalletTooLow = 122;

    /// <summary>The payout option named in the request is not offered.</summary>
    public const int UnknownPayoutOption = 123;

    /// <summary>A payout needs a linked PayPal account (the login of "/payout/v1/paypal/auth").</summary>
    public const int PaypalNotLinked = 124;

    /// <summary>There is no acknowledged pending reward to consume.</summary>
    public const int NothingToConsume = 125;

    /// <summary>A credit would carry a balance past the largest amount a balance can hold.</summary>
    public const int BalanceLimit = 126;

    /// <summary>The access token has expired: renew it with the refresh token, then call again.</summary>
    public const int TokenExpired = 127;

    /// <summary>A money-moving call came without a usable Idempotency-Key.</summary>
    public const int IdempotencyKeyRequired = 128;

    /// <summary>The Idempotency-Key was used before for a different request.</summary>
    public const int IdempotencyKeyReused = 129;

    /// <summary>No rewarded video confirmed by the ad network waits to be credited.</summary>
    public const int NoConfirmedImpression = 130;

    /// <summary>A payout needs the identity check passed (again, after a new PayPal email).</summary>
    public const int IdentityNotVerified = 131;

    /// <summary>The user's daily cap of this kind of credit is reached.</summary>
    public const int DailyCapReached = 132;

    /// <summary>This provider event was reported before.</summary>
    public const int ReportReplayed = 133;

    /// <summary>The provider report's time is too far from ours.</summary>
    public const int ReportStale = 134;
}

/// <summary>A refusal that becomes an error body; thrown out of a write it also rolls the write back.</summary>
public sealed class ApiException(int status, int code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public int Code { get; } = code;

    public static ApiException BadRequest(string message) => new(StatusCodes.Status400BadRequest, ErrorCodes.BadRequest, message);

    public static ApiException Unauthorized(string message) => new(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, message);

    public static ApiException Conflict(int code, string message) => new(StatusCodes.Status409Conflict, code, message);
}
