/*
 * Builds every catalogue car and compares two records of it: the CarModel, which names the parts
 * the game code uses, and the PartsManifest, which lists the bodies, colliders, wheels, lights,
 * cameras and visuals the builder attached. Build returns both along with the car, and MaterialsOf
 * and IsUnder answer the recurring questions about materials and hierarchy. Most tests run once
 * per car, so a failure names the catalogue index. The last two go through ContentRegistry
 * instead, checking loading by address and the installers of the car root, whose static list has
 * to be cleaned up afterwards.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content;
using Velmora.Game.Content.Cars;
using M = Velmora.Game.Content.MaterialNames;

namespace Velmora.Game.Tests.Content;

/// <summary>
/// Every car model against what the car's behaviour reads: the body / driving object / look object
/// layout, the axles and their wheel objects, cameras, lamps, the look's renderer roles, cockpit,
/// seating targets, triggers and mounts.
/// </summary>
public sealed class CarModelTests : GameTest
{
    public static IEnumerable<object[]> AllCars() => Enumerable.Range(0, CarCatalogue.Count).Select(i => new object[] { i });

    /// <summary>
    /// The builder fills a new manifest on each call, so the counts in a test cover this one car
    /// only.
    /// </summary>
    private static (SceneObject Car, CarModel Model, PartsManifest Parts) Build(int index)
    {
        var parts = new PartsManifest();
        var car = ContentRegistry.BuildCar(index, parts);
        return (car, car.GetComponent<CarModel>()!, parts);
    }

    /// <summary>
    /// Fails when the object is missing or has no visual or more than one, so callers can compare
    /// the whole material list, order included.
    /// </summary>
    private static string[] MaterialsOf(PartsManifest parts, SceneObject? o)
    {
        Assert.NotNull(o);
        var visual = Assert.Single(parts.VisualsOf(o!));
        return visual.Materials;
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        // The walk begins at the parent, so an object does not count as lying under itself.
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Body_driving_object_and_look_object_are_laid_out_as_the_spawn_expects(int index)
    {
        var (car, m, parts) = Build(index);
        var entry = CarCatalogue.Entries[index];

        // Names count from 1 and indexes from 0, so index 0 is Cars1.
        Assert.Equal("Cars" + (index + 1), car.Name);
        Assert.Equal("Car", car.Tag);
        Assert.Same(entry.Data, m.carData);
        // The order of the children is part of the contract: the driving object is child 0 and the
        // look object child 1.
        var drive = car.Child(0)!;
        var look = car.Child(1)!;
        Assert.Same(drive, m.drivingObject);
        Assert.Same(look, m.lookObject);
        Assert.Equal("_Car", drive.Tag);
        Assert.Equal(ContentLayers.Car, drive.Layer);
        // The rigid body and the car's collider are on the driving object itself, so contacts find the hub on its parent.
        Assert.Single(parts.Bodies, b => b.Target == drive);
        // Only the presence of a solid box is required, since the driving object may hold further
        // colliders.
        Assert.Contains(parts.Colliders, c => c.Target == drive && c.Kind == ColliderKind.Box && !c.Trigger);
        // Everything visible moves with the driving object.
        Assert.True(IsUnder(m.model!, drive));
        // IsUnder excludes the driving object itself, so a visual placed directly on it fails too.
        foreach (var v in parts.Visuals) Assert.True(IsUnder(v.Target, drive), $"{v.Target.Name} is drawn outside the driving object");

        // Electric cars use other sound object names, so code that looks them up by name has to
        // choose by isElectric. The exterior engine sound hangs on the car root, not on the
        // driving object.
        var sounds = entry.Data.isElectric ? ("ElectricSound", "ElectricSoundInterior") : ("EngineSound", "EngineSoundInterior");
        Assert.Same(car, m.engineSound!.Parent);
        Assert.Equal(sounds.Item1, m.engineSound.Name);
        Assert.Equal(sounds.Item2, m.engineSoundInterior!.Name);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Two_axles_of_wheel_colliders_with_visible_wheels_under_camber_parents(int index)
    {
        var (_, m, parts) = Build(index);
        Assert.Equal(4, m.wheelColliders.Length);
        // At least one axle has to be driven, or the car could not move under its own power.
        Assert.True(m.frontMotor || m.rearMotor);
        // The same index means the same corner in the collider, mesh, camber and caliper arrays: 0
        // front left, 1 front right, 2 rear left, 3 rear right.
        for (var i = 0; i < 4; i++)
        {
            var collider = m.wheelColliders[i];
            var wheel = Assert.Single(parts.Wheels, w => w.Target == collider);
            // Collider and visible wheel share one radius; if they differed, the wheel would float
            // above the road or sink into it.
            Assert.Equal(m.wheelRadius, wheel.Radius);
            Assert.True(wheel.SuspensionDistance > 0);
            // Visible wheel: its own object under a camber parent, never the collider's object.
            var mesh = m.wheelMeshes[i];
            Assert.Same(m.wheelCambers[i], mesh.Parent);
            Assert.NotSame(collider, mesh);
            Assert.False(IsUnder(mesh, collider));
            Assert.Equal(new[] { M.CarWheels, M.CarTire, M.CarBrakeDisc }, MaterialsOf(parts, mesh));
            Assert.Equal(new[] { M.CarCalipers }, MaterialsOf(parts, m.calipers[i]));
            Assert.True(IsUnder(m.calipers[i], m.caliperGroup!));

            var p = mesh.Transform.Position;
            Assert.Equal(i % 2 == 0, p.X < 0);          // left wheels first
            Assert.Equal(i < 2, p.Z > 0);                // axle 0 is the front
            Assert.Equal(m.wheelRadius, p.Y, 3);         // standing on the ground
        }
        // The rim paint goes to the wheel meshes first, then to their lower levels.
        Assert.Equal(m.wheelMeshes, m.carWheels.Take(4));
        // Entries after the first four must be direct children of a wheel object, so code that
        // wants only the near wheels can take four and stop.
        Assert.All(m.carWheels.Skip(4), w => Assert.Contains(w.Parent!, m.wheelMeshes));
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Cameras_sit_on_the_car_with_the_chase_camera_first_in_its_rig(int index)
    {
        var (_, m, parts) = Build(index);
        var drive = m.drivingObject!;
        // The chase camera has to stay child 0 of the rig, because it is identified by its
        // position there.
        Assert.Same(m.mainOut, m.cameraRig!.Child(0));
        Assert.Same(drive.Transform, m.cameraRig.Transform.Parent);
        Assert.True(IsUnder(m.cameraPivot!, drive));
        foreach (var cam in new[] { m.mainOut, m.mainIn, m.carFront, m.carTire, m.carLookAt })
        {
            Assert.NotNull(cam);
            // Every one of the five cameras has exactly one camera part, with a listener on it, so
            // the sound can follow whichever view is active.
            var part = Assert.Single(parts.Cameras, c => c.Target == cam);
            Assert.True(part.Listener);
            Assert.True(IsUnder(cam!, drive));
        }
        // The car starts in the chase view: its camera is on and the cockpit camera off. With both
        // on, two views and two listeners would compete.
        Assert.True(m.mainOut!.ActiveSelf);
        Assert.False(m.mainIn!.ActiveSelf);
        // The cockpit camera starts near the driver's head, behind and above the wheel.
        Assert.True(m.mainIn.Transform.LocalPosition.Z < m.steeringWheel!.Transform.LocalPosition.Z);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Lamps_have_their_surfaces_lights_and_dark_materials(int index)
    {
        var (_, m, parts) = Build(index);
        // Lamps are built with their unlit materials, so a new car shows no light until something
        // switches one on.
        Assert.Equal(new[] { M.HeadLightOff }, MaterialsOf(parts, m.headLights));
        Assert.Equal(new[] { M.LightOff }, MaterialsOf(parts, m.brakeLights));
        Assert.Equal(new[] { M.LightOff }, MaterialsOf(parts, m.reverseLights));
        Assert.Equal(new[] { M.TurnLightOff }, MaterialsOf(parts, m.turnLeft));
        Assert.Equal(new[] { M.TurnLightOff }, MaterialsOf(parts, m.turnRight));
        // Covers the head light beams and five single lights. Each object carries one light and
        // starts inactive, which keeps the lights in step with the unlit lamp surfaces.
        foreach (var light in m.headLightBeams.Append(m.brakeObj!).Append(m.turnLeftObj!).Append(m.turnRightObj!).Append(m.backLight!).Append(m.inLong!))
        {
            Assert.Single(parts.Lights, l => l.Target == light);
            Assert.False(light.ActiveSelf);
        }
        Assert.Equal(2, m.headLightBeams.Length);
        // Left lamps on the left.
        Assert.True(m.turnLeftObj!.Transform.Position.X < 0 && m.turnRightObj!.Transform.Position.X > 0);
        // Negative Z is the rear of the car and positive Z the front, as with the wheels.
        Assert.True(m.brakeObj!.Transform.Position.Z < 0 && m.headLightBeams[0].Transform.Position.Z > 0);

        Assert.NotNull(m.exhaustFlame);
        Assert.Equal(CarParts.NosFlame, m.exhaustFlame!.Child(0)!.Name);
        // Only these three body kinds have a second exhaust flame; for the others the field is
        // null, and code using it has to allow for that.
        Assert.Equal(CarCatalogue.Entries[index].Body is BodyKind.Coupe or BodyKind.Muscle or BodyKind.Supercar, m.exhaustFlame2 != null);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Look_renderers_use_the_materials_the_car_look_sets(int index)
    {
        var (_, m, parts) = Build(index);
        var entry = CarCatalogue.Entries[index];
        Assert.All(m.carPaint, o => Assert.Equal(new[] { M.CarPaint }, MaterialsOf(parts, o)));
        // Assert.All passes on an empty list, so the list is first shown to have entries.
        Assert.NotEmpty(m.carPaintWithoutTexture);
        Assert.All(m.carPaintWithoutTexture, o => Assert.Equal(new[] { M.CarPaintWithoutTexture }, MaterialsOf(parts, o)));
        Assert.All(m.carWindows, o => Assert.Equal(new[] { M.CarWindows }, MaterialsOf(parts, o)));
        Assert.Equal(new[] { M.CarNeon }, MaterialsOf(parts, m.neon));

        Assert.Equal(3, m.frontPlates.Length);
        Assert.Equal(3, m.rearPlates.Length);
        // Three plate variants exist at each end, and the same index selects the matching pair.
        // Only variant 0 starts active, so a change of variant has to switch one pair off and
        // another on.
        for (var t = 0; t < 3; t++)
            foreach (var plate in new[] { m.frontPlates[t], m.rearPlates[t] })
            {
                Assert.Equal(t == 0, plate.ActiveSelf);
                // The materials come from the manifest, so hidden plates can be checked as well.
                Assert.Equal(new[] { M.CarPlate }, MaterialsOf(parts, plate));
                Assert.NotNull(plate.Find("Text"));
            }
        Assert.True(m.frontPlates[0].Transform.Position.Z > 0 && m.rearPlates[0].Transform.Position.Z < 0);

        Assert.NotNull(m.spoilerHandle);
        // Checked in both directions: a car without a stock wing must have a null stockSpoiler,
        // not an empty object.
        Assert.Equal(entry.Wing != StockWing.None, m.stockSpoiler != null);
        // The stock wing belongs to the paint list without texture, so it is recoloured with the
        // body but takes no livery.
        if (m.stockSpoiler != null) Assert.Contains(m.stockSpoiler, m.carPaintWithoutTexture);
        Assert.Equal(entry.Data.isPoliceCar, m.sirenBar != null);
        // Other cars have no siren bar, so its two lights are looked up only when it exists.
        if (m.sirenBar != null)
        {
            Assert.Single(parts.Lights, l => l.Target == m.sirenRed);
            Assert.Single(parts.Lights, l => l.Target == m.sirenBlue);
        }
        Assert.False(m.taxiSign!.ActiveSelf);
        Assert.False(m.nameTag!.ActiveSelf);
        Assert.Equal(new[] { M.CarShadow }, MaterialsOf(parts, m.basicShadow));
        // The shadow must also be in closeShadows, or code that works through that list would miss
        // it.
        Assert.Contains(m.basicShadow, m.closeShadows);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Cockpit_and_view_switched_parts_start_as_the_chase_view_shows_them(int index)
    {
        var (_, m, _) = Build(index);
        // The cockpit's parts start hidden and the outside parts visible, matching the active
        // chase camera. If one started the wrong way round, it would stay so until the first
        // change of view.
        Assert.False(m.dashBoard!.ActiveSelf);
        Assert.False(m.closeOut!.ActiveSelf);
        Assert.False(m.closeOut2!.ActiveSelf);
        Assert.False(m.interior!.ActiveSelf);
        Assert.True(m.exterior!.ActiveSelf);
        Assert.False(m.backMirror!.ActiveSelf);
        Assert.False(m.backNavigation!.ActiveSelf);
        // Of the two simpler interiors only the distance one starts on; with both active they
        // would be drawn over each other.
        Assert.True(m.distanceInterior!.ActiveSelf);
        Assert.False(m.lowInterior!.ActiveSelf);
        Assert.False(m.openPrefab!.ActiveSelf);
        Assert.NotEmpty(m.closeThings);
        Assert.NotEmpty(m.closeOnInterior);
        Assert.NotEmpty(m.closeOnFront);
        // These sit below the dashboard object, so switching dashBoard off hides them along with
        // it.
        foreach (var o in new[] { m.dashboardTurnLeft, m.dashboardTurnRight, m.dashboardSpeedText, m.dashboardGearText, m.inSpeed, m.inRpmMeter })
            Assert.True(IsUnder(o!, m.dashBoard));

        // Grip points ride on the steering wheel, left, top, right, bottom.
        var wheel = m.steeringWheel!;
        // Direct children of the steering wheel turn with it, which keeps hands that follow the
        // grips on the rim.
        foreach (var grip in new[] { m.gripLeft, m.gripTop, m.gripRight, m.gripBottom }) Assert.Same(wheel, grip!.Parent);
        Assert.True(m.gripLeft!.Transform.LocalPosition.X < 0 && m.gripRight!.Transform.LocalPosition.X > 0);
        Assert.True(m.gripTop!.Transform.LocalPosition.Y > 0 && m.gripBottom!.Transform.LocalPosition.Y < 0);
        // The array is empty, not null, on cars without wheel lights, so it can be looped over
        // without a check.
        Assert.Equal(CarCatalogue.Entries[index].Data.hasSteeringWheelLights, m.steeringWheelLights.Length > 0);
        Assert.All(m.steeringWheelLights, l => Assert.Same(wheel, l.Parent));
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Seating_targets_are_children_of_the_driving_object_with_the_passenger_seat_mirrored(int index)
    {
        var (_, m, _) = Build(index);
        var drive = m.drivingObject!;
        // All the targets share the driving object as parent, so their local positions can be
        // compared directly.
        foreach (var t in new[] { m.driverRoot, m.driverBody, m.driverLeftHand, m.driverRightHand, m.driverLeftFoot, m.driverRightFoot, m.exitPosition })
            Assert.Same(drive, t!.Parent);
        var driver = m.seatDriver!.Transform.LocalPosition;
        var passenger = m.seatPassenger!.Transform.LocalPosition;
        Assert.True(driver.X < 0);
        // The passenger seat mirrors the driver's in X only: a driver at (−0.4, 0.5, 0.1) puts the
        // passenger at (0.4, 0.5, 0.1). The signs also fix the driver on the left side.
        Assert.Equal(-driver.X, passenger.X, 4);
        Assert.Equal(driver.Y, passenger.Y, 4);
        Assert.Equal(driver.Z, passenger.Z, 4);
        // Hands reach the wheel's rim; the body target sits on the seat, above the character's origin.
        var wheel = m.steeringWheel!.Transform.LocalPosition;
        Assert.True(Vector3.Distance(m.driverLeftHand!.Transform.LocalPosition, wheel) < 0.25f);
        Assert.True(m.driverBody!.Transform.LocalPosition.Y > m.driverRoot!.Transform.LocalPosition.Y + 0.5f);
        // The feet lie further forward than the seat, as Z grows towards the front.
        Assert.True(m.driverLeftFoot!.Transform.LocalPosition.Z > driver.Z);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Triggers_and_colliders_of_the_car(int index)
    {
        var (_, m, parts) = Build(index);
        var closeBox = Assert.Single(parts.Colliders, c => c.Target == m.closeBox);
        // A solid mesh collider, not a trigger, although the field's name speaks of a box.
        Assert.Equal(ColliderKind.Mesh, closeBox.Kind);
        Assert.False(closeBox.Trigger);
        // The chase camera sizes itself from this box: it has to hold the whole car.
        Assert.True(closeBox.Size.Z > 3.5f && closeBox.Size.Y > 1f);

        Assert.Equal("RespawnAuto", m.respawnTrigger!.Tag);
        // The lower edge is the centre minus half the height. With a wheel radius of 0.33 it has
        // to lie above 0.66.
        var respawn = Assert.Single(parts.Colliders, c => c.Target == m.respawnTrigger);
        Assert.True(respawn.Trigger);
        // Only the roof reaches it: it sits above the wheels' tops.
        Assert.True(respawn.Center.Y - respawn.Size.Y * 0.5f > m.wheelRadius * 2f);

        Assert.Equal(ContentLayers.Paint, m.paintSurface!.Layer);
        var paint = Assert.Single(parts.Colliders, c => c.Target == m.paintSurface);
        // The paint collider uses the very mesh that the first paint shell draws, so a hit on it
        // lies on the visible surface and matches its UV layout.
        Assert.Same(Assert.Single(parts.VisualsOf(m.carPaint[0])).Mesh, paint.Mesh);
        Assert.NotNull(m.com);
        Assert.NotNull(m.shakePosition);
        Assert.False(m.spark!.ActiveSelf);
    }

    [Fact]
    public void Loaded_by_address_a_copy_points_at_its_own_parts()
    {
        // Addresses resolve only after registration, and the load needs frames to finish before
        // its result can be used.
        ContentRegistry.RegisterAll();
        var handle = Assets.LoadAsync<SceneObject>("Cars12");
        Runtime.RunFrames(2);
        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        var copy = SceneObject.Instantiate(handle.Result!);
        var m = copy.GetComponent<CarModel>()!;
        // The address Cars12 leads to index 11, as addresses count from 1.
        Assert.Equal(11, m.carIndex);
        Assert.Same(copy.Child(0), m.drivingObject);
        // References in the copy must be its own. If they still pointed at the loaded template,
        // moving or switching a part would leave the visible car unchanged.
        Assert.True(IsUnder(m.wheelMeshes[3], copy));
        Assert.True(IsUnder(m.mainOut!, copy));
        // Looks the plate up by its path, which ties the object names to the array: PlateFront1 is
        // entry 1, the second variant.
        Assert.Same(copy.Find("CarController/Model/Plates/PlateFront1"), m.frontPlates[1]);
        // Valid addresses run from Cars1 to Cars28, so these are the first ones past either end. A
        // failed load is reported through the status and does not throw.
        Assert.Equal(AssetStatus.Failed, LoadFailed("Cars29"));
        Assert.Equal(AssetStatus.Failed, LoadFailed("Cars0"));
    }

    private static AssetStatus LoadFailed(string address)
    {
        var h = Assets.LoadAsync<SceneObject>(address);
        Runtime.RunFrames(2);
        return h.Status;
    }

    [Fact]
    public void The_car_root_template_carries_a_network_view_and_runs_its_installers_once_each_in_order()
    {
        // Collects the installers' calls in order. Two registrations and one instantiation must
        // leave just two entries: the replacement in first place, where the step it replaced
        // stood, and then the second step.
        var seen = new List<string>();
        try
        {
            ContentRegistry.CarRootInstallers.Set("test-first", _ => seen.Add("first"));
            ContentRegistry.CarRootInstallers.Set("test-second", _ => seen.Add("second"));
            // Registering again, as every registration pass does, replaces the step where it stands.
            ContentRegistry.CarRootInstallers.Set("test-first", _ => seen.Add("first again"));
            ContentRegistry.RegisterAll();
            // The repeated pass must neither run the installers again nor add a second NetworkView
            // to the template.
            ContentRegistry.RegisterAll();

            var root = SceneObject.Instantiate(ContentRegistry.CarRootTemplate);
            Assert.Equal("SpawnCar", root.Name);
            Assert.Single(root.GetComponents<Velmora.Rooms.NetworkView>());
            Assert.Equal(new[] { "first again", "second" }, seen);
        }
        finally
        {
            // The installer list is static and would carry the test steps into later tests, so
            // they are removed even when an assertion fails.
            ContentRegistry.CarRootInstallers.Remove("test-first");
            ContentRegistry.CarRootInstallers.Remove("test-second");
        }
    }
}
