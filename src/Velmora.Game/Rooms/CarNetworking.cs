using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// Makes one car template either the player's own car or another player's copy. Until the networked
/// car set-up lands it does what the start-up relies on: the own car's view becomes
/// <see cref="Our.PhotonView"/>, ownership and nickname are recorded, the car's quality applier joins
/// the scene registry, and another player's copy loses its driver and falls under the pose it is sent.
/// </summary>
public sealed class CarNetworking : Component
{
    public CarDriver? carDriver;
    public NetworkView? photonView;
    /// <summary>This car is the local player's (always in single-player).</summary>
    public bool isMine;
    /// <summary>The player's nickname shown on the car.</summary>
    public string nickName = "";
    /// <summary>The object that carries another player's minimap marker.</summary>
    public SceneObject? isNotMineMinimapItem;
    public SceneObject? isMineMinimapItem;
    public QualityMaterialChanger? qualityMaterialChanger;
    public AddressablesReferenceRemover? addressablesReferenceRemover;

    protected override void OnCreate()
    {
        if (IsMenuOrNot.IsMenu || !CarReferences.IsPlayersCar(this)) return;
        carDriver = GetComponentInChildren<CarDriver>(includeInactive: true);
        photonView = GetComponentInParent<NetworkView>(includeInactive: true);
        if (photonView == null) return;
        if (photonView.IsMine) Our.PhotonView = photonView;
        isMine = photonView.IsMine;
        if (MultiplayerOrNot.MultiplayerOr) SetSyncMode(0);
    }

    protected override void OnStart()
    {
        if (IsMenuOrNot.IsMenu || !CarReferences.IsPlayersCar(this)) return;
        qualityMaterialChanger = GetComponent<QualityMaterialChanger>();
        addressablesReferenceRemover = SceneObject.FindWithTag(SceneTags.AddressablesRemover)?.GetComponent<AddressablesReferenceRemover>();
        if (qualityMaterialChanger != null && addressablesReferenceRemover.IsAlive())
            addressablesReferenceRemover!.allQualityMaterialChanger.Add(qualityMaterialChanger);

        if (!MultiplayerOrNot.MultiplayerOr || photonView == null)
        {
            isMine = true;
            return;
        }
        isMine = photonView.IsMine;
        nickName = photonView.Owner?.NickName ?? "";
        if (isMine) return;
        // Another player's copy is moved by the poses it receives, not driven here.
        if (carDriver.IsAlive()) Destroy(carDriver);
        carDriver = null;
        // Only the own car's views draw and listen.
        foreach (var camera in GetComponentsInChildren<Camera>(includeInactive: true)) camera.Enabled = false;
        foreach (var listener in GetComponentsInChildren<AudioListener>(includeInactive: true)) listener.Enabled = false;
        if (GetComponentInChildren<RigidBody>(includeInactive: true) is { } body)
        {
            body.UseGravity = false;
            body.AngularDrag = 0f;
            body.IsKinematic = true;
        }
    }

    public const string TaxiSignCall = "RPCSyncTaxiSign";

    /// <summary>The sync mode in force: 0 normal driving, any other value close following (races).</summary>
    public int syncMode { get; private set; }

    /// <summary>Sends the taxi sign's state to every copy of this car, this one included (kept for later joiners).</summary>
    public void SetTaxiSignActive(bool state)
    {
        if (photonView.IsAlive()) photonView!.Rpc(TaxiSignCall, Velmora.Rooms.Protocol.RpcTarget.AllBuffered, state);
    }

    /// <summary>The owner's taxi sign state, routed here by the car root's relay.</summary>
    public void RPCSyncTaxiSign(bool state)
    {
        if (GetComponent<CarReferences>() is { } refs) refs.RPCSetTaxiSignState(state);
    }

    /// <summary>Refreshes the siren sound in the garage; the siren comes with the light, siren and horn feature.</summary>
    public void UpdateSiren() { }

    /// <summary>
    /// Sets the smoothing of the car's pose: mode 0 for normal driving, any other for close following.
    /// The smoother restarts a frame later, which clears what it had received and, on the owner, places
    /// the car anew for everybody.
    /// </summary>
    public void SetSyncMode(int mode)
    {
        syncMode = mode;
        var sync = GetComponentInChildren<TransformSmoothing>(includeInactive: true);
        if (sync == null) return;
        if (mode == 0) sync.Apply(0.075f, 0.1f, 0.08f);
        else sync.Apply(0.01f, 0.024f, 1f);
        StartRoutine(RestartSync(sync), nameof(RestartSync));
    }

    private static System.Collections.IEnumerator RestartSync(TransformSmoothing sync)
    {
        sync.Enabled = false;
        yield return Wait.EndOfFrame;
        if (sync.IsAlive()) sync.Enabled = true;
    }

    /// <summary>Hides the own car's minimap marker while <paramref name="state"/> is true.</summary>
    public void SetExplorationMode(bool state)
    {
        if (isMineMinimapItem.IsAlive()) isMineMinimapItem!.SetActive(!state);
    }
}
