/*
 * Samples a curve at 48 evenly spaced values of t and hands the points to one line renderer, which
 * gets its width and colour from the two end values.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Samples.Render;

/// <summary>A glowing line through points along a wave, tapering and shading from cyan to magenta.</summary>
public sealed class LineSample : WorldSample
{
    public override string Name => "line";
    public override string Description => "a line renderer with width and colour from start to end";

    public override void Build(RenderStage stage)
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SharedMaterial = new Material(Shader.Find(ShaderNames.Additive)!, "Line glow");
        const int points = 48;
        line.PositionCount = points;
        for (var i = 0; i < points; i++)
        {
            // Dividing by points - 1 makes the last point land on t = 1, so x runs the full -7 to
            // 7. Height makes two waves between 0.1 and 0.6.
            var t = i / (float)(points - 1);
            line.SetPosition(i, new Vector3(-7f + 14f * t, 0.35f + 0.25f * MathF.Sin(t * MathF.PI * 4f), -4.2f + 1.2f * MathF.Sin(t * MathF.PI)));
        }
        line.StartWidth = 0.12f;
        line.EndWidth = 0.04f;
        line.StartColor = new Color(0.1f, 0.9f, 1f);
        line.EndColor = new Color(1f, 0.2f, 0.8f);
    }
}
