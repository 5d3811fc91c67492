namespace Velmora.Engine;

public enum SceneLoadMode { Single, Additive }

/// <summary>A loaded scene: its name and root objects in sibling order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);
    internal SceneObject[] RootsSnapshot() => _roots.ToArray();

    public override string ToString() => Name;
}

/// <summary>
/// Scene registry and loading. A scene is a registered builder that creates its objects. Loading in single
/// mode destroys every object that is not persisted (with its routines and delayed calls), then builds the
/// new scene; its components wake once it is fully built. A load asked for during a frame happens at the end
/// of that frame, so the code that asked finishes on the old scene.
/// </summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action> Builders = new();
    private static readonly List<Scene> Loaded = new();
    private static (string Name, SceneLoadMode Mode, SceneLoadOperation? Op)? _pending;
    private static int _handles;

    /// <summary>Holds the objects kept across loads.</summary>
    public static Scene Persistent { get; private set; } = new("Persistent", 0);

    /// <summary>The scene new objects go into.</summary>
    public static Scene ActiveScene { get; private set; } = new("Untitled", 0);

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    /// <summary>Raised after a scene was built and its components woke (name, mode).</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    static Scenes() => ResetState();

    public static void Register(string name, Action builder) => Builders[name] = builder;
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>The names of the registered scenes, in the order they were first registered.</summary>
    public static IReadOnlyCollection<string> RegisteredNames => Builders.Keys;

    /// <summary>Loads at once outside a frame, otherwise at the end of the current frame.</summary>
    public static void Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!Builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return;
        }
        if (Runtime.InFrame) _pending = (name, mode, null);
        else LoadNow(name, mode);
    }

    /// <summary>
    /// Starts a load whose progress climbs to 0.9 over a few frames and holds there until
    /// <see cref="SceneLoadOperation.AllowActivation"/> is true; the scene is then built at the end of a frame.
    /// </summary>
    public static SceneLoadOperation LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneLoadOperation(name, mode, Builders.ContainsKey(name));
        if (!op.Valid) Log.Error($"Scene '{name}' is not registered.");
        return op;
    }

    internal static void RequestActivation(SceneLoadOperation op) => _pending = (op.SceneName, op.Mode, op);

    internal static void RunPendingLoad()
    {
        if (_pending is not { } p) return;
        _pending = null;
        LoadNow(p.Name, p.Mode);
        p.Op?.Activated();
    }

    private static void LoadNow(string name, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
        {
            foreach (var scene in Loaded.ToArray())
            {
                foreach (var root in scene.RootsSnapshot()) root.DestroyNow();
                scene.IsLoaded = false;
                Loaded.Remove(scene);
                SceneUnloaded?.Invoke(scene);
            }
        }
        var created = new Scene(name, ++_handles);
        Loaded.Add(created);
        var previous = ActiveScene;
        ActiveScene = created;
        using (Runtime.DeferActivation())
        {
            try { Builders[name](); }
            catch (Exception e) { Log.Error($"Building scene '{name}' failed: {e}"); }
        }
        if (mode == SceneLoadMode.Additive && previous.IsLoaded) ActiveScene = previous;
        SceneLoaded?.Invoke(created, mode);
    }

    /// <summary>Makes a loaded scene the one new objects go into.</summary>
    public static void SetActive(Scene scene)
    {
        if (scene.IsLoaded) ActiveScene = scene;
    }

    internal static void ResetState()
    {
        Loaded.Clear();
        _pending = null;
        Persistent = new Scene("Persistent", 0);
        ActiveScene = new Scene("Untitled", ++_handles);
        Loaded.Add(ActiveScene);
    }
}

public sealed class SceneLoadOperation : EngineOperation
{
    private float _progress;
    private bool _requested;

    internal SceneLoadOperation(string name, SceneLoadMode mode, bool valid)
    {
        SceneName = name;
        Mode = mode;
        Valid = valid;
        if (valid) Begin();
    }

    public string SceneName { get; }
    public SceneLoadMode Mode { get; }
    internal bool Valid { get; }

    /// <summary>While false the load holds at 0.9.</summary>
    public bool AllowActivation { get; set; } = true;

    public override float Progress => IsDone ? 1f : _progress;

    /// <summary>Progress per frame while loading (three frames to 0.9 by default).</summary>
    public static float ProgressPerFrame { get; set; } = DefaultProgressPerFrame;
    public const float DefaultProgressPerFrame = 0.3f;

    static SceneLoadOperation() => Runtime.Resetting += () => ProgressPerFrame = DefaultProgressPerFrame;

    protected internal override void Tick()
    {
        if (_requested) return;
        if (_progress < 0.9f)
        {
            _progress = MathF.Min(0.9f, _progress + ProgressPerFrame);
            return;
        }
        if (!AllowActivation) return;
        _requested = true;
        Scenes.RequestActivation(this);
    }

    internal void Activated() => Finish();
}
