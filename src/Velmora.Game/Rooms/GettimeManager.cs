using System.Collections;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// The car's side of the room's shared time of day. On the own car it asks another player, once, for the
/// helicopter's and the day's time; on every copy it answers such requests with this device's time.
/// </summary>
public sealed class GettimeManager : Component
{
    /// <summary>How long after the own car starts the requests go out.</summary>
    public const float RequestDelay = 1f;

    /// <summary>The scene's clock, on the object tagged "Mainlight"; found when the component starts.</summary>
    public DaytimeManager? dayTimeManager;

    protected override void OnStart()
    {
        dayTimeManager = FindClock();
        var root = Object.Transform.Parent?.Object;
        var view = root?.GetComponent<NetworkView>();
        if (view is not { IsMine: true } || TimeSource() is not { } target) return;
        StartRoutine(SendRPC(target, new object?[] { Velmora.Rooms.Rooms.LocalPlayer, target }, RequestDelay), nameof(SendRPC));
    }

    /// <summary>
    /// The player to ask for the time: the room's master, whose clock is the room's and whose answers are
    /// the only ones taken; when this player is the master itself, the first other player (for the
    /// helicopter). Null when nobody else is in the room.
    /// </summary>
    public static Player? TimeSource()
    {
        var rooms = Velmora.Rooms.Rooms.Client;
        if (!rooms.InRoom || rooms.CurrentRoom is { IsOffline: true }) return null;
        if (rooms.MasterClient is { IsLocal: false } master) return master;
        return rooms.OtherPlayers.FirstOrDefault();
    }

    /// <summary>Sends both time requests to the time source now (the pause menu does it on resuming).</summary>
    public static void RequestTimes()
    {
        if (TimeSource() is { } target) Send(target, new object?[] { Velmora.Rooms.Rooms.LocalPlayer, target });
    }

    /// <summary>Waits <paramref name="delay"/> seconds, then asks <paramref name="player"/> for the helicopter's and the day's time.</summary>
    public IEnumerator SendRPC(Player player, object?[] obj, float delay)
    {
        yield return Wait.Seconds(delay);
        if (player.IsInRoom) Send(player, obj);
    }

    private static void Send(Player player, object?[] obj)
    {
        if (Our.PhotonView is not { IsAlive: true } view) return;
        view.Rpc(CarCalls.HelicopterTimeUpdate, player, (object)obj);
        view.Rpc(CarCalls.GameTimeUpdate, player, (object)obj);
    }

    /// <summary>[asking player, asked player]: answers the asker with this device's time of day.</summary>
    public void GameTimeUpdate(object?[] obj)
    {
        var clock = FindClock();
        if (clock == null || obj.Length < 1 || obj[0] is not Player asker || !asker.IsInRoom) return;
        if (Our.PhotonView is not { IsAlive: true } view) return;
        view.Rpc(CarCalls.GameTime, asker, clock.currentTimeOfDay);
    }

    private static DaytimeManager? FindClock() => SceneObject.FindWithTag(SceneTags.Mainlight)?.GetComponent<DaytimeManager>();
}
