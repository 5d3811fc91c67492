using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Samples.Render;

/// <summary>
/// What every world sample stands on: a graded camera, a sun and a moon that a day cycle moves from late
/// afternoon into the night, fog, and a road between two fields. Samples hand their lamps to the cycle so
/// they light up at dusk.
/// </summary>
public sealed class RenderStage
{
    /// <summary>The view over the whole set: the cars in the middle, the road going off ahead.</summary>
    public static readonly (Vector3 Eye, Vector3 Target) DefaultView = (new Vector3(1.5f, 3.4f, -10.5f), new Vector3(0f, 0.7f, 2.5f));

    public Camera Camera { get; }
    public DayCycle Cycle { get; }

    private RenderStage(Camera camera, DayCycle cycle)
    {
        Camera = camera;
        Cycle = cycle;
    }

    public static RenderStage Create((Vector3 Eye, Vector3 Target) view)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 400f;
        cameraObject.Transform.Position = view.Eye;
        cameraObject.Transform.LookAt(view.Target);
        var fx = cameraObject.AddComponent<PostProcessEffect>();
        fx.LensDistortion = 0.05f;
        fx.BloomAmount = 0.6f;
        fx.BloomThreshold = 0.75f;
        fx.Contrast = 0.06f;
        fx.Brightness = 0.02f;
        fx.Saturation = 0.12f;
        cameraObject.AddComponent<FxaaFilter>();

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.Hard;
        var moon = new SceneObject("Moon").AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Color = new Color(0.55f, 0.65f, 0.9f);
        moon.Object.Transform.EulerAngles = new Vector3(50f, -140f, 0f);
        var cycle = new SceneObject("Day cycle").AddComponent<DayCycle>();
        cycle.Sun = sun;
        cycle.Moon = moon;

        RenderSettings.Fog = true;
        RenderSettings.FogStart = 40f;
        RenderSettings.FogEnd = 260f;
        BuildGround();
        return new RenderStage(camera, cycle);
    }

    /// <summary>An asphalt road drawn in code (noise, lane and edge lines, trilinear filtering) between grass fields.</summary>
    private static void BuildGround()
    {
        var asphalt = new Texture(256, 256, "Asphalt") { Filter = TextureFilter.Trilinear };
        var random = new SeededRandom(7);
        for (var y = 0; y < 256; y++)
            for (var x = 0; x < 256; x++)
            {
                var g = 0.2f + random.Value * 0.06f + Noise.Perlin(x * 0.05f, y * 0.05f) * 0.03f;
                var lane = x is >= 125 and < 131 && y % 64 < 36;
                var edge = x is >= 8 and < 12 or >= 244 and < 248;
                asphalt.SetPixel(x, y, lane || edge ? new Color(0.85f, 0.82f, 0.7f) : new Color(g, g, g * 1.04f));
            }
        asphalt.Apply();
        var road = new Material(Shader.Standard, "Road") { MainTexture = asphalt };
        road.SetFloat("_Smoothness", 0.25f);
        var ground = Primitives.CreateObject(PrimitiveShape.Plane, "Road", road);
        ground.Transform.LocalScale = new Vector3(1.6f, 1f, 8f);
        ground.Transform.Position = new Vector3(0, 0, 20f);
        road.MainTextureScale = new Vector2(1f, 5f);

        var grass = new Material(Shader.Find(ShaderNames.StandardLow)!, "Grass") { Color = new Color(0.25f, 0.42f, 0.2f) };
        foreach (var side in new[] { -1f, 1f })
        {
            var field = Primitives.CreateObject(PrimitiveShape.Plane, "Field", grass);
            field.Transform.LocalScale = new Vector3(10f, 1f, 16f);
            field.Transform.Position = new Vector3(side * 58f, -0.01f, 40f);
        }
    }
}
