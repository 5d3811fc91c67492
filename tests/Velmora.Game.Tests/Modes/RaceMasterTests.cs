/*
 * Tests how the race manager answers join, leave and ready requests, and how the master keeps each
 * zone's state, lists and times in room properties. A test opens a room, sends requests as
 * clients, advances frames so the master can act and its writes can come back, then reads the
 * properties and the answers recorded per player. Some tests write a state or start time straight
 * into the room to reach a phase without playing through it. The batch tests send several requests
 * before any frame runs, so the order of sending and stepping matters.
 */
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using static Velmora.Game.Modes.RaceManager;

namespace Velmora.Game.Tests.Modes;

public class RaceRoomSetupTests : RaceRoomTest
{
    [Fact]
    public void A_created_room_holds_every_zone_idle_with_empty_lists_and_no_times()
    {
        OpenRoom(2);
        // Zone ids run from 0 to 2, which is why the refusal cases use -1 and 3 as the nearest ids
        // outside the table.
        for (var id = 0; id < 3; id++)
        {
            Assert.Equal(IDLE, Prop(GetRaceStateKey(id)));
            Assert.Equal("", Prop(GetRacePlayersKey(id)));
            Assert.Equal("", Prop(GetRaceReadyPlayersKey(id)));
            // Null means the property was never given a time. After a first join the pre-start
            // time is positive infinity instead, so the two "no deadline" forms are not
            // interchangeable in assertions.
            Assert.Null(Prop(GetRaceStartTimeKey(id)));
            Assert.Null(Prop(GetRacePreStartTimeKey(id)));
        }
        Assert.All(Players, p => Assert.Equal(false, p.Client.LocalPlayer.CustomProperties[IsInRaceKey]));
    }

    [Fact]
    public void Each_client_keeps_its_first_manager_and_the_managers_stay_apart()
    {
        OpenRoom(2);
        // This client already has Managers[1], so the added manager is a duplicate. It is checked
        // after a step, by which time it must have removed itself and left the first one alive.
        var second = RaceManager.AddTo(new SceneObject("Again"), Players[1].Client);
        Runtime.Step(Dt);
        Assert.False(second.IsAlive);
        Assert.True(Managers[1].IsAlive);
        Assert.Same(Players[1].Client, Managers[1].Client);
        // The static instance stays with the first manager even though several clients, each with
        // its own manager, live in one process here.
        Assert.Same(Managers[0], RaceManager._instance);

        // A join reaches only the master's manager: the other client's queue stays untouched.
        Join(Players[1], 0);
        Frame();
        Assert.Equal(new[] { A(Players[1]) }, Listed(0));
        Assert.Equal(0, Managers[1].activeRaceOperationCount);
    }

    [Fact]
    public void Single_player_hides_the_zones_and_switches_the_manager_off()
    {
        MultiplayerOrNot.MultiplayerOr = false;
        var holograms = new SceneObject("RaceHolograms");
        var zone = new SceneObject("RaceZone0", holograms.Transform);
        var races = new SceneObject("Races").AddComponent<RaceManager>();
        // The holograms are assigned after the component is added but before the step, so the
        // hiding tested here has to happen during the step.
        races.raceHolograms = holograms;
        Runtime.Step(Dt);
        Assert.False(holograms.ActiveSelf);
        // The zone is not switched off itself; it is inactive because its parent is.
        Assert.False(zone.ActiveInHierarchy);
        Assert.False(races.Enabled);
    }

    [Fact]
    public void Online_the_zones_stay_shown_and_the_manager_runs()
    {
        // The multiplayer flag is not set here, so the test depends on it being true when it
        // starts.
        var holograms = new SceneObject("RaceHolograms");
        var races = new SceneObject("Races").AddComponent<RaceManager>();
        races.raceHolograms = holograms;
        Runtime.Step(Dt);
        Assert.True(holograms.ActiveSelf);
        Assert.True(races.Enabled);
    }
}

public class RaceJoinRefusalTests : RaceRoomTest
{
    /// <summary>
    /// Reason 2 covers both a race past its waiting phase and an id outside the table, 0 a full
    /// race and 1 a player already on the list. The ids -1 and 3 sit just outside each end of the
    /// valid range.
    /// </summary>
    public static TheoryData<string, int, int> Cases => new()
    {
        // case, race id, reason
        { "prestart", 0, 2 },
        { "started", 0, 2 },
        { "negative", -1, 2 },
        { "beyond the table", 3, 2 },
        { "full", 0, 0 },
        { "listed", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_join_is_refused_with_its_reason_and_the_queue_moves_on(string situation, int raceId, int reason)
    {
        OpenRoom(3);
        var (asker, next) = (Players[1], Players[2]);
        switch (situation)
        {
            case "prestart": SetProps((GetRaceStateKey(0), PRESTART)); break;
            case "started": SetProps((GetRaceStateKey(0), STARTED)); break;
            // The list is comma-separated text, and four entries are enough to fill zone 0. The
            // state is set to waiting along with it, so the refusal comes from the list and not
            // from a race under way.
            case "full": SetProps((GetRacePlayersKey(0), "91,92,93,94"), (GetRaceStateKey(0), WAITING)); break;
            // The first join succeeds and is answered. Clearing the records leaves the refusal of
            // the second join as the single answer counted below.
            case "listed": Join(asker, 0); Frame(); asker.ClearRecords(); break;
        }
        // Taken after the setup, so the later comparison shows that the refusal itself wrote
        // nothing to zone 0, even when the request named an id outside the table.
        var before = Prop(GetRacePlayersKey(0));

        Join(asker, raceId);
        Frame(3);
        var answer = Assert.Single(Answers(asker));
        // The cast to byte matters: a boxed int 2 does not equal a boxed byte 2.
        Assert.Equal((JOIN_RACE_FAIL_EVENT, (object)(byte)reason), (answer.Code, answer.Content!));
        Assert.Equal(before, Prop(GetRacePlayersKey(0)));
        Assert.Equal(0, MasterRaces.activeRaceOperationCount);

        // The lock is free again: the next request is served (the other zone always has room).
        Join(next, 2);
        Frame(3);
        Assert.Equal(JOIN_RACE_SUCCESS_EVENT, Assert.Single(Answers(next)).Code);
        Assert.Equal(new[] { A(next) }, Listed(2));
    }
}

public class RaceListTests : RaceRoomTest
{
    [Fact]
    public void The_pre_start_deadline_follows_the_number_of_racers()
    {
        OpenRoom(4);
        var pst = GetRacePreStartTimeKey(0);

        Join(Players[1], 0);
        Frame(3);
        Assert.Equal(WAITING, Prop(GetRaceStateKey(0)));
        Assert.Equal(new[] { A(Players[1]) }, Listed(0));
        // With one racer there is no deadline to reach, and infinity lies beyond any server time
        // it could be compared with.
        Assert.Equal(double.PositiveInfinity, Prop(pst));
        Assert.Equal(JOIN_RACE_SUCCESS_EVENT, Assert.Single(Answers(Players[1])).Code);

        // Read before the request, because the master sets the deadline at some moment during the
        // next frames. If the clock goes from 100 to 100.1, the deadline must lie between 125 and
        // 125.1.
        var before = Master.Client.ServerTime;
        Join(Players[2], 0);
        Frame(3);
        var armed = Assert.IsType<double>(Prop(pst));
        Assert.InRange(armed, before + 25, Master.Client.ServerTime + 25);

        // Lets the clock move on, so a deadline armed again by the third join would be about two
        // seconds later and fail the equality check.
        Seconds(2);
        Join(Players[3], 0);
        Frame(3);
        Assert.Equal(3, Listed(0).Count);
        Assert.Equal(armed, Prop(pst));

        // Both leave in one batch, taking the list from three to one. Falling below two racers
        // disarms the deadline.
        Leave(Players[3], 0);
        Leave(Players[2], 0);
        Frame(4);
        Assert.Equal(new[] { A(Players[1]) }, Listed(0));
        Assert.Equal(double.PositiveInfinity, Prop(pst));
        Assert.Equal(new[] { JOIN_RACE_SUCCESS_EVENT, LEAVE_RACE_SUCCESS_EVENT }, Answers(Players[2]).Select(e => e.Code));

        Leave(Players[1], 0);
        Frame(3);
        Assert.Equal(IDLE, Prop(GetRaceStateKey(0)));
        Assert.Empty(Listed(0));
    }

    [Fact]
    public void Leaving_a_race_one_is_not_in_is_answered_137_with_no_write()
    {
        OpenRoom(3);
        Leave(Players[1], 0);
        Frame(3);
        Assert.Equal(LEAVE_RACE_FAIL_EVENT, Assert.Single(Answers(Players[1])).Code);
        // A bystander's log is checked, since a change to the room properties would show up there.
        Assert.DoesNotContain(Players[2].Log, l => l.StartsWith("RoomProps", StringComparison.Ordinal));
    }

    [Fact]
    public void Requests_in_one_batch_all_land_even_across_a_removal()
    {
        OpenRoom(4);
        var (a, b, c) = (Players[1], Players[2], Players[3]);
        Join(a, 0);
        Frame(3);

        // A leaves while B and C join, all before the master sees any of its writes come back.
        Leave(a, 0);
        Join(b, 0);
        Join(c, 0);
        // Starting from a list holding A, the leave gives an empty list, B's join gives B, and C's
        // join gives B and C. Each operation must build on the result of the one before; working
        // from the list the room still shows would bring A back or lose B.
        Frame(6);
        Assert.Equal(new[] { A(b), A(c) }.Order(), Listed(0).Order());
        Assert.Equal(WAITING, Prop(GetRaceStateKey(0)));
        Assert.All(new[] { b, c }, p => Assert.Equal(JOIN_RACE_SUCCESS_EVENT, Assert.Single(Answers(p)).Code));
        Assert.Equal(0, MasterRaces.activeRaceOperationCount);
    }

    [Fact]
    public void Two_ready_requests_in_one_batch_are_both_kept()
    {
        OpenRoom(4);
        // Three racers join so that two ready players are not the whole field. With two of two
        // ready, the pre-start would begin and empty the ready list.
        foreach (var p in Players.Skip(1)) Join(p, 0);
        Frame(6);
        Ready(Players[1], 0, true);
        Ready(Players[2], 0, true);
        Frame(4);
        Assert.Equal(new[] { A(Players[1]), A(Players[2]) }.Order(), ReadyListed(0).Order());
        Assert.Equal(WAITING, Prop(GetRaceStateKey(0)));

        // Not ready takes one off again; asking twice changes nothing more.
        Ready(Players[2], 0, false);
        Ready(Players[2], 0, false);
        Frame(4);
        Assert.Equal(new[] { A(Players[1]) }, ReadyListed(0));
    }

    [Fact]
    public void A_request_that_names_another_player_changes_nothing()
    {
        OpenRoom(3);
        var (victim, forger) = (Players[1], Players[2]);
        Join(victim, 0);
        Frame(3);
        // Drops the answer and the property writes of the victim's own join, so the checks below
        // see effects of the forged requests alone.
        Players.ForEach(p => p.ClearRecords());

        Send(forger, LEAVE_RACE_EVENT, A(victim), 0);
        Send(forger, TOGGLE_READY_EVENT, A(victim), 0, true);
        // Aimed at zone 1, where the victim is not listed, so the request cannot be turned down
        // merely as a repeated join.
        Send(forger, JOIN_RACE_EVENT, A(victim), 1);
        Frame(3);
        Assert.Equal(new[] { A(victim) }, Listed(0));
        Assert.Empty(ReadyListed(0));
        Assert.Empty(Listed(1));
        Assert.Empty(Answers(forger));
        Assert.Empty(Answers(victim));
        Assert.DoesNotContain(Master.Log, l => l.StartsWith("RoomProps", StringComparison.Ordinal));
        Assert.Equal(3, Logs.Warnings.Count(l => l.Contains("names player", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_player_leaving_the_room_is_taken_off_its_race()
    {
        OpenRoom(3);
        Join(Players[1], 1);
        Join(Players[2], 1);
        Frame(6);
        // No leave request is sent; the master has to notice the departure itself. One racer
        // remains, so the deadline goes back to infinity as after an ordinary leave.
        Players[2].Client.LeaveRoom();
        Frame(4);
        Assert.Equal(new[] { A(Players[1]) }, Listed(1));
        Assert.Equal(double.PositiveInfinity, Prop(GetRacePreStartTimeKey(1)));
    }
}

public class RaceStartAndResetTests : RaceRoomTest
{
    [Fact]
    public void Two_ready_racers_start_the_pre_start_and_one_alone_does_not()
    {
        OpenRoom(3);
        Join(Players[1], 0);
        Frame(3);
        // One ready racer of one is still below the two that a start needs, so the state stays
        // waiting.
        Ready(Players[1], 0, true);
        Frame(3);
        Assert.Equal(WAITING, Prop(GetRaceStateKey(0)));

        Join(Players[2], 0);
        Frame(3);
        var before = Master.Client.ServerTime;
        Ready(Players[2], 0, true);
        Frame(3);
        Assert.Equal(PRESTART, Prop(GetRaceStateKey(0)));
        // Entering pre-start swaps one clock for another: the waiting deadline is disarmed, the
        // ready list is emptied, and a start time ten seconds ahead is set. The racers stay
        // listed.
        Assert.Equal(double.PositiveInfinity, Prop(GetRacePreStartTimeKey(0)));
        Assert.Equal("", Prop(GetRaceReadyPlayersKey(0)));
        Assert.InRange(Assert.IsType<double>(Prop(GetRaceStartTimeKey(0))), before + 10, Master.Client.ServerTime + 10);
        Assert.Equal(2, Listed(0).Count);
    }

    [Fact]
    public void A_drag_race_resets_three_seconds_after_the_last_listed_racer_finishes()
    {
        OpenRoom(4);
        foreach (var p in Players.Skip(1)) Join(p, 0);
        Frame(6);
        SetProps((GetRaceStateKey(0), STARTED));
        // The third racer leaves: the others do not wait for it.
        Leave(Players[3], 0);
        Frame(3);

        Players[1].Client.SetRoomProperties(new Dictionary<string, object?> { [GenerateFinishTimePrefix(0) + A(Players[1])] = 12.5, [GenerateAccelTimePrefix(0) + A(Players[1])] = "-" });
        Seconds(1);
        Players[2].Client.SetRoomProperties(new Dictionary<string, object?> { [GenerateFinishTimePrefix(0) + A(Players[2])] = 13.25, [GenerateMaxSpeedPrefix(0) + A(Players[2])] = 181.5f });
        // The delay counts from the last finish. Here 3.8 seconds have passed since the first
        // finish but 2.8 since the second, so the race is still on; the next 0.4 seconds bring it
        // to 3.2 and past the limit.
        Seconds(2.8f);
        Assert.Equal(STARTED, Prop(GetRaceStateKey(0)));
        Assert.Equal("-", Prop(GenerateAccelTimePrefix(0) + A(Players[1])));
        Assert.Equal(181.5f, Prop(GenerateMaxSpeedPrefix(0) + A(Players[2])));

        Seconds(0.4f);
        Assert.Equal(IDLE, Prop(GetRaceStateKey(0)));
        Assert.Empty(Listed(0));
        // These spelled-out prefixes must match what the prefix methods return for zone 0, or the
        // check would find no key to look at.
        Assert.DoesNotContain(Master.Client.CurrentRoom!.CustomProperties.Keys, k => k.StartsWith("0_ft_") || k.StartsWith("0_at_") || k.StartsWith("0_ms_"));
        Assert.Equal(double.PositiveInfinity, Prop(GetRaceStartTimeKey(0)));
    }

    [Fact]
    public void A_drift_finish_time_does_not_reset_the_drift_zone()
    {
        OpenRoom(2);
        Join(Players[1], 1);
        Frame(3);
        SetProps((GetRaceStateKey(1), STARTED));
        Players[1].Client.SetRoomProperties(new Dictionary<string, object?> { [GenerateFinishTimePrefix(1) + A(Players[1])] = 30.0 });
        // Longer than the three-second delay that resets a drag race, so a reset triggered by the
        // finish time would have happened by now.
        Seconds(4);
        Assert.Equal(STARTED, Prop(GetRaceStateKey(1)));
    }

    [Fact]
    public void A_start_older_than_forty_seconds_is_reset_by_the_next_check()
    {
        OpenRoom(2);
        Join(Players[1], 2);
        Frame(3);
        // Zone 2 is past the forty-second limit at once. Zone 0 is 20 seconds old and reaches only
        // about 30 during the wait, so its start time must survive the same check.
        SetProps((GetRaceStateKey(2), STARTED), (GetRaceStartTimeKey(2), Master.Client.ServerTime - 41), (GetRaceStartTimeKey(0), Master.Client.ServerTime - 20));
        Seconds(10.2f);
        Assert.Equal(IDLE, Prop(GetRaceStateKey(2)));
        Assert.Equal(IDLE, Prop(GetRaceStateKey(0)));
        Assert.IsType<double>(Prop(GetRaceStartTimeKey(0)));
        Assert.NotEqual(double.PositiveInfinity, Prop(GetRaceStartTimeKey(0)));
    }

    [Fact]
    public void A_new_master_starts_with_empty_queues_and_runs_the_deadline_check()
    {
        OpenRoom(3);
        var next = Managers[1];
        // Leftovers are planted on the client about to become master. A stale active count would
        // make the queue look busy, and stale operations would be applied to the wrong room state.
        next.pendingRaceOperations.Enqueue(new PlayerRaceOperation("99", 0, 99, RaceOperationType.Add));
        next.activeRaceOperationCount = 1;
        next.pendingReadyStateOperations.Enqueue(new PlayerReadyStateOperation("99", 0, true));

        Master.Client.SetMasterClient(Players[1].Client.LocalPlayer);
        Frame(2);
        Assert.True(Players[1].Client.IsMasterClient);
        Assert.Empty(next.pendingRaceOperations);
        Assert.Empty(next.pendingReadyStateOperations);
        Assert.Equal(0, next.activeRaceOperationCount);

        // The new master serves joins and resets stale races; the old one no longer acts.
        Join(Players[2], 0);
        Frame(3);
        Assert.Equal(new[] { A(Players[2]) }, Listed(0));
        // The reset of this old start shows that the periodic check now runs on the new master.
        SetProps((GetRaceStateKey(2), STARTED), (GetRaceStartTimeKey(2), Master.Client.ServerTime - 41));
        Seconds(10.2f);
        Assert.Equal(IDLE, Prop(GetRaceStateKey(2)));
    }
}
