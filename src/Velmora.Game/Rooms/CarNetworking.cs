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

    /// <summary>Hides the own car's minimap marker while <paramref name="state"/> is true.</summary>
    public void SetExplorationMode(bool state)
    {
        if (isMineMinimapItem.IsAlive()) isMineMinimapItem!.SetActive(!state);
    }
}
