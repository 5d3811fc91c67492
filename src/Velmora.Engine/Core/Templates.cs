using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Named object templates: a builder that creates an object tree. Instantiating one builds it fresh, with
/// its components waking only after the whole tree exists (so creation hooks can find their siblings).
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Func<SceneObject>> Builders = new();

    public static void Register(string name, Func<SceneObject> builder) => Builders[name] = builder;
    public static bool Exists(string name) => Builders.ContainsKey(name);

    internal static SceneObject Build(string name, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (!Builders.TryGetValue(name, out var builder))
            throw new KeyNotFoundException($"No template named '{name}'.");
        using (Runtime.DeferActivation())
        {
            var o = builder();
            if (parent != null) o.Transform.SetParent(parent, false);
            if (position is { } p) o.Transform.Position = p;
            if (rotation is { } r) o.Transform.Rotation = r;
            return o;
        }
    }

    /// <summary>Builds under an inactive holder so that nothing of it wakes (an asset that others copy).</summary>
    internal static SceneObject BuildDormant(string name, Transform holder)
    {
        var builder = Builders[name];
        using (Runtime.DeferActivation())
        {
            var o = builder();
            o.Transform.SetParent(holder, false);
            return o;
        }
    }
}
