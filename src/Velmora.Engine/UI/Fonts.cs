using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>Placement of one glyph in em units relative to the pen on the baseline (y up), and its atlas area.</summary>
public readonly record struct GlyphData(float Advance, float Left, float Top, float Width, float Height, System.Numerics.Vector2 UvMin, System.Numerics.Vector2 UvMax);

/// <summary>
/// One face of a font (regular, bold, ...). Its vertical metrics come from the font file when it can be read;
/// advances are estimated until the drawing backend has loaded the face and supplied real glyphs with an atlas.
/// </summary>
public sealed class FontFace
{
    private Dictionary<int, GlyphData>? _glyphs;

    public FontFace(string name, string? filePath)
    {
        Name = name;
        FilePath = filePath;
        if (filePath != null && TrueTypeHeader.TryRead(filePath, out var h))
        {
            Ascent = h.Ascent;
            Descent = h.Descent;
            LineGap = h.LineGap;
        }
    }

    public string Name { get; }
    /// <summary>The TTF/OTF file, or null for the backend's built-in font.</summary>
    public string? FilePath { get; }
    /// <summary>Above the baseline, per em.</summary>
    public float Ascent { get; private set; } = 0.93f;
    /// <summary>Below the baseline (positive), per em.</summary>
    public float Descent { get; private set; } = 0.24f;
    public float LineGap { get; private set; }
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>The glyph atlas once the backend loaded this face.</summary>
    public Texture? Atlas { get; private set; }
    /// <summary>Grows when real glyphs arrive, so labels lay out again.</summary>
    public int Version { get; private set; }
    public bool HasGlyphs => _glyphs != null;
    /// <summary>Set by the backend when it tried to load this face (successfully or not).</summary>
    public bool LoadAttempted { get; set; }

    /// <summary>Installs real glyphs (the backend calls this after loading the face).</summary>
    public void SetGlyphs(Texture atlas, Dictionary<int, GlyphData> glyphs, float? ascent = null, float? descent = null)
    {
        Atlas = atlas;
        _glyphs = glyphs;
        if (ascent is { } a) Ascent = a;
        if (descent is { } d) Descent = d;
        Version++;
    }

    public bool TryGetGlyph(int codepoint, out GlyphData glyph)
    {
        if (_glyphs != null && (_glyphs.TryGetValue(codepoint, out glyph) || _glyphs.TryGetValue('?', out glyph))) return true;
        glyph = default;
        return false;
    }

    /// <summary>Advance of a character in em units: the real glyph's when loaded, else an estimate.</summary>
    public float Advance(int codepoint)
    {
        if (_glyphs != null && _glyphs.TryGetValue(codepoint, out var g)) return g.Advance;
        return EstimateAdvance(codepoint);
    }

    /// <summary>Widths of a proportional sans-serif face, good enough to lay out text without the font loaded.</summary>
    public static float EstimateAdvance(int c)
    {
        if (c == ' ') return 0.32f;
        if (c == '\t') return 1.28f;
        if (c is 'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' or 'I') return 0.3f;
        if (c is 'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-') return 0.4f;
        if (c is 'm' or 'w' or 'M' or 'W' or '@') return 0.9f;
        if (c is >= '0' and <= '9') return 0.64f;
        if (c is >= 'A' and <= 'Z') return 0.7f;
        if (c >= 0x2E80) return 1f;
        return 0.58f;
    }
}

/// <summary>A font of the table: a regular face and, when the system has them, bold and italic faces.</summary>
public sealed class Font
{
    public Font(string name, FontFace regular, FontFace? bold = null, FontFace? italic = null, FontFace? boldItalic = null)
    {
        Name = name;
        Regular = regular;
        Bold = bold;
        Italic = italic;
        BoldItalic = boldItalic;
    }

    public string Name { get; }
    public FontFace Regular { get; }
    public FontFace? Bold { get; }
    public FontFace? Italic { get; }
    public FontFace? BoldItalic { get; }

    public IEnumerable<FontFace> Faces
    {
        get
        {
            yield return Regular;
            if (Bold != null) yield return Bold;
            if (Italic != null) yield return Italic;
            if (BoldItalic != null) yield return BoldItalic;
        }
    }

    /// <summary>The face for a style; a missing bold or italic face is drawn from another one with a fake style.</summary>
    public FontFace Face(bool bold, bool italic, out bool fakeBold, out bool fakeItalic)
    {
        fakeBold = fakeItalic = false;
        if (bold && italic && BoldItalic != null) return BoldItalic;
        if (bold && italic)
        {
            if (Bold != null) { fakeItalic = true; return Bold; }
            if (Italic != null) { fakeBold = true; return Italic; }
            fakeBold = fakeItalic = true;
            return Regular;
        }
        if (bold) { if (Bold != null) return Bold; fakeBold = true; return Regular; }
        if (italic) { if (Italic != null) return Italic; fakeItalic = true; return Regular; }
        return Regular;
    }

    public int Version
    {
        // Every label asks this on every drawn frame: summed by hand, not through the face iterator (garbage).
        get => Regular.Version + (Bold?.Version ?? 0) + (Italic?.Version ?? 0) + (BoldItalic?.Version ?? 0);
    }
}

/// <summary>
/// The font table: labels pick a font by index (0 is the default). The default is a free sans-serif font found
/// through the system's font folders (DejaVu Sans, Liberation Sans, FreeSans, Noto Sans), or the backend's
/// built-in font when none is installed.
/// </summary>
public static class Fonts
{
    private static readonly List<Font> Table = new();
    private static Font? _default;

    public static IReadOnlyList<Font> All
    {
        get
        {
            EnsureDefault();
            return Table;
        }
    }

    public static Font Default
    {
        get
        {
            EnsureDefault();
            return _default!;
        }
    }

    /// <summary>The font at a table index; outside the table the default font.</summary>
    public static Font Get(int index)
    {
        EnsureDefault();
        return (uint)index < (uint)Table.Count ? Table[index] : _default!;
    }

    /// <summary>Adds a font to the table and returns its index.</summary>
    public static int Add(Font font)
    {
        EnsureDefault();
        Table.Add(font);
        return Table.Count - 1;
    }

    /// <summary>A font from files found in the font folders, by file names of its faces; null if the regular face is missing.</summary>
    public static Font? FindSystemFont(string name, string regular, string? bold = null, string? italic = null, string? boldItalic = null)
    {
        var r = FontLocator.Find(regular);
        if (r == null) return null;
        FontFace? Face(string? file, string suffix) => file != null && FontLocator.Find(file) is { } p ? new FontFace(name + suffix, p) : null;
        return new Font(name, new FontFace(name, r), Face(bold, " Bold"), Face(italic, " Italic"), Face(boldItalic, " Bold Italic"));
    }

    private static void EnsureDefault()
    {
        if (_default != null) return;
        _default = FindSystemFont("DejaVu Sans", "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf")
            ?? FindSystemFont("Liberation Sans", "LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf", "LiberationSans-Italic.ttf", "LiberationSans-BoldItalic.ttf")
            ?? FindSystemFont("FreeSans", "FreeSans.ttf", "FreeSansBold.ttf", "FreeSansOblique.ttf", "FreeSansBoldOblique.ttf")
            ?? FindSystemFont("Noto Sans", "NotoSans-Regular.ttf", "NotoSans-Bold.ttf", "NotoSans-Italic.ttf", "NotoSans-BoldItalic.ttf")
            ?? new Font("Built-in", new FontFace("Built-in", null));
        Table.Insert(0, _default);
    }
}

/// <summary>Finds font files in the folders fontconfig lists (its main configuration) and the usual defaults.</summary>
public static class FontLocator
{
    private static List<string>? _folders;
    private static readonly Dictionary<string, string?> Found = new(StringComparer.OrdinalIgnoreCase);

    public static IReadOnlyList<string> Folders => _folders ??= ReadFolders();

    public static string? Find(string fileName)
    {
        if (Found.TryGetValue(fileName, out var hit)) return hit;
        string? result = null;
        foreach (var folder in Folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                result = Directory.EnumerateFiles(folder, fileName, new EnumerationOptions { RecurseSubdirectories = true, MatchCasing = MatchCasing.CaseInsensitive, IgnoreInaccessible = true }).FirstOrDefault();
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            if (result != null) break;
        }
        Found[fileName] = result;
        return result;
    }

    private static List<string> ReadFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x ? x : Path.Combine(home, ".local", "share");
        var list = new List<string>();
        const string conf = "/etc/fonts/fonts.conf";
        try
        {
            if (File.Exists(conf))
                foreach (Match m in Regex.Matches(File.ReadAllText(conf), "<dir(?<attrs>[^>]*)>(?<path>[^<]+)</dir>"))
                {
                    var path = m.Groups["path"].Value.Trim();
                    if (m.Groups["attrs"].Value.Contains("xdg")) path = Path.Combine(dataHome, path);
                    else if (path.StartsWith('~')) path = home + path[1..];
                    list.Add(path);
                }
        }
        catch (IOException) { }
        foreach (var d in new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(dataHome, "fonts"), Path.Combine(home, ".fonts"),
                     "/Library/Fonts", "/System/Library/Fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts") })
            if (d.Length > 0 && !list.Contains(d)) list.Add(d);
        return list;
    }
}

/// <summary>Reads the vertical metrics of a TrueType/OpenType file (head and hhea tables).</summary>
public static class TrueTypeHeader
{
    public readonly record struct Metrics(float Ascent, float Descent, float LineGap, int UnitsPerEm);

    public static bool TryRead(string path, out Metrics metrics)
    {
        metrics = default;
        try
        {
            using var f = File.OpenRead(path);
            var header = new byte[12];
            if (f.Read(header, 0, 12) != 12) return false;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(4));
            var dir = new byte[tables * 16];
            if (f.Read(dir, 0, dir.Length) != dir.Length) return false;
            long head = -1, hhea = -1;
            for (var i = 0; i < tables; i++)
            {
                var tag = System.Text.Encoding.ASCII.GetString(dir, i * 16, 4);
                var offset = BinaryPrimitives.ReadUInt32BigEndian(dir.AsSpan(i * 16 + 8));
                if (tag == "head") head = offset;
                else if (tag == "hhea") hhea = offset;
            }
            if (head < 0 || hhea < 0) return false;
            var buf = new byte[12];
            f.Seek(head + 18, SeekOrigin.Begin);
            if (f.Read(buf, 0, 2) != 2) return false;
            int upm = BinaryPrimitives.ReadUInt16BigEndian(buf);
            f.Seek(hhea + 4, SeekOrigin.Begin);
            if (f.Read(buf, 0, 6) != 6 || upm <= 0) return false;
            var asc = BinaryPrimitives.ReadInt16BigEndian(buf.AsSpan(0));
            var desc = BinaryPrimitives.ReadInt16BigEndian(buf.AsSpan(2));
            var gap = BinaryPrimitives.ReadInt16BigEndian(buf.AsSpan(4));
            metrics = new Metrics(asc / (float)upm, -desc / (float)upm, gap / (float)upm, upm);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}

/// <summary>Inline icons for rich text: <c>&lt;sprite=N&gt;</c> shows entry N.</summary>
public sealed class SpriteAtlas
{
    private readonly List<Sprite?> _sprites = new();

    /// <summary>The atlas used by labels that have none of their own.</summary>
    public static SpriteAtlas Default { get; set; } = new();

    public int Count => _sprites.Count;

    public Sprite? this[int index] => (uint)index < (uint)_sprites.Count ? _sprites[index] : null;

    public void Set(int index, Sprite sprite)
    {
        while (_sprites.Count <= index) _sprites.Add(null);
        _sprites[index] = sprite;
    }
}
