/*
 * Turns a fixed set of .NET values into self-describing bytes and back. Each value starts with a
 * one-byte ValueTag followed by its payload; object arrays and dictionaries write a count and then
 * whole tagged values, so nesting is plain recursion. Write, Read and Skip are parallel switches
 * over that one layout: a change to a tag or payload has to be made in all three, and a new type
 * also in IsSupported. Writing past a limit throws ArgumentException, reading past one throws
 * WireFormatException.
 */
using System.Collections;
using System.Numerics;

namespace Velmora.Rooms.Protocol;

/// <summary>Anything that stands for a player of a room on the wire (carried as its actor number).</summary>
public interface IActorReference
{
    int ActorNumber { get; }
}

/// <summary>A player reference that has not been matched to a <see cref="Player"/> object.</summary>
public readonly record struct PlayerRef(int ActorNumber) : IActorReference;

/// <summary>The value kinds that travel in calls, events, properties and instantiation data.</summary>
public enum ValueTag : byte
{
    /// <summary>
    /// The number is the first byte of the encoded value, so renumbering a member changes the
    /// meaning of bytes exchanged with a peer that uses the old numbers. Null, False and True are
    /// complete in that byte.
    /// </summary>
    Null = 0,
    False = 1,
    True = 2,
    Byte = 3,
    Short = 4,
    Int = 5,
    Long = 6,
    Float = 7,
    Double = 8,
    String = 9,
    StringArray = 10,
    IntArray = 11,
    ByteArray = 12,
    Vector3 = 13,
    Quaternion = 14,
    Player = 15,
    ObjectArray = 16,
    Dictionary = 17,
    FloatArray = 18,
}

/// <summary>
/// Typed value codec. Every supported value survives a round trip exactly (floats keep their bits,
/// so infinities, NaN payloads and negative zero come back unchanged). Decoding enforces the limits;
/// <see cref="Skip(ref WireReader)"/> validates without building objects, which is what the server does before relaying.
/// </summary>
public static class ValueCodec
{
    /// <summary>
    /// Appends one value at the writer's current end. If it throws, bytes written before the
    /// failure stay in the writer, so the caller has to drop or reset it.
    /// </summary>
    public static void Write(WireWriter w, object? value, WireLimits? limits = null) =>
        Write(w, value, limits ?? WireLimits.Default, 0);

    /// <summary>
    /// The int 300 becomes the five bytes 05 2C 01 00 00: the tag, then the value in little-endian
    /// order.
    /// </summary>
    public static byte[] Encode(object? value, WireLimits? limits = null)
    {
        var w = new WireWriter(64);
        Write(w, value, limits);
        return w.ToArray();
    }

    /// <summary>
    /// Expects data to hold exactly one value; bytes left over after it throw. Without
    /// resolvePlayer, player values come back as PlayerRef.
    /// </summary>
    public static object? Decode(ReadOnlySpan<byte> data, Func<int, object>? resolvePlayer = null, WireLimits? limits = null)
    {
        var r = new WireReader(data, limits);
        var value = Read(ref r, resolvePlayer);
        r.ExpectEnd();
        return value;
    }

    /// <summary>True for values this codec can write.</summary>
    public static bool IsSupported(object? value) => value switch
    {
        null or bool or byte or short or int or long or float or double or string or string[] or int[] or byte[]
            or float[] or Vector3 or Quaternion or IActorReference or object?[] => true,
        IDictionary d => d.Keys.Cast<object>().All(k => k is string),
        _ => false,
    };

    /// <summary>
    /// The order of cases matters where types overlap: a string[] is also an object[], and only the
    /// earlier case gives it the compact form without a tag per element.
    /// </summary>
    private static void Write(WireWriter w, object? value, WireLimits limits, int depth)
    {
        switch (value)
        {
            case null: w.Byte((byte)ValueTag.Null); break;
            case bool b: w.Byte((byte)(b ? ValueTag.True : ValueTag.False)); break;
            case byte b: w.Byte((byte)ValueTag.Byte); w.Byte(b); break;
            case short s: w.Byte((byte)ValueTag.Short); w.Int16(s); break;
            case int i: w.Byte((byte)ValueTag.Int); w.Int32(i); break;
            case long l: w.Byte((byte)ValueTag.Long); w.Int64(l); break;
            case float f: w.Byte((byte)ValueTag.Float); w.Float(f); break;
            case double d: w.Byte((byte)ValueTag.Double); w.Double(d); break;
            case string s:
                CheckString(s, limits);
                w.Byte((byte)ValueTag.String); w.String(s);
                break;
            case string[] arr:
                CheckLength(arr.Length, limits.MaxArrayLength);
                w.Byte((byte)ValueTag.StringArray); w.VarUInt((uint)arr.Length);
                foreach (var s in arr)
                {
                    // Elements here carry no tag of their own, so a null could not be marked; an
                    // object array can hold one because its items are tagged.
                    if (s == null) throw new ArgumentException("A string array sent over the network cannot hold null.");
                    CheckString(s, limits);
                    w.String(s);
                }
                break;
            case int[] arr:
                CheckLength(arr.Length, limits.MaxArrayLength);
                w.Byte((byte)ValueTag.IntArray); w.VarUInt((uint)arr.Length);
                foreach (var i in arr) w.Int32(i);
                break;
            case float[] arr:
                CheckLength(arr.Length, limits.MaxArrayLength);
                w.Byte((byte)ValueTag.FloatArray); w.VarUInt((uint)arr.Length);
                foreach (var f in arr) w.Float(f);
                break;
            case byte[] arr:
                CheckLength(arr.Length, limits.MaxByteArrayLength);
                w.Byte((byte)ValueTag.ByteArray); w.Bytes(arr);
                break;
            case Vector3 v:
                w.Byte((byte)ValueTag.Vector3); w.Float(v.X); w.Float(v.Y); w.Float(v.Z);
                break;
            case Quaternion q:
                w.Byte((byte)ValueTag.Quaternion); w.Float(q.X); w.Float(q.Y); w.Float(q.Z); w.Float(q.W);
                break;
            case IActorReference p:
                w.Byte((byte)ValueTag.Player); w.VarInt(p.ActorNumber);
                break;
            case object?[] arr:
                // Other arrays of reference types match too, through array covariance, and are
                // decoded as object?[].
                CheckDepth(depth, limits);
                CheckLength(arr.Length, limits.MaxArrayLength);
                w.Byte((byte)ValueTag.ObjectArray); w.VarUInt((uint)arr.Length);
                foreach (var item in arr) Write(w, item, limits, depth + 1);
                break;
            case IDictionary dict:
                CheckDepth(depth, limits);
                CheckLength(dict.Count, limits.MaxArrayLength);
                w.Byte((byte)ValueTag.Dictionary); w.VarUInt((uint)dict.Count);
                // Enumerating through IDictionary gives DictionaryEntry for generic dictionaries
                // too. Keys are written as untagged strings and held to the shorter name limit,
                // because Read and Skip take them with Name.
                foreach (DictionaryEntry e in dict)
                {
                    if (e.Key is not string key) throw new ArgumentException("Dictionary keys sent over the network must be strings.");
                    CheckName(key, limits);
                    w.String(key);
                    Write(w, e.Value, limits, depth + 1);
                }
                break;
            default:
                throw new ArgumentException($"The type {value.GetType().Name} cannot be sent over the network.");
        }
    }

    internal static void CheckString(string s, WireLimits limits)
    {
        // UTF-8 needs at least one byte per char, so a Length above the limit settles it without
        // counting. The exact count catches the rest: 3,000 euro signs are 3,000 chars but 9,000
        // bytes, above the default 8,192.
        if (s.Length > limits.MaxStringBytes || System.Text.Encoding.UTF8.GetByteCount(s) > limits.MaxStringBytes)
            throw new ArgumentException($"A string longer than {limits.MaxStringBytes} bytes cannot be sent.");
    }

    internal static void CheckName(string s, WireLimits limits)
    {
        // Same two-step test as CheckString: 43 euro signs make 129 bytes and fail the default
        // 128.
        if (s.Length > limits.MaxNameBytes || System.Text.Encoding.UTF8.GetByteCount(s) > limits.MaxNameBytes)
            throw new ArgumentException($"The name \"{s[..Math.Min(s.Length, 32)]}...\" is longer than {limits.MaxNameBytes} bytes.");
    }

    private static void CheckLength(int length, int max)
    {
        if (length > max) throw new ArgumentException($"An array of {length} elements exceeds the limit of {max}.");
    }

    private static void CheckDepth(int depth, WireLimits limits)
    {
        // depth counts the containers already around this one, so the default of 8 allows eight
        // nested arrays or dictionaries (depths 0 to 7) and a ninth throws. Plain values are not
        // checked, so the eighth can still hold them.
        if (depth >= limits.MaxDepth) throw new ArgumentException($"Values nested deeper than {limits.MaxDepth} cannot be sent.");
    }

    /// <summary>
    /// Leaves the reader just behind the value, so values can be read in a row; unlike Decode it
    /// does not demand the end of the data. The limits come from the reader.
    /// </summary>
    public static object? Read(ref WireReader r, Func<int, object>? resolvePlayer = null) => Read(ref r, resolvePlayer, 0);

    private static object? Read(ref WireReader r, Func<int, object>? resolvePlayer, int depth)
    {
        var limits = r.Limits;
        var tag = (ValueTag)r.Byte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.False: return false;
            case ValueTag.True: return true;
            case ValueTag.Byte: return r.Byte();
            case ValueTag.Short: return r.Int16();
            case ValueTag.Int: return r.Int32();
            case ValueTag.Long: return r.Int64();
            case ValueTag.Float: return r.Float();
            case ValueTag.Double: return r.Double();
            case ValueTag.String: return r.String();
            case ValueTag.StringArray:
            {
                // Length refuses a count above the limit before the array is allocated; a count
                // larger than the data that follows fails at the first missing element.
                var arr = new string[r.Length(limits.MaxArrayLength)];
                for (var i = 0; i < arr.Length; i++) arr[i] = r.String();
                return arr;
            }
            case ValueTag.IntArray:
            {
                var arr = new int[r.Length(limits.MaxArrayLength)];
                for (var i = 0; i < arr.Length; i++) arr[i] = r.Int32();
                return arr;
            }
            case ValueTag.FloatArray:
            {
                var arr = new float[r.Length(limits.MaxArrayLength)];
                for (var i = 0; i < arr.Length; i++) arr[i] = r.Float();
                return arr;
            }
            case ValueTag.ByteArray: return r.Bytes(limits.MaxByteArrayLength).ToArray();
            case ValueTag.Vector3: return new Vector3(r.Float(), r.Float(), r.Float());
            case ValueTag.Quaternion: return new Quaternion(r.Float(), r.Float(), r.Float(), r.Float());
            case ValueTag.Player:
            {
                var actor = r.VarInt();
                // Without a resolver the number is kept in a PlayerRef, which Write can encode as
                // a player again.
                return resolvePlayer != null ? resolvePlayer(actor) : new PlayerRef(actor);
            }
            case ValueTag.ObjectArray:
            {
                if (depth >= limits.MaxDepth) throw new WireFormatException("Values nested too deeply.");
                var arr = new object?[r.Length(limits.MaxArrayLength)];
                for (var i = 0; i < arr.Length; i++) arr[i] = Read(ref r, resolvePlayer, depth + 1);
                return arr;
            }
            case ValueTag.Dictionary:
            {
                if (depth >= limits.MaxDepth) throw new WireFormatException("Values nested too deeply.");
                var count = r.Length(limits.MaxArrayLength);
                var dict = new Dictionary<string, object?>(count);
                for (var i = 0; i < count; i++)
                {
                    var key = r.Name();
                    // The value is read before TryAdd runs. A repeated key counts as malformed
                    // input and does not overwrite the first entry.
                    if (!dict.TryAdd(key, Read(ref r, resolvePlayer, depth + 1)))
                        throw new WireFormatException("Duplicate dictionary key.");
                }
                return dict;
            }
            default:
                throw new WireFormatException($"Unknown value tag {(byte)tag}.");
        }
    }

    /// <summary>Checks one encoded value against the limits without building it.</summary>
    public static void Skip(ref WireReader r) => Skip(ref r, 0);

    /// <summary>
    /// Has to consume exactly the bytes Read would, since SkipAndSlice hands on what passes here
    /// without decoding it.
    /// </summary>
    private static void Skip(ref WireReader r, int depth)
    {
        var limits = r.Limits;
        var tag = (ValueTag)r.Byte();
        switch (tag)
        {
            case ValueTag.Null or ValueTag.False or ValueTag.True: return;
            case ValueTag.Byte: r.RawTo(1); return;
            case ValueTag.Short: r.RawTo(2); return;
            case ValueTag.Int or ValueTag.Float: r.RawTo(4); return;
            case ValueTag.Long or ValueTag.Double: r.RawTo(8); return;
            // Decoded and dropped, not jumped over, so invalid UTF-8 is refused here as it is in
            // Read.
            case ValueTag.String: r.String(); return;
            case ValueTag.StringArray:
            {
                var n = r.Length(limits.MaxArrayLength);
                for (var i = 0; i < n; i++) r.String();
                return;
            }
            // Both element types take 4 bytes, at most 4 * 4096 = 16,384 in all by default. With a
            // far larger limit, checked throws where the product would wrap round.
            case ValueTag.IntArray or ValueTag.FloatArray: r.RawTo(checked(4 * r.Length(limits.MaxArrayLength))); return;
            case ValueTag.ByteArray: r.Bytes(limits.MaxByteArrayLength); return;
            case ValueTag.Vector3: r.RawTo(12); return;
            case ValueTag.Quaternion: r.RawTo(16); return;
            case ValueTag.Player: r.VarInt(); return;
            case ValueTag.ObjectArray:
            {
                if (depth >= limits.MaxDepth) throw new WireFormatException("Values nested too deeply.");
                var n = r.Length(limits.MaxArrayLength);
                for (var i = 0; i < n; i++) Skip(ref r, depth + 1);
                return;
            }
            case ValueTag.Dictionary:
            {
                if (depth >= limits.MaxDepth) throw new WireFormatException("Values nested too deeply.");
                var n = r.Length(limits.MaxArrayLength);
                // A single key cannot repeat, so the set is made only for two or more. Ordinal
                // comparison matches the default string comparer of the dictionary in Read.
                HashSet<string>? keys = n > 1 ? new HashSet<string>(n, StringComparer.Ordinal) : null;
                for (var i = 0; i < n; i++)
                {
                    var key = r.Name();
                    if (keys != null && !keys.Add(key)) throw new WireFormatException("Duplicate dictionary key.");
                    Skip(ref r, depth + 1);
                }
                return;
            }
            default:
                throw new WireFormatException($"Unknown value tag {(byte)tag}.");
        }
    }

    /// <summary>Reads one value and returns its encoded bytes (validated, not decoded).</summary>
    public static ReadOnlySpan<byte> SkipAndSlice(ref WireReader r)
    {
        // Taken before the tag, so the slice is a complete value that WireWriter.Raw can append as
        // it stands. It is a view of the packet, not a copy.
        var start = r.Position;
        Skip(ref r);
        return r.Slice(start, r.Position);
    }
}
