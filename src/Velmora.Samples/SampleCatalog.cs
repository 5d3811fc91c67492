using System.Reflection;
using Velmora.Engine;
using Velmora.Samples.Render;
using Velmora.Samples.Ui;

namespace Velmora.Samples;

/// <summary>
/// Finds the samples by reflection and registers them as scenes: each alone as "sample:NAME", and the combined
/// scenes that show many at once.
/// </summary>
public static class SampleCatalog
{
    public const string ScenePrefix = "sample:";

    private static readonly Lazy<IReadOnlyList<ISample>> Found = new(() => Discover(typeof(SampleCatalog).Assembly.GetTypes()));

    /// <summary>Every sample of this assembly, by name. Found once: samples hold no state.</summary>
    public static IReadOnlyList<ISample> All => Found.Value;

    /// <summary>The scenes that compose several samples, with what they show.</summary>
    public static IReadOnlyList<(string Name, string Description)> CombinedScenes { get; } =
    [
        (UiTestScene.Name, UiTestScene.Description),
        (RenderTestScene.Name, RenderTestScene.Description),
    ];

    /// <summary>
    /// The samples among <paramref name="types"/>: public, concrete, implementing <see cref="ISample"/> and built
    /// with a public parameterless constructor. Two samples with one name, or a name that is not lower-case
    /// words joined by dashes, are a programming error and throw.
    /// </summary>
    public static IReadOnlyList<ISample> Discover(IEnumerable<Type> types)
    {
        var found = new List<ISample>();
        foreach (var type in types)
        {
            if (!type.IsVisible || type.IsAbstract || type.IsInterface || !typeof(ISample).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) == null) continue;
            var sample = (ISample)Activator.CreateInstance(type)!;
            if (!IsValidName(sample.Name))
                throw new InvalidOperationException($"Sample {type.Name} has the name '{sample.Name}': use lower-case words joined by dashes.");
            var twin = found.FirstOrDefault(s => s.Name == sample.Name);
            if (twin != null)
                throw new InvalidOperationException($"Samples {twin.GetType().Name} and {type.Name} share the name '{sample.Name}'.");
            found.Add(sample);
        }
        found.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return found;
    }

    private static bool IsValidName(string? name) =>
        !string.IsNullOrEmpty(name) && name[0] != '-' && name[^1] != '-' && !name.Contains("--", StringComparison.Ordinal)
        && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-');

    /// <summary>The sample with this name, given plain or as "sample:NAME"; null when there is none.</summary>
    public static ISample? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.StartsWith(ScenePrefix, StringComparison.Ordinal)) name = name[ScenePrefix.Length..];
        return All.FirstOrDefault(s => s.Name == name);
    }

    /// <summary>The one sample of type <typeparamref name="T"/> (for the combined scenes).</summary>
    public static T Get<T>() where T : ISample => All.OfType<T>().Single();

    /// <summary>The scene name that runs a sample alone.</summary>
    public static string SceneName(ISample sample) => ScenePrefix + sample.Name;

    /// <summary>Registers the combined scenes and every sample alone.</summary>
    public static void RegisterScenes()
    {
        Scenes.Register(UiTestScene.Name, UiTestScene.Build);
        Scenes.Register(RenderTestScene.Name, RenderTestScene.Build);
        foreach (var sample in All) Scenes.Register(SceneName(sample), sample.BuildAlone);
    }
}
