using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Rendering;

internal enum DrawKind : byte { Mesh, Sprite, Text, Particles, Line }

/// <summary>One object of an instanced draw: its model matrix and colour (80 bytes, as the GPU reads them).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Matrix4x4 Model;
    public Vector4 Color;
}

/// <summary>
/// One draw of a camera's list. Lights are packed: bits 0-2 the number of point and spot lights, bits 3-4
/// which of the two directional lights apply, then one byte per light index into <see cref="DrawList.LocalLights"/>.
/// </summary>
internal struct DrawItem
{
    public DrawKind Kind;
    public Renderer? Renderer;
    public Mesh? Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 Model;
    public MaterialPropertyBlock? Block;
    public ulong Lights;
    public float Distance;
    public int Queue;
    public int Order;
    public int FirstInstance;
    public int InstanceCount;
    public bool IsStaticBatch;

    public readonly int LightCount => (int)(Lights & 7);
    public readonly int LightIndex(int i) => (int)((Lights >> (8 + 8 * i)) & 0xFF);
    public readonly bool UsesDirectional(int d) => ((Lights >> (3 + d)) & 1) != 0;

    /// <summary>The colour the draw uses for "_Color": the renderer's override, else the material's.</summary>
    public readonly Color Tint => Block != null && Block.TryGetColor("_Color", out var c) ? c : Material.GetColor("_Color");
}

/// <summary>
/// A camera's draws for one frame: culled by view and layer, lit by the nearest lights, opaque draws
/// sorted by state and merged into instanced draws where objects share mesh, material and lights,
/// transparent draws sorted back to front. Built by the engine, drawn by the backend.
/// </summary>
internal sealed class DrawList
{
    public const int MaxDirectional = 2;
    private const int MaxLocalLights = 255;

    public Camera Camera = null!;
    public Matrix4x4 View, Projection, ViewProjection;
    public Vector3 CameraPosition, CameraForward;
    public Frustum Frustum;
    public readonly List<DrawItem> Opaque = new();
    public readonly List<DrawItem> Transparent = new();
    public readonly List<InstanceData> Instances = new();
    public readonly List<Light> LocalLights = new();
    public readonly Light?[] Directional = new Light?[MaxDirectional];
    public int DirectionalCount;
    public int Visible, Culled;
    private readonly List<DrawItem> _sorted = new();
    private readonly float[] _layerReach = new float[Layers.Count];
    private bool _layerCulling, _sphericalCulling;
    private static int _builds;
    private int _build;

    public void Build(Camera camera)
    {
        Camera = camera;
        View = camera.WorldToCameraMatrix;
        Projection = camera.ProjectionMatrix;
        ViewProjection = View * Projection;
        Frustum = new Frustum(ViewProjection);
        CameraPosition = camera.Transform.Position;
        CameraForward = camera.Transform.Forward;
        Opaque.Clear();
        Transparent.Clear();
        Instances.Clear();
        Visible = Culled = 0;
        GatherLights();
        PrepareLayerCulling(camera);
        PlanLevelsOfDetail(camera);

        var mask = camera.CullingMask;
        var frame = Time.FrameCount;
        var build = _build;
        var active = Renderer.Active;
        for (var ri = 0; ri < active.Count; ri++)
        {
            var r = active[ri];
            if (!r.IsAlive) continue;
            var layer = r.Object.Layer;
            if (!Layers.InMask(layer, mask)) continue;
            if (r.Batches != null) continue;
            // A level of detail not shown by its group this time is left out like a culled renderer.
            if (r.Lod is { } g && g.PlannedBuild == build && (g.PlannedMask & r.LodMask) == 0) { Culled++; continue; }
            var b = r.Bounds;
            if (!Frustum.Intersects(b) || BeyondLayerReach(b, layer)) { Culled++; continue; }
            Visible++;
            r.LastDrawnFrame = frame;
            var lights = PickLights(b, layer);
            var distance = Vector3.Dot(b.Center - CameraPosition, CameraForward);
            switch (r)
            {
                case MeshRenderer mr:
                    if (mr.Mesh is not { } mesh) break;
                    var model = mr.Transform.LocalToWorld;
                    for (var s = 0; s < mesh.SubMeshCount; s++)
                        if (mesh.GetIndexCount(s) > 0 && mr.MaterialAt(s) is { IsAlive: true } m)
                            Add(DrawKind.Mesh, r, mesh, s, m, model, lights, distance);
                    break;
                case SkidMarks sk:
                    if (sk.MarkCount > 0 && sk.MaterialAt(0) is { IsAlive: true } skm)
                        Add(DrawKind.Mesh, r, sk.MarksMesh, 0, skm, Matrix4x4.Identity, lights, distance);
                    break;
                case SpriteRenderer sr:
                    if (sr.Sprite != null && sr.MaterialAt(0) is { IsAlive: true } spm)
                        Add(DrawKind.Sprite, r, null, 0, spm, sr.Transform.LocalToWorld, lights, distance);
                    break;
                case TextMesh tm:
                    if (tm.Text.Length > 0 && tm.MaterialAt(0) is { IsAlive: true } tmm)
                        Add(DrawKind.Text, r, null, 0, tmm, tm.Transform.LocalToWorld, lights, distance);
                    break;
                case ParticleSystem ps:
                    if (ps.ParticleCount > 0 && ps.MaterialAt(0) is { IsAlive: true } pm)
                        Add(DrawKind.Particles, r, null, 0, pm, Matrix4x4.Identity, lights, distance);
                    break;
                case LineRenderer lr:
                    if (lr.PositionCount >= 2 && lr.MaterialAt(0) is { IsAlive: true } lm)
                        Add(DrawKind.Line, r, null, 0, lm, Matrix4x4.Identity, lights, distance);
                    break;
            }
        }

        var batches = StaticBatching.Batches;
        for (var bi = 0; bi < batches.Count; bi++)
        {
            var batch = batches[bi];
            if (batch.Mesh.VertexCount == 0 || !batch.Material.IsAlive || !Layers.InMask(batch.Layer, mask)) continue;
            if (!Frustum.Intersects(batch.Bounds) || BeyondLayerReach(batch.Bounds, batch.Layer)) { Culled += batch.DrawnMembers; continue; }
            Visible += batch.DrawnMembers;
            foreach (var m in batch.Members) m.LastDrawnFrame = frame;
            var d = Vector3.Dot(batch.Bounds.Center - CameraPosition, CameraForward);
            var i = Add(DrawKind.Mesh, null, batch.Mesh, 0, batch.Material, Matrix4x4.Identity, PickLights(batch.Bounds, batch.Layer), d);
            var list = batch.Material.IsTransparent ? Transparent : Opaque;
            var item = list[i];
            item.IsStaticBatch = true;
            list[i] = item;
        }

        var sortStart = Stopwatch.GetTimestamp();
        MergeOpaque();
        Transparent.Sort(static (a, b) =>
            a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
            : a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : b.Distance.CompareTo(a.Distance));
        SortTicks = Stopwatch.GetTimestamp() - sortStart;
    }

    /// <summary>Stopwatch ticks the last build spent sorting and merging.</summary>
    public long SortTicks;

    /// <summary>Every enabled group picks its level for this camera (the renderers are filtered as they are gathered).</summary>
    private void PlanLevelsOfDetail(Camera camera)
    {
        _build = ++_builds;
        var groups = LodGroup.Active;
        if (groups.Count == 0) return;
        var bias = QualitySettings.LodBias;
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            g.Plan(camera, CameraPosition, bias);
            g.PlannedBuild = _build;
        }
    }

    private void PrepareLayerCulling(Camera camera)
    {
        _layerCulling = false;
        _sphericalCulling = camera.LayerCullSpherical;
        // Layers given a draw distance are detail: lower quality levels draw them less far, as they do the levels of detail.
        var bias = MathF.Min(QualitySettings.LodBias, 1f);
        for (var l = 0; l < Layers.Count; l++)
        {
            _layerReach[l] = camera.CullDistanceFor(l);
            if (_layerReach[l] < camera.FarClip)
            {
                _layerReach[l] *= bias;
                _layerCulling = true;
            }
        }
    }

    /// <summary>
    /// True when the whole box lies beyond its layer's draw distance: measured to the box's nearest point,
    /// from the camera's position when spherical, else along the view axis (as the far plane is).
    /// </summary>
    private bool BeyondLayerReach(in Bounds b, int layer)
    {
        if (!_layerCulling) return false;
        var reach = _layerReach[layer & (Layers.Count - 1)];
        if (_sphericalCulling)
        {
            var nearest = Vector3.Clamp(CameraPosition, b.Min, b.Max);
            return Vector3.DistanceSquared(nearest, CameraPosition) > reach * reach;
        }
        var f = CameraForward;
        var depth = Vector3.Dot(b.Center - CameraPosition, f)
            - (MathF.Abs(f.X) * b.Extents.X + MathF.Abs(f.Y) * b.Extents.Y + MathF.Abs(f.Z) * b.Extents.Z);
        return depth > reach;
    }

    private int Add(DrawKind kind, Renderer? r, Mesh? mesh, int subMesh, Material m, Matrix4x4 model, ulong lights, float distance)
    {
        var item = new DrawItem
        {
            Kind = kind,
            Renderer = r,
            Mesh = mesh,
            SubMesh = subMesh,
            Material = m,
            Model = model,
            Block = r?.Block,
            Lights = lights,
            Distance = distance,
            Queue = m.RenderQueue,
            Order = r?.SortingOrder ?? 0,
        };
        var list = m.IsTransparent ? Transparent : Opaque;
        list.Add(item);
        return list.Count - 1;
    }

    private void GatherLights()
    {
        LocalLights.Clear();
        DirectionalCount = 0;
        Directional[0] = Directional[1] = null;
        foreach (var l in Light.Live)
        {
            if (l.Intensity <= 0f) continue;
            if (l.Type == LightType.Directional)
            {
                // Keep the two brightest.
                if (DirectionalCount < MaxDirectional) Directional[DirectionalCount++] = l;
                else if (l.Intensity > Directional[1]!.Intensity) Directional[1] = l;
                if (DirectionalCount == MaxDirectional && Directional[1]!.Intensity > Directional[0]!.Intensity)
                    (Directional[0], Directional[1]) = (Directional[1], Directional[0]);
                continue;
            }
            if (LocalLights.Count >= MaxLocalLights) continue;
            var reach = new Bounds(l.Transform.Position, new Vector3(l.Range * 2f));
            if (Frustum.Intersects(reach)) LocalLights.Add(l);
        }
    }

    /// <summary>The directional lights and up to the quality level's count of nearest local lights that reach the box.</summary>
    internal ulong PickLights(in Bounds b, int layer)
    {
        ulong key = 0;
        for (var d = 0; d < DirectionalCount; d++)
            if (Layers.InMask(layer, Directional[d]!.CullingMask)) key |= 1UL << (3 + d);
        var max = QualitySettings.PixelLightCount;
        if (max <= 0 || LocalLights.Count == 0) return key;
        Span<int> best = stackalloc int[QualitySettings.MaxPixelLights];
        Span<float> bestDist = stackalloc float[QualitySettings.MaxPixelLights];
        var count = 0;
        for (var i = 0; i < LocalLights.Count; i++)
        {
            var l = LocalLights[i];
            if (!Layers.InMask(layer, l.CullingMask) || !l.Reaches(b)) continue;
            var dist = Vector3.DistanceSquared(l.Transform.Position, b.Center) / (l.Range * l.Range * MathF.Max(l.Intensity, 1e-3f));
            if (count < max) { best[count] = i; bestDist[count] = dist; count++; }
            else
            {
                var worst = 0;
                for (var k = 1; k < count; k++) if (bestDist[k] > bestDist[worst]) worst = k;
                if (dist >= bestDist[worst]) continue;
                best[worst] = i;
                bestDist[worst] = dist;
            }
        }
        // Sorted indices make the key the same for every object lit by the same lights.
        best[..count].Sort();
        key |= (uint)count;
        for (var k = 0; k < count; k++) key |= (ulong)(uint)best[k] << (8 + 8 * k);
        return key;
    }

    /// <summary>The bits of <see cref="DrawItem.Lights"/> that say how many lights a draw has (not which).</summary>
    private const ulong LightCountBits = 0x1F;

    private static int CompareState(in DrawItem a, in DrawItem b)
    {
        var sa = a.Material.Shader; var sb = b.Material.Shader;
        if (sa != sb) return ((int)sa.Kind * 4 + sa.Tier).CompareTo((int)sb.Kind * 4 + sb.Tier) is var c && c != 0 ? c : string.CompareOrdinal(sa.Name, sb.Name);
        // The window renderer builds a program per number of lights: draws lit alike go together.
        var va = a.Lights & LightCountBits; var vb = b.Lights & LightCountBits;
        if (va != vb) return va.CompareTo(vb);
        if (a.Material.Id != b.Material.Id) return a.Material.Id.CompareTo(b.Material.Id);
        var ma = a.Mesh?.Id ?? 0; var mb = b.Mesh?.Id ?? 0;
        if (ma != mb) return ma.CompareTo(mb);
        if (a.SubMesh != b.SubMesh) return a.SubMesh.CompareTo(b.SubMesh);
        if (a.Lights != b.Lights) return a.Lights.CompareTo(b.Lights);
        var ia = Instanceable(a); var ib = Instanceable(b);
        if (ia != ib) return ia ? -1 : 1;
        return ((int)a.Kind).CompareTo((int)b.Kind);
    }

    // State first (fewer switches, runs to merge), then near to far so the depth test rejects hidden pixels early.
    private static int CompareStateThenDistance(in DrawItem a, in DrawItem b)
    {
        var c = CompareState(a, b);
        return c != 0 ? c : a.Distance.CompareTo(b.Distance);
    }

    /// <summary>
    /// Orders indices into the opaque list, so sorting moves ints rather than whole draws (each is over a
    /// hundred bytes); equal draws keep their gathering order.
    /// </summary>
    private sealed class ByStateThenDistance : IComparer<int>
    {
        public List<DrawItem> Items = null!;

        public int Compare(int a, int b)
        {
            var items = CollectionsMarshal.AsSpan(Items);
            var c = CompareStateThenDistance(in items[a], in items[b]);
            return c != 0 ? c : a.CompareTo(b);
        }
    }

    private readonly ByStateThenDistance _byState = new();
    // Made once: sorting through an IComparer would wrap it in a new delegate on every call.
    private readonly Comparison<int> _compareOrder;
    private int[] _order = new int[256];

    public DrawList() => _compareOrder = _byState.Compare;

    private static bool Instanceable(in DrawItem d) =>
        d.Kind == DrawKind.Mesh && !d.IsStaticBatch && d.Mesh != null && (d.Block == null || (d.Renderer?.BlockIsColorOnly ?? false));

    /// <summary>Sorts opaque draws by state and turns runs of the same mesh, material and lights into instanced draws.</summary>
    private void MergeOpaque()
    {
        var n = Opaque.Count;
        if (n < 2) return;
        if (_order.Length < n) _order = new int[Math.Max(n, _order.Length * 2)];
        for (var k = 0; k < n; k++) _order[k] = k;
        _byState.Items = Opaque;
        _order.AsSpan(0, n).Sort(_compareOrder);
        var items = CollectionsMarshal.AsSpan(Opaque);
        _sorted.Clear();
        var i = 0;
        while (i < n)
        {
            var first = items[_order[i]];
            var j = i + 1;
            if (Instanceable(first))
                while (j < n && Instanceable(items[_order[j]]) && CompareState(first, items[_order[j]]) == 0) j++;
            if (j - i >= 2)
            {
                first.FirstInstance = Instances.Count;
                first.InstanceCount = j - i;
                first.Block = null;
                for (var k = i; k < j; k++)
                {
                    ref readonly var d = ref items[_order[k]];
                    Instances.Add(new InstanceData { Model = d.Model, Color = d.Tint.ToVector4() });
                }
            }
            _sorted.Add(first);
            i = j;
        }
        Opaque.Clear();
        Opaque.AddRange(_sorted);
    }
}
