using Velmora.Engine;

namespace Velmora.Game.Modes;

/// <summary>The speed radars of the world; built with the radars.</summary>
public sealed class SpeedRadarManager : Component
{
    /// <summary>Redraws the radars' boards for a new speed unit; the boards come with the radars.</summary>
    public void UpdateDisplayForUnitChange() { }
}
