using System.Reflection;
using Velmora.Engine;

namespace Velmora.Game.Foundation;

/// <summary>
/// Lets go of a destroyed hub's references to engine objects, so that whatever still holds the hub
/// does not keep the old scene's objects alive.
/// </summary>
public static class ReferenceCleanup
{
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>Sets every instance field (public or private) whose type is an engine object to null.</summary>
    public static void NullEngineReferences(object target)
    {
        var type = target.GetType();
        if (!Fields.TryGetValue(type, out var fields))
        {
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => typeof(EngineObject).IsAssignableFrom(f.FieldType) && !f.IsInitOnly));
            Fields[type] = fields = list.ToArray();
        }
        foreach (var f in fields) f.SetValue(target, null);
    }
}
