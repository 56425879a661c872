using SpinVault.Engine;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.UI;

namespace SpinVault.Game.Core;

/// <summary>
/// The game-wide event hub: screens and managers announce changes here and listen for them. Each
/// run of the game (each runtime) has its own events, so a second game in the same process (a test
/// beside another) hears nothing of the first.
/// </summary>
public static class GlobalCallbacks
{
    private static readonly RuntimeLocal<Events> s_events = new(static () => new Events());

    private static Events Hub => Runtime.Current is null
        ? throw new InvalidOperationException("The event hub belongs to a running game: no engine runtime is running")
        : s_events.Value;

    /// <summary>
    /// A balance changed, raised by the code that changed it. The value is the currency and the
    /// change made to that balance, for every raiser and every listener alike: a positive amount
    /// was added (a play's reward, a doubled reward, an offerwall payout, vouchers moved to the
    /// wallet), a negative one was taken (a level-up's price, a prize card claimed), and 0 means
    /// nothing moved but whoever shows the balance should look again (a refused transfer). It is
    /// never the balance itself: a display reads that from its owner, the inventory's observable
    /// <see cref="InventoryManager.Balance"/> (to which the HUD binds) or the backend wallet.
    /// </summary>
    public static GenericVoidDelegate<CurrencyValue> CurrencyChangedDlg => Hub.currencyChanged;
    public static GenericVoidDelegate<FeatureEnum> ItemPlayedDlg => Hub.itemPlayed;
    /// <summary>A scratch card was fully revealed or the slot machine's reels stopped.</summary>
    public static GenericVoidDelegate<FeaturePlayedResult> BasicCardPlayedDlg => Hub.basicCardPlayed;
    public static GenericVoidDelegate<BasicScratchCard> NewTopCardDlg => Hub.newTopCard;
    public static EmptyVoidDelegate OutOfCardsDlg => Hub.outOfCards;
    public static EmptyVoidDelegate OnShowLuckySlots => Hub.showLuckySlots;
    /// <summary>True: cover the scratch area (a popup or the offline blocker lies over it).</summary>
    public static GenericVoidDelegate<bool> CoverScratchAreaDlg => Hub.coverScratchArea;
    public static EmptyVoidDelegate LevelupDlg => Hub.levelup;
    public static EmptyVoidDelegate OnRefreshHUD => Hub.refreshHud;
    public static EmptyVoidDelegate PrizeCardClaimedDlg => Hub.prizeCardClaimed;
    public static GenericVoidDelegate<ScreenEnum> ScreenOpenedDlg => Hub.screenOpened;
    public static EmptyVoidDelegate OnAdWatchRefresh => Hub.adWatchRefresh;
    public static EmptyVoidDelegate OnAdjoeVerificationSuccess => Hub.verificationSuccess;
    public static EmptyVoidDelegate OnAdjoeVerificationTryAgain => Hub.verificationTryAgain;
    public static EmptyVoidDelegate OnAdjoeVerificationPending => Hub.verificationPending;
    public static EmptyVoidDelegate OnAdjoeVerificationFailure => Hub.verificationFailure;
    public static EmptyVoidDelegate OnAdjoeAgreeVerification => Hub.agreeVerification;
    public static EmptyVoidDelegate OnAdjoeCancelVerification => Hub.cancelVerification;

    /// <summary>Drops every listener of every event of the game, hub and instance events alike.</summary>
    public static void UnregisterAll() => CallbacksHolder.UnregisterAllDelegates();

    /// <summary>One run's events, made in the hub's order when the run first uses the hub.</summary>
    private sealed class Events
    {
        public readonly GenericVoidDelegate<CurrencyValue> currencyChanged = new();
        public readonly GenericVoidDelegate<FeatureEnum> itemPlayed = new();
        public readonly GenericVoidDelegate<FeaturePlayedResult> basicCardPlayed = new();
        public readonly GenericVoidDelegate<BasicScratchCard> newTopCard = new();
        public readonly EmptyVoidDelegate outOfCards = new();
        public readonly EmptyVoidDelegate showLuckySlots = new();
        public readonly GenericVoidDelegate<bool> coverScratchArea = new();
        public readonly EmptyVoidDelegate levelup = new();
        public readonly EmptyVoidDelegate refreshHud = new();
        public readonly EmptyVoidDelegate prizeCardClaimed = new();
        public readonly GenericVoidDelegate<ScreenEnum> screenOpened = new();
        public readonly EmptyVoidDelegate adWatchRefresh = new();
        public readonly EmptyVoidDelegate verificationSuccess = new();
        public readonly EmptyVoidDelegate verificationTryAgain = new();
        public readonly EmptyVoidDelegate verificationPending = new();
        public readonly EmptyVoidDelegate verificationFailure = new();
        public readonly EmptyVoidDelegate agreeVerification = new();
        public readonly EmptyVoidDelegate cancelVerification = new();
    }
}
