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
        save = luckySave;
        InitRewardList(config.luckySpinRewards.Count);
    }

    public override void ForceGeneralReset(Config config, bool isFirstTime) =>
        InventoryManager.instance?.SetCount(Currency.LuckySpin, config.general.freeSpins);
}

public sealed class LuckySpinSaveManager : CommonSaveManager
{
    private static LuckySpinSaveManager? s_instance;

    public static LuckySpinSaveManager? instance => s_instance is { IsAlive: true } ? s_instance : null;

    public static bool exists => instance is not null;

    public override void InstantiateWhenLoaded()
    {
        s_instance = this;
        var c = new LuckySpinSaveController();
        controller = c;
        c.Load(LoadedConfig, LoadedRecord);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
