namespace Velmora.Game.Rooms;

/// <summary>
/// The menu's connection to the rooms service. What the game scene reads of it: which room the lobby
/// chose, and whether the scene must create it instead of joining.
/// </summary>
public static class NetworkConnection
{
    static NetworkConnection() => Velmora.Engine.Runtime.Resetting += () =>
    {
        targetRoom = "";
        isRoomCreate = false;
    };

    /// <summary>The room to join once the game scene has loaded.</summary>
    public static string targetRoom { get; set; } = "";

    /// <summary>True when the game scene creates a new room instead of joining <see cref="targetRoom"/>.</summary>
    public static bool isRoomCreate { get; set; }
}
