using System.Collections;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;

namespace Velmora.Game.Rooms;

/// <summary>
/// Keeps a slow master from slowing the whole room: the room's time and races run on the master, so a
/// master whose ping is high asks every player for theirs and hands the role to one whose ping is clearly
/// lower. Online only.
/// </summary>
public sealed class MasterClientManager : RoomsBehaviour
{
    public const float CHECK_INTERVAL = 90f;
    public const float SWITCH_COOLDOWN = 180f;
    public const int PING_THRESHOLD = 250;
    public const int PING_BUFFER = 100;
    public const byte EVENT_REQUEST_PING = 57;
    public const byte EVENT_RECEIVE_PING = 58;
    /// <summary>A reported ping above this is no ping a playing client could have: the report is ignored.</summary>
    public const int MaxPlausiblePing = 60_000;

    /// <summary>Engine time of the last hand-over made by this client.</summary>
    public double lastSwitchTime = -SWITCH_COOLDOWN;
    /// <summary>True while the check routine runs on this client.</summary>
    public bool isCheckingPing;

    private Routine? _check;

    /// <summary>The local ping in milliseconds (the rooms service's measure unless a test sets another).</summary>
    internal Func<int> LocalPing { get; set; } = () => Velmora.Rooms.Rooms.Ping;

    public override void OnJoinedRoom()
    {
        if (Velmora.Rooms.Rooms.IsMasterClient && MultiplayerOrNot.MultiplayerOr) StartChecking();
    }

    public override void OnMasterClientSwitched(Player newMaster)
    {
        if (newMaster.IsLocal)
        {
            if (!isCheckingPing) StartChecking();
            return;
        }
        if (_check != null) StopRoutine(_check);
        _check = null;
        isCheckingPing = false;
    }

    private void StartChecking() => _check = StartRoutine(PingCheckCoroutine(), nameof(PingCheckCoroutine));

    /// <summary>Checks at once, then every <see cref="CHECK_INTERVAL"/> seconds.</summary>
    public IEnumerator PingCheckCoroutine()
    {
        isCheckingPing = true;
        while (true)
        {
            CheckPing();
            yield return Wait.Seconds(CHECK_INTERVAL);
        }
    }

    /// <summary>Asks every player for their ping when this master's is high and no hand-over is recent.</summary>
    public void CheckPing()
    {
        if (Time.Now - lastSwitchTime < SWITCH_COOLDOWN || LocalPing() <= PING_THRESHOLD) return;
        Velmora.Rooms.Rooms.RaiseEvent(EVENT_REQUEST_PING, null, new RaiseEventOptions { Receivers = EventReceivers.All });
    }

    public override void OnEvent(RoomEvent e)
    {
        if (e.Code == EVENT_REQUEST_PING) Reply();
        else if (e.Code == EVENT_RECEIVE_PING) Judge(e);
    }

    private void Reply()
    {
        var content = new object?[] { Velmora.Rooms.Rooms.LocalPlayer, LocalPing() };
        Velmora.Rooms.Rooms.RaiseEvent(EVENT_RECEIVE_PING, content, new RaiseEventOptions { Receivers = EventReceivers.MasterClient });
    }

    /// <summary>
    /// A player's ping, judged while this client is master. The replier is the sender the server stamped;
    /// the player named in the content is not trusted.
    /// </summary>
    private void Judge(RoomEvent e)
    {
        if (!Velmora.Rooms.Rooms.IsMasterClient) return;
        if (e.SenderPlayer is not { IsInRoom: true } replier) return;
        if (e.Content is not object?[] { Length: >= 2 } values || values[1] is not int ping || ping < 0 || ping > MaxPlausiblePing)
        {
            Log.Warning($"Ignored a ping report from player {e.Sender} that holds no plausible ping.");
            return;
        }
        if (replier.IsLocal || LocalPing() - ping <= PING_BUFFER) return;
        Velmora.Rooms.Rooms.SetMasterClient(replier);
        lastSwitchTime = Time.Now;
    }
}
