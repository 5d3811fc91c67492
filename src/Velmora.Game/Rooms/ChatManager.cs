using Velmora.Engine;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Rooms;

/// <summary>The car's chat; the chat itself comes with its feature. The spawn step hands it the HUD chat panel.</summary>
public sealed class ChatManager : Component
{
    public ChatControlManager? chatControlManager;
}
