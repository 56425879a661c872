namespace SpinVault.Game.Economy;

/// <summary>
/// The player's balances. <see cref="it"/> is the stored form; <see cref="items"/> is the working
/// form, masked in memory. Dollars and coins are plain amounts, every other currency a whole count.
/// </summary>
[Serializable]
public sealed class InventorySave
{
    public List<CurrencyValue> it = new();

    [NonSerialized]
    public Dictionary<Currency, ProtectedDouble> items = new();

    /// <summary>
    /// Whole-number currencies are stored as doubles and always read through this rounding: the
    /// 0.01 absorbs a stored 2.9999999 as 3. It is taken away from zero, so that an overspent
    /// balance of exactly -2 reads as -2 (adding it would read -1.99, cut to -1) while -0.5 still
    /// reads as 0 and -1.5 as -1.
    /// </summary>
    internal static double Whole(double stored) => stored >= 0 ? Math.Truncate(stored + 0.01) : Math.Truncate(stored - 0.01);

    private static bool IsPlainAmount(Currency currency) => currency is Currency.Dollar or Currency.Coin;

    /// <summary>The stored value of a currency; a currency never seen gets an entry with 0.</summary>
    private double Stored(Currency currency)
    {
        if (items.TryGetValue(currency, out var v)) return v;
        AddEmptyItem(currency);
        return 0;
    }

    public void AddEmptyItem(Currency currency) => items[currency] = new ProtectedDouble(0);

    public double GetAmount(Currency currency)
    {
        var stored = Stored(currency);
        return IsPlainAmount(currency) ? stored : Whole(stored);
    }

    public int GetCount(Currency currency) => (int)Whole(Stored(currency));

    public void AddAmount(Currency currency, double amount)
    {
        var stored = Stored(currency);
        items[currency] = IsPlainAmount(currency) ? stored + amount : Whole(stored) + Math.Truncate(amount);
    }

    public void AddAmount(CurrencyValue reward) => AddAmount(reward.currency, reward.value);

    public void AddCount(Currency currency, int amount) => items[currency] = amount + Whole(Stored(currency));

    public void SetCount(Currency currency, int value) => items[currency] = new ProtectedDouble(value);

    /// <summary>Before writing: one stored entry per currency held, in the map's order.</summary>
    public void OnBeforeSerialize()
    {
        it = new List<CurrencyValue>(items.Count);
        foreach (var (currency, amount) in items) it.Add(new CurrencyValue(currency, amount));
    }

    /// <summary>After reading: the working map rebuilt from the stored entries.</summary>
    public void OnAfterDeserialize()
    {
        items.Clear();
        if (it is null) return;
        foreach (var entry in it)
        {
            if (entry is null) continue;
            items[entry.currency] = new ProtectedDouble(entry.value);
        }
    }
}
