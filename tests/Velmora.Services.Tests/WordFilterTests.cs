/*
 * Checks the word filter from three sides: fixed examples against the default list, small lists
 * whose entry forms are spelled out in the test, and random lists compared with equivalent regular
 * expressions. Contains, Matches and ReplaceAll are held to the same findings, with FilterChecks
 * choosing between bad words and web addresses. Long inputs make sure that a text is searched to
 * its end. Tests that need a list of their own build it with WordFilter.FromText, while the rest
 * share one default filter.
 */
using Velmora.Engine;
using Velmora.Services.Text;

namespace Velmora.Services.Tests;

public class WordFilterTests
{
    /// <summary>
    /// Shared by the tests of this class, which only query it.
    /// </summary>
    private static readonly WordFilter Filter = WordFilter.Default;

    // Innocent words and texts that hold a listed word's letters, or look a little like an address.
    [Theory]
    [InlineData("class")]
    [InlineData("assess")]
    [InlineData("Scunthorpe")]
    [InlineData("grape")]
    [InlineData("cocktail")]
    [InlineData("passage")]
    [InlineData("Sussex")]
    [InlineData("assassin")]
    [InlineData("Glasses")]
    [InlineData("bass guitar")]
    [InlineData("therapist")]
    [InlineData("scrape the drapes")]
    [InlineData("shiitake")]
    [InlineData("Matsushita")]
    [InlineData("cumin")]
    [InlineData("Dickens")]
    [InlineData("Hancock")]
    [InlineData("cocky cocker spaniel")]
    [InlineData("Arsenal")]
    [InlineData("swanky")]
    [InlineData("snigger")]
    [InlineData("Nigeria")]
    [InlineData("fickle")]
    [InlineData("dispute")]
    [InlineData("computadora")]
    [InlineData("Huy")]
    [InlineData("title")]
    [InlineData("hello world")]
    [InlineData("I scored 3.5 points, e.g. in v1.2.3")]
    [InlineData("Mr. Smith saved file.txt")]
    [InlineData("Race at 20:30. Come!")]
    [InlineData("1337 2024 555")]
    [InlineData("Şükrü Öztürk")]
    [InlineData("Привет")]
    [InlineData("")]
    public void Innocent_texts_pass(string text)
    {
        // The matches go into the failure message, so a false alarm shows at once which entry
        // caused it.
        Assert.False(Filter.Contains(text), string.Join(", ", Filter.Matches(text)));
        // A text without matches must come back unchanged, including its accents, case and
        // punctuation.
        Assert.Equal(text, Filter.ReplaceAll(text));
    }

    // Disguised or foreign bad words -> the list entry that catches them.
    [Theory]
    [InlineData("FUCK", "fuck")]
    [InlineData("Fuuuuuck you", "fuck")]
    [InlineData("motherfucker", "fuck")]
    [InlineData("f.u.c.k", "fuck")]
    [InlineData("f u c k off", "fuck")]
    [InlineData("fück", "fuck")]
    [InlineData("ｆｕｃｋ", "fuck")]
    [InlineData("fu\u200Bck", "fuck")]
    [InlineData("fuсk", "fuck")] // Cyrillic "с"
    [InlineData("sh1t", "shit")]
    [InlineData("5h1t", "shit")]
    [InlineData("SHIIIIT", "shit")]
    [InlineData("shitty", "shit")]
    [InlineData("a55hole", "asshole")]
    [InlineData("@ss", "ass")]
    [InlineData("a$$", "ass")]
    [InlineData("you're an ass", "ass")]
    [InlineData("asses", "ass")]
    [InlineData("ass123", "ass")]
    [InlineData("b1tch", "bitch")]
    [InlineData("bitches", "bitch")]
    [InlineData("c0ck", "cock")]
    [InlineData("cunts", "cunt")]
    [InlineData("p0rn", "porn")]
    [InlineData("wanker", "wank")]
    [InlineData("n1gger", "nigger")]
    [InlineData("Scheiße", "scheiss")]
    [InlineData("Arschloch", "arschloch")]
    [InlineData("şerefsiz", "serefsiz")]
    [InlineData("orospu çocuğu", "orospu")]
    [InlineData("hijo de puta", "puta")]
    [InlineData("putain", "putain")]
    [InlineData("foda-se", "fodase")]
    [InlineData("caralho", "caralho")]
    [InlineData("блять", "blyat")]
    [InlineData("pizdec", "pizd")]
    public void Disguised_bad_words_are_caught(string text, string entry)
    {
        Assert.True(Filter.Contains(text));
        // Entry is the spelling in the list, not in the text: "5h1t" reports "shit" and "блять"
        // reports "blyat". Other matches may stand beside it.
        Assert.Contains(Filter.Matches(text), m => m.Kind == WordMatchKind.BadWord && m.Entry == entry);
    }

    [Theory]
    [InlineData("visit cheapcoins.com now", "cheapcoins.com")]
    [InlineData("EXAMPLE.COM", "EXAMPLE.COM")]
    [InlineData("go to www.example.org/free", "www.example.org/free")]
    [InlineData("see https://velmora.invalid/path?x=1", "https://velmora.invalid/path?x=1")]
    [InlineData("bit.ly/abc", "bit.ly/abc")]
    [InlineData("shop.example.co.uk", "shop.example.co.uk")]
    [InlineData("mail bob@mail.ru", "mail.ru")]
    [InlineData("join coins dot com", "coins dot com")]
    [InlineData("join coins[.]net", "coins[.]net")]
    [InlineData("coins (dot) xyz", "coins (dot) xyz")]
    public void Web_addresses_are_caught(string text, string found)
    {
        // Single also proves that the words around the address are not reported.
        var match = Assert.Single(Filter.Matches(text));
        Assert.Equal(WordMatchKind.Domain, match.Kind);
        Assert.Equal(found, match.Text);
        // Asking for bad words alone must leave an ordinary address unflagged.
        Assert.False(Filter.Contains(text, FilterChecks.BadWords));
    }

    [Fact]
    public void Matches_give_positions_in_text_order_and_replace_all_masks_them_keeping_the_length()
    {
        const string text = "what the fuck, visit fuckcoins.com or f.u.c.k off, Shit!";
        var matches = Filter.Matches(text);

        // "fuckcoins.com" fits both kinds but is reported once, as a domain, so matches do not
        // overlap.
        Assert.Equal(["fuck", "fuckcoins.com", "f.u.c.k", "Shit"], matches.Select(m => m.Text));
        Assert.Equal([WordMatchKind.BadWord, WordMatchKind.Domain, WordMatchKind.BadWord, WordMatchKind.BadWord], matches.Select(m => m.Kind));
        // Start and Length refer to the text as given, not to a cleaned-up form: "f.u.c.k" has
        // length 7 although its entry has four letters.
        Assert.All(matches, m => Assert.Equal(m.Text, text.Substring(m.Start, m.Length)));
        Assert.Equal("what the ****, visit ************* or ******* off, ****!", Filter.ReplaceAll(text));
        // The address's name is itself a bad word, so the words-only check masks it too.
        Assert.Equal("what the ****, visit ************* or ******* off, ****!", Filter.ReplaceAll(text, FilterChecks.BadWords));
        // With domains only, the plain bad words stay readable and just the 13 characters of the
        // address are masked.
        Assert.Equal("what the fuck, visit ************* or f.u.c.k off, Shit!", Filter.ReplaceAll(text, FilterChecks.Domains));
    }

    /// <summary>
    /// Null counts as an empty text, and ReplaceAll turns it into "" rather than returning null.
    /// </summary>
    [Fact]
    public void Empty_and_null_texts_are_clean()
    {
        Assert.False(Filter.Contains(null));
        Assert.Empty(Filter.Matches(null));
        Assert.Equal("", Filter.ReplaceAll(null));
    }

    [Fact]
    public void The_shipped_list_loads_cleanly_and_covers_every_language()
    {
        // Capturing has to start before the list is parsed, or warnings about bad lines would be
        // missed.
        using var log = Log.Capture();
        var text = WordFilter.ReadShippedList();
        var filter = WordFilter.FromText(text);

        // A filter built by FromText is ready on return, unlike the default one, which is awaited
        // through WhenReady.
        Assert.True(filter.IsReady);
        Assert.Empty(log.Warnings);
        Assert.True(filter.Size.Words > 50);
        Assert.True(filter.Size.DomainEndings > 20);
        // Drops blank lines and "#" comments and keeps the first token of each remaining line, the
        // language code or "tld": "xx zork" gives "xx".
        var languages = text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).Select(l => l.Split(' ')[0]).ToHashSet();
        // The first argument is the required subset, so the list may hold further languages.
        Assert.Superset(new HashSet<string> { "en", "tr", "es", "de", "fr", "pt", "ru", "tld" }, languages);
    }

    [Fact]
    public void Entry_forms_decide_where_a_word_may_sit()
    {
        // Each line is a code, a space and an entry. A "tld" line adds a domain ending, the others
        // add words, and the stars and the plus say what may surround the word.
        var filter = WordFilter.FromText("""
            tld com
            xx zork
            xx blip+
            xx snar*
            xx *quux*
            xx b@d
            """);
        Assert.Equal((4, 1), filter.Size); // the entry with a symbol is skipped

        Assert.True(filter.Contains("zork"));
        Assert.True(filter.Contains("zorks"));
        Assert.False(filter.Contains("zorking"));  // plain entries take plural endings only
        Assert.False(filter.Contains("azork"));
        // The doubled "p" is accepted as a repeat of the entry's last letter, and "ing" is then
        // the ending.
        Assert.True(filter.Contains("blipping")); // "+" takes the common endings
        Assert.False(filter.Contains("bliptastic"));
        Assert.True(filter.Contains("snarfle"));
        // A star at the end frees only the end; the word must still start with the entry. Stars on
        // both sides free both, as in "megaquuxes" below.
        Assert.False(filter.Contains("asnar"));
        Assert.True(filter.Contains("megaquuxes"));
    }

    [Fact]
    public async Task The_default_filter_becomes_ready()
    {
        // The time limit turns a load that never finishes into a failed test instead of a hanging
        // run.
        await WordFilter.Default.WhenReady.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(WordFilter.Default.IsReady);
    }

    // Texts far longer than any caller sends: each kind once drove the old search quadratic or
    // into its time-out, which flagged the whole text as an address.
    public static TheoryData<string, string, string[]> LongTexts => new()
    {
        { "one letter", new string('a', 100_000), [] },
        { "one letter, then a word", new string('s', 100_000) + " fuck", ["fuck"] },
        { "dotted letters", string.Concat(Enumerable.Repeat("a.b.", 25_000)), [] },
        { "dotted letters, then an address", string.Concat(Enumerable.Repeat("a.b.", 25_000)) + " coins.com", ["coins.com"] },
        { "spaced letters", string.Concat(Enumerable.Repeat("q ", 50_000)), [] },
        { "hyphenated name", string.Concat(Enumerable.Repeat("ab-", 33_000)) + "x", [] },
    };

    [Theory]
    [MemberData(nameof(LongTexts))]
    public void Long_texts_are_searched_whole(string kind, string text, string[] expected)
    {
        // The kind only labels the case in the test results; this check keeps the parameter in
        // use.
        Assert.True(kind.Length > 0);
        var matches = Filter.Matches(text);
        Assert.Equal(expected, matches.Select(m => m.Text));
        // Every expected match is the last thing in its text, so its start follows from the
        // lengths: 100,000 letters, a space and "fuck" make 100,005 characters and a start of
        // 100,001. A search that stopped early would miss it.
        Assert.All(matches, m => Assert.Equal(text.Length - m.Length, m.Start));
    }

    [Fact]
    public void A_text_full_of_bad_words_masks_every_one()
    {
        // Gives 100,000 characters with 20,000 separate matches, and the spaces between them must
        // survive the masking.
        var text = string.Concat(Enumerable.Repeat("fuck ", 20_000));
        Assert.Equal(20_000, Filter.Matches(text).Count);
        Assert.Equal(string.Concat(Enumerable.Repeat("**** ", 20_000)), Filter.ReplaceAll(text));
    }

    /// <summary>
    /// A space, comma or bracket ends an address. "example.community" stays clean because letters
    /// follow ".com", so the ending is not complete there.
    /// </summary>
    [Theory]
    [InlineData("a.com b.com", new[] { "a.com", "b.com" })]
    [InlineData("x.com,y.net", new[] { "x.com", "y.net" })]
    [InlineData("example.community", new string[0])]
    [InlineData("(coins.com)", new[] { "coins.com" })]
    public void Addresses_next_to_each_other_are_found_apart(string text, string[] expected) =>
        Assert.Equal(expected, Filter.Matches(text, FilterChecks.Domains).Select(m => m.Text));

    // The list's entry forms written as regular expressions over plain lower-case words: each
    // run of a letter matches that letter at least as often as the entry spells it.
    private static System.Text.RegularExpressions.Regex Reference(string pattern)
    {
        // The leading star is tested first, because an entry such as "*quux*" also ends in one and
        // would otherwise count as a prefix.
        var mode = pattern.StartsWith('*') ? "anywhere" : pattern.EndsWith('*') ? "prefix" : pattern.EndsWith('+') ? "endings" : "whole";
        var word = pattern.Trim('*', '+');
        // "zoo" becomes "z{1,}o{2,}", which accepts "zooo" but not "zo".
        var runs = System.Text.RegularExpressions.Regex.Replace(word, @"(.)\1*", m => $"{m.Value[0]}{{{m.Length},}}");
        // Only "anywhere" is left without anchors; "whole" and "endings" must also reach the end
        // of the word, with at most one ending between.
        return new System.Text.RegularExpressions.Regex(mode switch
        {
            "anywhere" => runs,
            "prefix" => "^" + runs,
            "endings" => "^" + runs + "(?:s|es|d|ed|er|ers|ing|y|ies|ier)?$",
            _ => "^" + runs + "(?:s|es)?$",
        });
    }

    // Random lists and words over a few letters, against the regular expressions: lists small
    // enough for the sparse pass and large enough for the dense one, with entries across word
    // boundaries of the bit sets. Half the words are spelled from a random entry (a letter
    // repeated, an ending added) so that every entry, wherever its bits lie, gets hit.
    [Theory]
    [InlineData(1, 12, true)]
    [InlineData(2, 40, true)]
    [InlineData(3, 300, false)]
    [InlineData(4, 1500, false)]
    public void Entries_match_exactly_as_their_forms_say(int seed, int entryCount, bool mixedForms)
    {
        // The fixed seed repeats the same list and words on each run, so a failure can be
        // reproduced.
        var random = new Random(seed);
        // Apart from "y", every letter used in the endings is here, so random words also run into
        // endings by chance.
        const string letters = "abeisdngr";
        // Both bounds are inclusive; Next excludes its upper bound, hence the added one.
        string RandomWord(int min, int max) =>
            new(Enumerable.Range(0, random.Next(min, max + 1)).Select(_ => letters[random.Next(letters.Length)]).ToArray());
        // Without mixed forms the choice is 2 or 3, so only "+" and plain entries of at least four
        // letters appear; the two-letter "*" entries would match many words in a long list. ToList
        // matters, since enumerating the query again would draw different entries.
        var patterns = Enumerable.Range(0, entryCount).Select(_ => (mixedForms ? random.Next(4) : 2 + random.Next(2)) switch
        {
            0 => "*" + RandomWord(2, 4) + "*",
            1 => RandomWord(2, 5) + "*",
            2 => RandomWord(4, 7) + "+",
            _ => RandomWord(4, 7),
        }).ToList();
        var filter = WordFilter.FromText(string.Join("\n", patterns.Select(p => "xx " + p)));
        // Keeps the order of the patterns, so an index found here is also the index of the entry.
        var references = patterns.Select(Reference).ToList();
        // The empty ending is listed twice, so two words in seven get none.
        string[] endings = ["", "", "s", "es", "ing", "er", "y"];

        for (var i = 0; i < 3000; i++)
        {
            string word;
            if (i % 2 == 0) word = RandomWord(1, 14);
            else
            {
                var spelled = patterns[random.Next(patterns.Count)].Trim('*', '+');
                var at = random.Next(spelled.Length);
                // Writes the letter at the chosen place once or twice: "sand" at 1 gives "sand" or
                // "saand", then an ending such as "s" makes "saands".
                word = spelled[..at] + new string(spelled[at], random.Next(1, 3)) + spelled[(at + 1)..] + endings[random.Next(endings.Length)];
            }
            // Yields the first matching entry in list order, or -1 for none. When several entries
            // fit a word, the filter must report that same first one.
            var expected = references.FindIndex(r => r.IsMatch(word));
            var found = filter.Matches(word, FilterChecks.BadWords);
            // A word without spaces gives at most one match. Entries are compared by their bare
            // letters, since Entry carries no stars or plus.
            if (expected < 0) Assert.True(found.Count == 0, $"'{word}' matched {found.FirstOrDefault().Entry}");
            else Assert.True(found.Count == 1 && found[0].Entry == patterns[expected].Trim('*', '+'),
                $"'{word}' should match entry {expected} '{patterns[expected]}', found '{found.FirstOrDefault().Entry}'");
        }
    }
}
