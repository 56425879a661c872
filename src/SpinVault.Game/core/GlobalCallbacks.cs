using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Core;

/// <summary>The game-wide event hub: screens and managers announce changes here and listen for them.</summary>
public static class GlobalCallbacks
{
    /// <summary>A currency changed; the value is the amount added (see each listener for its reading).</summary>
    public static readonly GenericVoidDelegate<CurrencyValue> CurrencyChangedDlg = new();
    public static readonly GenericVoidDelegate<FeatureEnum> ItemPlayedDlg = new();
    /// <summary>A scratch card was fully revealed or the slot machine's reels stopped.</summary>
    public static readonly GenericVoidDelegate<FeaturePlayedResult> BasicCardPlayedDlg = new();
    public static readonly GenericVoidDelegate<BasicScratchCard> NewTopCardDlg = new();
    public static readonly EmptyVoidDelegate OutOfCardsDlg = new();
    public static readonly EmptyVoidDelegate OnShowLuckySlots = new();
    /// <summary>True: cover the scratch area (a popup or the offline blocker lies over it).</summary>
    public static readonly GenericVoidDelegate<bool> CoverScratchAreaDlg = new();
    public static readonly EmptyVoidDelegate LevelupDlg = new();
    public static readonly EmptyVoidDelegate OnRefreshHUD = new();
    public static readonly EmptyVoidDelegate PrizeCardClaimedDlg = new();
    public static readonly GenericVoidDelegate<ScreenEnum> ScreenOpenedDlg = new();
    public static readonly EmptyVoidDelegate OnAdWatchRefresh = new();
    public static readonly EmptyVoidDelegate OnAdjoeVerificationSuccess = new();
    public static readonly EmptyVoidDelegate OnAdjoeVerificationTryAgain = new();
    public static readonly EmptyVoidDelegate OnAdjoeVerificationPending = new();
    public static readonly EmptyVoidDelegate OnAdjoeVerificationFailure = new();
    public static readonly EmptyVoidDelegate OnAdjoeAgreeVerification = new();
    public static readonly EmptyVoidDelegate OnAdjoeCancelVerification = new();

    // Declared for features that are not in the game; nothing raises or hears them.
    public static readonly GenericVoidDelegate<int> CardsPlayedChangedDlg = new();
    public static readonly GenericVoidDelegate<PayoutPrize> LuckyCardPlayedDlg = new();
    public static readonly GenericVoidDelegate<FeaturePlayedResult> VisibleMysteryCardScratchedDlg = new();
    public static readonly GenericVoidDelegate<FeaturePlayedResult> MysteryCardPlayedDlg = new();
    public static readonly GenericVoidDelegate<int> MissionTierProgressedDlg = new();
    public static readonly GenericVoidDelegate<int> MissionTierCompletedDlg = new();
    public static readonly GenericVoidDelegate<int> AchievementProgressDlg = new();
    public static readonly GenericVoidDelegate<int> AchievementCompletedDlg = new();
    public static readonly GenericVoidDelegate<bool> OnFacebookLoginStatusChanged = new();

    /// <summary>Drops every listener of every event of the game, hub and instance events alike.</summary>
    public static void UnregisterAll() => CallbacksHolder.UnregisterAllDelegates();
}
