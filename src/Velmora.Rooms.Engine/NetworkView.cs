using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Engine;
using Velmora.Rooms.Protocol;

namespace Velmora.Rooms;

/// <summary>
/// Identifies an object across the room. A call sent through a view reaches, on each receiver, every
/// method of that name on the components of the view's object (public or not), with matching arguments
/// and optionally a trailing <see cref="NetworkMessageInfo"/> that carries the sender. Observed components
/// write and read the view's state record.
/// </summary>
public sealed class NetworkView : Component
{
    private int _viewId;
    private bool _registered;

    /// <summary>The view's id: set by networked instantiation, or fixed on a scene object (below 1000: owned by the master client).</summary>
    public int ViewId
    {
        get => _viewId;
        set
        {
            if (_viewId == value) return;
            if (_registered) Rooms.Views.Unregister(this);
            _viewId = value;
            if (IsAlive && _created) Register();
        }
    }

    private bool _created;

    /// <summary>Actor number of the owner (0 for a scene view, which the master client owns).</summary>
    public int OwnerActorNumber => ProtocolInfo.OwnerOfViewId(_viewId);

    public Player? Owner
    {
        get
        {
            var room = Rooms.CurrentRoom;
            if (room == null) return null;
            return OwnerActorNumber == 0 ? room.GetPlayer(room.MasterClientId) : room.GetPlayer(OwnerActorNumber);
        }
    }

    /// <summary>
    /// True on the owner's copy; always true in offline mode and outside a room. A joiner already knows
    /// its actor number while the room's history is replayed to it, so the objects of that history are
    /// told apart from its own before the join completes.
    /// </summary>
    public bool IsMine
    {
        get
        {
            var client = Rooms.Client;
            if (client.OfflineMode || client.CurrentRoom == null) return true;
            return OwnerActorNumber == 0 ? client.IsMasterClient : OwnerActorNumber == client.LocalPlayer.ActorNumber;
        }
    }

    /// <summary>The data given to the networked instantiation that made this object.</summary>
    public object?[]? InstantiationData { get; internal set; }

    /// <summary>True when the object was made by a networked instantiation (and is removed with its owner).</summary>
    public bool IsInstantiated { get; internal set; }

    /// <summary>Components whose state travels with this view, in write order.</summary>
    public List<INetworkObserved> ObservedComponents { get; } = new();

    protected override void OnCreate()
    {
        _created = true;
        if (_viewId != 0) Register();
    }

    protected override void OnDestroy()
    {
        if (_registered) Rooms.Views.Unregister(this);
    }

    private void Register()
    {
        _registered = true;
        Rooms.Views.Register(this);
    }

    internal void MarkUnregistered() => _registered = false;

    /// <summary>Sends a call through this view. An <c>object?[]</c> meant as one argument must be cast to object.</summary>
    public void Rpc(string method, RpcTarget target, params object?[] args)
    {
        if (target == RpcTarget.Player) throw new ArgumentException("Use the overload that names the player.");
        Rooms.Client.SendRpc(_viewId, method, target, 0, args);
    }

    /// <summary>Sends a call to one player.</summary>
    public void Rpc(string method, Player target, params object?[] args) =>
        Rooms.Client.SendRpc(_viewId, method, RpcTarget.Player, target.ActorNumber, args);

    // ---------------------------------------------------------------- receiving calls

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> MethodCache = new();

    internal void Deliver(RpcMessage message)
    {
        var info = new NetworkMessageInfo(message.SenderPlayer, message.Sender, message.ServerTimestamp, this);
        var delivered = false;
        foreach (var component in Object.Components.ToArray())
        {
            if (!component.IsAlive) continue;
            foreach (var method in MethodCache.GetOrAdd((component.GetType(), message.Method), Find))
            {
                if (!TryBind(method, message.Args, info, out var bound)) continue;
                delivered = true;
                try
                {
                    method.Invoke(component, bound);
                }
                catch (TargetInvocationException e)
                {
                    Log.Error($"The network call \"{message.Method}\" on \"{Object.Name}\" failed: {e.InnerException}");
                }
                break;
            }
        }
        if (!delivered)
            Log.Warning($"No method \"{message.Method}\" taking these arguments on object \"{Object.Name}\" (view {_viewId}).");
    }

    private static MethodInfo[] Find((Type Type, string Name) key)
    {
        var list = new List<MethodInfo>();
        for (var t = key.Type; t != null && t != typeof(Component); t = t.BaseType)
            list.AddRange(t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(m => m.Name == key.Name && !m.IsGenericMethodDefinition));
        return list.ToArray();
    }

    private static bool TryBind(MethodInfo method, object?[] args, NetworkMessageInfo info, out object?[] bound)
    {
        var ps = method.GetParameters();
        var withInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetworkMessageInfo);
        var count = withInfo ? ps.Length - 1 : ps.Length;
        bound = Array.Empty<object?>();
        // A single object[] parameter takes the whole argument list when it does not match one to one.
        if (count == 1 && ps[0].ParameterType == typeof(object[]) && !(args.Length == 1 && args[0] is object?[]))
        {
            bound = withInfo ? new object?[] { args, info } : new object?[] { args };
            return true;
        }
        if (count != args.Length) return false;
        bound = new object?[ps.Length];
        for (var i = 0; i < count; i++)
        {
            var type = ps[i].ParameterType;
            var arg = args[i];
            if (arg == null)
            {
                if (type.IsValueType && Nullable.GetUnderlyingType(type) == null) return false;
            }
            else if (!type.IsInstanceOfType(arg))
            {
                return false;
            }
            bound[i] = arg;
        }
        if (withInfo) bound[^1] = info;
        return true;
    }

    // ---------------------------------------------------------------- state

    internal bool WriteState(NetworkStream stream, NetworkMessageInfo info)
    {
        foreach (var observed in ObservedComponents)
        {
            if (observed is Component c && !c.IsAlive) continue;
            observed.OnNetworkSerialize(stream, info);
        }
        return stream.Count > 0;
    }

    internal void ReadState(NetworkStream stream, NetworkMessageInfo info)
    {
        foreach (var observed in ObservedComponents)
        {
            if (observed is Component c && !c.IsAlive) continue;
            try
            {
                observed.OnNetworkSerialize(stream, info);
            }
            catch (Exception e)
            {
                Log.Error($"Reading the state of view {_viewId} failed: {e}");
            }
        }
    }
}

/// <summary>
/// A component that receives every rooms callback while it is enabled (several may coexist). Override
/// the callbacks you need; a subclass that overrides <c>OnEnable</c> or <c>OnDisable</c> calls the base.
/// </summary>
public abstract class RoomsBehaviour : Component, IRoomsCallbacks
{
    protected override void OnEnable() => Rooms.AddCallbackTarget(this);
    protected override void OnDisable() => Rooms.RemoveCallbackTarget(this);

    public virtual void OnConnectedToMaster() { }
    public virtual void OnDisconnected(DisconnectCause cause, string message) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> changes) { }
    public virtual void OnCreatedRoom() { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnCreateRoomFailed(short code, string message) { }
    public virtual void OnJoinRoomFailed(short code, string message) { }
    public virtual void OnJoinRandomFailed(short code, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnPlayerEntered(Player player) { }
    public virtual void OnPlayerLeft(Player player) { }
    public virtual void OnMasterClientSwitched(Player newMaster) { }
    public virtual void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed) { }
    public virtual void OnPlayerPropertiesChanged(Player player, IReadOnlyDictionary<string, object?> changed) { }
    public virtual void OnEvent(RoomEvent e) { }
    public virtual void OnSetPropertiesFailed(short code, string message) { }
}
