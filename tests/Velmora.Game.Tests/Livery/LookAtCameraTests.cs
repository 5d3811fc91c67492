/*
 * Checks that LookAtCamera leaves an object's rotation alone while Our.Camera is not set, then
 * turns it to the camera and applies its angle as roll, by stepping one frame in each state.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Characters;
using Velmora.Game.Rooms;

namespace Velmora.Game.Tests.Livery;

public class LookAtCameraTests : GameTest
{
    [Fact]
    public void Before_there_is_a_camera_the_object_keeps_its_placement_and_then_turns_to_it_with_its_roll()
    {
        var sign = new SceneObject("Sign");
        sign.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        var look = sign.AddComponent<LookAtCamera>();
        look.angle = 20f;
        Runtime.Step(0.02f);
        Assert.Equal(45f, sign.Transform.EulerAngles.Y, 3);

        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(3f, 2f, -4f);
        Our.Camera = eye.AddComponent<Camera>();
        Runtime.Step(0.02f);

        // The sign stands at the origin, so the eye's normalized position is also the direction to
        // it.
        Assert.True(Vector3.Dot(sign.Transform.Forward, Vector3.Normalize(eye.Transform.Position)) > 0.999f);
        Assert.Equal(20f, sign.Transform.EulerAngles.Z, 2);
    }
}
