/*
 * Paints small poster textures pixel by pixel, with rows counted from the bottom. A caller turns a
 * picture name into an index with IndexOf, or a placement id with IndexFor, then takes the cached
 * texture from Shared or a fresh one from Paint. Both end in Poster, which lays down background,
 * scenery, frame, title and tagline in that order, each over the last. The cache is the only state
 * that changes, and it is emptied when Runtime.Resetting fires.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Content;

/// <summary>
/// The game's own promotion pictures, painted in code: what the billboards show when no list server is
/// set, and the creatives the local billboard layer draws on its placements. Each picture has a name
/// (the entry of the game's own image list) and is 256 x 128 pixels.
/// </summary>
public static class PromotionArt
{
    /// <summary>
    /// The scenery and text positions are fixed pixel numbers chosen within this size, so changing
    /// it means laying the posters out again.
    /// </summary>
    public const int Width = 256, Height = 128;
    public const string NamePrefix = "promotion-";
    /// <summary>
    /// Must agree with the arms of Paint: its last arm takes every other index, so raising Count
    /// alone would only repeat picture 3. A new Count also changes which picture IndexFor gives to
    /// existing ids.
    /// </summary>
    public const int Count = 4;

    /// <summary>
    /// Keyed by picture index and filled only by Shared; a texture from a direct Paint call is not
    /// kept here.
    /// </summary>
    private static readonly Dictionary<int, Texture> Cache = new();

    /// <summary>
    /// Only the references are dropped here; the next Shared call for each index paints a new
    /// texture.
    /// </summary>
    static PromotionArt() => Runtime.Resetting += () => Cache.Clear();

    /// <summary>The names of the pictures, in order.</summary>
    public static IReadOnlyList<string> Names { get; } = Enumerable.Range(0, Count).Select(i => NamePrefix + i).ToArray();

    /// <summary>The game's own image list, written as a list server would answer: every entry ends with ';'.</summary>
    public static string ImageList => string.Concat(Names.Select(n => n + ";"));

    /// <summary>The picture's index for one of <see cref="Names"/>; -1 for any other name.</summary>
    public static int IndexOf(string name)
    {
        // The match is exact and case-sensitive: "promotion-2" gives 2, "Promotion-2" gives -1.
        for (var i = 0; i < Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>A stable picture for a placement id (the same id always gets the same picture).</summary>
    public static int IndexFor(string placementId)
    {
        var sum = 0;
        // A hash written out by hand, because string.GetHashCode can differ between runs of a .NET
        // program. The mask clears the sign bit after each step, so the sum stays non-negative
        // even when the multiplication wraps, and the remainder lies in 0 to 3. For "ab", 97 * 31
        // + 98 = 3105, which gives picture 1; a null or empty id gives 0.
        foreach (var c in placementId ?? "") sum = (sum * 31 + c) & 0x7FFFFFFF;
        return sum % Count;
    }

    /// <summary>One shared copy of the picture (for surfaces that never free it).</summary>
    public static Texture Shared(int index)
    {
        // Out-of-range indices are pulled to the nearest picture, so a -1 from IndexOf shows
        // picture 0.
        index = Math.Clamp(index, 0, Count - 1);
        // A cached texture can have been destroyed since it was stored; it is then painted again
        // and the entry replaced.
        if (Cache.TryGetValue(index, out var t) && t.IsAlive) return t;
        return Cache[index] = Paint(index);
    }

    /// <summary>A new texture of the picture, owned by the caller (who may destroy it).</summary>
    public static Texture Paint(int index) => index switch
    {
        0 => Poster("promotion-0", Gradient(0x2A1D52FFu, 0xE0663FFFu), Skyline, "VELMORA", 0xFFFFFFFFu, "EVERY ROAD IS OPEN"),
        1 => Poster("promotion-1", Gradient(0x1A1B20FFu, 0x34363CFFu), Checkers, "DRIFT RACES", 0xFF9A1FFFu, "RACE YOUR ROOM"),
        2 => Poster("promotion-2", Gradient(0x0E3C78FFu, 0x4FA3E0FFu), Car, "PLAY ONLINE", 0xFFFFFFFFu, "BRING YOUR CREW"),
        _ => Poster("promotion-3", Gradient(0x4A0F4AFFu, 0xB03A8EFFu), Stripes, "NEW PAINTS", 0xFFE45CFFu, "IN THE GARAGE NOW"),
    };

    /// <summary>The picture an own billboard carries in the scene before any list is applied.</summary>
    public static Texture Placeholder() =>
        Poster("billboard-blank", Gradient(0x3B3F47FFu, 0x5A5F69FFu), null, "AD SPACE", 0xD8DCE3FFu, "VELMORA BILLBOARDS");

    // ---- painting ----

    private delegate Color Shade(int x, int y);

    /// <summary>
    /// Returns a function that ignores x and blends by row: the first colour is reached exactly at
    /// row 0, the second at row 127.
    /// </summary>
    private static Shade Gradient(uint bottom, uint top)
    {
        Color a = Color.FromRgba32(bottom), b = Color.FromRgba32(top);
        return (_, y) => Color.Lerp(a, b, y / (float)(Height - 1));
    }

    /// <summary>
    /// Scenery may be null, which leaves the plain background. It runs before the frame and the
    /// text, so it can paint up to the edges without covering either.
    /// </summary>
    private static Texture Poster(string name, Shade background, Action<Texture>? scenery, string title, uint titleColor, string tagline)
    {
        var t = new Texture(Width, Height, name) { Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                t.SetPixel(x, y, background(x, y));
        scenery?.Invoke(t);
        // A frame, the title with a shadow, and the tagline under it.
        Rect(t, 0, 0, Width, 4, Color.FromRgba32(0x111111FFu));
        Rect(t, 0, Height - 4, Width, 4, Color.FromRgba32(0x111111FFu));
        Rect(t, 0, 0, 4, Height, Color.FromRgba32(0x111111FFu));
        Rect(t, Width - 4, 0, 4, Height, Color.FromRgba32(0x111111FFu));
        // Scale 4 is used if the title leaves 24 pixels spare, otherwise 3. "VELMORA" is 7 * 24 -
        // 4 = 164 wide and keeps 4; "DRIFT RACES" would be 260, so it drops to 3 and 195. Scale 3
        // is not checked again: 13 characters is the longest title that still keeps that margin.
        var scale = TextWidth(title, 4) <= Width - 24 ? 4 : 3;
        var tx = (Width - TextWidth(title, scale)) / 2;
        // The shadow goes first, two pixels right and two down, so that the title covers all but
        // its edge.
        Text(t, title, tx + 2, 86 - 2, scale, new Color(0f, 0f, 0f, 1f));
        Text(t, title, tx, 86, scale, Color.FromRgba32(titleColor));
        // At scale 2 a tagline of 20 characters is 238 pixels wide, the longest that stays inside
        // the frame.
        Text(t, tagline, (Width - TextWidth(tagline, 2)) / 2, 52, 2, new Color(0.95f, 0.95f, 0.98f));
        t.Apply();
        return t;
    }

    private static void Skyline(Texture t)
    {
        int[] heights = { 18, 28, 22, 34, 24, 30, 20, 36, 24, 28, 20, 32 };
        var dark = Color.FromRgba32(0x14122AFFu);
        // Towers are 18 wide on a step of 21, leaving gaps of 3. They start at row 16, and the
        // road drawn next covers rows 4 to 17, hiding their feet.
        for (var i = 0; i < heights.Length; i++) Rect(t, 6 + i * 21, 16, 18, heights[i], dark);
        Rect(t, 0, 4, Width, 14, Color.FromRgba32(0x222226FFu));
        for (var i = 0; i < 8; i++) Rect(t, 10 + i * 32, 10, 16, 2, Color.FromRgba32(0xF2D34DFFu));
    }

    private static void Checkers(Texture t)
    {
        for (var x = 0; x < Width; x += 8)
            for (var row = 0; row < 2; row++)
            {
                // Colour alternates with column plus row, so the second row is offset by one
                // square. The upper band fills rows 108 to 123, just above a scale 3 title, which
                // ends at row 106.
                var white = (x / 8 + row) % 2 == 0;
                var c = white ? Color.White : Color.FromRgba32(0x0A0A0AFFu);
                Rect(t, x, Height - 20 + row * 8, 8, 8, c);
                Rect(t, x, 12 + row * 8, 8, 8, c);
            }
    }

    private static void Car(Texture t)
    {
        var body = Color.FromRgba32(0xD7262EFFu);
        Rect(t, 70, 16, 116, 16, body);
        Rect(t, 96, 32, 62, 12, body);
        Rect(t, 102, 34, 22, 8, Color.FromRgba32(0x9FD3F5FFu));
        Rect(t, 130, 34, 22, 8, Color.FromRgba32(0x9FD3F5FFu));
        Disc(t, 96, 16, 9, Color.FromRgba32(0x111111FFu));
        Disc(t, 160, 16, 9, Color.FromRgba32(0x111111FFu));
        // Drawn last so that the road hides the lowest rows of the wheels, which reach down to row
        // 7.
        Rect(t, 4, 4, Width - 8, 6, Color.FromRgba32(0x2C2C30FFu));
    }

    private static void Stripes(Texture t)
    {
        uint[] colours = { 0xFF5A5AFFu, 0xFFB347FFu, 0x7BE07BFFu, 0x5AB8FFFFu, 0xC58BFFFFu };
        // Each stripe is 4 high on a step of 6; the fifth ends at row 35, below the tagline at 52.
        for (var i = 0; i < colours.Length; i++) Rect(t, 0, 8 + i * 6, Width, 4, Color.FromRgba32(colours[i]));
    }

    /// <summary>
    /// Clips to the picture, so shapes and text may run past the edges.
    /// </summary>
    private static void Rect(Texture t, int x, int y, int w, int h, Color c)
    {
        for (var yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (var xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
                t.SetPixel(xx, yy, c);
    }

    /// <summary>
    /// Does no clipping, unlike Rect, so the centre must lie at least r pixels inside the picture.
    /// </summary>
    private static void Disc(Texture t, int cx, int cy, int r, Color c)
    {
        for (var y = -r; y <= r; y++)
            for (var x = -r; x <= r; x++)
                if (x * x + y * y <= r * r) t.SetPixel(cx + x, cy + y, c);
    }

    // ---- a small block font (5 x 7 cells; rows top first) ----

    private static int TextWidth(string text, int scale) => Math.Max(0, text.Length * 6 * scale - scale);

    /// <summary>Writes text with its baseline at <paramref name="y"/> (rows count from the bottom).</summary>
    private static void Text(Texture t, string text, int x, int y, int scale, Color c)
    {
        // Glyph rows are stored top first while y grows upward, hence 6 - row. Lower-case letters
        // use the capital shapes.
        foreach (var ch in text)
        {
            if (Glyphs.TryGetValue(char.ToUpperInvariant(ch), out var rows))
                for (var row = 0; row < 7; row++)
                    for (var col = 0; col < 5; col++)
                        if (rows[row][col] == '#') Rect(t, x + col * scale, y + (6 - row) * scale, scale, scale, c);
            // Advances for characters without a glyph too, which is how a space becomes a gap;
            // TextWidth relies on this equal step.
            x += 6 * scale;
        }
    }

    /// <summary>
    /// Every entry needs seven strings of five characters, because Text indexes them without
    /// checking lengths. Digits have no entry and would show as gaps.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['B'] = new[] { "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####." },
        ['C'] = new[] { ".####", "#....", "#....", "#....", "#....", "#....", ".####" },
        ['D'] = new[] { "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####." },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['F'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#...." },
        ['G'] = new[] { ".####", "#....", "#....", "#.###", "#...#", "#...#", ".###." },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['I'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####" },
        ['J'] = new[] { "..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.." },
        ['K'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['N'] = new[] { "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['Q'] = new[] { ".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#" },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['T'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.." },
        ['U'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['V'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.." },
        ['W'] = new[] { "#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#" },
        ['X'] = new[] { "#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#" },
        ['Y'] = new[] { "#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.." },
        ['Z'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", "#....", "#####" },
        ['!'] = new[] { "..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.." },
    };
}
