using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The HUD's drift-grip button; it reaches the own car's drive mode once the spawn step hands it over.</summary>
public sealed class HandBrakeManager : Component
{
    public CarDriveMode? carDriveMode;
    public Velmora.Engine.UI.StateAnimator? handbrakeAnimator;

    public void clickToHandBrake() => carDriveMode?.SetDriveMode();
}
