using System.Globalization;
using System.Text;

namespace Velmora.Engine.UI;

public enum RichRunKind { Text, Sprite, LineBreak }

/// <summary>
/// The style of a run. <see cref="Size"/> is an absolute size (from <c>&lt;size=N&gt;</c>) or null; otherwise
/// <see cref="SizeScale"/> multiplies the label's size (from <c>&lt;size=N%&gt;</c>).
/// </summary>
public readonly record struct RichStyle(Color? Color, float? Size, float SizeScale, bool Bold, bool Italic)
{
    public static RichStyle Plain => new(null, null, 1f, false, false);
    public float ResolveSize(float baseSize) => Size ?? baseSize * SizeScale;
}

/// <summary>A piece of parsed text: characters of one style, one inline sprite, or a line break.</summary>
public readonly record struct RichRun(RichRunKind Kind, string Text, int Sprite, RichStyle Style, int SourceIndex)
{
    public static RichRun Chars(string text, RichStyle style, int source) => new(RichRunKind.Text, text, -1, style, source);
    public override string ToString() => Kind switch
    {
        RichRunKind.Sprite => $"[sprite {Sprite}]",
        RichRunKind.LineBreak => "[br]",
        _ => $"\"{Text}\"",
    };
}

/// <summary>
/// The markup of labels: <c>&lt;color=red&gt;</c> (a name or #RGB, #RRGGBB, #RRGGBBAA) and <c>&lt;/color&gt;</c>,
/// <c>&lt;size=N&gt;</c>, <c>&lt;size=N%&gt;</c> and <c>&lt;/size&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and their
/// closing tags, <c>&lt;sprite=N&gt;</c> inline icons, <c>&lt;noparse&gt;...&lt;/noparse&gt;</c> for literal text, and
/// line breaks (a newline character or the two characters backslash n). Anything else in angle brackets is text.
/// Text typed by other players goes through <see cref="Escape"/> (shown literally) or <see cref="Strip"/>.
/// </summary>
public static class RichText
{
    private const string NoParseOpen = "<noparse>";
    private const string NoParseClose = "</noparse>";

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color(1, 0, 0),
        ["white"] = new Color(1, 1, 1),
        ["black"] = new Color(0, 0, 0),
        ["green"] = new Color(0, 1, 0),
        ["blue"] = new Color(0, 0, 1),
        ["yellow"] = new Color(1, 1, 0),
        ["orange"] = new Color(1, 0.5f, 0),
        ["purple"] = new Color(0.63f, 0.13f, 0.94f),
        ["grey"] = new Color(0.5f, 0.5f, 0.5f),
        ["gray"] = new Color(0.5f, 0.5f, 0.5f),
        ["cyan"] = new Color(0, 1, 1),
        ["magenta"] = new Color(1, 0, 1),
    };

    public static List<RichRun> Parse(string? text)
    {
        var runs = new List<RichRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colors = new Stack<Color>();
        var sizes = new Stack<(float? Abs, float Scale)>();
        int bold = 0, italic = 0;
        var sb = new StringBuilder();
        var runStart = 0;
        RichStyle Style() => new(colors.Count > 0 ? colors.Peek() : null,
            sizes.Count > 0 ? sizes.Peek().Abs : null, sizes.Count > 0 ? sizes.Peek().Scale : 1f, bold > 0, italic > 0);
        void Flush()
        {
            if (sb.Length > 0) runs.Add(RichRun.Chars(sb.ToString(), Style(), runStart));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n' || c == '\\' && i + 1 < text.Length && text[i + 1] == 'n')
            {
                Flush();
                runs.Add(new RichRun(RichRunKind.LineBreak, "", -1, Style(), i));
                i += c == '\n' ? 1 : 2;
                runStart = i;
                continue;
            }
            if (c == '\r') { i++; continue; }
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (tag.Equals("noparse", StringComparison.OrdinalIgnoreCase))
                    {
                        var end = text.IndexOf(NoParseClose, close + 1, StringComparison.OrdinalIgnoreCase);
                        var literalEnd = end < 0 ? text.Length : end;
                        if (sb.Length == 0) runStart = close + 1;
                        sb.Append(text, close + 1, literalEnd - close - 1);
                        i = end < 0 ? text.Length : end + NoParseClose.Length;
                        continue;
                    }
                    var before = (colors.Count, sizes.Count, bold, italic);
                    var style = Style();
                    if (ApplyTag(tag, colors, sizes, ref bold, ref italic, out var sprite))
                    {
                        if (sprite >= 0)
                        {
                            Flush();
                            runs.Add(new RichRun(RichRunKind.Sprite, "", sprite, style, i));
                        }
                        else if (before != (colors.Count, sizes.Count, bold, italic))
                        {
                            // The text so far keeps the style it had before the tag.
                            if (sb.Length > 0) runs.Add(RichRun.Chars(sb.ToString(), style, runStart));
                            sb.Clear();
                        }
                        i = close + 1;
                        runStart = i;
                        continue;
                    }
                }
            }
            if (sb.Length == 0) runStart = i;
            sb.Append(c);
            i++;
        }
        Flush();
        return runs;
    }

    private static bool ApplyTag(string tag, Stack<Color> colors, Stack<(float?, float)> sizes, ref int bold, ref int italic, out int sprite)
    {
        sprite = -1;
        var t = tag.Trim();
        switch (t.ToLowerInvariant())
        {
            case "b": bold++; return true;
            case "/b": if (bold > 0) bold--; return true;
            case "i": italic++; return true;
            case "/i": if (italic > 0) italic--; return true;
            case "/color": if (colors.Count > 0) colors.Pop(); return true;
            case "/size": if (sizes.Count > 0) sizes.Pop(); return true;
        }
        var eq = t.IndexOf('=');
        if (eq <= 0) return false;
        var name = t[..eq].Trim().ToLowerInvariant();
        var value = t[(eq + 1)..].Trim().Trim('"', '\'');
        switch (name)
        {
            case "color":
                if (Named.TryGetValue(value, out var named)) { colors.Push(named); return true; }
                if (value.StartsWith('#') && Color.TryParseHex(value, out var hex)) { colors.Push(hex); return true; }
                return false;
            case "size":
                if (value.EndsWith('%'))
                {
                    if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) || pct < 0) return false;
                    var scale = pct / 100f;
                    // A percentage of an enclosing absolute size stays absolute.
                    if (sizes.Count > 0 && sizes.Peek().Item1 is { } abs) sizes.Push((abs * scale, 1f));
                    else sizes.Push((null, (sizes.Count > 0 ? sizes.Peek().Item2 : 1f) * scale));
                    return true;
                }
                var px = value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
                if (!float.TryParse(px, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size < 0) return false;
                sizes.Push((size, 1f));
                return true;
            case "sprite":
                var v = value.StartsWith("index=", StringComparison.OrdinalIgnoreCase) ? value[6..] : value;
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0) return false;
                sprite = n;
                return true;
        }
        return false;
    }

    /// <summary>Makes text show literally, whatever tags it holds (for names and chat from other players).</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // The only way out of a literal block is its closing tag, so that is broken up.
        var safe = System.Text.RegularExpressions.Regex.Replace(text, "</noparse>", m => m.Value.Insert(4, "\u200B"),
            System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        return NoParseOpen + safe + NoParseClose;
    }

    /// <summary>The text without any markup: recognised tags removed, sprites dropped, breaks as newlines.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text))
        {
            if (run.Kind == RichRunKind.Text) sb.Append(run.Text);
            else if (run.Kind == RichRunKind.LineBreak) sb.Append('\n');
        }
        return sb.ToString();
    }
}
