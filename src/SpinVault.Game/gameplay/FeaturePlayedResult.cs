using SpinVault.Game.Economy;

namespace SpinVault.Game.Gameplay;

/// <summary>The outcome of one play: the chosen entry's rewards and its place in the table shown.</summary>
public sealed class FeaturePlayedResult
{
    /// <summary>The configuration's own reward list of the entry (shared; never changed by readers).</summary>
    public List<CurrencyValue> rewardList;

    public FeaturePlayedResult() => rewardList = new();

    /// <summary>A play of a table entry: its rewards are the entry's own list (no list of its own is made).</summary>
    public FeaturePlayedResult(List<CurrencyValue> rewards) => rewardList = rewards;

    /// <summary>Index in the displayed table; -1 for a scripted first-time reward.</summary>
    public int rewardIndex;

    /// <summary>True when the reward came from a scripted first-time list.</summary>
    public bool isFTUE;
}
