using SpinVault.Game.Data;

namespace SpinVault.Game.Economy;

/// <summary>The offerwall's item list (kept with the feature records; nothing fills it yet).</summary>
[Serializable]
public sealed class AdjoeFeatureSave : FeatureSave
{
    /// <summary>Null until something creates items.</summary>
    public AdjoeItemInstance[]? availableItems;
}

/// <summary>One offerwall item with its remaining charges.</summary>
[Serializable]
public sealed class AdjoeItemInstance
{
    public AdjoeItemType type = new();
    public int available = 1;
}

/// <summary>What an offerwall item is and costs.</summary>
[Serializable]
public sealed class AdjoeItemType
{
    public ItemData item = new();
    public int priceInTokens;
    public int limit = 1;
}

/// <summary>The offerwall voucher total.</summary>
[Serializable]
public sealed class AdjoeSave
{
    public int tv;

    public int totalVouchers
    {
        get => tv;
        set => tv = value;
    }
}

/// <summary>State bits of the offerwall onboarding.</summary>
[Serializable]
public sealed class AdJoeFtueSave
{
    public int s;

    public void SetState(int i_state) => s |= i_state;

    /// <summary>True when any of the given bits is set.</summary>
    public bool HasState(int i_state) => (s & i_state) != 0;
}
