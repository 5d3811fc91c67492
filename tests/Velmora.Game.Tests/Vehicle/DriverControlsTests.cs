/*
 * Drives a spawned car through its controls and checks what changes in the driver, the views, the
 * sounds and the calls to other players. Keys are held and released on a simulated keyboard, and a
 * frame has to run before the driver reacts to them; buttons, pedals and menu entries are called
 * directly. Indicators, steering and engine start take time, so those tests let frames or seconds
 * pass and measure in frame lengths. The online tests read the calls received by a second player.
 */
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;
using K = Velmora.Engine.Key;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>Driving with the keyboard through the input layer, and the steering buttons' steer.</summary>
public class KeyboardDrivingTests : DriverTest
{
    /// <summary>
    /// Degrees from -180 to 180, with 0 along +Z and 90 along +X, so a left turn makes the value
    /// fall.
    /// </summary>
    private static float Heading(CarDriver d) => MathF.Atan2(d.Transform.Forward.X, d.Transform.Forward.Z) * 180f / MathF.PI;

    /// <summary>
    /// The shortest signed turn between two headings. From 170 to -170 the plain difference is
    /// -340, and adding 360 gives 20, so crossing the ±180 seam does not look like nearly a full
    /// turn.
    /// </summary>
    private static float TurnedBy(float from, float to)
    {
        var d = to - from;
        while (d > 180f) d -= 360f;
        while (d < -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// A frame runs while the key is down and another after its release, so the game sees both the
    /// press and the release before the next key.
    /// </summary>
    private void Tap(K key)
    {
        InputDriver.HoldKey(key);
        Frame();
        InputDriver.ReleaseKey(key);
        Frame();
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void Keys_start_the_engine_accelerate_steer_round_a_corner_and_brake_to_a_stop(int layout)
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        driver.controlWay = layout;

        Tap(K.E);
        // The engine needs a while to start after the key, so the test waits for it, with 300
        // frames as the limit.
        FramesUntil(() => driver.engineOnOrNot, 300);

        InputDriver.HoldKey(K.Up);
        Seconds(4f);
        Assert.True(driver.clickingGas);
        Assert.Equal(1f, driver.gasValue);
        Assert.True(driver.carSpeed > 30f, $"Only {driver.carSpeed} km/h after four seconds of gas.");

        // Round a left-hand corner: a quarter turn with the left arrow held, then straight on.
        var start = Heading(driver);
        InputDriver.ReleaseKey(K.Up);
        InputDriver.HoldKey(K.Left);
        // The count caps the turn at 480 frames, eight seconds. A car that does not turn then
        // fails at the assertion below instead of looping for ever.
        var frames = 0;
        while (TurnedBy(start, Heading(driver)) > -80f && frames++ < 60 * 8) Frame();
        InputDriver.ReleaseKey(K.Left);
        Assert.True(TurnedBy(start, Heading(driver)) <= -80f, $"Turned only {TurnedBy(start, Heading(driver))} degrees.");
        // Half a second is enough for the wheel to centre, which takes 0.2 s from full lock.
        Seconds(0.5f);
        Assert.Equal(0f, driver.turnValue);

        InputDriver.HoldKey(K.Down);
        Frame();
        Assert.True(driver.clickingBrake);
        FramesUntil(() => driver.carSpeed < 0.5f, 60 * 10);
        InputDriver.ReleaseKey(K.Down);
        Frame();
        Assert.False(driver.clickingBrake);
        Assert.False(driver.clickingGas);
        // Braking to a standstill must not stall or switch off the engine.
        Assert.True(driver.engineOnOrNot);
    }

    [Fact]
    public void The_steering_button_reaches_full_lock_after_1_11_s_stays_there_and_springs_back_in_0_2_s()
    {
        var driver = Spawn(Petrol);
        // The sensitivity is static and scales the steering speed, so it is fixed at 1 for the
        // times below to hold.
        CarDriver.carSensivity = 1f;
        driver.LeftButton();
        var frames = 0;
        // Runs until the steer has gone past -1, not just reached it; the 200 frames only guard
        // against a wheel that stops short.
        while (driver.turnValue >= -1f && frames < 200)
        {
            Frame();
            frames++;
        }
        Assert.InRange(frames * Dt, 1.11f - Dt, 1.11f + Dt);
        var past = driver.turnValue;
        // Full lock in 1.11 s is about 0.015 a frame at 60 frames a second, so the steer can
        // overshoot -1 by one such step at most.
        Assert.InRange(past, -1.015f, -1f);
        Seconds(1f);
        // The overshoot is kept as it is: another second of holding neither adds to it nor pulls
        // it back to -1.
        Assert.Equal(past, driver.turnValue);

        // Letting go of the other button keeps the steer; letting go of this one centres it.
        driver.ButtonLeft(1);
        // Argument 1 is the right button and 0 the left one. The steer is let go only by the
        // button that matches the current direction.
        Assert.Equal('l', driver.turn);
        driver.ButtonLeft(0);
        Assert.Equal('n', driver.turn);
        Assert.False(driver.clickingDirectionButton);
        frames = 0;
        // Compares with exactly 0, so the wheel must land on the centre and not swing around it.
        while (driver.turnValue != 0f && frames < 100)
        {
            Frame();
            frames++;
        }
        // From the first value past -1 it takes one step more than from -1 itself.
        Assert.InRange(frames * Dt, 0.2f - Dt, 0.2f + 1.5f * Dt);
    }

    [Fact]
    public void The_keyboard_relays_each_key_to_its_driving_button()
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        driver.controlWay = 3;

        InputDriver.HoldKey(K.W);
        Frame();
        Assert.True(driver.clickingGas);
        Assert.Equal(1f, driver.gasValue);
        InputDriver.ReleaseKey(K.W);
        Frame();
        Assert.False(driver.clickingGas);
        Assert.Equal(0f, driver.gasValue);

        InputDriver.HoldKey(K.A);
        Frame();
        Assert.Equal('l', driver.turn);
        // A is still held here: the key pressed last decides the direction.
        InputDriver.HoldKey(K.D);
        Frame();
        Assert.Equal('r', driver.turn);
        // The left key let go while the right one steers: the car keeps steering right.
        InputDriver.ReleaseKey(K.A);
        Frame();
        Assert.Equal('r', driver.turn);
        InputDriver.ReleaseKey(K.D);
        Frame();
        Assert.Equal('n', driver.turn);

        // Only the change matters, so the grip is noted first and not assumed to be off.
        var grip = driver.isHandBrake;
        Tap(K.Space);
        Assert.NotEqual(grip, driver.isHandBrake);
        Tap(K.Z);
        Assert.Equal('l', driver.turnWay);
        Tap(K.X);
        Assert.Equal('r', driver.turnWay);
        Tap(K.V);
        Assert.Equal('d', driver.turnWay);
        Tap(K.C);
        // The camera starts at view 4, the last one, so one press goes round to 0.
        Assert.Equal(0, driver.cameraPosition);
        // The gas pedal started the engine; E stops (or cancels) it and starts it again.
        var running = driver.engineStartWait || driver.engineOnOrNot;
        Assert.True(running);
        Tap(K.E);
        Assert.False(driver.engineStartWait || driver.engineOnOrNot);
        Tap(K.E);
        // Only the pending start is checked, because the engine does not run at once after the
        // key.
        Assert.True(driver.engineStartWait);
    }

    [Fact]
    public void With_the_keyboard_turned_off_the_keys_do_nothing()
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        SceneObject.FindFirst<ControlManager>()!.keyboardDriving = false;
        InputDriver.HoldKey(K.Up);
        InputDriver.HoldKey(K.Space);
        Frame();
        Assert.False(driver.clickingGas);
        Assert.False(driver.isHandBrake);
        // The gas would also have started the engine, so a pending start would betray a key that
        // got through.
        Assert.False(driver.engineStartWait);
    }

    /// <summary>
    /// The decision goes by the name Mac OS in the text. A description with only the kernel name
    /// Darwin gives false.
    /// </summary>
    [Theory]
    [InlineData("Darwin 23.1.0 Darwin Kernel Version 23.1.0", false)]
    [InlineData("Mac OS X 10.15", true)]
    [InlineData("Linux 6.8.0-45-generic #45-Ubuntu SMP", false)]
    [InlineData("Microsoft Windows 10.0.22631", false)]
    public void Only_a_system_description_naming_Mac_OS_makes_the_gas_an_on_off_pedal(string description, bool mac) =>
        Assert.Equal(mac, ControlManager.IsMacDescription(description));
}

/// <summary>Indicators and hazard lights, camera views, the engine-sound level and the gas controls.</summary>
public class DriverSignalsAndViewsTests : DriverTest
{
    private static readonly AudioClip Tick = Synth.Click();
    private static readonly AudioClip Off = Synth.Horn(2f);

    /// <summary>
    /// Adds a sound source and two distinct clips after the car has settled, so that a test can
    /// tell the switch-off sound from the tick.
    /// </summary>
    private CarDriver SpawnWithSignal()
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        driver.SignalSource = driver.Object.AddComponent<AudioSource>();
        driver.SignalSource.PlayOnAwake = false;
        driver.turnSignal = Tick;
        driver.turnSignalClose = Off;
        return driver;
    }

    private static bool OffSoundPlays(CarDriver d) => d.SignalSource!.PlayingOneShots.Contains(Off);

    /// <summary>
    /// Each letter is one press. Pressing the lit side again switches it off with the sound, and
    /// changing sides sounds too, as the first side goes off. Going to or from the hazards is
    /// silent, so RDR ends at right without the sound. A null means that none of the three
    /// blinkings runs.
    /// </summary>
    public static TheoryData<string, char, bool, string?> IndicatorCases => new()
    {
        // presses (L left, R right, D hazards), state after, off sound heard, blinking that runs
        { "L", 'l', false, nameof(CarDriver.DonusSolIsikYak) },
        { "LL", 'n', true, null },
        { "RL", 'l', true, nameof(CarDriver.DonusSolIsikYak) },
        { "LR", 'r', true, nameof(CarDriver.DonusSagIsikYak) },
        { "D", 'd', false, nameof(CarDriver.DortluIsikYak) },
        { "DD", 'n', false, null },
        { "LD", 'd', false, nameof(CarDriver.DortluIsikYak) },
        { "DL", 'l', false, nameof(CarDriver.DonusSolIsikYak) },
        { "RDR", 'r', false, nameof(CarDriver.DonusSagIsikYak) },
    };

    [Theory]
    [MemberData(nameof(IndicatorCases))]
    public void Indicator_buttons_switch_between_off_left_right_and_hazards(string presses, char state, bool offSound, string? blinking)
    {
        var driver = SpawnWithSignal();
        foreach (var p in presses)
        {
            if (p == 'L') driver.TurnLeft();
            else if (p == 'R') driver.TurnRight();
            else driver.EmergencyFlash();
        }
        Assert.Equal(state, driver.turnWay);
        // No frame runs between the presses, so a sound started by any of them is still playing
        // here.
        Assert.Equal(offSound, OffSoundPlays(driver));
        // All three blinkings are checked, not only the expected one, so an old one left running
        // beside the new one fails the test.
        foreach (var name in new[] { nameof(CarDriver.DonusSolIsikYak), nameof(CarDriver.DonusSagIsikYak), nameof(CarDriver.DortluIsikYak) })
            Assert.Equal(name == blinking, driver.IsScheduled(name));
    }

    [Fact]
    public void A_blink_lights_after_0_06_s_goes_dark_0_35_s_later_and_repeats_every_0_7_s()
    {
        var driver = SpawnWithSignal();
        // The icon is assigned before the indicator is switched on, so the blinking finds it from
        // the first flash.
        var icon = driver.leftTurnUI = new SceneObject("icon").AddComponent<Image>();
        var lamp = driver.turnLeftObj!;
        driver.TurnLeft();
        var lit = new List<double>();
        var dark = new List<double>();
        var was = lamp.ActiveSelf;
        var t0 = Time.Now;
        // 112 frames are about 1.87 s. The lamp lights at 0.06, 0.76 and 1.46 s and goes dark at
        // 0.41, 1.11 and 1.81 s, so the loop ends in a dark phase, which the white icon checked
        // below needs.
        for (var i = 0; i < 112; i++)
        {
            Frame();
            // Records only the changes of the lamp, each with its time since the button was
            // pressed.
            if (lamp.ActiveSelf != was) (lamp.ActiveSelf ? lit : dark).Add(Time.Now - t0);
            was = lamp.ActiveSelf;
            if (lamp.ActiveSelf) Assert.Equal(driver.turnSignalColor, icon.Color);
        }
        // The first flash may come up to two frames late, since a timer can fire only on a frame.
        Assert.InRange(lit[0], 0.06 - Dt, 0.06 + 2 * Dt);
        Assert.InRange(lit[1] - lit[0], 0.7 - Dt, 0.7 + Dt);
        Assert.InRange(dark[0] - lit[0], 0.35 - Dt, 0.35 + Dt);
        Assert.Equal(Color.White, icon.Color);
        Assert.False(driver.turnRightObj!.ActiveSelf);
    }

    [Fact]
    public void An_indicator_goes_off_after_its_turn_but_the_hazard_lights_stay_on()
    {
        var driver = SpawnWithSignal();
        driver.controlWay = 3;
        driver.TurnLeft();
        driver.LeftButton();
        // While the wheel is still held to the left the indicator has to keep blinking.
        Seconds(0.8f);
        Assert.Equal('l', driver.turnWay);
        driver.ButtonLeft(0);
        // The wheel centres in 0.2 s, and the end of the turn switches the indicator off well
        // within this half second.
        Seconds(0.5f);
        Assert.Equal('n', driver.turnWay);
        Assert.True(OffSoundPlays(driver));
        Assert.False(driver.IsScheduled(nameof(CarDriver.DonusSolIsikYak)));

        // The same turn again, now with the hazards on: the end of a turn may cancel only a single
        // side.
        driver.EmergencyFlash();
        driver.LeftButton();
        Seconds(0.8f);
        driver.ButtonLeft(0);
        Seconds(0.5f);
        Assert.Equal('d', driver.turnWay);
    }

    [Fact]
    public void A_car_without_indicator_lamps_ignores_the_signal_buttons()
    {
        var driver = SpawnWithSignal();
        // Only the left lamps are taken away, and that is enough to block the hazard button as
        // well.
        driver.turnLeftObj = null;
        driver.turnLeftMaterial = Array.Empty<Velmora.Engine.Rendering.Renderer?>();
        driver.TurnLeft();
        driver.EmergencyFlash();
        Assert.Equal('n', driver.turnWay);
    }

    /// <summary>
    /// The order is that of cameraPosition: index 0 is carLookAt, 1 the cockpit and 4 the chase
    /// view. A change in the numbering must be made here too.
    /// </summary>
    private static SceneObject?[] Views(CarDriver d) => new[] { d.carLookAt, d.mainIn, d.carFront, d.carTire, d.mainOut };

    /// <summary>
    /// Checks that one view object is active and the rest are not, and that the shared camera and
    /// listener are the ones on that view and are enabled. Two active views would mean two cameras
    /// and two listeners at once.
    /// </summary>
    private static void AssertOnlyView(CarDriver d, int view)
    {
        var views = Views(d);
        for (var i = 0; i < views.Length; i++) Assert.Equal(i == view, views[i]!.ActiveSelf);
        Assert.Same(views[view]!.GetComponent<Camera>(), Our.Camera);
        Assert.True(Our.Camera!.Enabled && Our.AudioListener!.Enabled, "The view's camera or listener stayed switched off.");
        Assert.Same(views[view]!.GetComponent<AudioListener>(), Our.AudioListener);
    }

    [Fact]
    public void The_camera_button_cycles_the_views_and_a_jump_leaves_only_one_camera_on()
    {
        var driver = SpawnWithSignal();
        // Starting at 4, the first press wraps to 0 and five presses visit each view once.
        Assert.Equal(4, driver.cameraPosition);
        foreach (var expected in new[] { 0, 1, 2, 3, 4 })
        {
            driver.ChangeCamera();
            Assert.Equal(expected, driver.cameraPosition);
            AssertOnlyView(driver, expected);
        }
        driver.SetCamera(1, false);
        Assert.Equal(CarDriver.CockpitVolume, driver.volumeMultiplier);
        // These jumps skip views, from 1 to 3 and then to 0, so the view being left is not the
        // neighbour that the button would have switched off.
        driver.SetCamera(3, false);
        AssertOnlyView(driver, 3);
        driver.SetCamera(0, false);
        AssertOnlyView(driver, 0);
        // With true as the second argument no view is left on, not even the one asked for.
        driver.SetCamera(4, true);
        Assert.All(Views(driver), v => Assert.False(v!.ActiveSelf));
    }

    [Fact]
    public void In_the_cockpit_with_reverse_engaged_the_mirror_and_reversing_display_show()
    {
        var driver = SpawnWithSignal();
        var mirror = driver.BackMirror = new SceneObject("mirror");
        var display = driver.BackNavigation = new SceneObject("display");
        // Both are hidden first, so that finding them active shows that the camera change switched
        // them on.
        mirror.SetActive(false);
        display.SetActive(false);
        // The gear is set before the view changes, because the reversing display depends on it at
        // that moment.
        driver.gearValue = 'R';
        driver.SetCamera(1, false);
        Assert.True(mirror.ActiveSelf);
        Assert.True(display.ActiveSelf);
        driver.SetCamera(2, false);
        Assert.False(mirror.ActiveSelf);
    }

    /// <summary>
    /// Above zero the exterior volume is 0.4 + 0.6 * value, with the value held between 0 and 1:
    /// 0.5 gives 0.7 and 2 gives 1. The interior is 0.6 of that, so 0.7 becomes 0.42. Exactly 0 is
    /// silence, while -1 still gives the lowest level, 0.4.
    /// </summary>
    [Theory]
    // settings value -> exterior and interior master volumes
    [InlineData(0.5f, 0.7f, 0.42f)]
    [InlineData(2f, 1f, 0.6f)]
    [InlineData(1f, 1f, 0.6f)]
    [InlineData(-1f, 0.4f, 0.24f)]
    [InlineData(0.01f, 0.406f, 0.2436f)]
    [InlineData(0f, 0f, 0f)]
    public void Engine_sound_level_table(float value, float exterior, float interior)
    {
        var (e, i) = CarDriver.EngineVolumes(value);
        Assert.Equal(exterior, e, 4);
        Assert.Equal(interior, i, 4);
    }

    [Fact]
    public void Engine_sound_level_0_silences_every_car_and_a_level_brings_them_back()
    {
        var driver = SpawnWithSignal();
        StartEngine(driver);
        var spawn = driver.carReferences!.gameReferences!.gameNetworkSpawn!;
        var other = new SceneObject("other car sound");
        // Stands for another car's sound in the shared list, to show that the setting reaches more
        // than the own car.
        spawn.allCarSounds.Add(other);
        driver.setEngineAudioLevel(0f);
        Assert.True(CarDriver.isEngineSoundClose);
        Assert.False(other.ActiveSelf);
        Assert.Equal(0f, driver.source!.Volume);
        driver.setEngineAudioLevel(0.5f);
        Assert.False(CarDriver.isEngineSoundClose);
        Assert.True(other.ActiveSelf);
        Assert.Equal(0.7f, driver.source.Volume, 4);
        // The exterior and interior sounds are optional, so each is checked only where the car has
        // one.
        if (driver.res != null) Assert.Equal(0.7f, driver.res.masterVolume, 4);
        if (driver.res_int != null) Assert.Equal(0.42f, driver.res_int.masterVolume, 4);
    }

    [Fact]
    public void Releasing_the_gas_clears_the_pressed_state_whatever_the_slider_left()
    {
        var driver = SpawnWithSignal();
        var slider = driver.gameReferences!.changeGasSliderValue!;
        // Off means that the slider sets the gas in steps between 0 and 1; on makes it a pedal
        // that is either up or fully down.
        slider.dontSlideMode = false;
        driver.GasClick();
        slider.valueChange(0.3f);
        Assert.Equal(0.3f, driver.gasValue);
        Assert.True(driver.isGasPedalPressing);
        // Clears the pressed flags only; the gas value is the slider's to reset, which leftValue
        // does below.
        driver.SetGas(false);
        Assert.False(driver.clickingGas);
        Assert.False(driver.isGasPedalPressing);
        Assert.All(new[] { driver.res, driver.res_int }.Where(g => g != null), g => Assert.False(g!.isGasPressed));
        // The slider's own release brings the gas back to nothing.
        slider.leftValue();
        Assert.Equal(0f, driver.gasValue);

        // As an on/off pedal the slider changes nothing and the pedal gives full gas.
        slider.dontSlideMode = true;
        slider.valueChange(0.4f);
        // The pedal mode ignores the slider's 0.4 altogether, so the gas stays at nothing until
        // the click.
        Assert.Equal(0f, driver.gasValue);
        driver.GasClick();
        Assert.Equal(1f, driver.gasValue);
        driver.GasRelease();
        Assert.Equal(0f, driver.gasValue);
        Assert.False(driver.clickingGas);
    }

    [Fact]
    public void Releasing_a_slider_whose_fill_is_already_empty_leaves_the_slider_where_it_is()
    {
        var driver = SpawnWithSignal();
        var gas = driver.gameReferences!.changeGasSliderValue!;
        gas.dontSlideMode = false;
        var fill = new SceneObject("fill").AddComponent<Image>();
        gas.gasImage = new[] { fill };
        // Layouts are numbered from 1 and the sliders sit in an array from 0, hence the minus 1.
        var layoutSlider = gas.GasSlider[driver.controlWay - 1]!;
        // Set without notifying, so no gas change follows and only leftValue can move the slider
        // afterwards.
        layoutSlider.SetValueWithoutNotify(0.5f);
        // An empty fill means that there is nothing to release, so leftValue must leave the slider
        // at 0.5. Once the fill is at 0.5 the same call brings both to 0.
        fill.FillAmount = 0f;
        gas.leftValue();
        Assert.Equal(0.5f, layoutSlider.Value);
        fill.FillAmount = 0.5f;
        gas.leftValue();
        Assert.Equal(0f, layoutSlider.Value);
        Assert.Equal(0f, fill.FillAmount);
    }

    [Fact]
    public void Choosing_the_tilt_layout_in_the_pause_menu_shows_it_alone_and_steers_by_tilt_at_once()
    {
        var driver = SpawnWithSignal();
        var controls = SceneObject.FindFirst<DrivingControls>()!;
        var selector = controls.Object.AddComponent<ControlMethodSelector>();
        selector.carDriver = driver;
        selector.UI = controls.uiController;
        selector.cgsv = controls.gasSlider;
        var layout1 = new SceneObject("1").AddComponent<Image>();
        var layout4 = new SceneObject("4").AddComponent<Image>();
        // Holds only the buttons for layouts 1 and 4, so the position in this array is not the
        // layout number.
        selector.ControlWay = new[] { layout1, layout4 };
        selector.SetControlMethod(4);
        Assert.Equal(4, driver.controlWay);
        Assert.Equal(4, Prefs.GetInt(CarDriver.ControlMethodKey));
        var layouts = controls.uiController!.controlsList;
        // Layout 4 is the last of the four, and the other three must be hidden.
        Assert.Equal(new[] { false, false, false, true }, layouts.Select(l => l!.ActiveSelf));
        Assert.Equal(selector.selectColor, layout4.Color);
        Assert.Equal(selector.disableColor, layout1.Color);

        selector.SetControlMethod2(1);
        Assert.True(controls.gasSlider!.dontSlideMode);
        // A stored gas mode of 7 is neither of the known ones, so reading it must leave the on/off
        // pedal chosen before as it is.
        Prefs.SetInt(ControlMethodSelector.GasModeKey, 7);
        selector.updateValues();
        Assert.True(controls.gasSlider.dontSlideMode);

        // There is no layout 9, so nothing is shown and no index outside the list may be used.
        Prefs.SetInt(CarDriver.ControlMethodKey, 9);
        controls.uiController.update();
        Assert.All(layouts, l => Assert.False(l!.ActiveSelf));
    }

    [Fact]
    public void The_pedal_animations_answer_only_to_the_gas_and_the_brake()
    {
        var driver = SpawnWithSignal();
        var anim = new SceneObject("pedals").AddComponent<ButtonAnimation>();
        anim.Gas = anim.Object.AddComponent<StateAnimator>();
        // Button 1 is the gas; button 3 belongs to no pedal and must leave the animation alone.
        anim.ButtonClick(3);
        Assert.False(anim.Gas.GetBool("Gas"));
        anim.ButtonClick(1);
        Assert.True(anim.Gas.GetBool("Gas"));
        anim.ButtonRelease(1);
        Assert.False(anim.Gas.GetBool("Gas"));
        Assert.NotNull(driver);
    }
}

/// <summary>What the other players hear of the own car's brake and signals, and the parked exploration mode.</summary>
public class DriverControlsOnlineTests : DriverTest
{
    [Fact]
    public void Brake_and_signal_changes_reach_the_other_players_with_the_car_s_view()
    {
        var driver = Spawn(Petrol, online: true, withOther: true);
        Settle(driver);
        // The calls carry this view id, by which the receiver can tell whose car braked or
        // signalled.
        var view = driver.carEvents!.PV!.ViewId;
        driver.BrakeClick();
        driver.BrakeRelease();
        driver.TurnLeft();
        driver.EmergencyFlash();
        // The second press switches the hazards off, which is sent as none.
        driver.EmergencyFlash();
        // The calls need a few frames to travel before the other player has them.
        Frame(3);
        // Whole numbers can arrive as long, and a boxed long never equals a boxed int, so they are
        // turned into int before comparing.
        Assert.Equal(new[] { new object?[] { view, true, false }, new object?[] { view, false, false } },
            Received(CarEvents.BrakeCall).Select(a => Payload(a).Select(x => x is long l ? (object?)(int)l : x).ToArray()));
        Assert.Equal(new[] { "left", "four", "none" }, Received(CarEvents.SignalCall).Select(a => (string)Payload(a)[1]!));
    }

    [Fact]
    public void Exploration_mode_parks_the_car_and_leaving_it_drives_on_from_the_chase_view()
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        StartEngine(driver);
        // Starts with the engine on and in the cockpit, so that a stopped engine and the later
        // return to view 4 are real changes.
        driver.SetCamera(1, false);
        driver.SetExplorationMode(true);
        Assert.True(driver.carRigidbody!.IsKinematic);
        Assert.False(driver.engineOnOrNot);
        Assert.True(driver.blockMovement && driver.blockMovement2);
        // The driver component itself is switched off too, beside the frozen body and the blocked
        // movement.
        Assert.False(driver.Enabled);
        Assert.All(new[] { driver.carLookAt, driver.mainIn, driver.carFront, driver.carTire, driver.mainOut }, v => Assert.False(v!.ActiveSelf));

        driver.SetExplorationMode(false);
        Assert.False(driver.carRigidbody.IsKinematic);
        Assert.True(driver.Enabled);
        Assert.False(driver.blockMovement);
        // The chase view is chosen on leaving, not the cockpit that was in use before.
        Assert.Equal(4, driver.cameraPosition);
        Assert.True(driver.mainOut!.ActiveSelf);
    }

    // The car events send their values as one array argument.
    private static object?[] Payload(object?[] call) => call is [object?[] inner] ? inner : call;
}
