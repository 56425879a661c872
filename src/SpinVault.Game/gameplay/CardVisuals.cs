using SpinVault.Engine;
using SpinVault.Game.Core;

namespace SpinVault.Game.Gameplay;

/// <summary>One look of a scratch card (art data made for the scenes).</summary>
public sealed class CardVisual
{
    public Sprite? background;
    public Sprite? winningBack;
    public Sprite? winningFront;
    public Sprite? yourNumbersBack;
    public Sprite? yourNumbersFront;
    public Sprite?[] icons = Array.Empty<Sprite?>();
    public Sprite?[] winningIcons = Array.Empty<Sprite?>();
    public Sprite?[] multipliers = Array.Empty<Sprite?>();
    /// <summary>The winning icon is the wide kind.</summary>
    public bool isLongIcon;

    public Sprite? GetRandomIcon() => Pick(icons);

    public Sprite? GetRandomWinningIcon() => Pick(winningIcons);

    public Sprite? GetRandomMultiplier() => Pick(multipliers);

    public bool IsWinningIconLong() => isLongIcon;

    private static Sprite? Pick(Sprite?[] from) => from.Length == 0 ? null : from[Rng.Range(0, from.Length)];
}

/// <summary>The card looks of one tier.</summary>
public sealed class VisualsPerTier
{
    public int tier;
    public CardVisual[] visuals = Array.Empty<CardVisual>();
}

/// <summary>
/// The card looks by tier and the backs of lucky prize cards, from the least to the most valuable.
/// </summary>
public sealed class CardVisualHolder : AppSingleton<CardVisualHolder>
{
    public VisualsPerTier[] visualsPerTier = Array.Empty<VisualsPerTier>();
    public Sprite?[] luckyBacks = Array.Empty<Sprite?>();
    /// <summary>Recently used look indices (one list for all tiers), avoided by the next draw.</summary>
    public List<int> lastIndices = new();
    public Dictionary<int, CardVisual[]> visualsPerTierDict = new();

    protected override void OnAwake()
    {
        visualsPerTierDict.Clear();
        foreach (var v in visualsPerTier)
        {
            if (!visualsPerTierDict.TryAdd(v.tier, v.visuals)) throw new InvalidOperationException($"Card looks for tier {v.tier} are listed twice");
        }
    }

    /// <summary>A look of the tier that was not used lately (at most 20 draws; the 20th stands).</summary>
    public CardVisual? GetRandomVisual(int tier)
    {
        if (!visualsPerTierDict.TryGetValue(tier, out var visuals) || visuals.Length == 0) return null;
        var index = Rng.Range(0, visuals.Length);
        for (var tries = 1; tries < 20 && lastIndices.Contains(index); tries++) index = Rng.Range(0, visuals.Length);
        lastIndices.Add(index);
        if (lastIndices.Count > visuals.Length / 2) lastIndices.RemoveAt(0);
        return visuals[index];
    }

    public int GetMaxDifferentBacks() => luckyBacks.Length;

    /// <summary>The back for a prize card; an index past the last back gets the last one.</summary>
    public Sprite? GetLuckyBackgroundForIndex(int index) =>
        luckyBacks.Length == 0 ? null : luckyBacks[Math.Clamp(index, 0, luckyBacks.Length - 1)];
}
