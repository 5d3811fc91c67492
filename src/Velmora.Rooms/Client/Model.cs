using System.Numerics;
using Velmora.Rooms.Protocol;

namespace Velmora.Rooms;

/// <summary>A player of the current room (or the local player outside a room, actor number 0).</summary>
public sealed class Player : IActorReference
{
    internal readonly Dictionary<string, object?> Props = new();
    internal Room? RoomRef;

    internal Player(int actor, string nickName, bool isLocal)
    {
        ActorNumber = actor;
        NickName = nickName;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient => RoomRef != null && RoomRef.MasterClientId == ActorNumber && ActorNumber != 0;
    /// <summary>False for a reference to an actor that is not (or no longer) in the room.</summary>
    public bool IsInRoom => RoomRef != null && RoomRef.Players.ContainsKey(ActorNumber);
    public IReadOnlyDictionary<string, object?> CustomProperties => Props;

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>The room the client is in; its caches are updated before any callback reports the change.</summary>
public sealed class Room
{
    internal readonly Dictionary<string, object?> Props = new();
    internal readonly SortedDictionary<int, Player> PlayerTable = new();

    internal Room(string name) => Name = name;

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public bool IsLocked { get; internal set; }
    public bool CleanupOnLeave { get; internal set; }
    public bool IsOffline { get; internal set; }
    public IReadOnlyList<string> LobbyKeys { get; internal set; } = Array.Empty<string>();
    public int MasterClientId { get; internal set; }
    public IReadOnlyDictionary<string, object?> CustomProperties => Props;

    /// <summary>Players by actor number, in ascending order.</summary>
    public IReadOnlyDictionary<int, Player> Players => PlayerTable;
    public int PlayerCount => PlayerTable.Count;

    public Player? GetPlayer(int actor) => PlayerTable.GetValueOrDefault(actor);
}

/// <summary>One entry of the lobby's room list.</summary>
public sealed record RoomInfo(
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    bool IsLocked,
    bool RemovedFromList,
    IReadOnlyDictionary<string, object?> CustomProperties);

public sealed record RoomOptions
{
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    /// <summary>0 means the server's maximum.</summary>
    public int MaxPlayers { get; init; }
    /// <summary>Remove a leaving player's buffered calls, cached events and objects.</summary>
    public bool CleanupCacheOnLeave { get; init; } = true;
    /// <summary>Only 0 is supported: a player who leaves is gone at once.</summary>
    public int PlayerTtlMs { get; init; }
    /// <summary>How long an empty room survives; 0 removes it when the last player leaves.</summary>
    public int EmptyRoomTtlMs { get; init; }
    /// <summary>Checked by the server on join; never listed (the lobby only shows that a room is locked).</summary>
    public string? Password { get; init; }
    public IReadOnlyDictionary<string, object?>? CustomProperties { get; init; }
    /// <summary>Room property keys shown to lobby members.</summary>
    public IReadOnlyList<string>? LobbyKeys { get; init; }
}

public sealed record RaiseEventOptions
{
    public static readonly RaiseEventOptions Default = new();
    public EventReceivers Receivers { get; init; } = EventReceivers.Others;
    public EventCaching Caching { get; init; } = EventCaching.DoNotCache;
    public IReadOnlyList<int>? TargetActors { get; init; }
}

public enum ClientState
{
    Disconnected,
    FindingRegion,
    Connecting,
    ConnectedToMaster,
    Joining,
    InRoom,
    Leaving,
}

public enum DisconnectCause
{
    None,
    ClientRequested,
    /// <summary>No region answered, or the connection could not be made.</summary>
    ServerUnreachable,
    Timeout,
    /// <summary>The server ended the connection.</summary>
    ServerClosed,
    /// <summary>The server refused this application version.</summary>
    InvalidVersion,
    /// <summary>The server refused the connection for another reason (see the message).</summary>
    Refused,
    NetworkError,
}

/// <summary>A raised event as received; <see cref="Sender"/> is the server's stamp, never taken from the content.</summary>
public sealed record RoomEvent(byte Code, object? Content, int Sender, Player? SenderPlayer);

/// <summary>A call through a network view as received.</summary>
public sealed record RpcMessage(int Sender, Player? SenderPlayer, int ViewId, string Method, object?[] Args, int ServerTimestamp);

public sealed record InstantiateMessage(
    int Owner, int ViewId, string Template, Vector3 Position, Quaternion Rotation, byte Group, object?[]? Data, int ServerTimestamp);

public sealed record StateMessage(int Sender, int ViewId, int ServerTimestamp, object?[] Values);
