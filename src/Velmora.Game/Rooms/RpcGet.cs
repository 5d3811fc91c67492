using System.Collections;
using Velmora.Engine;
using Velmora.Game.Characters;
using Velmora.Game.Livery;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// The car root's relay. Every per-car call travels through a car root's view, so on each device it
/// arrives here, on that device's copy of the car, and goes on to the component that acts on it. A call
/// can come before the copy's body has loaded (calls kept for late joiners are replayed while the
/// joiner still loads the cars): it waits in its target's queue until <see cref="Initialize"/> has wired
/// that target, and held calls are then applied in arrival order. Calls held for a car whose root is
/// removed go with it.
/// </summary>
public sealed partial class RpcGet : RoomsBehaviour
{
    /// <summary>Calls one target holds at most; a target that never comes cannot grow without bound.</summary>
    public const int MaxHeldPerTarget = 256;

    public CarReferences? carReferences;
    public GameReferences? gameReferences;
    public GetHelicopterManager? getHelicopterManager;
    public GettimeManager? getTimeManager;
    public IPlayerInfoPanel? playerInfo;
    public CarColors? carColors;
    public CarDetectTireRo? carDetectTireRo;
    public CarEvents? carEvents;
    public ChatManager? chatManager;
    public EmojiManager? emojiManager;
    public MultiplayerHorn? multiplayerHorn;
    /// <summary>The car body's transform-sync component.</summary>
    public TransformSmoothing? smoothSync;

    /// <summary>True from the first step of <see cref="Initialize"/> on.</summary>
    public bool IsWired { get; private set; }

    private NetworkView? _view;

    private NetworkView? View => _view.IsAlive() ? _view : _view = GetComponent<NetworkView>();

    /// <summary>Wires every reference from the car body (the root's first child) in one step, then waits one frame.</summary>
    public IEnumerator Initialize()
    {
        var body = Object.Transform.ChildCount > 0 ? Object.Child(0) : null;
        carReferences = body?.GetComponent<CarReferences>();
        gameReferences = carReferences?.gameReferences;
        getHelicopterManager = body?.GetComponent<GetHelicopterManager>();
        getTimeManager = body?.GetComponent<GettimeManager>();
        playerInfo = carReferences?.playerInfo;
        carColors = body?.GetComponent<CarColors>();
        carDetectTireRo = body?.GetComponent<CarDetectTireRo>();
        carEvents = carReferences?.carEvents;
        chatManager = carReferences?.chatManager;
        emojiManager = carReferences?.emojiManager;
        multiplayerHorn = body?.GetComponent<CarNetworking>()?.multiplayerHorn;
        smoothSync = body?.GetComponent<TransformSmoothing>();
        IsWired = true;
        ReleaseHeld();
        yield return null;
    }

    // ---------------------------------------------------------------- holding

    /// <summary>What a held call waits for.</summary>
    public enum Target
    {
        CarReferences,
        HelicopterManager,
        TimeManager,
        /// <summary>The car's time manager once it has found the scene's clock.</summary>
        DayTime,
        PlayerInfo,
        CarColors,
        CarDetectTireRo,
        CarEvents,
        ChatManager,
        EmojiManager,
        MultiplayerHorn,
        SmoothSync,
    }

    private readonly record struct HeldCall(long Order, string Name, Action Apply);

    private static readonly int TargetCount = Enum.GetValues<Target>().Length;
    private readonly Queue<HeldCall>?[] _held = new Queue<HeldCall>?[TargetCount];
    private readonly bool[] _overflowReported = new bool[TargetCount];
    private long _arrivals;
    private int _heldCount;

    /// <summary>Calls held now, of every target.</summary>
    public int HeldCount => _heldCount;

    /// <summary>Calls held now for one target.</summary>
    public int HeldFor(Target target) => _held[(int)target]?.Count ?? 0;

    /// <summary>Whether the target is wired: set and its component still there.</summary>
    public bool IsReady(Target target) => IsWired && target switch
    {
        Target.CarReferences => carReferences.IsAlive(),
        Target.HelicopterManager => getHelicopterManager.IsAlive(),
        Target.TimeManager => getTimeManager.IsAlive(),
        Target.DayTime => getTimeManager.IsAlive() && getTimeManager!.dayTimeManager.IsAlive(),
        Target.PlayerInfo => playerInfo is Component c && c.IsAlive(),
        Target.CarColors => carColors.IsAlive(),
        Target.CarDetectTireRo => carDetectTireRo.IsAlive(),
        Target.CarEvents => carEvents.IsAlive(),
        Target.ChatManager => chatManager.IsAlive(),
        Target.EmojiManager => emojiManager.IsAlive(),
        Target.MultiplayerHorn => multiplayerHorn.IsAlive(),
        Target.SmoothSync => smoothSync.IsAlive(),
        _ => false,
    };

    /// <summary>Applies the call now when its target is wired and nothing is waiting before it; holds it otherwise.</summary>
    private void ToTarget(Target target, string name, Action apply)
    {
        var queue = _held[(int)target];
        if ((queue == null || queue.Count == 0) && IsReady(target))
        {
            apply();
            return;
        }
        queue ??= _held[(int)target] = new Queue<HeldCall>();
        if (queue.Count >= MaxHeldPerTarget)
        {
            if (!_overflowReported[(int)target])
                Log.Warning($"The car of player {View?.OwnerActorNumber} holds {MaxHeldPerTarget} calls for its {target}, which is not there; later ones are dropped.");
            _overflowReported[(int)target] = true;
            return;
        }
        queue.Enqueue(new HeldCall(_arrivals++, name, apply));
        _heldCount++;
    }

    protected override void OnFrame()
    {
        if (_heldCount > 0) ReleaseHeld();
    }

    /// <summary>Applies what the wired targets hold, oldest first across all of them.</summary>
    private void ReleaseHeld()
    {
        while (_heldCount > 0)
        {
            Queue<HeldCall>? next = null;
            for (var i = 0; i < TargetCount; i++)
            {
                var queue = _held[i];
                if (queue == null || queue.Count == 0 || !IsReady((Target)i)) continue;
                if (next == null || queue.Peek().Order < next.Peek().Order) next = queue;
            }
            if (next == null) return;
            var call = next.Dequeue();
            _heldCount--;
            try { call.Apply(); }
            catch (Exception e) { Log.Error($"The held call \"{call.Name}\" failed: {e}"); }
        }
    }

    // ---------------------------------------------------------------- senders

    /// <summary>
    /// A per-car call counts only when the player who sent it, as the server stamps it, owns the car it came
    /// through: nobody speaks for somebody else's car.
    /// </summary>
    private bool FromOwner(string call, NetworkMessageInfo info)
    {
        var view = View;
        if (view != null && info.SenderActor == view.OwnerActorNumber && info.SenderActor != 0) return true;
        Log.Warning($"Dropped \"{call}\" from player {info.SenderActor}, sent through the car of player {view?.OwnerActorNumber}.");
        return false;
    }

    /// <summary>An argument that names the sending player must name the player who did send it.</summary>
    private static bool NamesSender(string call, object? player, NetworkMessageInfo info)
    {
        if (player is Player p && p.ActorNumber == info.SenderActor) return true;
        Log.Warning($"Dropped \"{call}\" from player {info.SenderActor}: it names {player ?? "nobody"} as its sender.");
        return false;
    }

    /// <summary>A nickname given as the sender's must be the sender's nickname in the room.</summary>
    private static bool IsSendersNickname(string call, string nickname, NetworkMessageInfo info)
    {
        if (info.Sender is { } p && p.NickName == nickname) return true;
        Log.Warning($"Dropped \"{call}\" from player {info.SenderActor}: it speaks as \"{nickname}\".");
        return false;
    }

    /// <summary>A view id given as the sender's car must be the car the call came through.</summary>
    private bool IsThisCar(string call, object? viewId, NetworkMessageInfo info)
    {
        if (viewId is int id && View is { } view && id == view.ViewId) return true;
        Log.Warning($"Dropped \"{call}\" from player {info.SenderActor}: it names view {viewId ?? "none"}, not the car it came through.");
        return false;
    }
}
