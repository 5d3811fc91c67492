/*
 * Covers both ends of the car's network calls, plus its lights, horn, siren bar and prop reward.
 * Sender tests spawn an online car with a second player and read what arrived there through
 * Received. Receiver tests skip the network: BareCopy builds a car from bare parts, the test hands
 * a payload straight to the handler, and then inspects lamps, wheels or name tag. Blinking and
 * delayed steps run on the frame clock, so those tests let time pass with Seconds or Frame between
 * a call and its check.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>What the own car sends the other players, and what a copy of another player's car shows.</summary>
public class CarEventsTests : DriverTest
{
    // ---------------------------------------------------------------- senders

    public static TheoryData<string, string, object?[]> Senders => new()
    {
        { "brake pressed", CarEvents.BrakeCall, new object?[] { true, false } },
        { "brake released", CarEvents.BrakeCall, new object?[] { false, false } },
        { "left", CarEvents.SignalCall, new object?[] { "left" } },
        { "right", CarEvents.SignalCall, new object?[] { "right" } },
        { "hazard", CarEvents.SignalCall, new object?[] { "four" } },
        { "indicators off", CarEvents.SignalCall, new object?[] { "none" } },
        { "lights on", CarEvents.OpenLightCall, Array.Empty<object?>() },
        { "lights off", CarEvents.CloseLightCall, Array.Empty<object?>() },
    };

    /// <summary>
    /// An action with no case here does nothing and shows up as a missing call in the test, so a
    /// new row in Senders needs a matching case.
    /// </summary>
    private static void Act(CarEvents e, string action)
    {
        switch (action)
        {
            case "brake pressed": e.BrakeClick(false); break;
            case "brake released": e.BrakeRelease(false); break;
            case "left": e.TurnLeft(); break;
            case "right": e.TurnRight(); break;
            case "hazard": e.Dortlu(); break;
            case "indicators off": e.None(); break;
            case "lights on": e.OpenLight(); break;
            case "lights off": e.CloseLight(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Senders))]
    public void Each_change_is_sent_online_and_nothing_offline(string action, string call, object?[] tail)
    {
        var driver = Spawn(Petrol, online: true, withOther: true);
        var events = driver.carReferences!.carEvents!;
        // Spawning may already have sent calls of this kind, so the test counts from here: one
        // more after the online action, and still one more after the same action offline.
        var before = Received(call).Count;
        Act(events, action);
        var sent = Received(call);
        Assert.Equal(before + 1, sent.Count);
        if (tail.Length > 0)
        {
            // The arguments travel as one array whose first item is the sender's view id: pressing
            // the brake arrives as id, true, false. The light calls have an empty tail, so for
            // them the count is the whole check.
            var payload = Assert.IsType<object?[]>(sent[^1][0]);
            Assert.Equal(events.PV!.ViewId, payload[0]);
            Assert.Equal(tail, payload.Skip(1).ToArray());
        }

        MultiplayerOrNot.MultiplayerOr = false;
        Act(events, action);
        Assert.Equal(before + 1, Received(call).Count);
    }

    [Fact]
    public void The_tuning_and_name_go_out_buffered_when_the_car_starts()
    {
        // The values must be stored before Spawn, because the car sends them as it starts. They
        // arrive as one array in the order written here: height front and rear, camber front and
        // rear, offset front and rear.
        Prefs.SetFloat("1TuningHigh", 0.25f);
        Prefs.SetFloat("1TuningHighBack", 0.3f);
        Prefs.SetFloat("1Camber", -3f);
        Prefs.SetFloat("1CamberRear", -2f);
        Prefs.SetFloat("1Offset", 0.05f);
        Prefs.SetFloat("1OffsetRear", 0.1f);
        Prefs.SetInt(LevelManager.LevelKey, 40);
        var driver = Spawn(Petrol, online: true, withOther: true);
        var tuning = Assert.Single(Received(CarEvents.TuningCall));
        Assert.Equal(new[] { 0.25f, 0.3f, -3f, -2f, 0.05f, 0.1f }, Assert.IsType<float[]>(tuning[0]));
        var name = Assert.IsType<object?[]>(Received(CarEvents.NameCall)[^1][0]);
        Assert.Equal(Velmora.Rooms.Rooms.NickName, name[1]);
        Assert.Equal(BadgeManager.CalculateRank(40), name[2]);
        Assert.Equal(driver.carReferences!.carEvents!.PV!.ViewId, name[0]);
    }

    [Fact]
    public void A_car_without_reverse_lights_sends_no_reversing_calls()
    {
        var driver = Spawn(Petrol, online: true, withOther: true);
        var events = driver.carReferences!.carEvents!;
        events.reverseLight = new SceneObject("Reverse");
        events.MoveBack();
        events.MoveFront();
        Assert.Single(Received(CarEvents.BackCall));
        Assert.Single(Received(CarEvents.FrontCall));
        // With neither a lamp object nor a lamp renderer left, there is nothing for the others to
        // see, so the counts must stay at the one call each from above.
        events.reverseLight = null;
        events.reverseMaterial = Array.Empty<Renderer?>();
        events.MoveBack();
        events.MoveFront();
        Assert.Single(Received(CarEvents.BackCall));
        Assert.Single(Received(CarEvents.FrontCall));
    }

    // ---------------------------------------------------------------- receivers

    private sealed class Copy
    {
        public required CarEvents Events;
        public required SceneObject Left, Right, Brake, Reverse;
        public required Renderer LeftLamp, RightLamp;
        public required Material On, Off;
        public required WheelCollider[] Wheels;
        public required CarDetectTireRo Tires;
        public required DynamicRearWing Wing;
    }

    private static Renderer Lamp(string name) => new SceneObject(name).AddComponent<MeshRenderer>();

    /// <summary>
    /// Builds a car without a driver or a network view, so what changes on it comes from the
    /// handler under test. Even wheel numbers are on the left and the first two are in front: wheel
    /// 0 sits at X -0.8, Z 1.3 and wheel 3 at X 0.8, Z -1.3.
    /// </summary>
    private static Copy BareCopy()
    {
        var root = new SceneObject("Copy");
        var wheels = new WheelCollider[4];
        for (var i = 0; i < 4; i++)
        {
            var w = new SceneObject("Wheel" + i, root.Transform);
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0, i < 2 ? 1.3f : -1.3f);
            wheels[i] = w.AddComponent<WheelCollider>();
        }
        var tires = root.AddComponent<CarDetectTireRo>();
        var events = root.AddComponent<CarEvents>();
        var on = new Material(Shader.Standard, "On");
        var off = new Material(Shader.Standard, "Off");
        var copy = new Copy
        {
            Events = events, Tires = tires, Wheels = wheels, On = on, Off = off,
            Left = new SceneObject("LeftLight"), Right = new SceneObject("RightLight"),
            Brake = new SceneObject("BrakeLight"), Reverse = new SceneObject("ReverseLight"),
            LeftLamp = Lamp("LeftLamp"), RightLamp = Lamp("RightLamp"),
            Wing = new SceneObject("Wing").AddComponent<DynamicRearWing>(),
        };
        events.wheelColliders = wheels.Cast<WheelCollider?>().ToArray();
        events.turnLeftObj = copy.Left;
        events.turnRightObj = copy.Right;
        events.brakeObj = copy.Brake;
        events.reverseLight = copy.Reverse;
        events.turnLeftMaterial = new Renderer?[] { copy.LeftLamp };
        events.turnRightMaterial = new Renderer?[] { copy.RightLamp };
        events.LightOn = on;
        events.LightOff = off;
        events.BrakeLightOn = on;
        events.drw = copy.Wing;
        // Everything starts dark, so a lamp found lit was switched on by a received call.
        foreach (var o in new[] { copy.Left, copy.Right, copy.Brake, copy.Reverse }) o.SetActive(false);
        return copy;
    }

    private static (bool Left, bool Right) Lit(Copy c) => (c.Left.ActiveSelf, c.Right.ActiveSelf);

    [Fact]
    public void Indicators_blink_by_the_received_state_and_a_new_state_replaces_the_old()
    {
        var c = BareCopy();
        // The 1 fills the view id's place at the head of the payload; the state follows it.
        c.Events.ChangeSignal(new object?[] { 1, "left" });
        Seconds(0.1f);
        Assert.Equal((true, false), Lit(c));
        Assert.Same(c.On, c.LeftLamp.SharedMaterial);
        Seconds(0.4f);   // 0.5 s: the first blink is over
        Assert.Equal((false, false), Lit(c));
        Seconds(0.3f);   // 0.8 s: the second blink
        Assert.Equal((true, false), Lit(c));

        c.Events.ChangeSignal(new object?[] { 1, "four" });
        Seconds(0.1f);
        Assert.Equal((true, true), Lit(c));
        // Going from both sides to left must end the earlier blinking, or the right lamp would
        // light again along with the left.
        c.Events.ChangeSignal(new object?[] { 1, "left" });
        Seconds(0.1f);
        Assert.Equal((true, false), Lit(c));
        Seconds(1.4f);
        Assert.Equal("left", c.Events.donusYonu);

        c.Events.ChangeSignal(new object?[] { 1, "none" });
        // Checked without a frame in between: "none" darkens the lamps within the call itself. The
        // wait below then shows that no blink loop is left running.
        Assert.Equal((false, false), Lit(c));
        Assert.Same(c.Off, c.RightLamp.SharedMaterial);
        Seconds(1.5f);
        Assert.Equal((false, false), Lit(c));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void The_brake_lights_follow_and_the_wing_only_with_the_flag(bool pressed, bool wingFlag, bool wingRaised)
    {
        var c = BareCopy();
        c.Events.ChangeBrake(new object?[] { 1, pressed, wingFlag });
        Assert.True(c.Brake.ActiveSelf);
        Assert.Equal(wingRaised, c.Wing.raised);
        // A release without the wing flag puts out the lamp but leaves the wing as it was, so a
        // wing raised by the first call stays up.
        c.Events.ChangeBrake(new object?[] { 1, false, false });
        Assert.False(c.Brake.ActiveSelf);
        Assert.Equal(wingRaised, c.Wing.raised);
    }

    [Fact]
    public void Reversing_lamps_follow_back_and_front()
    {
        var c = BareCopy();
        c.Events.BackRpc();
        Assert.True(c.Reverse.ActiveSelf);
        c.Events.FrontRpc();
        Assert.False(c.Reverse.ActiveSelf);
    }

    /// <summary>
    /// The rear offset is twice the front one, so a mix-up of the axles shows in the wheel
    /// positions.
    /// </summary>
    private static float[] Tuning(float offset) => new[] { 0.25f, 0.3f, -3f, -2f, offset, offset * 2 };

    [Fact]
    public void Tuning_delivered_twice_looks_as_delivered_once()
    {
        var c = BareCopy();
        c.Events.SetTuning(Tuning(0.1f));
        var once = c.Wheels.Select(w => w.Transform.LocalPosition.X).ToArray();
        // The offset counts from the wheel's starting place, not from where it is now. With 0.1 in
        // front, -0.8 becomes -0.7, and behind, with 0.2, it becomes -0.6; adding up on the second
        // delivery would give -0.6 and -0.4.
        c.Events.SetTuning(Tuning(0.1f));
        Assert.Equal(once, c.Wheels.Select(w => w.Transform.LocalPosition.X).ToArray());
        Assert.Equal(new[] { -0.7f, 0.7f, -0.6f, 0.6f }, once.Select(x => MathF.Round(x, 4)).ToArray());
        Assert.Equal(new[] { 0.25f, 0.25f, 0.3f, 0.3f }, c.Wheels.Select(w => w.SuspensionDistance).ToArray());
        Assert.Equal((-3f, -2f), (c.Tires.camberAngle, c.Tires.rearCamberAngle));
        // A later offset of zero puts the wheels back where they started.
        c.Events.SetTuning(Tuning(0f));
        Assert.Equal(-0.8f, c.Wheels[0].Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Tuning_out_of_range_is_clamped_and_tuning_that_is_not_a_number_is_refused()
    {
        var c = BareCopy();
        // Each value is limited on its own: a front height of 9 falls to the maximum, a rear
        // height of -1 rises to 0, and cambers of 90 and -90 stop at the limit on either side.
        c.Events.SetTuning(new[] { 9f, -1f, 90f, -90f, 3f, 0f });
        Assert.Equal(CarEvents.MaxSuspensionDistance, c.Wheels[0].SuspensionDistance);
        Assert.Equal(0f, c.Wheels[2].SuspensionDistance);
        Assert.Equal((CarEvents.MaxCamber, -CarEvents.MaxCamber), (c.Tires.camberAngle, c.Tires.rearCamberAngle));
        Assert.Equal(-0.8f + CarEvents.MaxTrackOffset, c.Wheels[0].Transform.LocalPosition.X, 4);
        var before = c.Wheels.Select(w => (w.SuspensionDistance, w.Transform.LocalPosition.X)).ToArray();
        // One bad number refuses the whole array: if the rest were applied, the rear wheels would
        // move to 0.2. An array that is too short is refused in the same way.
        c.Events.SetTuning(new[] { float.NaN, 0.2f, 0f, 0f, 0f, 0f });
        c.Events.SetTuning(new[] { 0.2f, 0.2f });
        Assert.Equal(before, c.Wheels.Select(w => (w.SuspensionDistance, w.Transform.LocalPosition.X)).ToArray());
    }

    /// <summary>
    /// The badge number arrives as an untyped object, so the text "2" must be turned down just like
    /// the out-of-range 99 and -1. The name is shown in all four cases.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(99, false)]
    [InlineData(-1, false)]
    [InlineData("2", false)]
    public void A_name_fills_the_tag_once_the_scene_is_known_and_a_bad_badge_shows_none(object badgeItem, bool shown)
    {
        var c = BareCopy();
        var tag = new SceneObject("Tag");
        tag.SetActive(false);
        var entity = tag.AddComponent<NameTagEntity>();
        entity.background = new SceneObject("Plate", tag.Transform).AddComponent<Image>();
        entity.rankBadgeImage = new SceneObject("Badge", tag.Transform).AddComponent<Image>();
        entity.nameText = new SceneObject("Name", tag.Transform).AddComponent<Label>();
        c.Events.nameTagEntity = entity;
        // The routine runs on the car, as the tag itself is still inactive. It waits for
        // gameReferences, so three frames pass with the tag hidden, and it fills the tag once the
        // hub is set below.
        c.Events.StartRoutine(c.Events.SetName(new object?[] { 1, "Bo", badgeItem }));
        Frame(3);
        Assert.False(tag.ActiveSelf);

        var hub = new SceneObject("Hub").AddComponent<GameReferences>();
        hub.rankBadges = GameSprites.RankBadges;
        c.Events.gameReferences = hub;
        Frame(2);
        Assert.True(tag.ActiveSelf);
        Assert.Equal("Bo", entity.nameText.Text);
        Assert.Equal(shown, entity.rankBadgeImage.Enabled);
        if (shown) Assert.Same(GameSprites.RankBadges[2], entity.rankBadgeImage.Sprite);
    }

    // ---------------------------------------------------------------- lights, horn, siren bar

    [Fact]
    public void Two_quick_light_presses_end_as_the_button_shows()
    {
        var root = new SceneObject("Car");
        var mode = root.AddComponent<CarLightMode>();
        var beam = new SceneObject("Beam");
        beam.SetActive(false);
        mode.lightList.Add(beam);
        mode.lightImage = new SceneObject("Button").AddComponent<Image>();
        // The two waits make the steps cross: switching on is due at 0.5 s, while switching off,
        // pressed at 0.05 s, is due at 0.15 s. The full second that follows would let a stale
        // switch-on light the beam again.
        mode.lightWaitTime = 0.5f;
        mode.lightWaitTime2 = 0.1f;
        Frame();
        mode.SetLightMode();
        Assert.Equal(CarLightMode.OnButtonColor, mode.lightImage.Color);
        Seconds(0.05f);
        mode.SetLightMode();
        Seconds(1f);
        Assert.Equal(0, mode.lightMode);
        Assert.Equal(mode.offColor, mode.lightImage.Color);
        Assert.False(beam.ActiveSelf, "The slower switch-on step won after the switch-off.");
        mode.SetLightMode();
        Seconds(0.6f);
        Assert.True(beam.ActiveSelf);
    }

    private static (Horn Horn, CarReferences Refs) HornCar(bool siren, bool barShown)
    {
        var root = new SceneObject("Car");
        var refs = root.AddComponent<CarReferences>();
        refs.isSirenBarEnabled = barShown;
        var horn = root.AddComponent<Horn>();
        horn.isSiren = siren;
        horn.carReferences = refs;
        return (horn, refs);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void The_horn_sounds_while_held(bool siren, bool barShown)
    {
        var (horn, _) = HornCar(siren, barShown);
        Assert.False(horn.HornClick(true));
        Assert.True(horn.isHornEnabled);
        Assert.False(horn.HornClick(false));
        Assert.False(horn.isHornEnabled);
    }

    /// <summary>
    /// With the bar shown, a press changes nothing and returns false, even while the siren is on. A
    /// release flips the siren and returns its new state, so two full clicks go on, then off.
    /// </summary>
    [Fact]
    public void With_the_siren_bar_shown_each_release_toggles_the_siren()
    {
        var (horn, _) = HornCar(siren: true, barShown: true);
        Assert.False(horn.HornClick(true));
        Assert.False(horn.isHornEnabled);
        Assert.True(horn.HornClick(false));
        Assert.True(horn.isHornEnabled);
        Assert.False(horn.HornClick(true));
        Assert.True(horn.isHornEnabled, "A press leaves the siren as it is.");
        Assert.False(horn.HornClick(false));
        Assert.False(horn.isHornEnabled);
    }

    [Fact]
    public void The_other_players_hear_the_horn()
    {
        var driver = Spawn(Petrol, online: true, withOther: true);
        var horn = driver.carReferences!.horn!;
        horn.HornClick(true);
        horn.HornClick(false);
        // The horn call carries a bare flag as its first argument, not an array headed by a view
        // id like the calls above.
        Assert.Equal(new object?[] { true, false }, Received(Horn.SetHornCall).Select(a => a[0]).ToArray());
    }

    [Fact]
    public void The_siren_bar_flashes_each_colour_twice_in_turn()
    {
        var bar = new SceneObject("Bar");
        // The bar is inactive while the lights are assigned, so the flashing starts with both
        // lights in place when it is switched on.
        bar.SetActive(false);
        var police = bar.AddComponent<PoliceBarController>();
        police.redLight = new SceneObject("Red");
        police.blueLight = new SceneObject("Blue");
        bar.SetActive(true);
        var seen = new List<(bool, bool)>();
        // Half a step of delay puts each sample in the middle of a 0.1 s step, away from the
        // moment of change.
        Seconds(0.05f);
        for (var step = 0; step < 14; step++)
        {
            seen.Add((police.redLight.ActiveSelf, police.blueLight.ActiveSelf));
            Seconds(0.1f);
        }
        // Red is lit before the pattern begins, and the pattern's last entry lights red again for
        // the next round. One entry plus two rounds of six makes 13, so the loop adds a third
        // round and the 14th sample proves that the pattern repeats.
        var expected = new List<(bool, bool)> { (true, false) };
        while (expected.Count < 14) expected.AddRange(PoliceBarController.Pattern);
        Assert.Equal(expected.Take(14), seen);
        // Red on, off, on; then blue on, off, on.
        Assert.Equal(new[] { (false, false), (true, false), (false, true), (false, false), (false, true), (true, false) }, PoliceBarController.Pattern);
    }
}

/// <summary>The reward for breaking a world prop.</summary>
public class PropRewardTests : DriverTest
{
    [Fact]
    public void Breaking_a_prop_pays_fifty_and_queues_its_money_notice()
    {
        var driver = Spawn(Petrol);
        var hub = driver.carReferences!.gameReferences!;
        // A spawned car's hub may lack a notice manager, so one is made if needed and given to
        // both the hub and the breaker; the queue is then emptied so that Single sees this notice
        // alone.
        var notices = hub.driftJumpManager ?? new SceneObject("Notices").AddComponent<DriftJumpManager>();
        hub.driftJumpManager = notices;
        var breaker = driver.Object.GetComponent<BreakCalculator>()!;
        breaker.driftJumpManager = notices;
        notices.bonusQueue.Clear();
        var money = Prefs.GetInt(MarketManager.MoneyKey);
        breaker.BreakProp();
        Assert.Equal(money + BreakCalculator.PropReward, Prefs.GetInt(MarketManager.MoneyKey));
        var notice = Assert.Single(notices.bonusQueue);
        Assert.Equal(BreakCalculator.PropReward, notice.value);
        // The lines above follow PropReward, but this text spells out 50, so a different reward
        // needs a change here too.
        Assert.Equal("+50 <sprite=2>", notice.info);
    }
}
