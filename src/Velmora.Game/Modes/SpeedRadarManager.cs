using Velmora.Engine;

namespace Velmora.Game.Modes;

/// <summary>The speed radars of the world; built with the radars.</summary>
public sealed class SpeedRadarManager : Component
{
    /// <summary>Redraws the radars' boards for a new speed unit; the boards come with the radars.</summary>
    public void UpdateDisplayForUnitChange() { }

    /// <summary>The own car passed the radar of this name at <paramref name="speed"/> km/h.</summary>
    public void RadarCrossed(string radarName, float speed) { }
}
