using Velmora.Engine;

namespace Velmora.Game.Modes;

/// <summary>The hidden keys of the world; built with the keys.</summary>
public sealed class HiddenKeysManager : Component
{
    /// <summary>The own car reached the key at <paramref name="key"/>.</summary>
    public void OnKeyFound(Transform key) { }
}
