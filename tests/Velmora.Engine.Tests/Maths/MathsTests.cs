/*
 * Checks the maths helpers against values worked out by hand: interpolation, wrapping, angles in
 * degrees, rounding and damping. Most tests are tables or lists of single calls, compared either
 * exactly or to a few decimals where float error is expected. The two SmoothDamp tests run a loop
 * instead, handing each result and the ref velocity to the next call, and they check the steps on
 * the way as well as the end value. The tests share no state, so their order does not matter.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Maths;

using M = Velmora.Engine.Maths;

public class MathsTests
{
    /// <summary>
    /// The fraction is clamped to 0..1 and the bounds may run downwards: from 10 to 0, the value
    /// 2.5 lies (2.5 - 10) / (0 - 10) = 0.75 of the way. Equal bounds give 0 instead of a division
    /// by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(5f, 5f, 5f, 0f)]
    [InlineData(5f, 5f, 9f, 0f)]
    public void InverseLerp(float a, float b, float value, float expected) =>
        Assert.Equal(expected, M.InverseLerp(a, b, value), 6);

    /// <summary>
    /// The result lies in 0 up to but not including length, also for negative t: -1 in 3 wraps to
    /// 2. The tiny negative row matters because -0.00000001 + 360 rounds to 360 in float, which
    /// would be the excluded end.
    /// </summary>
    [Theory]
    [InlineData(7f, 3f, 1f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(0f, 3f, 0f)]
    [InlineData(-360f, 360f, 0f)]
    [InlineData(-0.00000001f, 360f, 0f)]
    [InlineData(725f, 360f, 5f)]
    public void Repeat(float t, float length, float expected) =>
        Assert.Equal(expected, M.Repeat(t, length), 4);

    /// <summary>
    /// One full swing is twice the length: with length 2, 5.5 wraps to 1.5 on the way up, and -1
    /// wraps to 3, which is 4 - 3 = 1 on the way down.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPong(float t, float length, float expected) =>
        Assert.Equal(expected, M.PingPong(t, length), 5);

    /// <summary>
    /// The shortest turn lies above -180 and up to 180, so a half turn comes out positive from
    /// either side. From 0 to 190 the short way is 190 - 360 = -170.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 190f, -170f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, 45f, 45f)]
    [InlineData(-90f, 90f, 180f)]
    public void DeltaAngle(float current, float target, float expected) =>
        Assert.Equal(expected, M.DeltaAngle(current, target), 4);

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-1.5f, -2f)]
    [InlineData(70.5f, 70f)]
    [InlineData(71.5f, 72f)]
    [InlineData(2.4999998f, 2f)]
    public void RoundHalfToEven(float value, float expected)
    {
        Assert.Equal(expected, M.RoundHalfToEven(value));
        Assert.Equal((int)expected, M.RoundToInt(value));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary and so are true ties: 12.5 goes to 12 and 37.5 to 38.
    /// </summary>
    [Theory]
    [InlineData(0.125, 2, 0.12)]
    [InlineData(0.375, 2, 0.38)]
    [InlineData(1.000005, 5, 1.0)]
    public void RoundHalfToEvenToDecimals(double value, int decimals, double expected) =>
        Assert.Equal(expected, M.RoundHalfToEven(value, decimals), 12);

    [Fact]
    public void SmallHelpers()
    {
        // Zero counts as positive here, unlike MathF.Sign, which returns 0 for it.
        Assert.Equal(1f, M.Sign(0f));
        Assert.Equal(-1f, M.Sign(-0.1f));
        Assert.Equal(10f, M.Lerp(0f, 10f, 2f));
        Assert.Equal(20f, M.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(355f, M.LerpAngle(350f, 10f, 0.25f), 4);
        Assert.Equal(10f, M.MoveTowards(9.5f, 10f, 1f));
        Assert.Equal(8f, M.MoveTowards(10f, 0f, 2f));
        // The 20 degrees left are within the allowed 30, so the target is reached, but counted on
        // from the current angle: 10 - 20 = -10, not 350.
        Assert.Equal(-10f, M.MoveTowardsAngle(10f, 350f, 30f), 4);
        Assert.Equal(0f, M.MoveTowardsAngle(10f, 350f, 10f), 4);
        Assert.Equal(new Vector3(0, 0, 1), M.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 1f));
        Assert.True(M.Approximately(1f, 1f + 1e-7f));
        Assert.False(M.Approximately(1f, 1.001f));
        Assert.True(M.Approximately(0f, 0f));
        Assert.Equal(1f, M.Clamp01(3f));
        Assert.Equal(-2, M.Clamp(-5, -2, 2));
        Assert.Equal(180f, 3.14159265f * M.Rad2Deg, 3);
    }

    /// <summary>
    /// The axis has length 2, so the quarter turn comes out right only if AngleAxis does not depend
    /// on a unit axis.
    /// </summary>
    [Fact]
    public void AngleAxisTurnsForwardTowardsRightAboutUp()
    {
        // y up, z forward, x right: a quarter turn about up brings forward onto right.
        var turned = Vector3.Transform(Vector3.UnitZ, M.AngleAxis(90f, new Vector3(0, 2, 0)));
        Assert.Equal(1f, turned.X, 5);
        Assert.Equal(0f, turned.Z, 5);
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f, float.PositiveInfinity, 1f / 60f, 0f)]
    [InlineData(10f, -5f, 1f, float.PositiveInfinity, 1f / 30f, 0f)]
    [InlineData(0f, 10f, 0.3f, 5f, 1f / 60f, 0f)]
    [InlineData(0f, 10f, 0.1f, float.PositiveInfinity, 0.5f, 0f)]
    [InlineData(0f, 10f, 0.5f, float.PositiveInfinity, 1f / 60f, 80f)] // arriving fast: a free spring would swing past
    public void SmoothDampConvergesWithoutOvershoot(float start, float target, float smoothTime, float maxSpeed, float dt, float initialVelocity)
    {
        var value = start;
        var velocity = initialVelocity;
        // Multiplying by the direction lets rising and falling cases share the same two checks.
        var direction = MathF.Sign(target - start);
        // Time to cover the distance at top speed plus ten smoothing times: 10 / 5 + 3 = 5 s for
        // the limited row. An infinite speed makes the first term 0.
        var seconds = MathF.Abs(target - start) / maxSpeed + smoothTime * 10f;
        for (var t = 0f; t < seconds; t += dt)
        {
            var next = M.SmoothDamp(value, target, ref velocity, smoothTime, maxSpeed, dt);
            Assert.True((next - value) * direction >= 0f, $"moved backwards at {t}");
            Assert.True((target - next) * direction >= 0f, $"overshot at {t}: {next}");
            if (float.IsFinite(maxSpeed)) Assert.True(MathF.Abs(next - value) <= maxSpeed * dt * 1.001f, $"too fast at {t}");
            value = next;
        }
        Assert.Equal(target, value, 2);
    }

    [Fact]
    public void SmoothDampOfAVectorConvergesWithoutOvershoot()
    {
        var target = new Vector3(3, -4, 12);
        var value = Vector3.Zero;
        var velocity = target * 6f; // already rushing towards the target
        var lastDistance = target.Length();
        for (var frame = 0; frame < 240; frame++)
        {
            value = M.SmoothDamp(value, target, ref velocity, 0.5f, float.PositiveInfinity, 1f / 60f);
            var distance = Vector3.Distance(value, target);
            Assert.True(distance <= lastDistance + 1e-5f);
            // The dot product turns negative once the value has crossed the plane through the
            // target, which the distance alone would not show.
            Assert.True(Vector3.Dot(target - value, target) >= -1e-4f, "went past the target");
            lastDistance = distance;
        }
        Assert.True(lastDistance < 0.01f, lastDistance.ToString());
        // A zero time step must return the value unchanged rather than divide by it.
        Assert.Equal(value, M.SmoothDamp(value, target, ref velocity, 0.5f, float.PositiveInfinity, 0f));
    }
}
