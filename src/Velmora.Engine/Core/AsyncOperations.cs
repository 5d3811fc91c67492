namespace Velmora.Engine;

/// <summary>
/// An operation of the engine that finishes on a later frame (scene and asset loads). Routines can yield it;
/// <see cref="Completed"/> runs on the main thread when it finishes (at once if subscribed afterwards).
/// </summary>
public abstract class EngineOperation : IAsyncOperation
{
    private Action<EngineOperation>? _completed;

    public bool IsDone { get; private set; }
    public virtual float Progress => IsDone ? 1f : 0f;

    public event Action<EngineOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected internal abstract void Tick();

    protected void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        var c = _completed;
        _completed = null;
        try { c?.Invoke(this); }
        catch (Exception e) { Log.Error($"{GetType().Name} completion callback failed: {e}"); }
    }

    protected void Begin() => AsyncOperations.Track(this);
}

internal static class AsyncOperations
{
    private static readonly List<EngineOperation> Active = new();

    public static void Track(EngineOperation op) => Active.Add(op);

    public static void Advance()
    {
        if (Active.Count == 0) return;
        var count = Active.Count;
        for (var i = 0; i < count; i++)
        {
            var op = Active[i];
            if (op.IsDone) continue;
            try { op.Tick(); }
            catch (Exception e) { Log.Error($"{op.GetType().Name} failed: {e}"); }
        }
        Active.RemoveAll(static o => o.IsDone);
    }

    public static void Clear() => Active.Clear();
}
