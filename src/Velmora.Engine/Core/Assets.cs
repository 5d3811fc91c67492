namespace Velmora.Engine;

public enum AssetStatus { None, Succeeded, Failed }

/// <summary>
/// Assets loaded by address. An address is a registered builder (content made in code: a template built
/// once and kept dormant for cloning, or any other object) or a file under <see cref="Root"/>. Loads finish
/// on a later frame. Handles of one address share one loaded asset and a reference count; when the last
/// handle is released the asset is unloaded (an engine object is destroyed) and every handle of that
/// address becomes invalid.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<string, Func<object>> Builders = new();
    private static readonly Dictionary<string, Entry> Live = new();
    private static SceneObject? _store;

    private sealed class Entry
    {
        public object? Value;
        public int Count;
        public int Generation;
    }

    /// <summary>Folder that file addresses are read from (the app's "Assets" folder by default).</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    public static void Register(string address, Func<object> builder) => Builders[address] = builder;

    /// <summary>Registers a template as an asset: loading builds it dormant once; instantiate copies of it.</summary>
    public static void RegisterTemplate(string address, Func<SceneObject> builder)
    {
        Templates.Register(address, builder);
        Builders[address] = () => Templates.BuildDormant(address, Store.Transform);
    }

    public static bool Exists(string address) => Builders.ContainsKey(address) || File.Exists(FilePath(address));

    /// <summary>Number of live handles of an address.</summary>
    public static int ReferenceCount(string address) => Live.TryGetValue(address, out var e) ? e.Count : 0;

    public static AssetHandle<T> LoadAsync<T>(string address) where T : class => new(address);

    /// <summary>An inactive, persistent holder for dormant assets, so nothing of theirs runs.</summary>
    private static SceneObject Store
    {
        get
        {
            if (_store is { IsAlive: true }) return _store;
            _store = new SceneObject("[Assets]");
            _store.SetActive(false);
            _store.Persist();
            return _store;
        }
    }

    private static string FilePath(string address) => Path.Combine(Root, address.Replace('\\', '/'));

    internal static (object? Value, int Generation, string? Error) Acquire(string address)
    {
        if (Live.TryGetValue(address, out var entry))
        {
            entry.Count++;
            return (entry.Value, entry.Generation, null);
        }
        object? value;
        try
        {
            if (Builders.TryGetValue(address, out var builder)) value = builder();
            else
            {
                var path = Path.GetFullPath(FilePath(address));
                var root = Path.GetFullPath(Root) + Path.DirectorySeparatorChar;
                // Addresses can come from data; they must not reach outside the asset folder.
                if (!path.StartsWith(root, StringComparison.Ordinal) || !File.Exists(path))
                    return (null, 0, $"No asset at address '{address}'.");
                value = File.ReadAllBytes(path);
            }
        }
        catch (Exception e)
        {
            return (null, 0, $"Loading asset '{address}' failed: {e.Message}");
        }
        Live[address] = new Entry { Value = value, Count = 1, Generation = NextGeneration() };
        return (value, Live[address].Generation, null);
    }

    private static int _generation;
    private static int NextGeneration() => ++_generation;

    internal static bool IsCurrent(string address, int generation) =>
        Live.TryGetValue(address, out var e) && e.Generation == generation;

    internal static void Release(string address, int generation)
    {
        if (!Live.TryGetValue(address, out var e) || e.Generation != generation) return;
        if (--e.Count > 0) return;
        Live.Remove(address);
        switch (e.Value)
        {
            case SceneObject o: SceneObject.Destroy(o); break;
            case IDisposable d: d.Dispose(); break;
        }
    }

    internal static void ResetState()
    {
        Live.Clear();
        _store = null;
    }
}

/// <summary>A load of one address. Valid from the load until it is released or its address is unloaded.</summary>
public sealed class AssetHandle<T> : EngineOperation where T : class
{
    private int _generation;
    private bool _released;
    private T? _result;

    internal AssetHandle(string address)
    {
        Address = address;
        Begin();
    }

    public string Address { get; }
    public AssetStatus Status { get; private set; }
    public string? Error { get; private set; }

    public T? Result => IsValid ? _result : null;

    /// <summary>False after release, after the address was unloaded by its last release, and for a failed load once released.</summary>
    public bool IsValid => !_released && (Status != AssetStatus.Succeeded || Assets.IsCurrent(Address, _generation));

    protected internal override void Tick()
    {
        if (_released) { Finish(); return; }
        var (value, generation, error) = Assets.Acquire(Address);
        if (error != null)
        {
            Status = AssetStatus.Failed;
            Error = error;
            Log.Warning(error);
        }
        else if (value is T typed)
        {
            _result = typed;
            _generation = generation;
            Status = AssetStatus.Succeeded;
        }
        else
        {
            Assets.Release(Address, generation);
            Status = AssetStatus.Failed;
            Error = $"Asset '{Address}' is a {value?.GetType().Name ?? "null"}, not a {typeof(T).Name}.";
            Log.Warning(Error);
        }
        Finish();
    }

    /// <summary>Gives the reference back; a second release of the same handle does nothing.</summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        if (Status == AssetStatus.Succeeded) Assets.Release(Address, _generation);
        _result = null;
    }
}
