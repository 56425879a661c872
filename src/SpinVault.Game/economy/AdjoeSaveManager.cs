/*
 * Keeps the offerwall's item charges in the save record. The manager's inherited coroutine waits
 * for configuration, save and balances, then calls InstantiateWhenLoaded and the daily reset
 * check. Its item methods forward to the controller, which changes the save root's own record and
 * throws if used before Load.
 */
using SpinVault.Game.Data;

namespace SpinVault.Game.Economy;

/// <summary>The offerwall's item list. Nothing creates items yet; the daily reset changes nothing.</summary>
public sealed class AdjoeSaveController : CommonSaveController
{
    public AdjoeFeatureSave? adjoeSave;

    private AdjoeFeatureSave Adjoe => adjoeSave ?? throw new InvalidOperationException("The offerwall record is used before it was loaded");

    public override void Load(Config config, SaveObject saveObject)
    {
        this.config = config;
        adjoeSave = saveObject.adjoe;
        // Both fields point at one record; setting this one also turns the manager's isLoaded
        // true.
        save = adjoeSave;
        if (!adjoeSave.discovered || adjoeSave.availableItems is null) adjoeSave.discovered = true;
    }

    /// <summary>
    /// The inherited daily check still stamps the reset day and requests a save.
    /// </summary>
    public override void ForceGeneralReset(Config config, bool isFirstTime) { }

    public void InitItems(Config config) { }

    public AdjoeItemInstance[]? GetAvailableItems() => Adjoe.availableItems;

    /// <summary>Takes one charge from the entry of the same item type; null when there is none.</summary>
    public AdjoeItemInstance? UseOneItemCharge(AdjoeItemInstance item)
    {
        var items = Adjoe.availableItems;
        if (items is null || item is null) return null;
        foreach (var entry in items)
        {
            // Types match by object identity, so a separate object with equal content is passed
            // over.
            if (entry is null || !ReferenceEquals(entry.type, item.type)) continue;
            entry.available--;
            // Hands back the caller's object, not the stored entry whose count dropped.
            return item;
        }
        return null;
    }
}

public sealed class AdjoeSaveManager : CommonSaveManager
{
    /// <summary>This run's manager once it has loaded; none before.</summary>
    public static AdjoeSaveManager? instance => LoadedInstance<AdjoeSaveManager>();

    public static bool exists => instance is not null;

    private AdjoeSaveController Adjoe => (AdjoeSaveController)Controller;

    public override void InstantiateWhenLoaded()
    {
        var c = new AdjoeSaveController();
        // Until Load sets this new controller's save, instance answers null.
        controller = c;
        c.Load(LoadedConfig, LoadedRecord);
    }


    public AdjoeItemInstance[]? GetAvailableItems() => Adjoe.GetAvailableItems();

    public AdjoeItemInstance? UseOneItemCharge(AdjoeItemInstance item) => Adjoe.UseOneItemCharge(item);
}
