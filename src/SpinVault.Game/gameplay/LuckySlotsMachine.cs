using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Online;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// The main play's slot machine: the current tier's ten slot entries on three reels, the jackpot
/// and the refill timer of the slot machine record. It hides itself when the allowance is spent and
/// comes back when the deck says plays are there again.
/// </summary>
public sealed class LuckySlotsMachine : SlotsMachine
{
    /// <summary>The slot table (the configuration's, taken at start).</summary>
    public List<RewardData> rewardsData = new();
    public List<ItemData> rewardsData_FTUE = new();
    /// <summary>Scene values: the jackpot grows by <see cref="SpinParams.coinPrice"/> per spin.</summary>
    public SpinParams spinParamsData = new() { spinsPerAd = 3, refreshTimer = 600, coinPrice = 1500 };
    /// <summary>What hiding the machine hides; none: the machine's own object.</summary>
    public GameObject? machineVisual;

    private bool _registered;
    private RewardsManager? _rewards;
    private LuckySlotsSaveManager? _record;
    private BasicCardSaveManager? _cards;

    /// <summary>Whether the machine shows (its visual is active).</summary>
    public bool IsShown => machineVisual?.activeSelf ?? gameObject.activeSelf;

    protected override void OnMachineAwake()
    {
        _rewards = Registry.Get<RewardsManager>();
        _record = Registry.Get<LuckySlotsSaveManager>();
        _cards = Registry.Get<BasicCardSaveManager>();
    }

    /// <summary>The tables and the records the machine reads have loaded.</summary>
    public bool Ready =>
        Csv is { loadingFinished: true }
        && _rewards is not { rewardManagerLoaded: false }
        && _record is { isLoaded: true }
        && _cards is { isLoaded: true };

    private LuckySlotsSaveManager? Record => _record is { isLoaded: true } r ? r : null;

    protected override void Start() => StartCoroutine(StartUp());

    private IEnumerator StartUp()
    {
        while (!Ready) yield return null;
        var config = Csv!.config;
        rewardsData = config.luckySlotsRewards;
        rewardsData_FTUE = config.luckySlotsRewards_FTUE;
        Init(Currency.Coin, spinParamsData, config.luckySlotsRewards);
        if (!_registered)
        {
            GlobalCallbacks.OutOfCardsDlg.Register(OutOfSpins);
            GlobalCallbacks.OnShowLuckySlots.Register(ActivateSlots);
            _registered = true;
        }
        if (!Booking.CanPlay) OutOfSpins();
        DoStart();
    }

    protected override void OnEnable() => StartCoroutine(EnableSequence());

    private IEnumerator EnableSequence()
    {
        while (!Ready) yield return null;
        yield return null;
        // Hidden at start (the allowance is spent): the reels are arranged when the machine shows again.
        if (!IsShown) yield break;
        yield return DoEnable();
    }

    protected override void OnDisable()
    {
        DoDisable();
        StopRunning();
    }

    protected override void OnMachineDestroyed()
    {
        if (!_registered) return;
        GlobalCallbacks.OutOfCardsDlg.Unregister(OutOfSpins);
        GlobalCallbacks.OnShowLuckySlots.Unregister(ActivateSlots);
        _registered = false;
    }

    protected override List<RewardData> RewardsTable() => Config?.luckySlotsRewards ?? rewardsData;

    /// <summary>Hides the machine: the allowance is spent.</summary>
    public void OutOfSpins()
    {
        if (machineVisual is null)
        {
            gameObject.SetActive(false);
            return;
        }
        if (!machineVisual.activeSelf) return;
        DoDisable();
        machineVisual.SetActive(false);
    }

    /// <summary>Shows the machine again (plays are there).</summary>
    public void ActivateSlots()
    {
        if (machineVisual is null)
        {
            gameObject.SetActive(true);
            return;
        }
        if (machineVisual.activeSelf) return;
        machineVisual.SetActive(true);
        if (isActiveAndEnabled) StartCoroutine(EnableSequence());
    }

    public override long GetTimer() => Record?.GetRefresh() ?? 0;

    public override void SetTimer(long seconds) =>
        Record?.SetRefresh(TimerUtility.CurrentTime.AddSeconds(seconds).Ticks);

    public override void IncrementSpins(FeaturePlayedResult result)
    {
        Record?.AddPlayed(1);
        TrackingManager.instance?.TrackEvent("slots_regular");
        SaveManager.RequestSave();
        GlobalCallbacks.ItemPlayedDlg.NotifyAction(FeatureEnum.LuckySlots);
    }

    public override int GetJackpot() => Record?.GetJackpot() ?? 0;

    public override void UpdateJackpot() => Record?.UpdateJackpotRandomly();

    public override void UpdateJackpot(int difference) => Record?.UpdateJackpot(difference);
}
