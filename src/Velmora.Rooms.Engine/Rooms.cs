/*
 * Connects one rooms client to the engine's frame loop and keeps the scene in step with what that
 * client receives. Whichever member needs a client first creates it through `Client`; `UseClient`
 * subscribes the handlers, and from then on each frame starts with `Service` and ends with
 * `EndOfFrame`. Incoming messages go to `ViewRegistry`, which maps view ids to live views, or to
 * `OnInstantiate`, which builds the object; room callbacks pass through `Forwarder` to the
 * registered targets. All of this is static state without locks, so calls belong on the main
 * thread. `Reset` returns it to the state before first use, apart from the frame hooks.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Rooms.Protocol;

namespace Velmora.Rooms;

/// <summary>
/// The game's one entry point to the rooms service. It owns a <see cref="RoomsClient"/>, services it at
/// the start of every engine frame (so every callback, call and state arrives on the main thread) and
/// writes observed state and flushes at the end of the frame, at the configured rates.
/// </summary>
public static partial class Rooms
{
    private static RoomsClient? _client;
    private static readonly List<IRoomsCallbacks> Targets = new();
    private static readonly Forwarder Dispatcher = new();
    /// <summary>
    /// Stays true through `Reset`, so a later client does not subscribe to the frame events a
    /// second time.
    /// </summary>
    private static bool _hooked;
    /// <summary>
    /// Clock reading of the last state write; null makes the next one due at once.
    /// </summary>
    private static long? _lastSerialize;
    /// <summary>
    /// Clock reading of the last flush, null for none yet. It is kept apart from `_lastSerialize`
    /// because the two rates are independent.
    /// </summary>
    private static long? _lastFlush;
    private static IRoomsClock _clock = SystemRoomsClock.Instance;

    internal static readonly ViewRegistry Views = new();

    /// <summary>
    /// Runs once, before the first use of the class. The `??=` keeps a log sink that was set
    /// earlier.
    /// </summary>
    static Rooms()
    {
        // The rooms core has no engine; inside the game its messages go to the engine's log.
        RoomsLog.Sink ??= ForwardToEngineLog;
        // A reset engine has no objects left to network and no frame loop to service a client from.
        Runtime.Resetting += Reset;
    }

    private static void ForwardToEngineLog(RoomsLogLevel level, string message) =>
        Log.Write(level switch { RoomsLogLevel.Error => LogLevel.Error, RoomsLogLevel.Warning => LogLevel.Warning, _ => LogLevel.Info }, message);

    /// <summary>The client behind the facade (created on first use).</summary>
    public static RoomsClient Client
    {
        get
        {
            // `UseClient` assigns `_client` before it returns, which is why the null-forgiving
            // operator below holds.
            if (_client == null) UseClient(new RoomsClient());
            return _client!;
        }
    }

    /// <summary>Puts another client behind the facade (tests hand in a harness client and its clock).</summary>
    public static void UseClient(RoomsClient client, IRoomsClock? clock = null)
    {
        // The earlier client is unhooked first, so the registry hears from one client at a time,
        // and passing the same client again does not subscribe it twice. It is not disposed here,
        // whereas `Reset` does dispose; registered views and callback targets carry over.
        if (_client != null) Detach(_client);
        _client = client;
        _clock = clock ?? SystemRoomsClock.Instance;
        client.AddCallbackTarget(Dispatcher);
        client.RpcReceived += Views.OnRpc;
        client.InstantiateReceived += OnInstantiate;
        client.DestroyReceived += Views.OnDestroyed;
        client.StateReceived += Views.OnState;
        client.PlayerRemoved += Views.OnPlayerRemoved;
        client.RoomClosed += Views.OnRoomClosed;
        Hook();
    }

    /// <summary>
    /// Mirrors the subscriptions in `UseClient`: an event added there needs its removal here, or a
    /// replaced client would go on changing the views.
    /// </summary>
    private static void Detach(RoomsClient client)
    {
        client.RemoveCallbackTarget(Dispatcher);
        client.RpcReceived -= Views.OnRpc;
        client.InstantiateReceived -= OnInstantiate;
        client.DestroyReceived -= Views.OnDestroyed;
        client.StateReceived -= Views.OnState;
        client.PlayerRemoved -= Views.OnPlayerRemoved;
        client.RoomClosed -= Views.OnRoomClosed;
    }

    private static void Hook()
    {
        // A second subscription would service and flush twice per frame. With no client the two
        // handlers do nothing, so they can stay attached after a reset.
        if (_hooked) return;
        _hooked = true;
        Runtime.FrameStarted += Service;
        Runtime.FrameEnded += EndOfFrame;
    }

    /// <summary>Forgets the client and every registration; runs by itself on <see cref="Runtime.Reset"/>.</summary>
    public static void Reset()
    {
        ResetLevelLoading();
        if (_client != null)
        {
            // Detaching comes before disposal, so no event raised while the client shuts down
            // reaches the registry.
            Detach(_client);
            _client.Dispose();
        }
        _client = null;
        Views.Clear();
        Targets.Clear();
        _lastSerialize = null;
        _lastFlush = null;
        _clock = SystemRoomsClock.Instance;
    }

    /// <summary>Reads and dispatches what has arrived (done automatically at the start of each frame).</summary>
    public static void Service() => _client?.Service();

    private static void EndOfFrame()
    {
        var client = _client;
        if (client == null) return;
        var now = _clock.Milliseconds;
        // The interval is in whole milliseconds: a rate of 30 gives 1000 / 30 = 33, and a rate
        // above 1000 gives 0, which means every frame. A rate of 0 or less turns state writing
        // off. With a rate of 10 and a last write at 5000, a frame ending at 5112 writes, and the
        // next write is due from 5212, not 5200, because the time is taken from the actual write.
        if (client.InRoom && client.SerializationRate > 0 && (_lastSerialize == null || now - _lastSerialize >= 1000 / client.SerializationRate))
        {
            _lastSerialize = now;
            Views.WriteStates(client);
        }
        // Unlike the serialization rate, a send rate of 0 or less means a flush every frame. This
        // step follows the state writing so that states written in this frame precede a flush due
        // in the same frame. It also runs outside a room, where other traffic still has to leave.
        if (client.SendRate <= 0 || _lastFlush == null || now - _lastFlush >= 1000 / client.SendRate)
        {
            _lastFlush = now;
            client.Flush();
        }
    }

    // ---------------------------------------------------------------- callbacks

    /// <summary>Registers a receiver of every callback; <see cref="RoomsBehaviour"/> does it while enabled.</summary>
    public static void AddCallbackTarget(IRoomsCallbacks target)
    {
        // A target registered twice is kept once, so it gets each callback once and a single
        // removal is enough.
        if (!Targets.Contains(target)) Targets.Add(target);
        // Reading the property creates and hooks a client when there is none, so registering a
        // target is enough to start the frame servicing.
        _ = Client;
    }

    public static void RemoveCallbackTarget(IRoomsCallbacks target) => Targets.Remove(target);

    private sealed class Forwarder : IRoomsCallbacks
    {
        private static void Each(Action<IRoomsCallbacks> call)
        {
            // Iterates over a copy, because a callback may add or remove targets. A target added
            // during the round waits for the next callback; one removed during it is still called
            // unless it is a destroyed component.
            foreach (var t in Targets.ToArray())
            {
                if (t is Component c && !c.IsAlive) continue;
                // Caught per target, so one failing receiver does not keep the callback from those
                // after it.
                try { call(t); }
                catch (Exception e) { Log.Error($"A rooms callback failed: {e}"); }
            }
        }

        public void OnConnectedToMaster() => Each(t => t.OnConnectedToMaster());
        public void OnDisconnected(DisconnectCause cause, string message) => Each(t => t.OnDisconnected(cause, message));
        public void OnJoinedLobby() => Each(t => t.OnJoinedLobby());
        public void OnLeftLobby() => Each(t => t.OnLeftLobby());
        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> changes) => Each(t => t.OnRoomListUpdate(changes));
        public void OnCreatedRoom() => Each(t => t.OnCreatedRoom());
        public void OnJoinedRoom() => Each(t => t.OnJoinedRoom());
        public void OnCreateRoomFailed(short code, string message) => Each(t => t.OnCreateRoomFailed(code, message));
        public void OnJoinRoomFailed(short code, string message) => Each(t => t.OnJoinRoomFailed(code, message));
        public void OnJoinRandomFailed(short code, string message) => Each(t => t.OnJoinRandomFailed(code, message));
        public void OnLeftRoom() => Each(t => t.OnLeftRoom());
        public void OnPlayerEntered(Player player) => Each(t => t.OnPlayerEntered(player));
        public void OnPlayerLeft(Player player) => Each(t => t.OnPlayerLeft(player));
        public void OnMasterClientSwitched(Player newMaster) => Each(t => t.OnMasterClientSwitched(newMaster));
        public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed) => Each(t => t.OnRoomPropertiesChanged(changed));
        public void OnPlayerPropertiesChanged(Player player, IReadOnlyDictionary<string, object?> changed) => Each(t => t.OnPlayerPropertiesChanged(player, changed));
        public void OnEvent(RoomEvent e) => Each(t => t.OnEvent(e));
        public void OnSetPropertiesFailed(short code, string message) => Each(t => t.OnSetPropertiesFailed(code, message));
    }

    // ---------------------------------------------------------------- pass-through

    public static RoomsConnectSettings Settings { get => Client.Settings; set => Client.Settings = value; }
    /// <summary>
    /// These members go through `Client`, so even reading a flag creates and hooks a client when
    /// there is none.
    /// </summary>
    public static bool ConnectUsingSettings() => Client.ConnectUsingSettings();
    public static bool Connect(RoomsConnectSettings settings) => Client.Connect(settings);
    public static void Disconnect() => Client.Disconnect();
    public static bool IsConnected => Client.IsConnected;
    public static bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public static bool OfflineMode { get => Client.OfflineMode; set => Client.OfflineMode = value; }
    public static string NickName { get => Client.NickName; set => Client.NickName = value; }
    public static string? AuthUserId { get => Client.AuthUserId; set => Client.AuthUserId = value; }
    public static bool AutomaticallySyncScene { get => Client.AutomaticallySyncScene; set => Client.AutomaticallySyncScene = value; }
    public static int SendRate { get => Client.SendRate; set => Client.SendRate = value; }
    public static int SerializationRate { get => Client.SerializationRate; set => Client.SerializationRate = value; }
    public static bool KeepAliveInBackground { get => Client.KeepAliveInBackground; set => Client.KeepAliveInBackground = value; }
    public static int Ping => Client.Ping;
    public static string? BestRegionSummary => Client.BestRegionSummary;
    public static string? CurrentRegion => Client.CurrentRegion;
    public static bool InLobby => Client.InLobby;
    public static bool InRoom => Client.InRoom;
    public static Room? CurrentRoom => Client.CurrentRoom;
    public static Player LocalPlayer => Client.LocalPlayer;
    public static bool IsMasterClient => Client.IsMasterClient;
    public static Player? MasterClient => Client.MasterClient;
    public static IEnumerable<Player> OtherPlayers => Client.OtherPlayers;
    public static IReadOnlyList<RoomInfo> RoomList => Client.RoomList;
    /// <summary>Server clock in seconds, the same for every member of the room.</summary>
    public static double ServerTime => Client.ServerTime;
    public static int ServerTimestamp => Client.ServerTimestamp;

    public static bool JoinLobby() => Client.JoinLobby();
    public static bool LeaveLobby() => Client.LeaveLobby();
    public static bool CreateRoom(string? name, RoomOptions? options = null) => Client.CreateRoom(name, options);
    public static bool JoinRoom(string name, string? password = null) => Client.JoinRoom(name, password);
    public static bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expected = null, int expectedMaxPlayers = 0) =>
        Client.JoinRandomRoom(expected, expectedMaxPlayers);
    public static bool LeaveRoom() => Client.LeaveRoom();
    public static bool SetRoomProperties(IReadOnlyDictionary<string, object?> props, IReadOnlyDictionary<string, object?>? expected = null) =>
        Client.SetRoomProperties(props, expected);
    public static bool SetPlayerProperties(Player player, IReadOnlyDictionary<string, object?> props, IReadOnlyDictionary<string, object?>? expected = null) =>
        Client.SetPlayerProperties(player, props, expected);
    public static bool SetMasterClient(Player player) => Client.SetMasterClient(player);
    public static bool RaiseEvent(byte code, object? content, RaiseEventOptions? options = null, bool reliable = true) =>
        Client.RaiseEvent(code, content, options, reliable);
    public static int AllocateViewId() => Client.AllocateViewId();
    /// <summary>
    /// Asks the registry alone, so it creates no client; null means no live view has this id.
    /// </summary>
    public static NetworkView? FindView(int viewId) => Views.Find(viewId);

    // ---------------------------------------------------------------- instantiation

    /// <summary>
    /// Creates an object from a registered engine template on every member (and on later joiners).
    /// The local copy is returned at once; its <see cref="NetworkView"/> (added when the template has none)
    /// already carries its id, owner and data when the components' creation hooks run.
    /// </summary>
    public static SceneObject Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        var client = Client;
        if (!client.InRoom) throw new InvalidOperationException("Networked objects are created inside a room (or in offline mode).");
        var viewId = client.AllocateViewId();
        // Built before the message is sent, so an exception here leaves the other members without
        // a half-made object. Calls that creation hooks send through the view can therefore
        // precede the instantiate message; receivers hold them in `ViewRegistry` until the view
        // registers.
        var obj = Build(template, position, rotation, viewId, data);
        client.SendInstantiate(viewId, template, position, rotation, group, data);
        Notify(obj, new NetworkMessageInfo(client.LocalPlayer, client.LocalPlayer.ActorNumber, client.ServerTimestamp, obj.GetComponent<NetworkView>()));
        return obj;
    }

    /// <summary>Removes a networked object everywhere (only its owner may).</summary>
    public static void Destroy(SceneObject obj)
    {
        var view = obj.GetComponent<NetworkView>();
        // An object without a view is refused with the same warning. Outside a room `IsMine` is
        // true, so the check passes there.
        if (view == null || !view.IsMine)
        {
            Log.Warning($"Only the owner can destroy the networked object \"{obj.Name}\".");
            return;
        }
        Client.SendDestroy(view.ViewId);
        SceneObject.Destroy(obj);
    }

    private static SceneObject Build(string template, Vector3 position, Quaternion rotation, int viewId, object?[]? data)
    {
        // Activation is deferred so that the view has its id before its `OnCreate` runs, which
        // then registers it. Otherwise a view added here would be created with id 0, and other
        // components' hooks would see no id, owner or data.
        using (Runtime.DeferActivation())
        {
            var obj = SceneObject.Instantiate(template, position, rotation);
            var view = obj.GetComponent<NetworkView>() ?? obj.AddComponent<NetworkView>();
            view.InstantiationData = data;
            view.IsInstantiated = true;
            // Set after the data and the flag, because registering a view delivers the calls held
            // for it, and their receivers may read both.
            view.ViewId = viewId;
            return obj;
        }
    }

    /// <summary>
    /// Runs after `Build`, so calls held for the view may already have been delivered when a
    /// component gets this notice. A component that throws does not stop the others.
    /// </summary>
    private static void Notify(SceneObject obj, NetworkMessageInfo info)
    {
        foreach (var c in obj.GetComponents<INetworkInstantiated>())
        {
            try { c.OnNetworkInstantiate(info); }
            catch (Exception e) { Log.Error($"OnNetworkInstantiate of \"{obj.Name}\" failed: {e}"); }
        }
    }

    private static void OnInstantiate(InstantiateMessage m)
    {
        // Without the template no view appears, so calls for this id stay held until a destroy
        // message, the owner's removal, the room's closing or a reset drops them.
        if (!Templates.Exists(m.Template))
        {
            Log.Error($"No template named \"{m.Template}\" for the networked object {m.ViewId}.");
            return;
        }
        // A live view with this id means the object is already here, so a repeated message does
        // not build a second copy.
        if (Views.Find(m.ViewId) != null) return;
        var obj = Build(m.Template, m.Position, m.Rotation, m.ViewId, m.Data);
        var client = Client;
        // The player can be null, for example when there is no current room; the actor number is
        // passed as well and still names the owner.
        Notify(obj, new NetworkMessageInfo(client.CurrentRoom?.GetPlayer(m.Owner), m.Owner, m.ServerTimestamp, obj.GetComponent<NetworkView>()));
    }
}

/// <summary>The live views of the room, and calls held for views that do not exist yet.</summary>
internal sealed class ViewRegistry
{
    /// <summary>
    /// Both limits apply to each new call: 16 views holding 256 calls each reach the total of 4096,
    /// after which a call for any other missing view is dropped too.
    /// </summary>
    private const int MaxHeldPerView = 256;
    private const int MaxHeld = 4096;
    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly Dictionary<int, List<RpcMessage>> _held = new();
    /// <summary>
    /// Equals the sum of the list lengths in `_held`; whatever removes a list must subtract its
    /// length.
    /// </summary>
    private int _heldCount;

    /// <summary>
    /// A destroyed view counts as missing even while its entry is still in the map.
    /// </summary>
    public NetworkView? Find(int id) => _views.TryGetValue(id, out var v) && v.IsAlive ? v : null;

    public void Register(NetworkView view)
    {
        // The view enters the map before the held calls run, so code they trigger can already find
        // it. A later registration under the same id replaces the earlier one.
        _views[view.ViewId] = view;
        if (!_held.Remove(view.ViewId, out var calls)) return;
        _heldCount -= calls.Count;
        // Calls that arrived before the view existed are applied now, in arrival order.
        foreach (var call in calls)
        {
            // A delivered call may destroy the object; the rest are then discarded, and they have
            // already left the count.
            if (!view.IsAlive) break;
            view.Deliver(call);
        }
    }

    public void Unregister(NetworkView view)
    {
        // Looks up the current id, so the `ViewId` setter must call this before it changes the id.
        // The identity check keeps the entry when another view has since registered under the same
        // id.
        if (_views.TryGetValue(view.ViewId, out var v) && v == view) _views.Remove(view.ViewId);
        view.MarkUnregistered();
    }

    public void OnRpc(RpcMessage m)
    {
        if (Find(m.ViewId) is { } view)
        {
            view.Deliver(m);
            return;
        }
        if (!_held.TryGetValue(m.ViewId, out var list)) _held[m.ViewId] = list = new List<RpcMessage>();
        // At a limit the new call is dropped and the older ones stay, so what is replayed later is
        // an unbroken start of the sequence.
        if (list.Count >= MaxHeldPerView || _heldCount >= MaxHeld)
        {
            Log.Warning($"Dropped the call \"{m.Method}\" for view {m.ViewId}, which does not exist here.");
            return;
        }
        list.Add(m);
        _heldCount++;
    }

    public void OnState(StateMessage m)
    {
        // States are not held as calls are: one for a missing view is dropped. The ownership check
        // keeps a record from overwriting the copy this client controls, such as a scene view
        // after it became master client.
        if (Find(m.ViewId) is not { } view || view.IsMine) return;
        var client = Rooms.Client;
        var info = new NetworkMessageInfo(client.CurrentRoom?.GetPlayer(m.Sender), m.Sender, m.ServerTimestamp, view);
        view.ReadState(new NetworkStream(false, m.Values.ToList()), info);
    }

    public void WriteStates(RoomsClient client)
    {
        var w = new WireWriter(256);
        // A copy, because a component's serialization code may create or destroy views.
        foreach (var view in _views.Values.ToArray())
        {
            if (!view.IsAlive || view.ObservedComponents.Count == 0 || !view.IsMine) continue;
            var stream = new NetworkStream(true);
            var info = new NetworkMessageInfo(client.LocalPlayer, client.LocalPlayer.ActorNumber, client.ServerTimestamp, view);
            // Nothing is sent for a view whose components wrote no values.
            if (!view.WriteState(stream, info)) continue;
            // One writer serves all views; without the reset a record would also carry the values
            // of the views before it.
            w.Reset();
            foreach (var value in stream.Values) ValueCodec.Write(w, value, client.Limits);
            client.SendState(view.ViewId, w.Span);
        }
    }

    public void OnDestroyed(int viewId)
    {
        // Held calls go first, or they would be replayed on a later view that gets the same id.
        DropHeld(viewId);
        if (Find(viewId) is { } view) SceneObject.Destroy(view.Object);
    }

    /// <summary>After the player-left callbacks: that player's networked objects go, with calls held for them.</summary>
    public void OnPlayerRemoved(Player player)
    {
        var room = Rooms.Client.CurrentRoom;
        // The owner is derived from the id, since these calls have no view to ask. `ToList` is
        // needed because `DropHeld` changes the dictionary being enumerated.
        foreach (var id in _held.Keys.Where(id => ProtocolInfo.OwnerOfViewId(id) == player.ActorNumber).ToList()) DropHeld(id);
        // The pattern does not match null, so without a current room the cleanup goes ahead. With
        // cleanup off the objects stay, but the held calls are already gone.
        if (room is { CleanupOnLeave: false }) return;
        // A copy is needed because a destroyed view unregisters itself, and the alive check
        // matters because destroying one object can take other views in the copy with it.
        foreach (var view in _views.Values.ToArray())
            if (view.IsAlive && view.IsInstantiated && view.OwnerActorNumber == player.ActorNumber)
                SceneObject.Destroy(view.Object);
    }

    /// <summary>Out of the room: every networked object goes.</summary>
    public void OnRoomClosed()
    {
        // Held calls are cleared so that none is replayed in the next room on a view with the same
        // id. `CleanupOnLeave` plays no part here; scene views, which are not instantiated, stay
        // registered.
        _held.Clear();
        _heldCount = 0;
        foreach (var view in _views.Values.ToArray())
            if (view.IsAlive && view.IsInstantiated) SceneObject.Destroy(view.Object);
    }

    private void DropHeld(int viewId)
    {
        if (_held.Remove(viewId, out var list)) _heldCount -= list.Count;
    }

    public void Clear()
    {
        // Only forgets the views and destroys no objects. A view that unregisters afterwards finds
        // no entry and just clears its flag.
        _views.Clear();
        _held.Clear();
        _heldCount = 0;
    }
}
