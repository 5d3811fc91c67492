using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Content;
using Velmora.Game.Content.World;
using Velmora.Game.Tests.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>Another player's copy of a car: its wheels skid on their own, by the higher thresholds and silently.</summary>
public class CopyWheelEffectsTests : NetworkedCarTest
{
    [Fact]
    public void A_copy_skids_by_its_own_thresholds_without_a_squeal_on_dirt_standing_and_on_asphalt_sliding()
    {
        var scene = OwnCarUp();
        var floor = new SceneObject("Dirt floor");
        floor.Layer = ContentLayers.Ground;
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(200f, 1f, 200f);
        box.Material = new PhysicsMaterial(WorldGeometry.DirtMaterial);
        var (bo, view) = Join("Bo");
        var refs = WiredRelayOf(view).carReferences!;
        // Poses low enough for the copy's wheels to stand on the floor.
        var t = 10f;
        for (var i = 0; i < 20; i++, t += 0.05f)
        {
            SendPose(bo, view, t, new Vector3(0f, -0.1f, 0f));
            Frame();
        }

        var own = scene.Spawn.carReferences!.skiddingScript;
        Assert.All(own, s => Assert.True(s!.isMine));
        Assert.True(own[SkiddingScript.SquealWheel]!.driftSoundSupply);
        Assert.All(refs.skiddingScript, s =>
        {
            Assert.False(s!.isMine);
            Assert.Equal((0.67f, 0.68f), (s.skidThreshold, s.frontSkidThreshold));
            Assert.False(s.driftSoundSupply);
            Assert.Null(s.soundObject);
            Assert.Same(scene.Hub.dirtSkidmarksController, s.dirtSkidmarksController);
        });
        // Standing still on dirt, with no slip at all, each wheel has laid a dirt mark.
        Assert.Equal(1, refs.carEvents!.groundMaterial);
        Assert.Equal(4, scene.Hub.dirtSkidmarksController!.Count);
        Assert.Equal(0, scene.Hub.skidmarksController!.Count);

        // On asphalt the copy's own sideways slide, seen in its body's motion, lays road marks.
        box.Material = null;
        for (var i = 0; i < 90; i++, t += Dt)
        {
            SendPose(bo, view, t, new Vector3(0.2f * (i + 1), -0.1f, 0f));
            Frame();
        }
        Assert.Equal(0, refs.carEvents.groundMaterial);
        Assert.Contains(refs.skiddingScript, s => s!.Drift);
        Assert.True(scene.Hub.skidmarksController.Count > 0);
        // Their darkness comes from the sideways speed (12 m/s here): a copy has no driver to read it from.
        var newest = refs.skiddingScript.First(s => s!.Drift)!.lastSkid;
        Assert.Equal(0.3f, scene.Hub.skidmarksController[newest].Opacity, 1);
        Assert.Equal(4, scene.Hub.dirtSkidmarksController.Count);
    }
}
