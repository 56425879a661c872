using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;

namespace SpinVault.Game.Payouts;

/// <summary>
/// The prize card list: a horizontally scrolled row with one card per stored prize card and one
/// empty placeholder per free slot. Built from the stored records every time it is shown, after
/// every claim and whenever the wallet's units change.
/// </summary>
public sealed class PrizeCardVisualContainer : Behaviour
{
    public RectTransform? container;
    public Scrollbar? scrollbar;
    public Func<Transform, PrizeCardVisualItem>? template;
    public Func<Transform, GameObject>? emptyTemplate;

    public readonly List<PrizeCardVisualItem> visualItems = new();
    public readonly List<GameObject> emptyItems = new();

    private Coroutine? _build;

    protected override void OnEnable()
    {
        Show();
        GlobalCallbacks.PrizeCardClaimedDlg.Register(Show);
        GlobalCallbacks.CurrencyChangedDlg.Register(OnCurrencyChanged);
        if (GamePayoutManager.instance is { } payouts && !payouts.HaveOptions())
        {
            payouts.RefreshOptions();
            PayoutMessages.Show(PayoutMessages.OptionsMissing);
        }
    }

    protected override void OnDisable()
    {
        GlobalCallbacks.PrizeCardClaimedDlg.Unregister(Show);
        GlobalCallbacks.CurrencyChangedDlg.Unregister(OnCurrencyChanged);
        Hide();
    }

    private void OnCurrencyChanged(CurrencyValue change)
    {
        if (change.currency == Currency.AdjoeToken) Show();
    }

    /// <summary>Builds the list again from the stored cards.</summary>
    public void Show()
    {
        if (!isActiveAndEnabled) return;
        if (_build is not null) StopCoroutine(_build);
        _build = StartCoroutine(Build());
    }

    /// <summary>Destroys every card and placeholder.</summary>
    public void Hide()
    {
        if (_build is not null) StopCoroutine(_build);
        _build = null;
        foreach (var item in visualItems)
        {
            if (item is not null) Object.Destroy(item.gameObject);
        }
        foreach (var empty in emptyItems) Object.Destroy(empty);
        visualItems.Clear();
        emptyItems.Clear();
    }

    /// <summary>The position the list scrolls to: the open card, else the first locked one, else the last claimed one.</summary>
    public int ScrollTarget { get; private set; }

    private IEnumerator Build()
    {
        Hide();
        var prizes = PrizeCardSaveManager.instance;
        if (prizes is null || container is null || template is null) yield break;
        var cards = prizes.GetAllPrizes();
        var openSeen = false;
        int? scrollTo = null;
        int? firstLocked = null;
        var lastClaimed = 0;
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            var item = Runtime.Instantiate(() => template(container));
            item.gameObject.SetActive(true);
            if (card.state != PrizeCardState.Claimed && !openSeen)
            {
                // The first card not yet claimed is the one the player may work on now.
                if (card.state == PrizeCardState.Locked) prizes.ChangeState(i, PrizeCardState.ToReveal);
                scrollTo = i;
                openSeen = true;
            }
            else
            {
                if (card.state is PrizeCardState.ToReveal or PrizeCardState.InProgress or PrizeCardState.ToClaim) scrollTo = i;
                if (card.state == PrizeCardState.Locked) firstLocked ??= i;
                if (card.state == PrizeCardState.Claimed) lastClaimed = i;
            }
            item.Init(card);
            visualItems.Add(item);
        }
        if (emptyTemplate is not null)
        {
            var free = prizes.GetAvailableSlots();
            for (var i = 0; i < free; i++)
            {
                var empty = Runtime.Instantiate(() => emptyTemplate(container));
                empty.SetActive(true);
                emptyItems.Add(empty);
            }
        }

        // The layout settles before the scroll position is set.
        for (var i = 0; i < 3; i++) yield return WaitForEndOfFrame.Instance;

        ScrollTarget = scrollTo ?? firstLocked ?? lastClaimed;
        var total = visualItems.Count + emptyItems.Count;
        if (scrollbar is not null)
        {
            scrollbar.direction = Scrollbar.Direction.LeftToRight;
            scrollbar.value = total > 1 ? (float)ScrollTarget / (total - 1) : 0;
        }

        if (prizes.HaveBadPrize())
        {
            PayoutMessages.Show(PayoutMessages.SuperWinLost);
            prizes.DismisBadPrize();
            SaveManager.RequestSave();
        }
        _build = null;
    }
}

/// <summary>A free prize card slot: it only explains itself.</summary>
public sealed class PrizeCardVisualItemEmpty : Behaviour
{
    public void ExplainLocked() => PayoutMessages.Show(PayoutMessages.EmptyPrizeSlot);
}

/// <summary>A free payout slot: it only explains itself.</summary>
public sealed class PayoutVisualItemEmpty : Behaviour
{
    public void ExplainLocked() => PayoutMessages.Show(PayoutMessages.EmptyPayoutSlot);
}
