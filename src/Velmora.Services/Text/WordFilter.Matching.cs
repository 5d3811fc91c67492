using System.Numerics;

namespace Velmora.Services.Text;

public sealed partial class WordFilter
{
    /// <summary>Buffers reused across the candidates of one check.</summary>
    internal sealed class MatchScratch
    {
        public ulong[] Live = [];
        public ulong[] Next = [];
        public ulong[] Letters = [];

        public void Ensure(int words)
        {
            if (Live.Length >= words) return;
            Live = new ulong[words];
            Next = new ulong[words];
            Letters = new ulong[words];
        }
    }

    /// <summary>
    /// Every list entry run at once as one bit-parallel automaton, so a candidate costs one pass
    /// over its letters whatever it holds (a backtracking search goes quadratic on long runs of
    /// one letter). Each letter of each entry is one bit; a bit is set while the entry is spelled
    /// up to that letter. The last letter of a run keeps its bit on a repeat, which is how
    /// "fuuuck" still spells "fuck". Bits of different entries are kept apart by clearing every
    /// entry's first bit after the shift and setting it only where an entry may begin.
    /// </summary>
    internal sealed class EntryMachine
    {
        private readonly int _words;
        private readonly ulong[] _firstBits;     // first letter of every entry
        private readonly ulong[] _anywhereFirst; // first letter of entries that may start mid-word
        private readonly ulong[] _repeatBits;    // last letter of each run
        private readonly ulong[] _acceptAnywhere; // last letter of entries that may end mid-word
        private readonly ulong[] _acceptWhole;   // last letter of entries that must end the word (or take an ending)
        private readonly ulong[][] _letterBits;  // per letter a..z, the bits that letter advances
        private readonly int[] _entryOfBit;
        private readonly EntryMode[] _modes;
        private readonly bool _hasAnywhere;
        private readonly ulong _allWords;
        private readonly ulong[] _firstWords = new ulong[26];    // per letter, the words where an entry starts on it
        private readonly ulong[] _anywhereWords = new ulong[26]; // the same for entries that may start mid-word

        public EntryMachine(IReadOnlyList<Entry> entries)
        {
            _modes = entries.Select(e => e.Mode).ToArray();
            var total = entries.Sum(e => e.Word.Length);
            _words = Math.Max(1, (total + 63) / 64);
            _firstBits = new ulong[_words];
            _anywhereFirst = new ulong[_words];
            _repeatBits = new ulong[_words];
            _acceptAnywhere = new ulong[_words];
            _acceptWhole = new ulong[_words];
            _letterBits = new ulong[26][];
            for (var l = 0; l < 26; l++) _letterBits[l] = new ulong[_words];
            _entryOfBit = new int[_words * 64];

            var bit = 0;
            for (var e = 0; e < entries.Count; e++)
            {
                var entry = entries[e];
                Set(_firstBits, bit);
                if (entry.Mode == EntryMode.Anywhere) { Set(_anywhereFirst, bit); _hasAnywhere = true; }
                foreach (var (letter, min) in entry.Runs)
                {
                    for (var k = 0; k < min; k++)
                    {
                        Set(_letterBits[letter - 'a'], bit);
                        _entryOfBit[bit] = e;
                        bit++;
                    }
                    Set(_repeatBits, bit - 1);
                }
                var last = bit - 1;
                if (entry.Mode is EntryMode.Prefix or EntryMode.Anywhere) Set(_acceptAnywhere, last);
                else Set(_acceptWhole, last);
            }

            _allWords = _words >= 64 ? ulong.MaxValue : (1UL << _words) - 1;
            if (_words <= 64)
                for (var l = 0; l < 26; l++)
                    for (var w = 0; w < _words; w++)
                    {
                        if ((_firstBits[w] & _letterBits[l][w]) != 0) _firstWords[l] |= 1UL << w;
                        if ((_anywhereFirst[w] & _letterBits[l][w]) != 0) _anywhereWords[l] |= 1UL << w;
                    }
        }

        /// <summary>The index of the first entry (in list order) the cells spell, or -1.</summary>
        public int FirstMatch(ReadOnlySpan<Cell> cells, MatchScratch scratch) =>
            _words <= 64 ? FirstMatchSparse(cells, scratch) : FirstMatchDense(cells, scratch);

        /// <summary>
        /// The same pass, touching only the 64-bit words that hold a live entry or one that may
        /// start on this letter: most of the list is dead most of the time.
        /// </summary>
        private int FirstMatchSparse(ReadOnlySpan<Cell> cells, MatchScratch scratch)
        {
            var n = cells.Length;
            if (n == 0) return -1;
            scratch.Ensure(_words);
            var live = scratch.Live.AsSpan(0, _words);
            var mixed = scratch.Letters.AsSpan(0, _words);
            live.Clear();
            var liveWords = 0UL;
            var best = int.MaxValue;

            for (var p = 0; p < n; p++)
            {
                ReadOnlySpan<ulong> letters;
                ulong startWords;
                var spelled = cells[p].Letters;
                var starts = p == 0 ? _firstBits : _anywhereFirst;
                var startWordsByLetter = p == 0 ? _firstWords : _anywhereWords;
                if (spelled.Length == 1 && (uint)(spelled[0] - 'a') < 26)
                {
                    letters = _letterBits[spelled[0] - 'a'];
                    startWords = startWordsByLetter[spelled[0] - 'a'];
                }
                else
                {
                    mixed.Clear();
                    startWords = 0;
                    foreach (var c in spelled)
                    {
                        var l = c - 'a';
                        if ((uint)l >= 26) continue;
                        var bits = _letterBits[l];
                        for (var w = 0; w < _words; w++) mixed[w] |= bits[w];
                        startWords |= startWordsByLetter[l];
                    }
                    letters = mixed;
                }

                // Highest word first, in place: word w reads the old words w and w - 1 only.
                var todo = (liveWords | (liveWords << 1) | startWords) & _allWords;
                var newLive = 0UL;
                while (todo != 0)
                {
                    var w = 63 - BitOperations.LeadingZeroCount(todo);
                    todo &= ~(1UL << w);
                    var d = live[w];
                    var carry = w > 0 ? live[w - 1] >> 63 : 0;
                    var v = (((((d << 1) | carry) & ~_firstBits[w]) | starts[w]) | (d & _repeatBits[w])) & letters[w];
                    live[w] = v;
                    if (v != 0) newLive |= 1UL << w;
                }
                liveWords = newLive;

                if (liveWords == 0)
                {
                    if (!_hasAnywhere) break;
                    continue;
                }

                var consumed = p + 1;
                var check = liveWords;
                while (check != 0)
                {
                    var w = BitOperations.TrailingZeroCount(check);
                    check &= check - 1;
                    best = BestAccepted(w, live[w], consumed >= n - 3, cells, consumed, best);
                }
            }
            return best == int.MaxValue ? -1 : best;
        }

        private int FirstMatchDense(ReadOnlySpan<Cell> cells, MatchScratch scratch)
        {
            var n = cells.Length;
            if (n == 0) return -1;
            scratch.Ensure(_words);
            var live = scratch.Live.AsSpan(0, _words);
            var next = scratch.Next.AsSpan(0, _words);
            var mixed = scratch.Letters.AsSpan(0, _words);
            live.Clear();
            var best = int.MaxValue;

            for (var p = 0; p < n; p++)
            {
                ReadOnlySpan<ulong> letters;
                var spelled = cells[p].Letters;
                if (spelled.Length == 1 && (uint)(spelled[0] - 'a') < 26)
                {
                    letters = _letterBits[spelled[0] - 'a'];
                }
                else
                {
                    mixed.Clear();
                    foreach (var c in spelled)
                    {
                        var l = c - 'a';
                        if ((uint)l >= 26) continue;
                        var bits = _letterBits[l];
                        for (var w = 0; w < _words; w++) mixed[w] |= bits[w];
                    }
                    letters = mixed;
                }

                var starts = p == 0 ? _firstBits : _anywhereFirst;
                var any = 0UL;
                ulong carry = 0;
                for (var w = 0; w < _words; w++)
                {
                    var d = live[w];
                    var shifted = ((d << 1) | carry) & ~_firstBits[w];
                    carry = d >> 63;
                    var v = ((shifted | starts[w]) | (d & _repeatBits[w])) & letters[w];
                    next[w] = v;
                    any |= v;
                }
                var swap = live;
                live = next;
                next = swap;

                if (any == 0)
                {
                    if (!_hasAnywhere) break;
                    continue;
                }

                var consumed = p + 1;
                for (var w = 0; w < _words; w++)
                {
                    best = BestAccepted(w, live[w], consumed >= n - 3, cells, consumed, best);
                }
            }
            return best == int.MaxValue ? -1 : best;
        }

        // The earliest list entry among the accepting states of one word of the state vector that ends
        // well at this point; whole-word entries count only near the end of the text.
        private int BestAccepted(int w, ulong state, bool nearEnd, ReadOnlySpan<Cell> cells, int consumed, int best)
        {
            var hits = state & _acceptAnywhere[w];
            if (nearEnd) hits |= state & _acceptWhole[w];
            while (hits != 0)
            {
                var b = w * 64 + BitOperations.TrailingZeroCount(hits);
                hits &= hits - 1;
                var e = _entryOfBit[b];
                if (e < best && EndsWell(e, cells, consumed)) best = e;
            }
            return best;
        }

        private bool EndsWell(int entry, ReadOnlySpan<Cell> cells, int end)
        {
            var mode = _modes[entry];
            if (mode is EntryMode.Prefix or EntryMode.Anywhere || end == cells.Length) return true;
            var endings = mode == EntryMode.WholeWithEndings ? CommonEndings : PluralEndings;
            foreach (var ending in endings)
                if (WordList.SpellsExactly(cells, end, ending)) return true;
            return false;
        }

        private static void Set(ulong[] bits, int bit) => bits[bit >> 6] |= 1UL << (bit & 63);
    }
}
