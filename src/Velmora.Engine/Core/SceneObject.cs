using System.Buffers;
using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// An object of a scene: a name, one tag, a layer, an active flag, a transform and components.
/// Creating one puts it, as a root, in the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private string _tag = Untagged;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal Scene? SceneOfRoot;
    internal long Sequence;

    public SceneObject(string name = "Object") : this(name, null) { }

    public SceneObject(string name, Transform? parent)
    {
        Name = name;
        Transform = new Transform(this);
        Sequence = Runtime.NextSequence();
        SceneOfRoot = parent == null ? Scenes.ActiveScene : null;
        Runtime.Objects.Add(this);
        Runtime.TagIndex(_tag).Add(this);
        _activeInHierarchy = parent == null;
        SceneOfRoot?.AddRoot(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public Transform Transform { get; }
    public SceneObject? Parent => Transform.Parent?.Object;

    /// <summary>The scene of this object's root (the persistent scene for objects kept across loads).</summary>
    public Scene? Scene => Transform.Root.Object.SceneOfRoot;

    public string Tag
    {
        get => _tag;
        set
        {
            value = string.IsNullOrEmpty(value) ? Untagged : value;
            if (value == _tag) return;
            if (IsAlive)
            {
                Runtime.TagIndex(_tag).Remove(this);
                Runtime.TagIndex(value).Add(this);
            }
            _tag = value;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public int Layer
    {
        get => _layer;
        set { Layers.CheckRange(value); _layer = value; }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || !IsAlive) return;
        var was = _activeInHierarchy;
        _activeSelf = active;
        HierarchyActivationChanged(was);
    }

    /// <summary>The object's components, in the order they were added (a foreach over it allocates nothing).</summary>
    public ComponentList Components => new(_components);

    /// <summary>Sets the own flag of an object that has no components yet, without any hooks.</summary>
    internal void SetActiveSelfSilently(bool active)
    {
        _activeSelf = active;
        _activeInHierarchy = active && (Transform.Parent == null || Transform.Parent.Object._activeInHierarchy);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed {this}.");
        c.Attach(this);
        _components.Add(c);
        if (_activeInHierarchy) Runtime.Activate(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) results.Add(t);
    }

    /// <summary>First component of the type on this object or a descendant, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform.Children) child.Object.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            if (!includeInactive && !o._activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var o = this; o != null; o = o.Parent)
            if (includeInactive || o._activeInHierarchy) o.GetComponents(list);
        return list;
    }

    // ---- hierarchy helpers ----

    public SceneObject? Child(int index) => Transform.GetChild(index).Object;
    public SceneObject? Find(string path) => Transform.Find(path)?.Object;

    /// <summary>Keeps this object's root and everything under it alive across scene loads.</summary>
    public void Persist()
    {
        var root = Transform.Root.Object;
        if (root.SceneOfRoot == Scenes.Persistent) return;
        root.SceneOfRoot?.RemoveRoot(root);
        root.SceneOfRoot = Scenes.Persistent;
        Scenes.Persistent.AddRoot(root);
    }

    // ---- static look-ups ----

    /// <summary>An active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var o in Runtime.TagIndex(tag))
            if (o.IsAlive && o._activeInHierarchy) return o;
        return null;
    }

    /// <summary>All active objects with this tag, in creation order.</summary>
    public static SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in Runtime.TagIndex(tag))
            if (o.IsAlive && o._activeInHierarchy) list.Add(o);
        return list.ToArray();
    }

    /// <summary>An active root or descendant with this name, or null.</summary>
    public static SceneObject? FindByName(string name)
    {
        foreach (var o in Runtime.Objects)
            if (o.IsAlive && o._activeInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>The first component of the type on an active object of the loaded scenes (creation order).</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in Runtime.Objects)
        {
            if (!o.IsAlive || (!includeInactive && !o._activeInHierarchy)) continue;
            foreach (var c in o._components)
                if (c is T t && c.IsAlive) return t;
        }
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in Runtime.Objects)
        {
            if (!o.IsAlive || (!includeInactive && !o._activeInHierarchy)) continue;
            foreach (var c in o._components)
                if (c is T t && c.IsAlive) list.Add(t);
        }
        return list;
    }

    // ---- creation and destruction ----

    /// <summary>Builds a registered template; its components wake only once the whole template is built.</summary>
    public static SceneObject Instantiate(string template, Transform? parent = null) =>
        Templates.Build(template, parent, null, null);

    public static SceneObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Templates.Build(template, parent, position, rotation);

    /// <summary>Copies an object, its children and its components (see <see cref="ObjectCloner"/>).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent, false, position, rotation);

    /// <summary>
    /// Destroys the object with its children now: components are disabled and destroyed (children first),
    /// routines and delayed calls die, and every reference reports not alive. With a delay, at the end of
    /// the first frame at least that many game seconds later.
    /// </summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.IsAlive) return;
        if (delay > 0f) { Runtime.DestroyLater(obj, delay); return; }
        obj.DestroyNow();
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || !component.IsAlive) return;
        if (delay > 0f) { Runtime.DestroyLater(component, delay); return; }
        component.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (!IsAlive) return;
        // Children go first so that a parent's destroy hook still sees a consistent (already emptied) subtree.
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
            Transform.GetChild(i).Object.DestroyNow();
        for (var i = _components.Count - 1; i >= 0; i--)
            _components[i].DestroyNow();
        MarkDestroyed();
        _activeInHierarchy = false;
        SceneOfRoot?.RemoveRoot(this);
        SceneOfRoot = null;
        Transform.DetachForDestroy();
        Runtime.TagIndex(_tag).Remove(this);
        Runtime.Objects.Remove(this);
    }

    // ---- activation ----

    internal void HierarchyActivationChanged(bool wasActive)
    {
        var now = IsAlive && _activeSelf && (Transform.Parent == null || Transform.Parent.Object._activeInHierarchy);
        if (now == wasActive) { _activeInHierarchy = now; return; }
        if (now) Runtime.BeginDeferral();
        try { SetActiveInHierarchy(now); }
        finally { if (now) Runtime.EndDeferral(); }
    }

    private void SetActiveInHierarchy(bool active)
    {
        var now = active && _activeSelf && IsAlive;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            ActivateComponents(true);
            ActivateChildren(true);
        }
        else
        {
            ActivateChildren(false);
            ActivateComponents(false);
        }
    }

    // Enable and disable hooks may add or remove components and children, so each walk goes over a copy; the
    // copies are pooled because traffic and effects switch whole models on and off while the game runs.
    private void ActivateComponents(bool active)
    {
        var count = _components.Count;
        if (count == 0) return;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        _components.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (active) Runtime.Activate(copy[i]);
                else Runtime.Deactivate(copy[i]);
            }
        }
        finally { ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
    }

    private void ActivateChildren(bool active)
    {
        var count = Transform.ChildCount;
        if (count == 0) return;
        var copy = ArrayPool<Transform>.Shared.Rent(count);
        for (var i = 0; i < count; i++) copy[i] = Transform.GetChild(i);
        try
        {
            for (var i = 0; i < count; i++) copy[i].Object.SetActiveInHierarchy(active);
        }
        finally { ArrayPool<Transform>.Shared.Return(copy, clearArray: true); }
    }

    internal void NotifySiblingOrderChanged()
    {
        var parent = Parent;
        if (parent == null) return;
        foreach (var c in parent._components) c.InvokeChildrenChanged();
    }
}
