/*
 * Builds figures straight from ContentRegistry and measures where their joints end up in the
 * world: the bone hierarchy and material slots, the driver's posture in a car, the walk cycle, and
 * loading by address. A pose is applied to a figure's bones first and the joint positions are read
 * afterwards, so the order of those calls matters. Seating is checked twice, once with the stored
 * Sit pose under loose bounds and once through WorldTour.Seat, which must bring hands and feet
 * within a centimetre of their targets. The address test alone registers content and runs frames.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.World;
using M = Velmora.Game.Content.MaterialNames;

namespace Velmora.Game.Tests.Content;

/// <summary>
/// Figures face +Z with their left side at negative X. The direct X and Z comparisons rely on the
/// figure or car being left unrotated; the solver test turns its car and so uses distances and
/// heights instead.
/// </summary>
public sealed class CharacterTests : GameTest
{
    /// <summary>
    /// Indexes count from zero and names from one, so index 3 must give Character4 with isGirl set,
    /// the same figure the address test loads.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Characters_are_jointed_figures_with_colour_slots(int index, bool female)
    {
        var parts = new PartsManifest();
        var root = ContentRegistry.BuildCharacter(index, parts);
        var c = root.GetComponent<CharacterModel>()!;
        Assert.Equal("Character" + (index + 1), root.Name);
        Assert.Equal(female, c.isGirl);
        // Both lists are sorted, so bone order is free, but a missing, extra or duplicated name
        // still fails.
        Assert.Equal(CharacterPoses.BoneNames.OrderBy(n => n), c.Bones.Select(b => b.Name).OrderBy(n => n));
        // The chain runs hips > spine > chest > neck > head, and shoulder > elbow > wrist, hip > knee > ankle.
        Assert.Same(c.head!.Parent, c.neck);
        Assert.Same(c.neck!.Parent, c.chest);
        // One limb stands for each pair: the left arm is followed up to the chest, the right leg
        // up to the hips.
        Assert.Same(c.handLeft!.Parent, c.lowerArmLeft);
        Assert.Same(c.lowerArmLeft!.Parent, c.upperArmLeft);
        Assert.Same(c.upperArmLeft!.Parent, c.chest);
        Assert.Same(c.footRight!.Parent, c.lowerLegRight);
        Assert.Same(c.upperLegRight!.Parent, c.hips);
        Assert.True(c.handLeft.Transform.Position.X < 0 && c.handRight!.Transform.Position.X > 0);
        // Standing on its origin: feet near the ground, head at the figure's height.
        Assert.InRange(c.footLeft!.Transform.Position.Y, 0.05f, 0.15f);
        Assert.InRange(c.head.Transform.Position.Y, 1.4f, 1.75f);

        Assert.NotEmpty(c.skinRenderers);
        // Assert.Single returns the one visual recorded for the object. A skin visual may carry
        // further materials beside the skin, while an eye visual must have the eye material alone.
        Assert.All(c.skinRenderers, o => Assert.Contains(M.CharacterSkin, Assert.Single(parts.VisualsOf(o)).Materials));
        Assert.All(c.eyeRenderers, o => Assert.Equal(new[] { M.CharacterEyes }, Assert.Single(parts.VisualsOf(o)).Materials));
        // The shadow and both cameras are delivered inactive, so code that wants one has to switch
        // it on.
        Assert.False(c.shadow!.ActiveSelf);
        Assert.NotNull(c.leftBend);
        Assert.NotNull(c.rightBend);
        Assert.Equal(2, c.cameras.Length);
        Assert.All(c.cameras, cam => Assert.False(cam.ActiveSelf));
        Assert.Single(parts.Cameras, p => p.Target == c.photoCamera);
    }

    [Fact]
    public void Seated_on_the_driver_seat_the_pose_reaches_the_wheel_and_the_pedals()
    {
        var car = ContentRegistry.BuildCar(0).GetComponent<CarModel>()!;
        var figure = ContentRegistry.BuildCharacter(0);
        var c = figure.GetComponent<CharacterModel>()!;
        figure.Transform.SetParent(car.drivingObject!.Transform, false);
        // The local offset is copied after parenting, so it is measured in drivingObject's space.
        figure.Transform.LocalPosition = car.driverRoot!.Transform.LocalPosition;
        CharacterPoses.Apply(c, CharacterPoses.Sit);

        var seat = car.seatDriver!.Transform.Position;
        // The target is 0.1 m above the seat's origin with 0.2 m of slack, so straight above the
        // seat the hips may be from 0.1 m below that origin to 0.3 m above it.
        Assert.True(Vector3.Distance(c.hips!.Transform.Position, seat + new Vector3(0, 0.1f, 0)) < 0.2f, "the pelvis sits on the seat");
        // Forward-reaching arms and legs: hands ahead of the chest, feet ahead of the seat, still inside the car.
        Assert.True(c.handLeft!.Transform.Position.Z > c.chest!.Transform.Position.Z + 0.2f);
        Assert.True(c.footLeft!.Transform.Position.Z > seat.Z + 0.4f);
        // World height can be compared with the roof directly because this car has not been moved
        // since it was built.
        Assert.True(c.head!.Transform.Position.Y < ContentRegistry.BodyMeshes(car.bodyKind).Style.RoofHeight);
    }

    [Fact]
    public void Seated_on_the_solver_in_every_body_the_hands_hold_the_grips_and_the_feet_the_pedals()
    {
        foreach (var kind in Enum.GetValues<BodyKind>())
            for (var character = 0; character < CharacterBuilder.Count; character++)
            {
                // First throws when no catalogue entry uses a body kind, so a new BodyKind needs
                // at least one car before this passes.
                var entry = CarCatalogue.Entries.First(e => e.Body == kind);
                var car = ContentRegistry.BuildCar(entry.Index);
                // The car is moved and turned before seating, so a solver that mixed up world and
                // local space would miss the grips.
                car.Transform.Position = new Vector3(10, 0, -4);
                car.Transform.Rotation = Rotation.Euler(0, 70, 0);
                var c = WorldTour.Seat(car, character).GetComponent<CharacterModel>()!;
                var m = car.GetComponent<CarModel>()!;
                var what = $"{kind}, character {character}";
                Assert.True(Vector3.Distance(c.hips!.Transform.Position, m.driverBody!.Transform.Position) < 1e-3f, what);
                Assert.True(Vector3.Distance(c.handLeft!.Transform.Position, m.gripLeft!.Transform.Position) < 0.01f,
                    $"{what}: left hand {Vector3.Distance(c.handLeft!.Transform.Position, m.gripLeft!.Transform.Position)} m off the grip");
                Assert.True(Vector3.Distance(c.handRight!.Transform.Position, m.gripRight!.Transform.Position) < 0.01f, what);
                Assert.True(Vector3.Distance(c.footLeft!.Transform.Position, m.driverLeftFoot!.Transform.Position) < 0.01f,
                    $"{what}: left foot {Vector3.Distance(c.footLeft!.Transform.Position, m.driverLeftFoot!.Transform.Position)} m off the pedal");
                Assert.True(Vector3.Distance(c.footRight!.Transform.Position, m.driverRightFoot!.Transform.Position) < 0.01f, what);
                // Knees rise towards the dashboard; elbows stay under the shoulders' height.
                Assert.True(c.lowerLegLeft!.Transform.Position.Y > (c.upperLegLeft!.Transform.Position.Y + c.footLeft.Transform.Position.Y) * 0.5f, what);
                // The line above puts the knee over the midpoint of hip and ankle: with those at
                // 0.5 and 0.3 m, it must be higher than 0.4 m.
                Assert.True(c.lowerArmLeft!.Transform.Position.Y < c.upperArmLeft!.Transform.Position.Y, what);
                Assert.True(c.head!.Transform.Position.Y - car.Transform.Position.Y < ContentRegistry.BodyMeshes(m.bodyKind).Style.RoofHeight, what);
            }
    }

    [Fact]
    public void Walk_cycle_swings_the_legs_in_turn_and_loops()
    {
        var c = ContentRegistry.BuildCharacter(1).GetComponent<CharacterModel>()!;
        var walk = CharacterPoses.Walk;
        // Each call poses the whole figure again before reading one foot, so the two sides of a
        // comparison come from separate Apply calls at the same time.
        float FootZ(float t, bool left)
        {
            CharacterPoses.Apply(c, walk, t);
            return (left ? c.footLeft! : c.footRight!).Transform.Position.Z;
        }
        Assert.True(FootZ(0f, left: true) > FootZ(0f, left: false) + 0.2f);
        // Half a cycle later the lead must have passed to the other foot, by the same 0.2 m
        // margin.
        Assert.True(FootZ(walk.Length * 0.5f, left: false) > FootZ(walk.Length * 0.5f, left: true) + 0.2f);
        CharacterPoses.Apply(c, walk, 0.3f);
        // Taken before the next Apply moves the bone; one full length later the rotation has to
        // match, or the loop would jump.
        var a = c.upperLegLeft!.Transform.LocalRotation;
        CharacterPoses.Apply(c, walk, 0.3f + walk.Length);
        Assert.True(Rotation.Angle(a, c.upperLegLeft.Transform.LocalRotation) < 0.01f);
        Assert.Contains(CharacterPoses.Clips, clip => clip.Name == "Run");
    }

    [Fact]
    public void Characters_and_spoilers_load_by_address()
    {
        ContentRegistry.RegisterAll();
        var character = Assets.LoadAsync<SceneObject>("Character4");
        var spoiler = Assets.LoadAsync<SceneObject>(SpoilerMeshes.Address(0));
        var last = Assets.LoadAsync<SceneObject>(SpoilerMeshes.Address(SpoilerMeshes.Count - 1));
        // Count is the first index past the end. Its address must finish as Failed rather than
        // throw or stay pending.
        var missing = Assets.LoadAsync<SceneObject>(SpoilerMeshes.Address(SpoilerMeshes.Count));
        Runtime.RunFrames(2);
        Assert.Equal(AssetStatus.Succeeded, character.Status);
        Assert.True(character.Result!.GetComponent<CharacterModel>()!.isGirl);
        Assert.Equal("Spoiler1", spoiler.Result!.Name);
        Assert.Equal(AssetStatus.Succeeded, last.Status);
        Assert.Equal(AssetStatus.Failed, missing.Status);
    }
}
