namespace Velmora.Engine;

/// <summary>
/// Base of everything the runtime owns (scene objects, components, assets). A destroyed object stays a
/// valid C# reference but reports <see cref="IsAlive"/> false and converts to <c>false</c>, so game code
/// tests its references with <c>if (obj)</c> or <c>obj.IsAlive()</c> rather than against null.
/// </summary>
public abstract class EngineObject
{
    private static int _lastInstanceId;
    private bool _destroyed;

    /// <summary>
    /// A number no other object of this run has: records that point at an object by identity (a
    /// saved decal's references, written as {"instanceID": n}) store it. Never 0, kept after
    /// destruction, never reused (the counter deliberately survives runtime resets, so an old
    /// record can never name a new object).
    /// </summary>
    public int InstanceId { get; private set; } = Interlocked.Increment(ref _lastInstanceId);

    /// <summary>For copies made field by field, which would otherwise share the original's id.</summary>
    private protected void TakeNewInstanceId() => InstanceId = Interlocked.Increment(ref _lastInstanceId);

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
