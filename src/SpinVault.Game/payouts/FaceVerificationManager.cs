using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Art;
using SpinVault.Game.Core;
using SpinVault.Game.Online;
using SpinVault.Game.UI;

namespace SpinVault.Game.Payouts;

/// <summary>Puts the offerwall service's identity (face) verification in front of every claim.</summary>
public sealed class FaceVerificationManager : AppSingleton<FaceVerificationManager>
{
    public string startVerificationTxt = "We need to verify your identity, in order to protect your payout.";
    public string verificationSuccessfullTxt = "Identity verification was successful.";
    public string verificationPendingTxt = "Verification pending";
    public string verificationTryAgainLaterTxt = "Try again later";

    /// <summary>A verification was run in this session: its success pays out on the next claim, not this one.</summary>
    public bool verificationNeededThisRun;

    /// <summary>The last answer sent to the try-again path was a check that passed just now (the claim says so instead of a failure).</summary>
    public bool JustVerified { get; private set; }

    private AdjoeManager? _adjoe;

    protected override void OnAwake() => _adjoe = Registry.Get<AdjoeManager>();

    /// <summary>Runs the check; exactly one of the callbacks follows unless the player cancels or the check fails with a message.</summary>
    public void StartVerification(Action? successCallback, Action? pendingCallback, Action? tryAgainCallback)
    {
        JustVerified = false;
        if (_adjoe is not { IsAlive: true } adjoe)
        {
            PayoutMessages.Show(AdjoeManager.NotInitializedMessage, PopupArt.Face);
            return;
        }
        adjoe.VerifyIdentity(
            onNotVerified: (agree, cancel) =>
            {
                verificationNeededThisRun = true;
                var popup = PopupFactory.instance?.ShowGenericPopup("", startVerificationTxt, () =>
                {
                    TrackingManager.instance?.TrackFaceVerificationAcceptEvent();
                    GlobalCallbacks.OnAdjoeAgreeVerification.NotifyAction();
                    agree();
                }, () =>
                {
                    TrackingManager.instance?.TrackFaceVerificationCancelEvent();
                    GlobalCallbacks.OnAdjoeCancelVerification.NotifyAction();
                    cancel();
                });
                PayoutMessages.AddIcon(popup, PopupArt.Face);
            },
            onBeforeSuccess: null,
            onSuccess: () =>
            {
                // A verification done just now pays out on the player's next claim; that one then goes through.
                if (verificationNeededThisRun)
                {
                    verificationNeededThisRun = false;
                    JustVerified = true;
                    tryAgainCallback?.Invoke();
                }
                else
                {
                    successCallback?.Invoke();
                }
            },
            onFailure: message => PayoutMessages.Show(message, PopupArt.Face),
            onCancel: null,
            onPending: () =>
            {
                PayoutMessages.Show(verificationPendingTxt, PopupArt.Face);
                pendingCallback?.Invoke();
            },
            onTryAgainLater: () =>
            {
                PayoutMessages.Show(verificationTryAgainLaterTxt, PopupArt.Face);
                tryAgainCallback?.Invoke();
            });
    }
}
