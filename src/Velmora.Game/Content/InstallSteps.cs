namespace Velmora.Game.Content;

/// <summary>
/// Named steps run in registration order on each new content object. Registering a step under a name
/// it already holds replaces that step in place, so a registration that runs again (every scene
/// registration pass does) installs nothing twice.
/// </summary>
public sealed class InstallSteps<TStep> where TStep : Delegate
{
    private readonly List<(string Name, TStep Step)> _steps = new();

    /// <summary>The steps in the order they run.</summary>
    public IEnumerable<TStep> Steps => _steps.Select(s => s.Step);

    public int Count => _steps.Count;

    /// <summary>Adds <paramref name="step"/> under <paramref name="name"/>, or replaces the step of that name where it stands.</summary>
    public void Set(string name, TStep step)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(step);
        var at = _steps.FindIndex(s => s.Name == name);
        if (at >= 0) _steps[at] = (name, step);
        else _steps.Add((name, step));
    }

    /// <summary>Removes the step of that name; false when there was none.</summary>
    public bool Remove(string name) => _steps.RemoveAll(s => s.Name == name) > 0;
}
