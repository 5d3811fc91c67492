using Velmora.Engine;

namespace Velmora.Game.Characters;

/// <summary>The seated driver's own parts (cameras, hands); built with the characters.</summary>
public sealed class CharacterManager : Component
{
}
