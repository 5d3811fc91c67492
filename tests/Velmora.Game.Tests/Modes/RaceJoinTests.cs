/*
 * Tests the race lobby as players meet it: the zone entrance panel, joining, readying, leaving,
 * the player lists and invitations. Each test opens a simulated room in which Players[i] and
 * Managers[i] belong to the same client and player 0 is the master. A client's request travels to
 * the master as a room event, the master answers and keeps each race's state and racer list in
 * room properties, and the panels follow those properties. That exchange takes frames, so tests
 * run Frame or Seconds between an action and its check. RaceLobbyTest holds the shared helpers,
 * and the other classes derive from it.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Testing;
using static Velmora.Game.Modes.RaceManager;

namespace Velmora.Game.Tests.Modes;

/// <summary>A room whose every client has its race panels, as the game scene gives them.</summary>
public abstract class RaceLobbyTest : RaceRoomTest
{
    /// <summary>
    /// The room comes first because opening it fills Managers; each manager then gets a panel on a
    /// canvas of its own, so no two clients share texts or buttons. Without names the players are
    /// called P0, P1 and so on.
    /// </summary>
    protected void OpenLobbyRoom(int count, params string[] names)
    {
        OpenRoom(count, names);
        for (var i = 0; i < Managers.Count; i++)
            Managers[i].UsePanels(RacePanels.BuildPanel(UiFactory.Canvas("RaceCanvas" + i).Transform));
        Frame();
    }

    protected RaceManager M(int i) => Managers[i];

    /// <summary>Player <paramref name="i"/> drives into zone <paramref name="raceId"/> and presses its button.</summary>
    protected void EnterAndJoin(int i, int raceId)
    {
        // SetRace must come first, as the join acts on the current race. The two frames carry the
        // request to the master and the answer back. The race id doubles as the index into
        // allRaceDatas.
        M(i).SetRace(M(i).allRaceDatas[raceId]);
        M(i).JoinOrCreateRace();
        Frame(2);
    }

    /// <summary>Player 1 presses join in zone 0 of a room of <paramref name="count"/>; the master's races stay silent, the test answers.</summary>
    protected RaceManager JoinWithSilentMaster(int count)
    {
        OpenLobbyRoom(count);
        var m = M(1);
        // The master's races are switched off before the press, so the request stays unanswered.
        // No frame is run here; the caller runs one to let the request go out.
        MasterRaces.Enabled = false;
        m.SetRace(m.allRaceDatas[0]);
        m.JoinOrCreateRace();
        return m;
    }

    /// <summary>
    /// Counts what the player has recorded since its last ClearRecords.
    /// </summary>
    protected int Received(TestPlayer p, byte code) => p.Events.Count(e => e.Code == code);

    /// <summary>
    /// Raised by the sending player's own client and aimed at one actor, so the receiver sees the
    /// true sender and can judge the answer by it.
    /// </summary>
    protected static void AnswerAs(TestPlayer from, TestPlayer to, byte code, object? content = null) =>
        from.Client.RaiseEvent(code, content, new RaiseEventOptions { Receivers = EventReceivers.Targets, TargetActors = new[] { to.Actor } });

    protected static string RowText(RacePlayerEntry row) => row.inviteButtonText!.Text;
}

public sealed class RaceZonePanelTests : RaceLobbyTest
{
    [Theory]
    // state, racers, limit -> button, waiting text (null: hidden), explanation
    [InlineData("I", 0, 4, "Create Race", null, "You've entered to the Drag Strip Zone! Create Drag Strip from here!")]
    [InlineData("W", 4, 4, "Race Full!", "<color=#E71723>4/4<color=white> Player Waiting", "Drag Strip is full at the moment! Please wait for a spot to open up.")]
    [InlineData("W", 1, 4, "Join Race", "1/4<color=white> Player Waiting", "You've entered to the Drag Strip Zone! Click button to join Drag Strip from here!")]
    [InlineData("P", 2, 4, "Started", "Drag Strip is currently ongoing.", " Please wait for the race to finish before joining to the Drag Strip")]
    [InlineData("S", 3, 4, "Started", "Drag Strip is currently ongoing.", " Please wait for the race to finish before joining to the Drag Strip")]
    public void The_entrance_panel_tells_the_zones_state(string state, int count, int limit, string button, string? waiting, string explanation)
    {
        OpenLobbyRoom(1);
        var m = M(0);
        // The race is set directly, without entering the zone, because only the texts that
        // UpdateRaceState builds from its name matter here.
        m.currentRaceData = m.allRaceDatas[0];
        m.UpdateRaceState(state, count, limit);
        Assert.Equal(button, m.raceZoneJoinOrCreateButtonText!.Text);
        Assert.Equal(waiting != null, m.raceZoneWaitingPlayerText!.Object.ActiveSelf);
        if (waiting != null) Assert.Equal(waiting, m.raceZoneWaitingPlayerText.Text);
        Assert.Equal(explanation, m.raceZoneExplanationText!.Text);

        // An unknown state leaves the texts as they were.
        m.UpdateRaceState("X", 9, 9);
        Assert.Equal(button, m.raceZoneJoinOrCreateButtonText.Text);
    }

    /// <summary>
    /// Player 1 only stands in the zone; its button and count change because player 0 joins the
    /// same race, which shows that the panel follows the room and not just its own actions.
    /// </summary>
    [Fact]
    public void Entering_shows_the_zone_and_its_racers_and_the_panel_follows_the_room_while_inside()
    {
        OpenLobbyRoom(2);
        M(1).SetRace(M(1).allRaceDatas[1]);
        Assert.True(M(1).raceZoneEntrancePanel!.ActiveSelf);
        Assert.All(M(1).raceZoneTitlesText, t => Assert.Equal("Port Apron Zone", t.Text));
        Assert.Equal("Create Race", M(1).raceZoneJoinOrCreateButtonText!.Text);

        EnterAndJoin(0, 1);
        Assert.Equal("Join Race", M(1).raceZoneJoinOrCreateButtonText!.Text);
        Assert.Equal("1/4<color=white> Player Waiting", M(1).raceZoneWaitingPlayerText!.Text);

        M(1).CloseRaceZonePanel();
        Assert.False(M(1).raceZoneEntrancePanel!.ActiveSelf);
        Assert.False(M(1).insideRaceZone);
    }

    /// <summary>
    /// While joined, leaving a zone brings up the lobby panel, and entering another zone neither
    /// opens that zone's entrance nor changes the current race.
    /// </summary>
    [Fact]
    public void A_joined_racer_who_enters_a_zone_keeps_its_panels_and_gets_the_lobby_back_on_leaving_it()
    {
        OpenLobbyRoom(1);
        EnterAndJoin(0, 0);
        var m = M(0);
        Assert.True(m.joinedRace);
        m.CloseRaceZonePanel();
        Assert.True(m.raceZonePanel!.ActiveSelf);
        // Hidden by hand, so that the last check can only pass if leaving the zone shows it again.
        m.raceZonePanel.SetActive(false);

        m.SetRace(m.allRaceDatas[2]);
        Assert.True(m.insideRaceZone);
        // The player stands in zone 2 but still belongs to race 0.
        Assert.Equal(0, m.currentRaceId);
        Assert.False(m.raceZoneEntrancePanel!.ActiveSelf);
        m.CloseRaceZonePanel();
        Assert.True(m.raceZonePanel.ActiveSelf);
    }
}

public sealed class RaceJoinTests : RaceLobbyTest
{
    [Fact]
    public void A_join_is_accepted_into_the_lobby_and_the_player_is_marked_racing()
    {
        OpenLobbyRoom(2);
        EnterAndJoin(1, 0);
        var m = M(1);
        Assert.True(m.joinedRace);
        Assert.False(m.tryingToJoin);
        Assert.True(m.waitForRaceResults);
        // This property is shared with the room; other lobbies refuse to invite a player who
        // carries it.
        Assert.Equal(true, Players[1].Client.LocalPlayer.CustomProperties[IsInRaceKey]);
        Assert.False(m.raceZoneEntrancePanel!.ActiveSelf);
        Assert.True(m.raceZonePanel!.ActiveSelf);
        // The button names what a press will do, so "Ready" means that the player is not ready
        // yet.
        Assert.Equal("Ready", m.readyButtonText!.Text);
        Assert.Equal(NotReadyColor, m.readyButtonImage!.Color);
        Assert.Equal(new[] { A(Players[1]) }, Listed(0));
    }

    [Fact]
    public void The_join_button_refuses_locally_and_sends_nothing()
    {
        OpenLobbyRoom(5);
        var m = M(1);
        // The limit is 300 inclusive: 301 is refused here, while 300 below gets past this check to
        // the next one.
        m.PingReader = () => 301;
        m.SetRace(m.allRaceDatas[0]);
        m.JoinOrCreateRace();
        Assert.Equal("Your connection's slow to join a race. Please improve it to join.", m.lastToast);

        m.PingReader = () => 300;
        // An id of -1 stands for no race, so the press fails even though a zone was entered.
        m.currentRaceId = -1;
        m.JoinOrCreateRace();
        Assert.Equal("Failed to join please try again!", m.lastToast);

        // Players 2, 3, 4 and 0 take all four places and leave player 1 outside.
        for (var i = 2; i < 5; i++) EnterAndJoin(i, 0);
        EnterAndJoin(0, 0);
        Assert.Equal(4, Listed(0).Count);
        // Cleared so that the joins which filled the race are not counted below.
        Master.ClearRecords();
        m.SetRace(m.allRaceDatas[0]);
        m.JoinOrCreateRace();
        Assert.Equal("Drag Strip is full at the moment! Please wait for a spot to open up.", m.lastToast);
        // A request sent by mistake would need this frame to reach the master and be counted.
        Frame();
        Assert.Equal(0, Received(Master, JOIN_RACE_EVENT));
        Assert.False(m.tryingToJoin);
    }

    /// <summary>
    /// Both presses fall before any frame, so the second meets an attempt still under way and must
    /// not send again.
    /// </summary>
    [Fact]
    public void Two_quick_presses_send_one_join()
    {
        OpenLobbyRoom(2);
        M(1).SetRace(M(1).allRaceDatas[0]);
        M(1).JoinOrCreateRace();
        M(1).JoinOrCreateRace();
        Frame(2);
        Assert.Equal(1, Received(Master, JOIN_RACE_EVENT));
        Assert.True(M(1).joinedRace);
    }

    /// <summary>
    /// Bytes 0, 1 and 2 have texts of their own; 9 stands for any other value and gets the timeout
    /// text.
    /// </summary>
    [Theory]
    // reason byte -> toast
    [InlineData((byte)0, "Sorry, the room you're trying to join is full.")]
    [InlineData((byte)1, "Oops! There was a connection error.")]
    [InlineData((byte)2, "The race has already started. Please wait for it to finish or join another race.")]
    [InlineData((byte)9, "Joining race timed out. Please try again.")]
    public void A_refusal_shows_its_reason_and_ends_the_attempt(byte reason, string toast)
    {
        var m = JoinWithSilentMaster(2);
        Frame();
        AnswerAs(Master, Players[1], JOIN_RACE_FAIL_EVENT, reason);
        Frame();
        Assert.Equal(toast, m.lastToast);
        Assert.False(m.tryingToJoin);
        Assert.False(m.waitForRaceResults);
        Assert.False(m.joinedRace);
    }

    /// <summary>
    /// Player 2 is an ordinary client, so neither its acceptance nor its refusal may touch player
    /// 1's attempt; the same acceptance from the master then completes it.
    /// </summary>
    [Fact]
    public void Answers_count_only_from_the_master()
    {
        var m = JoinWithSilentMaster(3);
        Frame();
        AnswerAs(Players[2], Players[1], JOIN_RACE_SUCCESS_EVENT);
        AnswerAs(Players[2], Players[1], JOIN_RACE_FAIL_EVENT, (byte)0);
        Frame();
        Assert.False(m.joinedRace);
        Assert.True(m.tryingToJoin);
        Assert.Null(m.lastToast);

        AnswerAs(Master, Players[1], JOIN_RACE_SUCCESS_EVENT);
        Frame();
        Assert.True(m.joinedRace);
    }

    [Fact]
    public void A_join_that_times_out_is_a_connection_error_and_a_late_acceptance_still_makes_a_full_racer()
    {
        var m = JoinWithSilentMaster(2);
        // The attempt lasts ten seconds: at 9.9 it is still open, and at 10.1 it has been given
        // up.
        Seconds(9.9f);
        Assert.True(m.tryingToJoin);
        Seconds(0.2f);
        Assert.Equal("Oops! There was a connection error.", m.lastToast);
        Assert.False(m.tryingToJoin);
        Assert.False(m.waitForRaceResults);

        // The master did list the racer after all: it must follow its race from now on.
        SetProps((GetRacePlayersKey(0), A(Players[1])), (GetRaceStateKey(0), WAITING));
        AnswerAs(Master, Players[1], JOIN_RACE_SUCCESS_EVENT);
        Frame();
        Assert.True(m.joinedRace);
        // Giving up had cleared this flag, so a late acceptance has to set it again.
        Assert.True(m.waitForRaceResults);
        Assert.True(m.raceZonePanel!.ActiveSelf);
        // An idle race with an empty list puts the racer out, and the entrance button offers to
        // create a race again.
        SetProps((GetRaceStateKey(0), IDLE), (GetRacePlayersKey(0), ""));
        Assert.False(m.joinedRace);
        Assert.Equal("Create Race", m.raceZoneJoinOrCreateButtonText!.Text);
    }

    [Fact]
    public void A_join_withdrawn_by_leaving_gives_back_the_place_the_master_grants_later()
    {
        OpenLobbyRoom(2);
        var m = M(1);
        m.SetRace(m.allRaceDatas[0]);
        m.JoinOrCreateRace();
        // Gone before the answer: the request is already on its way.
        m.LeaveRace();
        Assert.False(m.tryingToJoin);
        Assert.False(m.raceZoneEntrancePanel!.ActiveSelf);
        // Enough frames for the join to reach the master, the grant to return, the leave to follow
        // and the emptied race to show in the room's properties.
        Frame(4);
        // One leave in all reaches the master, although the player withdrew before it had been
        // granted a place.
        Assert.Equal(1, Received(Master, LEAVE_RACE_EVENT));
        Assert.Empty(Listed(0));
        Assert.False(m.joinedRace);
        Assert.Equal(IDLE, Prop(GetRaceStateKey(0)));
    }
}

public sealed class RaceReadyAndLeaveTests : RaceLobbyTest
{
    /// <summary>
    /// The ready flag is the third element of the event's content; the list keeps the order of
    /// arrival.
    /// </summary>
    private List<bool> ReadySent() => Master.Events.Where(e => e.Code == TOGGLE_READY_EVENT).Select(e => (bool)((object?[])e.Content!)[2]!).ToList();

    /// <summary>
    /// The first press is sent at once and the next two are held back. When the wait ends the wish
    /// is again "ready", which the master already has, so nothing more is sent.
    /// </summary>
    [Fact]
    public void Ready_unready_ready_within_half_a_second_sends_ready_alone()
    {
        OpenLobbyRoom(2);
        EnterAndJoin(1, 0);
        Master.ClearRecords();
        var m = M(1);
        m.TogglePlayerReady();
        Frame(5);
        m.TogglePlayerReady();
        Frame(5);
        m.TogglePlayerReady();
        Seconds(1f);
        Assert.Equal(new[] { true }, ReadySent());
        Assert.Equal(new[] { A(Players[1]) }, ReadyListed(0));
        Assert.Equal("Unready", m.readyButtonText!.Text);
        Assert.Equal(ReadyColor, m.readyButtonImage!.Color);
    }

    /// <summary>
    /// Here the wish differs from what was sent once the wait ends, so a second event follows: none
    /// yet after the first 0.3 seconds, but it is there 0.4 seconds later.
    /// </summary>
    [Fact]
    public void Ready_then_unready_sends_both_the_second_after_the_wait()
    {
        OpenLobbyRoom(2);
        EnterAndJoin(1, 0);
        Master.ClearRecords();
        var m = M(1);
        m.TogglePlayerReady();
        Frame(5);
        m.TogglePlayerReady();
        Seconds(0.3f);
        Assert.Equal(new[] { true }, ReadySent());
        Seconds(0.4f);
        Assert.Equal(new[] { true, false }, ReadySent());
        Assert.Empty(ReadyListed(0));
        Assert.Equal("Ready", m.readyButtonText!.Text);
        Assert.Equal(NotReadyColor, m.readyButtonImage!.Color);
    }

    /// <summary>
    /// The cost stops at zero: 30 becomes 18, but 5 becomes 0 and not -7. Before the start, leaving
    /// costs nothing and the streak of 3 stays.
    /// </summary>
    [Theory]
    // premium before, race running -> premium after, streak after
    [InlineData(5, true, 0, 0)]
    [InlineData(30, true, 18, 0)]
    [InlineData(5, false, 5, 3)]
    public void Leaving_a_running_race_costs_twelve_and_the_streak(int premium, bool started, int after, int streak)
    {
        OpenLobbyRoom(2);
        SecurePrefs.SetInt(MarketManager.SpecialMoneyKey, premium);
        SecurePrefs.SetInt(WinningStreakKey, 3);
        EnterAndJoin(1, 0);
        var m = M(1);
        // Set by hand so that the race counts as running without going through a real start.
        m.raceStarted = started;
        m.LeaveRace();
        // The default of -1 tells a stored zero from a missing value.
        Assert.Equal(after, SecurePrefs.GetInt(MarketManager.SpecialMoneyKey, -1));
        Assert.Equal(streak, SecurePrefs.GetInt(WinningStreakKey, -1));
        Assert.False(m.joinedRace);
        Assert.False(m.waitForRaceResults);
        // The player is out at once locally, but this flag stays up until the leave has gone
        // through the room.
        Assert.True(m.tryingToLeave);
        Seconds(0.5f);
        Assert.False(m.tryingToLeave);
        Assert.Empty(Listed(0));
        Assert.Equal(false, Players[1].Client.LocalPlayer.CustomProperties[IsInRaceKey]);
        Assert.False(m.raceZonePanel!.ActiveSelf);
        // Still in the zone: the entrance is back with the race's new state.
        Assert.True(m.raceZoneEntrancePanel!.ActiveSelf);
        Assert.Equal("Create Race", m.raceZoneJoinOrCreateButtonText!.Text);
    }

    [Fact]
    public void A_prepared_race_down_to_one_racer_is_finished_and_reset()
    {
        OpenLobbyRoom(3);
        EnterAndJoin(1, 0);
        EnterAndJoin(2, 0);
        // The state is written straight into the room, which spares the test the readying of both
        // racers.
        SetProps((GetRaceStateKey(0), PRESTART));
        Leave(Players[2], 0);
        Frame(3);
        var m = M(1);
        Assert.Equal("Everyone in the race has left, so the race is finished.", m.lastToast);
        Assert.False(m.joinedRace);
        Assert.Empty(m.playerEntries);
        // The reset comes with a delay, so the test waits a little over three seconds before it
        // reads the room.
        Seconds(3.2f);
        Assert.Equal(IDLE, Prop(GetRaceStateKey(0)));
        Assert.Empty(Listed(0));
    }
}

public sealed class RaceLobbyListTests : RaceLobbyTest
{
    /// <summary>
    /// Reads the names in child order, so the comparisons also check the order of the rows on
    /// screen.
    /// </summary>
    private static IEnumerable<string> Names(Transform list) =>
        list.Children.Select(c => c.Object.GetComponent<RacePlayerEntry>()!.playerName);

    /// <summary>
    /// Follows one row through joining, readying and leaving. The row object must stay the same,
    /// only changing its list and its invite button, while players who come and go add and remove
    /// rows until the race is being prepared.
    /// </summary>
    [Fact]
    public void Rows_move_between_the_lists_and_a_newcomer_during_the_start_gets_none()
    {
        OpenLobbyRoom(3);
        EnterAndJoin(1, 0);
        var m = M(1);
        Assert.Equal(new[] { "P1" }, Names(m.inRacePlayerListContent!));
        Assert.Equal(new[] { "P0", "P2" }, Names(m.availableToInvitePlayerListContent!));
        Assert.True(m.inRaceText!.ActiveSelf);
        Assert.True(m.inviteText!.ActiveSelf);
        var row = m.playerEntries[A(Players[2])];
        Assert.True(row.invitable);
        Assert.True(row.inviteButtonImage!.Object.ActiveSelf);

        EnterAndJoin(2, 0);
        // The same object has moved over; a fresh row would lose the state that it keeps, such as
        // its invitation count.
        Assert.Same(row, m.playerEntries[A(Players[2])]);
        Assert.Equal(new[] { "P1", "P2" }, Names(m.inRacePlayerListContent!));
        Assert.False(row.invitable);
        Assert.False(row.inviteButtonImage.Object.ActiveSelf);

        Ready(Players[2], 0, true);
        Frame(2);
        Assert.True(row.checkmarkObject!.ActiveSelf);

        M(2).LeaveRace();
        Frame(3);
        Assert.Same(row, m.playerEntries[A(Players[2])]);
        Assert.Equal(new[] { "P0", "P2" }, Names(m.availableToInvitePlayerListContent!));
        Assert.True(row.invitable);

        var late = Harness.AddPlayer("Late");
        late.Client.JoinRoom("R");
        Frame(2);
        Assert.Contains("Late", Names(m.availableToInvitePlayerListContent!));
        late.Client.LeaveRoom();
        Frame(2);
        Assert.DoesNotContain("Late", Names(m.availableToInvitePlayerListContent!));

        // From here on the lobby is closed to newcomers, so the next player to enter the room gets
        // no row.
        SetProps((GetRaceStateKey(0), PRESTART));
        var later = Harness.AddPlayer("Later");
        later.Client.JoinRoom("R");
        Frame(2);
        Assert.DoesNotContain(m.playerEntries.Values, r => r.playerName == "Later");
    }

    /// <summary>
    /// Rows are keyed by actor and not by nickname; keyed by name, the two Sams would share one row
    /// and an invitation could reach the wrong one.
    /// </summary>
    [Fact]
    public void Two_players_with_one_nickname_keep_their_own_rows_and_invitations()
    {
        OpenLobbyRoom(3, "Ana", "Sam", "Sam");
        EnterAndJoin(0, 0);
        var m = M(0);
        var rows = new[] { m.playerEntries[A(Players[1])], m.playerEntries[A(Players[2])] };
        Assert.Equal(new[] { Players[1].Actor, Players[2].Actor }, rows.Select(r => r.targetPlayer!.ActorNumber));
        var sent = new List<int>();
        // Replaces the sending of invitations with a record of whom they were meant for.
        m.InviteSender = (target, _) => sent.Add(target.ActorNumber);
        rows[0].OnInviteButtonClicked();
        Assert.Equal(new[] { Players[1].Actor }, sent);

        EnterAndJoin(2, 0);
        Assert.Equal(new[] { "Ana", "Sam" }, Names(m.inRacePlayerListContent!));
        Assert.Equal(Players[2].Actor, m.playerEntries[A(Players[2])].targetPlayer!.ActorNumber);
        // The Sam who did not join is still invitable, so the other's join touched only his own
        // row.
        Assert.True(rows[0].invitable);
    }

    [Fact]
    public void Nicknames_show_their_markup_as_typed()
    {
        OpenLobbyRoom(2, "Ana", "<color=red>Bo");
        EnterAndJoin(0, 0);
        var row = M(0).playerEntries[A(Players[1])];
        Assert.Equal("<color=red>Bo", row.playerName);
        // The row keeps the raw name and escapes it only for display, so a tag in a nickname is
        // shown as text and does not colour the label.
        Assert.Equal(RichText.Escape("<color=red>Bo"), row.playerNameText!.Text);
        Assert.NotEqual(row.playerName, row.playerNameText.Text);
    }
}

public sealed class RaceInvitationTests : RaceLobbyTest
{
    private readonly List<(int Actor, int RaceId)> _sent = new();

    /// <summary>
    /// Puts player 1 into race 2 and records its invitations, leaving players 0 and 2 to be
    /// invited; returns the row of player 2.
    /// </summary>
    private RacePlayerEntry LobbyWithInvitable()
    {
        OpenLobbyRoom(3);
        EnterAndJoin(1, 2);
        M(1).InviteSender = (target, raceId) => _sent.Add((target.ActorNumber, raceId));
        return M(1).playerEntries[A(Players[2])];
    }

    /// <summary>
    /// The first invitation blocks the button for three seconds: a press at 1 second is ignored,
    /// and at 3.1 seconds it is free again. The second invitation starts a countdown of a minute,
    /// after which the count begins anew.
    /// </summary>
    [Fact]
    public void A_second_press_within_three_seconds_sends_nothing_and_two_invitations_lock_the_row_for_a_minute()
    {
        var row = LobbyWithInvitable();
        row.OnInviteButtonClicked();
        Assert.Equal(new[] { (Players[2].Actor, 2) }, _sent);
        Assert.Equal("Pending", RowText(row));
        Assert.Equal(row.inviteButtonPendingColor, row.inviteButtonImage!.Color);
        Seconds(1f);
        row.OnInviteButtonClicked();
        Assert.Single(_sent);
        Seconds(2.1f);
        Assert.Equal("Invite", RowText(row));
        Assert.Equal(row.inviteButtonDefaultColor, row.inviteButtonImage.Color);

        row.OnInviteButtonClicked();
        Assert.Equal(2, _sent.Count);
        Frame();
        Assert.Equal("Wait (60)", RowText(row));
        Seconds(10.05f);
        // A little under 50 seconds are left and shown as 50, so the fraction is not simply cut
        // off.
        Assert.Equal("Wait (50)", RowText(row));
        Seconds(4f);
        row.OnInviteButtonClicked();
        Assert.Equal(2, _sent.Count);
        Assert.StartsWith("Wait (", RowText(row));
        // With the 10.05 and 4 seconds before it this makes 61.05, just past the minute.
        Seconds(47f);
        Assert.Equal("Invite", RowText(row));
        Assert.Equal(0, row.invitesCount);
        row.OnInviteButtonClicked();
        Assert.Equal(3, _sent.Count);
    }

    [Fact]
    public void Each_rows_button_invites_its_own_player()
    {
        var row = LobbyWithInvitable();
        var other = M(1).playerEntries[A(Master)];
        // Pressed through the button component, so the handler wired to each row is tested and not
        // just the method behind it.
        row.inviteButtonImage!.GetComponent<Button>()!.Press();
        other.inviteButtonImage!.GetComponent<Button>()!.Press();
        Assert.Equal(new[] { (Players[2].Actor, 2), (Master.Actor, 2) }, _sent);
    }

    [Fact]
    public void A_racing_player_or_a_full_race_cannot_be_invited()
    {
        var row = LobbyWithInvitable();
        Players[2].Client.SetPlayerProperties(Players[2].Client.LocalPlayer, new Dictionary<string, object?> { [IsInRaceKey] = true });
        Frame(2);
        row.OnInviteButtonClicked();
        Assert.Equal(RichText.Escape("P2") + " is currently racing and can't be invited at the moment.", M(1).lastToast);
        Assert.Empty(_sent);

        // The list is a comma-separated string of actors, and four of them reach the limit. Player
        // 2 still carries the racing mark, so this toast also shows that a full race is reported
        // ahead of a racing player.
        SetProps((GetRacePlayersKey(2), "1,2,3,4"));
        row.OnInviteButtonClicked();
        Assert.Equal("The race is full; therefore, additional invites cannot be sent.", M(1).lastToast);
        Assert.Empty(_sent);
    }

    /// <summary>
    /// Ids 7 and -1 lie outside the race list, so the stored invitation stays at -1, which means
    /// none, and accepting then does nothing. A valid id is stored as usual.
    /// </summary>
    [Fact]
    public void An_invitation_to_a_race_the_world_lacks_is_ignored()
    {
        OpenLobbyRoom(2);
        var from = Players[1].Client.CurrentRoom!.GetPlayer(Master.Actor)!;
        M(1).HandleRaceInvite(from, 7);
        M(1).HandleRaceInvite(from, -1);
        Assert.Equal(-1, M(1).inviteRaceId);
        M(1).RespondToRaceInvite(true);
        Assert.False(M(1).acceptedInvite);

        M(1).HandleRaceInvite(from, 1);
        Assert.Equal(1, M(1).inviteRaceId);
    }

    /// <summary>
    /// The player already stands in a zone, so accepting switches the current race from 0 to 1 and
    /// joins at once, without waiting for an arrival.
    /// </summary>
    [Fact]
    public void Accepting_inside_another_zone_joins_the_invited_race()
    {
        OpenLobbyRoom(2);
        EnterAndJoin(0, 1);
        var m = M(1);
        m.SetRace(m.allRaceDatas[0]);
        m.HandleRaceInvite(m.Client.CurrentRoom!.GetPlayer(Master.Actor)!, 1);
        m.RespondToRaceInvite(true);
        Frame(2);
        Assert.True(m.joinedRace);
        Assert.Equal(1, m.currentRaceId);
        Assert.False(m.acceptedInvite);
        Assert.Equal(new[] { A(Master), A(Players[1]) }, Listed(1));
    }

    /// <summary>
    /// Accepting only marks the player as inside and remembers the answer; the join itself waits
    /// until SetRace reports the arrival. Declining first does not use up the invitation, as the
    /// acceptance after it still works.
    /// </summary>
    [Fact]
    public void Accepting_outside_a_zone_brings_the_car_in_and_joins_on_arrival_without_the_entrance_panel()
    {
        OpenLobbyRoom(2);
        EnterAndJoin(0, 2);
        var m = M(1);
        m.HandleRaceInvite(m.Client.CurrentRoom!.GetPlayer(Master.Actor)!, 2);
        m.RespondToRaceInvite(false);
        Assert.False(m.acceptedInvite);
        m.RespondToRaceInvite(true);
        Assert.True(m.acceptedInvite);
        Assert.True(m.insideRaceZone);
        Assert.False(m.tryingToJoin);

        // The car lands in the zone's trigger.
        m.SetRace(m.allRaceDatas[2]);
        // The accepted invitation stands in for the button press, so the entrance panel is
        // skipped.
        Assert.False(m.raceZoneEntrancePanel!.ActiveSelf);
        Frame(2);
        Assert.True(m.joinedRace);
        Assert.Equal(2, m.currentRaceId);
        Assert.False(m.acceptedInvite);
    }

    [Fact]
    public void An_invitation_to_a_race_that_filled_meanwhile_joins_the_next_zone_entered()
    {
        OpenLobbyRoom(2);
        // Four invented actors fill the race, so the invitation arrives for a race with no place
        // left.
        SetProps((GetRacePlayersKey(0), "7,8,9,10"), (GetRaceStateKey(0), WAITING));
        var m = M(1);
        m.HandleRaceInvite(m.Client.CurrentRoom!.GetPlayer(Master.Actor)!, 0);
        m.RespondToRaceInvite(true);
        Assert.Equal("Oops! The race you were invited to is now full.", m.lastToast);
        // The acceptance stays in force although the car is not moved, so the next zone entered,
        // here zone 1, is joined without a press. The join then uses it up.
        Assert.True(m.acceptedInvite);
        Assert.False(m.insideRaceZone);

        m.SetRace(m.allRaceDatas[1]);
        Frame(2);
        Assert.True(m.joinedRace);
        Assert.Equal(1, m.currentRaceId);
        Assert.False(m.acceptedInvite);
    }
}

public sealed class RaceThreeClientScenarioTests : RaceLobbyTest
{
    /// <summary>
    /// Walks one race through the whole lobby with three clients, checking after each step both the
    /// room's shared state and what the individual players see.
    /// </summary>
    [Fact]
    public void Create_join_invite_ready_and_leave_with_three_clients()
    {
        OpenLobbyRoom(3, "Ana", "Bo", "Cy");
        // Cy's scene has the alert banner that routes its answer to Cy's races.
        var hub = new SceneObject("CyHub").AddComponent<Velmora.Game.Rooms.GameReferences>();
        // The references are linked both ways, so the races can raise the banner and the banner
        // can hand its answer back to the same races.
        hub.raceManager = M(2);
        hub.alert = Velmora.Game.Vehicle.Alert.BuildPanel(UiFactory.Canvas("CyHud").Transform);
        hub.alert.gameReferences = hub;
        M(2).gameReferences = hub;

        // Ana creates the drag race on the avenue, Bo joins it.
        M(0).SetRace(M(0).allRaceDatas[2]);
        Assert.Equal("Create Race", M(0).raceZoneJoinOrCreateButtonText!.Text);
        M(0).JoinOrCreateRace();
        Frame(2);
        EnterAndJoin(1, 2);
        Assert.Equal(new[] { A(Players[0]), A(Players[1]) }, Listed(2));
        Assert.Equal(WAITING, Prop(GetRaceStateKey(2)));
        Assert.Equal(new[] { "Ana", "Bo" }, M(0).inRacePlayerListContent!.Children.Select(c => c.Object.GetComponent<RacePlayerEntry>()!.playerName));

        // Ana invites Cy; the relay hands the invitation to Cy's races with Ana as its sender.
        M(0).InviteSender = (target, raceId) =>
        {
            // The row has to name Cy as its target. Ana is then looked up in Cy's own copy of the
            // room, as a real invitation would present her.
            Assert.Equal(Players[2].Actor, target.ActorNumber);
            M(2).HandleRaceInvite(M(2).Client.CurrentRoom!.GetPlayer(Players[0].Actor)!, raceId);
        };
        M(0).playerEntries[A(Players[2])].OnInviteButtonClicked();
        Assert.Equal("You have been invited to the drag race by <color=red>" + RichText.Escape("Ana"), hub.alert.current!.Value.alertText);
        // Answering through the banner, and not by calling the races directly, tests the route
        // from its answer to Cy's manager.
        hub.alert.Answer(true);
        Assert.True(M(2).insideRaceZone);
        // Cy arrives in the zone and is joined without the entrance panel.
        M(2).SetRace(M(2).allRaceDatas[2]);
        Frame(2);
        Assert.True(M(2).joinedRace);
        Assert.Equal(3, Listed(2).Count);
        Assert.False(M(0).playerEntries[A(Players[2])].invitable);

        // The race moves on to its preparation only now that all three listed racers are ready.
        foreach (var m in Managers) m.TogglePlayerReady();
        Frame(3);
        Assert.Equal(PRESTART, Prop(GetRaceStateKey(2)));

        // Cy leaves, then Bo: Ana alone is told the race is over and the race resets.
        M(2).LeaveRace();
        Frame(3);
        // Two racers are left, so the race goes on; it ends only when Bo's leaving brings it down
        // to one.
        Assert.Equal(2, Listed(2).Count);
        M(1).LeaveRace();
        Frame(3);
        Assert.Equal("Everyone in the race has left, so the race is finished.", M(0).lastToast);
        Assert.All(Managers, m => Assert.False(m.joinedRace));
        Seconds(3.2f);
        Assert.Equal(IDLE, Prop(GetRaceStateKey(2)));
        Assert.Empty(Listed(2));
        // Compares with false, so a player whose mark was never written would fail as well as one
        // still marked as racing.
        Assert.All(Players, p => Assert.Equal(false, p.Client.LocalPlayer.CustomProperties[IsInRaceKey]));
    }
}
