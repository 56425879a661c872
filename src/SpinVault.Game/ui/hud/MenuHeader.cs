using System.Collections;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;

namespace SpinVault.Game.UI;

/// <summary>
/// The header of the play screens: the level, the next level's top prize and price, and a bar of
/// how much of that price the coins on hand already cover.
/// </summary>
public sealed class MenuHeader : Behaviour
{
    public Button? settingsButton;
    public Text? curLevel;
    public Text? SlotsCurLevel;
    public Text? nextLevel;
    public Text? untillNextLevel;
    public Text? nextLevelCoins;
    public GameObject? softCurrencyDivider;
    public Text? nextPrize;
    public GameObject? nextLevelTopPrize;
    public GameObject? nextLevelTopPrizeMax;
    /// <summary>Its fill amount is the share of the next level's price already owned.</summary>
    public Image? progressBar;
    public HorizontalLayoutGroup? currencyHorizontalLayoutGroup;
    public float layoutRefreshDelay = 1;

    private Coroutine? _layout;
    private WaitForSecondsRealtime? _layoutWait;
    private InventoryManager? _inventory;
    private IDisposable? _coins;
    private IDisposable? _tier;

    private static Config? Config => CsvLoadingManager.instance is { loadingFinished: true } m ? m.config : null;

    private int Tier => _inventory?.Tier.Value ?? 0;

    private int Coins => _inventory is { isLoaded: true } i ? i.GetCount(Currency.Coin) : 0;

    /// <summary>The header has something to show once the configuration, the balances and the tier are loaded.</summary>
    private bool Ready => Config is not null && _inventory is { isLoaded: true } i && i.Tier.Value is not null;

    protected override void Awake() => _inventory = Registry.Get<InventoryManager>();

    protected override void Start() => settingsButton?.onClick.AddListener(ShowOptionsMenu);

    protected override void OnEnable()
    {
        GlobalCallbacks.LevelupDlg.Register(OnLevelup);
        GlobalCallbacks.OnRefreshHUD.Register(OnRefreshHeader);
        if (_inventory is null) return;
        // Bound to the coins and the tier, so the header is right from its first frame and after
        // every change, whoever makes it.
        _coins = _inventory.Balance(Currency.Coin).BindValueChanged(c => OnCurrencyChanged(new CurrencyValue(Currency.Coin, (c.NewValue ?? 0) - (c.OldValue ?? 0))));
        _tier = _inventory.Tier.BindValueChanged(_ => OnLevelup(), runOnceImmediately: true);
    }

    protected override void OnDisable()
    {
        GlobalCallbacks.LevelupDlg.Unregister(OnLevelup);
        GlobalCallbacks.OnRefreshHUD.Unregister(OnRefreshHeader);
        _coins?.Dispose();
        _tier?.Dispose();
        _coins = _tier = null;
        _layout = null;
    }

    public void OnLevelup()
    {
        if (!Ready) return;
        UpdateLevelInfo();
        UpdateNeededCoins(new CurrencyValue(Currency.Coin, 0));
    }

    /// <summary>The coins changed (the header is bound to them).</summary>
    public void OnCurrencyChanged(CurrencyValue change)
    {
        if (!Ready || change.currency != Currency.Coin) return;
        UpdateProgressBar(change);
    }

    public void OnRefreshHeader()
    {
        if (!Ready) return;
        UpdateProgressBar(new CurrencyValue(Currency.Coin, 0));
    }

    private static string Number(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The level numbers, and the next level's top prize and price (or the maximum-level label).</summary>
    public void UpdateLevelInfo()
    {
        var config = Config;
        if (config is null) return;
        var t = Tier;
        if (nextLevel is not null) nextLevel.text = "Level " + (t + 2).ToString(CultureInfo.InvariantCulture);
        if (curLevel is not null) curLevel.text = (t + 1).ToString(CultureInfo.InvariantCulture);
        if (SlotsCurLevel is not null) SlotsCurLevel.text = "Level " + (t + 1).ToString(CultureInfo.InvariantCulture);
        if (t + 1 < config.cardTiers.Count)
        {
            var next = config.cardTiers[t + 1];
            nextLevelTopPrize?.SetActive(true);
            nextLevelTopPrizeMax?.SetActive(false);
            softCurrencyDivider?.SetActive(true);
            nextLevelCoins?.gameObject.SetActive(true);
            if (nextPrize is not null) nextPrize.text = "$" + Number(next.fakeMaxPrize);
            if (nextLevelCoins is not null) nextLevelCoins.text = next.coinsNeeded.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            nextLevelTopPrize?.SetActive(false);
            nextLevelTopPrizeMax?.SetActive(true);
            softCurrencyDivider?.SetActive(false);
            nextLevelCoins?.gameObject.SetActive(false);
            if (nextPrize is not null) nextPrize.text = "";
        }
    }

    /// <summary>The bar: the share of the next level's price the coins on hand cover (full at the last level).</summary>
    public void UpdateProgressBar(CurrencyValue change)
    {
        var config = Config;
        if (config is null) return;
        var t = Tier;
        if (t + 1 < config.cardTiers.Count)
        {
            var need = config.cardTiers[t + 1].coinsNeeded;
            var fill = need <= 0 ? 1f : 1f - (need - Coins) / (float)need;
            if (progressBar is not null) progressBar.fillAmount = Mathf.Clamp01(fill);
            RefreshLayout();
        }
        else
        {
            if (progressBar is not null) progressBar.fillAmount = 1;
            UpdateLevelInfo();
        }
    }

    /// <summary>The coins still missing for the next level; at the last level nothing is missing.</summary>
    public void UpdateNeededCoins(CurrencyValue change)
    {
        var config = Config;
        if (config is null) return;
        if (untillNextLevel is not null)
        {
            var t = Tier;
            var missing = t + 1 < config.cardTiers.Count ? Math.Max(0, config.cardTiers[t + 1].coinsNeeded - Coins) : 0;
            untillNextLevel.text = "<size=50><sprite index=1></size>" + missing.ToString(CultureInfo.InvariantCulture);
        }
        UpdateProgressBar(change);
    }

    private void RefreshLayout()
    {
        if (currencyHorizontalLayoutGroup is null || !isActiveAndEnabled) return;
        if (_layout is not null) StopCoroutine(_layout);
        _layout = StartCoroutine(Relayout());
    }

    private IEnumerator Relayout()
    {
        currencyHorizontalLayoutGroup!.enabled = false;
        if (_layoutWait is null || _layoutWait.Seconds != layoutRefreshDelay) _layoutWait = new WaitForSecondsRealtime(layoutRefreshDelay);
        yield return _layoutWait;
        currencyHorizontalLayoutGroup.enabled = true;
        _layout = null;
    }

    /// <summary>The settings button: the options menu.</summary>
    public void ShowOptionsMenu() => PopupFactory.instance?.ShowOptionsMenu(null);

    /// <summary>The back button of screens above the main menu.</summary>
    public void GoToMainMenu() => RuntimeSceneManager.instance?.Pop();
}
