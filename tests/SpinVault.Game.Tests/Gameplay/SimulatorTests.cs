using SpinVault.Game.Data;
using SpinVault.Game.Gameplay;

namespace SpinVault.Game.Tests.Gameplay;

/// <summary>The economy simulator plays the real game to the end of each allowance and reports it.</summary>
public sealed class SimulatorTests
{
    private static List<EconomySimulator.DayReport> Simulate(int days, int allowances, int seed = 4) =>
        new EconomySimulator(new EconomySimulator.Options { Days = days, Seed = seed, AllowancesPerDay = allowances }).Run().ToList();

    [Fact]
    public void A_day_spends_its_allowance_and_the_next_morning_refills_it()
    {
        var report = Simulate(days: 2, allowances: 1);
        Assert.Equal(new[] { 1, 2 }, report.Select(d => d.Day));
        Assert.All(report, d =>
        {
            Assert.Equal(100, d.Plays);
            Assert.Equal(1, d.Allowances);
            // The cadence of the shipped tables: one prize card per allowance, at its 20th play.
            Assert.Equal(1, d.PrizeCards + d.PrizeCardsLost);
            // One victory popup per booked play, and a super-win popup per prize card.
            Assert.Equal(d.Plays + d.PrizeCards + d.PrizeCardsLost, d.Popups.Values.Sum());
            Assert.True(d.CoinsWon > 0);
        });
        Assert.True(report[1].Level >= report[0].Level);
        Assert.Contains("plays 100", report[0].Format("day 1"), StringComparison.Ordinal);
    }

    [Fact]
    public void With_a_damaged_table_the_simulator_stops_with_the_loaders_message()
    {
        using var assets = new Tables.DamagedAssets("SpinoffSlotsBinary.bytes");
        var simulator = new EconomySimulator(new EconomySimulator.Options { Days = 1, AssetsPath = assets.Path });

        var e = Assert.Throws<InvalidOperationException>(() => simulator.Run().ToList());

        Assert.StartsWith("Configuration table Data/SpinoffSlots: the file is not UTF-8 text", e.Message, StringComparison.Ordinal);
        Assert.Contains(assets.DamagedFile, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_same_seed_plays_the_same_days()
    {
        var a = Simulate(days: 1, allowances: 1, seed: 9);
        var b = Simulate(days: 1, allowances: 1, seed: 9);
        Assert.Equal(a[0].CoinsWon, b[0].CoinsWon);
        Assert.Equal(a[0].Level, b[0].Level);
    }

    [Fact]
    public void A_whole_day_plays_every_allowance_until_bedtime()
    {
        var day = Assert.Single(Simulate(days: 1, allowances: 0));
        // 08:00 to midnight with a three-hour refill after each allowance of about ten minutes.
        Assert.Equal(5, day.Allowances);
        Assert.Equal(500, day.Plays);
    }
}
