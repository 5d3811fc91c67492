/*
 * Gives the settings tests plain implementations of the driver, race, scene, car, far-clip and
 * build-mode interfaces, with values a test sets by hand. The hub and the spawn manager come from
 * Create methods that put them on tagged objects. References between the fakes start as null, so a
 * test wires up just the part it needs.
 */
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.Foundation;
using Velmora.Rooms;

namespace Velmora.Game.Tests.Settings;

/// <summary>Small stand-ins for the game-scene hubs the settings code reads.</summary>
internal sealed class FakeDriver : IDriverState
{
    public float carSpeed { get; set; }
    public int cameraPosition { get; set; } = 4;
    public void LevelUp(int level) { }
}

internal sealed class FakeRace : IRaceProgress
{
    public bool raceStarted { get; set; }
}

internal sealed class FakeSceneHub : Component, ISceneReferences
{
    public ICarReferences? carReferences { get; set; }
    public IRaceProgress? raceManager { get; set; }
    public bool isEventActive { get; set; }

    /// <summary>A scene hub on an object tagged "Managers".</summary>
    public static FakeSceneHub Create(ICarReferences? car = null, IRaceProgress? race = null)
    {
        // The component is added before its references are set, so code that runs while it is
        // being added sees null for both; an omitted argument leaves that null in place.
        var hub = new SceneObject("Managers") { Tag = "Managers" }.AddComponent<FakeSceneHub>();
        hub.carReferences = car;
        hub.raceManager = race;
        return hub;
    }
}

internal sealed class FakeCar : Component, ICarReferences
{
    public IDriverState? carDriver { get; set; }
    public NetworkView? photonView { get; set; }
    public ISceneReferences? gameReferences { get; set; }
    public SceneObject? basicShadow { get; set; }
    public IReadOnlyList<SceneObject?>? characterCameras { get; set; }
}

internal sealed class FakeSpawnManager : Component, IFarClipTable
{
    public IReadOnlyList<float> farClipRatios { get; set; } = Array.Empty<float>();

    public static FakeSpawnManager Create(params float[] ratios)
    {
        var s = new SceneObject("SpawnManager") { Tag = "SpawnManager" }.AddComponent<FakeSpawnManager>();
        s.farClipRatios = ratios;
        return s;
    }
}

internal sealed class FakeMenuManager : Component, IMenuBuildMode
{
    public bool buildMode { get; set; }
}

/// <summary>
/// The length is cut to a whole number of samples, so a clip can fall short by less than one
/// sample. The new array holds zeros, which makes it silent.
/// </summary>
internal static class Clips
{
    /// <summary>A silent clip of the given length (the mixer plays it to its end on the frame clock).</summary>
    public static AudioClip Of(string name, float seconds) =>
        AudioClip.FromSamples(name, new float[(int)(seconds * AudioMixer.SampleRate)]);
}
