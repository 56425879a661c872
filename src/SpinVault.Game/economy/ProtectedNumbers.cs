/*
 * Wraps int, long and double so that memory holds a random key and the value XORed with it. The
 * constructor draws the key and masks, Value unmasks, and the operators, comparisons, hashing and
 * formatting go through Value. The structs are immutable, so arithmetic gives a new instance with
 * a newly drawn key. Implicit conversions in both directions let callers mix them with plain
 * numbers.
 */
using System.Globalization;
using SpinVault.Engine;

namespace SpinVault.Game.Economy;

/// <summary>
/// Numbers kept masked in memory (XOR with a per-value random key), so a memory scanner does not
/// find a balance by its plain value. They behave exactly like the plain number.
/// </summary>
internal static class ProtectedKeys
{
    /// <summary>
    /// Setting the lowest bit makes the key odd and so never 0, which would leave the value
    /// unmasked. The shared generator may be used from several threads.
    /// </summary>
    public static int NextInt() => Random.Shared.Next(int.MinValue, int.MaxValue) | 1;
    public static long NextLong() => Random.Shared.NextInt64(long.MinValue, long.MaxValue) | 1;

    public const string EqualsWarning = "Trying to compare ProtectedValue with a basic type value via Equals. This will fail even if the values are identical.";
}

public readonly struct ProtectedInt : IEquatable<ProtectedInt>, IComparable<ProtectedInt>, IFormattable
{
    private readonly int _key;
    /// <summary>
    /// A default instance skips the constructor: both fields are 0, and it reads as 0.
    /// </summary>
    private readonly int _masked;

    public ProtectedInt(int value)
    {
        _key = ProtectedKeys.NextInt();
        // With key 9, the value 5 is held as 12 (0101 xor 1001 = 1100), and 12 xor 9 gives 5
        // again.
        _masked = value ^ _key;
    }

    public int Value => _masked ^ _key;

    /// <summary>
    /// Lets a plain int stand as an operand: in p + 1 the 1 is wrapped first, and the result is a
    /// ProtectedInt.
    /// </summary>
    public static implicit operator ProtectedInt(int v) => new(v);
    public static implicit operator int(ProtectedInt p) => p.Value;
    public static ProtectedInt operator +(ProtectedInt a, ProtectedInt b) => new(a.Value + b.Value);
    public static ProtectedInt operator -(ProtectedInt a, ProtectedInt b) => new(a.Value - b.Value);
    public static ProtectedInt operator ++(ProtectedInt a) => new(a.Value + 1);
    public static ProtectedInt operator --(ProtectedInt a) => new(a.Value - 1);
    /// <summary>
    /// Compares values, not fields: two instances of 5 will usually hold different keys and must
    /// still be equal.
    /// </summary>
    public static bool operator ==(ProtectedInt a, ProtectedInt b) => a.Value == b.Value;
    public static bool operator !=(ProtectedInt a, ProtectedInt b) => a.Value != b.Value;
    public static bool operator <(ProtectedInt a, ProtectedInt b) => a.Value < b.Value;
    public static bool operator >(ProtectedInt a, ProtectedInt b) => a.Value > b.Value;
    public static bool operator <=(ProtectedInt a, ProtectedInt b) => a.Value <= b.Value;
    public static bool operator >=(ProtectedInt a, ProtectedInt b) => a.Value >= b.Value;

    public bool Equals(ProtectedInt other) => Value == other.Value;

    /// <summary>
    /// Takes boxed values. A boxed ProtectedInt is compared by value; an int, long, float or double
    /// logs an error and is unequal even when the number matches; null or another type is unequal
    /// without a log.
    /// </summary>
    public override bool Equals(object? obj)
    {
        if (obj is ProtectedInt p) return Equals(p);
        if (obj is int or long or double or float) Debug.LogError(ProtectedKeys.EqualsWarning);
        return false;
    }

    public int CompareTo(ProtectedInt other) => Value.CompareTo(other.Value);
    /// <summary>
    /// Taken from the value, as Equals is, so equal instances with different keys find the same
    /// dictionary entry.
    /// </summary>
    public override int GetHashCode() => Value.GetHashCode();
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Without a provider the invariant culture is used, so the text does not vary with the
    /// device's locale.
    /// </summary>
    public string ToString(string? format, IFormatProvider? provider = null) => Value.ToString(format, provider ?? CultureInfo.InvariantCulture);
}

public readonly struct ProtectedLong : IEquatable<ProtectedLong>, IComparable<ProtectedLong>, IFormattable
{
    private readonly long _key;
    private readonly long _masked;

    public ProtectedLong(long value)
    {
        // A 64-bit key, so that the upper half of the value is masked as well as the lower.
        _key = ProtectedKeys.NextLong();
        _masked = value ^ _key;
    }

    public long Value => _masked ^ _key;

    public static implicit operator ProtectedLong(long v) => new(v);
    public static implicit operator long(ProtectedLong p) => p.Value;
    public static ProtectedLong operator +(ProtectedLong a, ProtectedLong b) => new(a.Value + b.Value);
    public static ProtectedLong operator -(ProtectedLong a, ProtectedLong b) => new(a.Value - b.Value);
    public static ProtectedLong operator ++(ProtectedLong a) => new(a.Value + 1);
    public static ProtectedLong operator --(ProtectedLong a) => new(a.Value - 1);
    public static bool operator ==(ProtectedLong a, ProtectedLong b) => a.Value == b.Value;
    public static bool operator !=(ProtectedLong a, ProtectedLong b) => a.Value != b.Value;
    public static bool operator <(ProtectedLong a, ProtectedLong b) => a.Value < b.Value;
    public static bool operator >(ProtectedLong a, ProtectedLong b) => a.Value > b.Value;
    public static bool operator <=(ProtectedLong a, ProtectedLong b) => a.Value <= b.Value;
    public static bool operator >=(ProtectedLong a, ProtectedLong b) => a.Value >= b.Value;

    public bool Equals(ProtectedLong other) => Value == other.Value;

    public override bool Equals(object? obj)
    {
        if (obj is ProtectedLong p) return Equals(p);
        if (obj is int or long or double or float) Debug.LogError(ProtectedKeys.EqualsWarning);
        return false;
    }

    public int CompareTo(ProtectedLong other) => Value.CompareTo(other.Value);
    public override int GetHashCode() => Value.GetHashCode();
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
    public string ToString(string? format, IFormatProvider? provider = null) => Value.ToString(format, provider ?? CultureInfo.InvariantCulture);
}

public readonly struct ProtectedDouble : IEquatable<ProtectedDouble>, IComparable<ProtectedDouble>, IFormattable
{
    private readonly long _key;
    private readonly long _masked;

    public ProtectedDouble(double value)
    {
        _key = ProtectedKeys.NextLong();
        // XOR is not defined on doubles, so the 64 raw bits are masked. Nothing is rounded: Value
        // gives back the exact number, negative zero included.
        _masked = BitConverter.DoubleToInt64Bits(value) ^ _key;
    }

    public double Value => BitConverter.Int64BitsToDouble(_masked ^ _key);

    public static implicit operator ProtectedDouble(double v) => new(v);
    public static implicit operator double(ProtectedDouble p) => p.Value;
    public static ProtectedDouble operator +(ProtectedDouble a, ProtectedDouble b) => new(a.Value + b.Value);
    public static ProtectedDouble operator -(ProtectedDouble a, ProtectedDouble b) => new(a.Value - b.Value);
    /// <summary>
    /// Follows the double operator, so NaN is not equal to itself here, while Equals says it is.
    /// </summary>
    public static bool operator ==(ProtectedDouble a, ProtectedDouble b) => a.Value == b.Value;
    public static bool operator !=(ProtectedDouble a, ProtectedDouble b) => a.Value != b.Value;
    public static bool operator <(ProtectedDouble a, ProtectedDouble b) => a.Value < b.Value;
    public static bool operator >(ProtectedDouble a, ProtectedDouble b) => a.Value > b.Value;
    public static bool operator <=(ProtectedDouble a, ProtectedDouble b) => a.Value <= b.Value;
    public static bool operator >=(ProtectedDouble a, ProtectedDouble b) => a.Value >= b.Value;

    public bool Equals(ProtectedDouble other) => Value.Equals(other.Value);

    public override bool Equals(object? obj)
    {
        if (obj is ProtectedDouble p) return Equals(p);
        if (obj is int or long or double or float) Debug.LogError(ProtectedKeys.EqualsWarning);
        return false;
    }

    /// <summary>
    /// Gives a total order with NaN before every other number, whereas &lt; and &gt; are false
    /// whenever one side is NaN.
    /// </summary>
    public int CompareTo(ProtectedDouble other) => Value.CompareTo(other.Value);
    public override int GetHashCode() => Value.GetHashCode();
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
    public string ToString(string? format, IFormatProvider? provider = null) => Value.ToString(format, provider ?? CultureInfo.InvariantCulture);
}
