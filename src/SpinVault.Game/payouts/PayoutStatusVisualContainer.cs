/*
 * Fills the status screen each time it is enabled. Rows are named through the options held by
 * GamePayoutManager, so OnEnable requests statuses only once options exist; otherwise it starts an
 * options refresh and shows a message, and the list waits for a later enable. The online manager
 * hands its answer to ShowStatuses, which rebuilds the rows from the template, fills each through
 * SetData and then scrolls to the top.
 */
using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Online;

namespace SpinVault.Game.Payouts;

/// <summary>The payout status screen: the payouts the player requested, the latest on top, with the backend's status.</summary>
public sealed class PayoutStatusVisualContainer : Behaviour
{
    public Func<Transform, PayoutStatusVisualItem>? template;
    public RectTransform? container;
    public Scrollbar? scrollbar;
    public GameObject? noPending;

    /// <summary>
    /// Rows in the order the backend listed them, the reverse of their order on screen: entries A,
    /// B, C are displayed as C, B, A.
    /// </summary>
    public readonly List<PayoutStatusVisualItem> currentStatuses = new();

    private Coroutine? _scroll;

    protected override void OnEnable()
    {
        var payouts = GamePayoutManager.instance;
        if (payouts is not null && payouts.HaveOptions())
        {
            if (OnlineManager.instance is { } online) StartCoroutine(online.RetrievePayoutsStatus(ShowStatuses));
            return;
        }
        payouts?.RefreshOptions();
        PayoutMessages.Show(PayoutMessages.OptionsMissing);
    }

    /// <summary>
    /// Replaces the whole list; null counts as empty.
    /// </summary>
    public void ShowStatuses(List<PayoutStatus>? cachedPayouts)
    {
        cachedPayouts ??= new List<PayoutStatus>();
        foreach (var row in currentStatuses)
        {
            if (row is not null) Object.Destroy(row.gameObject);
        }
        currentStatuses.Clear();
        var payouts = GamePayoutManager.instance;
        if (template is not null && container is not null && payouts is not null)
        {
            foreach (var entry in cachedPayouts)
            {
                // An entry whose option id is not among the current options has no amount to
                // display, so it gets no row.
                if (entry is null || payouts.GetOptionForId(entry.optionId) is not { } option) continue;
                var row = Runtime.Instantiate(() => template(container));
                row.gameObject.SetActive(true);
                row.SetData(payouts.GetPayoutNameForOption(option) ?? "", entry.status);
                currentStatuses.Add(row);
                // The last payout of the list comes first.
                row.transform.SetAsFirstSibling();
            }
        }
        // Counts built rows, not received entries, so the hint also appears when every entry was
        // skipped.
        noPending?.SetActive(currentStatuses.Count == 0);
        TrackingManager.instance?.TrackPayoutStatus(cachedPayouts);
        // The answer can arrive after the screen was closed, when no scroll should start.
        if (isActiveAndEnabled)
        {
            if (_scroll is not null) StopCoroutine(_scroll);
            _scroll = StartCoroutine(ScrollToTop());
        }
    }

    private IEnumerator ScrollToTop()
    {
        // Gives the layout a few frames to take in the new rows before the position is set.
        for (var i = 0; i < 4; i++) yield return WaitForEndOfFrame.Instance;
        if (scrollbar is not null)
        {
            scrollbar.direction = Scrollbar.Direction.BottomToTop;
            // With BottomToTop, 1 is the upper end.
            scrollbar.value = 1;
        }
        _scroll = null;
    }
}

/// <summary>One payout of the status screen: its money name and its status.</summary>
public sealed class PayoutStatusVisualItem : Behaviour
{
    public const string StatusPrefix = "Status - ";

    public Text? value;
    public Text? status;
    /// <summary>The chips behind the status: one per status the backend reports (pending, processing, completed).</summary>
    public Image? statusChip;
    public Func<string, Sprite?>? chipForStatus;

    public void SetData(string svalue, string sstatus)
    {
        if (value is not null) value.text = svalue;
        if (status is not null) status.text = StatusPrefix + sstatus;
        // A status without a chip leaves the current sprite in place.
        if (statusChip is not null && chipForStatus?.Invoke(sstatus) is { } chip) statusChip.sprite = chip;
    }

    public void OnClick() => PayoutMessages.Show(PayoutMessages.StatusRowTapped);
}
