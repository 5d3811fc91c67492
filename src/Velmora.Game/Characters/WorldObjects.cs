/*
 * Attaches behaviours to the objects listed in an already built WorldContent. Install is the entry
 * point: it runs InstallProps first, then handles tunnels, sea, signs, keys, holograms and
 * canvases. Components that may already be present are looked up before being added, but the sea
 * flow and the chunk layouts are new objects on each call, so Install belongs once per world.
 */
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Content;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.World;

namespace Velmora.Game.Characters;

/// <summary>
/// Puts the world's small behaviours on the built world: breakable props with one chunk layout per kind,
/// the tunnels' light switch, the sea's flow, signs and keys that face the camera, spinning holograms and
/// the world canvases' camera holder.
/// </summary>
public static class WorldObjects
{
    /// <summary>Degrees per second of the zone holograms' turn.</summary>
    public const float HologramSpin = 30f;

    public static void Install(WorldContent content)
    {
        InstallProps(content);
        // Either light may be missing; TunnelHandler checks each before changing its shadows.
        var sun = content.sun?.GetComponent<Light>();
        var moon = content.moon?.GetComponent<Light>();
        foreach (var tunnel in content.tunnels)
        {
            var handler = tunnel.GetComponent<TunnelHandler>() ?? tunnel.AddComponent<TunnelHandler>();
            handler.sunShadow = sun;
            handler.moonShadow = moon;
            handler.ambientScale = WorldContent.AmbientScale;
        }
        var sea = new SceneObject("SeaFlow", content.Transform).AddComponent<RandomSeaFlow>();
        // RandomSeaFlow writes its flow once, in OnStart, so the material has to be in place
        // before that runs.
        sea.material = ContentMaterials.Get(content.seaMaterial);

        foreach (var pickup in content.taxiPickups)
            if (pickup.Find("Sign") is { } sign && sign.GetComponent<LookAtCameraDirection>() == null) sign.AddComponent<LookAtCameraDirection>();
        foreach (var key in content.hiddenKeys)
            if (key.GetComponent<HologramFlagLookAt>() == null) key.AddComponent<HologramFlagLookAt>();
        foreach (var group in new[] { content.raceHolograms, content.holograms, content.adHolograms })
        {
            if (group == null) continue;
            // Only direct children whose names end in exactly "Hologram" spin: "RaceHologram"
            // would, "Hologram2" would not.
            foreach (var child in group.Transform.Children)
                if (child.Object.Name.EndsWith("Hologram", StringComparison.Ordinal) && child.Object.GetComponent<Rotateobject>() == null)
                    child.Object.AddComponent<Rotateobject>().speed = HologramSpin;
        }

        var canvases = content.GetComponent<WorldSpaceCanvasManager>() ?? content.AddComponent<WorldSpaceCanvasManager>();
        // A snapshot taken by tag: canvases created later are not in it, and tagged objects
        // without a Canvas are dropped.
        canvases.canvases = SceneObject.FindAllWithTag(SceneTags.WorldSpaceCanvas)
            .Select(o => o.GetComponent<Canvas>()).OfType<Canvas>().ToArray();
    }

    /// <summary>Every prop with loose chunks breaks; the first prop of each kind keeps that kind's whole layout.</summary>
    public static void InstallProps(WorldContent content)
    {
        var layouts = new Dictionary<string, ChunkPositionManager>();
        foreach (var prop in content.props)
        {
            // A prop without a "Chunks" child gets no destruction component here.
            if (prop.Find("Chunks") is not { } holder) continue;
            var chunks = holder.Transform.Children.Select(c => c.Object).ToArray();
            var breakable = prop.GetComponent<destruction>() ?? prop.AddComponent<destruction>();
            breakable.Chunks = chunks;
            // Chunks without a rigid body are left out, so this array can be shorter than Chunks
            // and its indexes need not match.
            breakable.ChunkRigidbodies = chunks.Select(c => c.GetComponent<RigidBody>()).OfType<RigidBody>().ToArray();
            breakable.propProperties = PropProperties.Of(prop);
            // Trailing digits only number the copies: "Bench3" and "Bench12" share the kind
            // "Bench", while "Lamp2B" keeps its whole name.
            var kind = prop.Name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
            if (!layouts.TryGetValue(kind, out var layout))
            {
                layout = new SceneObject(kind + "Chunks", content.Transform).AddComponent<ChunkPositionManager>();
                layout.referenceObject = breakable;
                // Sized by the first prop's chunk count and left at zeros here; later props of the
                // kind share these arrays whatever their own count. A zeroed quaternion is not the
                // identity rotation, so the entries need real values before use.
                layout.chunkPositions = new System.Numerics.Vector3[chunks.Length];
                layout.chunkRotations = new System.Numerics.Quaternion[chunks.Length];
                layouts[kind] = layout;
            }
            breakable.chunkPositionManager = layout;
        }
    }
}
