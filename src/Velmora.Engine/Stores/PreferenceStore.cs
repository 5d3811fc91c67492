namespace Velmora.Engine;

/// <summary>
/// A key-value preference store kept in memory and written to one file.
/// <para>
/// Typing rule: each key holds one value of one type. A getter of another type than the one the key
/// was last set with returns the caller's default (an int is never read as a float, nor a float as
/// an int); setting a key with another type replaces both its value and its type.
/// </para>
/// <para>
/// Saving: a set or delete marks the store dirty; <see cref="Save"/> writes at once, and the main loop
/// saves dirty stores through <see cref="PreferenceStores.SaveAllDirty"/>. Writes are atomic.
/// A damaged file never throws: it is moved aside with a warning and the store starts empty.
/// A failed write is reported once as a warning and retried at the next save.
/// </para>
/// All members are safe to call from any thread.
/// </summary>
public abstract class PreferenceStore
{
    private readonly Dictionary<string, PrefValue> _entries = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _dirty;
    private bool _lastSaveFailed;

    private protected PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
    }

    /// <summary>The file this store loads from and saves to.</summary>
    public string FilePath { get; }

    /// <summary>Words for log messages, such as "Preferences file".</summary>
    protected abstract string Description { get; }

    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    public int Count { get { lock (_gate) return _entries.Count; } }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            if (_entries.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count == 0) return;
            _entries.Clear();
            _dirty = true;
        }
    }

    public int GetInt(string key, int defaultValue) => TryGet(key, PrefKind.Int, out var v) ? v.AsInt : defaultValue;
    public float GetFloat(string key, float defaultValue) => TryGet(key, PrefKind.Float, out var v) ? v.AsFloat : defaultValue;
    public string GetString(string key, string defaultValue) => TryGet(key, PrefKind.String, out var v) ? v.AsString : defaultValue;

    public void SetInt(string key, int value) => Put(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Put(key, PrefValue.Of(value));
    /// <summary>Stores the text; null is stored as "".</summary>
    public void SetString(string key, string value) => Put(key, PrefValue.Of(value ?? ""));

    /// <summary>Writes pending changes now. Returns false when the write failed (the store stays dirty).</summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (!_dirty) return true;
            try
            {
                var snapshot = _entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
                AtomicFile.Write(FilePath, Encode(snapshot));
                _dirty = false;
                _lastSaveFailed = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
            {
                if (!_lastSaveFailed) Log.Warning($"Could not save {Description.ToLowerInvariant()} '{FilePath}': {e.Message}");
                _lastSaveFailed = true;
                return false;
            }
        }
    }

    internal bool TryGet(string key, PrefKind kind, out PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out value) && value.Kind == kind) return true;
        }
        value = default;
        return false;
    }

    internal void Put(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var old) && old == value) return;
            _entries[key] = value;
            _dirty = true;
        }
    }

    /// <summary>
    /// Reads the file into memory. Derived classes call this at the end of their constructor,
    /// once everything <see cref="Decode"/> needs is in place.
    /// </summary>
    protected void Load()
    {
        AtomicFile.RemoveStaleTemporary(FilePath);
        byte[] data;
        try
        {
            if (!File.Exists(FilePath)) return;
            data = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read {Description.ToLowerInvariant()} '{FilePath}': {e.Message}; started empty.");
            return;
        }

        var loaded = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        try
        {
            Decode(data, loaded);
        }
        catch (Exception e)
        {
            // The file comes from outside the program: whatever is wrong with it, keep it for
            // inspection and carry on with an empty store.
            AtomicFile.Quarantine(FilePath, Description, e.Message);
            return;
        }

        lock (_gate)
        {
            _entries.Clear();
            foreach (var (key, value) in loaded) _entries[key] = value;
            _dirty = false;
        }
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; throws when the bytes are not a valid store.</summary>
    internal abstract void Decode(byte[] data, Dictionary<string, PrefValue> into);

    /// <summary>Turns the entries, sorted by key, into the file's bytes.</summary>
    internal abstract byte[] Encode(IReadOnlyList<KeyValuePair<string, PrefValue>> entries);
}
