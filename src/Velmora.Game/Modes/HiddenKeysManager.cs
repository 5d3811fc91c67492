using Velmora.Engine;

namespace Velmora.Game.Modes;

/// <summary>The hidden keys of the world; built with the keys.</summary>
public sealed class HiddenKeysManager : Component
{
}
