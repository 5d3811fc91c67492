/*
 * Feeds lobby reports to RoomManager and checks the rows it keeps, how they look and which room
 * quick join picks. The constructor builds the manager with a parent for the rows and a warning
 * object, Entry makes one room's entry and Report delivers entries. Order then reads the manager's
 * list, while Shown reads the child order on screen, so the two can be compared. Reports are
 * incremental: a room left out of one keeps its row, and the room's name ties a later entry to the
 * row it already has.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Rooms;
using Velmora.Rooms;

namespace Velmora.Game.Tests.Rooms;

/// <summary>The lobby's rows from lobby reports: their order, numbers, looks and the quick-join choice.</summary>
public class RoomListTests : GameTest
{
    private readonly RoomManager _list;
    private readonly Transform _content;

    public RoomListTests()
    {
        var holder = new SceneObject("Rooms");
        _list = holder.AddComponent<RoomManager>();
        // One transform serves as both spawn place and parent, so a row's child index is its place
        // on screen.
        _content = UiFactory.Rect(UiFactory.Canvas().Transform, "Content").Transform;
        _list.SpawnPos = _content;
        _list.RoomsParent = _content;
        _list.NotExistWarning = new SceneObject("NoRooms");
        // Start-up work gets a frame to run before the first report arrives.
        Runtime.Step(0.02f);
    }

    /// <summary>A lobby entry as the service lists a room made by the game (16 places unless told).</summary>
    private static RoomInfo Entry(string name, int players, bool locked = false, int max = 16, int time = 0,
        bool visible = true, bool removed = false, IReadOnlyDictionary<string, object?>? props = null) =>
        new(name, players, max, true, visible, locked, removed, props ?? new Dictionary<string, object?> { ["n"] = name + " room", ["t"] = time });

    /// <summary>
    /// Rooms reported one call at a time add up to one list, because a report changes only the
    /// rooms it names.
    /// </summary>
    private void Report(params RoomInfo[] entries) => _list.OnRoomListUpdate(entries);

    /// <summary>
    /// These are the rooms' keys, not the shown names: Entry shows room "a" as "a room".
    /// </summary>
    private string[] Order() => _list.RoomListingButtons.Select(r => r.RoomName).ToArray();

    /// <summary>The rows as the screen shows them, top to bottom.</summary>
    private string[] Shown() => Enumerable.Range(0, _content.ChildCount)
        .Select(i => _content.GetChild(i).Object.GetComponent<RoomListing>()!)
        .Where(r => r.IsAlive && _list.RoomListingButtons.Contains(r))
        .Select(r => r.RoomNameText!.Text).ToArray();

    /// <summary>
    /// Entry gives a room 16 places, of which 15 are shown, so 15 players already make it full. In
    /// the first case a and d are open, b is locked and c is full, which gives a, d, b, c. Among
    /// full rooms neither the lock nor the count matters.
    /// </summary>
    public static TheoryData<(string Name, int Players, bool Locked)[], string[]> Orders => new()
    {
        // Joinable before full, open before locked, fuller first.
        { [("a", 3, false), ("b", 10, true), ("c", 15, false), ("d", 1, false)], ["a", "d", "b", "c"] },
        // Full rooms keep the order they arrived in.
        { [("f1", 15, false), ("f2", 16, true), ("f3", 15, false)], ["f1", "f2", "f3"] },
        // Equal fullness keeps the arrival order; locked rooms among themselves go by fullness too.
        { [("x", 5, false), ("y", 5, false), ("l1", 2, true), ("l2", 9, true), ("z", 5, false)], ["x", "y", "z", "l2", "l1"] },
        // A fuller locked room still comes after an emptier open one.
        { [("lock", 14, true), ("open", 0, false)], ["open", "lock"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Rows_are_ordered_and_numbered_on_screen((string Name, int Players, bool Locked)[] rooms, string[] expected)
    {
        // One report per room, so each new row has to find its place in a list that is already
        // sorted.
        foreach (var room in rooms) Report(Entry(room.Name, room.Players, room.Locked));
        Assert.Equal(expected, Order());
        // The number is the row's place counted from 1, so the first row of the first case reads
        // "#1 a room".
        Assert.Equal(expected.Select((n, i) => "#" + (i + 1) + " " + n + " room"), Shown());
    }

    [Fact]
    public void An_updated_count_moves_the_row_and_renumbers_the_list()
    {
        Report(Entry("a", 2), Entry("b", 4));
        Assert.Equal(["b", "a"], Order());
        // Only a is reported. Its 9 players pass b's 4, so both rows need a new number although b
        // was not mentioned.
        Report(Entry("a", 9));
        Assert.Equal(["a", "b"], Order());
        Assert.Equal(["#1 a room", "#2 b room"], Shown());
    }

    /// <summary>
    /// The shown maximum is one below the room's own: 16 shows 15 and 8 shows 7. The count is
    /// capped at it, so 16 players read "15 / 15", and a room is full from 15 on.
    /// </summary>
    [Theory]
    [InlineData(16, 16, "15 / 15", true)]
    [InlineData(15, 16, "15 / 15", true)]
    [InlineData(14, 16, "14 / 15", false)]
    [InlineData(0, 8, "0 / 7", false)]
    public void The_status_shows_at_most_the_shown_maximum(int players, int max, string status, bool full)
    {
        Report(Entry("r", players, max: max));
        var row = Assert.Single(_list.RoomListingButtons);
        Assert.Equal(status, row.RoomStatus);
        Assert.Equal(status, row.RoomStatusText!.Text);
        Assert.Equal(full, row.isFull);
        Assert.Equal(full ? row.notAvailableColor : row.availableColor, row.availabilityIcon!.Color);
    }

    [Fact]
    public void The_icons_follow_the_time_of_day_and_the_lock()
    {
        // A time of 1 shows the night icon and 0 the day icon.
        Report(Entry("r", 3, locked: true, time: 1));
        var row = Assert.Single(_list.RoomListingButtons);
        Assert.True(row.nightIcon!.ActiveSelf);
        Assert.False(row.dayIcon!.ActiveSelf);
        Assert.True(row.lockIcon!.ActiveSelf);

        // The master turns the room to day; the next report switches the row.
        Report(Entry("r", 3, locked: true, time: 0));
        // The row must be the same object after the update, not a new one in its place.
        Assert.Same(row, Assert.Single(_list.RoomListingButtons));
        Assert.True(row.dayIcon.ActiveSelf);
        Assert.False(row.nightIcon.ActiveSelf);
    }

    [Fact]
    public void One_report_can_remove_a_row_and_add_another_and_the_warning_follows_the_list()
    {
        Report(Entry("old", 2));
        Assert.False(_list.NotExistWarning!.ActiveSelf);
        // One row goes and one comes in the same call, so the list is not empty afterwards and the
        // warning stays off.
        Report(Entry("old", 2, removed: true), Entry("new", 1));
        Assert.Equal(["new"], Order());
        Assert.False(_list.NotExistWarning.ActiveSelf);

        Report(Entry("new", 1, removed: true));
        Assert.Empty(Order());
        Assert.True(_list.NotExistWarning.ActiveSelf);
        // A removal of a room that has no row changes nothing.
        Report(Entry("never", 0, removed: true));
        Assert.Empty(Order());
    }

    /// <summary>
    /// The type counts, not only the value: 1.0f is refused although it is a whole number, because
    /// it is a float and not an int.
    /// </summary>
    public static TheoryData<string, IReadOnlyDictionary<string, object?>> BadEntries => new()
    {
        { "no time", new Dictionary<string, object?> { ["n"] = "x" } },
        { "time as text", new Dictionary<string, object?> { ["n"] = "x", ["t"] = "1" } },
        { "time as a fraction", new Dictionary<string, object?> { ["n"] = "x", ["t"] = 1.0f } },
        { "no name", new Dictionary<string, object?> { ["t"] = 0 } },
        { "name as a number", new Dictionary<string, object?> { ["n"] = 5, ["t"] = 0 } },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void An_entry_without_a_text_name_and_a_whole_time_gets_no_row_and_is_not_updated(string _, IReadOnlyDictionary<string, object?> props)
    {
        Report(Entry("r", 1, props: props));
        Assert.Empty(Order());

        // The second half needs a row that exists. A bad entry then claims 5 players, and a count
        // still at 1 shows that it was dropped whole.
        Report(Entry("good", 1));
        Report(Entry("good", 5, props: props));
        Assert.Equal(1, _list.RoomListingButtons.Single().playerCount);
    }

    [Fact]
    public void A_hidden_room_gets_no_new_row_but_an_existing_row_keeps_being_updated()
    {
        Report(Entry("hidden", 1, visible: false));
        Assert.Empty(Order());
        // Visibility is judged only when a row would be made, so the hidden entry still raises
        // this row's count from 1 to 4.
        Report(Entry("seen", 1));
        Report(Entry("seen", 4, visible: false));
        Assert.Equal(4, _list.RoomListingButtons.Single().playerCount);
    }

    [Fact]
    public void A_new_connection_empties_the_list()
    {
        Report(Entry("a", 1), Entry("b", 2));
        _list.RemoveOldRooms();
        // The child objects are counted after a frame, which gives their removal time to finish.
        Runtime.Step(0.02f);
        Assert.Empty(Order());
        Assert.Equal(0, _content.ChildCount);
    }

    /// <summary>
    /// Each case gives player counts and the count of the room that should be chosen, or null for
    /// none. With 3, 5 and 9 players, the rooms of at most six are 3 and 5, and the fuller one
    /// wins. With 15, 9 and 16 only the room of 9 can be joined.
    /// </summary>
    public static TheoryData<(int Players, bool Locked)[], int?> QuickJoins => new()
    {
        // The fullest joinable room while it has at most six players.
        { [(3, false), (5, false), (9, false)], 5 },
        { [(2, false), (6, false)], 6 },
        // Every joinable room has seven or more: the emptiest.
        { [(8, false), (12, false)], 8 },
        // A locked room is never chosen, however well it fits.
        { [(4, true), (2, false)], 2 },
        { [(4, true)], null },
        // A full room is passed over while any other can be joined.
        { [(15, false), (3, false)], 3 },
        { [(15, false), (9, false), (16, false)], 9 },
    };

    [Theory]
    [MemberData(nameof(QuickJoins))]
    public void Quick_join_picks_a_room_by_how_many_players_it_has((int Players, bool Locked)[] rooms, int? expectedPlayers)
    {
        for (var i = 0; i < rooms.Length; i++) Report(Entry("r" + i, rooms[i].Players, rooms[i].Locked));
        var choice = _list.RoomToJoin();
        if (expectedPlayers == null)
        {
            Assert.Null(choice);
            return;
        }
        Assert.NotNull(choice);
        // The chosen room is known by its player count, so the counts within one case must differ.
        Assert.Equal(expectedPlayers, _list.RoomListingButtons.Single(r => r.RoomName == choice).playerCount);
    }

    [Fact]
    public void Quick_join_ties_keep_the_earlier_row()
    {
        // Equal fullness keeps the arrival order, so the room reported first is also the first
        // row.
        Report(Entry("first", 4), Entry("second", 4));
        Assert.Equal("first", _list.RoomToJoin());
    }
}
