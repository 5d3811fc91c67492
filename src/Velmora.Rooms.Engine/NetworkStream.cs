using System.Numerics;
using Velmora.Rooms.Protocol;

namespace Velmora.Rooms;

/// <summary>Who sent a call or state, as stamped by the server, and when (server milliseconds).</summary>
public readonly record struct NetworkMessageInfo(Player? Sender, int SenderActor, int ServerTimestamp, NetworkView? View)
{
    public double ServerTime => (uint)ServerTimestamp / 1000.0;
}

/// <summary>A component whose state travels with its network view at the serialisation rate.</summary>
public interface INetworkObserved
{
    /// <summary>Writes (on the owner) or reads (on the copies) the component's state, in the same order.</summary>
    void OnNetworkSerialize(NetworkStream stream, NetworkMessageInfo info);
}

/// <summary>Told once, after creation, that the object was made by a networked instantiation.</summary>
public interface INetworkInstantiated
{
    void OnNetworkInstantiate(NetworkMessageInfo info);
}

/// <summary>
/// The state record of one view. The owner writes values with <see cref="SendNext(object?)"/>; copies
/// read them back in order. Reading past the end of a short record yields the fallback instead of failing,
/// so an older or truncated record is tolerated.
/// </summary>
public sealed class NetworkStream
{
    private readonly List<object?> _values;
    private int _read;

    internal NetworkStream(bool writing, List<object?>? values = null)
    {
        IsWriting = writing;
        _values = values ?? new List<object?>();
    }

    /// <summary>A record to write into, as the owner's view makes one (for components tested on their own).</summary>
    public static NetworkStream ForWriting() => new(true);

    /// <summary>A record to read back, holding these values in order.</summary>
    public static NetworkStream ForReading(IEnumerable<object?> values) => new(false, values.ToList());

    /// <summary>The values written or held, in order.</summary>
    public IReadOnlyList<object?> Contents => _values;

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    public int Count => _values.Count;
    public bool HasMore => _read < _values.Count;
    internal IReadOnlyList<object?> Values => _values;

    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("This stream is being read.");
        if (!ValueCodec.IsSupported(value)) throw new ArgumentException($"The type {value!.GetType().Name} cannot be sent in a state record.");
        _values.Add(value);
    }

    public void SendNext(bool value) => SendNext((object)value);
    public void SendNext(byte value) => SendNext((object)value);
    public void SendNext(short value) => SendNext((object)value);
    public void SendNext(int value) => SendNext((object)value);
    public void SendNext(float value) => SendNext((object)value);
    public void SendNext(Vector3 value) => SendNext((object)value);
    public void SendNext(Quaternion value) => SendNext((object)value);

    /// <summary>The next value, or null past the end.</summary>
    public object? ReceiveNext()
    {
        if (IsWriting) throw new InvalidOperationException("This stream is being written.");
        return _read < _values.Count ? _values[_read++] : null;
    }

    /// <summary>The next value as <typeparamref name="T"/>; the fallback when the record is short or the value has another type.</summary>
    public T ReceiveNext<T>(T fallback = default!) => ReceiveNext() is T t ? t : fallback;

    public bool ReceiveBool(bool fallback = false) => ReceiveNext(fallback);
    public byte ReceiveByte(byte fallback = 0) => ReceiveNext(fallback);
    public short ReceiveShort(short fallback = 0) => ReceiveNext(fallback);
    public int ReceiveInt(int fallback = 0) => ReceiveNext(fallback);
    public float ReceiveFloat(float fallback = 0) => ReceiveNext(fallback);
    public Vector3 ReceiveVector3(Vector3 fallback = default) => ReceiveNext(fallback);
    public Quaternion ReceiveQuaternion() => ReceiveNext(Quaternion.Identity);
}
