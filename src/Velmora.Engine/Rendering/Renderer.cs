using System.Numerics;

namespace Velmora.Engine.Rendering;

public enum ShadowCasting { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Something drawn in the world: its materials (one per sub-mesh), shadow flags and per-renderer
/// overrides. Enabled renderers of active objects are drawn by every camera whose culling mask holds the
/// object's layer and whose view their bounds touch.
/// </summary>
public abstract class Renderer : Component
{
    internal static readonly List<Renderer> Active = new();
    internal int ActiveSlot = -1;

    private Material?[] _materials = Array.Empty<Material?>();
    private bool[] _ownsMaterial = Array.Empty<bool>();
    private MaterialPropertyBlock? _block;

    /// <summary>All renderers that draw (enabled, on an active object).</summary>
    public static IReadOnlyList<Renderer> All => Active;

    public ShadowCasting ShadowCasting { get; set; } = ShadowCasting.On;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Order among transparent renderers of the same queue (higher draws later).</summary>
    public int SortingOrder { get; set; }

    /// <summary>True when a camera drew it in the last frame.</summary>
    public bool IsVisible => LastDrawnFrame >= Time.FrameCount - 1 && LastDrawnFrame > 0;
    internal int LastDrawnFrame;

    /// <summary>The merged static batches that draw this renderer (null when it draws itself).</summary>
    internal List<StaticBatch>? Batches;

    /// <summary>The level-of-detail group that shows or hides this renderer, and the bits of its levels.</summary>
    internal LodGroup? Lod;
    internal uint LodMask;

    /// <summary>The level-of-detail group this renderer belongs to, or null.</summary>
    public LodGroup? LodGroup => Lod;

    /// <summary>World-space box around what it draws.</summary>
    public abstract Bounds Bounds { get; }

    // ---- materials ----

    /// <summary>The first material, shared with every renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = new Material?[1]; _ownsMaterial = new bool[1]; }
            ReleaseOwned(0);
            _materials[0] = value;
            MaterialsChanged();
        }
    }

    /// <summary>A copy of the material list, one per sub-mesh.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            for (var i = 0; i < _materials.Length; i++)
                if (i >= value.Length || !ReferenceEquals(value[i], _materials[i])) ReleaseOwned(i);
            var owns = new bool[value.Length];
            for (var i = 0; i < Math.Min(owns.Length, _ownsMaterial.Length); i++)
                owns[i] = _ownsMaterial[i] && ReferenceEquals(value[i], _materials[i]);
            _materials = (Material?[])value.Clone();
            _ownsMaterial = owns;
            MaterialsChanged();
        }
    }

    /// <summary>
    /// This renderer's own copy of the first material, made on first use so that changes stay on this
    /// renderer. The copy is destroyed with the renderer.
    /// </summary>
    public Material Material
    {
        get => OwnMaterial(0);
        set => SharedMaterial = value;
    }

    /// <summary>Own copies of every material (made on first use), as a new array.</summary>
    public Material[] Materials
    {
        get
        {
            var list = new Material[_materials.Length];
            for (var i = 0; i < list.Length; i++) list[i] = OwnMaterial(i);
            return list;
        }
        set => SharedMaterials = value;
    }

    public int MaterialCount => _materials.Length;

    /// <summary>Material of a slot without copying (null past the end).</summary>
    internal Material? MaterialAt(int slot) => slot < _materials.Length ? _materials[slot] : null;

    private Material OwnMaterial(int slot)
    {
        if (_materials.Length <= slot)
        {
            Array.Resize(ref _materials, slot + 1);
            Array.Resize(ref _ownsMaterial, slot + 1);
        }
        if (_ownsMaterial[slot] && _materials[slot] is { IsAlive: true } own) return own;
        var source = _materials[slot];
        var copy = source is { IsAlive: true } ? new Material(source) { Name = source.Name + " (Instance)" } : new Material(Shader.Standard);
        _materials[slot] = copy;
        _ownsMaterial[slot] = true;
        MaterialsChanged();
        return copy;
    }

    private void ReleaseOwned(int slot)
    {
        if (slot < _ownsMaterial.Length && _ownsMaterial[slot])
        {
            _materials[slot]?.Destroy();
            _ownsMaterial[slot] = false;
        }
    }

    // A batched renderer whose look changes leaves its batches and draws itself again.
    private void MaterialsChanged() { if (Batches != null) StaticBatching.Remove(this); }

    // ---- property blocks ----

    /// <summary>Overrides material values for this renderer only (a copy of the block is kept); null clears.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        _block = block == null || block.IsEmpty ? null : block.Snapshot();
        BlockIsColorOnly = _block != null && _block.Colors.Count == 1 && _block.Colors.ContainsKey("_Color")
            && _block.Floats.Count == 0 && _block.Vectors.Count == 0 && _block.Textures.Count == 0 && _block.TextureTransforms.Count == 0;
        if (Batches != null) StaticBatching.Remove(this);
    }

    /// <summary>Fills the block with this renderer's overrides (empties it when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        if (_block == null) block.Clear();
        else block.CopyValuesFrom(_block);
    }

    public bool HasPropertyBlock => _block != null;
    internal MaterialPropertyBlock? Block => _block;
    /// <summary>The block only overrides "_Color", which instanced draws carry per object.</summary>
    internal bool BlockIsColorOnly;

    // ---- registration ----

    protected override void OnEnable()
    {
        ActiveSlot = Active.Count;
        Active.Add(this);
        if (Batches != null) StaticBatching.MarkDirty(this);
    }

    protected override void OnDisable()
    {
        var last = Active.Count - 1;
        if (ActiveSlot >= 0 && ActiveSlot <= last && Active[ActiveSlot] == this)
        {
            var moved = Active[last];
            Active[ActiveSlot] = moved;
            moved.ActiveSlot = ActiveSlot;
            Active.RemoveAt(last);
        }
        ActiveSlot = -1;
        if (Batches != null) StaticBatching.MarkDirty(this);
    }

    protected override void OnDestroy()
    {
        Lod?.Forget(this);
        for (var i = 0; i < _materials.Length; i++) ReleaseOwned(i);
        if (Batches != null) StaticBatching.Remove(this);
    }

    protected override void OnCloned(Component original)
    {
        // The copy shares the original's materials until it asks for its own.
        _ownsMaterial = new bool[_materials.Length];
        ActiveSlot = -1;
        Batches = null;
        LastDrawnFrame = 0;
    }
}

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _owns;

    /// <summary>The mesh, shared with every filter that uses it.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            if (_owns && !ReferenceEquals(value, _mesh)) _mesh?.Destroy();
            _owns = false;
            _mesh = value;
        }
    }

    /// <summary>This filter's own copy of the mesh, made on first use (destroyed with the filter).</summary>
    public Mesh Mesh
    {
        get
        {
            if (_owns && _mesh is { IsAlive: true } own) return own;
            var copy = _mesh is { IsAlive: true } m ? m.Copy() : new Mesh();
            _mesh = copy;
            _owns = true;
            return copy;
        }
        set => SharedMesh = value;
    }

    protected override void OnDestroy()
    {
        if (_owns) _mesh?.Destroy();
    }

    protected override void OnCloned(Component original) => _owns = false;
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;
    private Bounds _bounds;
    private int _boundsTransformVersion = -1, _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;
    private Bounds _meshBounds;

    /// <summary>The mesh drawn, or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter == null || !_filter.IsAlive) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh is { IsAlive: true } m ? m : null;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            var tv = Transform.Version;
            var local = mesh.Bounds;
            if (tv != _boundsTransformVersion || mesh.Version != _boundsMeshVersion || !ReferenceEquals(mesh, _boundsMesh)
                || local.Center != _meshBounds.Center || local.Extents != _meshBounds.Extents)
            {
                _meshBounds = local;
                _bounds = local.Transformed(Transform.LocalToWorld);
                _boundsTransformVersion = tv;
                _boundsMeshVersion = mesh.Version;
                _boundsMesh = mesh;
            }
            return _bounds;
        }
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _filter = null;
        _boundsMesh = null;
        _boundsTransformVersion = _boundsMeshVersion = -1;
    }
}
