namespace Velmora.Engine;

/// <summary>
/// A string kept XOR-masked in memory with a random key chosen at every write (a room password,
/// say). Converts implicitly to and from string; the default value and null both read as "".
/// Equality is ordinal on the text and compares without building strings.
/// </summary>
public readonly struct ObscuredString : IEquatable<ObscuredString>
{
    private readonly char[]? _masked;
    private readonly ulong _key;

    public ObscuredString(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            _masked = null;
            _key = 0;
            return;
        }
        _key = (ulong)Random.Shared.NextInt64() | 1UL << 63;
        _masked = new char[value.Length];
        for (var i = 0; i < value.Length; i++) _masked[i] = (char)(value[i] ^ MaskAt(i));
    }

    public int Length => _masked?.Length ?? 0;

    public string Value => _masked == null ? "" : string.Create(_masked.Length, this, static (span, s) =>
    {
        for (var i = 0; i < span.Length; i++) span[i] = s.CharAt(i);
    });

    public static implicit operator string(ObscuredString value) => value.Value;
    public static implicit operator ObscuredString(string? value) => new(value);
    public static bool operator ==(ObscuredString a, ObscuredString b) => a.Equals(b);
    public static bool operator !=(ObscuredString a, ObscuredString b) => !a.Equals(b);

    public bool Equals(ObscuredString other)
    {
        if (Length != other.Length) return false;
        for (var i = 0; i < Length; i++)
            if (CharAt(i) != other.CharAt(i)) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is ObscuredString o && Equals(o);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        for (var i = 0; i < Length; i++) hash.Add(CharAt(i));
        return hash.ToHashCode();
    }

    public override string ToString() => Value;

    private char CharAt(int i) => (char)(_masked![i] ^ MaskAt(i));

    // Sixteen bits of the key, rotated by position so that repeated characters do not repeat in memory.
    private ushort MaskAt(int i) => (ushort)(ulong.RotateRight(_key, (i * 13) & 63) ^ (uint)(i * 0x9E37));
}
