using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The HUD's speed bar (speed, rpm, gear, indicators, fuel); its widgets are built with the driving HUD.</summary>
public sealed class SpeedbarManager : Component
{
    public fuelGauge? fuelGauge;
    /// <summary>True once the bar shows the electric layout.</summary>
    public bool electricLayout;
    public SceneObject? indicatorGroup;

    /// <summary>Switches the bar to the layout of an electric car.</summary>
    public void SetElectric() => electricLayout = true;
}
