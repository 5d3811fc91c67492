/*
 * Lays two chains of 60 marks along one winding path, a chain per wheel side.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Samples.Render;

/// <summary>Two tyre tracks laid as skid marks whose darkness follows the grip along a curve.</summary>
public sealed class SkidMarksSample : WorldSample
{
    public override string Name => "skid-marks";
    public override string Description => "skid marks laid point by point with varying intensity";

    public override void Build(RenderStage stage)
    {
        var skids = new SceneObject("Skid marks").AddComponent<SkidMarks>();
        foreach (var offset in new[] { -0.8f, 0.8f })
        {
            // Starting at -1 begins a new chain; afterwards the returned index ties a mark to the
            // one before it, so the two tracks are not joined.
            var last = -1;
            for (var i = 0; i < 60; i++)
            {
                var t = i / 59f;
                var z = -7f + t * 8f;
                var x = 1.6f + offset * MathF.Cos(t * 1.2f) + MathF.Sin(t * 3.5f) * 1.4f;
                // Intensity is 0 at both ends and capped in between: at t = 0.5 the sine gives
                // 1.2, clamped to 0.85.
                last = skids.AddSkidMark(new Vector3(x, 0f, z), Vector3.UnitY, Math.Clamp(MathF.Sin(t * MathF.PI) * 1.2f, 0f, 0.85f), last);
            }
        }
    }
}
