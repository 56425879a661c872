namespace SpinVault.Game.Economy;

/// <summary>Features with a play counter of their own.</summary>
public enum FeatureEnum
{
    LuckySpin = 0,
    LuckySlots = 1,
    Invalid = 2,
}
