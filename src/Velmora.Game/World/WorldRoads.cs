using Velmora.Engine;
using Velmora.Game.Content.World;

namespace Velmora.Game.World;

/// <summary>Keeps the road network of the loaded world, built once from its layout when first asked for.</summary>
public sealed class WorldRoads : Component
{
    public RoadGraph? Graph { get; private set; }

    /// <summary>The road network of the scene's world; null when no world is loaded.</summary>
    public static RoadGraph? Current()
    {
        var content = SceneObject.FindFirst<WorldContent>();
        if (content?.layout == null) return null;
        var keeper = content.GetComponent<WorldRoads>() ?? content.AddComponent<WorldRoads>();
        return keeper.Graph ??= RoadGraph.Build(content.layout);
    }
}
