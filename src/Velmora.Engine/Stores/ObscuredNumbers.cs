/*
 * Wraps int, long, float, double and bool in structs that hold their value only as ObscuredBits. A
 * constructor turns the value into up to 64 raw bits and hides them under a fresh key; Value
 * reveals the bits and turns them back. The conversions, operators, comparison, hashing and
 * formatting work on Value, never on the stored bits, because the same number is masked
 * differently at each write. A default struct reads as zero or false.
 */
using System.Globalization;

namespace Velmora.Engine;

// In-memory values for the few fields worth protecting from memory editors (currency amounts,
// prices, race times). Each converts implicitly to and from its plain type, so code reads like the
// plain type; equality, hashing and formatting are those of the plain value.

public struct ObscuredInt : IEquatable<ObscuredInt>, IFormattable
{
    /// <summary>
    /// Mask and key are replaced together whenever a new struct is assigned. That copy is wider
    /// than one machine word, so threads sharing a field need their own locking.
    /// </summary>
    private ObscuredBits _bits;

    /// <summary>
    /// The cast through uint keeps the 32-bit pattern and leaves the upper half zero before
    /// masking: -1 becomes 0x00000000FFFFFFFF.
    /// </summary>
    public ObscuredInt(int value) => _bits = ObscuredBits.Hide((uint)value);

    /// <summary>
    /// Keeps the low 32 bits, so 0x00000000FFFFFFFF comes back as -1.
    /// </summary>
    public readonly int Value => (int)_bits.Reveal();

    public static implicit operator int(ObscuredInt value) => value.Value;
    public static implicit operator ObscuredInt(int value) => new(value);
    /// <summary>
    /// Builds a new value, so each step also picks a new key.
    /// </summary>
    public static ObscuredInt operator ++(ObscuredInt value) => new(value.Value + 1);
    public static ObscuredInt operator --(ObscuredInt value) => new(value.Value - 1);
    public static bool operator ==(ObscuredInt a, ObscuredInt b) => a.Value == b.Value;
    public static bool operator !=(ObscuredInt a, ObscuredInt b) => a.Value != b.Value;

    public readonly bool Equals(ObscuredInt other) => Value == other.Value;
    /// <summary>
    /// Matches only another boxed ObscuredInt; a boxed plain int of the same value is not equal.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is ObscuredInt o && Equals(o);
    /// <summary>
    /// Hashes the plain value: hashing the masked bits would give equal numbers different hashes
    /// and break dictionary lookups.
    /// </summary>
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString(CultureInfo.CurrentCulture);
    public readonly string ToString(string? format, IFormatProvider? provider) => Value.ToString(format, provider);
}

public struct ObscuredLong : IEquatable<ObscuredLong>, IFormattable
{
    private ObscuredBits _bits;

    /// <summary>
    /// The cast to ulong reinterprets the sign bit rather than changing the number, so negative
    /// values survive the round trip.
    /// </summary>
    public ObscuredLong(long value) => _bits = ObscuredBits.Hide((ulong)value);

    public readonly long Value => (long)_bits.Reveal();

    public static implicit operator long(ObscuredLong value) => value.Value;
    public static implicit operator ObscuredLong(long value) => new(value);
    public static ObscuredLong operator ++(ObscuredLong value) => new(value.Value + 1);
    public static ObscuredLong operator --(ObscuredLong value) => new(value.Value - 1);
    public static bool operator ==(ObscuredLong a, ObscuredLong b) => a.Value == b.Value;
    public static bool operator !=(ObscuredLong a, ObscuredLong b) => a.Value != b.Value;

    public readonly bool Equals(ObscuredLong other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is ObscuredLong o && Equals(o);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString(CultureInfo.CurrentCulture);
    public readonly string ToString(string? format, IFormatProvider? provider) => Value.ToString(format, provider);
}

public struct ObscuredFloat : IEquatable<ObscuredFloat>, IFormattable
{
    private ObscuredBits _bits;

    /// <summary>
    /// Stores the IEEE bit pattern, not a numeric conversion, which would drop the fraction: 1.5f
    /// is hidden as 0x3FC00000.
    /// </summary>
    public ObscuredFloat(float value) => _bits = ObscuredBits.Hide(BitConverter.SingleToUInt32Bits(value));

    /// <summary>
    /// The pattern sits in the low 32 bits, so narrowing to uint loses nothing.
    /// </summary>
    public readonly float Value => BitConverter.UInt32BitsToSingle((uint)_bits.Reveal());

    public static implicit operator float(ObscuredFloat value) => value.Value;
    public static implicit operator ObscuredFloat(float value) => new(value);
    // Like float: == is IEEE comparison (NaN unequal to itself), Equals is identity of value (NaN equals NaN).
    public static bool operator ==(ObscuredFloat a, ObscuredFloat b) => a.Value == b.Value;
    public static bool operator !=(ObscuredFloat a, ObscuredFloat b) => a.Value != b.Value;

    /// <summary>
    /// Goes through float.Equals so that a NaN can be found again as a dictionary key, which ==
    /// would prevent.
    /// </summary>
    public readonly bool Equals(ObscuredFloat other) => Value.Equals(other.Value);
    public override readonly bool Equals(object? obj) => obj is ObscuredFloat o && Equals(o);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString(CultureInfo.CurrentCulture);
    public readonly string ToString(string? format, IFormatProvider? provider) => Value.ToString(format, provider);
}

public struct ObscuredDouble : IEquatable<ObscuredDouble>, IFormattable
{
    private ObscuredBits _bits;

    /// <summary>
    /// The pattern fills all 64 bits: 1.5 is hidden as 0x3FF8000000000000.
    /// </summary>
    public ObscuredDouble(double value) => _bits = ObscuredBits.Hide(BitConverter.DoubleToUInt64Bits(value));

    public readonly double Value => BitConverter.UInt64BitsToDouble(_bits.Reveal());

    public static implicit operator double(ObscuredDouble value) => value.Value;
    public static implicit operator ObscuredDouble(double value) => new(value);
    /// <summary>
    /// NaN follows the same split as in ObscuredFloat: unequal to itself here, equal to itself in
    /// Equals.
    /// </summary>
    public static bool operator ==(ObscuredDouble a, ObscuredDouble b) => a.Value == b.Value;
    public static bool operator !=(ObscuredDouble a, ObscuredDouble b) => a.Value != b.Value;

    public readonly bool Equals(ObscuredDouble other) => Value.Equals(other.Value);
    public override readonly bool Equals(object? obj) => obj is ObscuredDouble o && Equals(o);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString(CultureInfo.CurrentCulture);
    public readonly string ToString(string? format, IFormatProvider? provider) => Value.ToString(format, provider);
}

public struct ObscuredBool : IEquatable<ObscuredBool>
{
    private ObscuredBits _bits;

    /// <summary>
    /// Only 1 or 0 is hidden, but under a random 64-bit key, so the stored word does not show
    /// which.
    /// </summary>
    public ObscuredBool(bool value) => _bits = ObscuredBits.Hide(value ? 1UL : 0UL);

    public readonly bool Value => _bits.Reveal() != 0;

    public static implicit operator bool(ObscuredBool value) => value.Value;
    public static implicit operator ObscuredBool(bool value) => new(value);
    public static bool operator ==(ObscuredBool a, ObscuredBool b) => a.Value == b.Value;
    public static bool operator !=(ObscuredBool a, ObscuredBool b) => a.Value != b.Value;

    public readonly bool Equals(ObscuredBool other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is ObscuredBool o && Equals(o);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString();
}
