using System.Collections;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;

namespace SpinVault.Game.Economy;

/// <summary>
/// Holds one feature's progress record and its logic. Each feature has a controller and a manager
/// component (<see cref="CommonSaveManager"/>) that the rest of the game talks to.
/// </summary>
public abstract class CommonSaveController
{
    public FeatureSave? save;
    public Config config = new();

    protected FeatureSave Save => save ?? throw new InvalidOperationException("The feature record is used before it was loaded");

    /// <summary>Takes the feature's record from the save root and runs its first-time set-up.</summary>
    public abstract void Load(Config config, SaveObject saveObject);

    public virtual void AddPlayed(int diff) => Save.played += diff;

    /// <summary>The once-a-day reset of the feature (and its first-time one).</summary>
    public abstract void ForceGeneralReset(Config config, bool isFirstTime);

    public int GetPlayed() => Save.played;

    public void ResetPlayed() => Save.played = 0;

    public long GetRefresh() => Save.refresh;

    public void SetRefresh(long ticks) => Save.refresh = ticks;

    public List<int> GetRewardCountList() => Save.rewardCount;

    public void ResetRewardCount()
    {
        var counts = Save.rewardCount;
        for (var i = 0; i < counts.Count; i++) counts[i] = 0;
    }

    /// <summary>The per-row counters are kept at 0; only a diagnostic listing reads them.</summary>
    public void IncrementRewardCount(int index) { }

    public long GetLastGeneralReset() => Save.generalReset;

    public void SetLastGeneralReset(long ticks) => Save.generalReset = ticks;

    public void InitRewardList(int nItems) => Save.rewardCount = new List<int>(new int[Math.Max(0, nItems)]);

    /// <summary>A whole number from [min, max) with the game's generator, cut down to a multiple of <paramref name="even"/>.</summary>
    public static int GetRandomValue(int min, int max, int even)
    {
        var r = Rng.Range(min, max);
        return even > 0 ? r / even * even : r;
    }

    /// <summary>
    /// Resets the feature when the last reset was on an earlier calendar day of the game clock (a
    /// clock set back to an earlier day never resets), then asks for a save.
    /// </summary>
    public void CheckAndPerformGeneralReset(bool firstTime)
    {
        var now = TimerUtility.CurrentTime;
        if (DayNumber(ToDateTime(Save.generalReset)) < DayNumber(now))
        {
            ForceGeneralReset(config, firstTime);
            Save.generalReset = now.Ticks;
        }
        SaveManager.RequestSave();
    }

    private static int DayNumber(DateTime t) => t.Year * 1000 + t.DayOfYear;

    /// <summary>Stored ticks outside the calendar (a damaged record) count as never reset.</summary>
    private static DateTime ToDateTime(long ticks) =>
        ticks is >= 0 and <= 3155378975999999999L ? new DateTime(ticks, DateTimeKind.Utc) : DateTime.MinValue;
}

/// <summary>
/// The component through which the game reaches one feature's record. It loads once the
/// configuration, the save record and the balances are there, and then runs the daily reset check.
/// </summary>
public abstract class CommonSaveManager : PersistentBehaviour
{
    public CommonSaveController? controller;

    public bool isLoaded => controller?.save is not null;

    protected CommonSaveController Controller => controller ?? throw new InvalidOperationException($"{GetType().Name} is used before it was loaded");

    private CsvLoadingManager? _csv;
    private SaveManager? _save;
    private InventoryManager? _inventory;

    /// <summary>Registers itself (the boot has, when it made it), takes its collaborators and starts loading.</summary>
    protected override void OnAwake()
    {
        Registry.SetOwnType(this);
        _csv = Registry.Get<CsvLoadingManager>();
        _save = Registry.Get<SaveManager>();
        _inventory = Registry.Get<InventoryManager>();
        StartCoroutine(DoLoad());
    }

    protected override void OnDestroy() => Runtime.Current?.Registry.RemoveOwnType(this);

    /// <summary>The registered manager of type <typeparamref name="T"/> once it has loaded: what the managers' static instance answers.</summary>
    protected static T? LoadedInstance<T>() where T : CommonSaveManager =>
        Runtime.Current?.Registry.Get<T>() is { IsAlive: true, isLoaded: true } loaded ? loaded : null;

    /// <summary>Registers this manager, creates its controller and loads it with the configuration and the save root.</summary>
    public abstract void InstantiateWhenLoaded();

    public virtual void AddPlayed(int diff) => Controller.AddPlayed(diff);

    /// <summary>Loads again (after the save's members were replaced).</summary>
    public void Reload() => StartCoroutine(DoLoad());

    private IEnumerator DoLoad()
    {
        if (_csv is null || _save is null || _inventory is null) yield break;
        while (!_csv.loadingFinished) yield return null;
        while (_save.saveObject is null) yield return null;
        // The daily reset of some features sets balances, so the balances must be loaded, not only present.
        while (!_inventory.isLoaded) yield return null;
        InstantiateWhenLoaded();
        CheckAndPerformGeneralReset(false);
    }

    /// <summary>The loaded configuration and save root, for <see cref="InstantiateWhenLoaded"/>.</summary>
    protected Config LoadedConfig => _csv!.config;

    protected SaveObject LoadedRecord => _save!.saveObject!;

    /// <summary>The balances the feature's daily reset may set.</summary>
    protected InventoryManager? Inventory => _inventory;

    public int GetPlayed() => Controller.GetPlayed();

    public void ResetPlayed() => Controller.ResetPlayed();

    public long GetRefresh() => Controller.GetRefresh();

    public void SetRefresh(long ticks) => Controller.SetRefresh(ticks);

    public List<int> GetRewardCountList() => Controller.GetRewardCountList();

    public void ResetRewardCount() => Controller.ResetRewardCount();

    public void IncrementRewardCount(int index) => Controller.IncrementRewardCount(index);

    public void CheckAndPerformGeneralReset(bool firstTime)
    {
        Controller.CheckAndPerformGeneralReset(firstTime);
        SaveManager.RequestSave();
    }
}
