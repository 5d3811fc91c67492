using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Physics;
using Velmora.Game.Content;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Game.Characters;

/// <summary>
/// A world prop that a car breaks into loose chunks by hitting it hard enough. Breaking pays the local
/// player (not during an ad); the prop puts itself back together once the camera has gone far enough.
/// </summary>
#pragma warning disable CS8981 // the prop component keeps its lower-case name, which the props' setup uses
public sealed class destruction : Component
{
    /// <summary>Seconds from breaking to the first repair attempt, and between attempts while the camera is near.</summary>
    public const float FirstRepairDelay = 20f, RepairRetryDelay = 10f;
    /// <summary>The camera must be farther than this (in units) for the prop to repair.</summary>
    public const float RepairDistance = 40f;
    /// <summary>Seconds after a repair before the whole prop's body moves freely again.</summary>
    public const float BodyReleaseDelay = 1f;

    public SceneObject[] Chunks = Array.Empty<SceneObject>();
    public RigidBody[] ChunkRigidbodies = Array.Empty<RigidBody>();
    public SceneObject[] HidingObjs = Array.Empty<SceneObject>();
    public float strength = 5f;
    public PropProperties propProperties = new();
    public AudioSource? source;
    public ChunkPositionManager? chunkPositionManager;
    public Vector3 firstPosition;
    public Vector3 firstRotation;
    public bool broke;

    protected override void OnStart()
    {
        foreach (var o in HidingObjs) SetShown(o, true);
        firstPosition = Transform.Position;
        firstRotation = Transform.EulerAngles;
    }

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.Collider, collision.RelativeVelocity);

    /// <summary>A collider began touching the prop with this relative velocity.</summary>
    public void Hit(Collider other, Vector3 relativeVelocity)
    {
        if (broke || !other.IsAlive()) return;
        if (other.Object.Layer is not (ContentLayers.Car or ContentLayers.NoCollideCar or ContentLayers.Obstacles)) return;
        var isMine = !MultiplayerOrNot.MultiplayerOr || other.Transform.Root.Object.GetComponent<NetworkView>() is { IsMine: true };
        // Only a car carries the reward component; anything else that reaches the prop leaves it whole.
        var parent = other.Transform.Parent;
        var reward = parent != null && parent.ChildCount > 0 ? parent.GetChild(0).Object.GetComponent<BreakCalculator>() : null;
        if (reward == null) return;
        if (relativeVelocity.Length() > strength) Crushing(isMine, reward, relativeVelocity);
    }

    /// <summary>Breaks the prop: the chunks fall, the whole prop goes, and the local player is paid.</summary>
    public void Crushing(bool isMine, BreakCalculator? breakCalculator, Vector3 speedVector)
    {
        _ = speedVector;
        foreach (var o in HidingObjs) SetShown(o, false);
        if (source.IsAlive())
        {
            source!.Enabled = true;
            source.Play();
        }
        if (ChunkRigidbodies.Length > 0) SetWhole(false);
        foreach (var body in ChunkRigidbodies)
            if (body.IsAlive()) body.Object.SetActive(true);
        if (isMine && !GameNetworkSpawn.showingAdInterface && breakCalculator.IsAlive()) breakCalculator!.BreakProp();
        broke = true;
        StartRoutine(RepairAfter(FirstRepairDelay));
    }

    private IEnumerator RepairAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        FixObject();
    }

    /// <summary>One repair attempt: waits while the camera is near, stops for good without a camera.</summary>
    public void FixObject()
    {
        var camera = Our.Camera;
        if (!camera.IsAlive()) return;
        if (Vector3.DistanceSquared(camera!.Transform.Position, Transform.Position) <= RepairDistance * RepairDistance)
        {
            StartRoutine(RepairAfter(RepairRetryDelay));
            return;
        }
        if (source.IsAlive()) source!.Enabled = false;
        if (ChunkRigidbodies.Length > 0)
        {
            if (propProperties.propRenderer.IsAlive()) propProperties.propRenderer!.Enabled = true;
            foreach (var c in propProperties.propCollider)
                if (c.IsAlive()) c.Enabled = true;
            StartRoutine(ReleaseBody());
        }
        Transform.Position = firstPosition;
        Transform.EulerAngles = firstRotation;
        if (propProperties.propRigidbody is { } whole && whole.IsAlive())
        {
            whole.Velocity = Vector3.Zero;
            whole.AngularVelocity = Vector3.Zero;
        }
        foreach (var o in HidingObjs) SetShown(o, true);
        for (var i = 0; i < Chunks.Length; i++)
        {
            var chunk = Chunks[i];
            if (!chunk.IsAlive()) continue;
            chunk.SetActive(false);
            if (chunkPositionManager is { } layout && i < layout.chunkPositions.Length && i < layout.chunkRotations.Length)
                chunk.Transform.SetLocalPositionAndRotation(layout.chunkPositions[i], layout.chunkRotations[i]);
        }
        broke = false;
    }

    private IEnumerator ReleaseBody()
    {
        yield return Wait.Seconds(BodyReleaseDelay);
        if (!broke && propProperties.propRigidbody is { } whole && whole.IsAlive()) whole.IsKinematic = false;
    }

    private void SetWhole(bool whole)
    {
        if (propProperties.propRenderer.IsAlive()) propProperties.propRenderer!.Enabled = whole;
        foreach (var c in propProperties.propCollider)
            if (c.IsAlive()) c.Enabled = whole;
        if (propProperties.propRigidbody.IsAlive()) propProperties.propRigidbody!.IsKinematic = !whole;
    }

    private static void SetShown(SceneObject? o, bool shown)
    {
        if (o.IsAlive()) o!.SetActive(shown);
    }
}
#pragma warning restore CS8981
