using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>Drive modes and drift grip; until the drive-mode feature lands it keeps the handbrake HUD it is handed.</summary>
public sealed class CarDriveMode : Component
{
    public HandBrakeManager? handBrakeManager;
    public Velmora.Engine.UI.StateAnimator? handbrakeAnimator;
}
