using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// The lucky wheel of the Wheel screen: the wheel table's eight cells, the player's lucky spins, and
/// the refill moment of the wheel's record.
/// </summary>
public sealed class LuckySpinningWheel : SpinningWheel
{
    /// <summary>The wheel on screen (registered when it wakes).</summary>
    public static LuckySpinningWheel? instance => Runtime.Current?.Registry.Get<LuckySpinningWheel>() is { IsAlive: true } w ? w : null;

    /// <summary>What showing or hiding the minigame shows or hides; none: the wheel's own object.</summary>
    public GameObject? wheelVisual;

    private LuckySpinSaveManager? _record;
    private bool _started;

    protected override void OnWheelAwake()
    {
        Registry.Set(this);
        _record = Registry.Get<LuckySpinSaveManager>();
    }

    protected override void OnDestroy() => Runtime.Current?.Registry.Remove(this);

    /// <summary>The tables, the balances, the save record and the wheel's record have loaded.</summary>
    public bool Ready =>
        Csv is { loadingFinished: true }
        && Inventory is { isLoaded: true }
        && Save?.saveObject is not null
        && _record is { isLoaded: true };

    private LuckySpinSaveManager? Record => _record is { isLoaded: true } r ? r : null;

    protected override void Start() => StartCoroutine(StartUp());

    private IEnumerator StartUp()
    {
        while (!Ready) yield return null;
        var config = Csv!.config;
        // The wheel table's own parameters: its refill time and its coin price.
        Init(Currency.LuckySpin, config.luckyWheel, config.luckySpinRewards);
        DoStart();
        _started = true;
    }

    protected override void OnEnable() => StartCoroutine(EnableSequence());

    private IEnumerator EnableSequence()
    {
        while (!Ready) yield return null;
        while (!_started) yield return null;
        yield return DoEnable();
    }

    protected override void OnDisable() => DoDisable();

    public void OpenMinigame()
    {
        if (PlayLocks.isSlotsSpinning || isWheelSpinning) return;
        (wheelVisual ?? gameObject).SetActive(true);
    }

    public void CloseMinigame()
    {
        if (PlayLocks.isSlotsSpinning || isWheelSpinning) return;
        (wheelVisual ?? gameObject).SetActive(false);
    }

    public override long GetTimer() => Record?.GetRefresh() ?? 0;

    public override void SetTimer(long seconds) =>
        Record?.SetRefresh(TimerUtility.CurrentTime.AddSeconds(seconds).Ticks);

    public override void IncrementSpins(FeaturePlayedResult result)
    {
        Record?.AddPlayed(1);
        TrackingManager.instance?.TrackEvent("spin_regular");
        SaveManager.RequestSave();
        GlobalCallbacks.ItemPlayedDlg.NotifyAction(FeatureEnum.LuckySpin);
    }
}
