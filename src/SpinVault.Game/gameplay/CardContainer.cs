using System.Collections;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Payouts;
using SpinVault.Game.Services;
using SpinVault.Game.UI;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// The deck: where a finished play (a revealed scratch card or a slot spin) arrives to be booked.
/// The booking's rules (<see cref="PlayBooking"/>) spend the play, credit the rewards and say which
/// victory popup it earns; the deck shows that popup and then the lucky prize card the cadence
/// gives, or moves on to the next play. It also keeps the stack of scratch cards of the current tier.
/// </summary>
public sealed class CardContainer : AppSingleton<CardContainer>
{
    /// <summary>One card template per tier (index = tier); the last serves every higher tier. May be empty.</summary>
    public Func<Transform, BasicScratchCard>[] cardTemplates = Array.Empty<Func<Transform, BasicScratchCard>>();
    /// <summary>Where the stack sits; cards are made under it (under the deck when none).</summary>
    public RectTransform? refRT;
    public int nMaxShow = 4;
    /// <summary>The lucky wheel (the deck's logic does not use it).</summary>
    public Behaviour? luckyWheel;
    /// <summary>The cards made, top card first.</summary>
    public List<BasicScratchCard> cards = new();
    public float autoSpinVictoryDelay = 2;

    // Cards taken off the top untouched (a slot spin's play never scratches them): each is as it came
    // from its template, so the next card pushed is one of these instead of a fresh build.
    private readonly List<BasicScratchCard> _spare = new(4);
    private Func<Transform, BasicScratchCard>? _spareTemplate;

    // A play that levelled up is finished when the level-up popups are done (see ContinueAfterLevelup).
    private bool _afterLevelup;
    private bool _levelupRegistered;
    // A level-up emptied the stack and it has not been rebuilt yet.
    private bool _rebuildPending;

    private PlayBooking _booking = null!;
    private BasicCardSaveManager? _basic;
    private CsvLoadingManager? _csv;

    private BasicCardSaveManager? Basic => _basic is { isLoaded: true } b ? b : null;

    private bool IsTheDeck => ReferenceEquals(instance, this);

    protected override void OnAwake()
    {
        _booking = PlayBooking.Of(Registry);
        _basic = Registry.Get<BasicCardSaveManager>();
        _csv = Registry.Get<CsvLoadingManager>();
        GlobalCallbacks.LevelupDlg.Register(OnLevelup);
        _levelupRegistered = true;
        StartCoroutine(StartUp());
    }

    protected override void OnDestroyed()
    {
        if (_levelupRegistered) GlobalCallbacks.LevelupDlg.Unregister(OnLevelup);
        _levelupRegistered = false;
    }

    private IEnumerator StartUp()
    {
        if (_basic is not { } basic || _csv is not { } csv) yield break;
        while (!basic.isLoaded) yield return null;
        while (!csv.loadingFinished) yield return null;
        yield return Initialise();
    }

    /// <summary>Builds the stack for the current tier, unless the allowance is spent.</summary>
    private IEnumerator Initialise()
    {
        for (var i = 0; i < 5; i++) yield return null;
        var available = Basic?.GetAvailable() ?? 0;
        if (available <= 0) yield break;
        PushCards(Math.Min(nMaxShow, available));
        yield return null;
        if (cards.Count > 0) GlobalCallbacks.NewTopCardDlg.NotifyAction(cards[0]);
    }

    protected override void OnEnable()
    {
        if (!IsTheDeck) return;
        GlobalCallbacks.BasicCardPlayedDlg.Register(OnCardPlayed);
        RateManager.instance?.TryShowRatePopup();
        // The steps stop with the object: a rebuild that was due (or cut short) runs now.
        if (_rebuildPending) StartCoroutine(RebuildAfterLevelup());
        RunCoroutine((_notifyRun ??= new Rerun<bool>(NotifyTopCard)).Start());
    }

    protected override void OnDisable()
    {
        GlobalCallbacks.BasicCardPlayedDlg.Unregister(OnCardPlayed);
    }

    private IEnumerator NotifyTopCard(Rerun<bool> run)
    {
        while (true)
        {
            yield return null;
            yield return null;
            if (cards.Count > 0) GlobalCallbacks.NewTopCardDlg.NotifyAction(cards[0]);
            yield return Rerun.End;
        }
    }

    /// <summary>Makes cards from the tier's template until the stack holds <paramref name="nCards"/>.</summary>
    public void PushCards(int nCards)
    {
        if (cardTemplates.Length == 0) return;
        var tier = Basic?.GetTier() ?? 0;
        var template = cardTemplates[Math.Min(tier, cardTemplates.Length - 1)];
        if (!ReferenceEquals(template, _spareTemplate)) DropSpares();
        var parent = refRT ?? transform;
        for (var i = cards.Count; i < nCards; i++)
        {
            var card = TakeSpare(parent) ?? Runtime.Instantiate(() => template(parent));
            _spareTemplate = template;
            Place(card, i);
            cards.Add(card);
            // Card 0 stays on top: every new card goes to the back.
            card.transform.SetAsFirstSibling();
        }
    }

    /// <summary>
    /// Card i sits 7 units up and to the right of the one above it, measured in the anchor's own
    /// units: the stack may be built while its screen is still scaling in.
    /// </summary>
    private static void Place(BasicScratchCard card, int i) => card.transform.anchoredPosition = new Vector2(7 * i, 7 * i);

    /// <summary>
    /// Takes the top card off the stack and moves the others up. A card that was never played (it
    /// was not unlocked, nothing of it drawn or scratched) is kept for the next push.
    /// </summary>
    public void RemoveTopCard()
    {
        if (cards.Count == 0) return;
        var top = cards[0];
        cards.RemoveAt(0);
        for (var i = 0; i < cards.Count; i++) Place(cards[i], i);
        if (!top.IsAlive) return;
        top.gameObject.SetActive(false);
        if (top.IsUntouched && _spare.Count < nMaxShow) _spare.Add(top);
        else Destroy(top.gameObject);
    }

    private BasicScratchCard? TakeSpare(Transform parent)
    {
        while (_spare.Count > 0)
        {
            var card = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            if (!card.IsAlive || !card.IsUntouched || !ReferenceEquals(card.transform.parent, parent))
            {
                if (card.IsAlive) Destroy(card.gameObject);
                continue;
            }
            card.ForgetWatchers();
            card.gameObject.SetActive(true);
            return card;
        }
        return null;
    }

    private void DropSpares()
    {
        foreach (var card in _spare)
        {
            if (card.IsAlive) Destroy(card.gameObject);
        }
        _spare.Clear();
        _spareTemplate = null;
    }

    /// <summary>Drops every card (a level-up rebuilds the stack from the new tier's template).</summary>
    public void ResetCards()
    {
        foreach (var card in cards)
        {
            if (!card.IsAlive) continue;
            card.gameObject.SetActive(false);
            Destroy(card.gameObject);
        }
        cards.Clear();
        DropSpares();
    }

    // ---- booking a play ----

    /// <summary>A finished play: booked by the rules, then its victory popup.</summary>
    public void OnCardPlayed(FeaturePlayedResult result)
    {
        if (_booking.Book(result) is { } booked) ShowVictoryPopup(booked.victoryType, result.rewardList);
    }

    /// <summary>The popup type the coins reach: the last row of the victory table whose trigger they reach.</summary>
    public static VictoryType VictoryTypeFor(IReadOnlyList<CurrencyValue> rewards, IReadOnlyList<VictoryTier> table) =>
        PlayBooking.VictoryTypeFor(rewards, table);

    public void ShowVictoryPopup(List<CurrencyValue> rewards) =>
        ShowVictoryPopup(VictoryTypeFor(rewards, _csv is { loadingFinished: true } csv ? csv.config.victoryTypes : new List<VictoryTier>()), rewards);

    private void ShowVictoryPopup(VictoryType type, List<CurrencyValue> rewards)
    {
        var popup = PopupFactory.instance?.ShowVictoryPopup(type, rewards, _onVictoryDismissed ??= OnVictoryDismissed);
        if (popup is null)
        {
            // No popup to show it in: the play goes on as if it had been dismissed.
            OnVictoryDismissed();
            return;
        }
        if (SlotsMachine.IsAutoSpin) RunCoroutine(CloseVictoryPopup(popup));
    }

    private Action? _onVictoryDismissed;

    private void OnVictoryDismissed()
    {
        var levels = TierLevelup.instance;
        if (levels is not null && levels.IsTierLevelup())
        {
            _afterLevelup = true;
            return;
        }
        Transition();
    }

    /// <summary>During auto-spin the victory popup presses its own OK after a while.</summary>
    public IEnumerator CloseVictoryPopup(BasePopup popup) => (_closeRun ??= new Rerun<BasePopup>(CloseVictoryPopup)).Start(popup);

    private IEnumerator CloseVictoryPopup(Rerun<BasePopup> run)
    {
        while (true)
        {
            var popup = run.Args;
            var show = popup.ShowCount;
            yield return run.Seconds(autoSpinVictoryDelay);
            // A reused popup may be showing something else by now: only this show is closed.
            if (popup.IsAlive && popup.ShowCount == show && SlotsMachine.IsAutoSpin && popup.gameObject.activeInHierarchy && popup.IsOpen && !popup.IsClosing
                && (popup as VictoryPopupBehaviour)?.okAction is { } ok)
            {
                if (ok.IsInteractable() && ok.isActiveAndEnabled) ok.Press();
                else ok.onClick.Invoke();
            }
            yield return Rerun.End;
        }
    }

    // The victory's and the next card's sequences, made once and run again each play.
    private Rerun<BasePopup>? _closeRun;
    private Rerun<bool>? _notifyRun;
    private Rerun<bool>? _nextCardRun;

    /// <summary>After the victory popup: next card, then a lucky prize card or the next play.</summary>
    public void Transition()
    {
        RemoveTopCard();
        FitStack();
        if (ShowLuckyCardIfDue()) return;
        ShowNextCard();
        RunCoroutine((_notifyRun ??= new Rerun<bool>(NotifyTopCard)).Start());
        SlotsMachine.instance?.TryAutoSpin();
    }

    /// <summary>
    /// The level-up popups of a play have all been closed: finish that play as a dismissed victory
    /// popup would have (the lucky card cadence and the next play), so neither a prize card nor the
    /// refill countdown is lost to a level-up.
    /// </summary>
    public void ContinueAfterLevelup()
    {
        if (!_afterLevelup) return;
        _afterLevelup = false;
        if (ShowLuckyCardIfDue()) return;
        ShowNextCard();
    }

    /// <summary>When the cadence says so: the lucky prize card, the next card behind it, and auto-spin ends.</summary>
    private bool ShowLuckyCardIfDue()
    {
        if (!_booking.LuckyCardDue) return false;
        ShowSuperWin();
        ShowNextCard();
        SlotsMachine.IsAutoSpin = false;
        return true;
    }

    /// <summary>One frame later: out of plays, or the slot machine shows again.</summary>
    public void ShowNextCard() => RunCoroutine((_nextCardRun ??= new Rerun<bool>(NextCard)).Start());

    private IEnumerator NextCard(Rerun<bool> run)
    {
        while (true)
        {
            yield return null;
            if (!_booking.CanPlay) GlobalCallbacks.OutOfCardsDlg.NotifyAction();
            else ActivateSlots();
            yield return Rerun.End;
        }
    }

    /// <summary>Tells the top card that it is on top (after a refill, or when the stack shows again).</summary>
    public void ActivateTopCard()
    {
        FitStack();
        RunCoroutine((_notifyRun ??= new Rerun<bool>(NotifyTopCard)).Start());
    }

    /// <summary>
    /// Keeps the stack as deep as the plays left (at most <see cref="nMaxShow"/>): a played card is
    /// replaced from the back, and no card is left to scratch once the allowance is spent.
    /// </summary>
    public void FitStack()
    {
        if (Basic is null || _rebuildPending) return;
        var want = Math.Clamp(Basic.GetAvailable(), 0, nMaxShow);
        while (cards.Count > want)
        {
            var last = cards[^1];
            cards.RemoveAt(cards.Count - 1);
            if (!last.IsAlive) continue;
            last.gameObject.SetActive(false);
            Destroy(last.gameObject);
        }
        if (cards.Count < want) PushCards(want);
    }

    public void ActivateSlots() => GlobalCallbacks.OnShowLuckySlots.NotifyAction();

    /// <summary>A lucky prize card (the booking stores it) and its super-win popup.</summary>
    public void ShowSuperWin()
    {
        var card = _booking.AwardLuckyCard();
        PopupFactory.instance?.ShowSuperWinPopup(card.backIndex, null, card.units);
    }

    /// <summary>Bigger prizes get later backs: backs × units ÷ the largest prize, cut to a whole number.</summary>
    public static int LuckyBackIndex(int backs, int units, double maxPrizeUnits) => PlayBooking.LuckyBackIndex(backs, units, maxPrizeUnits);

    /// <summary>
    /// A level-up rebuilds the stack from the new tier's template, a second later; a level-up while
    /// the deck's screen is closed rebuilds it when the screen opens again.
    /// </summary>
    public void OnLevelup()
    {
        ResetCards();
        _rebuildPending = true;
        if (isActiveAndEnabled) StartCoroutine(RebuildAfterLevelup());
    }

    private IEnumerator RebuildAfterLevelup()
    {
        yield return new WaitForSeconds(1);
        if (!_rebuildPending) yield break;
        _rebuildPending = false;
        ResetCards();
        yield return Initialise();
    }
}
