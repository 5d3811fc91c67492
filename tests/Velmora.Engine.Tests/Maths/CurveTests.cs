/*
 * Checks the value curves: keys sorted by time, joined by Hermite segments that use the tangents
 * of the keys on either side. Outside its keys a curve holds the nearest end value, and with no
 * keys it reads 0. The tests also cover stepped segments, editing of keys and evaluation without
 * allocation.
 */
namespace Velmora.Engine.Tests.Maths;

public class CurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 10f)]
    [InlineData(0.5f, 5f)]
    [InlineData(0.25f, 1.5625f)] // 3s² - 2s³ of the flat-ended segment, times 10
    [InlineData(-5f, 0f)]
    [InlineData(7f, 10f)]
    public void EaseInOutIsFlatAtItsEndsAndClampedOutside(float time, float expected) =>
        Assert.Equal(expected, Curve.EaseInOut(0f, 0f, 1f, 10f).Evaluate(time), 5);

    /// <summary>
    /// The line runs from (2, 4) to (4, 8) with slope 2, so 3.75 gives 4 + 1.75 * 2 = 7.5, while
    /// times 0 and 100 give the end values.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f)]
    [InlineData(3f, 6f)]
    [InlineData(2.5f, 5f)]
    [InlineData(3.75f, 7.5f)]
    [InlineData(0f, 4f)]
    [InlineData(100f, 8f)]
    public void LinearIsAStraightLine(float time, float expected) =>
        Assert.Equal(expected, Curve.Linear(2f, 4f, 4f, 8f).Evaluate(time), 5);

    [Fact]
    public void SeveralKeysUseTheirOwnTangents()
    {
        // The keys are passed out of order on purpose, as the curve has to sort them. The
        // arguments are time, value, incoming tangent and outgoing tangent.
        var curve = new Curve(
            new CurveKey(2f, 1f, 0f, 0f),
            new CurveKey(0f, 0f, 0f, 2f),
            new CurveKey(1f, 3f, -1f, 4f));

        Assert.Equal(0f, curve[0].Time);
        Assert.Equal(0f, curve.Evaluate(0f));
        Assert.Equal(3f, curve.Evaluate(1f), 6);
        Assert.Equal(1f, curve.Evaluate(2f));
        // Hermite at s = 0.5 of [0,1]: (v0 + v1)/2 + (m0 - m1)/8 = 1.5 + (2 - -1)/8
        Assert.Equal(1.875f, curve.Evaluate(0.5f), 5);
        // and of [1,2]: 2 + (4 - 0)/8
        Assert.Equal(2.5f, curve.Evaluate(1.5f), 5);
    }

    [Fact]
    public void AnInfiniteTangentHoldsTheEarlierValue()
    {
        var curve = new Curve(new CurveKey(0f, 1f, 0f, float.PositiveInfinity), new CurveKey(1f, 5f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void KeysAtTheSameTimeMakeAJump()
    {
        // Both keys sit at time 1: before it the first value holds, and at exactly 1 the second
        // applies. Interpolating over the zero length would divide by zero.
        var curve = Curve.Linear(1f, 0f, 1f, 10f);
        Assert.Equal(0f, curve.Evaluate(0.999f));
        Assert.Equal(10f, curve.Evaluate(1f));
    }

    [Fact]
    public void GearTableReadsExactlyAtWholeNumbers()
    {
        var ratios = new Curve();
        foreach (var (gear, ratio) in new[] { (1f, 3.5f), (-1f, -3f), (0f, 0f), (2f, 2.1f) })
            ratios.AddKey(gear, ratio);
        Assert.Equal(new[] { -1f, 0f, 1f, 2f }, ratios.Keys.Select(k => k.Time));
        Assert.Equal(-3f, ratios.Evaluate(-1f));
        Assert.Equal(3.5f, ratios.Evaluate(1f));
        Assert.Equal(2.1f, ratios.Evaluate(2f));
    }

    [Fact]
    public void KeysCanBeReplacedAndRemovedAndTheCopyIsDetached()
    {
        var curve = Curve.Constant(0f, 1f, 4f);
        Assert.Equal(4f, curve.Evaluate(0.3f));
        var keys = curve.Keys;
        // Keys hands out a copy, so writing to it must leave the curve at 4; edits go through
        // SetKey.
        keys[0] = new CurveKey(0f, 100f);
        Assert.Equal(4f, curve.Evaluate(0f));

        // Moving the key from time 0 to 5 puts it behind the key at time 1, so the returned index
        // is 1. Callers must go on with that index, not the old one.
        Assert.Equal(1, curve.SetKey(0, new CurveKey(5f, 2f)));
        Assert.Equal(2f, curve.Evaluate(9f));
        // Index 0 is now the key at time 1, so the one left over is (5, 2), which then holds at
        // all times.
        curve.RemoveKey(0);
        Assert.Equal(1, curve.Length);
        Assert.Equal(2f, curve.Evaluate(-3f));
        curve.RemoveKey(0);
        Assert.Equal(0f, curve.Evaluate(1f));
    }

    [Fact]
    public void EvaluationDoesNotAllocate()
    {
        var curve = new Curve();
        for (var i = 0; i < 20; i++) curve.AddKey(new CurveKey(i, i * i, i, i));
        // Evaluated once before measuring, so that any first-call cost stays out of the count.
        var sum = curve.Evaluate(0.5f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The times run from -5 to just under 25 while the keys span 0 to 19, so the paths before,
        // between and after the keys are all measured.
        for (var i = 0; i < 10_000; i++) sum += curve.Evaluate(i * 0.003f - 5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(float.IsFinite(sum));
    }
}
