using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>Tyre, wind and impact sounds of a car; the sounds come with the vehicle audio feature.</summary>
public sealed class VehicleAudio : Component
{
}
