using Velmora.Engine;
using Velmora.Game.Content.World;

namespace Velmora.Game.World;

/// <summary>Keeps the road network of the loaded world, built once from its layout when first asked for.</summary>
public sealed class WorldRoads : Component
{
    private static WorldRoads? _last;

    static WorldRoads() => Runtime.Resetting += () => _last = null;

    public RoadGraph? Graph { get; private set; }

    /// <summary>The road network of the scene's world; null when no world is loaded.</summary>
    public static RoadGraph? Current()
    {
        // Looking the world up walks every object of the scene, so the keeper found last is asked first.
        if (_last is { IsAlive: true, Graph: not null } last && last.Object.ActiveInHierarchy) return last.Graph;
        var content = SceneObject.FindFirst<WorldContent>();
        if (content?.layout == null) return null;
        var keeper = content.GetComponent<WorldRoads>() ?? content.AddComponent<WorldRoads>();
        keeper.Graph ??= RoadGraph.Build(content.layout);
        _last = keeper;
        return keeper.Graph;
    }
}
