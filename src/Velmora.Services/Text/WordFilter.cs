using System.Text;
using System.Text.RegularExpressions;
using Velmora.Engine;

namespace Velmora.Services.Text;

/// <summary>What the filter looks for.</summary>
[Flags]
public enum FilterChecks
{
    BadWords = 1,
    Domains = 2,
    All = BadWords | Domains,
}

public enum WordMatchKind { BadWord, Domain }

/// <summary>
/// One unwanted piece of a text: where it is, what it says, and the list entry or domain ending it
/// matched.
/// </summary>
public readonly record struct WordMatch(int Start, int Length, string Text, WordMatchKind Kind, string Entry)
{
    public int End => Start + Length;
}

/// <summary>
/// The game's bad-word filter for nicknames, room names, plates, chat and text decals. Matching
/// survives capitals, accents, repeated letters, digit and symbol swaps, letters split by dots or
/// single spaces, and finds web addresses; it does not flag innocent words that merely contain a
/// listed word's letters ("class", "Scunthorpe", "grape").
/// </summary>
public sealed partial class WordFilter
{
    public const string ResourceName = "Velmora.Services.WordList.txt";

    private static readonly object DefaultGate = new();
    private static WordFilter? _default;

    internal static readonly string[] PluralEndings = ["s", "es"];
    internal static readonly string[] CommonEndings = ["s", "es", "d", "ed", "er", "ers", "ing", "y", "ies", "ier"];

    private readonly Task<WordList> _list;

    // One reader per thread, kept between checks of short texts (chat lines, nicknames).
    private readonly ThreadLocal<ReadText> _readers = new(() => new ReadText());

    private WordFilter(Task<WordList> list) => _list = list;

    /// <summary>The filter on the list shipped with the game; it loads in the background from first use.</summary>
    public static WordFilter Default
    {
        get
        {
            lock (DefaultGate)
                return _default ??= new WordFilter(Task.Run(() => WordList.Parse(ReadShippedList())));
        }
    }

    /// <summary>A filter on a list in the shipped format (see the header of WordList.txt).</summary>
    public static WordFilter FromText(string listText) => new(Task.FromResult(WordList.Parse(listText)));

    public static WordFilter FromFile(string path) => FromText(File.ReadAllText(path));

    /// <summary>The shipped list's text.</summary>
    public static string ReadShippedList()
    {
        using var stream = typeof(WordFilter).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The word list resource {ResourceName} is missing.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>True once the word list is loaded. Checks made earlier wait for it.</summary>
    public bool IsReady => _list.IsCompletedSuccessfully;

    /// <summary>Completes when the list is loaded.</summary>
    public Task WhenReady => _list;

    /// <summary>How many word entries and domain endings the list holds.</summary>
    public (int Words, int DomainEndings) Size => (List.Entries.Length, List.DomainEndings.Count);

    private WordList List => _list.GetAwaiter().GetResult();

    /// <summary>Whether the text holds anything unwanted.</summary>
    public bool Contains(string? text, FilterChecks checks = FilterChecks.All) => Find(text, checks, firstOnly: true).Count > 0;

    /// <summary>Every unwanted piece, in text order; pieces inside a larger one are left out.</summary>
    public IReadOnlyList<WordMatch> Matches(string? text, FilterChecks checks = FilterChecks.All) => Find(text, checks, firstOnly: false);

    /// <summary>The text with every unwanted piece replaced by the mask character, keeping its length.</summary>
    public string ReplaceAll(string? text, FilterChecks checks = FilterChecks.All, char mask = '*')
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var matches = Find(text, checks, firstOnly: false);
        if (matches.Count == 0) return text;
        var chars = text.ToCharArray();
        foreach (var match in matches)
            for (var i = match.Start; i < match.End; i++) chars[i] = mask;
        return new string(chars);
    }

    private List<WordMatch> Find(string? text, FilterChecks checks, bool firstOnly)
    {
        var found = new List<WordMatch>();
        if (string.IsNullOrEmpty(text)) return found;
        var list = List;

        if ((checks & FilterChecks.Domains) != 0)
        {
            try
            {
                // Every match takes one border character on each side (see the pattern); the
                // text is framed by line breaks so that addresses at its ends have them too. The
                // next search starts on the border after an address, which may also be the
                // border before the next one.
                var framed = string.Concat("\n", text, "\n");
                var at = 0;
                while (at < framed.Length)
                {
                    var m = list.DomainPattern.Match(framed, at);
                    if (!m.Success) break;
                    var first = m.Index + (char.IsLetterOrDigit(framed[m.Index]) ? 0 : 1);
                    var end = m.Index + m.Length - 1;
                    var address = framed[first..end];
                    found.Add(new WordMatch(first - 1, end - first, address, WordMatchKind.Domain, DomainEnding(address)));
                    if (firstOnly) return found;
                    at = Math.Max(end, at + 1);
                }
            }
            catch (RegexMatchTimeoutException)
            {
                // Only a text built to stall the search gets here; treat it all as unwanted.
                Log.Warning($"Word filter: address search gave up on a text of {text.Length} characters.");
                found.Add(new WordMatch(0, text.Length, text, WordMatchKind.Domain, "link"));
                if (firstOnly) return found;
            }
        }

        if ((checks & FilterChecks.BadWords) != 0)
        {
            var scratch = new MatchScratch();
            var read = ReadText.Rent(text.Length, _readers);
            foreach (var candidate in Candidates(text, read))
            {
                var cells = read.Of(candidate);
                var entry = list.FindEntry(cells, scratch);
                if (entry == null) continue;
                var start = cells[0].Start;
                var end = cells[^1].End;
                found.Add(new WordMatch(start, end - start, text[start..end], WordMatchKind.BadWord, entry.Word));
                if (firstOnly) return found;
            }
        }

        // Text order; a match inside a larger one (a piece of a dotted word, the word part of an address) is dropped.
        found.Sort((a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : b.Length.CompareTo(a.Length));
        // Sorted this way, a match lies inside an earlier kept one exactly when it ends no later
        // than the furthest end kept so far, so one pass does it.
        var kept = new List<WordMatch>(found.Count);
        var furthestEnd = int.MinValue;
        foreach (var match in found)
        {
            if (match.End <= furthestEnd) continue;
            kept.Add(match);
            furthestEnd = match.End;
        }
        return kept;
    }

    /// <summary>What a found address is listed under: its top-level domain, or "link" for a web link.</summary>
    private static string DomainEnding(string address)
    {
        if (address.StartsWith("www", StringComparison.OrdinalIgnoreCase) || address.Contains("://", StringComparison.Ordinal)) return "link";
        var host = address;
        var slash = host.IndexOf('/');
        if (slash >= 0) host = host[..slash];
        var end = host.Length;
        while (end > 0 && !char.IsLetter(host[end - 1])) end--; // a port
        var start = end;
        while (start > 0 && char.IsLetter(host[start - 1])) start--;
        return host[start..end].ToLowerInvariant();
    }

    // ---- Reading words out of a text ----

    /// <summary>One letter position of a word: the letters it may stand for and where it came from.</summary>
    internal readonly record struct Cell(string Letters, int Start, int End, bool FromDigit)
    {
        public bool Has(char letter) => Letters.Contains(letter);
    }

    /// <summary>A span of the text's cells checked as one word.</summary>
    internal readonly record struct Candidate(int First, int Count);

    /// <summary>A word: its cells and its pieces (split at joiners), both as ranges of the cell buffer.</summary>
    private readonly record struct WordSpan(int First, int Count, int FirstPiece, int Pieces);

    /// <summary>The cells of one text, every word and piece as a range of them.</summary>
    private sealed class ReadText
    {
        public Cell[] Cells = [];
        public int CellCount;
        public readonly List<Candidate> Pieces = new();
        public readonly List<WordSpan> Words = new();

        public ReadOnlySpan<Cell> Of(Candidate c) => Cells.AsSpan(c.First, c.Count);

        /// <summary>Texts up to this long reuse the filter's reader of the calling thread.</summary>
        public const int KeepCells = 4096;

        /// <summary>The kept reader, emptied, for a short text; a fresh one for a long text, so nothing large stays behind.</summary>
        public static ReadText Rent(int textLength, ThreadLocal<ReadText> kept)
        {
            var read = textLength <= KeepCells ? kept.Value! : new ReadText();
            read.CellCount = 0;
            read.Pieces.Clear();
            read.Words.Clear();
            if (read.Cells.Length < textLength + 8) read.Cells = new Cell[textLength + 8];
            return read;
        }

        public void Add(Cell cell)
        {
            if (CellCount == Cells.Length) Array.Resize(ref Cells, Math.Max(64, Cells.Length * 2));
            Cells[CellCount++] = cell;
        }
    }

    /// <summary>
    /// The spans of the text that are checked as whole words: every word piece, every dotted or
    /// hyphenated word read as one, every run of three or more single letters spaced one apart,
    /// and each of these without leading or trailing digits. The pieces of a word, and the words of
    /// a spaced run, sit next to each other in the cell buffer, so every span is one range of it.
    /// </summary>
    private static List<Candidate> Candidates(string text, ReadText read)
    {
        ReadWords(text, read);
        var words = read.Words;
        var spans = new List<Candidate>(read.Pieces.Count + 8);
        foreach (var word in words)
        {
            for (var p = 0; p < word.Pieces; p++) spans.Add(read.Pieces[word.FirstPiece + p]);
            if (word.Pieces > 1) spans.Add(new Candidate(word.First, word.Count));
        }

        // "f u c k": single letters, each one space after the last.
        for (var i = 0; i < words.Count;)
        {
            var j = i;
            while (j < words.Count && IsSingleLetter(read, words[j]) &&
                   (j == i || (read.Cells[words[j].First].Start - read.Cells[words[j - 1].First + words[j - 1].Count - 1].End == 1 &&
                               char.IsWhiteSpace(text[read.Cells[words[j].First].Start - 1]))))
                j++;
            if (j - i >= 3)
            {
                var last = words[j - 1];
                spans.Add(new Candidate(words[i].First, last.First + last.Count - words[i].First));
            }
            i = Math.Max(j, i + 1);
        }

        var candidates = new List<Candidate>(spans.Count + 8);
        foreach (var span in spans)
        {
            var cells = read.Of(span);
            var first = 0;
            var last = cells.Length;
            while (first < last && cells[first].FromDigit) first++;
            if (first == last) continue; // a plain number
            while (last > first && cells[last - 1].FromDigit) last--;
            candidates.Add(span);
            if (first > 0 || last < cells.Length) candidates.Add(new Candidate(span.First + first, last - first));
        }
        return candidates;
    }

    private static bool IsSingleLetter(ReadText read, WordSpan word)
    {
        if (word.Pieces != 1 || word.Count == 0) return false;
        var first = read.Cells[word.First];
        return first.Start + 1 == read.Cells[word.First + word.Count - 1].End && !first.FromDigit;
    }

    /// <summary>Reads the text into cells, pieces and words.</summary>
    private static void ReadWords(string text, ReadText read)
    {
        var wordFirst = 0;
        var pieceFirst = 0;
        var firstPiece = 0;

        void EndPiece()
        {
            if (read.CellCount > pieceFirst) read.Pieces.Add(new Candidate(pieceFirst, read.CellCount - pieceFirst));
            pieceFirst = read.CellCount;
        }
        void EndWord()
        {
            EndPiece();
            if (read.Pieces.Count > firstPiece)
                read.Words.Add(new WordSpan(wordFirst, read.CellCount - wordFirst, firstPiece, read.Pieces.Count - firstPiece));
            wordFirst = pieceFirst = read.CellCount;
            firstPiece = read.Pieces.Count;
        }

        for (var i = 0; i < text.Length; i++)
        {
            switch (TextFolding.Classify(text[i], out var letters, out var isDigit))
            {
                case TextFolding.CharKind.Word:
                    foreach (var letter in letters) read.Add(new Cell(letter, i, i + 1, isDigit));
                    break;
                case TextFolding.CharKind.Joiner:
                    EndPiece();
                    break;
                case TextFolding.CharKind.Ignorable:
                    break;
                default:
                    EndWord();
                    break;
            }
        }
        EndWord();
    }

    // ---- The list ----

    internal enum EntryMode { Whole, WholeWithEndings, Prefix, Anywhere }

    /// <summary>A list entry: runs of one letter each ("ass" is a once, then s at least twice).</summary>
    internal sealed record Entry(string Word, string Language, EntryMode Mode, (char Letter, int Min)[] Runs);

    private sealed class WordList
    {
        public required Entry[] Entries { get; init; }
        public required IReadOnlyList<string> DomainEndings { get; init; }
        public required Regex DomainPattern { get; init; }

        public static WordList Parse(string text)
        {
            var entries = new List<Entry>();
            var endings = new List<string>();
            var lineNumber = 0;
            foreach (var raw in text.Split('\n'))
            {
                lineNumber++;
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                var fields = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (fields[0] == "tld")
                {
                    endings.AddRange(fields.Skip(1).Select(f => f.ToLowerInvariant()).Where(IsPlainWord));
                    continue;
                }
                var entry = fields.Length == 2 ? ParseEntry(fields[0], fields[1]) : null;
                if (entry == null)
                {
                    Log.Warning($"Word list line {lineNumber} skipped: '{line}'");
                    continue;
                }
                entries.Add(entry);
            }
            return new WordList
            {
                Entries = entries.ToArray(),
                Machine = new EntryMachine(entries),
                DomainEndings = endings.Distinct().ToArray(),
                DomainPattern = BuildDomainPattern(endings.Distinct()),
            };
        }

        private static Entry? ParseEntry(string language, string pattern)
        {
            var mode = EntryMode.Whole;
            var word = pattern;
            if (word.Length > 2 && word.StartsWith('*') && word.EndsWith('*')) { mode = EntryMode.Anywhere; word = word[1..^1]; }
            else if (word.EndsWith('*')) { mode = EntryMode.Prefix; word = word[..^1]; }
            else if (word.EndsWith('+')) { mode = EntryMode.WholeWithEndings; word = word[..^1]; }
            word = word.ToLowerInvariant();
            if (word.Length < 2 || !IsPlainWord(word)) return null;
            var runs = new List<(char, int)>();
            foreach (var c in word)
            {
                if (runs.Count > 0 && runs[^1].Item1 == c) runs[^1] = (c, runs[^1].Item2 + 1);
                else runs.Add((c, 1));
            }
            return new Entry(word, language, mode, runs.ToArray());
        }

        private static bool IsPlainWord(string word) => word.Length > 0 && word.All(char.IsAsciiLetterLower);

        public required EntryMachine Machine { get; init; }

        /// <summary>The first entry of the list that the candidate spells, or null.</summary>
        public Entry? FindEntry(ReadOnlySpan<Cell> cells, MatchScratch scratch)
        {
            var index = Machine.FirstMatch(cells, scratch);
            return index < 0 ? null : Entries[index];
        }

        /// <summary>Whether the cells from <paramref name="start"/> to the end spell the ending letter for letter (no repeats).</summary>
        internal static bool SpellsExactly(ReadOnlySpan<Cell> cells, int start, string ending)
        {
            if (cells.Length - start != ending.Length) return false;
            for (var i = 0; i < ending.Length; i++)
                if (!cells[start + i].Has(ending[i])) return false;
            return true;
        }

        private static Regex BuildDomainPattern(IEnumerable<string> endings)
        {
            var tlds = string.Join("|", endings.OrderByDescending(e => e.Length).Select(Regex.Escape));
            if (tlds.Length == 0) tlds = @"[^\s\S]";
            const string label = @"[\p{L}\p{N}](?:[\p{L}\p{N}-]{0,62})";
            const string notLabel = @"[^\p{L}\p{N}-]";
            const string urlEnd = @"[\s<>""]";
            // A dot, a bracketed dot or "dot" ("name[.]com", "name (dot) com", "name dot com").
            const string dot = @"(?:\.|\s*[\[\(\{]\s*(?:\.|dot)\s*[\]\)\}]\s*|\s+dot\s+)";
            // The engine that guarantees a linear-time search has neither look-around nor cheap
            // groups, so each form matches its border characters: a link runs up to a space, a
            // quote or a bracket; a bare address stands between characters that cannot be part
            // of a name. The caller drops the borders.
            var pattern =
                $@"(?:\b(?:https?|ftp)://[^\s<>""]+{urlEnd})" +
                $@"|(?:\bwww{dot}[^\s<>""]+{urlEnd})" +
                $@"|(?:{notLabel}{label}(?:{dot}{label})*{dot}(?:{tlds})(?::\d{{1,5}})?(?:/[^\s<>""]*)?{notLabel})";
            return new Regex(pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.NonBacktracking, TimeSpan.FromMilliseconds(250));
        }
    }
}
