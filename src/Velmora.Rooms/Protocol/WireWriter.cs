/*
 * Builds packets in one growing array: the write methods get their room from Reserve, which
 * advances the length, and fill it at once. Span and Memory show the written part without copying,
 * so writes after a Reset change what they show; ToArray gives a copy to keep. WriterPool holds at
 * most one idle writer per thread between Return and Rent.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmora.Rooms.Protocol;

/// <summary>Growable little-endian byte buffer for building packets.</summary>
public sealed class WireWriter
{
    private byte[] _buffer;
    private int _length;

    public WireWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);
    public ReadOnlyMemory<byte> Memory => _buffer.AsMemory(0, _length);
    public byte[] ToArray() => Span.ToArray();
    public void Reset() => _length = 0;

    private Span<byte> Reserve(int count)
    {
        // Grows to double the size or to what is needed, whichever is larger: 16 bytes holding 10
        // become 32 for 10 more, and 110 for 100 more.
        if (_length + count > _buffer.Length)
        {
            var bigger = new byte[Math.Max(_buffer.Length * 2, _length + count)];
            _buffer.AsSpan(0, _length).CopyTo(bigger);
            _buffer = bigger;
        }
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void Byte(byte value) => Reserve(1)[0] = value;
    public void Bool(bool value) => Byte(value ? (byte)1 : (byte)0);
    public void Int16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);
    public void Int32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
    public void Int64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);
    public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);
    public void Double(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    public void VarUInt(uint value)
    {
        while (value >= 0x80)
        {
            // 300 is written as AC 02: the cast keeps the low byte with its continuation bit set,
            // then 300 >> 7 leaves 2.
            Byte((byte)(value | 0x80));
            value >>= 7;
        }
        Byte((byte)value);
    }

    /// <summary>Zig-zag varint: small magnitudes of either sign take one byte.</summary>
    public void VarInt(int value) => VarUInt((uint)((value << 1) ^ (value >> 31)));

    public void String(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        VarUInt((uint)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    public void Bytes(ReadOnlySpan<byte> value)
    {
        VarUInt((uint)value.Length);
        value.CopyTo(Reserve(value.Length));
    }

    /// <summary>Appends raw bytes with no length prefix (pre-encoded values).</summary>
    public void Raw(ReadOnlySpan<byte> value) => value.CopyTo(Reserve(value.Length));
}

internal static class WriterPool
{
    [ThreadStatic] private static WireWriter? _cached;

    public static WireWriter Rent()
    {
        // Clearing the slot means a second Rent before Return gets a writer of its own.
        var w = _cached ?? new WireWriter(512);
        _cached = null;
        w.Reset();
        return w;
    }

    /// <summary>
    /// The caller must be done with the writer and its spans, as the next Rent on this thread
    /// resets and reuses it.
    /// </summary>
    public static void Return(WireWriter writer) => _cached = writer;
}
