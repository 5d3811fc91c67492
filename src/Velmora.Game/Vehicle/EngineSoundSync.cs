using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>Shares the engine-sound state with the other players; the stream comes with the vehicle audio feature.</summary>
public sealed class EngineSoundSync : Component
{
}
