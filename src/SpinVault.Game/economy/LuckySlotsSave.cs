using SpinVault.Game.Data;

namespace SpinVault.Game.Economy;

/// <summary>The slot machine's record: the jackpot on show, the minigame symbol; its daily reset sets the spins.</summary>
public sealed class LuckySlotsSaveController : CommonSaveController
{
    /// <summary>The jackpot restarts low once it passes this.</summary>
    public const int JackpotCeiling = 29_999_999;

    public LuckySlotsFeatureSave? luckySave;

    private LuckySlotsFeatureSave Slots => luckySave ?? throw new InvalidOperationException("The slot machine record is used before it was loaded");

    public override void Load(Config config, SaveObject saveObject)
    {
        this.config = config;
        luckySave = saveObject.luckySlots;
        save = luckySave;
        InitRewardList(config.luckySlotsRewards.Count);
    }

    public override void ForceGeneralReset(Config config, bool isFirstTime) =>
        InventoryManager.instance?.SetCount(Currency.LuckySlots, config.luckySlots.spinsPerAd);

    public int GetJackpot() => Slots.jackpot;

    public void UpdateJackpot(int added) => Slots.jackpot += added;

    /// <summary>The jackpot creeps up by 10,000 to 89,500 (steps of 500) and restarts between 1,000,000 and 9,999,500.</summary>
    public void UpdateJackpotRandomly()
    {
        Slots.jackpot += GetRandomValue(10_000, 90_000, 500);
        if (Slots.jackpot > JackpotCeiling) Slots.jackpot = GetRandomValue(1_000_000, 10_000_000, 500);
    }

    public SymbolType GetMinigameSymbol() => Slots.miniGameSymbol;

    public void SetMinigameSymbol(SymbolType symbol) => Slots.miniGameSymbol = symbol;
}

public sealed class LuckySlotsSaveManager : CommonSaveManager
{
    /// <summary>This run's manager once it has loaded; none before.</summary>
    public static LuckySlotsSaveManager? instance => LoadedInstance<LuckySlotsSaveManager>();

    public static bool exists => instance is not null;

    private LuckySlotsSaveController Slots => (LuckySlotsSaveController)Controller;

    public override void InstantiateWhenLoaded()
    {
        var c = new LuckySlotsSaveController();
        controller = c;
        c.Load(LoadedConfig, LoadedRecord);
    }


    public int GetJackpot() => Slots.GetJackpot();

    public void UpdateJackpot(int added) => Slots.UpdateJackpot(added);

    public void UpdateJackpotRandomly() => Slots.UpdateJackpotRandomly();

    public SymbolType GetMinigameSymbol() => Slots.GetMinigameSymbol();

    public void SetMinigameSymbol(SymbolType symbol) => Slots.SetMinigameSymbol(symbol);
}
