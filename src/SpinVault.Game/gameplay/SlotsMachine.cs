using System.Collections;
using System.Globalization;
using SpinVault.Engine;
using SpinVault.Game.Ads;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Services;
using SpinVault.Game.UI;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// A slot machine with reels that all show the same entries in the same order. The next spin's
/// result is drawn before the spin; the reels are then driven to stop on it, so a prize shows as a
/// line of identical cells and an empty prize as a mixed line. When the reels stop the result goes
/// to the deck, which books it; once it is booked the machine draws its next result, so a spin asked
/// for at any moment after the reels stopped has a fresh one. Holding the spin button for a second
/// switches to auto-spin.
/// </summary>
public abstract class SlotsMachine : Behaviour
{
    /// <summary>The machine on screen (registered when it wakes).</summary>
    public static SlotsMachine? instance => Runtime.Current?.Registry.Get<SlotsMachine>() is { IsAlive: true } m ? m : null;

    /// <summary>The reels are turning (the game-wide lock of <see cref="PlayLocks"/>).</summary>
    public static bool isSlotsSpinning { get => PlayLocks.isSlotsSpinning; set => PlayLocks.isSlotsSpinning = value; }

    /// <summary>The machine spins again after every victory popup (the game-wide lock of <see cref="PlayLocks"/>).</summary>
    public static bool isAutoSpin { get => PlayLocks.isAutoSpin; set => PlayLocks.isAutoSpin = value; }

    /// <summary>Switches auto-spin and shows it on the spin button.</summary>
    public static bool IsAutoSpin
    {
        get => isAutoSpin;
        set
        {
            isAutoSpin = value;
            instance?.UpdateSpinButton();
        }
    }

    public RectTransform[] cellParents = Array.Empty<RectTransform>();
    public Button? closeButton;
    public Button? infoButton;
    public Button? spinButton;
    public Sprite? normalSpinSprite;
    public Sprite? autoSpinSprite;
    public Button? secondSpinButton;
    public Text? buttonText;
    public Text? secondButtonText;
    public Text? jackpotLabel;
    public float spinDuration = 4;
    public float fullCirclesPerSpin = 6;
    public float cellHeight = 200;
    public AnimationCurve angleCurve = DefaultAngleCurve();
    public float minPressForAutoSpin = 1;
    public Transform? spotLightParent;
    public Animator? lightsAnim;
    public string NotificationTitle = "Lucky Slots Available";
    public string NotificationDesc = "Dont wait up. Come and play the Lucky Slots. For free!";

    /// <summary>Optional ring that fills while the spin button is held toward auto-spin.</summary>
    public Image? holdProgress;
    /// <summary>Optional burst played when the reels stop on a prize.</summary>
    public ParticleBurst? winBurst;
    /// <summary>Seconds a winning line shows on the reels before the play is handed to the deck (and its popup).</summary>
    public float winLineTime = 1.1f;

    public SlotsCell[][] rows = Array.Empty<SlotsCell[]>();
    public int nCells;
    public float fullCircle;
    public float[] currentOffsets = Array.Empty<float>();
    public int[] currentFocusedIndexes = Array.Empty<int>();
    public Coroutine?[] reelAnimations = Array.Empty<Coroutine?>();
    public FeaturePlayedResult? playResult;
    public Currency slotsCurrency = Currency.Coin;
    public SpinParams slotsParams = new();
    public List<RewardData> rewards = new();
    public List<SlotLight> spotLights = new();
    public float spinButtonPressedFor;
    public bool isSpinButtonPressed;

    /// <summary>Raised when every reel has stopped, with the result and whether it pays anything.</summary>
    public event Action<FeaturePlayedResult, bool>? ReelsStopped;

    private bool _countingPress;
    private bool _laidOut;
    // The cells stand stacked round the pay line (DoEnable ran, no DoDisable since).
    private bool _arranged;
    // The drawn result has been spent by a spin and a new one is due.
    private bool _resultUsed;
    // This machine's reels are turning (the game-wide flag says whether any machine's are).
    private bool _spinning;
    // The result the reels last stopped on, until it is booked.
    private FeaturePlayedResult? _stoppedOn;
    private int _runningReels;
    private readonly WaitForSeconds _checkWait = new(0.2f);
    private readonly WaitForSeconds _halfSecond = new(0.5f);
    private WaitForSeconds? _winLineWait;
    // The spin's sequences, made once and run again each spin.
    private Rerun<FeaturePlayedResult>? _spinRun;
    private Rerun<(int Reel, int Target, bool Diminishing)>? _reelRun;
    private Rerun<int>? _jackpotRun;
    private Rerun<SequenceUtils.IntCount>? _jackpotCount;
    private int[] _targets = Array.Empty<int>();
    private Transform? _lightsOf;

    // ---- feature hooks ----

    /// <summary>The refill moment of the machine's own plays (ticks of the game clock).</summary>
    public abstract long GetTimer();

    /// <summary>Sets the refill moment <paramref name="seconds"/> from now.</summary>
    public abstract void SetTimer(long seconds);

    /// <summary>Counts the spin on the machine's record.</summary>
    public abstract void IncrementSpins(FeaturePlayedResult result);

    public abstract int GetJackpot();

    /// <summary>Lets the jackpot drift up by chance (each time the machine is shown).</summary>
    public abstract void UpdateJackpot();

    public abstract void UpdateJackpot(int difference);

    protected PlayBooking Booking { get; private set; } = null!;
    private RewardGenerator? _generator;
    private BasicCardSaveManager? _basic;
    private CsvLoadingManager? _csv;

    protected override void Awake()
    {
        Registry.Set<SlotsMachine>(this);
        Booking = PlayBooking.Of(Registry);
        _generator = Registry.Get<RewardGenerator>();
        _basic = Registry.Get<BasicCardSaveManager>();
        _csv = Registry.Get<CsvLoadingManager>();
        Booking.Booked += OnPlayBooked;
        OnMachineAwake();
    }

    protected virtual void OnMachineAwake() { }

    protected override void OnDestroy()
    {
        Runtime.Current?.Registry.Remove<SlotsMachine>(this);
        Booking.Booked -= OnPlayBooked;
        OnMachineDestroyed();
    }

    protected virtual void OnMachineDestroyed() { }

    /// <summary>The card record, once loaded.</summary>
    protected BasicCardSaveManager? Basic => _basic is { isLoaded: true } b ? b : null;

    protected CsvLoadingManager? Csv => _csv;

    protected int Tier => Basic?.GetTier() ?? 0;

    // ---- set-up ----

    /// <summary>Keeps the machine's data, draws the next result and lays out the reels.</summary>
    public void Init(Currency currency, SpinParams parameters, List<RewardData> table)
    {
        slotsCurrency = currency;
        slotsParams = parameters;
        rewards = table;
        ChooseRandomReward();
        DoStart();
    }

    /// <summary>Draws the result of the next spin from the current tier's entries.</summary>
    public void ChooseRandomReward()
    {
        playResult = _generator is { IsAlive: true } generator ? generator.GetSlotsRewardIndex(Currency.LuckySlots, true) : null;
        _resultUsed = false;
    }

    /// <summary>Gives every reel's cells the current tier's entries in order, and collects the lights.</summary>
    public void DoStart()
    {
        CollectCells();
        if (!_laidOut)
        {
            ResetReels();
            _laidOut = true;
        }
        var slice = _generator is { IsAlive: true } generator ? generator.GetTierRewards(Tier) : null;
        if (slice is not null && slice.Count > 0)
        {
            foreach (var row in rows)
            {
                for (var j = 0; j < row.Length; j++)
                {
                    var cell = row[j];
                    var entry = slice[j % slice.Count];
                    var changed = cell.GetSymbol() != entry.symbol || cell.GetIndex() != j;
                    cell.SetIndex(j);
                    var before = cell.RewardLabel;
                    cell.SetReward(entry.item.rewards);
                    if (entry.symbol != SymbolType.None) cell.SetSymbol(entry.symbol);
                    changed |= before != cell.RewardLabel;
                    // New content pops in, cell by cell.
                    if (changed) cell.PopIn(0.2f + 0.02f * j);
                }
            }
        }
        // The bulbs are collected once for their parent (every booked play lays the reels out again).
        if (!ReferenceEquals(_lightsOf, spotLightParent) || spotLightParent is null)
        {
            spotLights.Clear();
            _lightsOf = spotLightParent;
            if (spotLightParent is not null)
            {
                foreach (var light in spotLightParent.GetComponentsInChildren<SlotLight>(includeInactive: true)) spotLights.Add(light);
            }
        }
    }

    private void CollectCells()
    {
        if (rows.Length == cellParents.Length && rows.Length > 0) return;
        rows = new SlotsCell[cellParents.Length][];
        for (var r = 0; r < cellParents.Length; r++)
        {
            var list = new List<SlotsCell>();
            var parent = cellParents[r];
            for (var i = 0; i < parent.childCount; i++)
            {
                if (parent.GetChild(i).gameObject.GetComponent<SlotsCell>() is { } c) list.Add(c);
            }
            rows[r] = list.ToArray();
        }
        nCells = rows.Length > 0 ? rows[0].Length : 0;
        fullCircle = cellHeight * nCells;
        currentOffsets = new float[rows.Length];
        currentFocusedIndexes = new int[rows.Length];
        reelAnimations = new Coroutine?[rows.Length];
        _laidOut = false;
    }

    private void ResetReels()
    {
        for (var r = 0; r < rows.Length; r++)
        {
            currentOffsets[r] = 0;
            currentFocusedIndexes[r] = nCells / 2;
        }
    }

    /// <summary>Grows the jackpot, counts its label up, and stacks the cells round the pay line.</summary>
    public IEnumerator DoEnable()
    {
        UpdateJackpot();
        SaveManager.RequestSave();
        var jackpot = GetJackpot();
        if (jackpotLabel is not null) RunCoroutine(SequenceUtils.ChangeIntValue(jackpotLabel, JackpotFormat, 0, jackpot, 0.5f));
        yield return null;
        CollectCells();
        // The arrangement adds to where the cells stand, which DoDisable puts back at 0; arranged twice
        // without it in between, the reels would stand two cells apart and miss the pay line.
        if (_arranged) ClearPositions();
        var h = nCells % 2 == 0 ? 0.5f : 0f;
        foreach (var row in rows)
        {
            for (var j = 0; j < row.Length; j++)
            {
                var cell = row[j];
                var y = cell.positionY + cellHeight * (j - (nCells - 1) / 2f - h);
                cell.SetOffset(y, cellHeight);
                cell.SetPosition(y);
            }
        }
        ResetReels();
        _laidOut = true;
        _arranged = true;
        // A spin whose play was never booked (the machine was hidden) still gets a fresh draw.
        if (_resultUsed && !_spinning) Init(Currency.Coin, slotsParams, RewardsTable());
    }

    /// <summary>Puts every cell back at 0, so the next enable arranges the reels from there.</summary>
    public void DoDisable()
    {
        ClearPositions();
        isSpinButtonPressed = false;
        _countingPress = false;
        if (holdProgress is not null) holdProgress.fillAmount = 0;
    }

    private void ClearPositions()
    {
        foreach (var row in rows)
        {
            foreach (var cell in row) cell.SetPosition(0);
        }
        _arranged = false;
    }

    /// <summary>The machine's steps have stopped with its object: forget what they were doing.</summary>
    protected void StopRunning()
    {
        _runningReels = 0;
        if (_spinning)
        {
            // Hidden mid-spin (its steps stop with it): release the lock so the game does not freeze.
            _spinning = false;
            isSlotsSpinning = false;
            lightsAnim?.SetBool("slotsSpinning", false);
        }
    }

    protected Config? Config => _csv is { loadingFinished: true } m ? m.config : null;

    protected virtual List<RewardData> RewardsTable() => Config?.luckySlotsRewards ?? rewards;

    protected string JackpotFormat => _jackpotFormat ??= "<sprite index=" + Currency.Coin.SpriteIndex().ToString(CultureInfo.InvariantCulture) + "> {0}";

    private string? _jackpotFormat;

    // ---- the spin button ----

    public void OnSpinButtonPressed()
    {
        spinButtonPressedFor = 0;
        isSpinButtonPressed = true;
        if (IsAutoSpin)
        {
            IsAutoSpin = false;
            _countingPress = false;
            return;
        }
        _countingPress = true;
    }

    public void OnSpinButtonReleased()
    {
        if (!isSpinButtonPressed) return;
        if (!IsAutoSpin && _countingPress && spinButtonPressedFor >= minPressForAutoSpin) IsAutoSpin = true;
        if (!_spinning) Spin();
        isSpinButtonPressed = false;
        _countingPress = false;
        if (holdProgress is not null) holdProgress.fillAmount = 0;
    }

    protected override void Update()
    {
        if (!isSpinButtonPressed || !_countingPress) return;
        spinButtonPressedFor += Time.deltaTime;
        if (holdProgress is not null) holdProgress.fillAmount = Mathf.Clamp01(spinButtonPressedFor / minPressForAutoSpin);
        if (spinButtonPressedFor >= minPressForAutoSpin && !IsAutoSpin)
        {
            IsAutoSpin = true;
            _countingPress = false;
            if (holdProgress is not null) holdProgress.fillAmount = 0;
        }
    }

    /// <summary>Shows the auto-spin state on the spin button: "AUTO", "Hold to AUTO" while spinning, "$PIN".</summary>
    public void UpdateSpinButton()
    {
        var image = spinButton?.targetGraphic as Image;
        if (IsAutoSpin)
        {
            if (image is not null && autoSpinSprite is not null) image.sprite = autoSpinSprite;
            SetButtonText("AUTO");
        }
        else
        {
            if (image is not null && normalSpinSprite is not null) image.sprite = normalSpinSprite;
            SetButtonText(_spinning ? "Hold to AUTO" : "$PIN");
        }
    }

    private void SetButtonText(string text)
    {
        if (buttonText is not null) buttonText.text = text;
    }

    // ---- spinning ----

    /// <summary>Spins if plays are left; otherwise ends auto-spin (the deck shows its countdown).</summary>
    public void Spin()
    {
        if (!Booking.CanPlay)
        {
            IsAutoSpin = false;
            return;
        }
        StartSpin();
    }

    /// <summary>
    /// Spins again by itself while auto-spin is on. With no plays left this is the spin attempt that
    /// ends auto-spin, so the machine does not come back from its refill showing "AUTO" and idle.
    /// </summary>
    public void TryAutoSpin()
    {
        if (IsAutoSpin) Spin();
    }

    /// <summary>
    /// Watches a rewarded video for a spin; the spin starts only when the video earned its reward.
    /// Out of plays, the video's spin is one extra play: the machine comes back for it, and the
    /// refill countdown runs on as it was.
    /// </summary>
    public void WatchAdForSpin(bool onCurrency)
    {
        if (_spinning || AdsManager.instance is not { } ads) return;
        ads.WatchRewardedAdWithAction(AdsManager.LuckySlotsPlacement, () =>
        {
            if (!IsAlive) return;
            if (onCurrency)
            {
                var inventory = InventoryManager.instance;
                inventory?.AddCount(slotsCurrency, -1);
                if ((inventory?.GetCount(slotsCurrency) ?? 0) <= 1) SetTimer(slotsParams.refreshTimer);
            }
            if (!Booking.CanPlay)
            {
                Booking.GrantPlay();
                GlobalCallbacks.OnShowLuckySlots.NotifyAction();
            }
            if (isActiveAndEnabled) StartCoroutine(SpinOnceArranged());
        }, null);
    }

    // A machine that has just come back stacks its cells first; the spin starts from there.
    private IEnumerator SpinOnceArranged()
    {
        while (!_arranged) yield return null;
        StartSpin();
    }

    /// <summary>No rewards, or none worth anything.</summary>
    public static bool IsRewardEmpty(List<CurrencyValue>? list)
    {
        if (list is null || list.Count == 0) return true;
        foreach (var r in list)
        {
            if (r.value > 0) return false;
        }
        return true;
    }

    private void StartSpin()
    {
        if (_spinning || !isActiveAndEnabled) return;
        if (_resultUsed || playResult is null) Init(Currency.Coin, slotsParams, RewardsTable());
        if (playResult is null) return;
        _resultUsed = true;
        RunCoroutine((_spinRun ??= new Rerun<FeaturePlayedResult>(SpinSteps)).Start(playResult));
    }

    private IEnumerator SpinSteps(Rerun<FeaturePlayedResult> run)
    {
        while (true)
        {
            var result = run.Args;
            _spinning = true;
            isSlotsSpinning = true;
            lightsAnim?.SetBool("slotsSpinning", true);
            if (!IsAutoSpin) SetButtonText("HOLD to AUTO");
            foreach (var row in rows)
            {
                foreach (var cell in row) cell.ResetFocus();
            }

            var slice = _generator is { IsAlive: true } generator ? generator.GetTierRewards(Tier) : null;
            var prize = slice is not null && result.rewardIndex >= 0 && result.rewardIndex < slice.Count
                ? slice[result.rewardIndex].item.rewards
                : result.rewardList;
            IncrementSpins(result);

            var targets = ChooseTargets(result, prize);
            _runningReels = rows.Length;
            for (var r = 0; r < rows.Length; r++)
            {
                var last = r == rows.Length - 1;
                reelAnimations[r] = StartCoroutine((_reelRun ??= new Rerun<(int, int, bool)>(ReelSteps)).Start((r, targets[r], !last)));
                if (!last) yield return run.Seconds(Rng.Range(0.15f, 0.25f));
            }
            while (_runningReels > 0) yield return _checkWait;

            lightsAnim?.SetBool("slotsSpinning", false);
            var wins = !IsRewardEmpty(prize);
            if (wins)
            {
                for (var r = 0; r < rows.Length; r++)
                {
                    var focused = currentFocusedIndexes[r];
                    if (focused >= 0 && focused < rows[r].Length) rows[r][focused].ShowWin();
                }
                winBurst?.Play();
                // The winning line glows and pulses on the reels for a moment before the popup covers
                // them; the machine stays busy meanwhile, so nothing else starts.
                if (winLineTime > 0)
                {
                    if (_winLineWait is null || _winLineWait.Seconds != winLineTime) _winLineWait = new WaitForSeconds(winLineTime);
                    yield return _winLineWait;
                }
            }
            _spinning = false;
            isSlotsSpinning = false;
            if (!IsAutoSpin) SetButtonText("$PIN");
            ReelsStopped?.Invoke(result, wins);
            _stoppedOn = result;
            // The deck books the play; the machine follows the booked result (OnPlayBooked).
            GlobalCallbacks.BasicCardPlayedDlg.NotifyAction(result);
            yield return Rerun.End;
        }
    }

    /// <summary>
    /// A play was booked. When it is the one the reels stopped on, the machine draws its next
    /// result and lays out the reels for the tier of this moment, counts the spin, and lets the
    /// jackpot grow by the spin's price (its label counts up half a second later).
    /// </summary>
    private void OnPlayBooked(BookedPlay booked)
    {
        if (!ReferenceEquals(booked.play, _stoppedOn)) return;
        _stoppedOn = null;
        var before = GetJackpot();
        UpdateJackpot(slotsParams.coinPrice);
        SaveManager.RequestSave();
        if (isActiveAndEnabled && jackpotLabel is not null) RunCoroutine((_jackpotRun ??= new Rerun<int>(CountJackpotSteps)).Start(before));
        Init(Currency.Coin, slotsParams, RewardsTable());
        Online.TrackingManager.instance?.TrackSlotsSpinEvent();
    }

    private IEnumerator CountJackpotSteps(Rerun<int> run)
    {
        while (true)
        {
            var from = run.Args;
            yield return _halfSecond;
            RunCoroutine((_jackpotCount ??= new Rerun<SequenceUtils.IntCount>(SequenceUtils.ChangeIntValue)).Start(new(jackpotLabel!, JackpotFormat, from, GetJackpot(), 0.5f)));
            yield return Rerun.End;
        }
    }

    /// <summary>
    /// Where each reel stops: the drawn entry on every reel, or a mixed line for an empty prize. The
    /// array is the machine's own, filled again by the next spin.
    /// </summary>
    public int[] ChooseTargets(FeaturePlayedResult result, List<CurrencyValue> prize)
    {
        if (_targets.Length != rows.Length) _targets = new int[rows.Length];
        var targets = _targets;
        if (!IsRewardEmpty(prize))
        {
            for (var r = 0; r < targets.Length; r++) targets[r] = result.rewardIndex;
            return targets;
        }
        if (targets.Length == 0 || nCells == 0) return targets;
        targets[0] = Rng.Range(0, nCells);
        for (var r = 1; r < targets.Length; r++)
        {
            var t = Rng.Range(0, nCells);
            // At most 20 draws; the 20th stands whatever it is.
            for (var tries = 1; tries < 20 && t == targets[0]; tries++) t = Rng.Range(0, nCells);
            targets[r] = t;
        }
        return targets;
    }

    /// <summary>How far reel <paramref name="reel"/> travels to stop on <paramref name="target"/>.</summary>
    public float ReelTravel(int reel, int target) =>
        (fullCirclesPerSpin + reel) * fullCircle + cellHeight * (target - currentFocusedIndexes[reel]);

    /// <summary>How long reel <paramref name="reel"/> turns.</summary>
    public float ReelDuration(int reel) => (0.7f + 0.1f * reel) * spinDuration;

    private float Wrap(float offset)
    {
        if (fullCircle <= 0) return offset;
        while (offset < -fullCircle) offset += fullCircle;
        return offset;
    }

    private void PlaceCells(SlotsCell[] row, float offset)
    {
        var half = fullCircle / 2;
        foreach (var cell in row)
        {
            var y = cell.GetOffset() + offset;
            if (y < -half) y += fullCircle;
            cell.SetPosition(y);
        }
    }

    private IEnumerator ReelSteps(Rerun<(int Reel, int Target, bool Diminishing)> run)
    {
        while (true)
        {
            var (r, target, diminishing) = run.Args;
            var row = rows[r];
            var o0 = currentOffsets[r];
            var d = ReelDuration(r);
            var travel = ReelTravel(r, target);
            var pitch = 1f;
            var volume = 0.8f;
            SlotsCell? last = null;
            var t = 0f;
            var previous = o0;
            while (t < d)
            {
                var raw = o0 - travel * angleCurve.Evaluate(t / d);
                var offset = Wrap(raw);
                currentOffsets[r] = offset;
                PlaceCells(row, offset);
                var dt = Time.deltaTime;
                var blur = dt > 0 ? (MathF.Abs(raw - previous) / dt - 2 * cellHeight * 4) / (cellHeight * 20) : 0;
                previous = raw;
                foreach (var cell in row) cell.SetBlur(blur);
                foreach (var cell in row)
                {
                    if (!cell.CheckFocused() || ReferenceEquals(cell, last)) continue;
                    last = cell;
                    if (volume > 0)
                    {
                        SoundManager.instance?.PlaySound(SoundType.Slots1, pitch, volume);
                        if (diminishing) volume -= 0.05f;
                        pitch += 0.01f;
                    }
                }
                yield return null;
                t += Time.deltaTime;
            }
            if (volume > 0) SoundManager.instance?.PlaySound(SoundType.Slots1, pitch, volume);
            var end = Wrap(o0 - travel);
            currentOffsets[r] = end;
            PlaceCells(row, end);
            foreach (var cell in row) cell.SetBlur(0);
            foreach (var cell in row) cell.CheckFocused();
            currentFocusedIndexes[r] = target;
            // Nobody keeps the handle past here: the engine reuses it for the next spin.
            ReleaseCoroutine(reelAnimations[r]);
            reelAnimations[r] = null;
            _runningReels--;
            yield return Rerun.End;
        }
    }

    /// <summary>
    /// The reels' motion over normalised time: a small kick back, a fast run, and a soft stop that
    /// overshoots by a hair and settles.
    /// </summary>
    public static AnimationCurve DefaultAngleCurve() => new(
        new Keyframe(0, 0, 0, -0.12f),
        new Keyframe(0.06f, -0.004f, 0, 0),
        new Keyframe(0.2f, 0.16f, 1.6f, 1.6f),
        new Keyframe(0.75f, 0.93f, 1.1f, 1.1f),
        new Keyframe(0.93f, 1.004f, 0, 0),
        new Keyframe(1, 1, 0, 0));
}
