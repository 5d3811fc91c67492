using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The HUD's chat show/hide switch.</summary>
public sealed class ChatOnOff : Component
{
}
