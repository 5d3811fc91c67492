/*
 * Reads one packet from front to back: the primitive reads all end in Take, which checks the
 * bounds and then moves the position on. Variable-length items start with a varint length, which
 * Length holds to a limit before the bytes are taken. Returned spans are views of the packet. The
 * position lives in the struct, so a reader has to be passed by ref or the caller's copy stays
 * behind.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmora.Rooms.Protocol;

/// <summary>Bounds-checked reader over one packet; every failure is a <see cref="WireFormatException"/>.</summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public WireReader(ReadOnlySpan<byte> data, WireLimits? limits = null)
    {
        _data = data;
        _position = 0;
        Limits = limits ?? WireLimits.Default;
    }

    public WireLimits Limits { get; }
    public int Position => _position;
    public int Remaining => _data.Length - _position;
    public bool End => _position >= _data.Length;

    private ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with Remaining avoids adding count to the position, which could overflow. On
        // failure the position has not moved.
        if (count < 0 || count > Remaining) throw new WireFormatException("Packet ends early.");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    public ReadOnlySpan<byte> Slice(int start, int end) => _data[start..end];

    public byte Byte() => Take(1)[0];

    public bool Bool()
    {
        var b = Byte();
        if (b > 1) throw new WireFormatException("Bad boolean.");
        return b == 1;
    }

    public short Int16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public uint VarUInt()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            // Seven bits per byte, lowest first: AC 02 gives 0x2C + (2 << 7) = 44 + 256 = 300.
            var b = Byte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                // The fifth byte starts at bit 28, so only its low four bits fit a uint.
                if (shift == 28 && b > 0x0F) throw new WireFormatException("Varint too large.");
                return result;
            }
        }
        throw new WireFormatException("Varint too long.");
    }

    public int VarInt()
    {
        var raw = VarUInt();
        // Undoes the zig-zag: raw 0, 1, 2, 3 gives 0, -1, 1, -2.
        return (int)(raw >> 1) ^ -(int)(raw & 1);
    }

    /// <summary>A length prefix checked against <paramref name="max"/>.</summary>
    public int Length(int max)
    {
        var n = VarUInt();
        // Compared as unsigned, so a value above int.MaxValue fails here and cannot turn negative
        // in the cast.
        if (n > (uint)max) throw new WireFormatException($"Length {n} exceeds the limit {max}.");
        return (int)n;
    }

    public string String() => StringWithin(Limits.MaxStringBytes);
    public string Name() => StringWithin(Limits.MaxNameBytes);

    private string StringWithin(int maxBytes)
    {
        var bytes = Take(Length(maxBytes));
        try
        {
            return Utf8Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException("Invalid UTF-8 text.");
        }
    }

    public void SkipString(int maxBytes) => Take(Length(maxBytes));

    public ReadOnlySpan<byte> Bytes(int max) => Take(Length(max));

    public ReadOnlySpan<byte> RawTo(int count) => Take(count);

    public void ExpectEnd()
    {
        if (!End) throw new WireFormatException("Trailing bytes after the message.");
    }

    /// <summary>
    /// Emits no byte order mark and throws on invalid bytes instead of substituting characters;
    /// StringWithin relies on that throw.
    /// </summary>
    private static readonly UTF8Encoding Utf8Strict = new(false, true);
}
