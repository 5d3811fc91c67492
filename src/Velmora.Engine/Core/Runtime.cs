using System.Reflection;

namespace Velmora.Engine;

/// <summary>Where the current frame is; waits and loads use it to decide whether they still fit in this frame.</summary>
public enum FramePhase { Idle, Begin, Physics, Frame, Routines, Late, Render, EndOfFrame, Cleanup }

/// <summary>
/// The engine loop. One call of <see cref="Step"/> is one frame, in this order:
/// time advances; main-thread callbacks run; <see cref="FrameStarted"/> (input); pending starts;
/// fixed physics steps for the accumulated scaled time (each: pending starts, physics-step hooks,
/// <see cref="PhysicsSimulation"/> with its contact and trigger callbacks, then routines waiting for a
/// physics step); pending starts; frame hooks; asynchronous operations advance; routines resume
/// (frames, seconds, conditions, async operations, in start order); delayed calls; late-frame hooks;
/// <see cref="RenderFrame"/>; routines waiting for the end of the frame and end-of-frame hooks; delayed
/// destroys; a requested scene load.
/// </summary>
public static class Runtime
{
    internal const int PhysicsList = 0, FrameList = 1, LateList = 2, EndList = 3;

    internal static readonly List<SceneObject> Objects = new();
    private static readonly Dictionary<string, List<SceneObject>> Tags = new();
    private static readonly HookList[] Hooks = { new(PhysicsList), new(FrameList), new(LateList), new(EndList) };
    private static readonly List<Component> PendingStarts = new();
    private static readonly List<Component> Deferred = new();
    private static readonly List<(EngineObject Target, double Due)> DelayedDestroys = new();
    private static readonly Dictionary<Type, int> HookMasks = new();
    private static int _deferDepth;
    private static int _deferredNext;
    private static bool _draining;
    private static long _sequence;
    private static double _accumulator;

    /// <summary>Raised at the start of each frame, after main-thread callbacks (input sampling hooks here).</summary>
    public static event Action? FrameStarted;

    /// <summary>Advances the physics world by one fixed step; set by the physics layer.</summary>
    public static Action<float>? PhysicsSimulation { get; set; }

    /// <summary>Draws the frame; set by the rendering backend.</summary>
    public static Action? RenderFrame { get; set; }

    /// <summary>Raised after each frame finished (the app loop and tools hook here).</summary>
    public static event Action? FrameEnded;

    /// <summary>Raised by <see cref="Reset"/> so that layers with static state can drop it.</summary>
    public static event Action? Resetting;

    public static FramePhase Phase { get; private set; }
    public static bool InFrame => Phase != FramePhase.Idle;
    public static bool HasFocus { get; private set; } = true;
    public static bool IsPaused { get; private set; }

    internal static long NextSequence() => ++_sequence;

    internal static List<SceneObject> TagIndex(string tag)
    {
        if (!Tags.TryGetValue(tag, out var list)) Tags[tag] = list = new List<SceneObject>();
        return list;
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public static void Step(float deltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("Runtime.Step is not reentrant.");
        if (deltaSeconds < 0) deltaSeconds = 0;
        Time.FrameCount++;
        Time.UnscaledDelta = deltaSeconds;
        Time.FrameDelta = MathF.Min(deltaSeconds, Time.MaximumDelta) * Time.Scale;
        Time.RealTime += deltaSeconds;
        Time.Now += Time.FrameDelta;
        try
        {
            Phase = FramePhase.Begin;
            MainThread.Drain();
            FrameStarted?.Invoke();
            RunStarts();

            Phase = FramePhase.Physics;
            _accumulator += Time.FrameDelta;
            var step = Time.FixedDelta;
            while (step > 0 && _accumulator >= step - 1e-6)
            {
                _accumulator -= step;
                Time.FixedNow += step;
                Time.InPhysicsStep = true;
                try
                {
                    RunStarts();
                    Hooks[PhysicsList].Run();
                    PhysicsSimulation?.Invoke(step);
                }
                finally { Time.InPhysicsStep = false; }
                Routines.ResumeAfterPhysics();
            }

            Phase = FramePhase.Frame;
            RunStarts();
            Hooks[FrameList].Run();

            Phase = FramePhase.Routines;
            AsyncOperations.Advance();
            Routines.ResumeFrame();
            DelayedCalls.Run();

            Phase = FramePhase.Late;
            Hooks[LateList].Run();

            Phase = FramePhase.Render;
            RenderFrame?.Invoke();

            Phase = FramePhase.EndOfFrame;
            Routines.ResumeEndOfFrame();
            Hooks[EndList].Run();

            Phase = FramePhase.Cleanup;
            RunDelayedDestroys();
            Scenes.RunPendingLoad();
            Routines.Compact();
            foreach (var h in Hooks) h.Compact();
        }
        finally
        {
            Phase = FramePhase.Idle;
        }
        FrameEnded?.Invoke();
    }

    /// <summary>Runs <paramref name="frames"/> frames of equal length (60 per second by default).</summary>
    public static void RunFrames(int frames, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public static void RunSeconds(double seconds, float deltaSeconds = 1f / 60f)
    {
        var end = Time.RealTime + seconds - 1e-9;
        while (Time.RealTime < end) Step(deltaSeconds);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public static bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaSeconds);
        }
        return condition();
    }

    // ---- focus and pause ----

    public static void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        BroadcastFocus(focused);
    }

    // Apart from the check above: the lambda's captured state would otherwise be made on every call, changed or not.
    private static void BroadcastFocus(bool focused) => Broadcast(c => c.InvokeFocus(focused), "OnFocus");

    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        BroadcastPause(paused);
    }

    private static void BroadcastPause(bool paused) => Broadcast(c => c.InvokePause(paused), "OnPause");

    private static void Broadcast(Action<Component> call, string hook)
    {
        foreach (var o in Objects.ToArray())
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (!c.IsAlive) continue;
                try { call(c); }
                catch (Exception e) { ReportHookFailure(c, hook, e); }
            }
        }
    }

    // ---- reset (tests, app restart) ----

    /// <summary>Destroys every object and clears time, routines, calls, scenes, assets and queues. Registrations of scenes, templates and asset builders stay.</summary>
    public static void Reset()
    {
        if (InFrame) throw new InvalidOperationException("Runtime.Reset inside a frame.");
        foreach (var o in Objects.ToArray())
            if (o.IsAlive && o.Parent == null) o.DestroyNow();
        foreach (var o in Objects.ToArray())
            if (o.IsAlive) o.DestroyNow();
        Objects.Clear();
        Tags.Clear();
        foreach (var h in Hooks) h.Clear();
        PendingStarts.Clear();
        Deferred.Clear();
        DelayedDestroys.Clear();
        _deferDepth = 0;
        _deferredNext = 0;
        _draining = false;
        _accumulator = 0;
        Routines.Clear();
        DelayedCalls.Clear();
        AsyncOperations.Clear();
        Assets.ResetState();
        Scenes.ResetState();
        MainThread.Clear();
        Layers.ResetNames();
        Time.Reset();
        // A test that resized the screen must not leak its size into the next one; the window sets it each frame.
        Screen.SetSize(1280, 720);
        HasFocus = true;
        IsPaused = false;
        Resetting?.Invoke();
    }

    // ---- activation ----

    /// <summary>While deferred, components of objects being built wait and wake together when the outermost build ends.</summary>
    internal static void BeginDeferral() => _deferDepth++;

    internal static void EndDeferral()
    {
        if (--_deferDepth > 0) return;
        _deferDepth = 0;
        // An enable hook that switches objects on ends a deferral of its own while this list is being worked
        // through; that inner pass goes on from the shared cursor instead of walking the whole list again (a
        // scene with many cars would walk tens of thousands of components once for each such hook).
        var outermost = !_draining;
        _draining = true;
        try
        {
            while (_deferredNext < Deferred.Count)
            {
                var c = Deferred[_deferredNext++];
                if (c.IsAlive && c.Object.ActiveInHierarchy) Activate(c);
            }
        }
        finally
        {
            if (outermost)
            {
                Deferred.Clear();
                _deferredNext = 0;
                _draining = false;
            }
        }
    }

    public static IDisposable DeferActivation()
    {
        BeginDeferral();
        return new DeferralScope();
    }

    private sealed class DeferralScope : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            EndDeferral();
        }
    }

    internal static void Activate(Component c)
    {
        if (!c.IsAlive || c.Registered) return;
        if (_deferDepth > 0)
        {
            Deferred.Add(c);
            return;
        }
        if (!c.Created)
        {
            c.Created = true;
            try { c.InvokeCreate(); }
            catch (Exception e) { ReportHookFailure(c, "OnCreate", e); }
            if (!c.IsAlive || !c.Object.IsAlive || !c.Object.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.Registered) return;
        c.Registered = true;
        var mask = MaskOf(c.GetType());
        for (var i = 0; i < Hooks.Length; i++)
            if ((mask & (1 << i)) != 0) Hooks[i].Add(c);
        try { c.InvokeEnable(); }
        catch (Exception e) { ReportHookFailure(c, "OnEnable", e); }
        if (c.IsAlive && c.Registered && !c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            PendingStarts.Add(c);
        }
    }

    internal static void Deactivate(Component c, bool objectDeactivating = true)
    {
        if (c.Registered)
        {
            c.Registered = false;
            for (var i = 0; i < Hooks.Length; i++) Hooks[i].Remove(c);
            try { c.InvokeDisable(); }
            catch (Exception e) { ReportHookFailure(c, "OnDisable", e); }
        }
        if (objectDeactivating) Routines.StopAll(c);
    }

    private static void RunStarts()
    {
        if (PendingStarts.Count == 0) return;
        for (var i = 0; i < PendingStarts.Count; i++)
        {
            var c = PendingStarts[i];
            c.StartQueued = false;
            if (!c.IsAlive || !c.Registered || c.Started) continue;
            c.Started = true;
            try
            {
                c.InvokeStart();
                if (c.IsAlive && c.Object.ActiveInHierarchy)
                {
                    var routine = c.InvokeStartRoutine();
                    if (routine != null) c.StartRoutine(routine, "OnStartRoutine");
                }
            }
            catch (Exception e) { ReportHookFailure(c, "OnStart", e); }
        }
        PendingStarts.Clear();
    }

    private static int MaskOf(Type type)
    {
        if (HookMasks.TryGetValue(type, out var mask)) return mask;
        mask = 0;
        if (Overrides(type, "OnPhysicsStep")) mask |= 1 << PhysicsList;
        if (Overrides(type, "OnFrame")) mask |= 1 << FrameList;
        if (Overrides(type, "OnLateFrame")) mask |= 1 << LateList;
        if (Overrides(type, "OnEndOfFrame")) mask |= 1 << EndList;
        HookMasks[type] = mask;
        return mask;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    internal static void ReportHookFailure(Component c, string hook, Exception e) =>
        Log.Error($"{c.GetType().Name}.{hook} on '{c.Name}' failed: {e}");

    // ---- delayed destruction ----

    internal static void DestroyLater(EngineObject target, float delay) => DelayedDestroys.Add((target, Time.Now + delay));

    private static void RunDelayedDestroys()
    {
        if (DelayedDestroys.Count == 0) return;
        var count = DelayedDestroys.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var (target, due) = DelayedDestroys[i];
            if (due <= Time.Now + 1e-9)
            {
                if (target is SceneObject o) o.DestroyNow();
                else if (target is Component c) c.DestroyNow();
            }
            else DelayedDestroys[kept++] = DelayedDestroys[i];
        }
        // Destroys scheduled by destroy hooks during this pass stay for the next frame.
        DelayedDestroys.RemoveRange(kept, count - kept);
    }

    /// <summary>Components registered for one hook; removal leaves a hole that is compacted after the frame.</summary>
    private sealed class HookList(int index)
    {
        private readonly List<Component?> _items = new();
        private int _holes;

        public void Add(Component c)
        {
            c.Slots[index] = _items.Count;
            _items.Add(c);
        }

        public void Remove(Component c)
        {
            var slot = c.Slots[index];
            if (slot < 0 || slot >= _items.Count || _items[slot] != c) return;
            _items[slot] = null;
            c.Slots[index] = -1;
            _holes++;
        }

        public void Run()
        {
            // Components added during the pass wait for the next one.
            var count = _items.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _items[i];
                if (c == null) continue;
                try
                {
                    switch (index)
                    {
                        case PhysicsList: c.InvokePhysicsStep(); break;
                        case FrameList: c.InvokeFrame(); break;
                        case LateList: c.InvokeLateFrame(); break;
                        default: c.InvokeEndOfFrame(); break;
                    }
                }
                catch (Exception e) { ReportHookFailure(c, HookName, e); }
            }
        }

        private string HookName => index switch
        {
            PhysicsList => "OnPhysicsStep",
            FrameList => "OnFrame",
            LateList => "OnLateFrame",
            _ => "OnEndOfFrame",
        };

        public void Compact()
        {
            if (_holes == 0) return;
            var w = 0;
            for (var r = 0; r < _items.Count; r++)
            {
                var c = _items[r];
                if (c == null) continue;
                c.Slots[index] = w;
                _items[w++] = c;
            }
            _items.RemoveRange(w, _items.Count - w);
            _holes = 0;
        }

        public void Clear()
        {
            _items.Clear();
            _holes = 0;
        }
    }
}
