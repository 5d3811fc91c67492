using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The HUD's speed bar (speed, rpm, gear, indicators, fuel); its widgets are built with the driving HUD.</summary>
public sealed class SpeedbarManager : Component
{
    public FuelGauge? fuelGauge;
    /// <summary>True once the bar shows the electric layout.</summary>
    public bool electricLayout;
    public SceneObject? indicatorGroup;

    /// <summary>The start-up whose <c>carDriver</c> is the own car's driver.</summary>
    public Velmora.Game.Rooms.GameNetworkSpawn? gameNetworkSpawn;
    public Velmora.Engine.UI.Image? leftTurnUI;
    public Velmora.Engine.UI.Image? rightTurnUI;
    public Velmora.Engine.UI.Image? emergencyLight;
    public Velmora.Engine.UI.Image? cruiseControlImage;

    private CarDriver? Driver => gameNetworkSpawn?.carDriver;

    // The signal, nitro and cruise buttons.
    public void TurnLeft() => Driver?.TurnLeft();
    public void TurnRight() => Driver?.TurnRight();
    public void EmergencyFlash() => Driver?.EmergencyFlash();
    public void StartNos() => Driver?.StartNos();
    public void StopNos() => Driver?.StopNos();
    public void CruiseControl() => Driver?.CruiseControlStart();

    /// <summary>Switches the bar to the layout of an electric car.</summary>
    public void SetElectric() => electricLayout = true;
}
