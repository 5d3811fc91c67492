/*
 * Finds the mutable static fields of the game and service assemblies by reflection and holds them
 * to the reset rule in two steps. One test checks that each type found has code in the list of
 * handlers behind Runtime.Resetting. The other changes the fields it can, resets the runtime and
 * compares them with their values after an earlier reset. Both skip the types in NeedNoReset and
 * run class constructors first, since handlers may be registered there.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Services.RemoteConfig;

namespace Velmora.Game.Tests.Architecture;

/// <summary>
/// Process-wide state of the game and its services resets with the runtime: a type that holds a
/// mutable static registers its own reset where it is declared, and that reset restores every such field.
/// </summary>
public sealed class StaticStateTests : IDisposable
{
    /// <summary>
    /// DeclaredOnly leaves inherited fields to the type that declares them, so no field is reported
    /// twice.
    /// </summary>
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Types whose mutable statics need no reset, and why.</summary>
    private static readonly Dictionary<Type, string> NeedNoReset = new()
    {
        [typeof(UpperLayers)] = "the scenes' wiring, installed once when the assembly loads",
        [typeof(Velmora.Game.Ads.AdLayers)] = "the scenes' wiring, installed once when the assembly loads",
        [typeof(Velmora.Game.Content.Attach)] = "thread-static, set and restored by the scope around one build",
        [typeof(GameSprites)] = "sprites built on first use and never changed",
        [typeof(QualityEffectAssets)] = "a texture built on first use and never changed",
        [typeof(Velmora.Game.Vehicle.EngineSoundBank)] = "sound loops built on first use and never changed",
        [typeof(Velmora.Services.Text.WordFilter)] = "the shipped word list, loaded on first use and never changed",
    };

    /// <summary>
    /// One known type from each assembly is enough to find it.
    /// </summary>
    private static readonly Assembly[] Checked = { typeof(SceneTags).Assembly, typeof(RemoteConfigService).Assembly };

    /// <summary>
    /// xUnit builds a new instance for each test, so the runtime is reset before and after each one
    /// and changed values do not reach the next.
    /// </summary>
    public StaticStateTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Constants and readonly fields are left out because they cannot be reassigned.
    /// </summary>
    private static IEnumerable<FieldInfo> MutableStatics(Type type) =>
        type.GetFields(Statics).Where(f => !f.IsLiteral && !f.IsInitOnly);

    private static bool IsCompilerMade(Type type)
    {
        // Walks outwards, because a nested helper may carry the attribute only on an enclosing
        // type.
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    /// <summary>
    /// Open generic types are skipped: their static fields have no value until the type arguments
    /// are known.
    /// </summary>
    private static IEnumerable<Type> TypesWithMutableStatics() => Checked
        .SelectMany(a => a.GetTypes())
        .Where(t => !IsCompilerMade(t) && !t.IsGenericTypeDefinition && !NeedNoReset.ContainsKey(t))
        .Where(t => MutableStatics(t).Any());

    /// <summary>The types whose code is in the runtime's reset list (a lambda counts for the type it is written in).</summary>
    private static HashSet<Type> ResetOwners()
    {
        // A field-like event keeps its delegate in a private field of the same name, which is the
        // only way to list its handlers from outside.
        var field = typeof(Runtime).GetField(nameof(Runtime.Resetting), BindingFlags.Static | BindingFlags.NonPublic)!;
        var handlers = (field.GetValue(null) as Delegate)?.GetInvocationList() ?? Array.Empty<Delegate>();
        var owners = new HashSet<Type>();
        // A lambda's method usually sits in a nested helper class, so the enclosing types are
        // added as well.
        foreach (var h in handlers)
            for (var t = h.Method.DeclaringType; t != null; t = t.DeclaringType)
                owners.Add(t);
        return owners;
    }

    [Fact]
    public void Every_type_with_a_mutable_static_registers_its_reset()
    {
        var types = TypesWithMutableStatics().ToList();
        // Guards against a filter that finds nothing, which would let the check below pass without
        // testing anything.
        Assert.NotEmpty(types);
        // A type not yet used has not run its static initialisers, so its handler would be missing
        // from the list.
        foreach (var t in types) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        var owners = ResetOwners();
        Assert.Empty(types.Where(t => !owners.Contains(t)).Select(t => $"{t.FullName}: {string.Join(", ", MutableStatics(t).Select(f => f.Name))}"));
    }

    [Fact]
    public void A_runtime_reset_restores_every_mutable_static_it_can_be_shown_on()
    {
        var fields = TypesWithMutableStatics().SelectMany(MutableStatics).Where(f => !f.IsDefined(typeof(ThreadStaticAttribute))).ToList();
        foreach (var f in fields) RuntimeHelpers.RunClassConstructor(f.DeclaringType!.TypeHandle);
        // The values to compare with are those a reset leaves behind, so one must run before they
        // are read.
        Runtime.Reset();
        var fresh = fields.ToDictionary(f => f, f => f.GetValue(null));

        var dirtied = new List<FieldInfo>();
        foreach (var f in fields)
            if (Dirty(f.FieldType, fresh[f]) is { } changed)
            {
                f.SetValue(null, changed.Value);
                dirtied.Add(f);
            }
        // Fields that cannot be changed are skipped, so this keeps the test from passing on a
        // handful.
        Assert.True(dirtied.Count > 20, $"only {dirtied.Count} fields could be changed: the check shows little");

        Runtime.Reset();

        var kept = dirtied.Where(f => !Restored(fresh[f], f.GetValue(null))).Select(f => $"{f.DeclaringType!.FullName}.{f.Name}");
        Assert.Empty(kept);
    }

    // A fresh reference is restored when a reference is back (a reset may build a new default object).
    private static bool Restored(object? fresh, object? now) =>
        fresh is null || fresh.GetType().IsValueType || fresh is string || fresh is Uri ? Equals(fresh, now) : now is not null;

    /// <summary>A value other than <paramref name="fresh"/> for the field's type, or null when none can be made.</summary>
    private static StrongBox<object?>? Dirty(Type type, object? fresh)
    {
        // The box separates "no other value can be made" (null) from "the other value is null" (a
        // box holding null).
        var underlying = Nullable.GetUnderlyingType(type);
        // A nullable with a value becomes null; an empty one gets a value, so an empty int? starts
        // from 0 and becomes 1.
        if (underlying != null) return new(fresh == null ? Dirty(underlying, Activator.CreateInstance(underlying))?.Value ?? Activator.CreateInstance(underlying) : null);
        if (type == typeof(bool)) return new(!(bool)fresh!);
        if (type == typeof(int)) return new((int)fresh! + 1);
        if (type == typeof(float)) return new((float)fresh! + 1f);
        if (type == typeof(double)) return new((double)fresh! + 1d);
        if (type == typeof(TimeSpan)) return new((TimeSpan)fresh! + TimeSpan.FromSeconds(1));
        // Also works from null, which becomes "-changed".
        if (type == typeof(string)) return new((string?)fresh + "-changed");
        if (type == typeof(Uri)) return new(new Uri("http://changed.invalid/"));
        if (type.IsEnum)
        {
            // An enum with a single value offers nothing to change to, so its field is skipped.
            var values = Enum.GetValues(type).Cast<object>().Where(v => !v.Equals(fresh)).ToList();
            return values.Count > 0 ? new(values[0]) : null;
        }
        // Must come after the string and Uri cases: other references are changed by setting them
        // to null, and one that is already null cannot be changed this way.
        if (!type.IsValueType && fresh != null) return new(null);
        return null;
    }
}
