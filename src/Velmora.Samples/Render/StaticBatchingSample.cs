/*
 * Places 24 crates with one shared material under a common parent, then passes that parent to the
 * batcher. Combining has to follow the loop, since it merges the crates where they stand.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Samples.Render;

/// <summary>Two dozen crates that share a material, merged into a few draws once they are placed.</summary>
public sealed class StaticBatchingSample : WorldSample
{
    public override string Name => "static-batching";
    public override string Description => "24 crates combined into static batches: a few draws instead of one each";
    public override (Vector3 Eye, Vector3 Target) View => (new Vector3(-4f, 3f, -4f), new Vector3(-9.5f, 0.8f, 10f));

    public override void Build(RenderStage stage)
    {
        var crates = new SceneObject("Crates");
        var wood = new Material(Shader.Standard, "Crate") { Color = new Color(0.62f, 0.45f, 0.28f) };
        for (var i = 0; i < 24; i++)
        {
            var crate = Primitives.CreateObject(PrimitiveShape.Cube, "Crate " + i, wood, crates.Transform);
            // Integer division makes two layers of twelve. Crate 13 gets x = -9.3, y = 1.5 and z =
            // 5.6, directly above crate 1, because both have the same remainders.
            crate.Transform.Position = new Vector3(-9.5f + (i % 2) * 0.2f, 0.5f + (i / 12) * 1f, 4f + (i % 12) * 1.6f);
            crate.Transform.EulerAngles = new Vector3(0, i * 7f, 0);
        }
        StaticBatching.Combine(crates);
    }
}
