namespace Velmora.Engine;

/// <summary>
/// The process-wide instance behind a preference facade: opened on first use from the current data
/// folder, opened again when the data folder changes, dropped by <see cref="Reset"/>.
/// </summary>
internal sealed class StoreSlot<T>(Func<string, T> open) where T : PreferenceStore
{
    private readonly object _gate = new();
    private T? _store;
    private string? _folder;

    public T Store
    {
        get
        {
            var folder = DataFolder.Path;
            lock (_gate)
            {
                if (_store == null || !string.Equals(folder, _folder, StringComparison.Ordinal))
                {
                    // A store of another folder is dropped unsaved: it belongs to a folder no longer in use.
                    _store = open(folder);
                    _folder = folder;
                }
                return _store;
            }
        }
    }

    /// <summary>The open store, if any, without opening one.</summary>
    public T? Current { get { lock (_gate) return _store; } }

    public void Reset()
    {
        lock (_gate)
        {
            _store = null;
            _folder = null;
        }
    }
}
