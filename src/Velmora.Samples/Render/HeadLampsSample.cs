/*
 * Hangs two mirrored spot lights under one parent that copies the middle car's position and yaw
 * from CarPaintSample, so moving that car there moves the beams too. The lights are not handed to
 * the day cycle, which therefore does not switch them.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Samples.Render;

/// <summary>Two spot lights where the middle car's head lamps are; they light the road in front of it at dusk.</summary>
public sealed class HeadLampsSample : WorldSample
{
    public override string Name => "head-lamps";
    public override string Description => "two spot lights casting head lamp beams on the road";

    public override void Build(RenderStage stage)
    {
        var lamps = new SceneObject("Head lamps");
        lamps.Transform.Position = CarPaintSample.MiddleCar;
        lamps.Transform.EulerAngles = new Vector3(0, CarPaintSample.MiddleCarYaw, 0);
        foreach (var side in new[] { -1f, 1f })
        {
            var spot = new SceneObject("Head lamp", lamps.Transform).AddComponent<Light>();
            spot.Type = LightType.Spot;
            spot.Color = new Color(1f, 0.95f, 0.82f);
            spot.Intensity = 2.2f;
            spot.Range = 16f;
            spot.SpotAngle = 50f;
            // Local to the parent: its 180 degree yaw turns 2.2 ahead into world z 2.2 - 2.2 = 0,
            // on the camera's side of the car.
            spot.Transform.LocalPosition = new Vector3(side * 0.62f, 0.65f, 2.2f);
            spot.Transform.LocalEulerAngles = new Vector3(12f, side * 4f, 0);
        }
    }
}
