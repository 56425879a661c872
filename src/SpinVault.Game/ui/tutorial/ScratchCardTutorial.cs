using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Gameplay;

namespace SpinVault.Game.UI;

/// <summary>
/// The tutorial's steps on the Cards screen: it keeps the steps' focus points on the top card's
/// foils, on the revealed numbers and on the next card, puts one on the victory popup's button, and
/// finishes each step when the player has done what it asks (the cards opened, a foil scratched,
/// the card revealed, the prize collected, the next card started or the machine chosen). While the tutorial explains a
/// revealed card, the card waits before it reports its play.
/// </summary>
public sealed class ScratchCardTutorial : Behaviour
{
    public ScratchDeckView? deckView;
    /// <summary>Over the top card's winning-numbers foil and its your-numbers foil.</summary>
    public TutorialFocusPoint? winningFoil;
    public TutorialFocusPoint? yourFoil;
    /// <summary>The revealed card's numbers: the winning ones and yours.</summary>
    public TutorialFocusPoint? revealedNumbers;
    /// <summary>Over the whole top card (the next card).</summary>
    public TutorialFocusPoint? nextCard;

    /// <summary>The share of the winning foil rubbed off at which the numbers can be read: the step is done.</summary>
    public const float WinningSeenShare = 0.5f;

    private TutorialManager? _tutorial;
    private PopupFactory? _popups;
    private BasicScratchCard? _card;
    private ScratchArea? _winningArea;
    private ScratchArea? _yourArea;
    // The step whose card the player has started to scratch (the next card's step).
    private BasicScratchCard? _startedCard;
    private readonly GenericVoidDelegate<BasePopup>.OnDelegatedAction _onPopupOpened;

    public ScratchCardTutorial() => _onPopupOpened = OnPopupOpened;

    protected override void Awake()
    {
        _tutorial = Registry.Get<TutorialManager>();
        _popups = Registry.Get<PopupFactory>();
    }

    protected override void OnEnable() => _popups?.PopupOpened.Register(_onPopupOpened);

    protected override void OnDisable() => _popups?.PopupOpened.Unregister(_onPopupOpened);

    private bool Playing => _tutorial is { } t && t.IsPlaying();

    private TutorialStep Current => (TutorialStep)(_tutorial?.GetCurrentStep() ?? 0);

    protected override void LateUpdate()
    {
        if (_tutorial is not { } t || !t.IsPlaying()) return;
        var deck = CardContainer.instance;
        var top = deck is { cards.Count: > 0 } d ? d.cards[0] : null;
        if (!ReferenceEquals(top, _card)) Track(top);
        if (_card is { IsAlive: true } card)
        {
            PlacePoints(card);
            // The tutorial says what to do: the card's own first-time hint would say it twice.
            if (card.GetComponent<ScratchCardLock>() is { } lk)
            {
                if (lk.firstTimeTutorial is { activeSelf: true } first) first.SetActive(false);
                if (lk.regularTutorial is { activeSelf: true } regular) regular.SetActive(false);
            }
            var revealed = card.IsRevealed;
            SetActive(winningFoil, card.IsActive && !revealed);
            SetActive(yourFoil, card.IsActive && !revealed);
            SetActive(revealedNumbers, revealed);
            SetActive(nextCard, card.IsActive && !revealed);
        }
        else
        {
            SetActive(winningFoil, false);
            SetActive(yourFoil, false);
            SetActive(revealedNumbers, false);
            SetActive(nextCard, false);
        }
        if (!t.isStepCompleted && IsDone(Current)) t.CompleteStep((int)Current);
    }

    /// <summary>Whether what the step asks for is done (the steps acknowledged by a button are finished by it).</summary>
    private bool IsDone(TutorialStep step) => step switch
    {
        TutorialStep.StepClickCardPreview => deckView is { cardsShown: true },
        TutorialStep.StepScratchWinning => _card is { IsRevealed: true } || _winningArea is { } w && w.GetProgress() >= WinningSeenShare,
        TutorialStep.StepScratchMyNumbers => _card is { IsRevealed: true } || _yourArea is { IsComplete: true },
        TutorialStep.StepClickNextCard => _startedCard is not null && ReferenceEquals(_startedCard, _card) || deckView is { cardsShown: false },
        _ => false,
    };

    private void Track(BasicScratchCard? card)
    {
        if (_card is { IsAlive: true } old) old.ScratchStarted -= OnScratchStarted;
        _card = card;
        _winningArea = card?.noProgressScratchAreas.FirstOrDefault() ?? card?.GetComponentInChildren<ScratchAreaNoProgress>(includeInactive: true);
        _yourArea = card?.progressScratchAreas.FirstOrDefault() ?? card?.GetComponentInChildren<ScratchAreaProgress>(includeInactive: true);
        if (card is null) return;
        card.ScratchStarted += OnScratchStarted;
        card.holdReport = HoldsReport;
        PlacePoints(card);
    }

    private void PlacePoints(BasicScratchCard card)
    {
        Over(winningFoil, _winningArea);
        Over(yourFoil, _yourArea);
        if (revealedNumbers is not null && _winningArea is not null && _yourArea is not null)
        {
            var w = _winningArea.transform.WorldRect();
            var y = _yourArea.transform.WorldRect();
            TutorialItem.PlaceOver(revealedNumbers.Rect, Rect.MinMax(MathF.Min(w.xMin, y.xMin), MathF.Min(w.yMin, y.yMin), MathF.Max(w.xMax, y.xMax), MathF.Max(w.yMax, y.yMax)));
        }
        if (nextCard is not null) TutorialItem.PlaceOver(nextCard.Rect, card.transform);
    }

    // Up to the step that explains the revealed card, its play waits to be booked.
    private bool HoldsReport() => Playing && Current <= TutorialStep.StepShowWinningNumbers;

    private void OnScratchStarted(BasicScratchCard card)
    {
        // Only a card started once the tutorial points at the next card counts as that step.
        if (Playing && Current == TutorialStep.StepClickNextCard) _startedCard = card;
    }

    /// <summary>The victory popup's button becomes the focus of its step, and pressing it finishes the step.</summary>
    private void OnPopupOpened(BasePopup popup)
    {
        if (!Playing || popup is not VictoryPopupBehaviour { okAction: { } ok }) return;
        if (ok.GetComponent<TutorialFocusPoint>() is not null) return;
        var point = ok.gameObject.AddComponent<TutorialFocusPoint>();
        point.step = TutorialStep.StepClickVictoryButton;
        ok.onClick.AddListener(() => _tutorial?.CompleteStep((int)TutorialStep.StepClickVictoryButton));
    }

    private static void Over(TutorialFocusPoint? point, ScratchArea? area)
    {
        if (point is null || area is null) return;
        TutorialItem.PlaceOver(point.Rect, area.transform);
    }

    private static void SetActive(TutorialFocusPoint? point, bool on)
    {
        if (point is not null && point.gameObject.activeSelf != on) point.gameObject.SetActive(on);
    }
}
