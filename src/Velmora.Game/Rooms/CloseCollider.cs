using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Content;
using Velmora.Game.Foundation;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;

namespace Velmora.Game.Rooms;

/// <summary>
/// Moves the car's collision objects between the open layer (collides with other players' cars) and the
/// closed one (passes through them). The own car is closed while it is in a closing zone (spawn safe
/// zones, fuel stations, race areas) or while any requester holds it closed (1 the interstitial
/// countdown, 2 the pause menu, 3 a race's pre-start); each change goes to the other players, and a player
/// who enters is told when the car is closed, so a newcomer does not run into a car that others pass.
/// </summary>
public sealed class CloseCollider : RoomsBehaviour
{
    public const int AdRequester = 1;
    public const int PauseRequester = 2;
    public const int RaceRequester = 3;

    public const int OpenLayer = ContentLayers.Car;
    public const int ClosedLayer = ContentLayers.NoCollideCar;

    public const string CloseCall = "CloseColliderRemote";
    public const string OpenCall = "OpenColliderRemote";

    /// <summary>Tags of the zones that close the own car while it is inside.</summary>
    public static readonly string[] ClosingZoneTags = { SceneTags.CloseCollider, SceneTags.GetPetrol, SceneTags.Race };

    static CloseCollider() => Runtime.Resetting += () => _instance = null;

    /// <summary>The own car's switch (game scene).</summary>
    public static CloseCollider? _instance { get; private set; }

    /// <summary>The collision object whose layer is switched.</summary>
    public SceneObject? CloseObj;
    /// <summary>An optional second collision object, switched with it.</summary>
    public SceneObject? CloseObj2;
    /// <summary>The own car is inside a closing zone.</summary>
    public bool isClosedForTrigger;
    /// <summary>The own car is on the closed layer now.</summary>
    public bool isColliderClosed = true;
    /// <summary>On another player's copy: its owner reported the closed layer.</summary>
    public bool isRemoteDisabled;
    public NetworkView? photonView;
    public bool isMine;

    private readonly List<int> _closeRequests = new();

    /// <summary>Requesters holding the car closed, in the order they asked.</summary>
    public IReadOnlyList<int> Requesters => _closeRequests;

    // Only the own car in a room listens to the room (for players who enter); copies and traffic never do.
    private bool _listening;

    protected override void OnEnable()
    {
        if (_listening) base.OnEnable();
        // A copy shown again takes up the layer its owner last reported; the own car keeps its own state.
        SetLayer(isMine ? isColliderClosed : isRemoteDisabled);
    }

    protected override void OnStart()
    {
        // Single-player has no other players to pass through, but zones still report to the switch.
        if (!MultiplayerOrNot.MultiplayerOr) Enabled = false;
        photonView = GetComponentInParent<NetworkView>(includeInactive: true);
        if (photonView == null) return;
        isMine = photonView.IsMine;
        if (!isMine) return;
        _instance = this;
        if (MultiplayerOrNot.MultiplayerOr)
        {
            _listening = true;
            base.OnEnable();
        }
        // The own car starts closed, until it first leaves a zone or teleports.
        isClosedForTrigger = true;
        isColliderClosed = false;
        UpdateColliderState();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private void UpdateColliderState()
    {
        if (!isMine) return;
        var closed = _closeRequests.Count > 0 || isClosedForTrigger;
        if (closed == isColliderClosed) return;
        isColliderClosed = closed;
        SetLayer(closed);
        if (MultiplayerOrNot.MultiplayerOr && photonView.IsAlive() && Velmora.Rooms.Rooms.InRoom)
            photonView!.Rpc(closed ? CloseCall : OpenCall, RpcTarget.Others);
    }

    /// <summary>A player who enters sees the own car closed at once; an open car is what a copy starts as.</summary>
    public override void OnPlayerEntered(Player player)
    {
        if (!isMine || !isColliderClosed || !MultiplayerOrNot.MultiplayerOr || !photonView.IsAlive()) return;
        photonView!.Rpc(CloseCall, player);
    }

    private void SetLayer(bool closed)
    {
        var layer = closed ? ClosedLayer : OpenLayer;
        if (CloseObj.IsAlive()) CloseObj!.Layer = layer;
        if (CloseObj2.IsAlive()) CloseObj2!.Layer = layer;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!isMine || isClosedForTrigger || !IsClosingZone(other)) return;
        isClosedForTrigger = true;
        UpdateColliderState();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!isMine || !IsClosingZone(other)) return;
        isClosedForTrigger = false;
        UpdateColliderState();
    }

    private static bool IsClosingZone(Collider other)
    {
        foreach (var tag in ClosingZoneTags)
            if (other.CompareTag(tag)) return true;
        return false;
    }

    /// <summary>After a teleport: the zone the car left no longer holds it closed (requesters still do).</summary>
    public void SetTriggerClosed()
    {
        isClosedForTrigger = false;
        UpdateColliderState();
    }

    /// <summary>Adds a requester; one already held changes nothing.</summary>
    public void DisableCollider(int requester)
    {
        if (!isMine || _closeRequests.Contains(requester)) return;
        _closeRequests.Add(requester);
        UpdateColliderState();
    }

    /// <summary>Withdraws a requester; one not held changes nothing.</summary>
    public void EnableCollider(int requester)
    {
        if (!isMine || !_closeRequests.Remove(requester)) return;
        UpdateColliderState();
    }

    /// <summary>The owner reported its car closed.</summary>
    public void RemoteDisableCollider()
    {
        SetLayer(true);
        isRemoteDisabled = true;
    }

    /// <summary>The owner reported its car open.</summary>
    public void RemoteEnableCollider()
    {
        SetLayer(false);
        isRemoteDisabled = false;
    }
}
