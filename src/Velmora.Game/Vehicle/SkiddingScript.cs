using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>One wheel's skid marks and skid sound; the marks are laid by the skid feature. The car hub wires it.</summary>
public sealed class SkiddingScript : Component
{
    public CarDriver? carDriver;
    public Skidmarks? skidmarksController;
    public Skidmarks? dirtSkidmarksController;
    /// <summary>The wheel's index 0..3: axle = number / 2, odd numbers are right wheels.</summary>
    public int tireNumber;
}
