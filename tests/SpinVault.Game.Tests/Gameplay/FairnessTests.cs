using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;

namespace SpinVault.Game.Tests.Gameplay;

/// <summary>
/// The slot machine pays what its table says: many draws per tier over the shipped table match the
/// chances within sampling error (a chi-square test at a fixed seed).
/// </summary>
public sealed class FairnessTests : IDisposable
{
    private const int Draws = 100_000;

    // Upper 0.1 % points of the chi-square distribution by degrees of freedom.
    private static readonly Dictionary<int, double> Critical = new() { [1] = 10.83, [2] = 13.82, [9] = 27.88 };

    private readonly MainScreenWorld _w = new(seed: 20260302);

    public FairnessTests() => _w.Ready();

    public void Dispose() => _w.Dispose();

    /// <summary>Expected shares: each entry's chance, with what the chances leave short of 100 going to entry 0.</summary>
    private static double[] Shares(IReadOnlyList<RewardData> entries)
    {
        var shares = entries.Select(e => e.chance / 100.0).ToArray();
        shares[0] += Math.Max(0, 1 - shares.Sum());
        return shares;
    }

    private static double ChiSquare(int[] counts, double[] shares, out int freedom)
    {
        double chi = 0;
        freedom = -1;
        for (var i = 0; i < counts.Length; i++)
        {
            var expected = shares[i] * counts.Sum();
            if (expected <= 0)
            {
                Assert.Equal(0, counts[i]);
                continue;
            }
            chi += (counts[i] - expected) * (counts[i] - expected) / expected;
            freedom++;
        }
        return chi;
    }

    [Fact]
    public void Every_tier_of_the_shipped_slot_table_pays_its_chances()
    {
        var generator = RewardGenerator.instance!;
        var tiers = CsvLoadingManager.instance!.config.cardTiers.Count;
        for (var tier = 0; tier < tiers; tier++)
        {
            _w.Basic.SetTier(tier);
            var entries = generator.GetTierRewards(tier);
            var counts = new int[entries.Count];
            for (var i = 0; i < Draws; i++)
            {
                var result = generator.GetSlotsRewardIndex(Currency.LuckySlots, true);
                counts[result.rewardIndex]++;
                // The result carries the entry's own rewards.
                if (i == 0) Assert.Same(entries[result.rewardIndex].item.rewards, result.rewardList);
            }
            var chi = ChiSquare(counts, Shares(entries), out var freedom);
            Assert.Equal(9, freedom);
            Assert.True(chi < Critical[freedom], $"tier {tier}: chi-square {chi:F1} over {freedom} degrees of freedom; counts {string.Join(",", counts)}");
        }
    }

    [Fact]
    public void Chances_short_of_100_give_the_remainder_to_entry_0()
    {
        var generator = RewardGenerator.instance!;
        var entries = new[] { 20f, 30f, 25f }.Select(c => new RewardData { chance = c }).ToList();
        var counts = new int[entries.Count];
        for (var i = 0; i < Draws; i++) counts[generator.SelectWeightedReward(entries)]++;
        var shares = Shares(entries);
        Assert.Equal(0.45, shares[0], 6);
        var chi = ChiSquare(counts, shares, out var freedom);
        Assert.True(chi < Critical[freedom], $"chi-square {chi:F1}; counts {string.Join(",", counts)}");
        Assert.InRange(counts[0] / (double)Draws, 0.44, 0.46);
    }
}
