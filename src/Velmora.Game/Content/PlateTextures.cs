using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Content;

/// <summary>
/// The plate faces: a blank with a band at its left end that carries the flag of a country (flag k is
/// country k of the plate list, 0 none) on a white (background 0) or yellow (background 1) plate. A plate
/// material shows one through "_FlagSelection" and "_PlateBackgroundValue"; <see cref="Apply"/> sets both
/// and the matching face.
/// </summary>
public static class PlateTextures
{
    public const string FlagProperty = "_FlagSelection";
    public const string BackgroundProperty = "_PlateBackgroundValue";
    public const int FlagCount = 49;

    private const int W = 128, Ht = 32, Band = 22;
    private static readonly Dictionary<int, Texture> Cache = new();
    private static readonly object Lock = new();

    static PlateTextures() => Runtime.Resetting += () => { lock (Lock) Cache.Clear(); };

    /// <summary>Sets the flag and background on a plate material, with the face that shows them.</summary>
    public static void Apply(Material material, int flag, int background)
    {
        material.SetFloat(FlagProperty, flag);
        material.SetFloat(BackgroundProperty, background);
        material.MainTexture = Get(flag, background);
    }

    /// <summary>The face of flag <paramref name="flag"/> (0 none; out of range counts as none) on background 0 or 1.</summary>
    public static Texture Get(int flag, int background)
    {
        if (flag < 0 || flag > FlagCount) flag = 0;
        background = background == 1 ? 1 : 0;
        var key = flag * 2 + background;
        lock (Lock)
        {
            if (Cache.TryGetValue(key, out var t) && t.IsAlive) return t;
            t = Paint(flag, background);
            Cache[key] = t;
            return t;
        }
    }

    /// <summary>Flag <paramref name="flag"/> alone (1 to 49), for the flag buttons; a plain dark one for 0.</summary>
    public static Texture FlagIcon(int flag)
    {
        if (flag < 0 || flag > FlagCount) flag = 0;
        var key = -1 - flag;
        lock (Lock)
        {
            if (Cache.TryGetValue(key, out var t) && t.IsAlive) return t;
            const int w = 36, h = 24;
            t = new Texture(w, h, "Flag" + flag) { Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };
            var design = flag > 0 ? Flags[flag - 1] : null;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    t.SetPixel(x, y, design?.At(x / (float)w, (h - 1 - y) / (float)h) ?? Color.FromRgba32(0x2A2E38FF));
            t.Apply();
            Cache[key] = t;
            return t;
        }
    }

    private static Texture Paint(int flag, int background)
    {
        var t = new Texture(W, Ht, "Plate" + flag + "_" + background) { Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };
        var plate = background == 1 ? Color.FromRgba32(0xF4C814FF) : Color.FromRgba32(0xF2F2EEFF);
        var band = Color.FromRgba32(0x1F3F9FFF);
        var design = flag > 0 ? Flags[flag - 1] : null;
        for (var y = 0; y < Ht; y++)
            for (var x = 0; x < W; x++)
            {
                Color c = x < Band ? band : plate;
                // The flag sits in the upper part of the band, 18 x 12 pixels.
                if (design != null && x >= 2 && x < 20 && y >= 16 && y < 28) c = design.At((x - 2) / 18f, (27 - y) / 12f);
                if (x < 2 || x >= W - 2 || y < 2 || y >= Ht - 2) c = Color.FromRgba32(0x222222FF);
                // The plate's face is seen mirrored across its texture's width: painted the other way round.
                t.SetPixel(W - 1 - x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>A simple flag: stripes, with an optional canton, disc, cross, hoist triangle or diamond.</summary>
    private sealed record FlagDesign(bool Vertical, uint[] Stripes)
    {
        public uint? Canton { get; init; }
        public uint? Disc { get; init; }
        public float DiscX { get; init; } = 0.5f;
        public float DiscY { get; init; } = 0.5f;
        public float DiscR { get; init; } = 0.22f;
        public uint? Cross { get; init; }
        public uint? InnerCross { get; init; }
        public uint? Triangle { get; init; }
        public uint? Diamond { get; init; }
        public uint? HoistBar { get; init; }

        // u from the hoist (left) to the fly, v from the top.
        public Color At(float u, float v)
        {
            var i = Vertical ? u : v;
            uint c = Stripes[Math.Clamp((int)(i * Stripes.Length), 0, Stripes.Length - 1)];
            if (Diamond is { } d && MathF.Abs(u - 0.5f) / 0.45f + MathF.Abs(v - 0.5f) / 0.4f <= 1f) c = d;
            if (Canton is { } k && u < 0.42f && v < 0.5f) c = k;
            if (Cross is { } x && (MathF.Abs(u - 0.5f) < 0.1f || MathF.Abs(v - 0.5f) < 0.14f)) c = x;
            if (InnerCross is { } ix && (MathF.Abs(u - 0.5f) < 0.05f || MathF.Abs(v - 0.5f) < 0.07f)) c = ix;
            if (HoistBar is { } h && u < 0.25f) c = h;
            if (Triangle is { } tr && u < 0.45f * (1f - MathF.Abs(v - 0.5f) * 2f)) c = tr;
            if (Disc is { } dc)
            {
                var du = (u - DiscX) * 1.5f;
                var dv = v - DiscY;
                if (du * du + dv * dv < DiscR * DiscR) c = dc;
            }
            return Color.FromRgba32(c);
        }
    }

    private const uint Red = 0xD21F2BFF, White = 0xF7F7F7FF, Blue = 0x1F47A8FF, Navy = 0x1B2A5CFF, Green = 0x138A3DFF,
        Yellow = 0xF6C90EFF, Black = 0x141414FF, Sky = 0x74ACDFFF, Orange = 0xF08A24FF, Gold = 0xD4A017FF, Crimson = 0xB22234FF;

    private static FlagDesign H(params uint[] s) => new(false, s);
    private static FlagDesign V(params uint[] s) => new(true, s);

    // In the order of the plate's country list.
    private static readonly FlagDesign[] Flags =
    {
        V(Green, White) with { Disc = Red, DiscR = 0.18f },                                   // DZ
        H(Sky, White, Sky) with { Disc = Yellow, DiscR = 0.12f },                             // AR
        H(Navy) with { Canton = Blue, Disc = Red, DiscX = 0.75f, DiscR = 0.1f },              // NZ
        H(Red, White, Red),                                                                   // AT
        H(Sky, Red, Green) with { Disc = White, DiscR = 0.1f },                               // AZ
        H(Green) with { Disc = Red, DiscX = 0.45f, DiscR = 0.28f },                          // BD
        H(Green) with { Diamond = Yellow, Disc = Blue, DiscR = 0.2f },                        // BR
        V(Red, White, White, Red) with { Disc = Red, DiscR = 0.14f },                         // CA
        H(White, Red) with { Canton = Blue },                                                 // CL
        H(Red) with { Disc = Yellow, DiscX = 0.2f, DiscY = 0.28f, DiscR = 0.12f },            // CN
        H(Yellow, Yellow, Blue, Red),                                                         // CO
        H(Blue, White, Red, Red, White, Blue),                                                // CR
        V(Blue, Red) with { Cross = White },                                                  // DO
        H(Red, White, Black) with { Disc = Gold, DiscR = 0.1f },                              // EG
        V(Blue, White, Red),                                                                  // FR
        H(White) with { Cross = Red },                                                        // GE
        H(Black, Red, Gold),                                                                  // DE
        H(Blue, White, Blue, White, Blue, White, Blue, White, Blue) with { Canton = Blue },    // GR
        H(Red, White, Green),                                                                 // HU
        H(Orange, White, Green) with { Disc = Navy, DiscR = 0.1f },                           // IN
        H(Red, White),                                                                        // ID
        H(Red, White, Black) with { Disc = Green, DiscR = 0.1f },                             // IQ
        V(Green, White, Orange),                                                              // IE
        H(White, Blue, White, White, White, Blue, White) with { Disc = Blue, DiscR = 0.1f },  // IL
        V(Green, White, Red),                                                                 // IT
        H(White) with { Disc = Red, DiscR = 0.3f },                                           // JP
        H(Black, White, Green) with { Triangle = Red },                                       // JO
        H(Sky) with { Disc = Yellow, DiscR = 0.2f },                                          // KZ
        H(Red, Black, Black, Green) with { Disc = White, DiscR = 0.1f },                      // LY
        H(Red, White, Red, White, Red, White, Red) with { Canton = Navy, Disc = Yellow, DiscX = 0.2f, DiscY = 0.25f, DiscR = 0.1f }, // MY
        V(Green, White, Red) with { Disc = Gold, DiscR = 0.1f },                              // MX
        H(Red) with { Disc = Green, DiscR = 0.14f },                                          // MA
        H(Crimson) with { Triangle = Blue, Disc = White, DiscX = 0.2f, DiscR = 0.1f },        // NP
        H(Red, White, Blue),                                                                  // NL
        V(White, Green, Green, Green) with { Disc = White, DiscX = 0.62f, DiscR = 0.16f },    // PK
        H(Black, White, Green) with { Triangle = Red },                                       // PS
        H(Blue, Red) with { Triangle = White, Disc = Yellow, DiscX = 0.14f, DiscR = 0.08f },  // PH
        V(Green, Green, Red, Red, Red) with { Disc = Yellow, DiscX = 0.4f, DiscR = 0.18f },   // PT
        H(Green) with { Disc = White, DiscR = 0.08f },                                        // SA
        H(Red, Green, Blue) with { Triangle = Black },                                        // ZA
        H(White) with { Disc = Red, DiscR = 0.26f },                                          // KR
        H(Red, Yellow, Yellow, Red),                                                          // ES
        H(Red, White, Blue, Blue, White, Red),                                                // TH
        H(Red) with { Disc = White, DiscX = 0.42f, DiscR = 0.2f },                            // TR
        H(Green, White, Black) with { HoistBar = Red },                                       // AE
        H(Navy) with { Cross = White, InnerCross = Red },                                     // GB
        H(Blue, Yellow),                                                                      // UA
        H(Crimson, White, Crimson, White, Crimson, White, Crimson, White, Crimson, White, Crimson, White, Crimson) with { Canton = Navy }, // US
        H(Sky, White, Green),                                                                 // UZ
    };
}
