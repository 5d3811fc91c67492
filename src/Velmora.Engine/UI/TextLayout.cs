/*
 * Turns styled text runs into positioned glyphs, then serves drawing and caret placement from the
 * result. Build flattens the runs into one item per code point, sprite or break, splits the items
 * into lines, measures these downwards from zero, and finally places them in the rect with y up.
 * BuildMesh turns the stored glyphs into quads, in the mesh its callback returns for each texture.
 * CaretPosition and SourceIndexAt map between source indices and points, using the same glyph and
 * line lists, so Build has to fill both before any of them gives useful results.
 */
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>
/// The order of the values matters: Build reads them as a grid of three columns, taking value % 3
/// as the column and value / 3 as the row. BottomLeft is 6, which gives column 0 and row 2.
/// </summary>
public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>One placed glyph or inline sprite: pen position on the baseline in the label's local space (y up).</summary>
public readonly record struct PlacedGlyph(
    int Codepoint, FontFace? Face, Sprite? Sprite, Vector2 Pen, float Size, float Advance, Color? TagColor,
    bool FakeBold, bool FakeItalic, int SourceIndex, int Line);

/// <summary>
/// In a finished layout Top and Baseline are y-up positions in label space, and Height extends
/// downwards from Top. GlyphCount includes trailing spaces and the closing break, while Width
/// leaves them out.
/// </summary>
public readonly record struct PlacedLine(float Top, float Baseline, float Height, float Width, float Left, int FirstGlyph, int GlyphCount);

/// <summary>Text laid out in a box: glyph positions by line, and the size the text takes.</summary>
public sealed class TextLayout
{
    public readonly List<PlacedGlyph> Glyphs = new();
    public readonly List<PlacedLine> Lines = new();
    public float Width { get; internal set; }
    public float Height { get; internal set; }

    public readonly record struct Options(
        Font Font, float Size, bool Bold, bool Italic, TextAlign Align, bool Wrap, float LineSpacing, SpriteAtlas Atlas);

    /// <summary>
    /// Measured but not yet placed. Each item later becomes exactly one PlacedGlyph in the same
    /// order, so item ranges carry over to glyph ranges.
    /// </summary>
    private struct Item
    {
        public int Codepoint;
        public Sprite? Sprite;
        public FontFace? Face;
        public float Size, Advance, Ascent, Descent;
        public Color? Color;
        public bool FakeBold, FakeItalic, Break, Space;
        public int Source;
    }

    /// <summary>Lays out runs in a box of the given width (wrapping when asked) and places lines in the rect.</summary>
    public static TextLayout Build(List<RichRun> runs, Options o, Rect2D rect)
    {
        var items = new List<Item>();
        foreach (var run in runs)
        {
            var size = run.Style.ResolveSize(o.Size);
            var color = run.Style.Color;
            var face = o.Font.Face(o.Bold || run.Style.Bold, o.Italic || run.Style.Italic, out var fb, out var fi);
            switch (run.Kind)
            {
                case RichRunKind.LineBreak:
                    items.Add(new Item { Break = true, Size = size, Face = face, Ascent = face.Ascent * size, Descent = face.Descent * size, Source = run.SourceIndex });
                    break;
                case RichRunKind.Sprite:
                {
                    var sprite = o.Atlas[run.Sprite];
                    // The sprite is 1.05 times the text size high and keeps its aspect ratio;
                    // without a usable sprite a square gap is reserved. At size 20 a 64 by 32
                    // sprite is 21 high and 42 wide, and advances 43.2. Ascent 0.9 plus descent
                    // 0.15 add up to the same 1.05.
                    var h = size * 1.05f;
                    var w = sprite != null && sprite.Height > 0 ? h * sprite.Width / sprite.Height : h;
                    items.Add(new Item { Sprite = sprite, Codepoint = -1, Size = h, Advance = w + size * 0.06f, Ascent = size * 0.9f, Descent = size * 0.15f, Source = run.SourceIndex });
                    break;
                }
                default:
                    for (var k = 0; k < run.Text.Length; k++)
                    {
                        int cp = run.Text[k];
                        // A surrogate pair keeps the index of its first half, so source indices
                        // count UTF-16 units and not code points.
                        var source = run.SourceIndex + k;
                        if (char.IsHighSurrogate(run.Text[k]) && k + 1 < run.Text.Length && char.IsLowSurrogate(run.Text[k + 1]))
                        {
                            cp = char.ConvertToUtf32(run.Text[k], run.Text[k + 1]);
                            k++;
                        }
                        if (cp == '\n')
                        {
                            items.Add(new Item { Break = true, Size = size, Face = face, Ascent = face.Ascent * size, Descent = face.Descent * size, Source = source });
                            continue;
                        }
                        // Dropped without an item, so "\r\n" makes a single break; the source
                        // indices of later characters still count it.
                        if (cp == '\r') continue;
                        items.Add(new Item
                        {
                            Codepoint = cp, Face = face, Size = size, Advance = face.Advance(cp) * size + (fb ? size * 0.04f : 0f),
                            Ascent = face.Ascent * size, Descent = face.Descent * size, Color = color, FakeBold = fb, FakeItalic = fi,
                            Space = cp == ' ' || cp == '\t', Source = source,
                        });
                    }
                    break;
            }
        }

        // Split into lines: break at the last space that fits, or inside a word longer than the width.
        var lines = new List<(int Start, int End)>();
        // With wrapping off the limit is out of reach, so just explicit breaks split lines.
        var limit = o.Wrap ? MathF.Max(1f, rect.Width) : float.MaxValue;
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Break)
            {
                // The break belongs to the line it ends, which gives an otherwise blank line an
                // item to take its height from.
                lines.Add((start, i + 1));
                start = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }
            // A space never starts a new line itself; it may hang past the limit, as trailing
            // spaces are left out of the line width.
            if (it.Space) { lastSpace = i; width += it.Advance; continue; }
            // The small tolerance absorbs rounding in the summed advances. Requiring i > start
            // keeps an item wider than the limit on its own line instead of emitting an empty line
            // before it.
            if (width + it.Advance > limit + 0.01f && i > start)
            {
                // With limit 10 and advances of 3, "ab cd" reaches 9 after the space, so c would
                // make 12: the line ends after the space and c starts the next. "abcd" has no
                // space, so it is cut before d.
                if (lastSpace >= start)
                {
                    lines.Add((start, lastSpace + 1));
                    start = lastSpace + 1;
                }
                else
                {
                    lines.Add((start, i));
                    start = i;
                }
                lastSpace = -1;
                width = 0;
                // Items between the new start and i have already been passed, so their advances
                // must be counted again for the new line.
                for (var k = start; k < i; k++) width += items[k].Advance;
            }
            width += it.Advance;
        }
        // Added even when no items remain, so empty text still has one line and a final break is
        // followed by an empty one.
        lines.Add((start, items.Count));

        var layout = new TextLayout();
        var defaultFace = o.Font.Face(o.Bold, o.Italic, out _, out _);
        var y = 0f;
        var lineIndex = 0;
        foreach (var (s, e) in lines)
        {
            float asc = 0, desc = 0, w = 0;
            var visibleEnd = e;
            // Trailing spaces and the break do not count towards the width.
            while (visibleEnd > s && (items[visibleEnd - 1].Space || items[visibleEnd - 1].Break)) visibleEnd--;
            // Height comes from all items, trailing spaces and break included; width stops at
            // visibleEnd, so centred and right-aligned lines are placed by their visible part.
            for (var k = s; k < e; k++)
            {
                asc = MathF.Max(asc, items[k].Ascent);
                desc = MathF.Max(desc, items[k].Descent);
                if (k < visibleEnd) w += items[k].Advance;
            }
            // A line without items falls back to the label's own face and size, so it still takes
            // up height and can hold a caret.
            if (asc == 0 && desc == 0)
            {
                asc = defaultFace.Ascent * o.Size;
                desc = defaultFace.Descent * o.Size;
            }
            var height = (asc + desc) * o.LineSpacing;
            // Provisional values: distances down from the top of the text, and an index into
            // items. The placing loop below replaces them.
            layout.Lines.Add(new PlacedLine(y, y + asc, height, w, 0, s, e - s));
            y += height;
            lineIndex++;
        }
        layout.Height = y;
        layout.Width = layout.Lines.Count == 0 ? 0 : layout.Lines.Max(l => l.Width);

        // Place lines in the rect (layout y grows downwards from the top; the label's space has y up).
        var col = (int)o.Align % 3;
        var row = (int)o.Align / 3;
        // The y of the text block's top edge. For a rect from 0 to 100 and text 40 high, the
        // middle row gives 50 + 20 = 70. Text taller than the rect overflows at the bottom, at
        // both ends or at the top, by row.
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2f + layout.Height / 2f,
            _ => rect.Y + layout.Height,
        };
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            var left = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) / 2f,
                _ => rect.XMax - line.Width,
            };
            var baseline = top - line.Baseline;
            var first = layout.Glyphs.Count;
            var x = left;
            for (var k = line.FirstGlyph; k < line.FirstGlyph + line.GlyphCount; k++)
            {
                var it = items[k];
                if (it.Break)
                {
                    // Kept as a glyph with no advance so that the caret methods can find the end
                    // of the line.
                    layout.Glyphs.Add(new PlacedGlyph('\n', it.Face, null, new Vector2(x, baseline), it.Size, 0, null, false, false, it.Source, li));
                    continue;
                }
                layout.Glyphs.Add(new PlacedGlyph(it.Codepoint, it.Face, it.Sprite, new Vector2(x, baseline), it.Size, it.Advance, it.Color, it.FakeBold, it.FakeItalic, it.Source, li));
                x += it.Advance;
            }
            layout.Lines[li] = line with { Top = top - line.Top, Baseline = baseline, Left = left, FirstGlyph = first, GlyphCount = layout.Glyphs.Count - first };
        }
        return layout;
    }

    /// <summary>
    /// Glyph quads (and inline sprites) in local space. Untagged text takes the label colour, tagged text its tag
    /// colour with the label's alpha, sprites white with the label's alpha. Glyphs without a loaded atlas draw nothing.
    /// </summary>
    public void BuildMesh(Func<Texture?, UiMesh> meshFor, Color labelColor)
    {
        foreach (var g in Glyphs)
        {
            if (g.Codepoint == '\n' || g.Codepoint == ' ') continue;
            var color = g.TagColor is { } tc ? tc.WithAlpha(tc.A * labelColor.A) : labelColor;
            if (g.Sprite != null)
            {
                color = new Color(1, 1, 1, labelColor.A);
                var s = g.Sprite;
                var t = s.Texture;
                var h = g.Size;
                var w = s.Height > 0 ? h * s.Width / s.Height : h;
                // Lowers the sprite by 0.14 of its height, close to the descent reserved in Build:
                // at text size 20, 2.94 of the 3 units.
                var min = new Vector2(g.Pen.X, g.Pen.Y - h * 0.14f);
                meshFor(t).Quad(min, min + new Vector2(w, h), new Vector2(s.X / t.Width, s.Y / t.Height),
                    new Vector2((s.X + s.Width) / t.Width, (s.Y + s.Height) / t.Height), color);
                continue;
            }
            if (g.Face == null || !g.Face.TryGetGlyph(g.Codepoint, out var gd) || gd.Width <= 0) continue;
            var mesh = meshFor(g.Face.Atlas);
            // Glyph metrics are fractions of the font size, measured from the pen on the baseline;
            // y1 is the top edge and y0 the bottom.
            var x0 = g.Pen.X + gd.Left * g.Size;
            var y1 = g.Pen.Y + gd.Top * g.Size;
            var x1 = x0 + gd.Width * g.Size;
            var y0 = y1 - gd.Height * g.Size;
            var passes = g.FakeBold ? 2 : 1;
            for (var p = 0; p < passes; p++)
            {
                // The second fake bold pass repeats the quad shifted right, by 0.8 at size 20;
                // below size 15 the 0.6 minimum applies.
                var dx = p * MathF.Max(0.6f, g.Size * 0.04f);
                // A fake italic leans the top of the glyph to the right.
                var shearTop = g.FakeItalic ? (y1 - g.Pen.Y) * 0.2f : 0f;
                // The shift grows with distance from the baseline, where it is zero: an edge 10
                // above moves 2 right, one 3 below moves 0.6 left.
                var shearBottom = g.FakeItalic ? (y0 - g.Pen.Y) * 0.2f : 0f;
                // The triangles address the corners as i to i + 3, so the four vertices must be
                // added consecutively, in this order.
                var i = mesh.Add(new Vector2(x0 + dx + shearBottom, y0), new Vector2(gd.UvMin.X, gd.UvMin.Y), color);
                mesh.Add(new Vector2(x0 + dx + shearTop, y1), new Vector2(gd.UvMin.X, gd.UvMax.Y), color);
                mesh.Add(new Vector2(x1 + dx + shearTop, y1), new Vector2(gd.UvMax.X, gd.UvMax.Y), color);
                mesh.Add(new Vector2(x1 + dx + shearBottom, y0), new Vector2(gd.UvMax.X, gd.UvMin.Y), color);
                mesh.Triangle(i, i + 1, i + 2);
                mesh.Triangle(i, i + 2, i + 3);
            }
        }
    }

    /// <summary>The pen position before the character at a source index (for carets); the end of the text past it.</summary>
    public Vector2 CaretPosition(int sourceIndex, out float lineHeight)
    {
        lineHeight = Lines.Count > 0 ? Lines[0].Height : 0;
        if (Glyphs.Count == 0) return Lines.Count > 0 ? new Vector2(Lines[0].Left, Lines[0].Baseline) : Vector2.Zero;
        // Relies on glyphs being in ascending source order. An index without its own glyph, such
        // as a dropped '\r', resolves to the next glyph.
        for (var i = 0; i < Glyphs.Count; i++)
            if (Glyphs[i].SourceIndex >= sourceIndex)
            {
                lineHeight = Lines[Glyphs[i].Line].Height;
                return Glyphs[i].Pen;
            }
        var last = Glyphs[^1];
        lineHeight = Lines[last.Line].Height;
        // After a final break the caret belongs at the start of the empty line that follows it.
        if (last.Codepoint == '\n' && last.Line + 1 < Lines.Count)
            return new Vector2(Lines[last.Line + 1].Left, Lines[last.Line + 1].Baseline);
        return last.Pen + new Vector2(last.Advance, 0);
    }

    /// <summary>The source index nearest to a local point (for placing the caret with a click).</summary>
    public int SourceIndexAt(Vector2 local, int textLength)
    {
        if (Glyphs.Count == 0 || Lines.Count == 0) return 0;
        var best = Lines[0];
        // Lines run from top to bottom, so the last match is the lowest line whose top is not
        // below the point. Points above the text keep the first line.
        foreach (var l in Lines)
            if (local.Y <= l.Top) best = l;
        for (var i = best.FirstGlyph; i < best.FirstGlyph + best.GlyphCount; i++)
        {
            var g = Glyphs[i];
            // The middle of the glyph decides: with the pen at 20 and an advance of 10, x below 25
            // puts the caret before it, otherwise the search moves on.
            if (local.X < g.Pen.X + g.Advance / 2f) return g.SourceIndex;
        }
        var end = best.FirstGlyph + best.GlyphCount;
        // Right of a line that ends in a break, the break's own index keeps the caret on that
        // line. A wrapped line has no such glyph, so the index of the next line's first glyph is
        // returned.
        if (end < Glyphs.Count) return Glyphs[end - 1].Codepoint == '\n' ? Glyphs[end - 1].SourceIndex : Glyphs[end].SourceIndex;
        return textLength;
    }
}
