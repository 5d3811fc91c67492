/*
 * Checks how a race gets from its list of racers to its start: which listed client acts, which
 * slot a car takes, where it stands at the line and who writes the prestart state. The race tests
 * open a track of several clients on one clock, change the room through joins or direct property
 * writes, step frames and then read a given client's race manager. WriteRecorder listens on the
 * master's client and keeps the writer of a change, which the property's final value cannot show.
 * The start line test needs no room and calls StartPoint directly.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Modes;
using Velmora.Rooms;
using static Velmora.Game.Modes.RaceManager;

namespace Velmora.Game.Tests.Modes;

/// <summary>Records who wrote which room property, in order.</summary>
public sealed class WriteRecorder : IRoomsCallbacks
{
    private readonly RoomsClient _client;
    public readonly List<(int Writer, string Key, object? Value)> Writes = new();

    /// <summary>
    /// Recording begins here, so a test builds the recorder before the joins and writes it wants to
    /// see.
    /// </summary>
    public WriteRecorder(RoomsClient client)
    {
        _client = client;
        client.AddCallbackTarget(this);
    }

    public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed)
    {
        // The dictionary names no writer, so it is read from the client during the callback and
        // stored beside the key.
        foreach (var (key, value) in changed) Writes.Add((_client.PropertiesWriter, key, value));
    }
}

public sealed class RaceSelectedRacerTests : RaceTrackTest
{
    // The list by player index ("x": a player who has left the room), the local player, the answer.
    [Theory]
    [InlineData("0,1,2", 0, true)]
    [InlineData("0,1,2", 1, false)]
    [InlineData("x,1,2", 1, true)]
    [InlineData("x,1,2", 2, false)]
    [InlineData("x,x,2", 2, true)]
    [InlineData("1,0", 0, false)]
    [InlineData("x,x", 0, false)]
    [InlineData("", 0, false)]
    [InlineData("2", 2, true)]
    public void The_first_listed_racer_still_in_the_room_is_selected(string list, int local, bool selected)
    {
        OpenTrack(3);
        // "x" becomes actor 99, which none of the three clients is expected to hold: "x,1,2" lists
        // 99 first, so player 1 is the first one present. The empty list is handled apart because
        // splitting it gives one empty token, which int.Parse rejects.
        var actors = list.Length == 0 ? "" : string.Join(",", list.Split(',').Select(t => t == "x" ? "99" : A(Players[int.Parse(t)])));
        SetProps((GetRacePlayersKey(0), actors));
        // isSelectedPerson takes no argument and nobody has driven into the zone, so the client's
        // race is set by hand.
        M(local).currentRaceId = 0;
        Assert.Equal(selected, M(local).isSelectedPerson());
    }

    [Fact]
    public void The_slot_is_the_last_place_of_the_local_player_in_the_list()
    {
        OpenTrack(2);
        M(1).currentRaceId = 0;
        // Player 1 stands at places 0 and 2, and the later one wins, so the slot is 2. The count
        // is of list entries, duplicates included, hence 3 for two players.
        SetProps((GetRacePlayersKey(0), A(Players[1]) + "," + A(Players[0]) + "," + A(Players[1])));
        Assert.Equal(2, M(1).SetRaceSpawnPosition());
        Assert.Equal(3, M(1).racePlayersCount);
        // A player missing from the list gets slot 0, the same answer as the first listed racer.
        SetProps((GetRacePlayersKey(0), A(Players[0])));
        Assert.Equal(0, M(1).SetRaceSpawnPosition());
    }
}

/// <summary>
/// The expected distances follow back = length / 2 - 3.8: 10 gives 5 - 3.8 = 1.2, 7.6 gives 0, and
/// 5 gives -1.3, which puts the car ahead of the point. Without a collider there is no length to
/// use and the car stands on the point itself.
/// </summary>
public sealed class RaceStartLineTests : GameTest
{
    // Body length of the car's mesh box (null: no mesh collider) -> how far behind the line's point it stands.
    [Theory]
    [InlineData(10f, 1.2f)]
    [InlineData(5f, -1.3f)]
    [InlineData(7.6f, 0f)]
    [InlineData(null, 0f)]
    public void A_car_stands_behind_the_line_by_half_its_length_less_the_line_offset(float? length, float back)
    {
        var start = new SceneObject("Start").Transform;
        start.Position = new Vector3(10f, 2f, 50f);
        // Facing +x: "behind" is towards -x.
        start.Rotation = Rotation.Euler(0f, 90f, 0f);
        MeshCollider? body = null;
        if (length is { } l)
        {
            // The body is not rotated, so its length lies along z. The check on the bounds after
            // one step makes sure that StartPoint is given a collider of the length in the table.
            body = new SceneObject("Body").AddComponent<MeshCollider>();
            body.Mesh = Primitives.Box(new Vector3(2f, 1.4f, l));
            Runtime.Step(1f / 60f);
            Assert.Equal(l, body.Bounds.Size.Z, 2);
        }
        var point = RaceManager.StartPoint(start, body);
        // For a 10 m body x is 10 - 1.2 = 8.8, for a 5 m body 10 + 1.3 = 11.3. Height and side
        // must stay those of the line's point.
        Assert.Equal(10f - back, point.X, 2);
        Assert.Equal(2f, point.Y, 3);
        Assert.Equal(50f, point.Z, 3);
    }
}

public sealed class RacePreStartTests : RaceTrackTest
{
    // Zone -> seconds before the deadline at which the first listed racer fixes the start.
    [Theory]
    [InlineData(0, 3.0)]
    [InlineData(1, 0.0)]
    public void The_first_listed_racer_fixes_the_start_before_the_deadline(int raceId, double lead)
    {
        OpenTrack(3);
        var writes = new WriteRecorder(Master.Client);
        EnterAndJoin(1, raceId);
        EnterAndJoin(2, raceId);
        // Read only after the second join, so the time compared below is the one two racers are
        // waiting for.
        var deadline = (double)Prop(GetRacePreStartTimeKey(raceId))!;
        Frame();
        Assert.Equal("Waiting for everyone to get ready! Starts in <color=#ffa310>25<color=white> Second", M(2).raceZoneTimeLeftText!.Text);

        while ((string?)Prop(GetRaceStateKey(raceId)) == WAITING && Master.Client.ServerTime < deadline + 1) Frame();
        // The loop above stops at the first frame in which the state has changed, or one second
        // past the deadline if nobody acts. The clock moves 17 ms a frame, so the 0.1 s margin
        // covers a few frames: with a lead of 3.0 the time left must be between 2.9 and 3.0.
        Assert.InRange(deadline - Master.Client.ServerTime, lead - 0.1, lead);
        Assert.Equal(PRESTART, Prop(GetRaceStateKey(raceId)));
        // Bo, listed first, wrote it; the master did nothing of its own.
        Assert.Equal(Players[1].Actor, Assert.Single(writes.Writes, w => w.Key == GetRaceStateKey(raceId) && (w.Value as string) == PRESTART).Writer);
        // Player 2 wrote nothing, yet its manager has started the countdown too.
        Assert.True(M(2).racePreStartCountdownStarted);
    }

    [Fact]
    public void A_lone_racer_waits_for_more_players()
    {
        OpenTrack(2);
        EnterAndJoin(1, 0);
        Frame();
        Assert.Equal("Waiting for more players!", M(1).raceZoneTimeLeftText!.Text);
    }

    [Fact]
    public void The_master_starts_a_waiting_race_whose_deadline_passed_five_seconds_ago()
    {
        OpenTrack(3);
        var writes = new WriteRecorder(Master.Client);
        EnterAndJoin(1, 0);
        EnterAndJoin(2, 0);
        var deadline = (double)Prop(GetRacePreStartTimeKey(0))!;
        // Neither racer's client acts on the deadline any more (the selected one has frozen, say).
        M(1).racePreStartCountdownStarted = true;
        M(2).racePreStartCountdownStarted = true;
        while (Master.Client.ServerTime < deadline + StuckPreStartGrace) Frame();
        // Until the grace is over the master has to leave the race alone, even though the deadline
        // has passed.
        Assert.Equal(WAITING, Prop(GetRaceStateKey(0)));

        // One whole check interval and half a second more, so that a check of the master's falls
        // within the wait.
        Seconds(DeadlineCheckInterval + 0.5f);
        // By now the race may have moved past prestart, so only leaving the waiting state is
        // checked here; the recorder shows that prestart was written once, and by the master.
        Assert.NotEqual(WAITING, Prop(GetRaceStateKey(0)));
        Assert.Equal(Players[0].Actor, Assert.Single(writes.Writes, w => w.Key == GetRaceStateKey(0) && (w.Value as string) == PRESTART).Writer);
        // The racers still get their start: Cy in slot 1.
        Assert.Equal(SpawnAt(0, 1).X, Drivers[2].Transform.Position.X);
        Assert.Equal(2, M(2).racePlayersCount);
    }
}

public sealed class RaceSmoothingTests : RaceTrackTest
{
    [Fact]
    public void Only_the_listed_racers_cars_get_race_smoothing_and_get_it_back_after()
    {
        OpenTrack(3);
        var holder = new SceneObject("Spawner");
        // Switched off before the component is added, since the spawner serves here only to hold
        // the map of other players' cars.
        holder.SetActive(false);
        var spawner = holder.AddComponent<Velmora.Game.Rooms.GameNetworkSpawn>();
        Scenes[0].gameNetworkSpawn = spawner;
        var cars = new Dictionary<int, Velmora.Game.Rooms.CarNetworking>();
        foreach (var i in new[] { 1, 2 })
        {
            var body = new SceneObject("Body" + i);
            cars[i] = body.AddComponent<Velmora.Game.Rooms.CarNetworking>();
            // The key is the actor number as text, the same form the race list uses, so a listed
            // racer can be matched to a car.
            spawner.otherPlayerCars[A(Players[i])] = body;
        }
        M(0).currentRaceId = 0;
        // Player 0 is the local racer and has no car in the map; player 2 has a car but is not
        // listed. That leaves car 1 as the only one to change.
        SetProps((GetRacePlayersKey(0), A(Players[0]) + "," + A(Players[1])));

        M(0).SetSyncModeToRace();
        Assert.Equal(1, cars[1].syncMode);
        Assert.Equal(0, cars[2].syncMode);
        Assert.Equal(new[] { cars[1] }, M(0).syncModeChangedCars);

        // The remembered cars are the ones to set back, and the list must be empty afterwards so
        // that the next race starts afresh.
        M(0).ResetSyncMode();
        Assert.Equal(0, cars[1].syncMode);
        Assert.Empty(M(0).syncModeChangedCars);
    }
}
