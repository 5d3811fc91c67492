namespace Velmora.Services.Text;

/// <summary>
/// Turns characters into the plain lower-case letters the word filter compares: accents dropped,
/// Cyrillic transliterated, full-width forms narrowed, and the usual digit and symbol swaps kept
/// as alternatives ("1" may stand for i or l).
/// </summary>
internal static class TextFolding
{
    public enum CharKind
    {
        /// <summary>Part of a word; its letters are the alternatives it may stand for (empty when none, as for most digits).</summary>
        Word,
        /// <summary>Joins pieces of a word ("f.u.c.k", "foda-se"): a word may be read with or without it.</summary>
        Joiner,
        /// <summary>Invisible (zero-width characters, soft hyphen): skipped entirely.</summary>
        Ignorable,
        Separator,
    }

    private static readonly Dictionary<char, string[]> Folds = BuildFolds();

    /// <summary>Digit and symbol swaps; each character may stand for any of the letters.</summary>
    private static readonly Dictionary<char, string[]> Swaps = new()
    {
        ['0'] = ["o"], ['1'] = ["il"], ['3'] = ["e"], ['4'] = ["a"], ['5'] = ["s"], ['7'] = ["t"], ['@'] = ["a"], ['$'] = ["s"],
    };

    // Shared answers, so reading a long text allocates nothing per character.
    private static readonly string[][] AsciiLetters =
        Enumerable.Range(0, 26).Select(i => new[] { ((char)('a' + i)).ToString() }).ToArray();
    private static readonly string[] NoLetter = [""];

    /// <summary>
    /// Classifies one character. For a word character, <paramref name="letters"/> holds one entry per
    /// letter it spells ("ß" spells two: "s", "s"), each entry being the alternatives for that letter.
    /// </summary>
    public static CharKind Classify(char c, out string[] letters, out bool isDigit)
    {
        if (c < CachedRange)
        {
            var known = Cached[c];
            letters = known.Letters;
            isDigit = known.IsDigit;
            return known.Kind;
        }
        return ClassifySlowly(c, out letters, out isDigit);
    }

    // Latin, Greek and Cyrillic answered from a table: long texts are read a character at a time.
    private const int CachedRange = 0x500;
    private readonly record struct Known(CharKind Kind, string[] Letters, bool IsDigit);
    private static readonly Known[] Cached = BuildCache();

    private static Known[] BuildCache()
    {
        var table = new Known[CachedRange];
        for (var c = 0; c < CachedRange; c++)
        {
            var kind = ClassifySlowly((char)c, out var letters, out var isDigit);
            table[c] = new Known(kind, letters, isDigit);
        }
        return table;
    }

    private static CharKind ClassifySlowly(char c, out string[] letters, out bool isDigit)
    {
        letters = [];
        isDigit = char.IsAsciiDigit(c);
        if (c >= '\uFF01' && c <= '\uFF5E') c = (char)(c - 0xFEE0); // full-width forms
        if (c is '\u200B' or '\u200C' or '\u200D' or '\u2060' or '\uFEFF' or '\u00AD') return CharKind.Ignorable;
        isDigit = char.IsAsciiDigit(c);
        if (char.IsAsciiLetter(c)) { letters = AsciiLetters[(c | 0x20) - 'a']; return CharKind.Word; }
        if (Swaps.TryGetValue(c, out var swap)) { letters = swap; return CharKind.Word; }
        if (isDigit) { letters = NoLetter; return CharKind.Word; }
        if (c is '.' or '-' or '_' or '\'' or '\u2019' or '*' or '\u00B7') return CharKind.Joiner;
        if (char.IsLetter(c))
        {
            var lower = char.ToLowerInvariant(c);
            if (Folds.TryGetValue(c, out var folded) || Folds.TryGetValue(lower, out folded))
            {
                letters = folded;
                return folded.Length == 0 ? CharKind.Ignorable : CharKind.Word;
            }
            letters = NoLetter; // a letter of another script: part of the word, matches no entry
            return CharKind.Word;
        }
        if (char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.NonSpacingMark) return CharKind.Ignorable;
        return CharKind.Separator;
    }

    private static Dictionary<char, string[]> BuildFolds()
    {
        var folds = new Dictionary<char, string[]>();
        // Each character of "from" spells the letters of "to", one letter each ("zh" is two letters).
        void Add(string from, string to)
        {
            var cells = to.Select(letter => letter.ToString()).ToArray();
            foreach (var c in from) folds[c] = cells;
        }
        // Each character of "from" is one letter that may be read as any of "alternatives".
        void AddEither(string from, string alternatives)
        {
            foreach (var c in from) folds[c] = [alternatives];
        }

        Add("àáâãäåāăąǎȁȃạảấầẩẫậắằẳẵặ", "a");
        Add("ÀÁÂÃÄÅĀĂĄ", "a");
        Add("æ", "ae"); Add("Æ", "ae");
        Add("çćĉċč", "c"); Add("ÇĆĈĊČ", "c");
        Add("ďđ", "d"); Add("ĎĐ", "d");
        Add("èéêëēĕėęěẹẻẽếềểễệ", "e"); Add("ÈÉÊËĒĔĖĘĚ", "e");
        Add("ĝğġģ", "g"); Add("ĜĞĠĢ", "g");
        Add("ĥħ", "h"); Add("ĤĦ", "h");
        Add("ìíîïĩīĭįıǐịỉ", "i"); Add("ÌÍÎÏĨĪĬĮİ", "i");
        Add("ĵ", "j"); Add("Ĵ", "j");
        Add("ķ", "k"); Add("Ķ", "k");
        Add("ĺļľŀł", "l"); Add("ĹĻĽĿŁ", "l");
        Add("ñńņňŉ", "n"); Add("ÑŃŅŇ", "n");
        Add("òóôõöøōŏőǒọỏốồổỗộơớờởỡợ", "o"); Add("ÒÓÔÕÖØŌŎŐƠ", "o");
        Add("œ", "oe"); Add("Œ", "oe");
        Add("ŕŗř", "r"); Add("ŔŖŘ", "r");
        Add("śŝşšș", "s"); Add("ŚŜŞŠȘ", "s");
        Add("ß", "ss"); Add("ẞ", "ss");
        Add("ţťŧț", "t"); Add("ŢŤŦȚ", "t");
        Add("ùúûüũūŭůűųǔụủưứừửữự", "u"); Add("ÙÚÛÜŨŪŬŮŰŲƯ", "u");
        Add("ŵ", "w"); Add("Ŵ", "w");
        Add("ýÿŷỳỵỷỹ", "y"); Add("ÝŸŶ", "y");
        Add("źżž", "z"); Add("ŹŻŽ", "z");
        Add("þ", "th"); Add("Þ", "th");
        Add("ð", "d"); Add("Ð", "d");

        // Russian and Ukrainian letters, transliterated. Letters that look like a different Latin
        // letter may be read either way, so "fuсk" with a Cyrillic "с" is still caught.
        Add("аА", "a"); Add("бБ", "b"); AddEither("вВ", "vb"); Add("гГґҐ", "g"); Add("дД", "d");
        Add("еЕёЁэЭєЄ", "e"); Add("жЖ", "zh"); Add("зЗ", "z"); Add("иИіІїЇ", "i"); Add("йЙ", "y");
        Add("кК", "k"); Add("лЛ", "l"); Add("мМ", "m"); AddEither("нН", "nh"); Add("оО", "o"); Add("пП", "p");
        AddEither("рР", "rp"); AddEither("сС", "sc"); Add("тТ", "t"); AddEither("уУ", "uy"); Add("фФ", "f");
        Add("хХ", "kh"); Add("цЦ", "ts"); Add("чЧ", "ch"); Add("шШ", "sh"); Add("щЩ", "shch");
        Add("ъЪьЬ", ""); Add("ыЫ", "y"); Add("юЮ", "yu"); Add("яЯ", "ya");

        // Greek letters that pass for Latin ones.
        Add("αΑ", "a"); Add("βΒ", "b"); Add("εΕ", "e"); Add("ιΙ", "i"); Add("κΚ", "k"); Add("οΟ", "o");
        Add("ρΡ", "p"); Add("τΤ", "t"); Add("υΥ", "u"); Add("χΧ", "x"); Add("νΝ", "v");
        return folds;
    }
}
