using Velmora.Engine;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Composition;

/// <summary>The driving world with its scene hub on "Managers" and its start-up component on "SpawnManager".</summary>
public static class WorldScene
{
    /// <summary>Far-clip ratio by quality level 0..5: the lowest levels see 150 m, the highest 450 m.</summary>
    public static IReadOnlyList<float> FarClipRatios { get; } = new[] { 0.5f, 0.65f, 0.8f, 1f, 1.2f, 1.5f };

    public static void Build()
    {
        WorldBuilder.Build();
        Holder(SceneTags.Managers).AddComponent<GameReferences>();
        Holder(SceneTags.SpawnManager).AddComponent<GameNetworkSpawn>().farClipRatios = FarClipRatios.ToArray();
    }

    private static SceneObject Holder(string tag) =>
        SceneObject.FindWithTag(tag) ?? throw new InvalidOperationException($"The world has no object tagged \"{tag}\".");
}
