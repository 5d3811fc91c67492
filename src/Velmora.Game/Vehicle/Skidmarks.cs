using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The scene's skid-mark mesh (one for asphalt, one for dirt); marks are added by the skid feature.</summary>
public sealed class Skidmarks : Component
{
}
