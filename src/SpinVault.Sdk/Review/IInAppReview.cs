namespace SpinVault.Sdk.Review;

/// <summary>
/// The store's in-app review: first a review flow is requested, then launched with the info it
/// answered. Both complete on the main thread. Whether the player really rated is never told.
/// </summary>
public interface IInAppReview
{
    Task<ReviewFlowRequest> RequestReviewFlowAsync();

    /// <summary>Launches a requested flow; each info launches once.</summary>
    Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewInfo info);
}

public enum ReviewErrorCode
{
    NoError = 0,
    PlayStoreNotFound = 1,
    InvalidRequest = 2,
    ErrorUnknown = 3,
}

/// <summary>A requested review flow, good for one launch.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo(int id) => Id = id;

    public int Id { get; }

    internal bool Launched { get; set; }
}

/// <summary>The answer to a review-flow request: the info, or an error code.</summary>
public readonly record struct ReviewFlowRequest(ReviewInfo? Info, ReviewErrorCode Error)
{
    public bool IsSuccess => Error == ReviewErrorCode.NoError && Info is not null;
}

/// <summary>How the simulated in-app review behaves.</summary>
public sealed record InAppReviewOptions
{
    /// <summary>The error a review-flow request answers; NoError: it answers an info.</summary>
    public ReviewErrorCode RequestError { get; init; }

    /// <summary>The error a launch answers.</summary>
    public ReviewErrorCode LaunchError { get; init; }

    /// <summary>How long each of the two steps takes.</summary>
    public TimeSpan Delay { get; init; } = TimeSpan.FromSeconds(0.5);
}

public enum ReviewStep
{
    Request = 0,
    Launch = 1,
}

/// <summary>One call to the review service and its answer.</summary>
public sealed record ReviewCall(ReviewStep Step, ReviewErrorCode Result, DateTimeOffset At);
