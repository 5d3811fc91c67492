using Velmora.Engine;

namespace Velmora.Game.World;

/// <summary>
/// Highlights its object's minimap item on the minimap while the object is enabled. An object enabled
/// before the minimap exists (the HUD is built after the world) keeps trying each frame for up to
/// <see cref="RetrySeconds"/> and then gives up.
/// </summary>
public sealed class MiniMapHighLight : Component
{
    public const float RetrySeconds = 5f;

    /// <summary>The minimap item of this object.</summary>
    public SceneObject? minimapItem { get; set; }

    // The change still to be made once the minimap appears: true add, false remove, null none.
    private bool? _pending;
    private float _waited;

    protected override void OnEnable() => Apply(true);

    // An object made in code is enabled before its item is handed in; its first frame applies it.
    protected override void OnStart() => Apply(true);

    protected override void OnDisable() => Apply(false);

    private void Apply(bool add)
    {
        if (minimapItem == null) return;
        if (TryApply(add)) return;
        _pending = add;
        _waited = 0f;
    }

    protected override void OnFrame()
    {
        if (_pending is not { } add) return;
        _waited += Time.Delta;
        if (TryApply(add) || _waited >= RetrySeconds) _pending = null;
    }

    private bool TryApply(bool add)
    {
        var renderer = MinimapRenderer.Instance;
        if (renderer == null || !renderer.IsAlive || minimapItem == null) return false;
        var list = renderer.HighlightedItems;
        if (add)
        {
            if (!list.Contains(minimapItem)) list.Add(minimapItem);
        }
        else list.Remove(minimapItem);
        _pending = null;
        return true;
    }
}

/// <summary>Marks a group of objects the minimap looks through; it carries nothing.</summary>
public sealed class MinimapScannerGroup : Component
{
}
