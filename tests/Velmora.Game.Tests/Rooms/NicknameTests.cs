/*
 * Checks how a nickname is made unlike the others in a room: Deduplicate gets a fake list of names
 * through a callback, StripCounter gets single strings. The table gives the expected name and
 * number of changes, and the callback counts passes, so a search that needs too many fails. No
 * engine or room is started.
 */
using Velmora.Game.Rooms;

namespace Velmora.Game.Tests.Rooms;

public class NicknameTests
{
    /// <summary>
    /// Both ends are included: from 1 to 9 gives nine names, Ana(1) to Ana(9).
    /// </summary>
    private static string[] Numbered(string name, int from, int to) =>
        Enumerable.Range(from, to - from + 1).Select(n => $"{name}({n})").ToArray();

    public static TheoryData<string, string, string[], string, int> Clashes => new()
    {
        { "no other player", "Ana", Array.Empty<string>(), "Ana", 0 },
        { "no clash", "Ana", new[] { "Bo", "ana" }, "Ana", 0 },
        { "one clash", "Ana", new[] { "Ana" }, "Ana(1)", 1 },
        { "clash then its number", "Ana", new[] { "Ana", "Ana(1)" }, "Ana(2)", 2 },
        { "number first, found on the next pass", "Ana", new[] { "Ana(1)", "Ana" }, "Ana(2)", 2 },
        { "nine numbered", "Ana", new[] { "Ana" }.Concat(Numbered("Ana", 1, 9)).ToArray(), "Ana(10)", 10 },
        { "ten numbered", "Ana", new[] { "Ana" }.Concat(Numbered("Ana", 1, 10)).ToArray(), "Ana(11)", 11 },
        { "ten numbered, highest first", "Ana", Numbered("Ana", 1, 12).Reverse().Append("Ana").ToArray(), "Ana(13)", 13 },
        // A name that already ends in a number keeps it: only the appended counter is replaced.
        { "own name with a number", "Bob(7)", new[] { "Bob(7)", "Bob(7)(1)" }, "Bob(7)(2)", 2 },
        { "brackets without digits", "Ana()", new[] { "Ana()", "Ana()(1)" }, "Ana()(2)", 2 },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void The_own_nickname_ends_unlike_every_other(string room, string own, string[] others, string expected, int changes)
    {
        // The names are fetched through the callback, so its calls count the passes.
        var passes = 0;
        var (name, changeTime) = GameNetworkSpawn.Deduplicate(own, () => { passes++; return others; }, 0);
        Assert.Equal(expected, name);
        Assert.Equal(changes, changeTime);
        Assert.DoesNotContain(name, others);
        // At most one pass per other name plus a last one without a clash: with Ana and Ana(1)
        // taken, three.
        Assert.True(passes <= others.Length + 1, room);
    }

    [Theory]
    [InlineData("Ana(12)", "Ana")]
    [InlineData("Ana(1)", "Ana")]
    [InlineData("Ana", "Ana")]
    [InlineData("Ana()", "Ana()")]
    [InlineData("Ana(x1)", "Ana(x1)")]
    [InlineData("(3)", "")]
    public void Only_a_trailing_number_in_brackets_is_cut(string name, string stripped) =>
        Assert.Equal(stripped, GameNetworkSpawn.StripCounter(name));
}
