/*
 * Checks the reward draws and table lookups of RewardGenerator with the random roll and the vault
 * balance replaced by fixed functions. The constructor gives the loading manager an empty
 * configuration that the tests share, so a test adds just the rows it needs before asking the
 * generator. Draws return an index into the list passed in, and lookups return rows of the
 * configuration.
 */
using SpinVault.Engine;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;

namespace SpinVault.Game.Tests.Gameplay;

public sealed class RewardGeneratorTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 20261223);
    private readonly RewardGenerator _gen;
    private readonly Config _config = new();

    public RewardGeneratorTests()
    {
        // The host field is created before this body runs, so the managers have a runtime to spawn
        // in. The configuration is set by hand and marked as loaded before the generator is
        // spawned.
        CsvLoadingManager.SpawnInstance();
        CsvLoadingManager.instance!.config = _config;
        CsvLoadingManager.instance.loadingFinished = true;
        RewardGenerator.SpawnInstance();
        _gen = RewardGenerator.instance!;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// chance is the regular weight and chanceB the one the wheel uses when the vault is poor.
    /// </summary>
    private static RewardData Entry(float chance, Currency currency = Currency.Coin, double value = 100, int tier = 0, float chanceB = 0)
    {
        var item = new ItemData { nameId = $"{currency}_{value}" };
        item.rewards.Add(new CurrencyValue(currency, value));
        return new RewardData { item = item, chance = chance, chanceB = chanceB, tierId = tier };
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(30f, 0)]      // on a running sum: the entry whose sum it reaches
    [InlineData(30.001f, 1)]
    [InlineData(60f, 1)]
    [InlineData(99.9f, 2)]
    public void The_weighted_draw_picks_the_first_running_sum_it_reaches(float roll, int expected)
    {
        _gen.Roll = () => roll;
        Assert.Equal(expected, _gen.SelectWeightedReward(new List<RewardData> { Entry(30), Entry(30), Entry(40) }));
    }

    [Fact]
    public void Chances_short_of_100_fall_to_the_first_entry()
    {
        // The running sums are 10 and 20, so a roll of 50 reaches neither and index 0 is returned.
        // An empty list gives 0 too, so a caller cannot take the index as proof that an entry
        // exists.
        _gen.Roll = () => 50;
        Assert.Equal(0, _gen.SelectWeightedReward(new List<RewardData> { Entry(10), Entry(10) }));
        Assert.Equal(0, _gen.SelectWeightedReward(new List<RewardData>()));
        _gen.Roll = static () => Rng.Range(0f, 100f);
        var zero = 0;
        for (var i = 0; i < 20000; i++) if (_gen.SelectWeightedReward(new List<RewardData> { Entry(10), Entry(10) }) == 0) zero++;
        // Index 1 wins only between 10 and 20, a tenth of the rolls; index 0 gets its own tenth
        // plus the uncovered 80, about 0.9 in total.
        Assert.InRange(zero / 20000.0, 0.88, 0.92);
    }

    /// <summary>
    /// The vault has to hold the smallest prize, but the requirement is capped: for a smallest
    /// prize of 20000, a vault of 10000 already gives the regular weights and 9999 does not.
    /// </summary>
    [Theory]
    [InlineData(5, 5.0, true)]
    [InlineData(5, 4.0, false)]
    [InlineData(5, -1.0, false)]   // no vault read yet
    [InlineData(20000, 9999.0, false)]
    [InlineData(20000, 10000.0, true)]
    public void The_wheel_uses_poor_vault_weights_below_its_smallest_prize(double smallest, double vault, bool regular)
    {
        // The two weight columns point at opposite entries, so at a roll of 50 the index tells
        // which column was used: regular sums of 0 and 100 give 1, poor-vault sums of 100 and 100
        // give 0.
        var wheel = new List<RewardData> { Entry(0, value: smallest, chanceB: 100), Entry(100, value: smallest * 2, chanceB: 0) };
        _gen.Roll = () => 50;
        var pick = WithVault(vault, () => _gen.SelectWeightedRewardForWheel(wheel));
        Assert.Equal(regular ? 1 : 0, pick);
    }

    private int WithVault(double vault, Func<int> draw)
    {
        // The vault read comes from the online session; a fixed amount stands in for it here.
        _gen.VaultBalance = () => vault;
        return draw();
    }

    [Fact]
    public void Tier_slices_are_ten_rows_and_a_missing_tier_is_a_configuration_error()
    {
        // Each row's value equals its position, so tier 2 must be rows 20 to 29. Tier 3 would
        // begin at row 30, past the end of the table.
        for (var i = 0; i < 30; i++) _config.luckySlotsRewards.Add(Entry(10, value: i));
        var slice = _gen.GetTierRewards(2);
        Assert.Equal(10, slice.Count);
        Assert.Equal(20, slice[0].item.rewards[0].value);
        Assert.Equal(29, slice[9].item.rewards[0].value);
        Assert.Throws<InvalidOperationException>(() => _gen.GetTierRewards(3));
    }

    [Fact]
    public void The_top_entry_of_each_tier_is_the_last_of_its_run()
    {
        // The count is read before the row is added, so the values run from 1 to 6: tier 0 holds 1
        // to 3, tier 1 holds 4 and 5, tier 2 holds 6.
        foreach (var t in new[] { 0, 0, 0, 1, 1, 2 }) _config.basicCardRewards.Add(Entry(10, tier: t, value: _config.basicCardRewards.Count + 1));
        var top = _gen.GetMaxRewardsForAllTiers(true);
        Assert.Equal(new[] { 3.0, 5.0, 6.0 }, top.Select(r => r.item.rewards[0].value));
        // The list returned is also kept on the generator, so changing it changes what later
        // readers of maxRewardsPerTier see.
        Assert.Same(top, _gen.maxRewardsPerTier);
    }

    [Theory]
    [InlineData(SortingType.Ascending, "Coin 100,Coin 300,Voucher 2,Voucher 5,Dollar 1")]
    [InlineData(SortingType.Descending, "Coin 300,Coin 100,Voucher 5,Voucher 2,Dollar 1")]
    public void Display_sorting_groups_coins_vouchers_and_the_rest(SortingType type, string expected)
    {
        var list = new List<RewardData>
        {
            Entry(1, Currency.Voucher, 5), Entry(1, Currency.Coin, 300), Entry(1, Currency.Dollar, 1),
            Entry(1, Currency.Coin, 100), Entry(1, Currency.Voucher, 2),
        };
        // The sorting type turns the order inside a group only; coins stay ahead of vouchers and
        // the rest in both directions.
        var sorted = RewardGenerator.SortRewardData(list, type);
        Assert.Equal(expected, string.Join(",", sorted.Select(r => r.item.rewards[0].ToString())));
    }
}
