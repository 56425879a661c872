/*
 * Ties the wheel's part of the save record to a controller, which the manager builds from the
 * loaded config and record; a reset writes to the inventory instead.
 */
using SpinVault.Game.Data;

namespace SpinVault.Game.Economy;

/// <summary>The lucky wheel's record; its daily reset sets the free spins.</summary>
public sealed class LuckySpinSaveController : CommonSaveController
{
    public LuckySpinFeatureSave? luckySave;

    public override void Load(Config config, SaveObject saveObject)
    {
        this.config = config;
        luckySave = saveObject.luckySpin;
        // Both fields name one object, so a change through either is seen through the other.
        save = luckySave;
        InitRewardList(config.luckySpinRewards.Count);
    }

    /// <summary>
    /// The count is replaced, not added to, so unused spins do not pile up.
    /// </summary>
    public override void ForceGeneralReset(Config config, bool isFirstTime) =>
        InventoryManager.instance?.SetCount(Currency.LuckySpin, config.general.freeSpins);
}

public sealed class LuckySpinSaveManager : CommonSaveManager
{
    /// <summary>This run's manager once it has loaded; none before.</summary>
    public static LuckySpinSaveManager? instance => LoadedInstance<LuckySpinSaveManager>();

    public static bool exists => instance is not null;

    public override void InstantiateWhenLoaded()
    {
        var c = new LuckySpinSaveController();
        controller = c;
        c.Load(LoadedConfig, LoadedRecord);
    }

}
