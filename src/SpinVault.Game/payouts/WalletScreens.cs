/*
 * Shows the player's online balances and wallet bookings, and answers clicks on redeem cards with
 * a message. The balance labels poll OnlineManager in a coroutine that runs between OnEnable and
 * OnDisable. TransactionsSubmenu loads the log each time it is enabled and hands it to Show, where
 * null means the load failed and an empty list means no bookings. Each TransactionRow sorts its
 * entry into a kind, which picks icon and wording, while the sign of the amount picks the colour.
 */
using System.Collections;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Online;
using SpinVault.Game.UI;

namespace SpinVault.Game.Payouts;

/// <summary>Both backend balances, read again every second while shown (-1 while unknown).</summary>
public sealed class UI_ShowPremiumCurrencyAmounts : Behaviour
{
    public Text? vaultAmount;
    public Text? walletAmount;
    public string vaultFormat = "Vault: {0}";
    public string walletFormat = "Wallet: {0}";
    /// <summary>Shown in place of an unknown amount (-1) when set; unset, the -1 itself is shown.</summary>
    public string? unknownText;

    private Coroutine? _refresh;

    protected override void OnEnable() => _refresh = StartCoroutine(Refresh());

    protected override void OnDisable()
    {
        if (_refresh is not null) StopCoroutine(_refresh);
        _refresh = null;
    }

    /// <summary>
    /// Updates before the first wait, so the labels are filled at once. The wait counts real time
    /// and therefore goes on while game time is paused.
    /// </summary>
    private IEnumerator Refresh()
    {
        var second = new WaitForSecondsRealtime(1);
        while (true)
        {
            UpdateVaultAmount();
            UpdateWalletAmount();
            yield return second;
        }
    }

    public void UpdateVaultAmount()
    {
        if (vaultAmount is not null) vaultAmount.text = Format(vaultFormat, OnlineManager.instance?.VaultAmount ?? -1);
    }

    public void UpdateWalletAmount()
    {
        if (walletAmount is not null) walletAmount.text = Format(walletFormat, OnlineManager.instance?.WalletAmount ?? -1);
    }

    /// <summary>
    /// The unknown text replaces the whole label, prefix included: with "Wallet: {0}", 250 gives
    /// "Wallet: 250", but -1 gives just unknownText.
    /// </summary>
    private string Format(string format, double amount) =>
        amount < 0 && unknownText is not null ? unknownText : string.Format(CultureInfo.InvariantCulture, format, amount);
}

/// <summary>The wallet's bookings, the latest first: what came in, what went out and each payout.</summary>
public sealed class TransactionsSubmenu : BasePopup
{
    public const string NoEntries = "No transactions yet.\nWin vouchers on the wheel or play partner apps to fill your wallet.";

    public Text? title;
    public RectTransform? container;
    public Func<Transform, TransactionRow>? rowTemplate;
    public Text? emptyText;

    public readonly List<TransactionRow> rows = new();

    protected override void CleanUp() { }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (emptyText is not null) emptyText.text = "Loading...";
        StartCoroutine(Load());
    }

    /// <summary>
    /// Both ways out end in Show, which replaces the loading text. A missing SDK and a missing
    /// result both arrive there as null and read as a failed load.
    /// </summary>
    private IEnumerator Load()
    {
        if (OnlineManager.instance is not { isInitialized: true, onlineSdk: { } sdk })
        {
            Show(null);
            yield break;
        }
        var task = sdk.RetrieveWalletLog();
        yield return new WaitForTaskCompletion(task);
        Show(task.ResultOrDefault()?.arrayContainer);
    }

    /// <summary>
    /// Removes the old rows first, so it can be called repeatedly without doubling the list.
    /// </summary>
    public void Show(List<WalletLog.Entry>? entries)
    {
        foreach (var r in rows) Object.Destroy(r.gameObject);
        rows.Clear();
        if (container is not null && rowTemplate is not null && entries is not null)
        {
            // Null entries are skipped; bookings with the same time keep their order from the log.
            foreach (var e in entries.Where(e => e is not null).OrderByDescending(e => e.CreatedAt))
            {
                var row = Runtime.Instantiate(() => rowTemplate(container));
                row.gameObject.SetActive(true);
                row.SetData(e, GamePayoutManager.instance);
                rows.Add(row);
            }
        }
        if (emptyText is not null)
        {
            emptyText.text = entries is null ? "Your transactions could not be loaded.\nPlease try again later." : NoEntries;
            // The text is visible only while there are no rows, whichever wording was set above.
            emptyText.gameObject.SetActive(rows.Count == 0);
        }
    }
}

/// <summary>One wallet booking: what it was, when, and how many units.</summary>
public sealed class TransactionRow : Behaviour
{
    public enum Kind { Credit, Debit, Payout }

    public Text? what;
    public Text? when;
    public Text? amount;
    public Image? icon;
    public Func<Kind, Sprite?>? iconFor;

    /// <summary>
    /// The type wins over the sign, so a payout of -500 is a Payout and not a Debit. An amount of 0
    /// counts as Credit.
    /// </summary>
    public static Kind KindOf(WalletLog.Entry e) =>
        string.Equals(e.type, "payout", StringComparison.OrdinalIgnoreCase) ? Kind.Payout
        : e.value.amount < 0 ? Kind.Debit
        : Kind.Credit;

    public void SetData(WalletLog.Entry e, GamePayoutManager? payouts)
    {
        var kind = KindOf(e);
        if (icon is not null && iconFor?.Invoke(kind) is { } sprite) icon.sprite = sprite;
        if (what is not null) what.text = Describe(e, kind, payouts);
        // The minimum date is treated as no date and left blank. Nothing is converted here, so
        // CreatedAt has to be in UTC already.
        if (when is not null) when.text = e.CreatedAt == DateTime.MinValue ? "" : e.CreatedAt.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " UTC";
        if (amount is not null)
        {
            var units = e.value.amount;
            // Only the plus needs adding, as a negative number brings its own sign: 120 gives
            // "+120", -500 gives "-500". Zero gets no sign and the colour of a credit.
            amount.text = (units > 0 ? "+" : "") + units.ToString(CultureInfo.InvariantCulture) + " <sprite index=0>";
            amount.color = units < 0 ? Color.FromHex(0xE8435A) : Color.FromHex(0x1FAE5B);
        }
    }

    /// <summary>
    /// A payout is named after its option, with the status in brackets if there is one; an unknown
    /// option leaves the name out. Other types are matched with exact case, and unlisted ones are
    /// spelled out by Words.
    /// </summary>
    private static string Describe(WalletLog.Entry e, Kind kind, GamePayoutManager? payouts)
    {
        if (kind == Kind.Payout)
        {
            var name = payouts?.GetOptionForId(e.extra.optionId) is { } option ? payouts.GetPayoutNameForOption(option) : null;
            var status = string.IsNullOrEmpty(e.extra.status) ? "" : " (" + e.extra.status + ")";
            return "PayPal payout " + (name ?? "") + status;
        }
        return e.type switch
        {
            "transfer" => "From the vault",
            "impression" => "Rewarded video",
            "welcomeBonus" => "Welcome bonus",
            "developmentCredit" => "Development credit",
            "" => "Booking",
            _ => Words(e.type),
        };
    }

    /// <summary>"someBookingType" as "Some booking type".</summary>
    private static string Words(string type)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in type)
        {
            // Every capital after the first character opens a new word, so "appIDBonus" becomes
            // "App i d bonus".
            if (char.IsUpper(c) && sb.Length > 0) sb.Append(' ').Append(char.ToLowerInvariant(c));
            else sb.Append(sb.Length == 0 ? char.ToUpperInvariant(c) : c);
        }
        return sb.ToString();
    }
}

/// <summary>The coin and dollar redeem popups of the options menu; their content is scene data.</summary>
public sealed class RedeemCoinsSubmenu : BasePopup
{
    protected override void CleanUp() { }
}

/// <inheritdoc cref="RedeemCoinsSubmenu"/>
public sealed class RedeemDollarsSubmenu : BasePopup
{
    protected override void CleanUp() { }
}

/// <summary>A reward of a redeem popup: it tells the player what is missing.</summary>
public sealed class RedeemCard : Behaviour
{
    public bool coinsOrDollars;

    public void OnClick() => OnClick(coinsOrDollars);

    /// <summary>
    /// True ends the message with sprite 1, false with sprite 0, the one TransactionRow puts behind
    /// its amounts. The parameter hides the field of the same name.
    /// </summary>
    public void OnClick(bool coinsOrDollars) =>
        PayoutMessages.Show(PayoutMessages.NotEnoughPrefix + (coinsOrDollars ? "<sprite index=1>!" : "<sprite index=0>!"));
}
