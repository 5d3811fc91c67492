/*
 * Checks that the obscured number, bool and string types act like the plain ones while their
 * memory does not show the value. Implicit conversions mask on the way in and unmask on the way
 * out, so most tests simply assign, compute and compare. Two tests look beneath that, at the raw
 * bytes of a struct and at a private field.
 */
using System.Runtime.InteropServices;

namespace Velmora.Engine.Tests.Stores;

public class ObscuredValueTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntRoundTripsAndComparesByValue(int value)
    {
        ObscuredInt a = value;
        var b = new ObscuredInt(value);
        int back = a;
        Assert.Equal(value, back);
        Assert.True(a == b);
        Assert.True(a == value);
        Assert.Equal(a, b);
        // Equal values can be held under different masks, so the hash has to come from the plain
        // value; otherwise equal keys would miss each other in a dictionary.
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Equal(value.ToString(), a.ToString());
    }

    [Fact]
    public void NumbersWorkLikeTheirPlainTypes()
    {
        ObscuredInt price = 100;
        price++;
        price -= 1;
        price += 50;
        // 100 + 1 - 1 + 50 = 150, each step going through the conversions.
        Assert.Equal(150, (int)price);
        Assert.True(price > 149);
        Assert.Equal("1,234", string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:N0}", (ObscuredInt)1234));

        ObscuredLong big = long.MaxValue;
        Assert.Equal(long.MaxValue, (long)big);

        ObscuredFloat distance = 0f;
        distance += 2.5f;
        Assert.Equal(2.5f, (float)distance);
        ObscuredFloat nan = float.NaN;
        ObscuredFloat otherNan = float.NaN;
        Assert.True(float.IsNaN(nan));
        // The operator follows the floating-point rule that NaN equals nothing, while Equals
        // treats two NaNs as equal, as float itself does.
        Assert.False(nan == otherNan);
        Assert.True(nan.Equals(otherNan));

        ObscuredDouble start = 1234.56789;
        Assert.Equal(1234.56789, (double)start);

        ObscuredBool locked = true;
        Assert.True(locked);
        Assert.False(!locked);
        Assert.False(default(ObscuredBool));
        Assert.Equal(0, (int)default(ObscuredInt));
    }

    [Fact]
    public void EachValueGetsItsOwnMask()
    {
        ObscuredInt a = 123456;
        ObscuredInt b = 123456;
        // Views the struct's own memory, so the comparison sees the stored bytes and not the
        // converted value.
        var bytesA = MemoryMarshal.AsBytes(MemoryMarshal.CreateSpan(ref a, 1)).ToArray();
        var bytesB = MemoryMarshal.AsBytes(MemoryMarshal.CreateSpan(ref b, 1)).ToArray();
        Assert.NotEqual(bytesA, bytesB);
        Assert.True(bytesA.AsSpan().IndexOf(BitConverter.GetBytes(123456)) < 0);
        Assert.True(a == b);
    }

    [Theory]
    [InlineData("")]
    [InlineData("p4ss")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("şifre 🔑")]
    public void StringRoundTripsAndComparesByText(string value)
    {
        ObscuredString a = value;
        ObscuredString b = value;
        string back = a;
        Assert.Equal(value, back);
        Assert.True(a == b);
        Assert.False(a != b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Equal(value.Length, a.Length);
        Assert.False(a == value + "x");
    }

    [Fact]
    public void ADefaultOrNullStringReadsAsEmpty()
    {
        Assert.Equal("", (string)default(ObscuredString));
        ObscuredString fromNull = (string?)null;
        Assert.Equal("", (string)fromNull);
        // Null, default and the empty string must all compare equal.
        Assert.True(fromNull == default);
        Assert.True(fromNull == "");
    }

    [Fact]
    public void AStringIsNotKeptAsItsCharacters()
    {
        ObscuredString password = "hunter2hunter2";
        // The field is found by its name: renaming it makes GetField return null and this test
        // fail, though the type may still work.
        var masked = typeof(ObscuredString).GetField("_masked", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var chars = (char[])masked.GetValue(password)!;
        Assert.NotEqual("hunter2hunter2", new string(chars));
        Assert.DoesNotContain("hunter", new string(chars));
    }
}
