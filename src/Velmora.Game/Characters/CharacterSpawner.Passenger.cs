/*
 * Seats at most one passenger, on six targets that are the driver's reflected across the car's
 * centre plane. A request goes through a coroutine that first removes the passenger or load in
 * place, refreshes the targets, loads the character and then seats it with the same pose and
 * solver setup as the driver. passengerHandle holds the load of the latest request, and a
 * coroutine that no longer finds its own handle there gives up. The targets must have been created
 * first, which happens when the component starts; until then refreshing them does nothing.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content;
using Velmora.Game.Rooms;

namespace Velmora.Game.Characters;

// The passenger: targets mirrored from the driver's, one seated at a time, replaced by a new request.
public sealed partial class CharacterSpawner
{
    /// <summary>Starts seating a random passenger of a gender (taxi fares): characters 0 and 2 are men, 1 and 3 women.</summary>
    public void SpawnRandomPassenger(Gender gender)
    {
        var pair = gender == Gender.Male ? (0, 2) : (1, 3);
        var character = random.Range(0, 2) == 0 ? pair.Item1 : pair.Item2;
        StartPassenger(character, random.Range(0, 3), random.Range(0, 3));
    }

    /// <summary>Starts seating any character with random colours.</summary>
    public void SpawnRandomPassenger()
    {
        var character = random.Range(0, CharacterBuilder.Count);
        StartPassenger(character, random.Range(0, 3), random.Range(0, 3));
    }

    /// <summary>Starts seating a given passenger.</summary>
    public void SpawnPassenger(int selectedCharacter, int skinColor, int eyeColor) => StartPassenger(selectedCharacter, skinColor, eyeColor);

    private void StartPassenger(int character, int skin, int eye) =>
        StartRoutine(SpawnPassengerCoroutine(character, skin, eye), nameof(SpawnPassengerCoroutine));

    /// <summary>
    /// Stays false while a passenger is still loading, since both fields are filled only once the
    /// figure has been instantiated.
    /// </summary>
    public bool HasPassenger() => passengerObject.IsAlive() && currentPassengerManager.IsAlive();

    public IEnumerator SpawnPassengerCoroutine(int selectedCharacter, int skinColor, int eyeColor)
    {
        // A valid handle without a live passenger is a load still under way or one that never led
        // to a seated figure, so it has to be given up here as well.
        if (passengerObject.IsAlive() || passengerHandle is { IsValid: true }) RemovePassenger();
        // The driver's targets can have moved since the mirrored ones were made, for example the
        // feet of a female driver.
        UpdatePassengerEffectorPositions();
        // The local keeps this request's load while the field holds the newest one; comparing them
        // after the wait shows whether this request still counts.
        var handle = passengerHandle = Assets.LoadAsync<SceneObject>(CharacterBuilder.Address(selectedCharacter));
        yield return handle;
        // A newer request took over while this one loaded: it released this load.
        if (!ReferenceEquals(passengerHandle, handle)) yield break;
        // The handle stays in the field here and when the manager is missing below, so the next
        // request or RemovePassenger gives it up if it is still valid.
        if (handle.Status != AssetStatus.Succeeded || handle.Result == null) yield break;
        var passenger = Instantiate(handle.Result, SeatParent);
        if (passenger.GetComponent<CharacterManager>() is not { } manager)
        {
            Destroy(passenger);
            yield break;
        }
        passengerObject = passenger;
        // The local pose is copied, not the world pose, so the figure lands on the target only
        // while root's parent and SeatParent share the same frame.
        if (passengerRoot != null) passenger.Transform.SetLocalPositionAndRotation(passengerRoot.LocalPosition, passengerRoot.LocalRotation);
        InitializePassenger(passenger, manager, skinColor, eyeColor);
        if (carReferences?.gameReferences?.addressablesReferenceRemover is { } registry && registry.IsAlive())
            registry.AddReference(handle, AddressablesReferenceRemover.CharacterPlacement);
    }

    public void InitializePassenger(SceneObject passenger, CharacterManager manager, int skinColor, int eyeColor)
    {
        currentPassengerManager = manager;
        SetupPassengerIKConfiguration(manager);
        SetupPassengerProperties(manager, skinColor, eyeColor);
        carReferences?.characters.Add(passenger);
    }

    public void SetupPassengerIKConfiguration(CharacterManager manager)
    {
        Seat(manager, seatRecline, passengerBody, passengerLeftHand, passengerRightHand, passengerLeftFoot, passengerRightFoot);
        // Must follow Seat, which applies the seated pose: the bend points are lowered from where
        // they then are.
        SetupPassengerBendPositions(manager);
    }

    public void SetupPassengerProperties(CharacterManager manager, int skinColor, int eyeColor)
    {
        manager.photonView = carReferences?.photonView;
        RecordColors(manager, skinColor, eyeColor);
        // One solver iteration for a passenger in any car, whereas the driver is cut to one only
        // when not the local player's own.
        if (manager.fullBodyBipedIK != null) manager.fullBodyBipedIK.iterations = 1;
    }

    /// <summary>
    /// Adds to the current local positions, so call it once per figure; a second call would lower
    /// the bend points by 0.2 in all.
    /// </summary>
    public static void SetupPassengerBendPositions(CharacterManager manager)
    {
        Move(manager.leftBend, new Vector3(0f, -0.1f, 0f));
        Move(manager.rightBend, new Vector3(0f, -0.1f, 0f));
    }

    /// <summary>Takes the passenger out of the car and releases its load.</summary>
    public void RemovePassenger()
    {
        if (passengerObject.IsAlive())
        {
            carReferences?.characters.Remove(passengerObject!);
            Destroy(passengerObject);
        }
        passengerObject = null;
        currentPassengerManager = null;
        // The handle is given up one way only: through the registry when that is alive, otherwise
        // by releasing it directly.
        if (passengerHandle is { IsValid: true } && carReferences?.gameReferences?.addressablesReferenceRemover is { } registry && registry.IsAlive())
            registry.RemoveCharacterReference(passengerHandle);
        else if (passengerHandle is { IsValid: true }) passengerHandle.Release();
        // Clearing the field also cancels a load in progress, because the waiting coroutine then
        // finds that its handle is no longer the current one.
        passengerHandle = null;
    }

    // ---------------------------------------------------------------- mirrored targets

    /// <summary>Makes the six passenger targets once per car, mirrored from the driver's and moved to fit a passenger.</summary>
    public void CreatePassengerEffectorsOnce()
    {
        // Without a parent for root there is nowhere to put the targets; the flag then stays
        // false, so a later call can still create them.
        if (passengerEffectorsCreated || root?.Parent == null || MirrorFrame() is not var (c, r)) return;
        passengerRoot = CreateMirroredTransform("PassengerRoot", root, c, r);
        passengerBody = CreateMirroredTransform("PassengerBody", body, c, r);
        // Reflection swaps sides, so each left hand or foot comes from the driver's right one and
        // the reverse.
        passengerLeftHand = CreateMirroredTransform("PassengerLeftHand", rightHand, c, r);
        passengerRightHand = CreateMirroredTransform("PassengerRightHand", leftHand, c, r);
        passengerLeftFoot = CreateMirroredTransform("PassengerLeftFoot", rightFoot, c, r);
        passengerRightFoot = CreateMirroredTransform("PassengerRightFoot", leftFoot, c, r);
        ApplyAllPassengerAdjustments();
        passengerEffectorsCreated = true;
    }

    // The car's centre plane: through the driving transform, square to its right vector.
    private (Vector3 Centre, Vector3 Normal)? MirrorFrame()
    {
        var driver = carReferences?.carDriver;
        // Without a live driving transform the plane goes through the seat parent instead. The
        // right vector is normalized because the reflection formulas need a unit normal.
        var t = driver.IsAlive() ? driver!.Transform : SeatParent;
        return (t.Position, Vector3.Normalize(t.Right));
    }

    public Transform? CreateMirroredTransform(string name, Transform? source, Vector3 centre, Vector3 normal)
    {
        // A target the car lacks stays null for the passenger too, and the later moves and updates
        // skip it.
        if (source == null) return null;
        var mirrored = new SceneObject(name, root!.Parent).Transform;
        UpdateMirroredTransform(mirrored, source, centre, normal);
        return mirrored;
    }

    public static void UpdateMirroredTransform(Transform mirrored, Transform source, Vector3 centre, Vector3 normal)
    {
        // With centre (0, 0, 0) and normal (1, 0, 0), a source at (-0.4, 0.5, 0.3) gives (0.4,
        // 0.5, 0.3).
        mirrored.Position = MirrorPoint(source.Position, centre, normal);
        // Hands are recognised by "Hand" in the object's name, so renaming those targets would
        // stop their rotation being reflected. The others keep the driver's rotation, as both
        // occupants face the same way.
        mirrored.Rotation = mirrored.Name.Contains("Hand", StringComparison.Ordinal) ? MirrorHandRotation(source.Rotation, normal) : source.Rotation;
    }

    /// <summary>A point reflected across the plane through <paramref name="centre"/> with unit normal <paramref name="normal"/>.</summary>
    public static Vector3 MirrorPoint(Vector3 p, Vector3 centre, Vector3 normal) => p - 2f * Vector3.Dot(p - centre, normal) * normal;

    /// <summary>A hand's rotation reflected across a plane: its forward and up reflected, the rotation rebuilt from them.</summary>
    public static Quaternion MirrorHandRotation(Quaternion q, Vector3 normal)
    {
        static Vector3 Reflect(Vector3 v, Vector3 n) => v - 2f * Vector3.Dot(v, n) * n;
        // A reflection flips handedness and no quaternion can hold it, so only two axes are
        // reflected and the third follows from them. With normal (1, 0, 0), forward (0.6, 0, 0.8)
        // becomes (-0.6, 0, 0.8).
        var forward = Reflect(Vector3.Transform(Vector3.UnitZ, q), normal);
        var up = Reflect(Vector3.Transform(Vector3.UnitY, q), normal);
        return Rotation.LookRotation(forward, up);
    }

    public void ApplyAllPassengerAdjustments()
    {
        // The X adjustment has opposite signs for the two hands: with the default values the left
        // moves by (0.005, -0.198, -0.075) and the right by (-0.005, -0.198, -0.075).
        Move(passengerLeftHand, passengerHandOffset + new Vector3(passengerGirlHandAdjust.X, 0f, 0f));
        Move(passengerRightHand, passengerHandOffset - new Vector3(passengerGirlHandAdjust.X, 0f, 0f));
        Move(passengerLeftFoot, passengerFootAdjust);
        Move(passengerRightFoot, passengerFootAdjust);
    }

    /// <summary>Mirrors the six passenger targets again from the driver's as they are now (a female driver moves hers), then the passenger offsets.</summary>
    public void UpdatePassengerEffectorPositions()
    {
        if (!passengerEffectorsCreated || MirrorFrame() is not var (c, r)) return;
        // Positions are set afresh from the driver's before the offsets are added. Without this
        // reset the default foot offset of -0.25 would grow to -0.5 on the next request.
        foreach (var (mirrored, source) in new[]
        {
            (passengerRoot, root), (passengerBody, body), (passengerLeftHand, rightHand),
            (passengerRightHand, leftHand), (passengerLeftFoot, rightFoot), (passengerRightFoot, leftFoot),
        })
            if (mirrored != null && source != null) UpdateMirroredTransform(mirrored, source, c, r);
        MoveIfAny(passengerLeftHand, passengerHandOffset + new Vector3(passengerGirlHandAdjust.X, 0f, 0f));
        MoveIfAny(passengerRightHand, passengerHandOffset - new Vector3(passengerGirlHandAdjust.X, 0f, 0f));
        MoveIfAny(passengerLeftFoot, passengerFootAdjust);
        MoveIfAny(passengerRightFoot, passengerFootAdjust);
    }

    private static void MoveIfAny(Transform? t, Vector3 offset)
    {
        // Compares squared length, so offsets shorter than 0.00001 count as none.
        if (offset.LengthSquared() >= 1e-10f) Move(t, offset);
    }
}
