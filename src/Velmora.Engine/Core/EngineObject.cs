namespace Velmora.Engine;

/// <summary>
/// Base of everything the runtime owns (scene objects, components, assets). A destroyed object stays a
/// valid C# reference but reports <see cref="IsAlive"/> false and converts to <c>false</c>, so game code
/// tests its references with <c>if (obj)</c> or <c>obj.IsAlive()</c> rather than against null.
/// </summary>
public abstract class EngineObject
{
    private bool _destroyed;

    public virtual string Name { get; set; } = "";

    /// <summary>False once destroyed.</summary>
    public bool IsAlive => !_destroyed;

    internal void MarkDestroyed() => _destroyed = true;

    public static implicit operator bool(EngineObject? o) => o is not null && !o._destroyed;

    public override string ToString() => $"{GetType().Name} '{Name}'{(_destroyed ? " (destroyed)" : "")}";
}

public static class EngineObjectExtensions
{
    /// <summary>True for a live object; false for null or a destroyed one.</summary>
    public static bool IsAlive(this EngineObject? o) => o is not null && o.IsAlive;
}
