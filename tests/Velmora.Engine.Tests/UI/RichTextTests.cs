/*
 * Checks the rich text path from markup string to runs, and from runs to placed glyphs. Describe
 * turns each run into a short code, so a whole parse can be compared as one string in the table of
 * cases. Further tests cover escaping player text, stripping markup and wrapping lines. Malformed
 * or unknown tags are expected to stay visible as text, while a stray closing color tag
 * disappears.
 */
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class RichTextTests
{
    // Each run: T:text, S:sprite index, BR for a break; styles as suffixes: [b] bold, [i] italic, [c=RRGGBB], [s=N] absolute, [p=N] percent.
    public static TheoryData<string, string> Cases => new()
    {
        { "plain", "T:plain" },
        { "<color=red>Hi</color> there", "T:Hi[c=FF0000] | T: there" },
        { "<color=#00FF80>go</color>", "T:go[c=00FF80]" },
        { "<color=\"white\">w</color>", "T:w[c=FFFFFF]" },
        { "+250 <sprite=2>", "T:+250  | S:2" },
        { "<sprite=1> 12", "S:1 | T: 12" },
        { "a\nb", "T:a | BR | T:b" },
        { "a\\nb", "T:a | BR | T:b" },
        { "<b>bold <i>both</i></b> none", "T:bold [b] | T:both[b][i] | T: none" },
        { "<size=40>big</size>", "T:big[s=40]" },
        { "+<size=120%>5</size>", "T:+ | T:5[p=120]" },
        { "<size=50%><size=50%>tiny</size></size>", "T:tiny[p=25]" },
        { "<size=40><size=50%>half</size></size>", "T:half[s=20]" },
        { "<color=red><color=#0000FF>in</color>out</color>", "T:in[c=0000FF] | T:out[c=FF0000]" },
        { "2 < 3 and <3", "T:2 < 3 and <3" },
        { "<color=nonsense>x</color>", "T:<color=nonsense>x" },
        { "<sprite=-1>", "T:<sprite=-1>" },
        { "<unknown>tag", "T:<unknown>tag" },
        { "</color>stray", "T:stray" },
        { "<noparse><b>raw</b></noparse>!", "T:<b>raw</b>!" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ParsesMarkupIntoRuns(string input, string expected)
    {
        var runs = RichText.Parse(input);
        Assert.Equal(expected, string.Join(" | ", runs.Select(Describe)));
    }

    /// <summary>
    /// Suffixes come in a fixed order, bold, italic, color, then size, and the expected strings
    /// must follow it. A run with an absolute size prints only that, so 50% inside size 40 must
    /// already be worked out by the parser as s=20; percentages alone multiply, 50% of 50% giving
    /// p=25.
    /// </summary>
    private static string Describe(RichRun r)
    {
        if (r.Kind == RichRunKind.Sprite) return $"S:{r.Sprite}";
        if (r.Kind == RichRunKind.LineBreak) return "BR";
        var s = "T:" + r.Text;
        if (r.Style.Bold) s += "[b]";
        if (r.Style.Italic) s += "[i]";
        if (r.Style.Color is { } c) s += $"[c={c.ToHex()}]";
        if (r.Style.Size is { } abs) s += $"[s={abs:0.##}]";
        else if (r.Style.SizeScale != 1f) s += $"[p={r.Style.SizeScale * 100:0.##}]";
        return s;
    }

    /// <summary>
    /// The inputs include closing noparse tags in both cases, which would end a plain noparse
    /// wrapper early and let the markup after them take effect.
    /// </summary>
    [Theory]
    [InlineData("<color=red>Hacker</color>")]
    [InlineData("<sprite=1><b>x</b>\n")]
    [InlineData("break out </noparse><color=red>red</color>")]
    [InlineData("</NOPARSE><size=200>huge")]
    public void EscapedTextShowsLiterally(string playerText)
    {
        var runs = RichText.Parse(RichText.Escape(playerText));
        Assert.All(runs, r => Assert.NotEqual(RichRunKind.Sprite, r.Kind));
        Assert.All(runs, r => Assert.Null(r.Style.Color));
        Assert.All(runs, r => Assert.Null(r.Style.Size));
        // Apart from the zero-width break of an embedded closing tag, the text comes back unchanged.
        var shown = string.Concat(runs.Select(r => r.Kind == RichRunKind.LineBreak ? "\n" : r.Text)).Replace("\u200B", "");
        Assert.Equal(playerText, shown);
    }

    /// <summary>
    /// A sprite leaves nothing behind but the space before it stays, as in "+12 ". A typed
    /// backslash and n become a real newline, and unknown tags are kept.
    /// </summary>
    [Theory]
    [InlineData("<color=red>+12</color> <sprite=1>", "+12 ")]
    [InlineData("<b>Race</b> <i>won</i>!", "Race won!")]
    [InlineData("a\\nb", "a\nb")]
    [InlineData("<3 <unknown>", "<3 <unknown>")]
    public void StripRemovesMarkup(string input, string expected) => Assert.Equal(expected, RichText.Strip(input));

    [Fact]
    public void LayoutWrapsAtSpacesAndPlacesSpritesInline()
    {
        var atlas = new SpriteAtlas();
        // The sprite is registered under index 2 to match the tag in the text below.
        atlas.Set(2, new Velmora.Engine.Rendering.Sprite(new Velmora.Engine.Rendering.Texture(32, 32), "coin"));
        var opts = new TextLayout.Options(Fonts.Default, 20, false, false, TextAlign.TopLeft, true, 1f, atlas);
        var runs = RichText.Parse("one two three <sprite=2> four");
        var wide = TextLayout.Build(runs, opts, new Rect2D(0, 0, 10000, 100));
        Assert.Single(wide.Lines);
        // The very wide box first gives the natural one-line width. Taking 55% of it forces a wrap
        // whatever the font's metrics are, and the 0.01 allows for rounding.
        var narrow = TextLayout.Build(runs, opts, new Rect2D(0, 0, wide.Width * 0.55f, 100));
        Assert.True(narrow.Lines.Count >= 2);
        Assert.All(narrow.Lines, l => Assert.True(l.Width <= wide.Width * 0.55f + 0.01f));
        var sprite = wide.Glyphs.Single(g => g.Sprite != null);
        // Spaces are passed over, so this is the last letter of "three", and the sprite must be
        // placed to its right.
        var before = wide.Glyphs.Last(g => g.SourceIndex < sprite.SourceIndex && g.Codepoint != ' ');
        Assert.True(sprite.Pen.X > before.Pen.X);
        // No word is split when it fits on a line of its own.
        var words = narrow.Lines.Select(l => new string(narrow.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount)
            .Where(g => g.Sprite == null).Select(g => (char)g.Codepoint).ToArray()).Trim()).ToList();
        Assert.DoesNotContain(words, w => w is "on" or "thr" or "fo");
    }
}
