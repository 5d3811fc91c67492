/*
 * Stands a translucent quad between this sample's eye point and an opaque orange block, so the
 * tint can be judged against a strong colour. Build places both once and nothing moves them later.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Samples.Render;

/// <summary>A tinted glass pane at an angle in front of a bright orange wall, which shows through it.</summary>
public sealed class GlassSample : WorldSample
{
    public override string Name => "glass";
    public override string Description => "a translucent tinted glass pane over a bright backdrop";
    public override (Vector3 Eye, Vector3 Target) View => (new Vector3(2.5f, 2f, -4f), new Vector3(6.5f, 1.2f, 1f));

    public override void Build(RenderStage stage)
    {
        var backdrop = Primitives.CreateObject(PrimitiveShape.Cube, "Backdrop", new Material(Shader.Standard) { Color = new Color(0.95f, 0.55f, 0.1f) });
        backdrop.Transform.Position = new Vector3(7.4f, 1.2f, 1.5f);
        backdrop.Transform.LocalScale = new Vector3(0.4f, 2.4f, 2.4f);
        // The tint's alpha of 0.45 leaves the wall visible behind it.
        var glass = new Material(Shader.Find(ShaderNames.Glass)!) { Color = new Color(0.2f, 0.55f, 0.6f, 0.45f) };
        var pane = Primitives.CreateObject(PrimitiveShape.Quad, "Glass pane", glass);
        pane.Transform.Position = new Vector3(5.9f, 1.3f, 0.6f);
        // Half of 2.6 equals the centre height of 1.3, so the pane's lower edge meets the ground
        // at y = 0.
        pane.Transform.LocalScale = new Vector3(2.2f, 2.6f, 1f);
        pane.Transform.EulerAngles = new Vector3(0, 55f, 0);
    }
}
