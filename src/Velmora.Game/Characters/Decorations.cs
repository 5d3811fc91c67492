using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Characters;

/// <summary>Turns around its own up axis: from a random angle at start, at a steady speed.</summary>
public sealed class Rotateobject : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed;
    public SeededRandom random = SeededRandom.Shared;

    protected override void OnStart() => Turn(random.Range(0f, 360f));

    protected override void OnFrame() => Turn(speed * Time.FrameDelta);

    private void Turn(float degrees) => Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Rotation.Deg2Rad);
}

/// <summary>Drifts through the world at a steady velocity.</summary>
public sealed class Movement : Component
{
    /// <summary>Units per second, in world space.</summary>
    public Vector3 movementVector;

    protected override void OnFrame() => Transform.Position += movementVector * Time.FrameDelta;
}

/// <summary>Recomputes the normals of its meshes at start (each filter on its own copy).</summary>
#pragma warning disable CS8981 // the component keeps its lower-case name, which the scene's setup uses
public sealed class normalcreator : Component
#pragma warning restore CS8981
{
    public MeshFilter[] targetMeshFilter = Array.Empty<MeshFilter>();

    protected override void OnStart()
    {
        foreach (var filter in targetMeshFilter)
        {
            if (!filter.IsAlive() || filter.SharedMesh == null) continue;
            var mesh = filter.Mesh;
            mesh.RecalculateNormals();
            filter.Mesh = mesh;
        }
    }
}
