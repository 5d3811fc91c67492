using Velmora.Engine;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>The HUD's engine button: its lamp goes to the own car's driver, and a press starts or stops the engine.</summary>
public sealed class EngineControlManager : Component
{
    public SceneObject? StartStopLight;
    public CarDriver? carDriver;

    /// <summary>Takes the own car's driver and gives it the lamp (the hub's start-up chain calls it).</summary>
    public void Init()
    {
        var hub = SceneObject.FindWithTag(Foundation.SceneTags.Managers)?.GetComponent<GameReferences>();
        carDriver = hub?.carReferences?.carDriver ?? hub?.gameNetworkSpawn?.carDriver;
        if (carDriver != null) carDriver.StartStopLight = StartStopLight;
    }

    public void EngineStartStop() => carDriver?.EngineStartStop();
}
