/*
 * Answers review requests and launches from the configured options, each after the same delay and
 * on the main thread. Each answer is recorded before its task completes, so a caller that awaited
 * it finds the call in the list. The list has a lock, while the id counter and the launched flag
 * rely on being touched only in the main-thread callbacks.
 */
using SpinVault.Engine;
using SpinVault.Sdk.Internal;

namespace SpinVault.Sdk.Review;

/// <summary>
/// The in-app review on the desktop: answers as configured after a short delay, and keeps every
/// call. A launch only writes to the log: the desktop has no store dialog to show.
/// </summary>
public sealed class SimulatedInAppReview : IInAppReview
{
    private readonly InAppReviewOptions _options;
    private readonly SdkDispatcher _dispatcher = new();
    private readonly List<ReviewCall> _calls = new();
    private int _nextId = 1;

    public SimulatedInAppReview(InAppReviewOptions options) => _options = options;

    /// <summary>Every answered call, in order.</summary>
    public IReadOnlyList<ReviewCall> Calls
    {
        // Returns a copy, so a caller can enumerate it while new calls are recorded.
        get { lock (_calls) return _calls.ToArray(); }
    }

    public Task<ReviewFlowRequest> RequestReviewFlowAsync()
    {
        var answer = new TaskCompletionSource<ReviewFlowRequest>(TaskCreationOptions.RunContinuationsAsynchronously);
        _dispatcher.After(_options.Delay, Delivery.MainThread, () =>
        {
            var error = _options.RequestError;
            Record(ReviewStep.Request, error);
            // Only a successful request uses up an id; the first gets 1.
            answer.SetResult(error == ReviewErrorCode.NoError ? new ReviewFlowRequest(new ReviewInfo(_nextId++), error) : new ReviewFlowRequest(null, error));
        });
        return answer.Task;
    }

    public Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewInfo info)
    {
        var answer = new TaskCompletionSource<ReviewErrorCode>(TaskCreationOptions.RunContinuationsAsynchronously);
        _dispatcher.After(_options.Delay, Delivery.MainThread, () =>
        {
            ReviewErrorCode error;
            if (info is null || info.Launched)
            {
                error = ReviewErrorCode.InvalidRequest;
            }
            else
            {
                // Set whatever the configured result, so a launch that answers an error also
                // spends the info, and a second launch gets InvalidRequest.
                info.Launched = true;
                error = _options.LaunchError;
            }
            Record(ReviewStep.Launch, error);
            if (error == ReviewErrorCode.NoError) Debug.Log("In-app review: review flow launched");
            answer.SetResult(error);
        });
        return answer.Task;
    }

    private void Record(ReviewStep step, ReviewErrorCode result)
    {
        // Uses the runtime's clock, so a replaced time provider also governs these timestamps;
        // without a runtime it is the system's UTC time.
        var at = Runtime.Current?.TimeProvider.GetUtcNow() ?? DateTimeOffset.UtcNow;
        lock (_calls) _calls.Add(new ReviewCall(step, result, at));
        if (result != ReviewErrorCode.NoError) Debug.LogWarning($"In-app review: {step} answered {result}");
    }
}
