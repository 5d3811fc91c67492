using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Game.Characters;

/// <summary>
/// Seats the car's characters: loads the driver by address, puts it on the seat targets through its body
/// solver, hands the steering-wheel grips to the hand mover and records its colours. One passenger can sit
/// on the other front seat, on targets mirrored from the driver's across the car's centre plane; taxi fares
/// board and leave that way.
/// </summary>
public sealed partial class CharacterSpawner : Component
{
    public enum Gender { Male = 0, Female = 1 }

    /// <summary>The plain preference that shows (not 0) or hides the own driver.</summary>
    public const string ShowDriverKey = "hand";

    // The car's targets.
    public Transform? leftHand, rightHand, leftFoot, rightFoot, body, root;
    public Transform? leftTarget, rightTarget, topTarget, bottomTarget;
    public Transform? exitPosition;
    public DirectionPutHand? directionPutHand;
    public CarReferences? carReferences;

    /// <summary>The seated driver, once loaded.</summary>
    public SceneObject? characterObject;
    public CharacterManager? currentCharacterManager;

    public Transform? passengerLeftHand, passengerRightHand, passengerLeftFoot, passengerRightFoot, passengerBody, passengerRoot;
    public SceneObject? passengerObject;
    public CharacterManager? currentPassengerManager;
    public AssetHandle<SceneObject>? passengerHandle;
    public bool passengerEffectorsCreated;
    public Vector3 passengerHandOffset = new(0f, -0.198f, -0.075f);
    public Vector3 passengerGirlHandAdjust = new(0.005f, 0f, 0f);
    public Vector3 passengerFootAdjust = new(0f, 0f, -0.25f);

    /// <summary>The seat's recline in degrees; the seated pose leans back with it.</summary>
    public float seatRecline = 15f;

    /// <summary>Draws of random passengers; tests seed their own.</summary>
    public SeededRandom random = SeededRandom.Shared;

    /// <summary>Takes the car model's seat, grip and foot targets (run once when the car's parts are installed).</summary>
    public void WireTargets(CarModel m, CarReferences refs)
    {
        leftHand = m.driverLeftHand?.Transform;
        rightHand = m.driverRightHand?.Transform;
        leftFoot = m.driverLeftFoot?.Transform;
        rightFoot = m.driverRightFoot?.Transform;
        body = m.driverBody?.Transform;
        root = m.driverRoot?.Transform;
        leftTarget = m.gripLeft?.Transform;
        rightTarget = m.gripRight?.Transform;
        topTarget = m.gripTop?.Transform;
        bottomTarget = m.gripBottom?.Transform;
        exitPosition = m.exitPosition?.Transform;
        directionPutHand = refs.directionPutHand;
        carReferences = refs;
        seatRecline = ContentRegistry.BodyMeshes(m.bodyKind).Layout.SeatRecline;
        if (directionPutHand != null)
        {
            directionPutHand.leftHand = leftHand;
            directionPutHand.rightHand = rightHand;
        }
    }

    protected override void OnStart() => CreatePassengerEffectorsOnce();

    /// <summary>The object the characters sit under: the car's first child, which moves with the car.</summary>
    private Transform SeatParent => Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;

    // ---------------------------------------------------------------- the driver

    /// <summary>Loads character <paramref name="selectedCharacter"/> and seats it; a failed load leaves the car without a driver.</summary>
    public IEnumerator Spawn(int selectedCharacter, int skinColor, int eyeColor)
    {
        var handle = Assets.LoadAsync<SceneObject>(CharacterBuilder.Address(selectedCharacter));
        yield return handle;
        if (handle.Status != AssetStatus.Succeeded || handle.Result == null)
        {
            handle.Release();
            yield break;
        }
        var character = Instantiate(handle.Result, SeatParent);
        if (root != null) character.Transform.SetLocalPositionAndRotation(root.LocalPosition, root.LocalRotation);
        var manager = character.GetComponent<CharacterManager>();
        if (manager == null)
        {
            Destroy(character);
            handle.Release();
            yield break;
        }
        var view = GetComponentInParent<NetworkView>(includeInactive: true);
        var isMine = view is { IsMine: true } || !MultiplayerOrNot.MultiplayerOr;
        Initialize(character, manager, skinColor, eyeColor, isMine);

        if (GetComponentInParent<SpawnCar>(includeInactive: true) is { } spawnCar) spawnCar.characterRef = handle;
        if (carReferences?.gameReferences?.addressablesReferenceRemover is { } registry && registry.IsAlive())
            registry.AddReference(handle, AddressablesReferenceRemover.CharacterPlacement);
    }

    public void Initialize(SceneObject character, CharacterManager manager, int skinColor, int eyeColor, bool isMine)
    {
        currentCharacterManager = manager;
        if (carReferences != null) carReferences.characterManager = manager;
        SetupIKConfiguration(manager);
        SetupCharacterProperties(manager, skinColor, eyeColor, isMine);
        SetupHandTargets();
        if (manager.isGirl) AdjustGirlPositions();
        carReferences?.characters.Add(character);
        characterObject = character;
        carReferences?.SetCharacterState(Prefs.GetInt(ShowDriverKey, 1) != 0);
    }

    public void SetupIKConfiguration(CharacterManager manager) =>
        Seat(manager, seatRecline, body, leftHand, rightHand, leftFoot, rightFoot);

    public void SetupCharacterProperties(CharacterManager manager, int skinColor, int eyeColor, bool isMine)
    {
        manager.photonView = carReferences?.photonView;
        RecordColors(manager, skinColor, eyeColor);
        if (!isMine && manager.fullBodyBipedIK != null) manager.fullBodyBipedIK.iterations = 1;
    }

    public void SetupHandTargets()
    {
        if (directionPutHand == null) return;
        directionPutHand.PutPositions.Clear();
        foreach (var grip in new[] { leftTarget, topTarget, rightTarget, bottomTarget })
            if (grip != null) directionPutHand.PutPositions.Add(grip);
        directionPutHand.check = true;
    }

    /// <summary>A female driver's grips close in a little and her feet come back; applied again on every female seating.</summary>
    public void AdjustGirlPositions()
    {
        Move(leftTarget, new Vector3(-0.005f, 0f, 0f));
        Move(rightTarget, new Vector3(0.005f, 0f, 0f));
        Move(topTarget, new Vector3(0f, 0.005f, 0f));
        Move(bottomTarget, new Vector3(0f, -0.005f, 0f));
        Move(leftFoot, new Vector3(0f, 0f, -0.25f));
        Move(rightFoot, new Vector3(0f, 0f, -0.25f));
    }

    private static void Move(Transform? t, Vector3 local)
    {
        if (t != null) t.LocalPosition += local;
    }

    // Seated pose first (the solver starts every solve from it), then the five goals, then the solver on.
    private static void Seat(CharacterManager manager, float recline, Transform? body, Transform? leftHand, Transform? rightHand, Transform? leftFoot, Transform? rightFoot)
    {
        if (manager.shadow != null) manager.shadow.SetActive(false);
        if (manager.fullBodyBipedIK is not { } ik) return;
        if (manager.model != null) CharacterPoses.Apply(manager.model, CharacterPoses.SitReclined(recline));
        ik.bodyTarget = body;
        ik.leftHandTarget = leftHand;
        ik.rightHandTarget = rightHand;
        ik.leftFootTarget = leftFoot;
        ik.rightFootTarget = rightFoot;
        ik.CaptureRestPose();
        ik.Enabled = true;
    }

    // Every player sees the look the seated player chose.
    private static void RecordColors(CharacterManager manager, int skinColor, int eyeColor)
    {
        manager.skinColor = skinColor;
        manager.eyeColor = eyeColor;
        manager.SetSkinColor(skinColor);
        manager.SetEyeColor(eyeColor);
    }
}
