using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Content.World;

/// <summary>
/// The shape of the land before roads are cut in: a flat island for the city and the port, the sea
/// around it, and hills that rise towards the race-track area in the west and the north.
/// </summary>
public static class TerrainShape
{
    public const float SeaFloor = -11f;

    /// <summary>Signed distance to the coast: negative on land.</summary>
    public static float CoastDistance(float x, float z)
    {
        var main = RoundedBox(x, z, new Vector2(-2500f, -560f), new Vector2(2100f, 2200f), 180f);
        var port = RoundedBox(x, z, WorldLayout.PortArea.Min, WorldLayout.PortArea.Max, 6f);
        return MathF.Min(main, port);
    }

    /// <summary>Whether the coast at this point is a port quay (a wall) rather than a beach.</summary>
    public static bool IsQuay(float x, float z) => x > 960f && z < -400f;

    public static float Height(float x, float z)
    {
        var sd = CoastDistance(x, z);
        float land = WorldLayout.GroundHeight + Hills(x, z);
        if (IsQuay(x, z))
            return sd < 0f ? land : SeaFloor;
        // Beaches: the land slopes into the sea over the last 60 m.
        var t = Maths.InverseLerp(-60f, 35f, sd);
        t = t * t * (3f - 2f * t);
        return Maths.LerpUnclamped(land, SeaFloor, t);
    }

    /// <summary>Height the hills add; zero over the flat city and port.</summary>
    public static float Hills(float x, float z)
    {
        var west = Smooth(-880f, -1250f, x);
        var north = Smooth(1050f, 1500f, z) * Smooth(-700f, -500f, -x) * 0.45f;
        var weight = MathF.Max(west, north);
        if (weight <= 0f) return 0f;
        var n = Fbm(x / 520f, z / 520f, 4);
        var ridge = 1f - MathF.Abs(Fbm(x / 900f + 13.1f, z / 900f + 7.7f, 3) * 2f - 1f);
        return weight * (8f + 95f * n * n + 35f * ridge * ridge);
    }

    /// <summary>Fractal noise in about 0..1.</summary>
    public static float Fbm(float x, float z, int octaves)
    {
        float sum = 0f, amp = 0.5f, norm = 0f, f = 1f;
        for (var i = 0; i < octaves; i++)
        {
            sum += (Noise.Perlin(x * f + i * 31.7f, z * f - i * 17.3f) - 0.5f) * amp;
            norm += amp;
            amp *= 0.5f;
            f *= 2.03f;
        }
        return Math.Clamp(0.5f + sum / norm * 1.4f, 0f, 1f);
    }

    private static float Smooth(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float RoundedBox(float x, float z, Vector2 min, Vector2 max, float r)
    {
        var c = (min + max) * 0.5f;
        var h = (max - min) * 0.5f - new Vector2(r);
        var q = Vector2.Abs(new Vector2(x, z) - c) - h;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }
}
