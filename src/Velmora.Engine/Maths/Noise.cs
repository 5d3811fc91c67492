namespace Velmora.Engine;

/// <summary>Smooth pseudo-random noise, the same on every run and machine.</summary>
public static class Noise
{
    private const int Size = 256;
    private const int Seed = 0x5EED;
    // Scales the raw noise (which stays within about ±0.7 with unit gradients) so that it fills most of 0..1.
    private const float Scale = 0.7f;

    // The permutation, twice over so that corner lookups need no wrapping.
    private static readonly byte[] Permutation = BuildPermutation();

    // Eight unit gradient directions, 45 degrees apart.
    private static readonly float[] GradientX = [1f, 0.70710677f, 0f, -0.70710677f, -1f, -0.70710677f, 0f, 0.70710677f];
    private static readonly float[] GradientY = [0f, 0.70710677f, 1f, 0.70710677f, 0f, -0.70710677f, -1f, -0.70710677f];

    /// <summary>
    /// Two-dimensional gradient noise in [0, 1]: 0.5 at every whole-number point, changing smoothly
    /// in between, and repeating every 256 units on each axis.
    /// </summary>
    public static float Perlin(float x, float y)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var xi = (int)fx & (Size - 1);
        var yi = (int)fy & (Size - 1);
        var dx = x - fx;
        var dy = y - fy;

        var p = Permutation;
        var a = p[xi] + yi;
        var b = p[xi + 1] + yi;
        var n00 = Corner(p[a], dx, dy);
        var n10 = Corner(p[b], dx - 1f, dy);
        var n01 = Corner(p[a + 1], dx, dy - 1f);
        var n11 = Corner(p[b + 1], dx - 1f, dy - 1f);

        var u = Fade(dx);
        var v = Fade(dy);
        var bottom = n00 + (n10 - n00) * u;
        var top = n01 + (n11 - n01) * u;
        var n = bottom + (top - bottom) * v;
        return Maths.Clamp01(0.5f + n * Scale);
    }

    private static float Corner(int hash, float dx, float dy)
    {
        var g = hash & 7;
        return GradientX[g] * dx + GradientY[g] * dy;
    }

    // 6t^5 - 15t^4 + 10t^3: zero first and second derivatives at the lattice points.
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static byte[] BuildPermutation()
    {
        var random = new SeededRandom(Seed);
        var table = new byte[Size * 2];
        for (var i = 0; i < Size; i++) table[i] = (byte)i;
        for (var i = Size - 1; i > 0; i--)
        {
            var j = random.Range(0, i + 1);
            (table[i], table[j]) = (table[j], table[i]);
        }
        Array.Copy(table, 0, table, Size, Size);
        return table;
    }
}
