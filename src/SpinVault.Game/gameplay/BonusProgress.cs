using System.Collections;
using System.Globalization;
using System.Text;
using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.UI;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// The slots minigame beside the machine: every minigame item the slots pay fills one of its slots
/// with the target symbol; once the target is reached the chest pays the minigame prize, takes the
/// items and a new target symbol is chosen.
/// </summary>
public sealed class SlotsMinigameProgress : Behaviour
{
    public Image? progress;
    /// <summary>The completion overlay, shown with the full bar.</summary>
    public Image? progress2;
    public Image? symbolIcon;
    public ParticleBurst[] highlights = Array.Empty<ParticleBurst>();
    /// <summary>The chest's pulse while the prize waits.</summary>
    public SelfScaling? indicatorScale;
    public Text? rewardText;
    /// <summary>The slots of the strip, one per item of the target; filled ones show the symbol.</summary>
    public Image[] slots = Array.Empty<Image>();
    public Image[] slotSymbols = Array.Empty<Image>();
    public Sprite? slotEmpty;
    public Sprite? slotFilled;

    public int nSymbols;
    public int nMaxSymbols = 8;

    private CsvLoadingManager? _csv;
    private LuckySlotsSaveManager? _record;
    private InventoryManager? _inventory;
    private SymbolMap? _symbols;
    private bool _listening;
    private readonly GenericVoidDelegate<CurrencyValue>.OnDelegatedAction _onChange;

    public SlotsMinigameProgress() => _onChange = OnMoreMallets;

    protected override void Awake()
    {
        _csv = Registry.Get<CsvLoadingManager>();
        _record = Registry.Get<LuckySlotsSaveManager>();
        _inventory = Registry.Get<InventoryManager>();
        _symbols = Registry.Get<SymbolMap>();
    }

    /// <summary>The tables, the slot record and the balances are in.</summary>
    public bool Ready => _csv is { loadingFinished: true } && _record is { isLoaded: true } && _inventory is { isLoaded: true };

    private Config? Config => _csv is { loadingFinished: true } m ? m.config : null;

    protected override void OnEnable() => StartCoroutine(EnableSequence());

    private IEnumerator EnableSequence()
    {
        while (!Ready) yield return null;
        var config = Config!;
        if (config.general.maxSlotsMinigameItems > 0) nMaxSymbols = config.general.maxSlotsMinigameItems;
        var symbol = _record!.GetMinigameSymbol();
        if (symbol == SymbolType.None) ResetGame();
        else ShowSymbol(symbol);
        if (rewardText is not null)
        {
            var sb = new StringBuilder();
            foreach (var r in config.general.slotsMinigamePrize.rewards) sb.Append(r.GetString()).Append('\n');
            rewardText.text = sb.ToString().TrimEnd('\n');
        }
        GlobalCallbacks.CurrencyChangedDlg.Register(_onChange);
        _listening = true;
        Show(_inventory!.GetCount(Currency.SlotsMinigameItem));
    }

    protected override void OnDisable()
    {
        if (_listening) GlobalCallbacks.CurrencyChangedDlg.Unregister(_onChange);
        _listening = false;
    }

    /// <summary>Minigame items came in (or went): the strip follows the inventory.</summary>
    public void OnMoreMallets(CurrencyValue change)
    {
        if (change.currency != Currency.SlotsMinigameItem || _inventory is not { isLoaded: true } inventory) return;
        Show(inventory.GetCount(Currency.SlotsMinigameItem));
    }

    private void Show(int count)
    {
        nSymbols = count;
        var fill = nMaxSymbols > 0 ? (float)nSymbols / nMaxSymbols : 0;
        if (progress is not null) progress.fillAmount = Mathf.Clamp01(fill);
        for (var i = 0; i < slots.Length; i++)
        {
            var filled = i < nSymbols;
            slots[i].sprite = filled ? slotFilled : slotEmpty;
            // The goal shows faintly in the slots still to fill.
            if (i < slotSymbols.Length) slotSymbols[i].alpha = filled ? 1 : 0.28f;
        }
        if (nSymbols < nMaxSymbols) return;
        if (progress2 is not null)
        {
            progress2.fillAmount = Mathf.Clamp01(fill);
            progress2.gameObject.SetActive(true);
        }
        foreach (var h in highlights)
        {
            h.gameObject.SetActive(true);
            h.Play();
        }
        if (indicatorScale is not null) indicatorScale.enabled = true;
    }

    /// <summary>The chest was tapped: pays the prize once the target is reached.</summary>
    public void OnButtonPress()
    {
        if (indicatorScale is not null) indicatorScale.enabled = false;
        progress2?.gameObject.SetActive(false);
        foreach (var h in highlights) h.gameObject.SetActive(false);
        if (nSymbols < nMaxSymbols || Config is not { } config || _inventory is not { isLoaded: true } inventory) return;
        var prize = config.general.slotsMinigamePrize.rewards;
        var booking = PlayBooking.Of(Registry);
        foreach (var r in prize) booking.Credit(r, "slots", announce: false);
        var taken = nSymbols;
        inventory.AddCount(Currency.SlotsMinigameItem, -taken);
        SaveManager.RequestSave();
        foreach (var r in prize) GlobalCallbacks.CurrencyChangedDlg.NotifyAction(r);
        GlobalCallbacks.CurrencyChangedDlg.NotifyAction(new CurrencyValue(Currency.SlotsMinigameItem, -taken));
        ResetGame();
    }

    /// <summary>A new target symbol, any of the eighteen.</summary>
    public void ResetGame()
    {
        var symbol = (SymbolType)Rng.Range(1, 19);
        _record?.SetMinigameSymbol(symbol);
        SaveManager.RequestSave();
        ShowSymbol(symbol);
    }

    private void ShowSymbol(SymbolType symbol)
    {
        if (_symbols is not { } map) return;
        Sprite? sprite;
        try
        {
            sprite = map.GetSprite(symbol);
        }
        catch (KeyNotFoundException)
        {
            Debug.LogWarning("The minigame's symbol " + symbol + " has no image");
            return;
        }
        if (symbolIcon is not null) symbolIcon.sprite = sprite;
        foreach (var s in slotSymbols) s.sprite = sprite;
    }
}

/// <summary>A position of the ad-progress ladder.</summary>
[Serializable]
public sealed class ProgressPosition
{
    public Text? percentText;
    /// <summary>The effect shown while this position is the one reached.</summary>
    public GameObject? explosion;
    /// <summary>The coin stack's fill at this position.</summary>
    public float fillPercent;
    /// <summary>The step's picture (done once climbed past).</summary>
    public Image? step;
}

/// <summary>
/// The ad-progress prize: a ladder climbed one position per watched rewarded video, shown as a
/// growing coin stack. It is not saved: it starts at the bottom every run, and again when the day
/// of the game clock ends (its countdown shows the time left).
/// </summary>
public sealed class PrizeProgress : Behaviour
{
    public const string ComeBackSoon = "Come back soon!";

    public ProgressPosition[] positions = Array.Empty<ProgressPosition>();
    public Button? watchButton;
    public Text? buttonText;
    public RefreshTimer? timer;
    /// <summary>The coin stack: a vertical fill from the bottom.</summary>
    public Image? coinStack;
    /// <summary>The rail's climbed part (a vertical fill).</summary>
    public Image? railFill;
    public Sprite? stepDone;
    public int currentIndex;

    private Coroutine? _fill;

    protected override void Start() => StartCoroutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return UiNeedLogic.Wait(this);
        for (var i = 0; i < positions.Length; i++)
        {
            if (positions[i].percentText is { } t) t.text = i == 0 ? "0%" : "+" + (5 * i).ToString(CultureInfo.InvariantCulture) + "%";
        }
        ResetPrize();
        StartCoroutine(Expiry());
    }

    /// <summary>Climbs one position for a watched video ("bonus_progress"); no ad service: nothing happens.</summary>
    public void WatchAd()
    {
        if (currentIndex >= positions.Length - 1) return;
        if (AdsManager.instance is not { } ads)
        {
            Debug.LogWarning("No ad service: the bonus ladder's video is not available");
            return;
        }
        ads.WatchRewardedAdWithAction("bonus_progress", GoUp, null);
    }

    public void ResetPrize()
    {
        if (positions.Length > 0) FillStack(positions[0].fillPercent);
        currentIndex = 0;
        if (buttonText is not null) buttonText.text = "Watch 1/3 <sprite index=2>";
        if (watchButton is not null)
        {
            watchButton.interactable = true;
            if (watchButton.targetGraphic is { } g) g.color = Color.White;
        }
        foreach (var p in positions)
        {
            if (p.explosion is null) continue;
            foreach (var g in p.explosion.GetComponentsInChildren<Graphic>(includeInactive: true)) g.alpha = 0;
        }
        ShowSteps();
    }

    /// <summary>One position up; at the top the ladder waits for its reset.</summary>
    public void GoUp()
    {
        if (currentIndex >= positions.Length - 1) return;
        var next = positions[currentIndex + 1];
        FillStack(next.fillPercent);
        if (isActiveAndEnabled)
        {
            if (positions[currentIndex].explosion is { } was) StartCoroutine(SequenceUtils.FadeAllChildren(was.transform, 0.2f, 1, 0, true, 0));
            if (next.explosion is { } now) StartCoroutine(SequenceUtils.FadeAllChildren(now.transform, 0.4f, 0, 1, true, 0));
        }
        currentIndex++;
        if (buttonText is not null) buttonText.text = "Watch " + (currentIndex + 1).ToString(CultureInfo.InvariantCulture) + "/3 <sprite index=2>";
        if (currentIndex >= positions.Length - 1)
        {
            if (buttonText is not null) buttonText.text = ComeBackSoon;
            if (watchButton is not null)
            {
                watchButton.interactable = false;
                if (watchButton.targetGraphic is { } g) g.color = Color.White.WithAlpha(0);
            }
        }
        ShowSteps();
    }

    private void ShowSteps()
    {
        for (var i = 0; i < positions.Length; i++)
        {
            if (positions[i].step is { } step && i < currentIndex && stepDone is not null) step.sprite = stepDone;
        }
        if (railFill is not null && positions.Length > 1) railFill.fillAmount = (float)currentIndex / (positions.Length - 1);
    }

    private void FillStack(float to)
    {
        if (coinStack is null) return;
        if (_fill is not null) StopCoroutine(_fill);
        _fill = isActiveAndEnabled ? StartCoroutine(FillTo(coinStack, to)) : null;
        if (_fill is null) coinStack.fillAmount = to;
    }

    private static IEnumerator FillTo(Image image, float to)
    {
        var from = image.fillAmount;
        for (var t = 0f; t < 0.5f; t += Time.deltaTime)
        {
            var e = t / 0.5f;
            image.fillAmount = from + (to - from) * e * (2 - e);
            yield return null;
        }
        image.fillAmount = to;
    }

    /// <summary>The ladder lasts until the end of the game clock's day, then starts again from the bottom.</summary>
    private IEnumerator Expiry()
    {
        var second = new WaitForSeconds(1);
        while (true)
        {
            var end = TimerUtility.CurrentTime.Date.AddDays(1);
            timer?.SetTimer("{0} remaining...", DateTime.SpecifyKind(end, DateTimeKind.Utc), null, "");
            while (TimerUtility.CurrentTime < end) yield return second;
            ResetPrize();
        }
    }
}
