using System.Collections;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;

namespace SpinVault.Game.UI;

/// <summary>
/// A balance label, bound to the inventory's balance of its currency. Coins count toward the next
/// level's price with a short count animation when they grow; the offerwall units show the backend
/// wallet; any other currency shows its balance.
/// </summary>
public sealed class CurrencyDisplay : Behaviour
{
    public Currency myCurrency = Currency.Coin;
    public Text? currencyText;
    public bool includeSymbol;
    public int maxTier = 14;
    public int maxValue = 99999999;
    public string aboveMaxValueString = "MAX";
    public HorizontalLayoutGroup? currencyHorizontalLayoutGroup;
    public float layoutRefreshDelay = 1;
    public double oldValue;
    public double newValue;
    public float size = 55;

    /// <summary>What the wallet shows until the backend has told its amount.</summary>
    public const string UnknownAmount = "…";

    private Coroutine? _count;
    private Coroutine? _layout;
    private double _needed;
    private InventoryManager? _inventory;
    private IDisposable? _balance;
    private IDisposable? _tier;
    private OnlineSdk? _walletSource;
    private readonly EmptyVoidDelegate.OnDelegatedAction _onWalletRead;
    private readonly GenericVoidDelegate<CurrencyValue>.OnDelegatedAction _onWalletChange;

    public CurrencyDisplay()
    {
        _onWalletRead = ShowWallet;
        _onWalletChange = OnWalletChanged;
    }

    protected override void Awake() => _inventory = Registry.Get<InventoryManager>();

    protected override void OnEnable()
    {
        currencyText ??= GetComponent<Text>();
        if (currencyText is not null) size = currencyText.fontSize;
        currencyHorizontalLayoutGroup ??= GetComponent<HorizontalLayoutGroup>();
        if (myCurrency == Currency.AdjoeToken)
        {
            // The wallet lives on the backend, not in the inventory: its changes are announced.
            GlobalCallbacks.CurrencyChangedDlg.Register(_onWalletChange);
            ShowWallet();
            StartCoroutine(FollowWallet());
            return;
        }
        if (_inventory is null) return;
        _balance = _inventory.Balance(myCurrency).BindValueChanged(OnBalanceChanged, runOnceImmediately: true);
        if (myCurrency == Currency.Coin) _tier = _inventory.Tier.BindValueChanged(_ => ShowCoinsAtOnce());
    }

    protected override void OnDisable()
    {
        _balance?.Dispose();
        _tier?.Dispose();
        _balance = _tier = null;
        GlobalCallbacks.CurrencyChangedDlg.Unregister(_onWalletChange);
        _walletSource?.OnWalletBalanceChanged.Unregister(_onWalletRead);
        _walletSource = null;
    }

    /// <summary>The wallet's whole units; negative while the backend has not told them. Offline (no session) it is empty.</summary>
    private static double WalletAmount() => Math.Floor(OnlineManager.instance?.WalletAmount ?? 0);

    private void ShowWallet()
    {
        var amount = WalletAmount();
        if (amount < 0) ShowText(UnknownAmount);
        else Show(amount);
    }

    private void OnWalletChanged(CurrencyValue change)
    {
        if (change.currency == Currency.AdjoeToken) ShowWallet();
    }

    /// <summary>
    /// Once the online session has made its backend client, the label follows every wallet read
    /// (the first one included). The client is made when the player's ids are known, which can
    /// take the whole boot, so until then the label looks again once a second.
    /// </summary>
    private IEnumerator FollowWallet()
    {
        var second = new WaitForSecondsRealtime(1);
        while (OnlineManager.instance?.onlineSdk is null)
        {
            yield return second;
            ShowWallet();
        }
        _walletSource = OnlineManager.instance!.onlineSdk!;
        _walletSource.OnWalletBalanceChanged.Register(_onWalletRead);
        ShowWallet();
    }

    /// <summary>
    /// The balance moved (or the label just bound to it). Coins that grew count up; coins that did
    /// not (a play that paid nothing, coins spent, the label's first look) show at once.
    /// </summary>
    private void OnBalanceChanged(ValueChangedEvent<double?> change)
    {
        if (change.NewValue is not { } held) return;
        if (myCurrency != Currency.Coin)
        {
            Show(held);
            return;
        }
        if (change.OldValue is { } before && held > before) CoinUpdate(held);
        else ShowCoinsAtOnce();
    }

    /// <summary>The coins on hand, at once: counting toward them from the coins still missing made every start look like coins being taken.</summary>
    private void ShowCoinsAtOnce()
    {
        if (_inventory?.Balance(Currency.Coin).Value is not { } held) return;
        if (_count is not null) StopCoroutine(_count);
        _count = null;
        oldValue = newValue = CoinsShown(held);
        Show(newValue);
    }

    /// <summary>
    /// The label's number for the coins held: the coins themselves, or, while they already cover
    /// the next level's price, what will be left once it is paid.
    /// </summary>
    private double CoinsShown(double held)
    {
        _needed = CoinsNeededForNextLevel();
        return held > _needed ? held - _needed : held;
    }

    /// <summary>The next tier's price, or the last tier's own at the top.</summary>
    public static double CoinsNeededForNextLevel()
    {
        if (CsvLoadingManager.instance is not { loadingFinished: true } csv) return 0;
        var tiers = csv.config.cardTiers;
        var tier = InventoryManager.instance?.Tier.Value ?? BasicCardSaveManager.instance?.GetTier() ?? 0;
        if (tiers.Count == 0) return 0;
        return tier + 1 < tiers.Count ? tiers[tier + 1].coinsNeeded : tiers[Math.Min(tier, tiers.Count - 1)].coinsNeeded;
    }

    private void CoinUpdate(double held)
    {
        oldValue = newValue;
        newValue = held;
        if (_count is not null) StopCoroutine(_count);
        _count = StartCoroutine(CountAnimation());
        // The price of the level the player is on now (a level-up changes it).
        _needed = CoinsNeededForNextLevel();
        if (newValue > _needed)
        {
            oldValue = _needed;
            newValue -= _needed;
        }
    }

    private IEnumerator CountAnimation()
    {
        var elapsed = 0f;
        while (elapsed < 0.5f)
        {
            Show(oldValue + (newValue - oldValue) * elapsed / 0.5f);
            yield return null;
            elapsed += Time.deltaTime;
        }
        Show(newValue);
        _count = null;
    }

    // A count-up shows a new amount most frames: it is formatted on the stack behind the icon's
    // markup (made once) and handed to the label as characters, with no string for each amount.
    private void Show(double value)
    {
        if (currencyText is null) return;
        var prefix = Prefix();
        Span<char> buffer = stackalloc char[prefix.Length + 64];
        prefix.AsSpan().CopyTo(buffer);
        if (!value.TryFormat(buffer[prefix.Length..], out var written, myCurrency.FormatString(), CultureInfo.InvariantCulture))
        {
            ShowText(value.ToString(myCurrency.FormatString(), CultureInfo.InvariantCulture));
            return;
        }
        if (currencyText.SetText(buffer[..(prefix.Length + written)])) LayoutChanged();
    }

    private void ShowText(string formatted)
    {
        if (currencyText is null) return;
        currencyText.text = Prefix() + formatted;
        LayoutChanged();
    }

    private string? _prefix;
    private (Currency, bool, float) _prefixFor;

    /// <summary>The icon's markup before the amount ("" without the symbol).</summary>
    private string Prefix()
    {
        var key = (myCurrency, includeSymbol, size);
        if (_prefix is not null && _prefixFor == key) return _prefix;
        var index = myCurrency.SpriteIndex().ToString(CultureInfo.InvariantCulture);
        _prefixFor = key;
        return _prefix = !includeSymbol
            ? ""
            : myCurrency == Currency.AdjoeToken
                ? "<size=" + (size * 1.5f).ToString(CultureInfo.InvariantCulture) + "><sprite index=" + index + "></size> "
                : "<sprite index=" + index + "> ";
    }

    private void LayoutChanged()
    {
        if (currencyHorizontalLayoutGroup is not null && isActiveAndEnabled)
        {
            if (_layout is not null) StopCoroutine(_layout);
            _layout = StartCoroutine(RefreshLayout());
        }
    }

    private IEnumerator RefreshLayout()
    {
        currencyHorizontalLayoutGroup!.enabled = false;
        yield return new WaitForSecondsRealtime(layoutRefreshDelay);
        currencyHorizontalLayoutGroup.enabled = true;
        _layout = null;
    }
}

/// <summary>The dollar balance label, bound to the inventory's dollar balance.</summary>
public sealed class DollarDisplay : Behaviour
{
    public Text? dollarText;

    private InventoryManager? _inventory;
    private IDisposable? _balance;

    protected override void Awake() => _inventory = Registry.Get<InventoryManager>();

    protected override void OnEnable()
    {
        dollarText ??= GetComponent<Text>();
        _balance = _inventory?.Balance(Currency.Dollar).BindValueChanged(OnBalanceChanged, runOnceImmediately: true);
    }

    protected override void OnDisable()
    {
        _balance?.Dispose();
        _balance = null;
    }

    private void OnBalanceChanged(ValueChangedEvent<double?> change)
    {
        if (change.NewValue is not { } dollars || dollarText is null) return;
        dollarText.text = dollars.ToString("f2", CultureInfo.InvariantCulture);
    }

    /// <summary>A short shake of the label.</summary>
    public void Bounce()
    {
        transform.DOKill(complete: true);
        transform.DOShakeScale(0.1f, 0.25f, 10, 90, true);
    }
}

/// <summary>Sets the process's number and date formats to the invariant culture when it wakes.</summary>
public sealed class LocalizationManager : AppSingleton<LocalizationManager>
{
    protected override void OnAwake()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }
}

/// <summary>Markers on the soft and hard currency labels.</summary>
public sealed class UpdateSoftCurrency : Behaviour { }

public sealed class UpdateHardCurrency : Behaviour { }
