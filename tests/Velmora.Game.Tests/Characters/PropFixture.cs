/*
 * Assembles a breakable prop from plain scene objects so that tests can hit it without loading
 * content. Make builds the floor, the prop with its lid and hidden chunks, and the layout object,
 * then links the breakable and the layout to each other and returns the handles tests check.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Characters;
using Velmora.Game.Content;

namespace Velmora.Game.Tests.Characters;

/// <summary>A breakable prop on a floor: a box with a decoration and two chunks, and its kind's chunk layout.</summary>
public sealed class PropFixture
{
    public required destruction Breakable;
    public required SceneObject Decoration;
    public required SceneObject[] Chunks;
    public required ChunkPositionManager Layout;

    /// <summary>
    /// Local to the chunk holder, so they turn with the prop's 30 degrees.
    /// </summary>
    public static readonly Vector3[] ChunkPlaces = { new(-0.2f, 0.3f, 0f), new(0.2f, 0.7f, 0f) };

    public static PropFixture Make(Vector3 at, bool withChunks = true)
    {
        var floor = new SceneObject("Floor");
        // The floor is 1 thick and centred half a unit lower, so its top lies exactly at the given
        // point.
        floor.Transform.Position = at - new Vector3(0f, 0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);

        var prop = new SceneObject("Bin") { Layer = ContentLayers.Obstacles };
        prop.Transform.Position = at;
        prop.Transform.Rotation = Rotation.Euler(0f, 30f, 0f);
        prop.AddComponent<MeshFilter>().SharedMesh = Primitives.Shared(PrimitiveShape.Cube);
        prop.AddComponent<MeshRenderer>();
        var box = prop.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.5f, 0f);
        prop.AddComponent<RigidBody>().Mass = 10f;
        var decoration = new SceneObject("Lid", prop.Transform);
        var holder = new SceneObject("Chunks", prop.Transform);
        // Without chunks the arrays below are empty, not null.
        var chunks = new SceneObject[withChunks ? ChunkPlaces.Length : 0];
        for (var i = 0; i < chunks.Length; i++)
        {
            chunks[i] = new SceneObject("Chunk" + i, holder.Transform) { Layer = ContentLayers.Obstacles };
            chunks[i].Transform.LocalPosition = ChunkPlaces[i];
            chunks[i].AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            chunks[i].AddComponent<RigidBody>().Mass = 2f;
            // Chunks start hidden; a test sees the break by their turning active.
            chunks[i].SetActive(false);
        }
        var breakable = prop.AddComponent<destruction>();
        breakable.Chunks = chunks;
        // Built from the same array, so index i is the same chunk in both lists.
        breakable.ChunkRigidbodies = chunks.Select(c => c.GetComponent<RigidBody>()!).ToArray();
        breakable.HidingObjs = new[] { decoration };
        breakable.propProperties = PropProperties.Of(prop);
        var layout = new SceneObject("BinChunks").AddComponent<ChunkPositionManager>();
        layout.referenceObject = breakable;
        // Sized to the chunks but left at default values; ChunkPlaces is not copied in.
        layout.chunkPositions = new Vector3[chunks.Length];
        layout.chunkRotations = new Quaternion[chunks.Length];
        breakable.chunkPositionManager = layout;
        return new PropFixture { Breakable = breakable, Decoration = decoration, Chunks = chunks, Layout = layout };
    }
}
