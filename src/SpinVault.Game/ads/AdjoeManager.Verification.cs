/*
 * Reports a player's identity verification to one caller through stored callbacks. VerifyIdentity
 * stores them and asks the service for the current status; an unverified player is handed back to
 * the caller, who may then start the face check through TriggerFaceVerification. Both service
 * calls end in the same four handlers, which first notify the game-wide callback for the outcome
 * and then the caller's own. Cancelling reaches only the caller.
 */
using SpinVault.Game.Core;
using SpinVault.Sdk.Offerwall;

namespace SpinVault.Game.Ads;

/// <summary>The offerwall service's identity (face) verification, put in front of every payout.</summary>
public sealed partial class AdjoeManager
{
    public const string NotInitializedMessage = "Verification failed.\n Adjoe SDK is not initialized.";
    public const string TermsNotAcceptedMessage = "Verification failed.\n Terms of Service were not accepted.";
    public const string LivenessFailedMessage = "Verification failed.\n Game is not installed from Google Play.";

    // One caller at a time: a new verification replaces the callbacks of the one before.
    private Action<Action, Action>? _onNotVerified;
    private Action? _onBeforeSuccess;
    private Action? _onSuccess;
    private Action<string>? _onFailure;
    private Action? _onCancel;
    private Action? _onPending;
    private Action? _onTryAgainLater;

    /// <summary>Asks the service where the player's verification stands and answers through the callbacks; each may be empty.</summary>
    public void VerifyIdentity(Action<Action, Action>? onNotVerified, Action? onBeforeSuccess, Action? onSuccess, Action<string>? onFailure,
        Action? onCancel, Action? onPending, Action? onTryAgainLater)
    {
        // The fields stay set after an answer, because a face check started later from the
        // not-verified answer reports through these same callbacks.
        _onNotVerified = onNotVerified;
        _onBeforeSuccess = onBeforeSuccess;
        _onSuccess = onSuccess;
        _onFailure = onFailure;
        _onCancel = onCancel;
        _onPending = onPending;
        _onTryAgainLater = onTryAgainLater;
        StartVerification();
    }

    private void StartVerification()
    {
        // The local keeps one service instance for the whole request, so each answer is queued on
        // the instance that gave it, even if the Sdk property changes meanwhile.
        if (Sdk is not { } sdk)
        {
            HandleError(NotInitializedMessage);
            return;
        }
        try
        {
            // Not verified is no failure: the caller receives two actions, the first starting the
            // face check and the second running its own cancel callback.
            sdk.GetFaceVerificationStatus(new FaceVerificationStatusCallbacks
            {
                Verified = () => OnMain(sdk, HandleSuccess),
                NotVerified = () => OnMain(sdk, () => _onNotVerified?.Invoke(TriggerFaceVerification, () => _onCancel?.Invoke())),
                NotInitialized = () => OnMain(sdk, () => HandleError(NotInitializedMessage)),
                TermsNotAccepted = () => OnMain(sdk, () => HandleError(TermsNotAcceptedMessage)),
                PendingReview = () => OnMain(sdk, HandlePending),
                MaxAttemptsReached = () => OnMain(sdk, HandleTryAgain),
                Error = e => OnMain(sdk, () => HandleError(ErrorText(e))),
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Reached when the request itself throws; this runs directly on the calling thread,
            // without OnMain.
            HandleError(ErrorText(e));
        }
    }

    /// <summary>Runs the face verification itself (the player agreed to it).</summary>
    public void TriggerFaceVerification()
    {
        if (Sdk is not { } sdk)
        {
            HandleError(NotInitializedMessage);
            return;
        }
        try
        {
            // A player who turns out to be verified already takes the success path, so callers
            // need no separate case.
            sdk.StartFaceVerification(new FaceVerificationCallbacks
            {
                Success = () => OnMain(sdk, HandleSuccess),
                AlreadyVerified = () => OnMain(sdk, HandleSuccess),
                Cancel = () => OnMain(sdk, () => _onCancel?.Invoke()),
                NotInitialized = () => OnMain(sdk, () => HandleError(NotInitializedMessage)),
                TermsNotAccepted = () => OnMain(sdk, () => HandleError(TermsNotAcceptedMessage)),
                LivenessCheckFailed = () => OnMain(sdk, () => HandleError(LivenessFailedMessage)),
                PendingReview = () => OnMain(sdk, HandlePending),
                MaxAttemptsReached = () => OnMain(sdk, HandleTryAgain),
                Error = e => OnMain(sdk, () => HandleError(ErrorText(e))),
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            HandleError(ErrorText(e));
        }
    }

    // The service answers on a thread of its own: every answer is moved to the main thread first.
    private static void OnMain(IOfferwallSdk sdk, Action action) => sdk.RunOnMainThread(action);

    /// <summary>
    /// The inner exception is written out in full, and a missing one formats as nothing: message
    /// "timeout" alone gives "timeout" plus a line break.
    /// </summary>
    private static string ErrorText(Exception e) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}\n{1}", e.Message, e.InnerException);

    /// <summary>
    /// The order matters to callers: onBeforeSuccess finishes before onSuccess starts, and if it
    /// throws, onSuccess is not run.
    /// </summary>
    private void HandleSuccess()
    {
        GlobalCallbacks.OnAdjoeVerificationSuccess.NotifyAction();
        _onBeforeSuccess?.Invoke();
        _onSuccess?.Invoke();
    }

    /// <summary>
    /// A pending review calls neither onSuccess nor onFailure, so a caller waiting for an end must
    /// handle onPending too.
    /// </summary>
    private void HandlePending()
    {
        GlobalCallbacks.OnAdjoeVerificationPending.NotifyAction();
        _onPending?.Invoke();
    }

    private void HandleTryAgain()
    {
        GlobalCallbacks.OnAdjoeVerificationTryAgain.NotifyAction();
        _onTryAgainLater?.Invoke();
    }

    /// <summary>
    /// Each failure ends here, with the message going only to the caller; the game-wide
    /// notification carries no reason.
    /// </summary>
    private void HandleError(string message)
    {
        GlobalCallbacks.OnAdjoeVerificationFailure.NotifyAction();
        _onFailure?.Invoke(message);
    }
}
