using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The HUD's emoji buttons; built with the emojis.</summary>
public sealed class EmojiControlManager : Component
{
}
