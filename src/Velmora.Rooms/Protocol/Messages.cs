namespace Velmora.Rooms.Protocol;

/// <summary>First byte of every packet. Client requests and server messages use separate ranges,
/// so a client that sends a server-shaped packet (for example one naming a sender) is simply refused.</summary>
public enum OpCode : byte
{
    // Client to server.
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    JoinRandom = 5,
    LeaveRoom = 6,
    SetProperties = 7,
    SetMaster = 8,
    Rpc = 9,
    RaiseEvent = 10,
    Instantiate = 11,
    Destroy = 12,
    State = 13,
    Ping = 14,
    SetNickname = 15,
    SetRoomFlags = 16,

    // Server to client.
    Welcome = 64,
    OpFailed = 65,
    LobbyJoined = 66,
    RoomList = 67,
    Joined = 68,
    PlayerJoined = 69,
    PlayerLeft = 70,
    MasterChanged = 71,
    PropertiesChanged = 72,
    RpcRelay = 73,
    EventRelay = 74,
    InstantiateRelay = 75,
    DestroyRelay = 76,
    StateRelay = 77,
    Pong = 78,
    Left = 79,
    NicknameChanged = 80,
    RoomFlagsChanged = 81,
    LobbyLeft = 82,
    /// <summary>Follows a joiner's <see cref="Joined"/> once the room's whole history has been sent.</summary>
    JoinComplete = 83,

    /// <summary>Not a message: the first byte of a datagram that carries several server messages
    /// (see <see cref="Transport.PacketBatch"/>). The core never sees it.</summary>
    Batch = 255,
}

/// <summary>Who receives a call made through a network view.</summary>
public enum RpcTarget : byte
{
    All = 0,
    Others = 1,
    MasterClient = 2,
    AllBuffered = 3,
    OthersBuffered = 4,
    Player = 5,
    /// <summary>
    /// All, and kept for joiners in place of the sender's earlier kept call of the same method through the
    /// same view: a state sent again and again holds one place in the room's bounded store, not one a send.
    /// </summary>
    AllBufferedLatest = 6,
}

/// <summary>Who receives a raised event.</summary>
public enum EventReceivers : byte
{
    Others = 0,
    All = 1,
    MasterClient = 2,
    /// <summary>Only the actors listed in <see cref="RaiseEventOptions.TargetActors"/>.</summary>
    Targets = 3,
}

/// <summary>What the server does with a raised event's room cache.</summary>
public enum EventCaching : byte
{
    DoNotCache = 0,
    /// <summary>Deliver and keep it; joiners receive it after the room's earlier cached items.</summary>
    AddToRoomCache = 1,
    /// <summary>Do not deliver; drop the sender's cached events of this code (code 0: all of the sender's).</summary>
    RemoveFromRoomCache = 2,
}

/// <summary>Codes of refused requests. Zero is never sent.</summary>
public enum RoomErrorCode : short
{
    None = 0,
    RoomNotFound = 1,
    RoomFull = 2,
    RoomClosed = 3,
    WrongPassword = 4,
    RoomNameTaken = 5,
    NoMatchingRoom = 6,
    InvalidRequest = 7,
    AlreadyInRoom = 8,
    PropertiesMismatch = 9,
    LimitReached = 10,
    NotAllowed = 11,
    VersionMismatch = 12,
    ServerFull = 13,
    NotInRoom = 14,
}

[Flags]
internal enum RoomFlags : byte
{
    None = 0,
    Open = 1,
    Visible = 2,
    Locked = 4,
    CleanupOnLeave = 8,
    Removed = 16,
}

public static class ProtocolInfo
{
    /// <summary>Raised whenever a message layout changes; clients of another protocol are refused.</summary>
    public const byte Version = 4; // 4: server messages may arrive batched (OpCode.Batch)

    /// <summary>View ids are allocated per actor in blocks of this size: id / block = owner actor.
    /// Ids below one block belong to the room (scene views, owned by the master client).</summary>
    public const int ViewIdBlock = 1000;

    public const int MaxViewsPerActor = ViewIdBlock - 1;

    public static int OwnerOfViewId(int viewId) => viewId / ViewIdBlock;

    /// <summary>Unconnected probe a client sends to measure a region; the server answers with <see cref="RegionPong"/>.</summary>
    public static readonly byte[] RegionPing = "VLRM?"u8.ToArray();

    public static readonly byte[] RegionPong = "VLRM!"u8.ToArray();
}

/// <summary>The payload of a connection request.</summary>
public sealed record HelloInfo(byte Protocol, string AppVersion, string NickName, string UserId)
{
    public byte[] Encode()
    {
        var w = new WireWriter(64);
        w.Byte(Protocol);
        w.String(AppVersion);
        w.String(NickName);
        w.String(UserId);
        return w.ToArray();
    }

    public static HelloInfo Decode(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        var hello = new HelloInfo(r.Byte(), r.Name(), r.Name(), r.Name());
        r.ExpectEnd();
        return hello;
    }
}

/// <summary>Why the server refused a connection, carried in the rejection packet.</summary>
public sealed record RejectInfo(RoomErrorCode Code, string Message)
{
    public byte[] Encode()
    {
        var w = new WireWriter(64);
        w.Int16((short)Code);
        w.String(Message);
        return w.ToArray();
    }

    public static RejectInfo? TryDecode(ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new WireReader(data);
            return new RejectInfo((RoomErrorCode)r.Int16(), r.String());
        }
        catch (WireFormatException)
        {
            return null;
        }
    }
}
