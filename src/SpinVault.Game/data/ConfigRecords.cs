using SpinVault.Game.Economy;

namespace SpinVault.Game.Data;

/// <summary>The whole configuration, built once from the tables at start-up and read-only afterwards.</summary>
[Serializable]
public sealed class Config
{
    public GeneralParams general = new();
    /// <summary>Index = tier.</summary>
    public List<TierData> cardTiers = new();
    public List<RewardData> basicCardRewards = new();
    public List<ItemData> basicCardRewards_FTUE = new();
    public List<VictoryTier> victoryTypes = new();
    public List<Cadence> luckyCardCadence = new();
    public List<Cadence> luckyCardCadence_FTUE = new();
    /// <summary>Never loaded from a table; keeps its defaults.</summary>
    public SpinParams luckySpin = new();
    public List<RewardData> luckySpinRewards = new();
    public List<ItemData> luckySpinRewards_FTUE = new();
    public List<RewardData> luckySpinRewards_limit = new();
    public SpinParams luckySlots = new();
    public SpinParams luckyWheel = new();
    public List<RewardData> luckySlotsRewards = new();
    public List<ItemData> luckySlotsRewards_FTUE = new();
    public List<RewardData> luckySlotsRewards_limit = new();
    /// <summary>The maxUnits of the last card tier.</summary>
    public double maxPrizeUnits;
}

[Serializable]
public sealed class GeneralParams
{
    public double dollarLimit;
    public int maxAvailableCards;
    public long cardRefreshTimerInSeconds;
    /// <summary>Prize card slots; not read from any table.</summary>
    public int maxPayouts = 5;
    public int freeSpins;
    public int maxSlotsMinigameItems;
    public ItemData slotsMinigamePrize = new();
}

[Serializable]
public sealed class TierData
{
    public int index;
    public int coinsNeeded;
    /// <summary>Dollars.</summary>
    public double fakeMaxPrize;
    public int minUnits;
    public int maxUnits;
}

public enum VictoryType
{
    Standard = 0,
    BigWin = 1,
    EpicWin = 2,
    MegaWin = 3,
    SuperWin = 4,
    DollarReveal = 5,
    AnotherReward = 6,
    Adjoe = 7,
}

[Serializable]
public sealed class VictoryTier
{
    public VictoryType type;
    public int coinTrigger;
}

[Serializable]
public sealed class Cadence
{
    public int nItems;
    public int nTimes;
}

/// <summary>A reward item: its id and the amounts it pays.</summary>
[Serializable]
public sealed class ItemData
{
    public string nameId = "";
    public List<CurrencyValue> rewards = new();
    public bool hasDollars;

    /// <summary>Each reward with its icon, each followed by a space.</summary>
    public string GetString()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in rewards) sb.Append(r.GetString()).Append(' ');
        return sb.ToString();
    }
}

/// <summary>One row of a chance table.</summary>
[Serializable]
public sealed class RewardData
{
    public ItemData item = new();
    public int tierId;
    /// <summary>Weight in percent.</summary>
    public float chance;
    /// <summary>Weight while the vault is poor; 0 when the table gives none.</summary>
    public float chanceB;
    /// <summary>Shown in the chance table only.</summary>
    public float publicChance;
    public SymbolType symbol = SymbolType.None;
}

[Serializable]
public sealed class SpinParams
{
    public int spinsPerAd = 1;
    /// <summary>Seconds.</summary>
    public long refreshTimer = 300;
    public int coinPrice;
}

/// <summary>A slot machine symbol.</summary>
public enum SymbolType
{
    None = 0,
    Cherry = 1,
    Bell = 2,
    Seven = 3,
    Money = 4,
    Star = 5,
    Dollar = 6,
    MultipleDollars = 7,
    Grape = 8,
    HorseShow = 9,
    Orange = 10,
    Lemon = 11,
    Grapes = 12,
    Clover = 13,
    Horseshoe = 14,
    Bills = 15,
    BillStack = 16,
    DollarSign = 17,
    Diamond = 18,
    /// <summary>The count of symbols.</summary>
    EndSlotSymbols = 19,
}

/// <summary>An entry of the slot item catalogue.</summary>
[Serializable]
public sealed class RewardItem
{
    public string name = "";
    public int coin;
    public int vouchers;
}
