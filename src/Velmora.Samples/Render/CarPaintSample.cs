using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Samples.Render;

/// <summary>Three cars side by side in the car paint shader: plain, metallic, and metallic with a fresnel colour shift.</summary>
public sealed class CarPaintSample : WorldSample
{
    /// <summary>Where the middle car stands and how it is turned: the cars face the camera.</summary>
    public static readonly Vector3 MiddleCar = new(0f, 0f, 2.2f);
    public const float MiddleCarYaw = 180f;

    public override string Name => "car-paint";
    public override string Description => "car paint: plain, metallic, and fresnel, on cars with glass, lamps and plates";

    public override void Build(RenderStage stage)
    {
        var model = new CarModel();
        stage.Cycle.LampMaterials.Add(model.HeadLamp);
        (float X, Color Paint, float Metal, float Smooth, bool Fresnel, string Plate)[] cars =
        [
            (-3.3f, new Color(0.78f, 0.06f, 0.05f), 0f, 0.35f, false, "PLAIN 01"),
            (0f, new Color(0.08f, 0.22f, 0.62f), 0.975f, 0.8f, false, "METAL 02"),
            (3.3f, new Color(0.35f, 0.05f, 0.45f), 0.6f, 0.75f, true, "FRESNL 3"),
        ];
        foreach (var c in cars)
        {
            var paint = new Material(Shader.Find(ShaderNames.CarPaint)!, "Paint " + c.Plate) { Color = c.Paint };
            paint.SetFloat("_Metallic", c.Metal);
            paint.SetFloat("_Smoothness", c.Smooth);
            paint.SetFloat("_LightFactor", 1f);
            paint.EnableKeyword("_RECEIVE_SHADOWS_OFF");
            if (c.Fresnel)
            {
                paint.SetColor("_FresnelColor2", new Color(0.95f, 0.7f, 0.15f));
                paint.SetFloat("_FresnelPower", 1.6f);
                paint.EnableKeyword("USE_FRESNEL");
            }
            var car = model.Build(c.Plate, paint);
            car.Transform.Position = MiddleCar + new Vector3(c.X, 0f, 0f);
            // Turned a little more the further out, so the row fans towards the camera.
            car.Transform.EulerAngles = new Vector3(0, MiddleCarYaw + c.X * 4f, 0);
        }
    }
}
