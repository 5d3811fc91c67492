namespace Velmora.Rooms;

/// <summary>
/// Reports of the rooms service. Implement the ones you need; all are delivered on the thread that
/// services the client (the engine's main thread), in the order the server produced them.
/// </summary>
public interface IRoomsCallbacks
{
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause, string message) { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> changes) { }
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnCreateRoomFailed(short code, string message) { }
    void OnJoinRoomFailed(short code, string message) { }
    void OnJoinRandomFailed(short code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEntered(Player player) { }
    void OnPlayerLeft(Player player) { }
    void OnMasterClientSwitched(Player newMaster) { }
    void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed) { }
    void OnPlayerPropertiesChanged(Player player, IReadOnlyDictionary<string, object?> changed) { }
    void OnEvent(RoomEvent e) { }
    /// <summary>A property write was refused (for example a check-and-set whose expected values differed).</summary>
    void OnSetPropertiesFailed(short code, string message) { }
}
