/*
 * Checks the three detail levels of the built cars: their triangle counts, the parts every lower
 * level must carry and the level drawn at a given distance. BuildOf picks one car for a body kind,
 * and the tests read the levels from the LodGroup on its driving object. Street adds a camera and
 * a seated driver, and DrawnFrom returns the objects planned for drawing from a distance. The last
 * tests make sure that lower-level wheels follow the real ones and that a copied car refers to its
 * own parts.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.World;
using M = Velmora.Game.Content.MaterialNames;

namespace Velmora.Game.Tests.Content;

/// <summary>The car's levels of detail against what the look, the lamps and the wheels expect of every level.</summary>
public sealed class CarDetailLevelTests : GameTest
{
    public static IEnumerable<object[]> BodyKinds() => Enum.GetValues<BodyKind>().Select(k => new object[] { k });

    /// <summary>
    /// First throws when nothing matches, so every body kind needs at least one catalogue car that
    /// is not a key car.
    /// </summary>
    private static SceneObject BuildOf(BodyKind kind) =>
        ContentRegistry.BuildCar(CarCatalogue.Entries.First(e => e.Body == kind && !e.Data.isKeyCar).Index);

    /// <summary>
    /// Inactive objects are left out, so parts that start hidden do not count against the budget.
    /// Three indices make one triangle.
    /// </summary>
    private static int Triangles(IEnumerable<Renderer> renderers) =>
        renderers.OfType<MeshRenderer>().Where(r => r.Object.ActiveInHierarchy).Sum(r => r.Mesh!.Triangles.Length / 3);

    [Theory]
    [MemberData(nameof(BodyKinds))]
    public void EachLevelOfEachBodyStyleKeepsToItsTriangleBudget(BodyKind kind)
    {
        var car = BuildOf(kind);
        // The driver is seated before the levels are read, so anything seating adds to them is
        // counted.
        WorldTour.Seat(car, 0);
        var levels = car.GetComponent<CarModel>()!.drivingObject!.GetComponent<LodGroup>()!.GetLevels();
        Assert.Equal(3, levels.Length);
        var near = Triangles(levels[0].Renderers);
        var middle = Triangles(levels[1].Renderers);
        var far = Triangles(levels[2].Renderers);
        Assert.InRange(middle, 1000, 2400);
        Assert.InRange(far, 250, 650);
        // The middle level has at least 1000 triangles, so the near one needs more than 3000, and
        // more than 7200 if the middle one uses its full 2400.
        Assert.True(near > 3 * middle, $"near {near}, middle {middle}");
    }

    [Theory]
    [MemberData(nameof(BodyKinds))]
    public void LowerLevelsCarryThePaintGlassWheelsAndTheSameLampObjects(BodyKind kind)
    {
        var car = BuildOf(kind);
        var m = car.GetComponent<CarModel>()!;
        var levels = m.drivingObject!.GetComponent<LodGroup>()!.GetLevels();
        foreach (var level in levels.Skip(1))
        {
            var objects = level.Renderers.Select(r => r.Object).ToList();
            // The lamps are the very objects the lights switch, so their state shows on every level.
            foreach (var lamp in new[] { m.headLights, m.brakeLights, m.turnLeft, m.turnRight, m.reverseLights })
                Assert.Contains(lamp!, objects);
            // A paint shell in the look's paint list, glass in its window list, four wheels under the wheel objects.
            var paint = Assert.Single(level.Renderers, r => r.Object.Name.StartsWith(CarParts.Body) && r.SharedMaterial!.Name == M.CarPaint);
            Assert.Contains(paint.Object, m.carPaint);
            // Compares the material by reference: a shared instance shows a changed paint on every
            // level, while an equal-looking copy would keep the old one.
            Assert.Same(m.carPaint[0].GetComponent<Renderer>()!.SharedMaterial, paint.SharedMaterial);
            var glass = Assert.Single(level.Renderers, r => r.SharedMaterial!.Name == M.CarWindows);
            Assert.Contains(glass.Object, m.carWindows);
            // Lower-level wheels are recognised by their parent, one of the wheel objects, which
            // also makes them move with it.
            var wheels = level.Renderers.Where(r => m.wheelMeshes.Contains(r.Object.Parent!)).ToList();
            Assert.Equal(4, wheels.Count);
            Assert.All(wheels, w =>
            {
                Assert.Contains(w.Object, m.carWheels);
                // The order counts, because each material belongs to the sub-mesh at the same
                // position.
                Assert.Equal(new[] { M.CarWheels, M.CarTire, M.CarBrakeDisc }, w.SharedMaterials.Select(x => x!.Name));
            });
            // No cabin details and no driver-side extras past the near level.
            Assert.DoesNotContain(m.steeringWheel!, objects);
            Assert.DoesNotContain(m.distanceInterior!, objects);
            Assert.DoesNotContain(m.dashBoard!, objects);
        }
    }

    /// <summary>
    /// Fixes the window size, LOD bias, field of view and far clip, so the distances in the tests
    /// lead to the same level on each run. The far clip of 2000 keeps the car at 600 from vanishing
    /// merely by being clipped.
    /// </summary>
    private sealed class Street
    {
        public readonly Camera Camera;
        public readonly SceneObject Car;
        public readonly CarModel Model;
        public readonly SceneObject Driver;

        public Street()
        {
            Screen.SetSize(1280, 720);
            QualitySettings.LodBias = 1f;
            Camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            Camera.FieldOfView = 55f;
            Camera.FarClip = 2000f;
            Car = BuildOf(BodyKind.Saloon);
            Model = Car.GetComponent<CarModel>()!;
            Driver = WorldTour.Seat(Car, 0);
        }

        public List<SceneObject> DrawnFrom(float distance)
        {
            // The camera stands diagonally to the car, with 0.7 of the distance on each axis: 20
            // becomes (14, 1.5, 14), about 19.8 along the ground.
            Camera.Transform.Position = new Vector3(distance * 0.7f, 1.5f, distance * 0.7f);
            Camera.Transform.LookAt(new Vector3(0, 0.8f, 0));
            return Graphics.PlanDraws(Camera).Where(d => d.Renderer != null).Select(d => d.Renderer!.Object).ToList();
        }
    }

    [Fact]
    public void ACarSwitchesLevelsWithDistanceAndTheDriverOnlyShowsUpClose()
    {
        var s = new Street();
        // IsUnder does not count an object as under itself, so the driver's own object is compared
        // separately.
        bool HasDriver(List<SceneObject> drawn) => drawn.Any(o => o == s.Driver || IsUnder(o, s.Driver));

        var close = s.DrawnFrom(6f);
        Assert.Contains(s.Model.carPaint[0], close);
        Assert.True(HasDriver(close));

        var mid = s.DrawnFrom(20f);
        Assert.Contains(mid, o => o.Name == CarDetailLevels.BodyMiddle);
        Assert.DoesNotContain(s.Model.carPaint[0], mid);
        Assert.False(HasDriver(mid));
        // The lamp object is shared by the levels, so it must still be drawn after the near paint
        // shell has gone.
        Assert.Contains(s.Model.headLights!, mid);

        var far = s.DrawnFrom(150f);
        Assert.Contains(far, o => o.Name == CarDetailLevels.BodyFar);
        Assert.DoesNotContain(far, o => o.Name == CarDetailLevels.BodyMiddle);

        // Past the last level nothing of the car draws but its map marker (the map camera's own).
        Assert.DoesNotContain(s.DrawnFrom(600f), o => IsUnder(o, s.Car) && o.Layer != ContentLayers.Minimap);
    }

    [Fact]
    public void TheMiddleLevelsWheelsTurnAndSteerWithTheWheelObjects()
    {
        var s = new Street();
        var wheel = s.Model.wheelMeshes[0];
        var middle = wheel.Find(wheel.Name + CarDetailLevels.WheelMiddle)!;
        // The steering angle goes on the camber parent and the spin on the wheel itself, so the
        // middle wheel matches only if it inherits both.
        s.Model.wheelCambers[0].Transform.LocalRotation = Rotation.Euler(0f, 25f, 0f);
        wheel.Transform.LocalRotation = Rotation.Euler(70f, 0f, 0f) * wheel.Transform.LocalRotation;
        // The dot product of two unit rotations is the cosine of half the angle between them;
        // 0.9999 leaves room for about 1.6 degrees.
        Assert.True(Quaternion.Dot(wheel.Transform.Rotation, middle.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void ACopiedCarKeepsItsLevelsOverItsOwnParts()
    {
        var s = new Street();
        var copy = SceneObject.Instantiate(s.Car);
        var m = copy.GetComponent<CarModel>()!;
        var levels = m.drivingObject!.GetComponent<LodGroup>()!.GetLevels();
        // Renderer references in the copied group must point into the copy; one still pointing at
        // the source car would switch the wrong object.
        Assert.All(levels.SelectMany(l => l.Renderers), r => Assert.True(IsUnder(r.Object, copy)));
        Assert.Contains(m.headLights!.GetComponent<Renderer>()!, levels[2].Renderers);
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        // Starts at the parent, so an object is not under itself.
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
