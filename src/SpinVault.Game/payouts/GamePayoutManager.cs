using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;

namespace SpinVault.Game.Payouts;

/// <summary>Payout options from the backend, prize amounts for new prize cards, and payouts.</summary>
public sealed class GamePayoutManager : AppSingleton<GamePayoutManager>
{
    /// <summary>Whether the backend has offered payout options this run.</summary>
    public bool HaveOptions { get; private set; }

    /// <summary>A prize amount for a new prize card: between the current tier's min and max units; 0 without options.</summary>
    public int GetNewPayoutInUnits()
    {
        if (!HaveOptions) return 0;
        var config = CsvLoadingManager.instance?.config;
        var tier = BasicCardSaveManager.instance?.GetTier() ?? 0;
        if (config is null || config.cardTiers.Count == 0) return 0;
        var row = config.cardTiers[Math.Min(tier, config.cardTiers.Count - 1)];
        return Rng.Range(row.minUnits, row.maxUnits + 1);
    }
}
