using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// Makes one car template either the player's own car or another player's copy: the own car's view
/// becomes <see cref="Our.PhotonView"/>, the right minimap marker and extras show, another player's copy
/// loses its driving scripts and floats under the poses it is sent, and the pose smoothing is tuned for
/// normal driving or for racing. It also carries the taxi sign's state to the other players.
/// </summary>
public sealed class CarNetworking : Component
{
    public const string TaxiSignCall = "RPCSyncTaxiSign";

    /// <summary>Shown only on the own car online; always in single-player.</summary>
    public SceneObject? OpenIfme;
    /// <summary>Brake calipers: shown on the own car, hidden on other players' copies online.</summary>
    public SceneObject? calipers;
    /// <summary>Switched off in single-player (what only matters when others watch).</summary>
    public List<Component> CloseScriptsSingleplayer = new();
    /// <summary>Hidden on other players' copies and in the main menu.</summary>
    public List<SceneObject> closeShadows = new();
    /// <summary>Shown on other players' copies (the emoji display toggles it), hidden on the own car.</summary>
    public SceneObject? OpenPrefab;
    /// <summary>The simple interior of other players' copies and of the garage car.</summary>
    public SceneObject? LowInterior;
    /// <summary>The car owner's nickname.</summary>
    public string nickName = "";
    public SceneObject? isMineMinimapItem;
    /// <summary>The marker another player's car shows on the minimap.</summary>
    public SceneObject? isNotMineMinimapItem;
    /// <summary>This car is the local player's (always in single-player).</summary>
    public bool isMine;
    public QualityMaterialChanger? qualityMaterialChanger;
    public AddressablesReferenceRemover? addressablesReferenceRemover;
    public CarDriver? carDriver;
    public MultiplayerHorn? multiplayerHorn;
    /// <summary>The car root's view.</summary>
    public NetworkView? photonView;
    public CarReferences? carReferences;

    /// <summary>The sync mode in force: 0 normal driving, any other value racing.</summary>
    public int syncMode { get; private set; }

    protected override void OnCreate()
    {
        if (IsMenuOrNot.IsMenu)
        {
            if (LowInterior.IsAlive()) LowInterior!.SetActive(true);
            if (calipers.IsAlive()) calipers!.SetActive(true);
            foreach (var shadow in closeShadows)
                if (shadow.IsAlive()) shadow.SetActive(false);
            return;
        }
        // The same models drive as traffic; only a body under a car root is a player's car.
        if (!CarReferences.IsPlayersCar(this)) return;
        carDriver = GetComponentInChildren<CarDriver>(includeInactive: true);
        photonView = GetComponentInParent<NetworkView>(includeInactive: true);
        if (photonView != null)
        {
            if (photonView.IsMine) Our.PhotonView = photonView;
            var sync = Sync;
            if (sync != null && !photonView.ObservedComponents.Contains(sync)) photonView.ObservedComponents.Add(sync);
            isMine = photonView.IsMine;
        }
        if (MultiplayerOrNot.MultiplayerOr)
        {
            SetShown(OpenIfme, isMine);
            SetShown(isMineMinimapItem, isMine);
            SetShown(isNotMineMinimapItem, !isMine);
            SetShown(calipers, isMine);
            SetSyncMode(0);
        }
        else
        {
            SetShown(OpenIfme, true);
            SetShown(isMineMinimapItem, true);
            SetShown(isNotMineMinimapItem, false);
            SetShown(calipers, true);
        }
    }

    protected override void OnStart()
    {
        if (IsMenuOrNot.IsMenu && MultiplayerOrNot.MultiplayerOr) return;
        if (!IsMenuOrNot.IsMenu && !CarReferences.IsPlayersCar(this)) return;
        if (!IsMenuOrNot.IsMenu)
        {
            qualityMaterialChanger = GetComponent<QualityMaterialChanger>();
            addressablesReferenceRemover = SceneObject.FindWithTag(SceneTags.AddressablesRemover)?.GetComponent<AddressablesReferenceRemover>();
            if (qualityMaterialChanger != null && addressablesReferenceRemover.IsAlive()
                && !addressablesReferenceRemover!.allQualityMaterialChanger.Contains(qualityMaterialChanger))
                addressablesReferenceRemover.allQualityMaterialChanger.Add(qualityMaterialChanger);
        }

        if (!MultiplayerOrNot.MultiplayerOr || photonView == null)
        {
            isMine = true;
            foreach (var script in CloseScriptsSingleplayer)
                if (script.IsAlive()) script.Enabled = false;
            return;
        }
        isMine = photonView.IsMine;
        nickName = photonView.Owner?.NickName ?? "";
        if (isMine)
        {
            SetShown(OpenPrefab, false);
            return;
        }
        SetShown(OpenPrefab, true);
        SetShown(LowInterior, true);
        StripDrivingObject();
        carDriver = null;
        foreach (var shadow in closeShadows) SetShown(shadow, false);
        // Only the own car's views draw and listen.
        foreach (var camera in GetComponentsInChildren<Camera>(includeInactive: true)) camera.Enabled = false;
        foreach (var listener in GetComponentsInChildren<AudioListener>(includeInactive: true)) listener.Enabled = false;
        // The marker of another player's car sits on its driving object, so it follows the car by itself.
        if (DrivingObject?.GetComponent<RigidBody>() is { } body)
        {
            body.UseGravity = false;
            body.AngularDrag = 0f;
            body.IsKinematic = true;
        }
        if (Our.Camera.IsAlive())
            foreach (var holder in SceneObject.FindAllWithTag(SceneTags.WorldSpaceCanvas))
            foreach (var canvas in holder.GetComponentsInChildren<Canvas>(includeInactive: true))
                canvas.WorldCamera = Our.Camera;
    }

    /// <summary>The body's first child: the object the driver and the driving scripts sit on.</summary>
    private SceneObject? DrivingObject => Object.Transform.ChildCount > 0 ? Object.Child(0) : null;

    private TransformSmoothing? Sync => carReferences?.smoothSync ?? GetComponent<TransformSmoothing>();

    /// <summary>
    /// On another player's copy nothing of the game's own on the driving object stays but the collider
    /// switch, which the owner's layer reports still reach, and the prop-break reward, by which the world's
    /// props know a car hit them (they break for any car; only the own one is paid): the driver and every
    /// driving script go. The
    /// engine's parts (rigid body, colliders, renderers) stay, so the copy is seen and can be hit.
    /// </summary>
    private void StripDrivingObject()
    {
        var drive = DrivingObject;
        if (drive == null) return;
        foreach (var component in drive.Components.ToArray())
            if (IsGameScript(component) && component is not (CloseCollider or Vehicle.BreakCalculator)) Destroy(component);
    }

    /// <summary>The game's behaviour scripts, as against the engine's and the rooms service's own parts.</summary>
    public static bool IsGameScript(Component component) => component.GetType().Assembly == typeof(CarNetworking).Assembly;

    private static void SetShown(SceneObject? o, bool shown)
    {
        if (o.IsAlive()) o!.SetActive(shown);
    }

    /// <summary>Sends the taxi sign's state to every copy of this car, this one included; later joiners get the latest one.</summary>
    public void SetTaxiSignActive(bool state)
    {
        if (photonView.IsAlive()) photonView!.Rpc(TaxiSignCall, Velmora.Rooms.Protocol.RpcTarget.AllBufferedLatest, state);
    }

    /// <summary>The owner's taxi sign state, routed here by the car root's relay.</summary>
    public void RPCSyncTaxiSign(bool state)
    {
        if ((carReferences ?? GetComponent<CarReferences>()) is { } refs) refs.RPCSetTaxiSignState(state);
    }

    /// <summary>Refreshes the siren sound in the garage; the siren comes with the light, siren and horn feature.</summary>
    public void UpdateSiren() { }

    /// <summary>Other players' copies only: shows or hides the display above the car (emojis).</summary>
    public void SetOpenPrefab(bool state)
    {
        if (isMine) return;
        SetShown(OpenPrefab, state);
    }

    public const float NormalBackTime = 0.075f;
    public const float NormalTimeCorrection = 0.1f;
    public const float NormalLerp = 0.08f;
    public const float RaceBackTime = 0.01f;
    public const float RaceTimeCorrection = 0.024f;
    public const float RaceLerp = 1f;

    /// <summary>
    /// Sets the smoothing of the car's pose: mode 0 for normal driving, any other for racing, where copies
    /// must show a rival where it really is. The smoother restarts a frame later, which clears what it had
    /// received and, on the owner, places the car anew for everybody.
    /// </summary>
    public void SetSyncMode(int mode)
    {
        syncMode = mode;
        var sync = Sync;
        if (sync == null) return;
        if (mode == 0) sync.Apply(NormalBackTime, NormalTimeCorrection, NormalLerp);
        else sync.Apply(RaceBackTime, RaceTimeCorrection, RaceLerp);
        StartRoutine(RestartSync(sync), nameof(RestartSync));
    }

    private static System.Collections.IEnumerator RestartSync(TransformSmoothing sync)
    {
        sync.Enabled = false;
        yield return Wait.EndOfFrame;
        if (sync.IsAlive()) sync.Enabled = true;
    }

    /// <summary>Hides the own car's minimap marker while <paramref name="state"/> is true (the player is on foot).</summary>
    public void SetExplorationMode(bool state) => SetShown(isMineMinimapItem, !state);
}
