using System.Collections;
using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the hooks a subclass overrides, in this order
/// for one object: <see cref="OnCreate"/> (once, when first active), <see cref="OnEnable"/> (each time it
/// becomes active and enabled), <see cref="OnStart"/> (once, before its first physics step or frame
/// while enabled), then each frame <see cref="OnPhysicsStep"/> (zero or more times),
/// <see cref="OnFrame"/>, <see cref="OnLateFrame"/>, <see cref="OnEndOfFrame"/>; <see cref="OnDisable"/>
/// when disabled or deactivated, <see cref="OnDestroy"/> once at the end. Components of one phase run in
/// the order they were (last) enabled. A disabled component gets no frame or step calls but still gets
/// physics callbacks, focus and pause notices.
/// </summary>
public abstract partial class Component : EngineObject
{
    private bool _enabled = true;
    private SceneObject? _object;
    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool Registered;
    internal int[] Slots = { -1, -1, -1, -1 };
    internal long Sequence;
    internal List<Routine>? OwnedRoutines;
    internal int PendingCalls;

    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => Object.Transform;

    public override string Name
    {
        get => _object?.Name ?? "";
        set { if (_object != null) _object.Name = value; }
    }

    public string Tag { get => Object.Tag; set => Object.Tag = value; }
    public bool CompareTag(string tag) => Object.CompareTag(tag);

    /// <summary>Enabled components of active objects receive the frame and step hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object == null || !IsAlive || !_object.ActiveInHierarchy) return;
            if (value) Runtime.Activate(this);
            else Runtime.Deactivate(this, objectDeactivating: false);
        }
    }

    public bool IsActiveAndEnabled => Registered;

    internal void Attach(SceneObject o)
    {
        if (_object != null) throw new InvalidOperationException("A component belongs to one object.");
        _object = o;
        Sequence = Runtime.NextSequence();
    }

    // ---- hooks ----

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    /// <summary>Started as a routine right after <see cref="OnStart"/> when it returns one.</summary>
    protected virtual IEnumerator? OnStartRoutine() => null;
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnEndOfFrame() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>The app window gained (true) or lost (false) focus.</summary>
    protected virtual void OnFocus(bool focused) { }
    /// <summary>The app was paused (true, e.g. minimised) or resumed.</summary>
    protected virtual void OnPause(bool paused) { }
    /// <summary>The order or number of this object's children changed.</summary>
    protected virtual void OnChildrenChanged() { }
    /// <summary>Called on the copy after an object was cloned, before it wakes.</summary>
    protected virtual void OnCloned(Component original) { }


    // The runtime calls hooks through these, so subclasses in other assemblies override plain protected members.
    internal void InvokeCreate() => OnCreate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeStart() => OnStart();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeLateFrame() => OnLateFrame();
    internal void InvokeEndOfFrame() => OnEndOfFrame();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeDestroy() => OnDestroy();
    internal void InvokeChildrenChanged() => OnChildrenChanged();
    internal IEnumerator? InvokeStartRoutine() => OnStartRoutine();
    internal void InvokeFocus(bool focused) => OnFocus(focused);
    internal void InvokePause(bool paused) => OnPause(paused);
    internal void InvokeCloned(Component original) => OnCloned(original);

    // ---- convenience ----

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => Object.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Object.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => Object.AddComponent<T>();

    public static void Destroy(SceneObject? obj, float delay = 0f) => SceneObject.Destroy(obj, delay);
    public static void Destroy(Component? component, float delay = 0f) => SceneObject.Destroy(component, delay);
    public static SceneObject Instantiate(string template, Transform? parent = null) => SceneObject.Instantiate(template, parent);
    public static SceneObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        SceneObject.Instantiate(template, position, rotation, parent);
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        SceneObject.Instantiate(original, parent, worldPositionStays);

    // ---- routines ----

    /// <summary>Starts a routine owned by this component; its first step runs now. Null when the object is inactive.</summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null)
    {
        if (!IsAlive || _object == null || !_object.ActiveInHierarchy)
        {
            Log.Warning($"Routine '{name ?? Routine.NameOf(routine)}' not started: {Object.Name} is inactive.");
            return Routine.Dead(routine, name);
        }
        return Routines.Start(this, routine, name);
    }

    /// <summary>Stops the routine (no-op for a finished one or null).</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component started with, or named after, this name.</summary>
    public void StopRoutine(string name) => Routines.StopByName(this, name);

    public void StopAllRoutines() => Routines.StopAll(this);

    // ---- delayed calls by method name ----

    /// <summary>Calls the parameterless method of this name after <paramref name="delay"/> game seconds. Scheduling twice runs twice.</summary>
    public void Schedule(string methodName, float delay) => DelayedCalls.Add(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="firstDelay"/>, then every <paramref name="period"/> game seconds.</summary>
    public void ScheduleRepeating(string methodName, float firstDelay, float period) =>
        DelayedCalls.Add(this, methodName, firstDelay, MathF.Max(period, 0.0001f));

    /// <summary>Cancels every pending call of this name.</summary>
    public void CancelScheduled(string methodName) => DelayedCalls.Cancel(this, methodName);

    public void CancelAllScheduled() => DelayedCalls.Cancel(this, null);

    public bool IsScheduled(string methodName) => DelayedCalls.IsPending(this, methodName);
    public bool IsAnyScheduled() => DelayedCalls.IsPending(this, null);

    // ---- destruction ----

    internal void DestroyNow()
    {
        if (!IsAlive) return;
        if (Registered) Runtime.Deactivate(this, objectDeactivating: true);
        Routines.StopAll(this);
        DelayedCalls.Cancel(this, null);
        if (Created)
        {
            try { OnDestroy(); }
            catch (Exception e) { Runtime.ReportHookFailure(this, nameof(OnDestroy), e); }
        }
        MarkDestroyed();
        _object?.RemoveComponent(this);
    }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.TakeNewInstanceId();
        copy._object = null;
        copy.Slots = new[] { -1, -1, -1, -1 };
        copy.Created = copy.Started = copy.StartQueued = copy.Registered = false;
        copy.OwnedRoutines = null;
        copy.PendingCalls = 0;
        return copy;
    }
}
