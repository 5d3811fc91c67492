/*
 * Lays out still cubes from a table, then adds an emissive cube and a chrome ball by hand to
 * compare surface settings under the same light. Build sets up everything once; afterwards only
 * the nested Spin component acts, turning the emissive cube frame by frame.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Samples.Render;

/// <summary>Boxes and a ball lit by the sun: matte, glossy and metallic surfaces, and a glowing box that spins.</summary>
public sealed class LitBoxesSample : WorldSample
{
    public override string Name => "lit-boxes";
    public override string Description => "standard materials from matte to metallic, and an emissive box that spins";

    public override void Build(RenderStage stage)
    {
        (Vector3 Pos, Vector3 Size, Color Color, float Yaw, float Metal, float Smooth)[] boxes =
        [
            (new(-6.2f, 0.6f, -1.5f), new(1.2f, 1.2f, 1.2f), new Color(0.85f, 0.3f, 0.2f), 20f, 0f, 0.3f),
            (new(-5.8f, 0.4f, 1.2f), new(0.8f, 0.8f, 0.8f), new Color(0.95f, 0.8f, 0.25f), -15f, 0f, 0.6f),
            (new(6.2f, 0.75f, 3.5f), new(1.5f, 1.5f, 1.5f), new Color(0.3f, 0.6f, 0.9f), 35f, 0.9f, 0.75f),
            (new(-6.0f, 1.5f, -1.5f), new(0.6f, 0.6f, 0.6f), new Color(0.9f, 0.9f, 0.92f), 45f, 0f, 0.9f),
        ];
        // A box gets its own material because colour, metalness and smoothness differ per row.
        // Only the third row, with metalness 0.9, passes the 0.5 test below.
        foreach (var b in boxes)
        {
            // Metal needs the high-quality shader for its reflections.
            var shader = b.Metal > 0.5f ? Shader.Find(ShaderNames.StandardHigh)! : Shader.Standard;
            var m = new Material(shader) { Color = b.Color };
            m.SetFloat("_Metallic", b.Metal);
            m.SetFloat("_Smoothness", b.Smooth);
            var box = Primitives.CreateObject(PrimitiveShape.Cube, "Box", m);
            // Heights rest the boxes on something: the first is 1.2 tall and centred at 0.6, so
            // its top is at 1.2, and the fourth, 0.6 tall and centred at 1.5, starts exactly
            // there. Changing one size means moving the other.
            box.Transform.Position = b.Pos;
            box.Transform.LocalScale = b.Size;
            box.Transform.EulerAngles = new Vector3(0, b.Yaw, 0);
        }

        var glow = new Material(Shader.Standard, "Glow") { Color = new Color(0.1f, 0.1f, 0.12f) };
        glow.SetColor("_EmissionColor", new Color(0.1f, 0.9f, 0.6f));
        // The emission colour goes together with this keyword, which selects the shader's emissive
        // variant.
        glow.EnableKeyword("_EMISSION");
        var spinner = Primitives.CreateObject(PrimitiveShape.Cube, "Spinner", glow);
        spinner.Transform.Position = new Vector3(-5.9f, 0.45f, 3.6f);
        spinner.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        spinner.AddComponent<Spin>();

        var chrome = new Material(Shader.Find(ShaderNames.StandardHigh)!) { Color = new Color(0.9f, 0.9f, 0.95f) };
        chrome.SetFloat("_Metallic", 1f);
        chrome.SetFloat("_Smoothness", 0.85f);
        var ball = Primitives.CreateObject(PrimitiveShape.Sphere, "Ball", chrome);
        ball.Transform.Position = new Vector3(5.2f, 0.5f, 0.2f);
    }

    /// <summary>Spins its object about the vertical axis.</summary>
    private sealed class Spin : Component
    {
        /// <summary>
        /// Scaling by the frame's delta keeps the speed independent of frame rate: a delta of 1/60
        /// turns the box 1 degree.
        /// </summary>
        protected override void OnFrame() => Transform.Rotate(new Vector3(0, 60f * Time.Delta, 0), worldSpace: true);
    }
}
