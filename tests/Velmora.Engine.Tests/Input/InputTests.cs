/*
 * Checks how raw device state, fed in through InputDriver, turns into the touches, keys, buttons,
 * axes and tilt that Input reports. Input changes take effect at the next step, so the tests set
 * the devices, step one frame and then read. A held left button acts as finger 0, while the right
 * button and the wheel emulate a two-finger pinch with fingers 1 and 2. Down, up and typed text
 * last for one frame, while held state lasts until it is released.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Input;

using Input = Velmora.Engine.Input;

public class InputTests : EngineTest
{
    private static void Step() => Runtime.Step(1f / 60f);

    // Frame commands: "L@x,y" left button held at x,y; "-@x,y" no button at x,y; "R@x,y" right button held;
    // "W+n@x,y" wheel notches with no button. Expected: the frame's touches as "finger:phase:taps", space separated.
    public static TheoryData<string[], string[]> MouseCases => new()
    {
        {
            new[] { "L@100,100", "L@100,100", "L@110,100", "-@110,100", "-@110,100" },
            new[] { "0:Began:1", "0:Stationary:1", "0:Moved:1", "0:Ended:1", "" }
        },
        {
            new[] { "L@50,50", "-@50,50", "L@52,51", "-@52,51" },
            new[] { "0:Began:1", "0:Ended:1", "0:Began:2", "0:Ended:2" }
        },
        {
            new[] { "L@50,50", "-@50,50", "L@150,50", "-@150,50" },
            new[] { "0:Began:1", "0:Ended:1", "0:Began:1", "0:Ended:1" }
        },
        {
            new[] { "R@300,300", "R@300,300", "R@300,340", "-@300,340", "-@300,340" },
            new[] { "1:Began:1 2:Began:1", "1:Stationary:1 2:Stationary:1", "1:Moved:1 2:Moved:1", "1:Ended:1 2:Ended:1", "" }
        },
        {
            new[] { "W+1@300,300", "W+1@300,300", "-@300,300" },
            new[] { "1:Began:1 2:Began:1", "1:Moved:1 2:Moved:1", "1:Stationary:1 2:Stationary:1" }
        },
    };

    /// <summary>
    /// The second and third cases differ only in distance: a press about 2 pixels from the last tap
    /// counts as tap 2, one 100 pixels away starts again at 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(MouseCases))]
    public void MouseMapsToTouches(string[] frames, string[] expected)
    {
        for (var i = 0; i < frames.Length; i++)
        {
            // One command is one frame, so expected[i] describes the touches right after the step
            // that follows frames[i].
            Apply(frames[i]);
            Step();
            var got = string.Join(" ", Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}:{t.TapCount}"));
            Assert.True(expected[i] == got, $"frame {i} ({frames[i]}): expected '{expected[i]}', got '{got}'");
        }
    }

    private static void Apply(string cmd)
    {
        var at = cmd.IndexOf('@');
        var xy = cmd[(at + 1)..].Split(',').Select(float.Parse).ToArray();
        InputDriver.SetMousePosition(xy[0], xy[1]);
        var what = cmd[..at];
        // A command gives the whole button state, not a change: a button it does not name is
        // released, so "-" lets go of both.
        if (what == "L") InputDriver.HoldMouseButton(); else InputDriver.ReleaseMouseButton();
        if (what == "R") InputDriver.HoldMouseButton(MouseButton.Right); else InputDriver.ReleaseMouseButton(MouseButton.Right);
        // For "W+1" the text after the W is "+1", which parses to one notch; the sign gives the
        // direction.
        if (what.StartsWith("W")) InputDriver.Scroll(float.Parse(what[1..]));
    }

    /// <summary>
    /// Distance between the two pinch fingers, at their previous or their current positions. Single
    /// throws unless each finger is present exactly once, so call it only while a pinch is running.
    /// </summary>
    private static float Separation(bool before)
    {
        var a = Input.Touches.Single(t => t.FingerId == Input.PinchFingerA);
        var b = Input.Touches.Single(t => t.FingerId == Input.PinchFingerB);
        return before ? Vector2.Distance(a.PreviousPosition, b.PreviousPosition) : Vector2.Distance(a.Position, b.Position);
    }

    [Fact]
    public void WheelSpreadsAnEmulatedPinchThatEndsWhenTheWheelRests()
    {
        InputDriver.SetMousePosition(400, 300);
        InputDriver.Scroll(2);
        Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.All(Input.Touches, t => Assert.True(t.IsEmulatedPinch));
        Assert.Equal(Input.PinchStartSeparation, Separation(before: true), 3);
        // The first frame already holds the spread: the previous positions are at the starting
        // separation and the current ones are two notches wider.
        Assert.Equal(Input.PinchStartSeparation + 2 * Input.PinchPerWheelNotch, Separation(before: false), 3);
        InputDriver.Scroll(-1);
        Step();
        // The separation carries over between frames, so one notch back narrows it by one step
        // instead of starting a new pinch.
        Assert.Equal(-Input.PinchPerWheelNotch, Separation(false) - Separation(true), 3);
        // The pinch is centred on the mouse.
        var mid = (Input.GetTouch(0).Position + Input.GetTouch(1).Position) / 2;
        Assert.Equal(new Vector2(400, 300), mid);
        var frames = 0;
        // The limit of 60 keeps the test from hanging if the pinch never ends; the range check
        // below then fails.
        while (Input.TouchCount > 0 && frames < 60)
        {
            Step();
            frames++;
        }
        // At 60 frames a second this is roughly 0.23 to 0.3 s of rest before the touches are gone.
        Assert.InRange(frames, 14, 18);
    }

    [Fact]
    public void RealTouchesPassThroughAndTheMouseAddsNoFinger()
    {
        InputDriver.SetMousePosition(10, 10);
        InputDriver.HoldMouseButton();
        InputDriver.SetTouch(5, new Vector2(300, 200));
        InputDriver.SetTouch(9, new Vector2(600, 200));
        Step();
        // The left button is held as well, but with real touches present it must not add finger 0.
        Assert.Equal(new[] { 5, 9 }, Input.Touches.Select(t => t.FingerId));
        Assert.All(Input.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));
        InputDriver.SetTouch(5, new Vector2(320, 210));
        InputDriver.LiftTouch(9);
        Step();
        Assert.Equal(TouchPhase.Moved, Input.Touches.Single(t => t.FingerId == 5).Phase);
        // Measured from the last frame: (320 - 300, 210 - 200).
        Assert.Equal(new Vector2(20, 10), Input.Touches.Single(t => t.FingerId == 5).DeltaPosition);
        Assert.Equal(TouchPhase.Ended, Input.Touches.Single(t => t.FingerId == 9).Phase);
    }

    [Fact]
    public void TheJumpButtonFollowsSpaceAndAnOnScreenButtonOnTheirFrames()
    {
        InputDriver.HoldKey(Key.Space);
        Step();
        Assert.True(Input.GetButtonDown("Jump"));
        Assert.True(Input.GetButton("Jump"));
        Step();
        Assert.False(Input.GetButtonDown("Jump"));
        Assert.True(Input.GetButton("Jump"));
        InputDriver.ReleaseKey(Key.Space);
        Step();
        Assert.True(Input.GetButtonUp("Jump"));

        // A tap on the on-screen button that ends before the next frame still jumps once.
        Input.SetVirtualButton("Jump", true);
        Input.SetVirtualButton("Jump", false);
        Step();
        // Press and release both came before this step, so the press is reported now and the
        // release is put off to the next frame.
        Assert.True(Input.GetButtonDown("Jump"));
        Step();
        Assert.True(Input.GetButtonUp("Jump"));
        Assert.False(Input.GetButton("Jump"));
    }

    [Fact]
    public void AnUnknownButtonIsNeverPressedAndWarnsOnce()
    {
        using var log = Log.Capture();
        // A real key is held so that the test shows the unknown name matching nothing, not merely
        // an idle keyboard. The two queries together give a single warning.
        InputDriver.HoldKey(Key.Space);
        Step();
        Assert.False(Input.GetButton("Fly"));
        Assert.False(Input.GetButtonDown("Fly"));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void KeysReportDownHeldAndUpOnTheirFrames()
    {
        InputDriver.HoldKey(Key.Escape);
        InputDriver.HoldKey(Key.Space);
        Step();
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.BackPressed);
        Step();
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        // Escape is still held, so BackPressed follows the press and not the held state.
        Assert.False(Input.BackPressed);
        InputDriver.ReleaseKey(Key.Space);
        Step();
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetKey(Key.Space));
        InputDriver.Type("hé");
        Step();
        Assert.Equal("hé", Input.InputString);
        Step();
        // Typed text belongs to one frame and is emptied by the next step even when nothing new is
        // typed.
        Assert.Equal("", Input.InputString);
    }

    [Fact]
    public void AxesEaseFromKeysAndTheJoystickWinsWhenPushedFurther()
    {
        InputDriver.HoldKey(Key.D);
        for (var i = 0; i < 10; i++) Step();
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // Ten frames of 1/60 s reach 0.5, so the eased axis gains 0.05 a frame, or 3 a second,
        // while the raw axis is at 1.
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"), 2);
        // Pressing the opposite way snaps through zero.
        InputDriver.ReleaseKey(Key.D);
        InputDriver.HoldKey(Key.Left);
        Step();
        // A single frame's gain measured from zero; easing down from 0.5 would still read about
        // 0.45.
        Assert.Equal(-0.05f, Input.GetAxis("Horizontal"), 2);
        InputDriver.ReleaseKey(Key.Left);
        for (var i = 0; i < 30; i++) Step();
        Assert.Equal(0f, Input.GetAxis("Horizontal"));

        Input.SetVirtualAxis("Vertical", 0.7f);
        InputDriver.HoldKey(Key.S);
        Step();
        // After one frame the key has eased only to about -0.05, so the joystick's 0.7 is further
        // from zero and wins. The raw axis still reports the key's -1.
        Assert.Equal(0.7f, Input.GetAxis("Vertical"), 3);
        Assert.Equal(-1f, Input.GetAxisRaw("Vertical"));
        Input.SetVirtualAxis("Vertical", 0);

        InputDriver.SetMousePosition(100, 100);
        // This step settles the starting position, so the next one measures only the move from
        // (100, 100) to (130, 80).
        Step();
        InputDriver.SetMousePosition(130, 80);
        Step();
        // The axis gives 0.1 per pixel: 30 pixels make 3, and -20 make -2.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 3);
        Assert.Equal(-2f, Input.GetAxis("Mouse Y"), 3);
    }

    [Fact]
    public void QAndETiltTheDevice()
    {
        InputDriver.HoldKey(Key.E);
        // One second is enough to ease to the full tilt, and in the second loop to cross from one
        // end to the other.
        for (var i = 0; i < 60; i++) Step();
        Assert.Equal(Input.TiltRange, Input.Acceleration.X, 3);
        InputDriver.ReleaseKey(Key.E);
        InputDriver.HoldKey(Key.Q);
        for (var i = 0; i < 60; i++) Step();
        Assert.Equal(-Input.TiltRange, Input.Acceleration.X, 3);
    }
}
