namespace Velmora.Game.Modes;

// The drift area as the car's trigger router reaches it; it comes with the drift races.
public sealed partial class RaceManager
{
    /// <summary>The car drove into the drift area.</summary>
    public void EnterDriftArea() { }

    /// <summary>The car drove out of the drift area.</summary>
    public void LeftDriftArea() { }
}
