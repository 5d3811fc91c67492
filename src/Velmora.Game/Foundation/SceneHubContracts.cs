using Velmora.Engine;
using Velmora.Rooms;

namespace Velmora.Game.Foundation;

// What the music player and the quality code read of the game-scene hubs. The hubs (the scene's
// reference hub, the per-car hub, the driver, the race manager, the start-up component, the menu
// manager) implement these, so the settings code depends on the few values it reads and nothing else.

/// <summary>The game scene's reference hub, on the object tagged "Managers".</summary>
public interface ISceneReferences
{
    /// <summary>The own car's reference hub once the car is wired; null before.</summary>
    ICarReferences? carReferences { get; }

    /// <summary>The scene's race manager; null when the scene has none.</summary>
    IRaceProgress? raceManager { get; }

    /// <summary>True while an event (time trial or taxi ride) runs.</summary>
    bool isEventActive { get; }
}

/// <summary>The per-car reference hub on a car model's root.</summary>
public interface ICarReferences
{
    /// <summary>The car's driving model; may be null (a shop preview car).</summary>
    IDriverState? carDriver { get; }

    /// <summary>The car root's network view; null until the body is networked.</summary>
    NetworkView? photonView { get; }

    /// <summary>The scene hub; null in the menu and the garage.</summary>
    ISceneReferences? gameReferences { get; }

    /// <summary>The car's simple shadow object, or null.</summary>
    SceneObject? basicShadow { get; }

    /// <summary>The seated driver character's own camera objects, or null when no character sits in the car.</summary>
    IReadOnlyList<SceneObject?>? characterCameras { get; }
}

/// <summary>The driving model as the music, quality and level code use it.</summary>
public interface IDriverState
{
    /// <summary>Speed in km/h.</summary>
    float carSpeed { get; }

    /// <summary>Current camera view 0..4 (0 and 4 are outside the car).</summary>
    int cameraPosition { get; }

    /// <summary>The player reached a new level.</summary>
    void LevelUp(int level);
}

/// <summary>The race manager's state.</summary>
public interface IRaceProgress
{
    /// <summary>True from the start of the local player's race until the player finishes or leaves it.</summary>
    bool raceStarted { get; }
}

/// <summary>The game scene's start-up component (object tagged "SpawnManager").</summary>
public interface IFarClipTable
{
    /// <summary>One far-clip ratio per quality level.</summary>
    IReadOnlyList<float> farClipRatios { get; }
}

/// <summary>The main menu's manager (object tagged "MenuManager").</summary>
public interface IMenuBuildMode
{
    /// <summary>When set, the menu's cars use their high-quality shaders.</summary>
    bool buildMode { get; }
}
