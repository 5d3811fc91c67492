using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The drift and jump notice panel; the notices come with the scoring features.</summary>
public sealed class DriftJumpManager : Component
{
}
