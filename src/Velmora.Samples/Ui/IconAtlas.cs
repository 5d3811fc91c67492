using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Samples.Ui;

/// <summary>Icons drawn in code, so rich text can show sprites without any image files.</summary>
public static class IconAtlas
{
    /// <summary>Currency and reward icons for rich text: 0 experience, 1 premium, 2 money, 3 money note, 6 discount.</summary>
    public static SpriteAtlas Make()
    {
        const int s = 32;
        var tex = new Texture(s * 7, s, "Icons") { Wrap = TextureWrap.Clamp };
        void Icon(int index, Func<float, float, Color> shade)
        {
            for (var y = 0; y < s; y++)
                for (var x = 0; x < s; x++)
                    tex.SetPixel(index * s + x, y, shade((x + 0.5f) / s * 2 - 1, (y + 0.5f) / s * 2 - 1));
        }
        static float Edge(float d) => Math.Clamp(d * 16f, 0f, 1f);
        // 0: a blue star.
        Icon(0, (x, y) =>
        {
            var a = MathF.Atan2(y, x);
            var r = MathF.Sqrt(x * x + y * y);
            var star = 0.55f + 0.4f * MathF.Cos(5 * (a - MathF.PI / 2));
            return new Color(0.35f, 0.65f, 1f, Edge(star - r));
        });
        // 1: a green gem.
        Icon(1, (x, y) =>
        {
            var d = 0.92f - (MathF.Abs(x) * 1.1f + MathF.Abs(y + 0.1f) * 0.95f);
            var light = x < 0 ? 1f : 0.75f;
            return new Color(0.2f * light, 0.9f * light, 0.45f * light, Edge(d));
        });
        // 2: a gold coin with a rim.
        Icon(2, (x, y) =>
        {
            var r = MathF.Sqrt(x * x + y * y);
            var inner = r < 0.62f ? 1f : 0.8f;
            return new Color(1f * inner, 0.78f * inner, 0.15f * inner, Edge(0.92f - r));
        });
        // 3: a green bank note.
        Icon(3, (x, y) =>
        {
            var d = MathF.Min(0.95f - MathF.Abs(x), 0.6f - MathF.Abs(y));
            var mark = MathF.Sqrt(x * x + y * y) < 0.3f ? 0.7f : 1f;
            return new Color(0.3f * mark, 0.75f * mark, 0.35f * mark, Edge(d));
        });
        // 6: a red discount tag.
        Icon(6, (x, y) =>
        {
            var d = MathF.Min(0.9f - MathF.Abs(x) - MathF.Max(0, y) * 0.3f, 0.9f - MathF.Abs(y));
            var hole = MathF.Sqrt((x + 0.5f) * (x + 0.5f) + y * y) < 0.15f ? 0f : 1f;
            return new Color(0.95f, 0.25f, 0.3f, Edge(d) * hole);
        });
        tex.Apply();
        var atlas = new SpriteAtlas();
        foreach (var i in new[] { 0, 1, 2, 3, 6 }) atlas.Set(i, new Sprite(tex, i * s, 0, s, s, $"icon{i}"));
        return atlas;
    }
}
