using Velmora.Engine;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game;

/// <summary>
/// Puts the game start-up on the built world: the scene hub on "Managers", the start-up on
/// "SpawnManager" with the world's spawn and teleport points, the asset registry on
/// "AddressablesRemover" and the world switches.
/// </summary>
public static class GameStartComposition
{
    /// <summary>Far-clip ratio per quality level: low levels see less of the world.</summary>
    public static readonly float[] FarClipRatios = { 0.5f, 0.6f, 0.75f, 1f, 1.2f, 1.5f };

    public static void Compose(SceneObject world)
    {
        // Reached without the menu (started directly into the world), the game is single-player.
        if (!IsMenuOrNot.HasPassedMenu) MultiplayerOrNot.MultiplayerOr = false;

        var content = world.GetComponent<WorldContent>();
        var managers = SceneObject.FindWithTag(WorldTags.Managers) ?? new SceneObject("Managers") { Tag = WorldTags.Managers };
        var spawnObject = SceneObject.FindWithTag(WorldTags.SpawnManager) ?? new SceneObject("SpawnManager") { Tag = WorldTags.SpawnManager };
        var registryObject = SceneObject.FindWithTag(WorldTags.AddressablesRemover) ?? new SceneObject("AddressablesRemover") { Tag = WorldTags.AddressablesRemover };

        var hub = managers.AddComponent<GameReferences>();
        var spawn = spawnObject.AddComponent<GameNetworkSpawn>();
        var registry = registryObject.AddComponent<AddressablesReferenceRemover>();
        var switches = managers.AddComponent<GameParametersManager>();
        var tick = spawnObject.AddComponent<DynamicTickManager>();

        hub.gameNetworkSpawn = spawn;
        hub.addressablesReferenceRemover = registry;
        hub.gameParametersManager = switches;
        registry.gameReferences = hub;
        spawn.gameReferences = hub;
        spawn.dynamicTickManager = tick;
        spawn.farClipRatios = FarClipRatios;
        if (content != null)
        {
            spawn.SpawnPosition = content.SpawnPosition?.Transform;
            spawn.PortPosition = content.PortPosition?.Transform;
            spawn.RaceTrackPosition = content.RaceTrackPosition?.Transform;
            spawn.PetrolPosition = content.PetrolPosition.Select(p => (Transform?)p.Transform).ToArray();
            switches.eventHologram = content.holograms;
        }
    }
}
