using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>
/// One level of a <see cref="LodGroup"/>: the renderers it shows, used while the group covers at least
/// <see cref="ScreenHeight"/> of the screen's height. A renderer may sit in several levels.
/// </summary>
public readonly record struct LodLevel(float ScreenHeight, Renderer[] Renderers);

/// <summary>
/// Level of detail: shows one set of renderers at a time, picked per camera from the share of the screen's
/// height the group covers (level 0 the most detailed). Below the last level's share, or past
/// <see cref="CullDistance"/>, it shows nothing. A switch back needs the share to move
/// <see cref="Hysteresis"/> past the boundary, so an object resting at a boundary does not flicker. The
/// choice is made in draw planning, in a window and headless alike; the per-layer draw distances still apply.
/// Renderers in no level are left alone, and a disabled group lets all of its renderers draw.
/// </summary>
public sealed class LodGroup : Component
{
    internal static readonly List<LodGroup> Active = new();
    private int _activeSlot = -1;

    // Flat storage (member renderers and the bit mask of the levels each belongs to), so a copied tree's
    // group points at the copied renderers.
    private float[] _heights = Array.Empty<float>();
    private Renderer[] _members = Array.Empty<Renderer>();
    private uint[] _memberMasks = Array.Empty<uint>();
    private Bounds _localBounds;
    private float _size;
    private bool _sizeFromRenderers = true;

    // The last choice per camera (two cameras remembered: the view and, say, a mirror or map).
    private Camera? _cameraA, _cameraB;
    private int _levelA, _levelB;

    // Planned for the draw list being built: mask of the level's bit, and the build it belongs to.
    internal uint PlannedMask;
    internal int PlannedBuild;

    /// <summary>Past this distance from the camera the group shows nothing (0: no limit); shortened by a quality bias below 1.</summary>
    public float CullDistance { get; set; }

    /// <summary>Share of a boundary the group must cross before it switches back (0.1 = 10 %).</summary>
    public float Hysteresis { get; set; } = 0.1f;

    public int LevelCount => _heights.Length;

    /// <summary>The level the last drawn camera showed (<see cref="LevelCount"/> when it showed nothing, -1 before any).</summary>
    public int CurrentLevel { get; private set; } = -1;

    /// <summary>The group's size in world units, the largest side of its box (set, or taken from its renderers).</summary>
    public float Size
    {
        get => _size * MaxScale();
        set
        {
            _size = MathF.Max(value, 0f);
            _sizeFromRenderers = false;
        }
    }

    /// <summary>The levels as set, most detailed first.</summary>
    public LodLevel[] GetLevels()
    {
        var levels = new LodLevel[_heights.Length];
        for (var i = 0; i < levels.Length; i++)
        {
            var list = new List<Renderer>();
            for (var k = 0; k < _members.Length; k++)
                if ((_memberMasks[k] & (1u << i)) != 0) list.Add(_members[k]);
            levels[i] = new LodLevel(_heights[i], list.ToArray());
        }
        return levels;
    }

    /// <summary>Sets the levels, most detailed first; shares must not grow from one level to the next.</summary>
    public void SetLevels(params LodLevel[] levels)
    {
        if (levels.Length > 31) throw new ArgumentException("At most 31 levels.", nameof(levels));
        for (var i = 1; i < levels.Length; i++)
            if (levels[i].ScreenHeight > levels[i - 1].ScreenHeight)
                throw new ArgumentException("Level screen heights must not grow from one level to the next.", nameof(levels));
        Release();
        var members = new List<Renderer>();
        var masks = new List<uint>();
        _heights = new float[levels.Length];
        for (var i = 0; i < levels.Length; i++)
        {
            _heights[i] = levels[i].ScreenHeight;
            foreach (var r in levels[i].Renderers ?? Array.Empty<Renderer>())
            {
                if (r == null) continue;
                var k = members.IndexOf(r);
                if (k < 0)
                {
                    // A renderer belongs to one group: a new group takes it over.
                    if (r.Lod != null && r.Lod != this) r.Lod.Forget(r);
                    members.Add(r);
                    masks.Add(0);
                    k = members.Count - 1;
                }
                masks[k] |= 1u << i;
            }
        }
        _members = members.ToArray();
        _memberMasks = masks.ToArray();
        Bind();
        _cameraA = _cameraB = null;
        CurrentLevel = -1;
        RecalculateBounds();
    }

    /// <summary>Adds renderers to a level (a driver seated later, say).</summary>
    public void AddRenderers(int level, params Renderer[] renderers)
    {
        if ((uint)level >= (uint)_heights.Length) throw new ArgumentOutOfRangeException(nameof(level));
        var levels = GetLevels();
        var list = new List<Renderer>(levels[level].Renderers);
        foreach (var r in renderers) if (r != null && !list.Contains(r)) list.Add(r);
        levels[level] = levels[level] with { Renderers = list.ToArray() };
        var previous = CurrentLevel;
        SetLevels(levels);
        CurrentLevel = previous;
    }

    private void Bind()
    {
        for (var k = 0; k < _members.Length; k++)
        {
            _members[k].Lod = this;
            _members[k].LodMask = _memberMasks[k];
        }
    }

    private void Release()
    {
        foreach (var r in _members)
            if (r != null && r.Lod == this) { r.Lod = null; r.LodMask = 0; }
    }

    /// <summary>Measures the group's box again from its renderers, in the group's own space.</summary>
    public void RecalculateBounds()
    {
        var any = false;
        var toLocal = Matrix4x4.Invert(Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        var box = new Bounds();
        foreach (var r in _members)
        {
            if (r == null || !r.IsAlive) continue;
            var b = r.Bounds.Transformed(toLocal);
            if (!any) { box = b; any = true; }
            else box.Encapsulate(b);
        }
        _localBounds = any ? box : new Bounds(Vector3.Zero, Vector3.Zero);
        if (_sizeFromRenderers)
        {
            var s = _localBounds.Size;
            _size = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    /// <summary>The group's box centre in the world, the point distances are measured to.</summary>
    public Vector3 WorldCenter => Vector3.Transform(_localBounds.Center, Transform.LocalToWorld);

    private float MaxScale()
    {
        var s = Transform.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    /// <summary>
    /// The level for a camera at the given distance, from the share of the screen's height the group covers:
    /// boundaries on the finer side of <paramref name="previous"/> are raised by the hysteresis, those on the
    /// coarser side lowered, so the level stays put inside the band. Returns the level count for nothing shown.
    /// </summary>
    public static int ChooseLevel(ReadOnlySpan<float> screenHeights, float share, float distance, float cullDistance, float hysteresis, int previous)
    {
        var count = screenHeights.Length;
        var hasPrevious = previous >= 0 && previous <= count;
        if (cullDistance > 0f)
        {
            var limit = cullDistance * (hasPrevious ? previous >= count ? 1f - hysteresis : 1f + hysteresis : 1f);
            if (distance > limit) return count;
        }
        for (var i = 0; i < count; i++)
        {
            var t = screenHeights[i];
            if (hasPrevious) t *= i < previous ? 1f + hysteresis : 1f - hysteresis;
            if (share >= t) return i;
        }
        return count;
    }

    /// <summary>
    /// Whether the level last chosen for <paramref name="camera"/> shows <paramref name="renderer"/>: true for
    /// a renderer outside this group, a disabled group and a camera it has not chosen for yet. Work that only
    /// matters while a renderer is drawn (bending it onto the ground, say) can skip the levels without it.
    /// </summary>
    public bool Shows(Renderer renderer, Camera camera)
    {
        if (renderer.Lod != this || !IsActiveAndEnabled) return true;
        int level;
        if (camera == _cameraA) level = _levelA;
        else if (camera == _cameraB) level = _levelB;
        else return true;
        return level < _heights.Length && (renderer.LodMask & (1u << level)) != 0;
    }

    /// <summary>Picks this group's level for <paramref name="camera"/> and remembers it for the next frame.</summary>
    internal int Plan(Camera camera, Vector3 cameraPosition, float bias)
    {
        var distance = Vector3.Distance(WorldCenter, cameraPosition);
        float share;
        if (camera.Orthographic) share = Size / (2f * camera.OrthographicSize);
        else
        {
            var half = MathF.Tan(camera.FieldOfView * 0.5f * Rotation.Deg2Rad);
            share = Size / MathF.Max(2f * distance * half, 1e-4f);
        }
        share *= bias;
        var previous = camera == _cameraA ? _levelA : camera == _cameraB ? _levelB : -1;
        // Lower quality levels draw less far, as they do the layers' draw distances.
        var level = ChooseLevel(_heights, share, distance, CullDistance * MathF.Min(bias, 1f), Hysteresis, previous);
        if (camera == _cameraA) _levelA = level;
        else if (camera == _cameraB) _levelB = level;
        else
        {
            // The older memory makes room.
            (_cameraB, _levelB) = (_cameraA, _levelA);
            (_cameraA, _levelA) = (camera, level);
        }
        CurrentLevel = level;
        PlannedMask = level < _heights.Length ? 1u << level : 0u;
        return level;
    }

    internal void Forget(Renderer r)
    {
        var k = Array.IndexOf(_members, r);
        if (k < 0) return;
        var members = new List<Renderer>(_members);
        var masks = new List<uint>(_memberMasks);
        members.RemoveAt(k);
        masks.RemoveAt(k);
        _members = members.ToArray();
        _memberMasks = masks.ToArray();
        r.Lod = null;
        r.LodMask = 0;
    }

    protected override void OnEnable()
    {
        _activeSlot = Active.Count;
        Active.Add(this);
    }

    protected override void OnDisable()
    {
        var last = Active.Count - 1;
        if (_activeSlot >= 0 && _activeSlot <= last && Active[_activeSlot] == this)
        {
            var moved = Active[last];
            Active[_activeSlot] = moved;
            moved._activeSlot = _activeSlot;
            Active.RemoveAt(last);
        }
        _activeSlot = -1;
        PlannedBuild = 0;
    }

    protected override void OnDestroy()
    {
        Release();
        _members = Array.Empty<Renderer>();
        _memberMasks = Array.Empty<uint>();
    }

    protected override void OnCloned(Component original)
    {
        // The member list already points at the copied renderers (those inside the copied tree).
        _activeSlot = -1;
        _cameraA = _cameraB = null;
        CurrentLevel = -1;
        PlannedBuild = 0;
        for (var k = 0; k < _members.Length; k++)
            if (_members[k] != null && _members[k].Lod == this) _members[k].LodMask = _memberMasks[k];
    }
}
