/*
 * Checks how currencies are shown, listed and drawn as random rewards, and that the masked number
 * types calculate like plain ones. Most tests call the economy types directly; those that draw
 * random values or listen to the log create their own HeadlessHost. Log handlers are attached to
 * the static Debug.MessageLogged and removed in a finally block, so they do not outlive their
 * test.
 */
using Microsoft.Extensions.Logging;
using SpinVault.Engine;
using SpinVault.Game.Economy;

namespace SpinVault.Game.Tests.Core;

public sealed class CurrencyTests
{
    /// <summary>
    /// Icons are not unique: SuperSpin and LuckySpin share 3, and MalletFromSpins and Voucher give
    /// 0, the same as Dollar.
    /// </summary>
    [Theory]
    [InlineData(Currency.Dollar, 0)]
    [InlineData(Currency.Coin, 1)]
    [InlineData(Currency.SuitcaseKey, 6)]
    [InlineData(Currency.Raffle, 7)]
    [InlineData(Currency.SuperSpin, 3)]
    [InlineData(Currency.LuckySpin, 3)]
    [InlineData(Currency.MysteryCard, 4)]
    [InlineData(Currency.LuckySlots, 5)]
    [InlineData(Currency.MalletFromSpins, 0)]
    [InlineData(Currency.Voucher, 0)]
    public void Icons_by_currency(Currency c, int icon) => Assert.Equal(icon, c.SpriteIndex());

    [Fact]
    public void Amounts_show_with_icon_and_format()
    {
        Assert.Equal("<sprite index=0>3.00", new CurrencyValue(Currency.Dollar, 3).GetString());
        Assert.Equal("<sprite index=0>2.50", new CurrencyValue(Currency.Dollar, 2.5).GetString());
        Assert.Equal("<sprite index=1>3", new CurrencyValue(Currency.Coin, 3).GetString());
        // Coins show no decimals and no thousands separator, while dollars keep two decimals even
        // for whole amounts.
        Assert.Equal("<sprite index=1>1500", new CurrencyValue(Currency.Coin, 1500).GetString());
    }

    [Fact]
    public void The_currency_list_is_built_once_without_the_count()
    {
        var a = CurrencyExtensions.GetList();
        // Callers share one instance, so the list must not be changed by any of them.
        Assert.Same(a, CurrencyExtensions.GetList());
        Assert.Equal(13, a.Count);
        Assert.DoesNotContain(Currency.MaxCurrencies, a);
        Assert.Equal(Currency.Voucher, a[^1]);
    }

    [Fact]
    public void Currency_names_are_interned_and_empty_names_are_refused()
    {
        using var host = new HeadlessHost();
        var logged = new List<string>();
        void OnLog(LogLevel l, string m) => logged.Add(m);
        Debug.MessageLogged += OnLog;
        try
        {
            Assert.Same(CurrencyEnum.FromString("Coin"), CurrencyEnum.FromString("Coin"));
            // An empty name gives null instead of an exception, and the log message is the only
            // other sign of it.
            Assert.Null(CurrencyEnum.FromString(""));
            Assert.Contains("currency is null", logged);
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void Decoy_rewards_stay_in_their_ranges()
    {
        // The fixed seed makes the draws the same on each run.
        using var host = new HeadlessHost(seed: 3);
        var coins = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = Currency.Coin.GetRandomValue();
            Assert.True(v is >= 5000 and <= 9500 && v % 500 == 0, $"coin decoy {v}");
            coins.Add(v);
            Assert.InRange(Currency.Dollar.GetRandomValue(), 3, 4);
            Assert.Equal(1, Currency.MysteryCard.GetRandomValue());
            Assert.True(CurrencyExtensions.GetRandomReward().currency.CanBeRandomReward());
        }
        // 5000 to 9500 in steps of 500 is (9500 - 5000) / 500 + 1 = 10 values, and 2000 draws must
        // have met them all, both ends included.
        Assert.Equal(10, coins.Count);
    }

    [Fact]
    public void Masked_numbers_behave_as_plain_numbers()
    {
        ProtectedInt a = 41;
        ProtectedInt b = 41;
        Assert.True(a == b);
        a++;
        Assert.Equal(42, (int)a);
        Assert.True(a > b);
        Assert.Equal("42", a.ToString());
        ProtectedLong l = long.MaxValue - 1;
        // The sum reaches the largest long exactly; a detour through double would lose the last
        // digits.
        Assert.Equal(long.MaxValue, (long)(l + 1));
        ProtectedDouble d = 0.1;
        // This is what plain doubles give for 0.1 + 0.2, so masking must keep each bit of the
        // value.
        Assert.Equal(0.30000000000000004, (double)(d + 0.2));
        Assert.Equal("0.10", d.ToString("f2"));
        // Two separately made values with the same number must hash alike, whatever their masked
        // form.
        Assert.Equal(((ProtectedInt)7).GetHashCode(), ((ProtectedInt)7).GetHashCode());
    }

    [Fact]
    public void Comparing_a_masked_number_with_a_plain_one_by_Equals_fails_loudly()
    {
        using var host = new HeadlessHost();
        var logged = new List<string>();
        void OnLog(LogLevel l, string m) => logged.Add(m);
        Debug.MessageLogged += OnLog;
        try
        {
            ProtectedInt p = 5;
            // The cast picks the object overload; a bare 5 could be converted to ProtectedInt
            // first and compare as equal.
            Assert.False(p.Equals((object)5));
            Assert.Contains(logged, m => m.StartsWith("Trying to compare ProtectedValue with a basic type value via Equals", StringComparison.Ordinal));
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
        }
    }
}
