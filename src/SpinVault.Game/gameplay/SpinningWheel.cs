using System.Collections;
using System.Globalization;
using System.Numerics;
using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;
using SpinVault.Game.Services;
using SpinVault.Game.UI;

namespace SpinVault.Game.Gameplay;

/// <summary>What a spin button asks for a spin.</summary>
public enum SpinMode
{
    /// <summary>One spin from the player's spins.</summary>
    needOnlyCurrency = 0,
    /// <summary>A rewarded video, nothing else.</summary>
    needOnlyAds = 1,
    /// <summary>A rewarded video and one spin.</summary>
    needCurrencyAndAds = 2,
    /// <summary>The wheel's coin price.</summary>
    needCoins = 3,
}

/// <summary>
/// A wheel of cells that turns and stops on a drawn cell. The draw comes first; the button's mode
/// decides what the spin costs; the disc turns a fixed number of circles plus the cells between the
/// one under the pointer and the drawn one, along its curve, ticking once per cell; then the cell's
/// rewards are credited (vouchers through the wallet) and a victory popup shows them. The spins
/// refill in a batch once they are used up and the refill moment has come.
/// </summary>
public abstract class SpinningWheel : Behaviour
{
    /// <summary>A spin is running (from its start until its rewards are shown): the game-wide lock.</summary>
    public static bool isWheelSpinning
    {
        get => PlayLocks.isWheelSpinning;
        set => PlayLocks.isWheelSpinning = value;
    }

    public const string NoSpinsText = "You don't have enough spins.\nCome back later!";

    public RectTransform? cellParent;
    public Transform? spotLightsParent;
    public Button? closeButton;
    public Button? infoButton;
    public Button? spinButton;
    public Button? secondSpinButton;
    /// <summary>The button that buys a spin with coins.</summary>
    public Button? coinSpinButton;
    /// <summary>The coin spin button's label: the price, once the wheel has its parameters.</summary>
    public Text? coinButtonText;
    public Text? buttonText;
    public Text? secondButtonText;
    /// <summary>The countdown beside the buttons ("Free spins in ..."), shown while the spins refill.</summary>
    public Text? outsideCooldownTimer;
    public GameObject? outsideCooldownHolder;
    public SelfRotating? indicatorAnimation;
    public Sprite?[] backgrounds = Array.Empty<Sprite?>();
    public float spinDuration = 10;
    public float fullCirclesPerSpin = 6;
    public AnimationCurve angleCurve = DefaultAngleCurve();
    public string notificationTitle = GameReminders.WheelTitle;
    public string notificationDesc = GameReminders.WheelMessage;

    public SpinCell[] cells = Array.Empty<SpinCell>();
    public int nCells;
    public float anglePerCell;
    public float totalSpinFromCurve;
    public int currentFocusedIndex;
    public FeaturePlayedResult? playResult;
    public Currency spinCurrency = Currency.LuckySpin;
    public SpinParams spinParams = new();
    public List<RewardData> rewards = new();
    public List<SlotLight> spotLights = new();

    /// <summary>Raised when the disc has stopped, with the index of the cell under the pointer.</summary>
    public event Action<int>? Stopped;

    // This wheel's spin is running (the game-wide flag says whether any is).
    private bool _spinning;
    // The prize of the running spin, until it has been credited.
    private List<CurrencyValue>? _unpaid;
    private Coroutine? _counter;
    private readonly WaitForSeconds _halfSecond = new(0.5f);

    // ---- feature hooks ----

    /// <summary>The refill moment saved by <see cref="SetTimer"/> (ticks of the game clock).</summary>
    public abstract long GetTimer();

    /// <summary>Saves a refill moment <paramref name="seconds"/> from now.</summary>
    public abstract void SetTimer(long seconds);

    /// <summary>Counts the spin on the wheel's record.</summary>
    public abstract void IncrementSpins(FeaturePlayedResult result);

    protected RewardGenerator? Generator { get; private set; }
    protected InventoryManager? Inventory { get; private set; }
    protected CsvLoadingManager? Csv { get; private set; }
    protected SaveManager? Save { get; private set; }
    protected PlayBooking Booking { get; private set; } = null!;

    protected override void Awake()
    {
        Generator = Registry.Get<RewardGenerator>();
        Inventory = Registry.Get<InventoryManager>();
        Csv = Registry.Get<CsvLoadingManager>();
        Save = Registry.Get<SaveManager>();
        Booking = PlayBooking.Of(Registry);
        OnWheelAwake();
    }

    protected virtual void OnWheelAwake() { }

    protected Config? Config => Csv is { loadingFinished: true } m ? m.config : null;

    /// <summary>Spins on hand.</summary>
    public int SpinsOnHand => Inventory is { isLoaded: true } i ? i.GetCount(spinCurrency) : 0;

    /// <summary>Free spins per batch.</summary>
    public int MaxSpins => Config?.general.freeSpins ?? 0;

    /// <summary>The coins a bought spin costs.</summary>
    public int CoinPrice => spinParams.coinPrice;

    /// <summary>The next free batch (Unix seconds of the game clock; 0: none pending).</summary>
    public long NextRefill
    {
        get => Save?.saveObject?.nwr ?? 0;
        set
        {
            if (Save?.saveObject is { } root) root.nwr = value;
        }
    }

    // ---- set-up ----

    public void Init(Currency currency, SpinParams parameters, List<RewardData> table)
    {
        spinCurrency = currency;
        spinParams = parameters;
        rewards = table;
        if (coinButtonText is not null)
        {
            coinButtonText.text = "Spin for <sprite index=" + Currency.Coin.SpriteIndex().ToString(CultureInfo.InvariantCulture) + ">"
                + parameters.coinPrice.ToString("N0", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Collects the cells and gives each its background and its row's rewards.</summary>
    public void DoStart()
    {
        CollectCells();
        for (var i = 0; i < nCells; i++)
        {
            var cell = cells[i];
            cell.SetIndex(i);
            if (backgrounds.Length > 0) cell.SetSprite(backgrounds[i % backgrounds.Length]);
            if (i < rewards.Count) cell.SetReward(rewards[i].item.rewards);
            if (isActiveAndEnabled) StartCoroutine(PopIn(cell.transform, 0.2f + 0.02f * i));
        }
        totalSpinFromCurve = fullCirclesPerSpin * 360;
        UpdateSpins(false);
        spotLights.Clear();
        if (spotLightsParent is not null) spotLights.AddRange(spotLightsParent.GetComponentsInChildren<SlotLight>(includeInactive: true));
    }

    private void CollectCells()
    {
        if (cellParent is null) return;
        var list = new List<SpinCell>();
        for (var i = 0; i < cellParent.childCount; i++)
        {
            if (cellParent.GetChild(i).gameObject.GetComponent<SpinCell>() is { } c)
            {
                c.wheelAxis = cellParent;
                list.Add(c);
            }
        }
        cells = list.ToArray();
        nCells = cells.Length;
        anglePerCell = nCells > 0 ? 360f / nCells : 0;
    }

    private static IEnumerator PopIn(Transform t, float delay)
    {
        t.localScale = new Vector3(0, 0, 1);
        yield return new WaitForSeconds(delay);
        yield return SequenceUtils.ScaleUpTransform(t, AnimationCurveHolder.GetCurve(CurveTemplates.BasicBAM), 0.35f);
        t.localScale = Vector3.One;
    }

    /// <summary>Updates the counter, lets the pointer come to rest, and lays the cells round the disc.</summary>
    public IEnumerator DoEnable()
    {
        UpdateSpins(false);
        indicatorAnimation?.StopRotating();
        TurnButtonsOnOff(false);
        yield return null;
        CollectCells();
        currentFocusedIndex = 0;
        if (cellParent is not null) SetDiscAngle(0);
        for (var i = 0; i < nCells; i++)
        {
            SetZ(cells[i].transform, -(anglePerCell * i));
            yield return null;
        }
        foreach (var c in cells) c.CheckFocused(anglePerCell / 2);
        TurnButtonsOnOff(true);
    }

    public void DoDisable()
    {
        foreach (var c in cells) SetZ(c.transform, 0);
        if (_counter is not null) StopCoroutine(_counter);
        _counter = null;
        if (_spinning)
        {
            // Hidden mid-spin (its steps stop with it): the spin was paid for, so its prize is still
            // given, and the lock is released so the game does not freeze.
            _spinning = false;
            isWheelSpinning = false;
            foreach (var light in spotLights) light.StopAnimate();
            if (_unpaid is { } prize) PayAndShow(prize);
        }
    }

    private static void SetZ(Transform t, float z)
    {
        var e = t.localEulerAngles;
        t.localEulerAngles = new Vector3(e.X, e.Y, z);
    }

    public float DiscAngle => cellParent?.localEulerAngles.Z ?? 0;

    private void SetDiscAngle(float z)
    {
        if (cellParent is not null) SetZ(cellParent, z);
    }

    /// <summary>Switches every button of the wheel on or off (off: tinted white at half alpha).</summary>
    public void TurnButtonsOnOff(bool on)
    {
        foreach (var b in new[] { closeButton, infoButton, spinButton, secondSpinButton, coinSpinButton })
        {
            if (b is null) continue;
            b.disabledColor = Color.White.WithAlpha(0.5f);
            b.interactable = on;
        }
    }

    // ---- spinning ----

    /// <summary>How far the disc turns to bring <paramref name="rewardIndex"/> under the pointer.</summary>
    public float TotalTurn(int rewardIndex) => totalSpinFromCurve + anglePerCell * (rewardIndex - currentFocusedIndex);

    /// <summary>A spin button was pressed: draws the result, then takes the mode's price and spins.</summary>
    public void Spin(int mode)
    {
        if (_spinning || isWheelSpinning || nCells == 0 || Generator is not { IsAlive: true } generator || Config is null) return;
        playResult = generator.GetSpinRewardIndex(spinCurrency, true);
        // A scripted spin whose prize has no cell on the wheel: the wheel pays what it shows, so it
        // takes a regular draw instead.
        if (playResult.rewardIndex < 0) playResult = generator.GetSpinRewardIndex(spinCurrency, false);
        var inventory = Inventory;
        if (inventory is not { isLoaded: true }) return;
        switch ((SpinMode)mode)
        {
            case SpinMode.needOnlyCurrency:
            {
                var n = inventory.GetCount(spinCurrency);
                if (n < 1)
                {
                    PopupFactory.instance?.ShowSimplePopup("", NoSpinsText, null);
                    return;
                }
                inventory.AddCount(spinCurrency, -1);
                if (n <= 1) SetTimer(spinParams.refreshTimer);
                StartSpin();
                break;
            }
            case SpinMode.needOnlyAds:
                WatchAdForSpin(false);
                break;
            case SpinMode.needCurrencyAndAds:
                if (inventory.GetCount(spinCurrency) < 1)
                {
                    PopupFactory.instance?.ShowSimplePopup("", NoSpinsText, null);
                    return;
                }
                WatchAdForSpin(true);
                break;
            case SpinMode.needCoins:
            {
                var price = CoinPrice;
                if (inventory.GetCount(Currency.Coin) >= price)
                {
                    inventory.AddCount(Currency.Coin, -price);
                    if (price > 0) GlobalCallbacks.CurrencyChangedDlg.NotifyAction(new CurrencyValue(Currency.Coin, -price));
                    StartSpin();
                }
                else
                {
                    PopupFactory.instance?.ShowSimplePopup("", "You don't have enough <sprite index="
                        + Currency.Coin.SpriteIndex().ToString(CultureInfo.InvariantCulture) + ">.\nCome back later!", null);
                }
                break;
            }
        }
    }

    /// <summary>
    /// A spin for a rewarded video ("lucky_wheel"): the spin starts only when the video was watched;
    /// with <paramref name="withCurrency"/> it also takes one spin. No ad service: no spin, no cost.
    /// </summary>
    public void WatchAdForSpin(bool withCurrency)
    {
        if (AdsManager.instance is not { } ads)
        {
            Debug.LogWarning("No ad service: the wheel's video spin is not available");
            return;
        }
        ads.WatchRewardedAdWithAction("lucky_wheel", () =>
        {
            if (_spinning || !isActiveAndEnabled) return;
            if (withCurrency && Inventory is { isLoaded: true } inventory)
            {
                if (inventory.GetCount(spinCurrency) < 1) return;
                inventory.AddCount(spinCurrency, -1);
                if (inventory.GetCount(spinCurrency) <= 0) SetTimer(spinParams.refreshTimer);
            }
            StartSpin();
        }, null);
    }

    private void StartSpin()
    {
        if (playResult is null || !isActiveAndEnabled) return;
        // The spin just taken shows at once; the countdown (when it was the last) follows the spin.
        if (_counter is null && NextRefill <= TimerUtility.CurrentTs) ShowCounter(Math.Max(0, SpinsOnHand));
        StartCoroutine(SpinSequence(playResult));
    }

    private IEnumerator SpinSequence(FeaturePlayedResult result)
    {
        _spinning = true;
        isWheelSpinning = true;
        var target = nCells > 0 ? ((result.rewardIndex % nCells) + nCells) % nCells : 0;
        _unpaid = cells[target].GetRewards();
        IncrementSpins(result);
        TurnButtonsOnOff(false);
        if (indicatorAnimation is not null)
        {
            indicatorAnimation.enabled = false;
            indicatorAnimation.enabled = true;
        }

        var a0 = DiscAngle;
        var turn = TotalTurn(result.rewardIndex);
        var pitch = 1f;
        foreach (var light in spotLights) light.StartAnimate();
        foreach (var c in cells) c.ResetFocus();
        SpinCell? last = null;
        var half = anglePerCell / 2;
        var t = 0f;
        while (t < spinDuration)
        {
            SetDiscAngle(a0 + turn * angleCurve.Evaluate(t / spinDuration));
            foreach (var cell in cells)
            {
                if (!cell.CheckFocused(half) || ReferenceEquals(cell, last)) continue;
                last = cell;
                SoundManager.instance?.PlaySound(SoundType.Ding, pitch, 0.7f);
                pitch += 0.01f;
            }
            yield return null;
            t += Time.deltaTime;
        }
        foreach (var light in spotLights) light.StopAnimate();
        SoundManager.instance?.PlaySound(SoundType.Ding, pitch, 0.8f);
        // The curve ends at 1: the disc comes to rest exactly on the drawn cell, kept within one turn.
        SetDiscAngle(Mathf.WrapAngle(a0 + turn));
        foreach (var c in cells) c.CheckFocused(half);

        currentFocusedIndex = target;
        indicatorAnimation?.StopRotating();
        Stopped?.Invoke(target);
        var prize = _unpaid;
        _unpaid = null;
        Credit(prize);
        SaveManager.RequestSave();
        yield return _halfSecond;
        ShowPrize(prize);
        _spinning = false;
        isWheelSpinning = false;
        TurnButtonsOnOff(true);
        UpdateSpins(true);
    }

    /// <summary>Credits a prize at once and shows it: the spin was cut short.</summary>
    private void PayAndShow(List<CurrencyValue> prize)
    {
        _unpaid = null;
        Credit(prize);
        SaveManager.RequestSave();
        ShowPrize(prize);
    }

    /// <summary>
    /// Credits a cell's rewards: vouchers move from the vault to the wallet on the backend (the
    /// displays hear of it and it is tracked whatever the transfer's outcome), everything else goes
    /// to the inventory.
    /// </summary>
    public void Credit(List<CurrencyValue> prize)
    {
        var online = OnlineManager.instance;
        foreach (var reward in prize)
        {
            if (reward.currency == Currency.Voucher)
            {
                var units = (int)reward.value;
                void Done(bool ok)
                {
                    // The change the wallet took (0 when refused: the displays still look again).
                    GlobalCallbacks.CurrencyChangedDlg.NotifyAction(new CurrencyValue(Currency.Voucher, ok ? reward.value : 0));
                    TrackingManager.instance?.TrackVaultToWalletTransfersEvent(units, VaultTransferType.FromWheel);
                    if (!ok) Debug.LogWarning("The wheel's " + units.ToString(CultureInfo.InvariantCulture) + " vouchers could not be moved to the wallet");
                }
                if (online is { IsAlive: true }) online.StartCoroutine(online.TransferToWallet(units, Done, VaultTransferType.FromWheel));
                else Done(false);
                continue;
            }
            Booking.Credit(reward, "wheel", announce: false);
        }
    }

    private void ShowPrize(List<CurrencyValue> prize)
    {
        foreach (var r in prize)
        {
            if (r.currency == Currency.Coin) GlobalCallbacks.CurrencyChangedDlg.NotifyAction(r);
        }
        void LevelCheck() => TierLevelup.instance?.IsTierLevelup();
        if (PopupFactory.instance?.ShowVictoryPopup(VictoryType.Standard, prize, LevelCheck) is null) LevelCheck();
    }

    // ---- the spin counter and the free refill ----

    /// <summary>Shows the spins on hand, or the countdown to the next free batch (one frame later).</summary>
    public void UpdateSpins(bool fromSpin)
    {
        if (!isActiveAndEnabled) return;
        if (_counter is not null) StopCoroutine(_counter);
        _counter = StartCoroutine(UpdateSpinsNextFrame(fromSpin));
    }

    private IEnumerator UpdateSpinsNextFrame(bool fromSpin)
    {
        yield return null;
        _counter = null;
        if (Config is null || Inventory is not { isLoaded: true } inventory) yield break;
        var n = inventory.GetCount(spinCurrency);
        var now = TimerUtility.CurrentTs;
        var timer = buttonText?.GetComponent<RefreshTimer>();
        var outside = outsideCooldownTimer?.GetComponent<RefreshTimer>();
        if (n > 0)
        {
            timer?.StopTimer();
            outside?.StopTimer();
            ShowCounter(n);
            yield break;
        }
        if (NextRefill > now)
        {
            StartCountdown(timer, outside);
            yield break;
        }
        if (fromSpin)
        {
            NextRefill = now + RefillSeconds;
            SaveManager.RequestSave();
            StartCountdown(timer, outside);
            UpdateSpins(false);
            yield break;
        }
        GrantFreeSpins();
    }

    /// <summary>Seconds from a spent batch to the next one.</summary>
    public long RefillSeconds => Config?.luckyWheel.refreshTimer ?? spinParams.refreshTimer;

    private void StartCountdown(RefreshTimer? timer, RefreshTimer? outside)
    {
        SetRefreshNotification();
        var until = TimerUtility.ConvertToDateTime(NextRefill);
        outsideCooldownHolder?.SetActive(true);
        if (timer is not null) timer.SetTimer("{0}", until, GrantFreeSpins, CounterText(MaxSpins));
        else if (buttonText is not null) buttonText.text = TimerUtility.FormatSeconds((long)(until - TimerUtility.CurrentTime).TotalSeconds, false);
        outside?.SetTimer("Free spins in {0}", until, null, "");
    }

    private void GrantFreeSpins()
    {
        if (Inventory is not { isLoaded: true } inventory) return;
        var max = MaxSpins;
        inventory.AddCount(spinCurrency, max);
        SaveManager.RequestSave();
        GlobalCallbacks.CurrencyChangedDlg.NotifyAction(new CurrencyValue(spinCurrency, max));
        ShowCounter(inventory.GetCount(spinCurrency));
    }

    private void ShowCounter(int n)
    {
        outsideCooldownHolder?.SetActive(false);
        if (buttonText is not null) buttonText.text = CounterText(n);
    }

    private string CounterText(int n) =>
        "Spin " + n.ToString(CultureInfo.InvariantCulture) + "/" + MaxSpins.ToString(CultureInfo.InvariantCulture) + " <sprite index=2>";

    /// <summary>Registers the reminder for the next free batch.</summary>
    public void SetRefreshNotification()
    {
        // At the refill moment itself: reopening the wheel an hour into a four-hour wait must not
        // move the reminder four hours on.
        var when = NextRefill > TimerUtility.CurrentTs ? NextRefill : TimerUtility.CurrentTs + RefillSeconds;
        LocalNotificationsManager.ScheduleLocalNotificationWithUtcTimestamp(notificationTitle, notificationDesc, when, NotificationGroup.All);
    }

    /// <summary>
    /// The disc's motion over normalised time: a small pull back, a fast run and a long slow stop,
    /// reaching 1 exactly at the end.
    /// </summary>
    public static AnimationCurve DefaultAngleCurve() => new(
        new Keyframe(0, 0, 0, -0.25f),
        new Keyframe(0.04f, -0.006f, 0, 0),
        new Keyframe(0.22f, 0.42f, 2f, 2f),
        new Keyframe(1, 1, 0, 0));
}
