using Velmora.Engine;

namespace Velmora.Game.Characters;

/// <summary>The statistics panel of a player; built with the characters.</summary>
public sealed class PlayerStatistics : Component
{
}
