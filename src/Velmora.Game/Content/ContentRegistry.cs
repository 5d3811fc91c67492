using Velmora.Engine;
using Velmora.Game.Content.Cars;
using Velmora.Rooms;

namespace Velmora.Game.Content;

/// <summary>
/// Registers the game's content with the engine: the car models "Cars1".."Cars28", the spoilers
/// "Spoiler1".., the characters "Character1".."Character4" (all loadable by address) and the car root
/// template "SpawnCar".
/// </summary>
public static class ContentRegistry
{
    public const string CarRootTemplate = "SpawnCar";

    private static readonly Dictionary<BodyKind, CarBodyMeshes> BodyCache = new();
    private static readonly object CacheLock = new();

    // Registrations, like the scenes' and templates': they stay across runtime resets, and a name
    // registered again replaces its step.

    /// <summary>
    /// Steps that fill the car root with its behaviour (the spawner, the remote-call relay); each runs on
    /// every new car root after the network view is added.
    /// </summary>
    public static InstallSteps<Action<SceneObject>> CarRootInstallers { get; } = new();

    /// <summary>Steps run on every newly built car model (behaviour components wired to its <see cref="CarModel"/>).</summary>
    public static InstallSteps<Action<SceneObject, CarModel>> CarModelInstallers { get; } = new();

    /// <summary>Steps run on every newly built character (behaviour components wired to its <see cref="CharacterModel"/>).</summary>
    public static InstallSteps<Action<SceneObject, CharacterModel>> CharacterInstallers { get; } = new();

    public static void RegisterAll()
    {
        ContentLayers.Register();
        for (var i = 0; i < CarCatalogue.Count; i++)
        {
            var index = i;
            Assets.RegisterTemplate(CarCatalogue.ModelAddress(i), () => BuildCar(index));
        }
        for (var k = 0; k < SpoilerMeshes.Count; k++)
        {
            var id = k;
            Assets.RegisterTemplate(SpoilerMeshes.Address(k), () => BuildSpoiler(id));
        }
        for (var c = 0; c < CharacterBuilder.Count; c++)
        {
            var index = c;
            Assets.RegisterTemplate(CharacterBuilder.Address(c), () => BuildCharacter(index));
        }
        Templates.Register(CarRootTemplate, BuildCarRoot);
    }

    /// <summary>The body meshes of a style, built once and shared by every car of that style.</summary>
    public static CarBodyMeshes BodyMeshes(BodyKind kind)
    {
        lock (CacheLock)
        {
            if (!BodyCache.TryGetValue(kind, out var meshes))
                BodyCache[kind] = meshes = CarBodyGenerator.Build(BodyStyle.For(kind));
            return meshes;
        }
    }

    public static SceneObject BuildCar(int carIndex) => BuildCar(carIndex, new PartsManifest());

    public static SceneObject BuildCar(int carIndex, PartsManifest manifest)
    {
        var entry = CarCatalogue.Entries[carIndex];
        using (Attach.Record(manifest, entry.Data))
        {
            var car = CarModelBuilder.Build(entry, BodyMeshes(entry.Body));
            var model = car.GetComponent<CarModel>()!;
            foreach (var install in CarModelInstallers.Steps) install(car, model);
            return car;
        }
    }

    public static SceneObject BuildSpoiler(int spoilerId) => BuildSpoiler(spoilerId, new PartsManifest());

    public static SceneObject BuildSpoiler(int spoilerId, PartsManifest manifest)
    {
        using (Attach.Record(manifest))
        {
            var o = new SceneObject(SpoilerMeshes.Address(spoilerId));
            Attach.Visual(o, SpoilerMeshes.Catalogue(spoilerId), false, MaterialNames.Carbon);
            return o;
        }
    }

    public static SceneObject BuildCharacter(int index) => BuildCharacter(index, new PartsManifest());

    public static SceneObject BuildCharacter(int index, PartsManifest manifest)
    {
        using (Attach.Record(manifest))
        {
            var c = CharacterBuilder.Build(index);
            var model = c.GetComponent<CharacterModel>()!;
            foreach (var install in CharacterInstallers.Steps) install(c, model);
            return c;
        }
    }

    /// <summary>The car root: a network view now; its spawner and relay come from <see cref="CarRootInstallers"/>.</summary>
    public static SceneObject BuildCarRoot()
    {
        var root = new SceneObject(CarRootTemplate);
        root.AddComponent<NetworkView>();
        foreach (var install in CarRootInstallers.Steps) install(root);
        return root;
    }
}
