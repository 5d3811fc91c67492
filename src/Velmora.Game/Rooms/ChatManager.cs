using Velmora.Engine;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Rooms;

/// <summary>The car's chat; the chat itself comes with its feature. The spawn step hands it the HUD chat panel.</summary>
public sealed class ChatManager : Component
{
    public ChatControlManager? chatControlManager;

    /// <summary>The player's last answer to a teleport request; acting on it comes with the chat commands.</summary>
    public bool? lastAnswer { get; private set; }

    /// <summary>The answer to a teleport request.</summary>
    public void ChatAnswer(bool response) => lastAnswer = response;
}
