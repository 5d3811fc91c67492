using Velmora.Engine;

namespace Velmora.Game.Foundation;

/// <summary>Online or single-player, for the whole run.</summary>
public static class MultiplayerOrNot
{
    /// <summary>
    /// True for an online game (rooms, remote calls, ownership checks), false for single-player with the
    /// rooms service in its offline mode. The menu sets it when the player starts a game.
    /// </summary>
    public static bool MultiplayerOr { get; set; } = true;

    static MultiplayerOrNot() => Runtime.Resetting += Reset;

    private static void Reset() => MultiplayerOr = true;
}
