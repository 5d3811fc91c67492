using Velmora.Engine;

namespace Velmora.Rooms;

// Level loading for a networked game: the scene loads while the client keeps its connection serviced.
public static partial class Rooms
{
    private static SceneLoadOperation? _levelLoad;

    /// <summary>Loads a scene in single mode for the room's game; <see cref="LevelLoadingProgress"/> follows it.</summary>
    public static void LoadLevel(string sceneName) => _levelLoad = Scenes.LoadAsync(sceneName);

    /// <summary>Progress of the last <see cref="LoadLevel"/>, 0 to 1; 0 when none has been asked for.</summary>
    public static float LevelLoadingProgress => _levelLoad?.Progress ?? 0f;

    private static void ResetLevelLoading() => _levelLoad = null;
}
