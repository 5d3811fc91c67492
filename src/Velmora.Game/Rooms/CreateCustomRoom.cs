using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// A room of the player's own. The lobby stores the choices; the game scene creates the room. The
/// room's properties and options come with the custom-room feature.
/// </summary>
public static class CreateCustomRoom
{
    static CreateCustomRoom() => Velmora.Engine.Runtime.Resetting += () =>
    {
        roomName = "";
        roomPassword = "";
        isPrivate = false;
    };

    public static string roomName { get; set; } = "";
    public static string roomPassword { get; set; } = "";
    public static bool isPrivate { get; set; }

    /// <summary>Creates the chosen room (called by the game scene once it has loaded).</summary>
    public static void CreateRoom()
    {
        var options = new RoomOptions { Password = isPrivate && roomPassword.Length > 0 ? roomPassword : null };
        Velmora.Rooms.Rooms.CreateRoom(roomName.Length > 0 ? roomName : null, options);
    }
}
