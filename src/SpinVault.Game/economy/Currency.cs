using System.Globalization;
using SpinVault.Engine;

namespace SpinVault.Game.Economy;

/// <summary>Every currency of the game; the number is stored in saves and amounts, the name is the table column.</summary>
public enum Currency
{
    Dollar = 0,
    Coin = 1,
    SuitcaseKey = 2,
    Raffle = 3,
    SuperSpin = 4,
    MysteryCard = 5,
    LuckySpin = 6,
    MalletFromSpins = 7,
    LuckySlots = 8,
    SuperSlots = 9,
    SlotsMinigameItem = 10,
    AdjoeToken = 11,
    Voucher = 12,
    /// <summary>The count of currencies, not a currency.</summary>
    MaxCurrencies = 13,
}

/// <summary>An amount of a currency. A reference type: shared freely and changed in place by some callers.</summary>
[Serializable]
public sealed class CurrencyValue
{
    public Currency currency = Currency.Coin;
    /// <summary>Positive for a grant; negative where a change is a deduction.</summary>
    public double value;

    public CurrencyValue() { }

    public CurrencyValue(CurrencyValue other)
    {
        currency = other.currency;
        value = other.value;
    }

    public CurrencyValue(Currency otherCurrency, double otherValue)
    {
        currency = otherCurrency;
        value = otherValue;
    }

    public override string ToString() => $"{currency} {value.ToString(CultureInfo.InvariantCulture)}";
}

/// <summary>A real-money prize with the icon it is shown with.</summary>
[Serializable]
public sealed class PayoutPrize
{
    public double value;
    public int iconIndex;
}

public static class CurrencyExtensions
{
    private static List<Currency>? s_list;

    /// <summary>The inline icon of a currency in texts.</summary>
    public static int SpriteIndex(this Currency c) => c switch
    {
        Currency.Coin => 1,
        Currency.SuitcaseKey => 6,
        Currency.Raffle => 7,
        Currency.SuperSpin => 3,
        Currency.MysteryCard => 4,
        Currency.LuckySpin => 3,
        Currency.MalletFromSpins => 0,
        Currency.LuckySlots => 5,
        Currency.SuperSlots => 5,
        _ => 0,
    };

    /// <summary>Dollars show two decimals; everything else whole numbers.</summary>
    public static string FormatString(this Currency c) => c == Currency.Dollar ? "f2" : "f0";

    /// <summary>The 13 currencies Dollar through Voucher, in numeric order; the same list every time.</summary>
    public static List<Currency> GetList()
    {
        if (s_list is not null) return s_list;
        var list = new List<Currency>();
        for (var c = Currency.Dollar; c < Currency.MaxCurrencies; c++) list.Add(c);
        return s_list = list;
    }

    public static bool CanBeRandomReward(this Currency c) => (int)c < 5;

    public static int GetMaxBogusValue(this Currency c) => c switch
    {
        Currency.Dollar => 5,
        Currency.Coin => 10000,
        Currency.SuitcaseKey => 5,
        Currency.Raffle => 5,
        Currency.SuperSpin => 5,
        Currency.MysteryCard => 1,
        _ => 0,
    };

    /// <summary>A made-up amount for a decoy reward: [trunc(max/2 + 1), max), coins rounded down to 500s.</summary>
    public static int GetRandomValue(this Currency c)
    {
        var max = c.GetMaxBogusValue();
        var v = Rng.Range((int)(max * 0.5 + 1), max);
        if (c == Currency.Coin) v = v / 500 * 500;
        return v;
    }

    public static CurrencyValue GetRandomReward()
    {
        Currency c;
        do
        {
            c = (Currency)Rng.Range(0, 13);
        }
        while (!c.CanBeRandomReward());
        return new CurrencyValue(c, c.GetRandomValue());
    }

    /// <summary>Whether amounts of the currency are whole numbers.</summary>
    public static bool IsInteger(this Currency c) => c is not (Currency.Dollar or Currency.Coin);
}

public static class CurrencyValueExtensions
{
    /// <summary>The amount with its inline icon: "&lt;sprite index=1&gt;1500", "&lt;sprite index=0&gt;2.50".</summary>
    public static string GetString(this CurrencyValue cv) =>
        "<sprite index=" + cv.currency.SpriteIndex().ToString(CultureInfo.InvariantCulture) + ">"
        + cv.value.ToString(cv.currency.FormatString(), CultureInfo.InvariantCulture);

    /// <summary>As <see cref="GetString"/>, written into <paramref name="into"/> (false when it does not fit).</summary>
    public static bool TryWrite(this CurrencyValue cv, Span<char> into, out int written)
    {
        written = 0;
        if (!"<sprite index=".TryCopyTo(into)) return false;
        var n = "<sprite index=".Length;
        if (!cv.currency.SpriteIndex().TryFormat(into[n..], out var index, default, CultureInfo.InvariantCulture) || n + index >= into.Length) return false;
        n += index;
        into[n++] = '>';
        if (!cv.value.TryFormat(into[n..], out var amount, cv.currency.FormatString(), CultureInfo.InvariantCulture)) return false;
        written = n + amount;
        return true;
    }
}

/// <summary>A currency name interned as one object per distinct text (the keys of the save's currency map).</summary>
public sealed class CurrencyEnum
{
    public static readonly Dictionary<string, CurrencyEnum> allCurrenciesStaticDict = new();

    public string value;

    private CurrencyEnum(string value) => this.value = value;

    public static CurrencyEnum? FromString(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            Debug.LogError("currency is null");
            return null;
        }
        lock (allCurrenciesStaticDict)
        {
            if (!allCurrenciesStaticDict.TryGetValue(text, out var e))
            {
                e = new CurrencyEnum(text);
                allCurrenciesStaticDict[text] = e;
            }
            return e;
        }
    }

    public override string ToString() => value;
}
