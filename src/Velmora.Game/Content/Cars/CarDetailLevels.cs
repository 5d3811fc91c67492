using Velmora.Engine;
using Velmora.Engine.Rendering;
using M = Velmora.Game.Content.MaterialNames;

namespace Velmora.Game.Content.Cars;

/// <summary>
/// A car's levels of detail, one group on the driving object: near, everything (cabin, driver, small
/// extras); middle, a coarser shell with the lamps, plates and wheels that still spin and steer; far, a
/// box-like shell, the lamps and simple wheels. The lower shells use the car's own paint, glass and wheel
/// materials and sit in the look lists, so paint, livery and rim colour reach every level; the lamps are
/// the same objects on every level, so their lit state shows at any distance.
/// </summary>
public static class CarDetailLevels
{
    public const string BodyMiddle = "BodyMiddle";
    public const string BodyFar = "BodyFar";
    public const string GlassMiddle = "GlassMiddle";
    public const string GlassFar = "GlassFar";
    public const string TrimMiddle = "TrimMiddle";
    public const string CabinMiddle = "CabinMiddle";
    public const string CabinFar = "CabinFar";
    public const string WheelMiddle = "Middle";
    public const string WheelFar = "Far";

    /// <summary>
    /// Shares of the screen's height at which the car switches down: near, middle, far (then hidden). With a
    /// 55-degree view: near within about 11 m (the own car, behind which the chase camera rides), middle to about
    /// 35 m, far to about 370 m.
    /// </summary>
    public static readonly float[] ScreenHeights = { 0.4f, 0.125f, 0.012f };

    public static void Build(CarModel m, CarBodyMeshes meshes)
    {
        var drive = m.drivingObject!;
        var model = m.model!;

        // Everything the car draws today is the near level (the map markers are the map camera's own).
        var near = new List<Renderer>();
        foreach (var r in drive.GetComponentsInChildren<Renderer>(includeInactive: true))
            if (r.Object.Layer != ContentLayers.Minimap) near.Add(r);

        var middle = new List<Renderer>();
        var far = new List<Renderer>();
        void Both(SceneObject? o)
        {
            if (o?.GetComponent<MeshRenderer>() is not { } r) return;
            middle.Add(r);
            far.Add(r);
        }
        foreach (var lamp in new[] { m.headLights, m.brakeLights, m.turnLeft, m.turnRight, m.reverseLights }) Both(lamp);
        Both(m.neon);
        Both(m.taxiSign);
        foreach (var plate in m.frontPlates.Concat(m.rearPlates))
            if (plate.GetComponent<MeshRenderer>() is { } pr) middle.Add(pr);
        foreach (var o in new[] { m.sirenBar, m.stockSpoiler, m.basicShadow })
            if (o?.GetComponent<MeshRenderer>() is { } r) middle.Add(r);

        var mid = meshes.Middle;
        var low = meshes.Far;
        var bodyMiddle = Part(model, BodyMiddle, mid.Paint, true, M.CarPaint);
        var bodyFar = Part(model, BodyFar, low.Paint, false, M.CarPaint);
        var glassMiddle = Part(model, GlassMiddle, mid.Glass, false, M.CarWindows);
        var glassFar = Part(model, GlassFar, low.Glass, false, M.CarWindows);
        var trimMiddle = Part(model, TrimMiddle, mid.Trim, false, M.CarTrim, M.CarChrome);
        var cabinMiddle = Part(model, CabinMiddle, mid.Cabin, false, M.CarInterior);
        var cabinFar = Part(model, CabinFar, low.Cabin, false, M.CarInterior);
        middle.AddRange(new[] { bodyMiddle, glassMiddle, trimMiddle, cabinMiddle }.Select(o => o.GetComponent<Renderer>()!));
        far.AddRange(new[] { bodyFar, glassFar, cabinFar }.Select(o => o.GetComponent<Renderer>()!));

        // Lower wheels are children of the wheel meshes, so they turn and steer with them.
        var wheels = new List<SceneObject>(m.carWheels);
        foreach (var wheel in m.wheelMeshes)
        {
            var wm = Part(wheel, wheel.Name + WheelMiddle, mid.Wheel, false, M.CarWheels, M.CarTire, M.CarBrakeDisc);
            var wf = Part(wheel, wheel.Name + WheelFar, low.Wheel, false, M.CarWheels, M.CarTire, M.CarBrakeDisc);
            middle.Add(wm.GetComponent<Renderer>()!);
            far.Add(wf.GetComponent<Renderer>()!);
            wheels.Add(wm);
            wheels.Add(wf);
        }

        m.carPaint = m.carPaint.Concat(new[] { bodyMiddle, bodyFar }).ToArray();
        m.carWindows = m.carWindows.Concat(new[] { glassMiddle, glassFar }).ToArray();
        m.carWheels = wheels.ToArray();

        var group = drive.AddComponent<LodGroup>();
        group.SetLevels(
            new LodLevel(ScreenHeights[0], near.ToArray()),
            new LodLevel(ScreenHeights[1], middle.ToArray()),
            new LodLevel(ScreenHeights[2], far.ToArray()));
        // Measured from the body, not from whatever hangs off it (cameras, markers): the body's longest side.
        group.Size = meshes.Layout.BodyBounds.Size.Z;
    }

    /// <summary>Puts what is seated in or fitted to a car later (the driver figure) on its near level only.</summary>
    public static void AddToNearLevel(SceneObject car, SceneObject part)
    {
        var drive = car.GetComponent<CarModel>()?.drivingObject;
        if (drive?.GetComponent<LodGroup>() is not { } group || group.LevelCount == 0) return;
        group.AddRenderers(0, part.GetComponentsInChildren<Renderer>(includeInactive: true).Where(r => r.Object.Layer != ContentLayers.Minimap).ToArray());
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, bool castShadows, params string[] materials)
    {
        var o = new SceneObject(name, parent.Transform);
        Attach.Visual(o, mesh, castShadows, materials);
        return o;
    }
}
