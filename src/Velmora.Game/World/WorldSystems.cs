using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;

namespace Velmora.Game.World;

/// <summary>
/// Sets up the world's systems in a loaded world scene: the road network, the day-night sky on the main
/// light, the minimap's route service and, under a HUD rect, the minimap. Traffic starts on its own with
/// <see cref="TrafficManager.StartTraffic"/> once the player's car exists, and the route service's starting
/// point is set to that car (the minimap follows it).
/// </summary>
public sealed class WorldSystems
{
    private WorldSystems(SkyCycle sky, MinimapRoutes routes, MinimapRenderer? minimap)
    {
        Sky = sky;
        Routes = routes;
        Minimap = minimap;
    }

    public SkyCycle Sky { get; }
    public MinimapRoutes Routes { get; }
    public MinimapRenderer? Minimap { get; }

    /// <summary>
    /// Adds the systems to the loaded world (once: a second call returns what the first made, adding the minimap
    /// if it now has a HUD to go in). Null when no world is loaded.
    /// </summary>
    public static WorldSystems? Install(Transform? hud = null)
    {
        var content = SceneObject.FindFirst<WorldContent>();
        if (content?.layout == null || WorldRoads.Current() == null)
        {
            Log.Warning("World systems not installed: the scene holds no world.");
            return null;
        }
        var main = SceneObject.FindWithTag(SceneTags.Mainlight) ?? new SceneObject("Mainlight") { Tag = SceneTags.Mainlight };
        var sky = main.GetComponent<SkyCycle>() ?? main.AddComponent<SkyCycle>();
        sky.Sun ??= content.sun?.GetComponent<Light>();
        sky.Moon ??= content.moon?.GetComponent<Light>();
        var routes = MinimapRoutes.Instance is { IsAlive: true } r ? r : new SceneObject("MinimapRoutes").AddComponent<MinimapRoutes>();
        var minimap = MinimapRenderer.Instance is { IsAlive: true } m ? m : hud != null ? MinimapRenderer.BuildPanel(hud) : null;
        if (minimap != null) minimap.Routes ??= routes;
        return new WorldSystems(sky, routes, minimap);
    }
}
