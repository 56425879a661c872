using SpinVault.Game.Data;

namespace SpinVault.Game.Economy;

/// <summary>
/// The progress record every playable feature keeps in the save: plays counted, a timer, the day of
/// the last general reset and whether the feature's first-time set-up has run.
/// </summary>
[Serializable]
public class FeatureSave
{
    /// <summary>Stored for compatibility; never changed.</summary>
    public int type;
    public int played;
    /// <summary>One counter per row of the feature's chance table.</summary>
    public List<int> rewardCount = new();
    /// <summary>Ticks of the game clock when the feature's timer ends.</summary>
    public long refresh;
    /// <summary>Ticks of the game clock at the last general reset; 0 = never.</summary>
    public long generalReset;
    public bool discovered;

    /// <summary>Which feature the record belongs to; a constant of the record class.</summary>
    public virtual FeatureEnum Type
    {
        get => FeatureEnum.Invalid;
        set { }
    }
}

/// <summary>Scratch cards: cards left, card tier and the lucky-card counter.</summary>
[Serializable]
public sealed class BasicCardFeatureSave : FeatureSave
{
    public int available;
    /// <summary>Card tier, an index into the configuration's card tiers.</summary>
    public int tier;
    public bool hasShownTutorial;
    /// <summary>Cards played since the last reset, for the lucky-card cadence.</summary>
    public int luckyIndex;
    /// <summary>True when the last reset was the first-time one.</summary>
    public bool luckyIsFTUE = true;
}

/// <summary>The lucky wheel.</summary>
[Serializable]
public sealed class LuckySpinFeatureSave : FeatureSave
{
    public override FeatureEnum Type
    {
        get => FeatureEnum.LuckySpin;
        set { }
    }
}

/// <summary>The slot machine: the minigame's collected symbol and the jackpot shown on the machine.</summary>
[Serializable]
public sealed class LuckySlotsFeatureSave : FeatureSave
{
    public SymbolType miniGameSymbol;
    public int jackpot;

    public override FeatureEnum Type
    {
        get => FeatureEnum.LuckySlots;
        set { }
    }
}
