/*
 * Assembles a lamp from a pole, a bulb and a separate point light, then registers the light and
 * the bulb's material with the stage's day cycle. From then on DayCycle does the switching, going
 * through its lists on every frame, so this class needs no update code of its own.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Samples.Render;

/// <summary>A street lamp whose point light and glowing bulb come on as the day cycle reaches dusk.</summary>
public sealed class StreetLampSample : WorldSample
{
    public override string Name => "street-lamp";
    public override string Description => "a point light and an additive bulb that switch on at dusk";
    public override (Vector3 Eye, Vector3 Target) View => (new Vector3(-1f, 3f, -2f), new Vector3(-4.2f, 2.2f, 7f));

    public override void Build(RenderStage stage)
    {
        var metal = new Material(Shader.Standard) { Color = new Color(0.25f, 0.26f, 0.28f) };
        metal.SetFloat("_Metallic", 0.8f);
        var pole = Primitives.CreateObject(PrimitiveShape.Cylinder, "Lamp pole", metal);
        pole.Transform.Position = new Vector3(-4.2f, 2f, 7f);
        pole.Transform.LocalScale = new Vector3(0.16f, 2f, 0.16f);
        var bulbMaterial = new Material(Shader.Find(ShaderNames.Additive)!, "Bulb") { Color = new Color(1.3f, 0.85f, 0.4f) };
        var bulb = Primitives.CreateObject(PrimitiveShape.Sphere, "Bulb", bulbMaterial);
        bulb.Transform.Position = new Vector3(-4.2f, 4.1f, 7f);
        bulb.Transform.LocalScale = new Vector3(0.45f, 0.45f, 0.45f);
        var light = new SceneObject("Street light").AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.7f, 0.35f);
        light.Intensity = 1.6f;
        light.Range = 11f;
        // The light hangs below the bulb, whose lower edge is at about 3.88, rather than inside
        // it.
        light.Transform.Position = new Vector3(-4.2f, 3.6f, 7f);
        stage.Cycle.NightLights.Add(light);
        // The cycle rewrites only this material's alpha, 1 at night and 0.25 by day, so the bulb
        // dims without being hidden.
        stage.Cycle.LampMaterials.Add(bulbMaterial);
    }
}
