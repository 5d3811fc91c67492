using System.Numerics;
using Velmora.Rooms.Protocol;

namespace Velmora.Rooms.Tests;

public class ValueCodecTests
{
    public static TheoryData<string, object?> Values() => new()
    {
        { "null", null },
        { "true", true },
        { "false", false },
        { "byte", (byte)255 },
        { "short", (short)-12345 },
        { "int min", int.MinValue },
        { "int max", int.MaxValue },
        { "long", long.MinValue + 7 },
        { "float", 3.1415927f },
        { "float +inf", float.PositiveInfinity },
        { "float -inf", float.NegativeInfinity },
        { "float -0", -0.0f },
        { "float NaN", float.NaN },
        { "double", 1e300 },
        { "double +inf", double.PositiveInfinity },
        { "double -inf", double.NegativeInfinity },
        { "double epsilon", double.Epsilon },
        { "string", "héllo, wörld ✓" },
        { "empty string", "" },
        { "string[]", new[] { "a", "", "ç" } },
        { "int[]", new[] { 1, -2, int.MaxValue } },
        { "float[]", new[] { 0.5f, float.NegativeInfinity } },
        { "byte[]", new byte[] { 0, 1, 254, 255 } },
        { "vector3", new Vector3(1.5f, -2.25f, float.MaxValue) },
        { "quaternion", new Quaternion(0.1f, 0.2f, 0.3f, 0.9f) },
        { "player", new PlayerRef(42) },
        { "object[]", new object?[] { 1, "two", null, new object?[] { 3.0, new PlayerRef(7) } } },
        { "dictionary", new Dictionary<string, object?> { ["n"] = "Room", ["t"] = 0, ["nested"] = new Dictionary<string, object?> { ["x"] = new[] { 1 } } } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_supported_value_round_trips_exactly(string name, object? value)
    {
        var bytes = ValueCodec.Encode(value);
        var back = ValueCodec.Decode(bytes);
        AssertSame(value, back, name);

        // Validation without decoding consumes exactly the same bytes.
        var r = new WireReader(bytes);
        ValueCodec.Skip(ref r);
        Assert.True(r.End);
    }

    internal static void AssertSame(object? expected, object? actual, string context)
    {
        switch (expected)
        {
            case float f:
                Assert.IsType<float>(actual);
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)actual!));
                break;
            case double d:
                Assert.IsType<double>(actual);
                Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits((double)actual!));
                break;
            case object?[] arr when arr.GetType() == typeof(object[]):
            {
                var got = Assert.IsType<object?[]>(actual);
                Assert.Equal(arr.Length, got.Length);
                for (var i = 0; i < arr.Length; i++) AssertSame(arr[i], got[i], $"{context}[{i}]");
                break;
            }
            case IDictionary<string, object?> dict:
            {
                var got = Assert.IsType<Dictionary<string, object?>>(actual);
                Assert.Equal(dict.Keys.Order(), got.Keys.Order());
                foreach (var (k, v) in dict) AssertSame(v, got[k], $"{context}.{k}");
                break;
            }
            case Array arr:
                Assert.Equal(arr.GetType(), actual!.GetType());
                Assert.Equal(arr.Cast<object>(), ((Array)actual).Cast<object>());
                break;
            case IActorReference p:
                Assert.Equal(p.ActorNumber, Assert.IsAssignableFrom<IActorReference>(actual).ActorNumber);
                break;
            default:
                Assert.Equal(expected, actual);
                if (expected != null) Assert.Equal(expected.GetType(), actual!.GetType());
                break;
        }
    }

    [Fact]
    public void Encoding_refuses_values_past_the_limits()
    {
        var limits = new WireLimits { MaxStringBytes = 8, MaxArrayLength = 3, MaxDepth = 2 };
        Assert.Throws<ArgumentException>(() => ValueCodec.Encode("123456789", limits));
        Assert.Throws<ArgumentException>(() => ValueCodec.Encode(new[] { 1, 2, 3, 4 }, limits));
        Assert.Throws<ArgumentException>(() => ValueCodec.Encode(new object?[] { new object?[] { new object?[] { 1 } } }, limits));
        Assert.Throws<ArgumentException>(() => ValueCodec.Encode(new DateTime(2020, 1, 1)));
        Assert.Throws<ArgumentException>(() => ValueCodec.Encode(new System.Collections.Hashtable { [1] = 2 }));
    }

    public static TheoryData<string, byte[]> BadInputs() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "unknown tag", new byte[] { 99 } },
        { "truncated int", new byte[] { (byte)ValueTag.Int, 1, 2 } },
        { "string longer than packet", new byte[] { (byte)ValueTag.String, 10, (byte)'a' } },
        { "invalid utf-8", new byte[] { (byte)ValueTag.String, 2, 0xC3, 0x28 } },
        { "array length over limit", new byte[] { (byte)ValueTag.IntArray, 0xFF, 0xFF, 0x03 } },
        { "varint too long", new byte[] { (byte)ValueTag.StringArray, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 } },
        { "duplicate dictionary key", new byte[] { (byte)ValueTag.Dictionary, 2, 1, (byte)'k', 0, 1, (byte)'k', 0 } },
        { "trailing bytes", new byte[] { (byte)ValueTag.Null, 0 } },
        { "nesting too deep", Enumerable.Repeat(new byte[] { (byte)ValueTag.ObjectArray, 1 }, 20).SelectMany(x => x).Append((byte)0).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Malformed_input_is_refused_by_decode_and_validation(string name, byte[] bytes)
    {
        Assert.Throws<WireFormatException>(() => ValueCodec.Decode(bytes));
        if (name != "trailing bytes")
        {
            Assert.Throws<WireFormatException>(() =>
            {
                var r = new WireReader(bytes);
                ValueCodec.Skip(ref r);
            });
        }
    }

    [Fact]
    public void Players_are_resolved_through_the_callers_table()
    {
        var bytes = ValueCodec.Encode(new object?[] { new PlayerRef(3), new PlayerRef(9) });
        var resolved = (object?[])ValueCodec.Decode(bytes, actor => actor == 3 ? "three" : new PlayerRef(actor))!;
        Assert.Equal("three", resolved[0]);
        Assert.Equal(new PlayerRef(9), resolved[1]);
    }
}
