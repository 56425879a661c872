using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// The Cards screen plays either way from the same allowance: the slot machine, or the stack of
/// scratch cards. This switches between the two (never while a spin runs, nor while a revealed card
/// waits to be booked) and hides the stack while no play is left.
/// </summary>
public sealed class ScratchDeckView : Behaviour
{
    /// <summary>The slot machine (switched off while the cards show).</summary>
    public GameObject? machine;
    /// <summary>The stack of cards with its own controls.</summary>
    public GameObject? cardsView;
    /// <summary>The part of the view hidden while the allowance is spent (the stack and its edge).</summary>
    public GameObject? stackVisual;
    public Button? showCardsButton;
    public Button? showSlotsButton;

    public bool cardsShown;

    /// <summary>The coins that fly to the header after a win: from the machine, or from the stack while it shows.</summary>
    public CoinFlightSource? coinFlight;

    /// <summary>The stack came into view (the top card is told it is on top a moment later).</summary>
    public event Action? CardsShown;

    private PlayBooking? _booking;

    protected override void Awake()
    {
        _booking = PlayBooking.Of(Registry);
        showCardsButton?.onClick.AddListener(ShowCards);
        showSlotsButton?.onClick.AddListener(ShowSlots);
        cardsView?.SetActive(cardsShown);
    }

    protected override void OnEnable()
    {
        GlobalCallbacks.OutOfCardsDlg.Register(OnOutOfPlays);
        GlobalCallbacks.OnShowLuckySlots.Register(OnPlaysBack);
    }

    protected override void OnDisable()
    {
        GlobalCallbacks.OutOfCardsDlg.Unregister(OnOutOfPlays);
        GlobalCallbacks.OnShowLuckySlots.Unregister(OnPlaysBack);
    }

    public void ShowCards()
    {
        if (cardsShown || PlayLocks.AnySpin) return;
        cardsShown = true;
        machine?.SetActive(false);
        cardsView?.SetActive(true);
        stackVisual?.SetActive(_booking?.CanPlay ?? false);
        coinFlight?.Use(stackVisual?.transform);
        CardContainer.instance?.ActivateTopCard();
        CardsShown?.Invoke();
    }

    public void ShowSlots()
    {
        if (!cardsShown) return;
        // A revealed card is on its way to be booked: the stack stays until it is.
        if (CardContainer.instance is { cards.Count: > 0 } deck && deck.cards[0].IsRevealed) return;
        cardsShown = false;
        cardsView?.SetActive(false);
        machine?.SetActive(true);
        coinFlight?.Use(null);
    }

    private void OnOutOfPlays() => stackVisual?.SetActive(false);

    private void OnPlaysBack() => stackVisual?.SetActive(true);
}

/// <summary>Where a win's coins fly from: a view that stands in for the usual source while it shows.</summary>
public sealed class CoinFlightSource
{
    private readonly Action<RectTransform?> _set;
    private readonly RectTransform? _usual;

    public CoinFlightSource(RectTransform? usual, Action<RectTransform?> set)
    {
        _usual = usual;
        _set = set;
    }

    /// <summary>Coins fly from <paramref name="source"/> now; none: from the usual source again.</summary>
    public void Use(RectTransform? source) => _set(source ?? _usual);
}
