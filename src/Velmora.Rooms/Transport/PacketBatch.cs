using Velmora.Rooms.Protocol;

namespace Velmora.Rooms.Transport;

/// <summary>
/// Several messages for one peer in one datagram. Sending a datagram costs far more than building one,
/// so what the server has for a peer within a short hold leaves together. Layout: the <see cref="OpCode.Batch"/>
/// byte, then each message as its length (one byte below 128, else two, high bit first set) and its bytes.
/// A batch of one message is sent as that message alone, so a lone message is unchanged on the wire.
/// </summary>
public sealed class PacketBatch
{
    public const byte Marker = (byte)OpCode.Batch;

    /// <summary>Longest message a batch frames (two length bytes).</summary>
    public const int MaxFramedMessage = 0x7FFF;

    private readonly byte[] _buffer;
    private int _length = 1;
    private int _firstStart;
    private int _firstLength;

    /// <param name="capacity">Largest datagram payload the batch may become.</param>
    public PacketBatch(int capacity)
    {
        if (capacity < 4) throw new ArgumentOutOfRangeException(nameof(capacity));
        _buffer = new byte[capacity];
        _buffer[0] = Marker;
    }

    public int Capacity => _buffer.Length;

    /// <summary>Messages gathered since the last <see cref="Take"/>.</summary>
    public int Count { get; private set; }

    /// <summary>When the first gathered message must leave (in the owner's clock ticks).</summary>
    public long Due { get; set; }

    public bool IsEmpty => Count == 0;

    private static int HeaderOf(int length) => length < 0x80 ? 1 : 2;

    /// <summary>Whether a message of this length can travel in a batch at all (else it goes alone).</summary>
    public bool CanHold(int length) => length <= MaxFramedMessage && 1 + HeaderOf(length) + length <= _buffer.Length;

    /// <summary>Adds a message; false when it does not fit beside what is already gathered.</summary>
    public bool TryAppend(ReadOnlySpan<byte> message)
    {
        var header = HeaderOf(message.Length);
        if (message.Length > MaxFramedMessage || _length + header + message.Length > _buffer.Length) return false;
        if (header == 1)
        {
            _buffer[_length++] = (byte)message.Length;
        }
        else
        {
            _buffer[_length++] = (byte)(0x80 | (message.Length >> 8));
            _buffer[_length++] = (byte)message.Length;
        }
        if (Count == 0) (_firstStart, _firstLength) = (_length, message.Length);
        message.CopyTo(_buffer.AsSpan(_length));
        _length += message.Length;
        Count++;
        return true;
    }

    /// <summary>The datagram to send, valid until the next append; the batch is empty afterwards.</summary>
    public ReadOnlySpan<byte> Take()
    {
        ReadOnlySpan<byte> datagram = Count switch
        {
            0 => ReadOnlySpan<byte>.Empty,
            1 => _buffer.AsSpan(_firstStart, _firstLength),
            _ => _buffer.AsSpan(0, _length),
        };
        _length = 1;
        Count = 0;
        return datagram;
    }

    /// <summary>Walks the messages of a received datagram: a batch yields each message it carries, in order;
    /// anything else is one message. A batch whose framing overruns the datagram stops there
    /// (<see cref="Reader.Broken"/> tells).</summary>
    public static Reader Read(ReadOnlySpan<byte> datagram) => new(datagram);

    public ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private readonly bool _batch;
        private int _position;

        internal Reader(ReadOnlySpan<byte> data)
        {
            _data = data;
            _batch = data.Length > 0 && data[0] == Marker;
            _position = _batch ? 1 : 0;
        }

        public bool Broken { get; private set; }

        public bool Next(out ReadOnlySpan<byte> message)
        {
            message = default;
            if (!_batch)
            {
                if (_position != 0) return false;
                _position = 1;
                message = _data;
                return true;
            }
            if (_position >= _data.Length || Broken) return false;
            int length = _data[_position++];
            if ((length & 0x80) != 0)
            {
                if (_position >= _data.Length) { Broken = true; return false; }
                length = ((length & 0x7F) << 8) | _data[_position++];
            }
            if (length > _data.Length - _position) { Broken = true; return false; }
            message = _data.Slice(_position, length);
            _position += length;
            return true;
        }
    }
}
