using System.Collections;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;

namespace SpinVault.Game.UI;

/// <summary>
/// A balance label. Coins count toward the next level's price with a short count animation; the
/// offerwall units show the backend wallet; other currencies show the value of their change events.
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
    private OnlineSdk? _walletSource;
    private readonly EmptyVoidDelegate.OnDelegatedAction _onWalletRead;

    public CurrencyDisplay() => _onWalletRead = ShowWallet;

    protected override void OnEnable()
    {
        StartCoroutine(StartUp());
        GlobalCallbacks.CurrencyChangedDlg.Register(OnCurrencyChanged);
        if (myCurrency == Currency.AdjoeToken)
        {
            ShowWallet();
            StartCoroutine(FollowWallet());
        }
    }

    protected override void OnDisable()
    {
        GlobalCallbacks.CurrencyChangedDlg.Unregister(OnCurrencyChanged);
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

    /// <summary>Once the backend client exists, the label follows every wallet read (the first one included).</summary>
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

    private IEnumerator StartUp()
    {
        currencyText ??= GetComponent<Text>();
        if (currencyText is not null) size = currencyText.fontSize;
        currencyHorizontalLayoutGroup ??= GetComponent<HorizontalLayoutGroup>();
        yield return new WaitUntil(() => InventoryManager.instance is { isLoaded: true });
        yield return new WaitUntil(() => BasicCardSaveManager.instance is { isLoaded: true });
        yield return new WaitUntil(() => CsvLoadingManager.instance is { loadingFinished: true });
        switch (myCurrency)
        {
            case Currency.AdjoeToken:
                ShowWallet();
                break;
            case Currency.Coin:
                // The coins on hand, at once: counting toward them from the coins still missing
                // made every start look like coins being taken.
                if (_count is not null) StopCoroutine(_count);
                _count = null;
                oldValue = newValue = CoinsShown(InventoryManager.instance!.GetAmount(Currency.Coin));
                Show(newValue);
                break;
        }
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
        var tiers = CsvLoadingManager.instance!.config.cardTiers;
        var tier = BasicCardSaveManager.instance?.GetTier() ?? 0;
        if (tiers.Count == 0) return 0;
        return tier + 1 < tiers.Count ? tiers[tier + 1].coinsNeeded : tiers[Math.Min(tier, tiers.Count - 1)].coinsNeeded;
    }

    public void OnCurrencyChanged(CurrencyValue change)
    {
        if (change.currency != myCurrency) return;
        switch (myCurrency)
        {
            case Currency.Coin when change.value > 0:
                CoinUpdate();
                break;
            case Currency.Coin:
                // A play that paid nothing (or coins spent): the coins on hand, without a count.
                if (InventoryManager.instance is not { isLoaded: true } inventory || CsvLoadingManager.instance is not { loadingFinished: true }) break;
                if (_count is not null) StopCoroutine(_count);
                _count = null;
                oldValue = newValue = CoinsShown(inventory.GetAmount(Currency.Coin));
                Show(newValue);
                break;
            case Currency.AdjoeToken:
                ShowWallet();
                break;
            default:
                Show(change.value);
                break;
        }
    }

    private void CoinUpdate()
    {
        if (InventoryManager.instance is not { isLoaded: true } inventory || CsvLoadingManager.instance is not { loadingFinished: true }) return;
        oldValue = newValue;
        newValue = inventory.GetAmount(Currency.Coin);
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

    private void Show(double value) => ShowText(value.ToString(myCurrency.FormatString(), CultureInfo.InvariantCulture));

    private void ShowText(string formatted)
    {
        if (currencyText is null) return;
        var index = myCurrency.SpriteIndex().ToString(CultureInfo.InvariantCulture);
        currencyText.text = !includeSymbol
            ? formatted
            : myCurrency == Currency.AdjoeToken
                ? "<size=" + (size * 1.5f).ToString(CultureInfo.InvariantCulture) + "><sprite index=" + index + "></size> " + formatted
                : "<sprite index=" + index + "> " + formatted;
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

/// <summary>The dollar balance label.</summary>
public sealed class DollarDisplay : Behaviour
{
    public Text? dollarText;

    protected override void OnEnable() => GlobalCallbacks.CurrencyChangedDlg.Register(OnCurrencyChanged);

    protected override void OnDisable() => GlobalCallbacks.CurrencyChangedDlg.Unregister(OnCurrencyChanged);

    protected override void Start() => StartCoroutine(StartUp());

    private IEnumerator StartUp()
    {
        dollarText ??= GetComponent<Text>();
        yield return new WaitUntil(() => InventoryManager.instance is { isLoaded: true });
        if (dollarText is not null) dollarText.text = InventoryManager.instance!.GetAmount(Currency.Dollar).ToString("f", CultureInfo.InvariantCulture);
    }

    private void OnCurrencyChanged(CurrencyValue change)
    {
        if (change.currency != Currency.Dollar || dollarText is null) return;
        dollarText.text = change.value.ToString("f2", CultureInfo.InvariantCulture);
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
