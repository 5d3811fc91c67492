using System.Collections;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>Something a routine can wait on until it reports done (loads, requests, our own operations).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>
/// What a routine may yield:
/// <list type="bullet">
/// <item><c>null</c>: resume next frame, after the frame hooks.</item>
/// <item><see cref="Wait.Seconds"/>: the first frame at which scaled game time has advanced that much (at least one frame later).</item>
/// <item><see cref="Wait.RealSeconds"/>: the same in unscaled real time.</item>
/// <item><see cref="Wait.EndOfFrame"/>: after this frame's render (next frame's when yielded from the end of a frame).</item>
/// <item><see cref="Wait.PhysicsStep"/>: after the next physics step, which may still be in this frame.</item>
/// <item><see cref="Wait.Until"/> / <see cref="Wait.While"/>: condition tested once per frame from the next frame on.</item>
/// <item>A <see cref="Routine"/> or an <see cref="IEnumerator"/> (started as a nested routine): at once when it finishes;
/// when it is stopped instead, at the next routine pass.</item>
/// <item>An <see cref="IAsyncOperation"/>, a <see cref="Task"/>, or any object with a public <c>bool IsDone</c>:
/// at once when already done, otherwise at the first routine pass after it is done.</item>
/// </list>
/// Anything else waits one frame.
/// </summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds, false);
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, true);
    public static readonly object EndOfFrame = new WaitMarker("EndOfFrame");
    public static readonly object PhysicsStep = new WaitMarker("PhysicsStep");
    public static WaitCondition Until(Func<bool> condition) => new(condition, true);
    public static WaitCondition While(Func<bool> condition) => new(condition, false);

    private sealed class WaitMarker(string name)
    {
        public override string ToString() => name;
    }
}

public sealed class WaitSeconds(float seconds, bool realTime)
{
    public float Duration { get; } = seconds;
    public bool RealTime { get; } = realTime;
}

public sealed class WaitCondition(Func<bool> condition, bool until)
{
    internal bool Satisfied() => condition() == until;
}

/// <summary>A running routine. Routines die with their component, and with its object's deactivation.</summary>
public sealed class Routine
{
    internal enum Kind { None, Frame, Time, RealTime, EndOfFrame, Physics, Condition, Routine, Poll }

    internal readonly Component? Owner;
    private readonly IEnumerator _body;
    internal Kind Waiting;
    internal int MinFrame;
    internal double Until;
    internal WaitCondition? Condition;
    internal Func<bool>? Poll;
    internal Routine? Awaited;
    internal List<Routine>? Waiters;
    internal long PhysicsStamp;

    internal Routine(Component? owner, IEnumerator body, string name)
    {
        Owner = owner;
        _body = body;
        Name = name;
    }

    public string Name { get; }
    public bool IsRunning { get; private set; } = true;
    /// <summary>True once it ran to its end (not when stopped).</summary>
    public bool IsCompleted { get; private set; }
    public bool WasStopped { get; private set; }
    public bool IsDone => !IsRunning;

    public void Stop() => Routines.Stop(this, stopped: true);

    internal static Routine Dead(IEnumerator body, string? name)
    {
        var r = new Routine(null, body, name ?? NameOf(body));
        r.IsRunning = false;
        r.WasStopped = true;
        return r;
    }

    internal bool MoveNext() => _body.MoveNext();
    internal object? Current => _body.Current;

    internal void Finish(bool stopped)
    {
        IsRunning = false;
        WasStopped = stopped;
        IsCompleted = !stopped;
        if (stopped && _body is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception e) { Log.Error($"Routine '{Name}' failed while stopping: {e}"); }
        }
    }

    /// <summary>The method name of a compiler-built iterator ("&lt;Fade&gt;d__3" gives "Fade").</summary>
    internal static string NameOf(IEnumerator body)
    {
        var n = body.GetType().Name;
        if (n.Length > 2 && n[0] == '<')
        {
            var end = n.IndexOf('>');
            if (end > 1) return n.Substring(1, end - 1);
        }
        return n;
    }
}

/// <summary>The routine scheduler; see <see cref="Wait"/> for what each yield means.</summary>
public static class Routines
{
    private static readonly List<Routine> All = new();
    private static readonly Dictionary<Type, PropertyInfo?> IsDoneProperties = new();
    private static long _physicsSteps;
    private static bool _dirty;

    public static int Count
    {
        get
        {
            var n = 0;
            foreach (var r in All) if (r.IsRunning) n++;
            return n;
        }
    }

    /// <summary>Starts a routine with no owner; it lives until it ends or is stopped (used by services).</summary>
    public static Routine StartUnowned(IEnumerator body, string? name = null) => Start(null, body, name);

    internal static Routine Start(Component? owner, IEnumerator body, string? name)
    {
        var r = new Routine(owner, body, name ?? Routine.NameOf(body));
        All.Add(r);
        if (owner != null) (owner.OwnedRoutines ??= new List<Routine>()).Add(r);
        Advance(r);
        return r;
    }

    internal static void StopAll(Component owner)
    {
        var owned = owner.OwnedRoutines;
        if (owned == null || owned.Count == 0) return;
        foreach (var r in owned.ToArray()) Stop(r, stopped: true);
        owned.Clear();
    }

    internal static void StopByName(Component owner, string name)
    {
        var owned = owner.OwnedRoutines;
        if (owned == null) return;
        foreach (var r in owned.ToArray())
            if (r.Name == name) Stop(r, stopped: true);
    }

    internal static void Stop(Routine r, bool stopped)
    {
        if (!r.IsRunning) return;
        r.Finish(stopped);
        r.Owner?.OwnedRoutines?.Remove(r);
        if (r.Awaited?.Waiters != null) r.Awaited.Waiters.Remove(r);
        r.Awaited = null;
        r.Condition = null;
        r.Poll = null;
        _dirty = true;
        var waiters = r.Waiters;
        r.Waiters = null;
        if (waiters == null) return;
        foreach (var w in waiters)
        {
            if (!w.IsRunning) continue;
            w.Awaited = null;
            if (stopped)
            {
                // A stopped routine never completes; its waiters carry on at the next routine pass.
                w.Waiting = Routine.Kind.Frame;
                w.MinFrame = Time.FrameCount;
            }
            else Advance(w);
        }
    }

    private static void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            bool more;
            try { more = r.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine '{r.Name}' on '{r.Owner?.Name}' failed: {e}");
                Stop(r, stopped: true);
                return;
            }
            if (!more) { Stop(r, stopped: false); return; }
            if (Park(r, r.Current)) return;
        }
    }

    /// <summary>Sets what the routine waits on; false when it can continue at once.</summary>
    private static bool Park(Routine r, object? y)
    {
        r.Waiting = Routine.Kind.None;
        r.Condition = null;
        r.Poll = null;
        switch (y)
        {
            case null:
                r.Waiting = Routine.Kind.Frame;
                r.MinFrame = Time.FrameCount + 1;
                return true;
            case WaitSeconds ws:
                r.Waiting = ws.RealTime ? Routine.Kind.RealTime : Routine.Kind.Time;
                r.Until = (ws.RealTime ? Time.RealTime : Time.Now) + ws.Duration;
                r.MinFrame = Time.FrameCount + 1;
                return true;
            case WaitCondition wc:
                r.Waiting = Routine.Kind.Condition;
                r.Condition = wc;
                r.MinFrame = Time.FrameCount + 1;
                return true;
            case Routine other:
                if (!other.IsRunning) return false;
                r.Waiting = Routine.Kind.Routine;
                r.Awaited = other;
                (other.Waiters ??= new List<Routine>()).Add(r);
                return true;
            case IEnumerator nested:
                return Park(r, Start(r.Owner, nested, null));
            case Task task:
                if (task.IsCompleted) return false;
                r.Waiting = Routine.Kind.Poll;
                r.Poll = PollOf(task);
                return true;
            case IAsyncOperation op:
                if (op.IsDone) return false;
                r.Waiting = Routine.Kind.Poll;
                r.Poll = PollOf(op);
                return true;
        }
        if (ReferenceEquals(y, Wait.EndOfFrame))
        {
            r.Waiting = Routine.Kind.EndOfFrame;
            // Between frames, or once this frame's end has been handled, the next end is the next frame's.
            var beforeEnd = Runtime.Phase is FramePhase.Begin or FramePhase.Physics or FramePhase.Frame
                or FramePhase.Routines or FramePhase.Late or FramePhase.Render;
            r.MinFrame = beforeEnd ? Time.FrameCount : Time.FrameCount + 1;
            return true;
        }
        if (ReferenceEquals(y, Wait.PhysicsStep))
        {
            r.Waiting = Routine.Kind.Physics;
            r.PhysicsStamp = _physicsSteps;
            return true;
        }
        var isDone = IsDoneProperty(y.GetType());
        if (isDone != null)
        {
            if ((bool)isDone.GetValue(y)!) return false;
            r.Waiting = Routine.Kind.Poll;
            r.Poll = PollOf(isDone, y);
            return true;
        }
        r.Waiting = Routine.Kind.Frame;
        r.MinFrame = Time.FrameCount + 1;
        return true;
    }

    // Closures live in their own methods so that parking a routine on a plain wait allocates nothing.
    private static Func<bool> PollOf(Task task) => () => task.IsCompleted;
    private static Func<bool> PollOf(IAsyncOperation op) => () => op.IsDone;
    private static Func<bool> PollOf(PropertyInfo isDone, object target) => () => (bool)isDone.GetValue(target)!;

    private static PropertyInfo? IsDoneProperty(Type t)
    {
        if (IsDoneProperties.TryGetValue(t, out var p)) return p;
        p = t.GetProperty("IsDone", BindingFlags.Instance | BindingFlags.Public);
        if (p != null && p.PropertyType != typeof(bool)) p = null;
        IsDoneProperties[t] = p;
        return p;
    }

    internal static void ResumeAfterPhysics()
    {
        _physicsSteps++;
        var count = All.Count;
        for (var i = 0; i < count; i++)
        {
            var r = All[i];
            if (r.IsRunning && r.Waiting == Routine.Kind.Physics && r.PhysicsStamp < _physicsSteps) Advance(r);
        }
    }

    internal static void ResumeFrame()
    {
        var count = All.Count;
        var frame = Time.FrameCount;
        for (var i = 0; i < count; i++)
        {
            var r = All[i];
            if (!r.IsRunning) continue;
            bool ready;
            switch (r.Waiting)
            {
                case Routine.Kind.Frame: ready = frame >= r.MinFrame; break;
                case Routine.Kind.Time: ready = frame >= r.MinFrame && Time.Now >= r.Until - 1e-9; break;
                case Routine.Kind.RealTime: ready = frame >= r.MinFrame && Time.RealTime >= r.Until - 1e-9; break;
                case Routine.Kind.Condition:
                    if (frame < r.MinFrame) continue;
                    try { ready = r.Condition!.Satisfied(); }
                    catch (Exception e)
                    {
                        Log.Error($"Routine '{r.Name}' condition failed: {e}");
                        Stop(r, stopped: true);
                        continue;
                    }
                    break;
                case Routine.Kind.Poll: ready = r.Poll!(); break;
                default: continue;
            }
            if (ready) Advance(r);
        }
    }

    internal static void ResumeEndOfFrame()
    {
        var count = All.Count;
        for (var i = 0; i < count; i++)
        {
            var r = All[i];
            if (r.IsRunning && r.Waiting == Routine.Kind.EndOfFrame && Time.FrameCount >= r.MinFrame) Advance(r);
        }
    }

    internal static void Compact()
    {
        if (!_dirty) return;
        All.RemoveAll(static r => !r.IsRunning);
        _dirty = false;
    }

    internal static void Clear()
    {
        foreach (var r in All.ToArray()) Stop(r, stopped: true);
        All.Clear();
        _dirty = false;
        _physicsSteps = 0;
    }
}
