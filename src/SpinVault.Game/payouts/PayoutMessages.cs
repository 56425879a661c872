using SpinVault.Engine;
using SpinVault.Game.Art;
using SpinVault.Game.UI;

namespace SpinVault.Game.Payouts;

/// <summary>What the prize card, payout and status screens tell the player, and how it is shown.</summary>
public static class PayoutMessages
{
    public const string OptionsMissing = "Payout options are currently unavailable.\n\nPlease make sure <color=yellow>Paypal</color> is available in your country.";
    public const string SuperWinLost = "You have no more space to store the latest super win.\n Reveal the first ones, so you don't miss out in the future!";
    public const string Locked = "You need to first claim the first payouts, in order to access this one.";
    public const string NeedMore = "You need more <size=75><sprite index=0></size> in order to claim this payout.";
    public const string AlreadyClaimed = "You have already claimed this payout.";
    public const string EmptyPrizeSlot = "Keep on spinning the slots to discover awesome prizes!";
    public const string EmptyPayoutSlot = "Scratch more cards to discover awesome prizes!";
    public const string VerificationPending = "Face Verification Pending...";
    public const string VerificationTryAgain = "Face Verification Failed. Please Try Again Later.";
    /// <summary>After a check passed just now: the payout follows on the next claim, so the claim ends here, but it did not fail.</summary>
    public const string VerifiedClaimAgain = "Identity verification was successful.\n\nClaim your payout again to receive it.";
    public const string PayoutFailed = "Something went wrong while performing the payout.";
    public const string PayoutDone = "Check your transaction in the Status screen.\n\n<u>Transactions can take up to 24h to be processed.</u>";
    public const string StatusRowTapped = "Payments can take up to 24h to be processed.";
    public const string NotEnoughPrefix = "You don't have enough ";

    /// <summary>The simple message popup (no title), with a picture on its top edge when one is given.</summary>
    public static SimplePopupBehaviour? Show(string text, SpriteDef? icon = null, Action? onOk = null)
    {
        var popup = PopupFactory.instance?.ShowSimplePopup("", text, onOk);
        if (icon is { } i) AddIcon(popup, i);
        return popup;
    }

    /// <summary>Sits a picture on the popup panel's top edge, half over it.</summary>
    public static void AddIcon(BasePopup? popup, SpriteDef icon)
    {
        if (popup?.mainPanel is not { } panel) return;
        var go = new GameObject("Icon", panel.transform);
        var image = go.AddComponent<Image>();
        image.sprite = ArtCatalog.Get(icon);
        image.preserveAspect = true;
        image.raycastTarget = false;
        go.transform.Place(0.5f, 1, 200, 200, 0, 10, 0.5f, 0.5f);
    }
}
