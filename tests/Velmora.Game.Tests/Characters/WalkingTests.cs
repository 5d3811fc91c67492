/*
 * Runs a character through fixed frames of a sixtieth of a second and compares its motion,
 * animation and cameras with values worked out by hand. The constructor lays the floor, installs
 * the manager, steps once, leaves the in-car state and only then takes the walking controller. The
 * figure has not settled on the floor by then, so tests that depend on ground contact run 20 or 30
 * frames first. Input goes in through virtual axes and InputDriver and stays set until it is
 * changed, which is why Dispose clears it.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Characters;
using Velmora.Game.Content;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Characters;

/// <summary>A built figure on foot on a flat floor: movement, jumping, the animator, the orbit camera and the camera set.</summary>
public sealed class WalkingTests : GameTest
{
    /// <summary>
    /// The expected speeds and distances are multiplied by this same step, so Frames has to advance
    /// by exactly this much.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly CharacterManager _manager;
    private readonly LocalCharacterController _walk;

    public WalkingTests()
    {
        var floor = new SceneObject("Floor");
        // The box is 1 high and centred at -0.5, which puts its top, the walking surface, at y =
        // 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var figure = CharacterBuilder.Build(0);
        _manager = CharacterManager.Install(figure, figure.GetComponent<CharacterModel>()!);
        Runtime.Step(Dt);
        _manager.SetInCarState(false);
        _walk = _manager.localCharacterController!;
    }

    public override void Dispose()
    {
        // Input is static, so a held key or a pushed stick would carry over into the next test.
        InputDriver.Clear();
        Input.SetVirtualAxis("Horizontal", 0f);
        Input.SetVirtualAxis("Vertical", 0f);
        base.Dispose();
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) Runtime.Step(Dt);
    }

    private void Stick(float x, float z)
    {
        Input.SetVirtualAxis("Horizontal", x);
        Input.SetVirtualAxis("Vertical", z);
    }

    /// <summary>
    /// Releases the key without running a frame afterwards. Two calls in a row therefore look like
    /// one long press to the game, as no frame sees the key up in between.
    /// </summary>
    private void PressJumpFor(int frames)
    {
        InputDriver.HoldKey(Key.Space);
        Frames(frames);
        InputDriver.ReleaseKey(Key.Space);
    }

    [Fact]
    public void Standing_presses_down_at_two_and_a_jump_leaves_at_the_jump_speed()
    {
        Frames(30);
        Assert.True(_walk.isGrounded);
        // On the ground the fall speed is held at this value and does not build up; half a second
        // of gravity would otherwise have brought it to about -4.9.
        Assert.Equal(LocalCharacterController.GroundedFallSpeed, _walk.playerVelocity.Y);
        Assert.InRange(_manager.Transform.Position.Y, -0.01f, 0.1f);

        PressJumpFor(1);
        Assert.True(_walk.IsJumping);
        Assert.Equal(6.26f, _walk.playerVelocity.Y, 2);
        Assert.True(_manager.animator!.GetBool(CharacterAnimator.Jump));
        // The button held on is no new press: the jump lasts one frame, and gravity takes over in the air.
        PressJumpFor(1);
        Assert.False(_walk.IsJumping);
        Assert.False(_manager.animator.GetBool(CharacterAnimator.Jump));
        Assert.False(_walk.isGrounded);
        // One frame of gravity takes 9.81 / 60, about 0.16, off the jump speed, leaving roughly
        // 6.10.
        Assert.Equal(6.26f - 9.81f * Dt, _walk.playerVelocity.Y, 2);
    }

    [Fact]
    public void A_jump_pressed_in_the_air_does_nothing_and_the_character_lands_again()
    {
        Frames(30);
        PressJumpFor(1);
        // Ten frames take about 1.6 off the jump speed of 6.26, so the character is still rising
        // and well clear of the floor when the key goes down again.
        Frames(10);
        var before = _walk.playerVelocity.Y;
        PressJumpFor(1);
        Assert.False(_walk.IsJumping);
        Assert.Equal(before + _walk.gravity * Dt, _walk.playerVelocity.Y, 3);
        // A jump at 6.26 is back on the ground after 2 x 6.26 / 9.81, about 1.28 s or 77 frames,
        // so 90 more are enough to land and settle.
        Frames(90);
        Assert.True(_walk.isGrounded);
        Assert.Equal(LocalCharacterController.GroundedFallSpeed, _walk.playerVelocity.Y);
    }

    [Fact]
    public void Falling_keeps_the_sticks_horizontal_move_along_the_characters_own_axes()
    {
        // High enough that the 22 frames below, about 0.37 s, end long before the floor is
        // reached.
        _manager.Transform.Position = new Vector3(0f, 30f, 0f);
        // The orbit camera sets the yaw.
        _manager.model!.cameras[0].GetComponent<TPSCamera>()!.currentX = 90f;
        Stick(0f, 1f);
        // Lets the yaw and the stick take hold before the first step is measured.
        Frames(2);
        for (var i = 0; i < 20; i++)
        {
            var from = _manager.Transform.Position;
            var fall = _walk.playerVelocity.Y;
            Frames(1);
            var step = _manager.Transform.Position - from;
            Assert.False(_walk.isGrounded);
            // Forward is world +x at yaw 90: full stick is 5 units a second.
            Assert.Equal(_walk.moveSpeed * Dt, step.X, 3);
            Assert.Equal(0f, step.Z, 3);
            Assert.Equal(fall + _walk.gravity * Dt, _walk.playerVelocity.Y, 3);
            // Gravity is added first and the move uses the new speed, so the step matches
            // playerVelocity after the frame and not the value held in fall.
            Assert.Equal(_walk.playerVelocity.Y * Dt, step.Y, 3);
        }
    }

    /// <summary>
    /// Speed is the length of the stick's vector whatever its direction: 0.6 and 0.8 give the root
    /// of 0.36 + 0.64, which is 1. Lengths of 0.3 and 0.5 walk, and a length of 1 runs.
    /// </summary>
    public static TheoryData<float, float, bool, float, string> Sticks => new()
    {
        // x, z => moving, speed, state
        { 0f, 0f, false, 0f, CharacterAnimator.IdleState },
        { 1f, 0f, true, 1f, CharacterAnimator.RunState },
        { 0.6f, 0.8f, true, 1f, CharacterAnimator.RunState },
        { 0f, -0.5f, true, 0.5f, CharacterAnimator.WalkState },
        { -0.3f, 0f, true, 0.3f, CharacterAnimator.WalkState },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_stick_sets_the_animator_and_its_state(float x, float z, bool moving, float speed, string state)
    {
        Frames(20);
        Stick(x, z);
        // Leaves time for the animator to change from idle to the new state before its name is
        // read.
        Frames(20);
        var a = _manager.animator!;
        Assert.Equal((x, z), (_walk.CurrentMoveX, _walk.CurrentMoveZ));
        Assert.Equal(moving, a.GetBool(CharacterAnimator.Moving));
        // Compared to four decimals, since the length comes from a square root and need not be
        // exact.
        Assert.Equal(speed, a.GetFloat(CharacterAnimator.Speed), 4);
        Assert.Equal(x, a.GetFloat(CharacterAnimator.InputX));
        Assert.Equal(z, a.GetFloat(CharacterAnimator.InputY));
        Assert.Equal(x, a.GetFloat(CharacterAnimator.Turn));
        Assert.True(a.GetBool(CharacterAnimator.Grounded));
        Assert.Equal(state, a.CurrentStateName);
    }

    [Fact]
    public void In_the_air_the_figure_shows_the_jump_pose()
    {
        Frames(20);
        PressJumpFor(1);
        // By now the Jump flag, which is on for a single frame, is off again, so it is being in
        // the air that keeps the pose.
        Frames(12);
        Assert.Equal(CharacterAnimator.JumpState, _manager.animator!.CurrentStateName);
        var model = _manager.model!;
        var expected = CharacterPoses.Jump.RotationOf(model.upperLegLeft!.Name);
        // q and -q are the same rotation, so the sign of the dot product is dropped. A value above
        // 0.9999 means the two are within about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, model.upperLegLeft.Transform.LocalRotation)) > 0.9999f);
    }

    /// <summary>
    /// Moving the mouse up lowers the pitch: 2 gives -10, and 10 would give -50 but stops at -35. A
    /// mouse y of -20 would give 100 and stops at 60. The yaw has no such limit here, so -4 gives
    /// -20.
    /// </summary>
    public static TheoryData<float, float, float, float> Turns => new()
    {
        // mouse x, mouse y => yaw, pitch (sensitivity 5; pitch kept within -35..60)
        { 3f, 0f, 15f, 0f },
        { 0f, 2f, 0f, -10f },
        { 0f, 10f, 0f, -35f },
        { -4f, -20f, -20f, 60f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_orbit_camera_turns_with_the_mouse_within_its_pitch_limits(float mouseX, float mouseY, float yaw, float pitch)
    {
        var orbit = new SceneObject("Cam").AddComponent<TPSCamera>();
        orbit.Turn(mouseX, mouseY);
        Assert.Equal((yaw, pitch), (orbit.currentX, orbit.currentY));
    }

    [Fact]
    public void The_orbit_camera_stands_behind_the_character_and_turns_it()
    {
        var orbit = _manager.model!.cameras[0].GetComponent<TPSCamera>()!;
        _manager.Transform.Position = new Vector3(3f, 0f, 4f);
        orbit.currentX = 90f;
        orbit.currentY = 0f;
        // Called directly and not through a frame, so the walking controller cannot move the
        // figure between setting its position and the checks.
        orbit.Place();
        // At yaw 90 the character faces +x, so standing behind it means going back along -x before
        // the offset is added.
        var expected = _manager.Transform.Position + new Vector3(-orbit.distanceFromPlayer, 0f, 0f) + orbit.offset;
        Assert.True(Vector3.Distance(expected, orbit.Transform.Position) < 1e-3f, $"camera at {orbit.Transform.Position}");
        Assert.True(Vector3.Distance(Vector3.UnitX, _manager.Transform.Forward) < 1e-3f);
        // The camera aims at a point LookHeight above the character's origin, not at the origin
        // itself.
        var toTarget = Vector3.Normalize(_manager.Transform.Position + Vector3.UnitY * TPSCamera.LookHeight - orbit.Transform.Position);
        Assert.True(Vector3.Dot(toTarget, orbit.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void Only_a_drag_that_did_not_start_on_a_control_turns_the_view()
    {
        var orbit = _manager.model!.cameras[0].GetComponent<TPSCamera>()!;
        InputDriver.SetMousePresent(true);
        var start = orbit.currentX;
        var x = 300f;
        // Moves the pointer 40 to the right in each of five frames. x is shared between calls, so
        // each one carries on from where the last stopped.
        void Move(bool held)
        {
            for (var i = 0; i < 5; i++)
            {
                InputDriver.SetMousePosition(x += 40f, 300f);
                if (held) InputDriver.HoldMouseButton();
                Frames(1);
            }
            InputDriver.ReleaseMouseButton();
            // This frame lets the release be seen, so that the next held move counts as a new drag
            // with a starting point of its own.
            Frames(1);
        }
        // The bare pointer on its way somewhere.
        Move(held: false);
        Assert.Equal(start, orbit.currentX);
        Move(held: true);
        Assert.True(orbit.currentX > start);

        // From here every point counts as lying on a control, so the same drag that turned the
        // view above must leave it alone.
        TouchIgnoreDetector.IsOverUi = _ => true;
        var turned = orbit.currentX;
        Move(held: true);
        Assert.Equal(turned, orbit.currentX);
    }

    [Fact]
    public void The_camera_set_cycles_and_the_shown_camera_is_the_one_in_use()
    {
        var holder = new SceneObject("Character");
        var cameras = Enumerable.Range(0, 3).Select(i =>
        {
            var o = new SceneObject("Camera" + i, holder.Transform);
            o.AddComponent<Camera>();
            return o;
        }).ToArray();
        var set = holder.AddComponent<CharacterCameraManager>();
        set.cameras = cameras;
        var worldCanvas = new SceneObject("Sign").AddComponent<Velmora.Engine.UI.Canvas>();
        new SceneObject("WorldCanvases").AddComponent<Velmora.Game.World.WorldSpaceCanvasManager>().canvases = new[] { worldCanvas };
        Runtime.Step(Dt);
        // An index of -1 stands for no camera being shown.
        Assert.Equal(-1, set.currentCameraIndex);
        Assert.All(cameras, c => Assert.False(c.ActiveSelf));

        var seen = new List<int>();
        set.SwitchCamera();
        seen.Add(set.currentCameraIndex);
        for (var i = 0; i < 3; i++)
        {
            set.SwitchCamera();
            seen.Add(set.currentCameraIndex);
            Assert.Single(cameras, c => c.ActiveSelf);
            Assert.Same(cameras[set.currentCameraIndex].GetComponent<Camera>(), Our.Camera);
            // The world's canvases are seen through the camera in use.
            Assert.Same(Our.Camera, worldCanvas.WorldCamera);
        }
        // The first switch goes from -1 to 0, and after the last camera, 2, the index wraps back
        // to 0.
        Assert.Equal(new[] { 0, 1, 2, 0 }, seen);

        // Moves on to camera 1 first, so that ending on 0 shows that switching the set on goes
        // back to the first camera.
        set.SwitchCamera();
        set.ToggleCharacterCamera(true);
        Assert.Equal(0, set.currentCameraIndex);
        Assert.True(cameras[0].ActiveSelf && cameras[0].GetComponent<Camera>()!.Enabled);
        Assert.Single(cameras, c => c.ActiveSelf);
        set.ToggleCharacterCamera(false);
        Assert.Equal(-1, set.currentCameraIndex);
        Assert.All(cameras, c => Assert.False(c.ActiveSelf));
    }
}
