/*
 * Checks how amounts are rounded, stored and announced. Most tests start a SaveFixture, change
 * balances through InventoryManager and read them back as an amount and as a count; the rounding
 * test instead plants raw doubles in an InventorySave, past the rounding done on writing. The last
 * two tests look at what reaches the serialised record and at the notifications a bound balance or
 * tier sends.
 */
using SpinVault.Game.Economy;

namespace SpinVault.Game.Tests.Economy;

/// <summary>Balances: plain amounts for dollars and coins, whole counts (trunc(x + 0.01)) for the rest.</summary>
public sealed class InventoryTests
{
    /// <summary>
    /// Each row holds a name, a change to run later on a started manager, the currency, and the
    /// expected amount and count. A spin amount of 2.7 is cut to 2 for both readings, while three
    /// times 0.7 coins keep their fraction as an amount and give 2 only as a count. That expected
    /// sum is written as additions so that it carries the same floating-point error as the balance.
    /// </summary>
    public static TheoryData<string, Action<InventoryManager>, Currency, double, int> Cases() => new()
    {
        { "vouchers are ignored", m => m.AddAmount(Currency.Voucher, 5, "wheel"), Currency.Voucher, 0, 0 },
        { "a fractional count is cut", m => m.AddAmount(Currency.LuckySpin, 2.7, "wheel"), Currency.LuckySpin, 2, 2 },
        { "dollars add as doubles", m => { m.AddAmount(Currency.Dollar, 0.25, "slots"); m.AddAmount(Currency.Dollar, 0.25, "slots"); }, Currency.Dollar, 0.5, 0 },
        { "coins are not rounded", m => { for (var i = 0; i < 3; i++) m.AddAmount(Currency.Coin, 0.7, "slots"); }, Currency.Coin, 0.7 + 0.7 + 0.7, 2 },
        { "set then spend", m => { m.SetCount(Currency.LuckySlots, 3); m.AddCount(Currency.LuckySlots, -1); }, Currency.LuckySlots, 2, 2 },
        { "overspending goes negative", m => { m.SetCount(Currency.LuckySpin, 1); m.AddCount(Currency.LuckySpin, -3); }, Currency.LuckySpin, -2, -2 },
        { "never touched", _ => { }, Currency.Raffle, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BalancesFollowTheRoundingRule(string name, Action<InventoryManager> change, Currency currency, double amount, int count)
    {
        using var fx = new SaveFixture();
        fx.StartCore();
        var inventory = InventoryManager.instance!;
        change(inventory);
        // Exact comparison on purpose: a tolerance would hide stray rounding of dollars or coins.
        // The name only serves as the failure message.
        Assert.True(amount == inventory.GetAmount(currency), name);
        Assert.Equal(count, inventory.GetCount(currency));
    }

    /// <summary>
    /// Upwards, 2.9999999 + 0.01 cuts to 3 and 2.989 + 0.01 to 2. Below zero the expected values
    /// fit a nudge the other way: -2.0 - 0.01 cuts to -2, whereas adding 0.01 would give -1.99 and
    /// read as -1.
    /// </summary>
    [Theory]
    [InlineData(2.9999999, 3)]
    [InlineData(2.989, 2)]
    [InlineData(-0.5, 0)]
    [InlineData(-1.5, -1)]
    [InlineData(-2.0, -2)] // an overspent balance reads as what it is
    [InlineData(-1.9999999, -2)]
    public void StoredCountsReadThroughTheRounding(double stored, int count)
    {
        var save = new InventorySave();
        save.items[Currency.MysteryCard] = stored;
        Assert.Equal(count, save.GetCount(Currency.MysteryCard));
        Assert.Equal(count, save.GetAmount(Currency.MysteryCard));
        // Adding starts from the rounded count, not the stored double. With -0.5 stored the count
        // is 0 and becomes 1; adding to the raw value would give 0.5, which reads as 0.
        save.AddCount(Currency.MysteryCard, 1);
        Assert.Equal(count + 1, save.GetCount(Currency.MysteryCard));
    }

    [Fact]
    public void VouchersLeaveNoTraceAndAReadCurrencyIsStored()
    {
        using var fx = new SaveFixture();
        fx.StartCore();
        var inventory = InventoryManager.instance!;
        inventory.AddAmount(Currency.Voucher, 5, "wheel");
        Assert.False(inventory.inventorySave!.items.ContainsKey(Currency.Voucher));

        // Reading is enough to create a zero entry for a currency. The list iv.it is filled from
        // the dictionary by OnBeforeSerialize, so that has to run before the list is inspected.
        Assert.Equal(0, inventory.GetCount(Currency.SuperSpin));
        fx.Record.OnBeforeSerialize();
        Assert.Contains(fx.Record.iv.it, e => e.currency == Currency.SuperSpin && e.value == 0);
    }

    [Fact]
    public void BalancesAndTheTierAreObservableValuesThatTellOldAndNew()
    {
        using var fx = new SaveFixture();
        fx.StartCore();
        var inventory = InventoryManager.instance!;
        var coins = new List<(double?, double?)>();
        // Running at once reports the current balance as both old and new, hence the leading (0,
        // 0). The binding has to stay attached through ResetAll, which is reported as 200 to 0.
        using (inventory.Balance(Currency.Coin).BindValueChanged(c => coins.Add((c.OldValue, c.NewValue)), runOnceImmediately: true))
        {
            inventory.AddAmount(Currency.Coin, 250, "slots");
            inventory.AddCount(Currency.Coin, -50);
            inventory.AddAmount(Currency.Coin, 0, "slots"); // nothing moved: nobody is told
            inventory.AddAmount(Currency.Dollar, 1, "slots"); // another balance
            SaveManager.instance!.ResetAll();               // the record starts over
        }
        inventory.AddAmount(Currency.Coin, 5, "slots");      // after the binding was disposed
        Assert.Equal(new (double?, double?)[] { (0, 0), (0, 250), (250, 200), (200, 0) }, coins);

        var tiers = new List<int?>();
        using var tier = inventory.Tier.BindValueChanged(t => tiers.Add(t.NewValue), runOnceImmediately: true);
        var basic = fx.AddFeature<BasicCardSaveManager>();
        basic.IncrementTier();
        basic.SetTier(4);
        // The tier is null until the card feature is added, which announces 0; the increment and
        // SetTier then give 1 and 4.
        Assert.Equal(new int?[] { null, 0, 1, 4 }, tiers);
    }
}
