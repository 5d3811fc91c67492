/*
 * Builds the full world once and checks that its objects carry the right behaviours, wired to the
 * right partners. The order matters: content is registered and the menu flag cleared before
 * WorldBuilder.Build, then WorldScene.Compose runs on the built world, and only then is a frame
 * stepped. The checks read the lists in WorldContent and follow each entry to its component.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Characters;
using Velmora.Game.Composition;
using Velmora.Game.Content;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;

namespace Velmora.Game.Tests.Characters;

/// <summary>The built world carries its props, tunnels, sea, signs and holograms behaviours, and the HUD its exit button.</summary>
public sealed class WorldPlacementTests : GameTest
{
    [Fact]
    public void The_composed_world_breaks_its_props_darkens_its_tunnels_flows_its_sea_and_faces_its_signs()
    {
        ContentRegistry.RegisterAll();
        IsMenuOrNot.HasPassedMenu = false;
        var world = WorldBuilder.Build();
        WorldScene.Compose(world);
        // Chunk layouts and the sea's flow speed are filled in by the behaviours during their
        // first frame, so the checks below need this step.
        Runtime.Step(1f / 60f);
        var content = world.GetComponent<WorldContent>()!;

        Assert.NotEmpty(content.props);
        // Collects the distinct layout objects, so that their number can be compared with the
        // number of prop kinds: props of one kind share a layout, and two kinds must not.
        var layouts = new HashSet<ChunkPositionManager>();
        foreach (var prop in content.props)
        {
            var breakable = prop.GetComponent<destruction>();
            Assert.NotNull(breakable);
            Assert.Equal(breakable.Chunks.Length, breakable.ChunkRigidbodies.Length);
            Assert.NotEmpty(breakable.Chunks);
            Assert.Same(prop.GetComponent<MeshRenderer>(), breakable.propProperties.propRenderer);
            Assert.NotEmpty(breakable.propProperties.propCollider);
            var layout = breakable.chunkPositionManager!;
            // One layout per kind of prop, taken from a prop of that kind.
            Assert.Equal(Kind(prop.Name), Kind(layout.referenceObject!.Object.Name));
            // The layout may hold more places than this prop has chunks, but never fewer, or a
            // chunk would have no place to return to.
            Assert.True(layout.chunkPositions.Length >= breakable.Chunks.Length);
            layouts.Add(layout);
        }
        Assert.Equal(content.props.Select(p => Kind(p.Name)).Distinct().Count(), layouts.Count);

        Assert.NotEmpty(content.tunnels);
        Assert.All(content.tunnels, t =>
        {
            var handler = t.GetComponent<TunnelHandler>()!;
            Assert.Same(content.sun!.GetComponent<Light>(), handler.sunShadow);
            Assert.Same(content.moon!.GetComponent<Light>(), handler.moonShadow);
            Assert.Equal(WorldContent.AmbientScale, handler.ambientScale);
        });
        var flow = ContentMaterials.Get(content.seaMaterial).GetVector(RandomSeaFlow.FlowSpeedProperty);
        Assert.InRange(MathF.Abs(flow.X), RandomSeaFlow.MinSpeed, RandomSeaFlow.MaxSpeed);
        Assert.InRange(MathF.Abs(flow.Y), RandomSeaFlow.MinSpeed, RandomSeaFlow.MaxSpeed);
        Assert.All(content.taxiPickups, p => Assert.NotNull(p.Find("Sign")!.GetComponent<LookAtCameraDirection>()));
        Assert.All(content.hiddenKeys, k => Assert.NotNull(k.GetComponent<HologramFlagLookAt>()));
        Assert.NotNull(content.holograms!.Find("TimeTrialHologram")!.GetComponent<Rotateobject>());
        Assert.Single(SceneObject.FindAll<CarExitControl>());
    }

    /// <summary>
    /// Strips the trailing number, so "Bench12" and "Bench3" both count as "Bench".
    /// </summary>
    private static string Kind(string name) => name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
}
