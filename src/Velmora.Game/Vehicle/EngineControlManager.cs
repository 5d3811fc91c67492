using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The HUD's engine start/stop controls; their start-up comes with the on-screen controls.</summary>
public sealed class EngineControlManager : Component
{
    public void Init() { }
}
