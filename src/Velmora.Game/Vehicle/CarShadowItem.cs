using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Vehicle;

/// <summary>
/// One shadow mesh laid on the ground: each frame every vertex drops straight down onto whatever is under it and
/// floats a little above it, higher on uneven ground so the ground does not poke through between vertices. When
/// any vertex has no ground below it (in the air, over an edge) the whole shadow hides. While the car's level of
/// detail for the main camera leaves the shadow out (a far car), it casts no rays and keeps its last shape.
/// </summary>
public sealed class CarShadowItem
{
    /// <summary>A vertex closer than this (squared) to where it was is left alone.</summary>
    public const float MoveEpsilonSquared = 1e-10f;

    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    /// <summary>The source mesh's vertices, mesh-local.</summary>
    public Vector3[] defaultVertexPositions = Array.Empty<Vector3>();
    /// <summary>The bent vertices, mesh-local; the item's own mesh draws these.</summary>
    public Vector3[] currentVertexPositions = Array.Empty<Vector3>();
    public Matrix4x4 localToWorldMatrix = Matrix4x4.Identity;
    public Matrix4x4 worldToLocalMatrix = Matrix4x4.Identity;
    public bool isVisible = true;
    public float currentOffsety;

    private Mesh? _mesh;
    /// <summary>The ground's height under each vertex, from this pass's rays (the bending reuses them).</summary>
    private float[] _groundY = Array.Empty<float>();

    public CarShadowItem(MeshFilter meshFilter, float minOffsety, float maxOffsety, int targetLayerMask, float maxDistance)
    {
        this.meshFilter = meshFilter;
        currentOffsety = minOffsety;
        Initialize();
    }

    /// <summary>Gives the holder a mesh of its own, so each car bends its own copy of a shared shadow.</summary>
    public void Initialize()
    {
        if (meshFilter == null || !meshFilter.IsAlive) return;
        meshRenderer = meshFilter.GetComponent<MeshRenderer>();
        var shared = meshFilter.SharedMesh;
        if (shared == null || !shared.IsAlive) return;
        defaultVertexPositions = (Vector3[])shared.Vertices.Clone();
        currentVertexPositions = (Vector3[])shared.Vertices.Clone();
        _groundY = new float[defaultVertexPositions.Length];
        var own = shared.Copy();
        own.Name = shared.Name + " (ground)";
        own.MarkDynamic();
        own.Vertices = currentVertexPositions;
        _mesh = own;
        meshFilter.Mesh = own;
    }

    /// <summary>One bending pass over the mesh.</summary>
    public void Update(float minOffsety, float maxOffsety, int targetLayerMask, float maxDistance, float terrainDifferenceDivider,
        float smoothSpeed, float deltaTime, Transform carTransform)
    {
        if (meshFilter == null || !meshFilter.IsAlive || _mesh == null) return;
        if (meshRenderer is { LodGroup: { } group } r && Camera.Main is { } camera && !group.Shows(r, camera)) return;
        if (_groundY.Length != defaultVertexPositions.Length) _groundY = new float[defaultVertexPositions.Length];
        localToWorldMatrix = meshFilter.Transform.LocalToWorld;
        worldToLocalMatrix = meshFilter.Transform.WorldToLocal;

        var missed = false;
        float lowest = float.PositiveInfinity, highest = float.NegativeInfinity;
        Vector3 lowestPoint = default, highestPoint = default;
        for (var i = 0; i < defaultVertexPositions.Length; i++)
        {
            if (!Drop(defaultVertexPositions[i], targetLayerMask, maxDistance, out var hit))
            {
                missed = true;
                continue;
            }
            _groundY[i] = hit.Point.Y;
            if (hit.Point.Y < lowest) { lowest = hit.Point.Y; lowestPoint = hit.Point; }
            if (hit.Point.Y > highest) { highest = hit.Point.Y; highestPoint = hit.Point; }
        }
        if (missed || defaultVertexPositions.Length == 0)
        {
            SetVisible(false);
            return;
        }

        var spread = MathF.Abs(ConvertGlobalToLocalPosition(carTransform, highestPoint).Y - ConvertGlobalToLocalPosition(carTransform, lowestPoint).Y);
        var d = terrainDifferenceDivider > 0f ? Math.Clamp(spread / terrainDifferenceDivider, 0f, 1f) : 1f;
        var target = minOffsety + (maxOffsety - minOffsety) * d;
        currentOffsety += Math.Clamp(smoothSpeed * deltaTime, 0f, 1f) * (target - currentOffsety);

        var changed = false;
        for (var i = 0; i < defaultVertexPositions.Length; i++)
        {
            var w = Vector3.Transform(defaultVertexPositions[i], localToWorldMatrix);
            var bent = Vector3.Transform(new Vector3(w.X, _groundY[i] + currentOffsety, w.Z), worldToLocalMatrix);
            if (Vector3.DistanceSquared(bent, currentVertexPositions[i]) < MoveEpsilonSquared) continue;
            currentVertexPositions[i] = bent;
            changed = true;
        }
        if (changed)
        {
            _mesh.MarkChanged();
            _mesh.RecalculateBounds();
        }
        SetVisible(true);
    }

    private bool Drop(Vector3 vertex, int mask, float maxDistance, out RayHit hit)
    {
        var w = Vector3.Transform(vertex, localToWorldMatrix);
        return PhysicsWorld.RayCast(w + Vector3.UnitY * maxDistance, -Vector3.UnitY, out hit, 2f * maxDistance, mask, QueryTriggers.Ignore);
    }

    /// <summary>Shows or hides the shadow, touching the renderer only when the state changes.</summary>
    public void SetVisible(bool visible)
    {
        if (visible == isVisible) return;
        isVisible = visible;
        if (meshRenderer != null && meshRenderer.IsAlive) meshRenderer.Enabled = visible;
    }

    /// <summary>A world point in the car's own space.</summary>
    public static Vector3 ConvertGlobalToLocalPosition(Transform carTransform, Vector3 globalPosition) =>
        carTransform.InverseTransformPoint(globalPosition);

    /// <summary>Frees the item's own mesh.</summary>
    public void Dispose()
    {
        if (meshFilter != null && meshFilter.IsAlive && ReferenceEquals(meshFilter.SharedMesh, _mesh)) meshFilter.SharedMesh = null;
        if (_mesh != null && _mesh.IsAlive) _mesh.Destroy();
        _mesh = null;
    }
}
