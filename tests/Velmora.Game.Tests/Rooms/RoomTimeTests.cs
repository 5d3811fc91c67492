/*
 * Covers the day and night clock and the helicopter's loop, on one device and in a room.
 * DayNightClockTests steps a clock it builds itself, RoomTimeTests runs the game beside scripted
 * clients and reads the calls they received, and HelicopterTests starts the scene offline and
 * online. The clock is a fraction of a day, with 0.5 as noon; the helicopter's point is its
 * animation's normalized time. In a room the master's time counts: a newcomer gets it or asks for
 * it, and times from others are dropped. Frames must run between a change and its check, since
 * both calls and switches take effect later.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.World;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Testing;

namespace Velmora.Game.Tests.Rooms;

/// <summary>The clock of one device alone: its thresholds, its wrap at midnight and what it switches.</summary>
public class DayNightClockTests : GameTest
{
    /// <summary>
    /// Keeps the manager together with the objects it switches, so a test can check each of them
    /// after a step.
    /// </summary>
    private sealed class Clock
    {
        public required DaytimeManager Manager;
        public required Light Sun, Moon;
        public required Material Lamp;
        public required ReflectionProbe Day, Night;
    }

    /// <summary>
    /// Builds the clock without running a frame, so the caller can still change the scene before
    /// the clock first acts on it.
    /// </summary>
    private static Clock NewClock(float start)
    {
        var main = new SceneObject("Mainlight") { Tag = SceneTags.Mainlight };
        Light MakeLight(string name)
        {
            var light = new SceneObject(name, main.Transform).AddComponent<Light>();
            light.Type = LightType.Directional;
            return light;
        }
        var sun = MakeLight("Sun");
        var moon = MakeLight("Moon");
        var lamp = new Material(Shader.Standard, "Lamp");
        var clock = main.AddComponent<DaytimeManager>();
        clock.currentTimeOfDay = start;
        clock.sun = sun;
        clock.moon = moon;
        clock.lightMaterial = new[] { lamp };
        clock.dayProbe = new SceneObject("DayProbe", main.Transform).AddComponent<ReflectionProbe>();
        clock.nightProbe = new SceneObject("NightProbe", main.Transform).AddComponent<ReflectionProbe>();
        return new Clock { Manager = clock, Sun = sun, Moon = moon, Lamp = lamp, Day = clock.dayProbe, Night = clock.nightProbe };
    }

    /// <summary>
    /// On a clock of 24 hours the limits are 0.2 x 24 = 4.8, or 4:48, and 0.8 x 24 = 19.2, or
    /// 19:12.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0.2001f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.7999f, false)]
    [InlineData(0.8f, true)]
    [InlineData(0.99f, true)]
    public void Night_runs_to_two_tenths_and_from_eight_tenths_both_ends_included(float time, bool night) =>
        Assert.Equal(night, DaytimeManager.IsNight(time));

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.9f, true)]
    public void The_first_frame_sets_up_the_whole_day_or_night_although_no_threshold_was_crossed(float start, bool night)
    {
        var c = NewClock(start);
        // The scene's set-up is the opposite of what the first frame must leave.
        c.Sun.Enabled = night;
        c.Moon.Enabled = !night;
        c.Sun.Shadows = night ? LightShadows.Hard : LightShadows.None;
        c.Lamp.SetKeyword(DaytimeManager.EmissionKeyword, !night);

        Runtime.Step(1f / 60f);

        // The field is an int: 1 for night, 0 for day and -1 until the clock has first set the
        // scene up.
        Assert.Equal(night ? 1 : 0, c.Manager.night);
        Assert.Equal(!night, c.Sun.Enabled);
        Assert.Equal(night, c.Moon.Enabled);
        Assert.Equal(night ? LightShadows.None : LightShadows.Hard, c.Sun.Shadows);
        Assert.Equal(night ? LightShadows.Hard : LightShadows.None, c.Moon.Shadows);
        Assert.Equal(night, c.Lamp.IsKeywordEnabled(DaytimeManager.EmissionKeyword));
        Assert.Equal(night ? EmissionLighting.Realtime : EmissionLighting.EmissiveIsBlack, c.Lamp.EmissionLighting);
        Assert.Equal(!night, c.Day.Enabled);
        Assert.Equal(night, c.Night.Enabled);
    }

    /// <summary>
    /// A day lasts 120 seconds. From 0.5 to 0.8 is 0.3 of a day, 36 seconds; to midnight is 0.5, 60
    /// seconds; and from 0.8 over midnight to 0.2 is 0.4, 48 seconds.
    /// </summary>
    [Fact]
    public void From_noon_night_falls_after_36_seconds_the_day_restarts_at_exactly_midnight_and_dawn_comes_48_seconds_later()
    {
        var c = NewClock(0.5f);
        const float dt = 0.05f;
        var seconds = 0f;
        float? nightAt = null, midnightAt = null, dawnAt = null;
        var lastTime = c.Manager.currentTimeOfDay;
        // Dawn is due at about 36 + 48 = 84 seconds, so the limit of 100 only ends a run that has
        // failed. A moment that was never reached stays null, and reading its value below then
        // throws.
        while (seconds < 100f && dawnAt == null)
        {
            Runtime.Step(dt);
            seconds += dt;
            var now = c.Manager.currentTimeOfDay;
            if (now < lastTime)
            {
                // Time only goes down at the wrap, and there it has to be exactly 0, with no
                // remainder carried over from the old day.
                Assert.Equal(0f, now);
                midnightAt ??= seconds;
            }
            lastTime = now;
            if (nightAt == null && c.Manager.night == 1) nightAt = seconds;
            if (nightAt != null && dawnAt == null && c.Manager.night == 0) dawnAt = seconds;
        }
        // The state follows the frame after the clock crosses a threshold.
        Assert.InRange(nightAt!.Value, 36f, 36f + 2 * dt + 1e-3f);
        Assert.InRange(midnightAt!.Value, 60f - dt, 60f + dt + 1e-3f);
        Assert.InRange(dawnAt!.Value - nightAt.Value, 48f - 2 * dt, 48f + 2 * dt);
        Assert.False(c.Moon.Enabled);
        Assert.True(c.Sun.Enabled);
    }

    [Fact]
    public void The_light_levels_follow_the_distance_from_noon_and_the_sky_takes_the_hour()
    {
        var c = NewClock(0.5f);
        var sky = c.Manager.sky = c.Manager.Object.AddComponent<SkyCycle>();
        // A wrong hour to begin with, so the 12 read below can only come from the clock: 0.5 x 24.
        sky.TimeInHours = 3f;
        // A step of zero seconds applies the levels without moving the clock, which keeps noon
        // exact.
        Runtime.Step(0f);
        // Noon: the smooth clamp sits at its low end, 0.25.
        Assert.Equal(0.75f * 0.27f + 0.58f, c.Manager.ambientLevel, 3);
        // The two probes share the level: the night probe gets 0.25 and the day probe the rest, 1
        // - 0.25.
        Assert.Equal(0.75f, c.Day.Intensity, 3);
        Assert.Equal(0.25f, c.Night.Intensity, 3);
        Assert.Equal(12f, sky.TimeInHours, 3);
        Assert.Equal(0.75f, RenderSettings.ReflectionIntensity, 3);

        c.Manager.currentTimeOfDay = 0.01f;
        Runtime.Step(0f);
        Runtime.Step(0f);
        // Near midnight the numbers fit a level of 0.6: the ambient light uses 1 - 0.6 = 0.4, so
        // 0.4 x 0.27 + 0.58 = 0.688, and the reflections take the 0.6 itself.
        Assert.Equal(0.4f * 0.27f + 0.58f, c.Manager.ambientLevel, 3);
        Assert.Equal(0.6f, RenderSettings.ReflectionIntensity, 3);
        Assert.Equal(c.Manager.currentTimeOfDay * 24f, sky.TimeInHours, 3);
        // 0.01 x 24 = 0.24, so the sky shows a quarter of an hour past midnight.
        Assert.InRange(sky.TimeInHours, 0.239f, 0.3f);
    }

    [Fact]
    public void A_stopped_clock_neither_runs_nor_switches()
    {
        var c = NewClock(0.9f);
        c.Manager.disableTime = true;
        // A running clock would move by 1/120 in this second and, at 0.9, would have switched to
        // night.
        Runtime.Step(1f);
        Assert.Equal(0.9f, c.Manager.currentTimeOfDay);
        Assert.Equal(-1, c.Manager.night);
        // The middle of the range comes out of the smooth clamp unchanged.
        Assert.Equal(0.5f, DaytimeManager.SmoothClamp(0.5f, 0f, 1f), 5);
    }
}

/// <summary>
/// The room's time of day and the helicopter's loop between the game ("Ana") and other clients that speak as
/// other games would.
/// </summary>
public class RoomTimeTests : NetworkedCarTest
{
    private const string BoRoom = "BoRoom";

    /// <summary>A helicopter flying the world's loop, as the world scene has it.</summary>
    private static StateAnimator AddHelicopter()
    {
        var helicopter = new SceneObject("Helicopter") { Tag = SceneTags.Helicopter };
        var animator = helicopter.AddComponent<StateAnimator>();
        // The loop runs on the game's scaled time, which the tests step themselves.
        animator.UseUnscaledTime = false;
        animator.Controller = new AnimController().State(HelicopterManager.FlightState, WorldBuilder.HelicopterLoop());
        var source = helicopter.AddComponent<AudioSource>();
        // The sound starts muted, so hearing it later has to be the manager's doing. The manager
        // is added last, when the animator and the source are already on the object.
        source.Mute = true;
        helicopter.AddComponent<HelicopterManager>();
        return animator;
    }

    private static DaytimeManager Clock() => SceneObject.FindWithTag(SceneTags.Mainlight)!.GetComponent<DaytimeManager>()!;

    /// <summary>
    /// Reads the player's own copy of the room, so a value found here has reached that client. It
    /// is null while the property has not been written.
    /// </summary>
    private static object? RoomTime(TestPlayer player) => player.Client.CurrentRoom!.CustomProperties.GetValueOrDefault(DaytimeManager.NightProperty);

    /// <summary>Bo's room with Bo's car in it, which the game then joins.</summary>
    private (TestPlayer Bo, int BoView, Scene Scene) JoinBosRoom()
    {
        var bo = Harness.AddPlayer("Bo");
        // Bo creates the room and so is its master, which makes the game the one that has to ask
        // for the time.
        bo.Client.CreateRoom(BoRoom);
        Harness.Settle();
        var boView = bo.Client.AllocateViewId();
        bo.Client.SendInstantiate(boView, GameNetworkSpawn.ContentRootTemplate, Vector3.Zero, Quaternion.Identity, 0, new object?[] { 5, 0, 1, 1 });
        Harness.Settle();
        AddHelicopter();
        var scene = BuildScene(online: true);
        // Set before the frames below are run, so that the game joins Bo's room and does not
        // create one.
        NetworkConnection.isRoomCreate = false;
        NetworkConnection.targetRoom = BoRoom;
        FramesUntil(() => scene.Spawn.spawnCar is { isLoaded: true });
        // A kinematic body is not moved by physics, so the car stays put through the long waits of
        // the tests.
        scene.Spawn.carReferences!.SetRigidbodyIsKinematic(true);
        return (bo, boView, scene);
    }

    [Fact]
    public void The_master_writes_whether_it_is_night_at_each_change_and_a_player_who_is_not_master_never_does()
    {
        // The game is first in its room and therefore the master; Bo, who joins without a car,
        // only watches the room's property.
        OwnCarUp();
        var (bo, _) = Join("Bo", withCar: false);
        Assert.Equal(0, RoomTime(bo));

        var clock = Clock();
        // Just before nightfall: the remaining 0.01 of a day takes about 1.2 seconds.
        clock.currentTimeOfDay = 0.79f;
        FramesUntil(() => clock.night == 1);
        // The change has to travel to Bo's client before it can be read there.
        Frame(2);
        Assert.Equal(1, RoomTime(bo));

        // Once Bo is master, the game's turn to day is not written.
        Velmora.Rooms.Rooms.SetMasterClient(Velmora.Rooms.Rooms.CurrentRoom!.GetPlayer(bo.Actor)!);
        Frame(2);
        // 0.21 is already past dawn, so the clock turns to day without a wait.
        clock.currentTimeOfDay = 0.21f;
        FramesUntil(() => clock.night == 0);
        Frame(2);
        // The property still says night although the game's own clock says day, which shows that
        // nothing was written.
        Assert.Equal(1, RoomTime(bo));
    }

    [Fact]
    public void The_master_sends_a_new_players_car_its_time_and_its_helicopters_once_that_car_is_up()
    {
        var helicopter = AddHelicopter();
        var scene = OwnCarUp();
        var own = OwnView(scene);
        // Set before Bo joins and away from any starting value, so the time Bo receives can be
        // recognised as this one.
        Clock().currentTimeOfDay = 0.3f;
        var (bo, boView) = Join("Bo");
        // The master's copy of Bo's car must be wired and know its helicopter manager before the
        // times go out.
        FramesUntil(() => RelayOf(boView).IsWired && RelayOf(boView).getHelicopterManager!.Initialized);
        FramesUntil(() => Received(bo, own, CarCalls.GameTime) > 0, 120);

        var time = bo.Rpcs.Single(r => r.ViewId == own && r.Method == CarCalls.GameTime);
        // The upper limit leaves 0.02 of a day, about 2.4 seconds, for the frames spent waiting.
        Assert.InRange((float)time.Args[0]!, 0.3f, 0.32f);
        var flight = bo.Rpcs.Single(r => r.ViewId == own && r.Method == CarCalls.HelicopterTime);
        // The loop has run on since the call was sent, so the sent point cannot lie ahead of the
        // present one.
        Assert.InRange((float)flight.Args[0]!, 0f, helicopter.GetCurrentStateInfo().NormalizedTime);
        // A player with no car here gets nothing from the master.
        var (cy, _) = Join("Cy", withCar: false);
        Frame(60);
        Assert.DoesNotContain(cy.Rpcs, r => r.Method is CarCalls.GameTime or CarCalls.HelicopterTime);
    }

    [Fact]
    public void A_joiner_asks_the_master_once_its_car_starts_and_takes_its_time_and_helicopter_point()
    {
        var (bo, boView, scene) = JoinBosRoom();
        var own = OwnView(scene);
        var ana = Velmora.Rooms.Rooms.LocalPlayer;
        // The ask goes out through the game's own car some frames after it starts, so up to 180
        // frames are allowed for it.
        FramesUntil(() => Received(bo, own, CarCalls.GameTimeUpdate) == 1, 180);
        Assert.Equal(1, Received(bo, own, CarCalls.HelicopterTimeUpdate));
        var ask = (object?[])bo.Rpcs.Single(r => r.ViewId == own && r.Method == CarCalls.GameTimeUpdate).Args[0]!;
        // The ask carries two players in a fixed order, the asker first and then the master who is
        // to answer.
        Assert.Equal(new[] { ana.ActorNumber, bo.Actor }, ask.Select(p => ((IActorReference)p!).ActorNumber));

        // Bo answers as a game would: through its own car, to the asker.
        Send(bo, boView, CarCalls.GameTime, 0.9f);
        bo.Client.SendRpc(boView, CarCalls.HelicopterTime, RpcTarget.Player, ana.ActorNumber, new object?[] { 0.25f });
        Harness.Settle();
        var helicopter = SceneObject.FindWithTag(SceneTags.Helicopter)!.GetComponent<StateAnimator>()!;
        // The wait ends when the master's time has been taken, because the clock is not near 0.9
        // by itself.
        FramesUntil(() => Clock().currentTimeOfDay >= 0.9f, 120);
        Assert.InRange(Clock().currentTimeOfDay, 0.9f, 0.91f);
        // The range is narrow, so the loop must have been set to the sent point only a moment ago.
        Assert.InRange(helicopter.GetCurrentStateInfo().NormalizedTime, 0.25f, 0.2505f);
        // The clock runs on from there: night is applied on the next frame.
        Frame();
        Assert.Equal(1, Clock().night);
    }

    [Fact]
    public void A_player_asked_for_the_helicopters_time_answers_with_its_own_point_of_the_loop()
    {
        var helicopter = AddHelicopter();
        var scene = OwnCarUp();
        var own = OwnView(scene);
        var (bo, boView) = Join("Bo");
        FramesUntil(() => RelayOf(boView).IsWired);
        var boPlayer = Velmora.Rooms.Rooms.CurrentRoom!.GetPlayer(bo.Actor)!;
        // A point well away from the loop's start, so that an answer of 0.6 can only be the
        // present one.
        helicopter.Play(HelicopterManager.FlightState, 0, 0.6f);
        // Being the master, the game may already have sent its times when Bo's car came up.
        // Clearing them leaves only the answer for the checks below.
        bo.Rpcs.Clear();

        // The ask goes through Bo's car to the game's player alone, with the asker first in the
        // list and the one asked second.
        bo.Client.SendRpc(boView, CarCalls.HelicopterTimeUpdate, RpcTarget.Player, Velmora.Rooms.Rooms.LocalPlayer.ActorNumber,
            new object?[] { new object?[] { boPlayer, Velmora.Rooms.Rooms.LocalPlayer } });
        Harness.Settle();
        FramesUntil(() => Received(bo, own, CarCalls.HelicopterTime) == 1, 30);
        var answer = bo.Rpcs.Single(r => r.ViewId == own && r.Method == CarCalls.HelicopterTime);
        Assert.InRange((float)answer.Args[0]!, 0.6f, 0.61f);
    }

    [Fact]
    public void Times_from_anybody_but_the_master_or_out_of_a_day_are_not_taken()
    {
        var (bo, boView, _) = JoinBosRoom();
        var cy = Harness.AddPlayer("Cy");
        cy.Client.JoinRoom(BoRoom);
        Harness.Settle();
        var cyView = cy.Client.AllocateViewId();
        cy.Client.SendInstantiate(cyView, GameNetworkSpawn.ContentRootTemplate, Vector3.Zero, Quaternion.Identity, 0, new object?[] { 5, 0, 1, 1 });
        Harness.Settle();
        // Both cars must be wired before the calls are sent, so that a dropped time is refused for
        // its content or sender and not for a car that is not ready.
        FramesUntil(() => RelayOf(cyView).IsWired && RelayOf(boView).IsWired);
        var clock = Clock();
        // A stopped clock holds its time exactly, so the checks can compare for equality. It still
        // takes a time sent by the master, as the last step shows.
        clock.disableTime = true;
        clock.currentTimeOfDay = 0.5f;

        // Each case names the sender, the car it speaks through, the time and a part of the
        // expected warning. NaN needs its own case because it compares false with every number, so
        // a test for below 0 or above 1 would let it through.
        var cases = new (TestPlayer From, int View, float Time, string Warning)[]
        {
            // Cy is not the master: its answer through its own car is a forged master's.
            (cy, cyView, 0.1f, "who is not the room's master"),
            // Cy speaking through the master's car.
            (cy, boView, 0.1f, $"sent through the car of player {bo.Actor}"),
            (bo, boView, float.NaN, "is no time of day"),
            (bo, boView, 7f, "is no time of day"),
        };
        foreach (var c in cases)
        {
            Send(c.From, c.View, CarCalls.GameTime, c.Time);
            Frame(2);
            Assert.Equal(0.5f, clock.currentTimeOfDay);
            Assert.Contains(Logs.Warnings, w => w.StartsWith($"Dropped \"{CarCalls.GameTime}\"", StringComparison.Ordinal) && w.Contains(c.Warning, StringComparison.Ordinal));
        }
        // A proper time from the master through its own car is taken, which shows that the
        // refusals above did not come from a broken connection.
        Send(bo, boView, CarCalls.GameTime, 0.75f);
        Frame(2);
        Assert.Equal(0.75f, clock.currentTimeOfDay);
    }

    [Fact]
    public void A_player_alone_in_the_room_asks_nobody()
    {
        var scene = OwnCarUp();
        // The car has long started by the time Bo joins, and the ten frames after that show that
        // the ask is not made up for later.
        Frame(120);
        var (bo, _) = Join("Bo", withCar: false);
        Frame(10);
        Assert.Equal(0, Received(bo, OwnView(scene), CarCalls.GameTimeUpdate));
    }
}

/// <summary>The helicopter in single-player and its sound online.</summary>
public class HelicopterTests : GameStartTest
{
    /// <summary>
    /// Returns the animator and the source as well, because these tests judge the flight by the one
    /// and the sound by the other.
    /// </summary>
    private static (StateAnimator Animator, AudioSource Source) Helicopter()
    {
        var helicopter = new SceneObject("Helicopter") { Tag = SceneTags.Helicopter };
        var animator = helicopter.AddComponent<StateAnimator>();
        animator.UseUnscaledTime = false;
        animator.Controller = new AnimController().State(HelicopterManager.FlightState, WorldBuilder.HelicopterLoop());
        var source = helicopter.AddComponent<AudioSource>();
        source.Mute = true;
        helicopter.AddComponent<HelicopterManager>();
        return (animator, source);
    }

    [Fact]
    public void Single_player_flies_from_the_loops_start_and_the_engine_sounds_after_six_seconds()
    {
        var (animator, source) = Helicopter();
        // The loop is moved to 0.7 first, so a point near 0 after the start shows that the manager
        // has set it back.
        animator.Play(HelicopterManager.FlightState, 0, 0.7f);
        BuildScene(online: false);
        Frame();
        Assert.InRange(animator.GetCurrentStateInfo().NormalizedTime, 0f, 0.01f);
        // Stops just short of six seconds, while the engine must still be silent; the twelve steps
        // after it carry the time past the limit.
        for (var t = 0f; t < 5.9f; t += Dt) Runtime.Step(Dt);
        Assert.True(source.Mute);
        for (var i = 0; i < 12; i++) Runtime.Step(Dt);
        Assert.False(source.Mute);
    }

    [Fact]
    public void Online_the_sound_comes_on_when_the_room_is_joined_and_the_loop_keeps_its_point()
    {
        var (animator, source) = Helicopter();
        animator.Play(HelicopterManager.FlightState, 0, 0.7f);
        var scene = BuildScene(online: true);
        // The spawner is handed the helicopter by hand, as the test built it outside the scene.
        scene.Spawn.helicopterManager = animator.GetComponent<HelicopterManager>();
        Frame();
        FramesUntil(() => Velmora.Rooms.Rooms.InRoom);
        Frame();
        Assert.False(source.Mute);
        // Unlike in single-player the loop is not set back: a restart would show a point near 0
        // and not 0.7 or more.
        Assert.True(animator.GetCurrentStateInfo().NormalizedTime >= 0.7f);
    }

    [Fact]
    public void The_flight_loop_closes_where_it_started()
    {
        var clip = WorldBuilder.HelicopterLoop();
        foreach (var track in clip.Tracks)
        {
            var start = track.Curve.Evaluate(0f);
            var end = track.Curve.Evaluate(1f);
            // A full turn ends on the same heading although the value differs by 360, so rotation
            // is compared by its difference. The other tracks must return to the value they began
            // with, to one decimal.
            if (track.Property == Velmora.Engine.UI.AnimProperty.RotationY) Assert.Equal(360f, MathF.Abs(end - start), 1);
            else Assert.Equal(start, end, 1);
        }
    }
}
