/*
 * Spawns a petrol car, lets it settle, and checks the cameras that follow it. One test measures
 * the chase rig in the car's own space against the body's collision box; the other steps through
 * the views in photo mode and compares the field of view with that of the camera now in use.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>The cameras on a spawned car: the chase rig's set-up and photo mode across the car's views.</summary>
public class CarCameraTests : DriverTest
{
    [Fact]
    public void The_chase_camera_sits_low_behind_the_car_at_a_distance_from_its_body_box()
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        var follow = driver.cameraFollow!;
        var box = driver.carReferences!.carEvents!.closeBoxCollider!.Mesh!.Bounds.Size;
        Assert.Equal(box.Z * 1.04f, follow.defaultDistance, 3);
        Assert.Same(follow.Transform.GetChild(0).Object.GetComponent<Camera>(), Our.Camera);

        var local = driver.Transform.InverseTransformPoint(follow.Transform.Position);
        // Negative Z is behind the car. The half unit is slack: at a distance of 5 the rig must be
        // further back than -4.5.
        Assert.True(local.Z < -follow.distance + 0.5f, $"behind: {local}");
        Assert.InRange(local.Y, 1f, 3.5f);
        // It looks at the car, slightly downwards, not from above.
        var pitch = Maths.DeltaAngle(0f, follow.Transform.EulerAngles.X);
        Assert.InRange(pitch, 2f, 25f);
    }

    [Fact]
    public void Changing_the_view_in_photo_mode_keeps_photo_mode_and_zooms_from_the_new_views_own_field_of_view()
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        var photo = Game!.Hub.photoMode!;
        photo.Object.SetActive(true);
        Frame();
        Assert.True(PhotoMode.isPhotoMode);
        photo.SetFov(1f);
        // Chase, free look, then the cockpit.
        photo.ChangeCamera();
        photo.ChangeCamera();
        Frame();
        Assert.Equal(1, driver.cameraPosition);
        Assert.True(PhotoMode.isPhotoMode);
        Assert.Same(driver.mainIn!.GetComponent<Camera>(), Our.Camera);
        Assert.Equal(Our.Camera!.FieldOfView, photo.defaultFov);
        Assert.True(Our.Camera.Enabled && driver.mainIn.ActiveInHierarchy);
        photo.SetFov(-1f);
        // Full negative input takes 30 degrees off the default, so a default of 60 would give 30.
        // The default must be the cockpit camera's own, not the chase camera's zoomed value from
        // before the switch.
        Assert.Equal(photo.defaultFov - 30f, Our.Camera.FieldOfView, 3);
    }
}
