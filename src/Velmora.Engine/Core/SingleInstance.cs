namespace Velmora.Engine;

/// <summary>
/// The one live instance of a manager component: the first copy created keeps the place (and by default
/// survives scene loads), a later copy removes its own object. The place is freed when its holder is
/// destroyed and when the runtime resets, so a type that keeps its instance here needs no reset of its own.
/// </summary>
/// <remarks>
/// Hold it in a static readonly field of the manager and call <see cref="Claim"/> first thing in the
/// creation hook; whatever a copy must still do before it goes (clearing a flag) runs before that call.
/// </remarks>
public sealed class SingleInstance<T> where T : Component
{
    public SingleInstance() => Runtime.Resetting += () => Current = null;

    /// <summary>The instance that holds the place, or null.</summary>
    public T? Current { get; private set; }

    /// <summary>
    /// Takes the place for <paramref name="candidate"/> when no other live instance holds it, and returns
    /// true; otherwise destroys the candidate's object and returns false. A holder kept across scene
    /// loads is made persistent.
    /// </summary>
    public bool Claim(T candidate, bool persist = true)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (Current.IsAlive() && Current != candidate)
        {
            SceneObject.Destroy(candidate.Object);
            return false;
        }
        Current = candidate;
        if (persist) candidate.Object.Persist();
        return true;
    }

    /// <summary>Frees the place when <paramref name="holder"/> holds it (its destroy hook).</summary>
    public void Release(T holder)
    {
        if (Current == holder) Current = null;
    }
}
