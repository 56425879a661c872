using SpinVault.Game.Core;

namespace SpinVault.Game.Ads;

/// <summary>The offerwall manager: initialisation, playtime reward polling and identity verification.</summary>
public sealed class AdjoeManager : AppSingleton<AdjoeManager>
{
    public enum InitState
    {
        NotInitialized = 0,
        InitInProgress = 1,
        FailedInit = 2,
        Initialized = 3,
    }

    public InitState initState { get; private set; } = InitState.NotInitialized;

    /// <summary>Raised with the vouchers claimed when offerwall earnings are paid out.</summary>
    public readonly GenericVoidDelegate<int> OnAdjoePayoutClaimedDelegate = new();
}
