/*
 * Checks how characters are put into a networked car: the driver of the player's own car, the
 * driver on the copy of another player's car, and a passenger added later. The seating tests bring
 * the car up, mostly through SeatedOwnCar, and then read the targets, managers and load handles of
 * its CharacterSpawner. Loading is spread over frames, so a request is followed by a wait before
 * its result is read, except where the half-done state is what is being tested. Tests that need
 * particular preferences write them before the car comes up. The mirror theories call the
 * spawner's static geometry directly and need no car.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Characters;
using Velmora.Game.Content;
using Velmora.Game.Rooms;
using Velmora.Game.Tests.Rooms;

namespace Velmora.Game.Tests.Characters;

public sealed class SeatingTests : NetworkedCarTest
{
    /// <summary>
    /// Measures straight-line distance against a strict bound, so small errors on three axes count
    /// as one length and float noise is allowed for, which an exact comparison of two vectors would
    /// not do.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"{what}: expected {expected}, got {actual} ({Vector3.Distance(expected, actual)} m off)");

    /// <summary>
    /// Gives null while the view or its car is missing, so it can be polled from FramesUntil.
    /// Inactive children are searched too, because a remote car's parts can exist before they are
    /// shown.
    /// </summary>
    private static CarReferences? CarOf(int view) => Velmora.Rooms.Rooms.FindView(view)?.GetComponentInChildren<CarReferences>(includeInactive: true);

    private CharacterSpawner SeatedOwnCar(out Scene scene)
    {
        scene = OwnCarUp();
        var spawner = scene.Spawn.carReferences!.characterSpawner!;
        FramesUntil(() => spawner.characterObject != null);
        // The object can appear before any per-frame work has run on it, so one more frame passes
        // before a test measures where the driver sits.
        Frame();
        return spawner;
    }

    [Fact]
    public void Own_and_remote_drivers_sit_on_their_targets_with_their_colours_and_the_remote_one_solves_once()
    {
        // Character 2, skin 4 and eye 3 all differ from Bo's 0, 1 and 1, so a mix-up between the
        // two drivers cannot pass unnoticed.
        SecurePrefs.SetInt(SpawnCar.SelectedCharacterKey, 2);
        SecurePrefs.SetInt("skinColor", 4);
        SecurePrefs.SetInt("eyeColor", 3);
        var own = SeatedOwnCar(out var scene);
        var (bo, view) = Join("Bo");
        FramesUntil(() => CarOf(view)?.characterSpawner?.characterObject != null);
        var remote = CarOf(view)!.characterSpawner!;
        // A copy shows (and its driver solves) once its car's first pose has come, near the own car.
        for (var i = 0; i < 5; i++) SendPose(bo, view, 10f + i * 0.05f, SpawnPoint + new Vector3(6f, 0f, 0f));
        // The remote driver is loaded before it is visible. ActiveInHierarchy also depends on the
        // parents, so this waits for the whole copy to be shown and not just for the driver's own
        // flag.
        FramesUntil(() => remote.characterObject!.ActiveInHierarchy);
        Frame();

        // (spawner, character, skin, eye, solver iterations): Bo's data is character 0, skin 1, eye 1.
        foreach (var (spawner, character, skin, eye, iterations) in new[] { (own, 2, 4, 3, 4), (remote, 0, 1, 1, 1) })
        {
            var manager = spawner.currentCharacterManager!;
            var model = manager.model!;
            var what = $"character {character}";
            Assert.Equal(character, model.characterIndex);
            Assert.Same(manager, spawner.carReferences!.characterManager);
            Assert.Equal(iterations, manager.fullBodyBipedIK!.iterations);
            Assert.True(manager.fullBodyBipedIK.Enabled);
            Assert.False(manager.shadow!.ActiveSelf);
            Assert.Same(spawner.carReferences.photonView, manager.photonView);
            Assert.Contains(spawner.characterObject!, spawner.carReferences.characters);
            // Every player sees the recorded look.
            Assert.Equal((skin, eye), (manager.skinColor, manager.eyeColor));
            Assert.All(manager.skinRenderers, r => Assert.Equal(CharacterColors.skinColors[skin], CharacterManager.MaskOf(r)));
            Assert.All(manager.eyeRenderers, r => Assert.Equal(CharacterColors.eyeColors[eye], CharacterManager.MaskOf(r)));
            // Grips in the order left, top, right, bottom, and the solver holding the pose on the targets.
            var hands = spawner.directionPutHand!;
            Assert.Equal(new[] { spawner.leftTarget, spawner.topTarget, spawner.rightTarget, spawner.bottomTarget }, hands.PutPositions);
            Assert.True(hands.check);
            // The hips must match to a millimetre, while hands and feet, which end a solved limb,
            // are allowed a centimetre.
            Near(spawner.body!.Position, model.hips!.Transform.Position, 1e-3f, what + " hips");
            Near(spawner.leftHand!.Position, model.handLeft!.Transform.Position, 0.01f, what + " left hand");
            Near(spawner.rightHand!.Position, model.handRight!.Transform.Position, 0.01f, what + " right hand");
            Near(spawner.leftFoot!.Position, model.footLeft!.Transform.Position, 0.01f, what + " left foot");
            Near(spawner.rightFoot!.Position, model.footRight!.Transform.Position, 0.01f, what + " right foot");
        }
        // One load is registered for each driver, the own one and Bo's.
        Assert.Equal(2, scene.Registry.characterReferences.Count);
    }

    [Fact]
    public void With_the_driver_setting_off_the_driver_is_hidden_but_a_later_passenger_shows()
    {
        Prefs.SetInt(CharacterSpawner.ShowDriverKey, 0);
        var spawner = SeatedOwnCar(out _);
        // The hidden driver is still loaded and only switched off, which is why the wait on
        // characterObject in SeatedOwnCar ends here as well.
        Assert.False(spawner.characterObject!.ActiveSelf);
        Assert.False(spawner.carReferences!.isCharacterEnabled);

        // The arguments are character, skin colour and eye colour, in that order. The setting
        // hides the driver alone, so the passenger is shown without changing it.
        spawner.SpawnPassenger(1, 0, 0);
        FramesUntil(spawner.HasPassenger);
        Assert.True(spawner.passengerObject!.ActiveSelf);
        Assert.False(spawner.characterObject.ActiveSelf);
    }

    [Fact]
    public void A_female_driver_moves_the_grips_and_feet_each_time_one_is_seated()
    {
        var spawner = SeatedOwnCar(out _);
        // The order here must match step and now below, since the three arrays are compared by
        // index. It differs from the left, top, right, bottom order of PutPositions.
        var start = new[] { spawner.leftTarget, spawner.rightTarget, spawner.topTarget, spawner.bottomTarget, spawner.leftFoot, spawner.rightFoot }
            .Select(t => t!.LocalPosition).ToArray();
        var step = new[]
        {
            new Vector3(-0.005f, 0, 0), new Vector3(0.005f, 0, 0), new Vector3(0, 0.005f, 0), new Vector3(0, -0.005f, 0),
            new Vector3(0, 0, -0.25f), new Vector3(0, 0, -0.25f),
        };
        // The saved driver is character 0, a man: nothing moved.
        Assert.False(spawner.currentCharacterManager!.isGirl);
        // The shift is added to where the targets already stand, so it builds up: the left grip's
        // x is 0.005 below its start after the first seating and 0.010 below after the second, and
        // the feet's z is 0.25 and then 0.5 below.
        for (var seating = 1; seating <= 2; seating++)
        {
            spawner.StartRoutine(spawner.Spawn(3, 0, 0));
            // Waits until the new manager is in place, is character 3 and owns characterObject, so
            // the targets are not read halfway through a change of driver.
            FramesUntil(() => spawner.currentCharacterManager is { isGirl: true } m && m.model!.characterIndex == 3 && spawner.characterObject == m.Object);
            var now = new[] { spawner.leftTarget, spawner.rightTarget, spawner.topTarget, spawner.bottomTarget, spawner.leftFoot, spawner.rightFoot }
                .Select(t => t!.LocalPosition).ToArray();
            for (var i = 0; i < now.Length; i++) Near(start[i] + step[i] * seating, now[i], 1e-5f, $"target {i} after female seating {seating}");
            // Both rounds seat character 3, so without this the second wait would be met at once
            // by the driver of the first round.
            spawner.currentCharacterManager = null;
        }
    }

    /// <summary>
    /// A point moves back along the normal by twice its distance from the plane. In the second case
    /// x = 3 lies 1 beyond the plane at x = 2, so it lands on 3 - 2 = 1. In the third the distance
    /// is about 0.707 along (0.707, 0, 0.707), so (1, 0, 1) is taken off and (0, 0, -1) remains.
    /// The normals have unit length, which this sum relies on.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> MirrorCases => new()
    {
        // point, plane centre, plane normal, mirrored point
        { new Vector3(-0.4f, 0.5f, 0.2f), Vector3.Zero, Vector3.UnitX, new Vector3(0.4f, 0.5f, 0.2f) },
        { new Vector3(3f, 1f, 7f), new Vector3(2f, 0f, 0f), Vector3.UnitX, new Vector3(1f, 1f, 7f) },
        { new Vector3(1f, 0f, 0f), Vector3.Zero, Vector3.Normalize(new Vector3(1, 0, 1)), new Vector3(0f, 0f, -1f) },
        // A point on the plane stays.
        { new Vector3(5f, 2f, -3f), new Vector3(5f, 0f, 0f), Vector3.UnitX, new Vector3(5f, 2f, -3f) },
    };

    [Theory]
    [MemberData(nameof(MirrorCases))]
    public void A_point_mirrors_across_the_cars_centre_plane(Vector3 point, Vector3 centre, Vector3 normal, Vector3 expected) =>
        Near(expected, CharacterSpawner.MirrorPoint(point, centre, normal), 1e-5f, "mirror");

    /// <summary>
    /// Mirroring all three axes would turn a right-handed frame into a left-handed one, which no
    /// quaternion can hold, so forward and up are mirrored and right follows from them. Directions
    /// are compared instead of quaternions, because q and -q are the same rotation.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, 0f)]
    [InlineData(20f, -40f, 10f)]
    [InlineData(-35f, 120f, -60f)]
    public void A_hand_rotation_mirrors_its_forward_and_up(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var normal = Vector3.UnitX;
        var m = CharacterSpawner.MirrorHandRotation(q, normal);
        // Mirrors across x = 0 and so fits only the UnitX normal above; the two have to change
        // together.
        static Vector3 Flip(Vector3 v) => new(-v.X, v.Y, v.Z);
        Near(Flip(q.Rotate(Vector3.UnitZ)), m.Rotate(Vector3.UnitZ), 1e-4f, "forward");
        Near(Flip(q.Rotate(Vector3.UnitY)), m.Rotate(Vector3.UnitY), 1e-4f, "up");
        // Still a rotation, not a reflection: right is up x forward.
        Near(Vector3.Cross(m.Rotate(Vector3.UnitY), m.Rotate(Vector3.UnitZ)), m.Rotate(Vector3.UnitX), 1e-4f, "right");
    }

    [Fact]
    public void Passenger_targets_mirror_the_drivers_with_the_passenger_offsets_and_the_passenger_sits_on_them()
    {
        var spawner = SeatedOwnCar(out _);
        var drive = spawner.carReferences!.carDriver!.Transform;
        Assert.True(spawner.passengerEffectorsCreated);
        // In the carDriver's own space the centre plane is x = 0, so mirroring is a change of sign
        // on x wherever the car stands and whichever way it faces.
        Vector3 Local(Transform t) => drive.InverseTransformPoint(t.Position);
        static Vector3 FlipX(Vector3 v) => new(-v.X, v.Y, v.Z);
        Near(FlipX(Local(spawner.root!)), Local(spawner.passengerRoot!), 1e-4f, "root");
        Near(FlipX(Local(spawner.body!)), Local(spawner.passengerBody!), 1e-4f, "body");
        // Hands swap sides and move by the hand offset, spread by the adjust; feet by the foot offset.
        Near(FlipX(Local(spawner.rightHand!)) + new Vector3(0.005f, -0.198f, -0.075f), Local(spawner.passengerLeftHand!), 1e-4f, "left hand");
        // Only the x offset changes sign between the hands, -0.005 here against 0.005 for the left
        // one; y and z are the same for both.
        Near(FlipX(Local(spawner.leftHand!)) + new Vector3(-0.005f, -0.198f, -0.075f), Local(spawner.passengerRightHand!), 1e-4f, "right hand");
        Near(FlipX(Local(spawner.rightFoot!)) + new Vector3(0, 0, -0.25f), Local(spawner.passengerLeftFoot!), 1e-4f, "left foot");
        // With the same parent as the driver's root, the passenger's targets are carried along
        // with the driver's.
        Assert.All(new[] { spawner.passengerRoot!, spawner.passengerLeftHand! }, t => Assert.Same(spawner.root!.Parent, t.Parent));

        spawner.SpawnPassenger(3, 2, 1);
        FramesUntil(spawner.HasPassenger);
        Frame();
        var passenger = spawner.currentPassengerManager!;
        Assert.Equal(1, passenger.fullBodyBipedIK!.iterations);
        Assert.Equal((2, 1), (passenger.skinColor, passenger.eyeColor));
        Near(spawner.passengerBody!.Position, passenger.model!.hips!.Transform.Position, 1e-3f, "passenger hips");
        Near(spawner.passengerLeftFoot!.Position, passenger.model.footLeft!.Transform.Position, 0.01f, "passenger foot");
        // Its knee goals sit 0.1 lower than a driver's.
        var fresh = ContentRegistry.BuildCharacter(3).GetComponent<CharacterModel>()!;
        // A newly built character 3 supplies the untouched height, so the expected value follows
        // the model if its knee goals are ever moved.
        Assert.Equal(fresh.leftBend!.Transform.LocalPosition.Y - 0.1f, passenger.leftBend!.LocalPosition.Y, 4);
        Assert.Contains(passenger.Object, spawner.carReferences.characters);
    }

    [Fact]
    public void Random_passengers_take_a_character_of_the_gender_and_only_the_first_three_colours()
    {
        var spawner = SeatedOwnCar(out _);
        foreach (var gender in new[] { CharacterSpawner.Gender.Male, CharacterSpawner.Gender.Female })
        {
            // The same seed for each gender makes the twelve draws repeatable, so finding both
            // characters of that gender does not depend on luck.
            spawner.random = new SeededRandom(7);
            var seen = new HashSet<int>();
            for (var i = 0; i < 12; i++)
            {
                spawner.SpawnRandomPassenger(gender);
                // A new request takes the former passenger out at once, so this wait can only be
                // met by the one just asked for.
                FramesUntil(spawner.HasPassenger);
                var p = spawner.currentPassengerManager!;
                seen.Add(p.model!.characterIndex);
                Assert.InRange(p.skinColor, 0, 2);
                Assert.InRange(p.eyeColor, 0, 2);
            }
            // A set has no promised order, hence the sort. Characters 0 and 2 are the men, 1 and 3
            // the women.
            Assert.Equal(gender == CharacterSpawner.Gender.Male ? new[] { 0, 2 } : new[] { 1, 3 }, seen.Order());
        }
    }

    [Fact]
    public void A_second_passenger_request_removes_and_releases_the_first_before_its_own_load()
    {
        var spawner = SeatedOwnCar(out var scene);
        spawner.SpawnPassenger(1, 0, 0);
        FramesUntil(spawner.HasPassenger);
        var first = spawner.passengerObject!;
        // Kept now, because the second request puts its own handle into spawner.passengerHandle.
        var firstHandle = spawner.passengerHandle!;
        Assert.Contains(firstHandle, scene.Registry.characterReferences);

        spawner.SpawnPassenger(2, 0, 0);
        // The new load has not finished, and the first passenger is already gone and given back.
        Assert.Equal(AssetStatus.None, spawner.passengerHandle!.Status);
        Assert.False(firstHandle.IsValid);
        Assert.DoesNotContain(firstHandle, scene.Registry.characterReferences);
        Assert.Null(spawner.passengerObject);
        Assert.DoesNotContain(first, spawner.carReferences!.characters);
        // The lists let go of the first passenger at once, but whether its object is gone is
        // checked only after a frame has run.
        Frame();
        Assert.False(first.IsAlive());

        FramesUntil(spawner.HasPassenger);
        Assert.Equal(2, spawner.currentPassengerManager!.model!.characterIndex);
        // The driver and the second passenger; a count of three would mean the first was still
        // listed.
        Assert.Equal(2, spawner.carReferences.characters.Count);

        spawner.RemovePassenger();
        Assert.False(spawner.HasPassenger());
        Assert.Single(spawner.carReferences.characters);
        Assert.Single(scene.Registry.characterReferences);
        // Without a passenger it does nothing.
        spawner.RemovePassenger();
        Assert.Single(spawner.carReferences.characters);
    }

    [Fact]
    public void A_driver_that_fails_to_load_leaves_the_seat_empty_and_nothing_registered()
    {
        // The address still resolves, but to a string instead of a character, so the load yields
        // nothing that can be seated. It has to be registered before the car comes up and asks for
        // it.
        Assets.Register(CharacterBuilder.Address(1), () => "not a character");
        SecurePrefs.SetInt(SpawnCar.SelectedCharacterKey, 1);
        var scene = OwnCarUp();
        // A fixed number of frames, because no driver will ever appear for FramesUntil to wait on.
        Frame(10);
        var spawner = scene.Spawn.carReferences!.characterSpawner!;
        Assert.Null(spawner.characterObject);
        Assert.Null(spawner.currentCharacterManager);
        Assert.Empty(scene.Registry.characterReferences);
        Assert.Empty(spawner.carReferences!.characters);
        // A count of zero shows that the failed load was also given back.
        Assert.Equal(0, Assets.ReferenceCount(CharacterBuilder.Address(1)));
    }
}
