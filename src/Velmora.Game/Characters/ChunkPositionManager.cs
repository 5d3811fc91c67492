using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Characters;

/// <summary>
/// The whole layout of the chunks of one kind of prop, taken from a reference prop at start, so that every
/// prop of that kind can put its fallen chunks back together.
/// </summary>
public sealed class ChunkPositionManager : Component
{
    public Vector3[] chunkPositions = Array.Empty<Vector3>();
    public Quaternion[] chunkRotations = Array.Empty<Quaternion>();
    public destruction? referenceObject;

    protected override void OnStart() => Record();

    /// <summary>Stores the reference prop's chunk local positions and rotations.</summary>
    public void Record()
    {
        if (!referenceObject.IsAlive()) return;
        var chunks = referenceObject!.Chunks;
        if (chunkPositions.Length < chunks.Length) Array.Resize(ref chunkPositions, chunks.Length);
        if (chunkRotations.Length < chunks.Length) Array.Resize(ref chunkRotations, chunks.Length);
        for (var i = 0; i < chunks.Length; i++)
        {
            if (!chunks[i].IsAlive()) continue;
            chunkPositions[i] = chunks[i].Transform.LocalPosition;
            chunkRotations[i] = chunks[i].Transform.LocalRotation;
        }
    }
}
