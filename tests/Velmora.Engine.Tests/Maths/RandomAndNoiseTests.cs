/*
 * Checks that the seeded random source repeats itself, keeps to its ranges and spreads evenly, and
 * that the Perlin noise is bounded, repeatable and smooth. Apart from the test of the static
 * Shared source, which reseeds it before reading, the random tests make their own generators with
 * fixed seeds, so a run draws the same numbers again.
 */
namespace Velmora.Engine.Tests.Maths;

public class RandomAndNoiseTests
{
    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var c = new SeededRandom(43);
        // ToArray fixes the numbers. Left lazy, the query would draw further values from the
        // generator whenever it was enumerated.
        var first = Enumerable.Range(0, 20).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.NextUInt()));
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => c.NextUInt()));

        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => a.NextUInt()));
        Assert.Equal(42, a.Seed);
    }

    [Fact]
    public void TheSharedSourceCanBeReseeded()
    {
        SeededRandom.Shared.Reseed(7);
        var first = SeededRandom.Shared.Range(0, 1000);
        SeededRandom.Shared.Reseed(7);
        Assert.Equal(first, SeededRandom.Shared.Range(0, 1000));
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(-3, 3)]
    [InlineData(10, 11)]
    public void IntRangeExcludesItsMaximumAndReachesEveryValue(int min, int maxExclusive)
    {
        var random = new SeededRandom(1);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = random.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            seen.Add(v);
        }
        // All draws are in range, so as many distinct values as the range is wide means none was
        // missed.
        Assert.Equal(maxExclusive - min, seen.Count);
    }

    [Fact]
    public void RangeEdges()
    {
        var random = new SeededRandom(3);
        // An empty or reversed integer range returns its minimum, whereas the float version below
        // accepts its bounds in either order.
        Assert.Equal(5, random.Range(5, 5));
        Assert.Equal(5, random.Range(5, 2));
        for (var i = 0; i < 1000; i++)
        {
            // The width of this range is 2^32 - 1, which overflows an int.
            Assert.InRange(random.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
            Assert.InRange(random.Range(-2f, 2f), -2f, 2f);
            Assert.InRange(random.Range(2f, -2f), -2f, 2f);
            var value = random.Value;
            Assert.True(value >= 0f && value < 1f);
            var d = random.NextDouble();
            Assert.True(d >= 0.0 && d < 1.0);
        }
    }

    [Fact]
    public void ValuesSpreadEvenly()
    {
        var random = new SeededRandom(99);
        var buckets = new int[10];
        // This relies on Value staying below 1, as 1 would index past the last bucket. About
        // 10,000 hits per bucket are expected, with a standard deviation near 95, so the 5 %
        // margin is wide.
        for (var i = 0; i < 100_000; i++) buckets[(int)(random.Value * 10)]++;
        Assert.All(buckets, count => Assert.InRange(count, 9_500, 10_500));
    }

    [Fact]
    public void PerlinStaysWithinZeroToOneAndUsesMostOfIt()
    {
        var random = new SeededRandom(5);
        // Starting at the opposite ends lets the first sample replace both.
        float min = 1f, max = 0f;
        for (var i = 0; i < 100_000; i++)
        {
            var v = Noise.Perlin(random.Range(-500f, 500f), random.Range(-500f, 500f));
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.True(min < 0.15f && max > 0.85f, $"{min}..{max}");
    }

    [Fact]
    public void PerlinIsDeterministicAndSmooth()
    {
        // Gradient noise vanishes at whole coordinates, which maps to the middle of 0..1.
        Assert.Equal(0.5f, Noise.Perlin(3f, -7f));
        Assert.Equal(Noise.Perlin(1.37f, 0f), Noise.Perlin(1.37f, 0f));
        // The pattern repeats every 256 units on both axes.
        Assert.Equal(Noise.Perlin(12.5f, 3.25f), Noise.Perlin(12.5f + 256f, 3.25f - 256f), 4);
        // Along the line the camera shake samples, the noise moves but only a little per small step.
        var distinct = new HashSet<float>();
        for (var t = 0f; t < 10f; t += 0.01f)
        {
            var here = Noise.Perlin(t, 0f);
            // Rounding to hundredths keeps tiny differences from counting as movement.
            distinct.Add(MathF.Round(here, 2));
            Assert.True(MathF.Abs(Noise.Perlin(t + 0.01f, 0f) - here) < 0.03f);
        }
        Assert.True(distinct.Count > 20);
    }
}
