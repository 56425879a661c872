using SpinVault.Game.Economy;

namespace SpinVault.Game.Payouts;

/// <summary>Where a prize card is on its way from a super win to a paid claim.</summary>
public enum PrizeCardState
{
    None = 0,
    Locked = 1,
    ToReveal = 2,
    InProgress = 3,
    ToClaim = 4,
    Claimed = 5,
}

/// <summary>One real-money prize card the player has won.</summary>
[Serializable]
public sealed class PrizeCardItem
{
    /// <summary>Position in the list, given at creation (cards are never removed).</summary>
    public int index;
    /// <summary>The player's card tier when the card was won.</summary>
    public int tier;
    /// <summary>Value in wallet units; also the price of the payout option it is exchanged for.</summary>
    public int units;
    public PrizeCardState state;
    /// <summary>Index of the lucky card back shown for this card.</summary>
    public int back;
}

/// <summary>The stored list of prize cards, in the order they were won.</summary>
[Serializable]
public sealed class PrizeCardFeatureSave : FeatureSave
{
    public List<PrizeCardItem> items = new();
    /// <summary>A super win found every slot taken; cleared once the player has been told.</summary>
    public bool haveBad;
}
