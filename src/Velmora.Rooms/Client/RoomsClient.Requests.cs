using System.Numerics;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Transport;

namespace Velmora.Rooms;

public sealed partial class RoomsClient
{
    // ---------------------------------------------------------------- requests

    public bool JoinLobby()
    {
        if (!IsConnectedAndReady || InRoom) return false;
        Send(Begin(OpCode.JoinLobby));
        return true;
    }

    public bool LeaveLobby()
    {
        if (!InLobby) return false;
        Send(Begin(OpCode.LeaveLobby));
        return true;
    }

    /// <summary>Creates a room (a unique name is generated when none is given).</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        options ??= new RoomOptions();
        var w = Begin(OpCode.CreateRoom);
        w.String(name ?? "");
        var flags = RoomFlags.None;
        if (options.IsOpen) flags |= RoomFlags.Open;
        if (options.IsVisible) flags |= RoomFlags.Visible;
        if (options.CleanupCacheOnLeave) flags |= RoomFlags.CleanupOnLeave;
        w.Byte((byte)flags);
        w.VarUInt((uint)Math.Max(0, options.MaxPlayers));
        w.Int32(options.PlayerTtlMs);
        w.Int32(options.EmptyRoomTtlMs);
        w.String(options.Password ?? "");
        ValueCodec.Write(w, options.CustomProperties ?? new Dictionary<string, object?>(), Limits);
        var keys = options.LobbyKeys ?? Array.Empty<string>();
        w.VarUInt((uint)keys.Count);
        foreach (var k in keys) w.String(k);
        ValueCodec.Write(w, LocalPlayer.Props, Limits);
        State = ClientState.Joining;
        Send(w);
        return true;
    }

    public bool JoinRoom(string name, string? password = null)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        if (_offline) return CreateRoom(name);
        var w = Begin(OpCode.JoinRoom);
        w.String(name);
        w.String(password ?? "");
        ValueCodec.Write(w, LocalPlayer.Props, Limits);
        State = ClientState.Joining;
        Send(w);
        return true;
    }

    /// <summary>Joins the oldest open, visible, unlocked room that has space and matches the expected properties.</summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties = null, int expectedMaxPlayers = 0)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        if (_offline) return CreateRoom(null);
        var w = Begin(OpCode.JoinRandom);
        ValueCodec.Write(w, expectedProperties ?? new Dictionary<string, object?>(), Limits);
        w.VarUInt((uint)Math.Max(0, expectedMaxPlayers));
        ValueCodec.Write(w, LocalPlayer.Props, Limits);
        State = ClientState.Joining;
        Send(w);
        return true;
    }

    public bool LeaveRoom()
    {
        if (!InRoom) return false;
        State = ClientState.Leaving;
        Send(Begin(OpCode.LeaveRoom));
        return true;
    }

    /// <summary>Writes room properties: null deletes a key. With expected values the write happens only
    /// if every expected key still holds that value (null: absent); otherwise it is refused.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected = null) =>
        SendSetProperties(0, properties, expected);

    /// <summary>Writes a player's properties. Outside a room only the local player's are kept, to be sent on join.</summary>
    public bool SetPlayerProperties(Player player, IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected = null)
    {
        if (!InRoom)
        {
            if (!player.IsLocal) return false;
            foreach (var (k, v) in properties)
                if (v == null) player.Props.Remove(k);
                else player.Props[k] = v;
            return true;
        }
        return SendSetProperties(player.ActorNumber, properties, expected);
    }

    private bool SendSetProperties(int target, IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected)
    {
        if (!InRoom || properties.Count == 0) return false;
        var w = Begin(OpCode.SetProperties);
        w.VarInt(target);
        ValueCodec.Write(w, properties, Limits);
        ValueCodec.Write(w, expected, Limits);
        Send(w);
        // The server answers this player's writes in order, each by its echo or a refusal: remembering the
        // keys lets a refusal say which write it refused.
        _pendingWrites.Enqueue(properties.Keys.ToArray());
        return true;
    }

    /// <summary>Hands the master role to another player (only the current master may).</summary>
    public bool SetMasterClient(Player player)
    {
        if (!InRoom || !IsMasterClient) return false;
        var w = Begin(OpCode.SetMaster);
        w.VarInt(player.ActorNumber);
        Send(w);
        return true;
    }

    public bool RaiseEvent(byte code, object? content, RaiseEventOptions? options = null, bool reliable = true)
    {
        if (!InRoom) return false;
        options ??= RaiseEventOptions.Default;
        var w = Begin(OpCode.RaiseEvent);
        w.Byte(code);
        w.Byte((byte)options.Receivers);
        w.Byte((byte)options.Caching);
        var targets = options.TargetActors ?? Array.Empty<int>();
        w.VarUInt((uint)targets.Count);
        foreach (var t in targets) w.VarInt(t);
        var contentStart = w.Length;
        ValueCodec.Write(w, content, Limits);
        if (!reliable && (w.Length > Limits.MaxUnreliableBytes || w.Length - contentStart > Limits.MaxUnreliableEventBytes))
        {
            // An unreliable event travels as one datagram; a larger one could never arrive.
            RoomsLog.Warning($"The unreliable event {code} is {w.Length - contentStart} bytes, over the limit of {Limits.MaxUnreliableEventBytes}; not sent (send it reliably).");
            return false;
        }
        Send(w, reliable ? Delivery.ReliableOrdered : Delivery.UnreliableSequenced);
        return true;
    }

    /// <summary>Sends a call through view <paramref name="viewId"/> (the engine layer's views use this).</summary>
    public bool SendRpc(int viewId, string method, RpcTarget target, int targetActor, object?[]? args)
    {
        if (!InRoom) return false;
        ValueCodec.CheckName(method, Limits);
        var w = Begin(OpCode.Rpc);
        w.VarInt(viewId);
        w.String(method);
        w.Byte((byte)target);
        w.VarInt(targetActor);
        ValueCodec.Write(w, args ?? Array.Empty<object?>(), Limits);
        Send(w);
        return true;
    }

    /// <summary>A view id owned by the local player, unique in the room.</summary>
    public int AllocateViewId()
    {
        if (!InRoom) throw new InvalidOperationException("View ids are allocated inside a room.");
        if (_nextViewIndex > ProtocolInfo.MaxViewsPerActor) throw new InvalidOperationException("This player has used all of its view ids.");
        return LocalPlayer.ActorNumber * ProtocolInfo.ViewIdBlock + _nextViewIndex++;
    }

    public bool SendInstantiate(int viewId, string template, Vector3 position, Quaternion rotation, byte group, object?[]? data)
    {
        if (!InRoom) return false;
        ValueCodec.CheckName(template, Limits);
        var w = Begin(OpCode.Instantiate);
        w.VarInt(viewId);
        w.String(template);
        w.Float(position.X); w.Float(position.Y); w.Float(position.Z);
        w.Float(rotation.X); w.Float(rotation.Y); w.Float(rotation.Z); w.Float(rotation.W);
        w.Byte(group);
        ValueCodec.Write(w, data, Limits);
        Send(w);
        return true;
    }

    public bool SendDestroy(int viewId)
    {
        if (!InRoom) return false;
        var w = Begin(OpCode.Destroy);
        w.VarInt(viewId);
        Send(w);
        return true;
    }

    /// <summary>Sends one observed-state record: values encoded back to back by <see cref="ValueCodec"/>.</summary>
    public bool SendState(int viewId, ReadOnlySpan<byte> encodedValues)
    {
        if (!InRoom) return false;
        if (encodedValues.Length > Limits.MaxStateBytes)
        {
            // A state record travels as one datagram, after the relay's header; a larger one could never arrive.
            RoomsLog.Warning($"The state of view {viewId} is {encodedValues.Length} bytes, over the limit of {Limits.MaxStateBytes}; not sent.");
            return false;
        }
        var w = Begin(OpCode.State);
        w.VarInt(viewId);
        w.Bytes(encodedValues);
        Send(w, Delivery.UnreliableSequenced);
        return true;
    }

    /// <summary>Sends raw bytes as they are (tests of the server's defences).</summary>
    public void SendRaw(ReadOnlySpan<byte> packet, bool reliable = true) =>
        _transport?.Send(packet, reliable ? Delivery.ReliableOrdered : Delivery.UnreliableSequenced);

    private WireWriter Begin(OpCode op)
    {
        _w.Reset();
        _w.Byte((byte)op);
        return _w;
    }

    private void Send(WireWriter w, Delivery delivery = Delivery.ReliableOrdered) => _transport?.Send(w.Span, delivery);
}
