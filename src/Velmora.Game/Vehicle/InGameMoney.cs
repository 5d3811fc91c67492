using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The HUD's money label.</summary>
public sealed class InGameMoney : Component
{
}
