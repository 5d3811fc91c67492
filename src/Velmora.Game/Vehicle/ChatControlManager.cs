using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The HUD's chat panel (input, lines, colours); built with the chat.</summary>
public sealed class ChatControlManager : Component
{
}
