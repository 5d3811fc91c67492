using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The touch gear lever on the HUD; it drives the own car once the spawn step hands it the driver.</summary>
public sealed class Transmission : Component
{
    public CarDriver? carDriver;
}
