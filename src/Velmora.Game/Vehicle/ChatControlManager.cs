using Velmora.Engine;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>The HUD's chat panel (input, lines, colours); built with the chat.</summary>
public sealed class ChatControlManager : Component
{
    /// <summary>The chat of the car whose teleport request waits for an answer, if any.</summary>
    public ChatManager? targetChatManager;
}
