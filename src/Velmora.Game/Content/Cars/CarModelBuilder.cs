/*
 * Assembles the complete object tree of one car from its catalogue entry and body meshes: visuals,
 * wheels, cameras, seating targets, physics points and sound holders. The CarModel component on
 * the body is the shared state: each step stores the objects it makes there, and later steps read
 * them back or find them by name under the model object. The order of steps therefore matters: the
 * driving object exists first, the visuals come next, and the detail levels follow once the parts
 * they collect are in place. Parts that belong to a special view, lamp state or role are built
 * too, but left inactive for other code to switch on.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Foundation;
using M = Velmora.Game.Content.MaterialNames;

namespace Velmora.Game.Content.Cars;

/// <summary>Builds the object tree of a car model from its catalogue entry and body meshes.</summary>
public static class CarModelBuilder
{
    /// <summary>
    /// Travel of the wheel suspension, used in three places that must agree: the CarModel field,
    /// the wheel colliders, and the half-travel offset that lifts each collider above its wheel
    /// centre.
    /// </summary>
    public const float SuspensionDistance = 0.2f;
    private const float WheelMass = 20f;

    /// <summary>Builds car <paramref name="entry"/>; what it attaches goes to the manifest of the caller's <see cref="Attach.Record"/>.</summary>
    public static SceneObject Build(CarEntry entry, CarBodyMeshes meshes)
    {
        var s = meshes.Style;
        var l = meshes.Layout;
        var data = entry.Data;

        // The root is named by the model address, which is the index plus one: car index 0 becomes
        // Cars1.
        var body = new SceneObject(entry.ModelAddress) { Tag = SceneTags.Car };
        var m = body.AddComponent<CarModel>();
        // This is a reference to the catalogue's shared data object, so a change made through one
        // car's carData shows on other copies of that car.
        m.carData = data;
        m.carIndex = entry.Index;
        m.bodyKind = entry.Body;
        m.wheelRadius = s.WheelRadius;
        m.suspensionDistance = SuspensionDistance;

        // The driving object carries the rigid body and the car's main collider; everything that moves with the car sits under it.
        var drive = Child(body, CarParts.DrivingObject);
        drive.Tag = SceneTags.DrivingObject;
        drive.Layer = ContentLayers.Car;
        m.drivingObject = drive;
        var look = Child(body, CarParts.LookObject);
        m.lookObject = look;

        // Mass and centre of mass go to the driving object, not to the root, so physics moves the
        // driving object and the look object beside it stays behind.
        var mass = MassOf(entry);
        Attach.Body(drive, mass, l.CenterOfMass);
        Attach.Box(drive, l.ColliderBox.Center, l.ColliderBox.Size);

        // BuildVisuals must come first: it creates m.model and fills the lamp, plate, neon and
        // shadow fields. BuildWheels must also precede the detail levels, which read m.wheelMeshes
        // and m.carWheels.
        BuildVisuals(m, entry, meshes);
        BuildWheels(m, entry, meshes);
        BuildCameras(m, meshes);
        BuildSeats(m, meshes);
        BuildPhysicsPoints(m, meshes);
        // Collects the renderers found under the driving object as the near level, inactive ones
        // included, so it runs after the steps that add renderers. A renderer added later belongs
        // to no level unless it is passed to CarDetailLevels.AddToNearLevel.
        CarDetailLevels.Build(m, meshes);

        // Engine-sound holders on the body, of the car's kind.
        if (data.isElectric)
        {
            m.engineSound = Child(body, CarParts.ElectricSound);
            m.engineSoundInterior = Child(body, CarParts.ElectricSoundInterior);
        }
        else
        {
            m.engineSound = Child(body, CarParts.EngineSound);
            m.engineSoundInterior = Child(body, CarParts.EngineSoundInterior);
        }
        // Only the exterior sound holder starts active, matching the outside camera that
        // BuildCameras leaves on.
        m.engineSoundInterior.SetActive(false);
        m.screenCanvases = Child(body, CarParts.ScreenCanvases);
        return body;
    }

    /// <summary>
    /// Mass depends on the body kind alone, not on price, power or drive: the Pico and the electric
    /// Urbano E are both hatchbacks and both get 1150. A body kind without its own arm falls back
    /// to 1500.
    /// </summary>
    private static float MassOf(CarEntry e) => e.Body switch
    {
        BodyKind.Hatchback => 1150f,
        BodyKind.Saloon => 1450f,
        BodyKind.Coupe => 1350f,
        BodyKind.Estate => 1500f,
        BodyKind.Suv => 1900f,
        BodyKind.Pickup => 2100f,
        BodyKind.Muscle => 1600f,
        BodyKind.Supercar => 1400f,
        BodyKind.Van => 2000f,
        _ => 1500f,
    };

    /// <summary>
    /// Creates the model object and the drawn parts below it, then hands over to BuildLamps and
    /// BuildLook. The mesh objects stay at the model's origin, because their vertices are already
    /// in car space; only separately placed parts such as the steering wheel get a local position.
    /// </summary>
    private static void BuildVisuals(CarModel m, CarEntry entry, CarBodyMeshes meshes)
    {
        var s = meshes.Style;
        var l = meshes.Layout;
        var drive = m.drivingObject!;
        var model = Child(drive, CarParts.Model);
        m.model = model;

        // BuildLook later finds this object, the plain body, the glass, the inner glass and the
        // mirrors by their CarParts names. Renaming or reparenting one of them breaks those
        // lookups, which assume a result.
        var bodyObj = Child(model, CarParts.Body);
        Attach.Visual(bodyObj, meshes.Paint, M.CarPaint);
        var plain = Child(model, CarParts.BodyPlain);
        Attach.Visual(plain, meshes.PaintPlain, M.CarPaintWithoutTexture);
        var glass = Child(model, CarParts.Glass);
        Attach.Visual(glass, meshes.Glass, false, M.CarWindows);
        var trim = Child(model, CarParts.Trim);
        Attach.Visual(trim, meshes.Trim, M.CarTrim, M.CarChrome);

        // Outside-only bits: mirrors and exhausts (small extras hidden at a distance too).
        var exterior = Child(model, CarParts.Exterior);
        // The mirrors, the exhausts and a stock spoiler hang under this one object, so hiding it
        // for the cockpit view removes them together.
        m.exterior = exterior;
        var mirrors = Child(exterior, CarParts.Mirrors);
        Attach.Visual(mirrors, MirrorPair(s, meshes.Mirror), M.CarPaintWithoutTexture);
        var exhausts = Child(exterior, CarParts.Exhausts);
        var exhaustMesh = new MeshBuilder();
        // The exhaust pipes are merged into one mesh with their positions baked into the vertices,
        // so the car needs a single exhaust object and renderer however many pipes the layout
        // lists.
        foreach (var p in l.Exhausts) exhaustMesh.Append(MeshOps.FromMesh(meshes.Exhaust), Matrix4x4.CreateTranslation(p));
        Attach.Visual(exhausts, exhaustMesh.ToMesh("Exhausts"), M.CarChrome);
        m.closeThings = new[] { mirrors, exhausts };

        // Interiors: seats for everyone up close; a plain block for far and remote cars; the cockpit shell for the driver's view.
        var interior = Child(model, CarParts.Interior);
        Attach.Visual(interior, meshes.Interior, M.CarInterior);
        // The names cross here: the seat mesh object goes into distanceInterior, while the field
        // called interior holds the empty cockpit object made below. Code that switches views must
        // go by the fields.
        m.distanceInterior = interior;
        var low = Child(model, CarParts.LowInterior);
        Attach.Visual(low, LowInteriorMesh(s, l), false, M.CarInterior);
        // The plain block fills the same space as the seats, so it starts hidden and the detailed
        // seats start shown.
        low.SetActive(false);
        m.lowInterior = low;

        var cockpit = Child(model, CarParts.Cockpit);
        m.interior = cockpit;
        cockpit.SetActive(false);
        var dash = Child(model, CarParts.DashBoard);
        Attach.Visual(dash, meshes.Dashboard, false, M.CarDashboard);
        dash.SetActive(false);
        m.dashBoard = dash;
        BuildDashboardParts(m, dash, l);

        var inner = Child(model, CarParts.InnerShell);
        // The body's paint mesh is split by height into two inner linings that meet at 5 cm below
        // the belt line: this one takes what is higher, the doors below take that height and
        // lower. With a belt at 0.95 m the split lies at 0.90 m. Changing one filter without the
        // other opens a gap or doubles the surface.
        Attach.Visual(inner, MeshOps.Flipped(meshes.Paint, "InnerShell", p => p.Y > s.BeltHeight - 0.05f), false, M.CarInterior);
        var innerGlass = Child(inner, CarParts.InnerGlass);
        Attach.Visual(innerGlass, MeshOps.Flipped(meshes.Glass, "InnerGlass"), false, M.CarWindows);
        // The inner glass is a child of this shell, so it is hidden and shown with it.
        inner.SetActive(false);
        m.closeOut = inner;
        var doors = Child(model, CarParts.InnerDoors);
        // The lower limit, 10 cm above ride height, leaves the underside of the body out of the
        // door lining.
        Attach.Visual(doors, MeshOps.Flipped(meshes.Paint, "InnerDoors", p => p.Y <= s.BeltHeight - 0.05f && p.Y > s.RideHeight + 0.1f), false, M.CarInterior);
        doors.SetActive(false);
        m.closeOut2 = doors;

        var wheel = Child(model, CarParts.SteeringWheel);
        wheel.Transform.LocalPosition = l.SteeringWheel;
        wheel.Transform.LocalRotation = Rotation.Euler(l.SteeringTilt, 0f, 0f);
        Attach.Visual(wheel, meshes.SteeringWheel, M.CarInterior);
        m.steeringWheel = wheel;
        var r = l.SteeringRadius;
        // The grips are children of the steering wheel and lie in its tilted plane, so they travel
        // round with the rim as it turns. The hand targets made in BuildSeats hang on the driving
        // object and do not.
        m.gripLeft = Point(wheel, "GripLeft", new Vector3(-r, 0, 0));
        m.gripTop = Point(wheel, "GripTop", new Vector3(0, r, 0));
        m.gripRight = Point(wheel, "GripRight", new Vector3(r, 0, 0));
        m.gripBottom = Point(wheel, "GripBottom", new Vector3(0, -r, 0));
        if (entry.Data.hasSteeringWheelLights)
        {
            // Five lamps in a row across the upper part of the wheel, 3 cm apart: x runs -0.06,
            // -0.03, 0, 0.03, 0.06. The first three use the LightOn material, the last two
            // BrakeLightOn. Cars without shift lights keep the empty array from CarModel, so loops
            // over it do nothing.
            var lights = new SceneObject[5];
            var lampMesh = SmallBox(0.012f, 0.012f, 0.01f);
            for (var i = 0; i < lights.Length; i++)
            {
                lights[i] = Point(wheel, "ShiftLight" + (i + 1), new Vector3(-0.06f + 0.03f * i, r * 0.62f, -0.02f));
                Attach.Visual(lights[i], lampMesh, false, i < 3 ? M.LightOn : M.BrakeLightOn);
                lights[i].SetActive(false);
            }
            m.steeringWheelLights = lights;
        }

        var backMirror = Child(model, CarParts.BackMirror);
        backMirror.Transform.LocalPosition = l.RearMirror;
        Attach.Visual(backMirror, SmallBox(0.24f, 0.07f, 0.02f), false, M.CarChrome);
        backMirror.SetActive(false);
        m.backMirror = backMirror;
        var nav = Child(model, CarParts.BackNavigation);
        nav.Transform.LocalPosition = l.Dashboard + new Vector3(0f, 0.08f, -0.05f);
        Attach.Visual(nav, SmallBox(0.2f, 0.12f, 0.01f), false, M.LightOn);
        nav.SetActive(false);
        m.backNavigation = nav;

        // Both calls must come before the view lists at the end of this method, which read
        // m.basicShadow and m.nameTag; BuildLook creates those two. Moved earlier, the lists would
        // hold nulls.
        BuildLamps(m, meshes);
        BuildLook(m, entry, meshes);

        // The driver's own car hides the remote-only parts and the reverse.
        m.openIfMe = Child(model, CarParts.OpenIfMe);
        m.openPrefab = Child(model, CarParts.OpenPrefab);
        m.openPrefab.SetActive(false);
        m.closeOnInterior = new[] { m.basicShadow!, exterior };
        m.closeOnFront = new[] { glass, m.nameTag! };
    }

    /// <summary>
    /// Places the instruments around a point in line with the steering wheel's centre, 7 cm above
    /// the dashboard position and 19 cm behind it. The dash object itself has no offset, so layout
    /// coordinates serve directly as local positions. Speed parts go right of that point, gear and
    /// rev parts left, and the turn arrows 11 cm out on either side.
    /// </summary>
    private static void BuildDashboardParts(CarModel m, SceneObject dash, CarLayout l)
    {
        var origin = new Vector3(l.SteeringWheel.X, l.Dashboard.Y + 0.07f, l.Dashboard.Z - 0.19f);
        var arrow = SmallBox(0.02f, 0.012f, 0.005f);
        m.dashboardTurnLeft = Point(dash, "DashboardTurnLeft", origin + new Vector3(-0.11f, 0.03f, 0f));
        Attach.Visual(m.dashboardTurnLeft, arrow, false, M.LightOn);
        m.dashboardTurnLeft.SetActive(false);
        m.dashboardTurnRight = Point(dash, "DashboardTurnRight", origin + new Vector3(0.11f, 0.03f, 0f));
        Attach.Visual(m.dashboardTurnRight, arrow, false, M.LightOn);
        m.dashboardTurnRight.SetActive(false);
        m.dashboardSpeedText = Point(dash, "DashboardSpeedText", origin + new Vector3(0.05f, 0f, 0f));
        m.dashboardGearText = Point(dash, "DashboardGearText", origin + new Vector3(-0.05f, 0f, 0f));
        m.inSpeed = Point(dash, "InSpeed", origin + new Vector3(0.07f, 0f, 0.005f));
        m.inRpmMeter = Point(dash, "InRpmMeter", origin + new Vector3(-0.07f, 0f, 0.005f));
    }

    /// <summary>
    /// Each lamp is a surface that stays visible in its "off" material, with light-emitting
    /// children that start inactive. Lighting a lamp therefore takes two changes: the surface's
    /// material and the child's active state. The surfaces are also shared by the three detail
    /// levels, so replacing one after the build would leave the levels with the old renderer.
    /// </summary>
    private static void BuildLamps(CarModel m, CarBodyMeshes meshes)
    {
        var l = meshes.Layout;
        var lamps = Child(m.model!, CarParts.Lamps);
        m.headLights = Child(lamps, CarParts.HeadLights);
        Attach.Visual(m.headLights, meshes.HeadLamps, false, M.HeadLightOff);
        var beams = new List<SceneObject>();
        foreach (var (name, p) in new[] { ("HeadLightLeft", l.HeadLampLeft), ("HeadLightRight", l.HeadLampRight) })
        {
            var beam = Point(m.headLights, name, p + new Vector3(0, 0, 0.05f));
            // The 6 degree pitch dips the beam: from a lamp 0.7 m above level road, its axis
            // reaches the ground about 6.7 m ahead.
            beam.Transform.LocalRotation = Rotation.Euler(6f, 0f, 0f);
            Attach.Light(beam, LightKind.Spot, new Color(1f, 0.96f, 0.86f), 2.2f, 45f, 55f);
            beam.SetActive(false);
            beams.Add(beam);
        }
        m.headLightBeams = beams.ToArray();
        // One point light midway between the two head lamps, 10 cm ahead of them, stands for the
        // pair.
        m.inLong = Point(m.headLights, "InLong", (l.HeadLampLeft + l.HeadLampRight) * 0.5f + new Vector3(0, 0.02f, 0.1f));
        Attach.Light(m.inLong, LightKind.Point, new Color(1f, 0.96f, 0.86f), 1.2f, 8f);
        m.inLong.SetActive(false);

        m.brakeLights = Child(lamps, CarParts.BrakeLights);
        Attach.Visual(m.brakeLights, meshes.BrakeLamps, false, M.LightOff);
        // Halfway between the two brake lamps and 20 cm behind them, so that a single light covers
        // both and shines from outside the bodywork.
        m.brakeObj = Point(m.brakeLights, "BrakeLight", (l.BrakeLampLeft + l.BrakeLampRight) * 0.5f + new Vector3(0, 0, -0.2f));
        Attach.Light(m.brakeObj, LightKind.Point, new Color(1f, 0.05f, 0.03f), 1.4f, 5f);
        m.brakeObj.SetActive(false);

        m.turnLeft = Child(lamps, CarParts.TurnLeft);
        Attach.Visual(m.turnLeft, meshes.TurnLeftLamps, false, M.TurnLightOff);
        // The turn light is placed from the head lamp position, so it glows at the front corner:
        // 10 cm further out, 8 cm lower and 15 cm ahead.
        m.turnLeftObj = Point(m.turnLeft, "TurnLeftLight", l.HeadLampLeft + new Vector3(-0.1f, -0.08f, 0.15f));
        Attach.Light(m.turnLeftObj, LightKind.Point, new Color(1f, 0.55f, 0.05f), 1.2f, 4f);
        m.turnLeftObj.SetActive(false);
        m.turnRight = Child(lamps, CarParts.TurnRight);
        Attach.Visual(m.turnRight, meshes.TurnRightLamps, false, M.TurnLightOff);
        m.turnRightObj = Point(m.turnRight, "TurnRightLight", l.HeadLampRight + new Vector3(0.1f, -0.08f, 0.15f));
        Attach.Light(m.turnRightObj, LightKind.Point, new Color(1f, 0.55f, 0.05f), 1.2f, 4f);
        m.turnRightObj.SetActive(false);

        m.reverseLights = Child(lamps, CarParts.ReverseLights);
        Attach.Visual(m.reverseLights, meshes.ReverseLamps, false, M.LightOff);
        m.backLight = Point(m.reverseLights, "ReverseLight", (l.BrakeLampLeft + l.BrakeLampRight) * 0.5f + new Vector3(0, -0.05f, -0.3f));
        Attach.Light(m.backLight, LightKind.Point, new Color(0.95f, 0.95f, 1f), 1.2f, 6f);
        m.backLight.SetActive(false);
    }

    /// <summary>
    /// Adds what customising, roles and the map change on the car: plates, neon, spoilers, siren,
    /// taxi sign, name tag, shadow and markers. It ends by filling the lists of paint and window
    /// objects, so it relies on BuildVisuals having made the body, glass, inner shell and mirrors.
    /// </summary>
    private static void BuildLook(CarModel m, CarEntry entry, CarBodyMeshes meshes)
    {
        var s = meshes.Style;
        var l = meshes.Layout;
        var model = m.model!;
        var exterior = m.exterior!;

        // Plates: one object per plate type at each end; type 0 shown by default.
        var plates = Child(model, CarParts.Plates);
        // The array index is the plate type, the same at both ends, so changing type means
        // switching one front and one rear object on and the others off.
        var front = new SceneObject[3];
        var rear = new SceneObject[3];
        for (var t = 0; t < 3; t++)
        {
            front[t] = Plate(plates, "PlateFront" + t, l.FrontPlate, meshes.Plate, t, frontFacing: true);
            rear[t] = Plate(plates, "PlateRear" + t, l.RearPlate, meshes.Plate, t, frontFacing: false);
            front[t].SetActive(t == 0);
            rear[t].SetActive(t == 0);
        }
        m.frontPlates = front;
        m.rearPlates = rear;

        m.neon = Child(model, CarParts.Neon);
        Attach.Visual(m.neon, meshes.Neon, false, M.CarNeon);

        // Spoilers: the mount sits on the boot lid, scaled to the car's width.
        m.spoilerHandle = Point(model, CarParts.SpoilerHandle, l.SpoilerMount);
        // The mount is scaled in X only, relative to a body 1.85 m wide: a car 1.665 m wide gets
        // 0.9. A spoiler hung on it is stretched or narrowed to fit without changing its height or
        // depth.
        m.spoilerHandle.Transform.LocalScale = new Vector3(s.Width / 1.85f, 1f, 1f);
        var paintWithoutTexture = new List<SceneObject> { exterior.Find(CarParts.Mirrors)!, model.Find(CarParts.BodyPlain)! };
        if (entry.Wing != StockWing.None)
        {
            // The stock spoiler hangs under the exterior object, not on the spoiler handle, so it
            // needs the same position and scale again; keep the two in step. Cars with no stock
            // wing leave m.stockSpoiler null.
            m.stockSpoiler = Child(exterior, CarParts.StockSpoiler);
            m.stockSpoiler.Transform.LocalPosition = l.SpoilerMount;
            m.stockSpoiler.Transform.LocalScale = new Vector3(s.Width / 1.85f, 1f, 1f);
            Attach.Visual(m.stockSpoiler, SpoilerMeshes.ForStockWing(entry.Wing), M.CarPaintWithoutTexture);
            paintWithoutTexture.Add(m.stockSpoiler);
        }

        // Police cars wear their livery as a design; the winged sports cars a racing one.
        if (entry.Data.isPoliceCar) m.customTexture = ContentTextures.Get("DesignPolice");
        else if (entry.Wing != StockWing.None) m.customTexture = ContentTextures.Get("DesignRace");

        // Only a police car gets the siren; on other cars the three siren fields stay null and
        // readers must check for that. The two lights start inactive and sit over the lenses of
        // matching colour.
        if (entry.Data.isPoliceCar)
        {
            m.sirenBar = Point(model, CarParts.SirenBar, l.RoofTop + new Vector3(0f, 0.01f, -0.1f));
            Attach.Visual(m.sirenBar, SirenBarMesh(), M.CarChrome, M.SirenRed, M.SirenBlue);
            m.sirenRed = Point(m.sirenBar, "RedLight", new Vector3(-0.35f, 0.1f, 0f));
            Attach.Light(m.sirenRed, LightKind.Point, new Color(1f, 0.05f, 0.05f), 3f, 14f);
            m.sirenRed.SetActive(false);
            m.sirenBlue = Point(m.sirenBar, "BlueLight", new Vector3(0.35f, 0.1f, 0f));
            Attach.Light(m.sirenBlue, LightKind.Point, new Color(0.1f, 0.2f, 1f), 3f, 14f);
            m.sirenBlue.SetActive(false);
        }

        // The sign is built hidden on every car, so a car can become a taxi without a change to
        // its tree.
        m.taxiSign = Point(model, CarParts.TaxiSign, l.RoofTop + new Vector3(0f, 0.01f, 0f));
        Attach.Visual(m.taxiSign, TaxiSignMesh(), M.TaxiSign);
        m.taxiSign.SetActive(false);

        // The name tag and the shadow hang on the driving object instead of the model, so hiding
        // the model object does not hide them.
        m.nameTag = Point(m.drivingObject!, CarParts.NameTag, new Vector3(0f, s.RoofHeight + 0.9f, 0f));
        m.nameTag.SetActive(false);

        m.basicShadow = Child(m.drivingObject!, CarParts.Shadow);
        Attach.Visual(m.basicShadow, meshes.Shadow, false, M.CarShadow);
        m.closeShadows = new[] { m.basicShadow };

        // Both map markers share one arrow mesh, 30 m above the car. Their Minimap layer also
        // makes CarDetailLevels leave them out of the near level, so they do not vanish with the
        // car's detail. The "mine" marker starts active and the "other" one inactive; code that
        // assigns the car to another player must swap them.
        var markerMesh = MinimapArrow();
        m.minimapMine = Child(m.drivingObject!, CarParts.MinimapMine);
        m.minimapMine.Layer = ContentLayers.Minimap;
        m.minimapMine.Transform.LocalPosition = new Vector3(0, 30f, 0);
        Attach.Visual(m.minimapMine, markerMesh, false, M.MinimapMine);
        m.minimapOther = Child(m.drivingObject!, CarParts.MinimapOther);
        m.minimapOther.Layer = ContentLayers.Minimap;
        m.minimapOther.Transform.LocalPosition = new Vector3(0, 30f, 0);
        Attach.Visual(m.minimapOther, markerMesh, false, M.MinimapOther);
        m.minimapOther.SetActive(false);

        // These are the near-level objects only. CarDetailLevels.Build appends the coarser shells
        // to the paint and window lists, so setting the lists after it would lose those shells and
        // a repaint would miss them.
        m.carPaint = new[] { model.Find(CarParts.Body)! };
        m.carPaintWithoutTexture = paintWithoutTexture.ToArray();
        // The inner glass is listed with the outer glass so that a window tint also shows from the
        // driver's seat.
        m.carWindows = new[] { model.Find(CarParts.Glass)!, model.Find(CarParts.InnerShell + "/" + CarParts.InnerGlass)! };
    }

    /// <summary>
    /// One mesh serves both ends: the rear plate is turned half round to face backwards. The text
    /// holder sits 8 mm off the plate's face in the plate's own space, so it turns with the plate
    /// and also inherits the stretch of its type.
    /// </summary>
    private static SceneObject Plate(SceneObject parent, string name, Vector3 position, Mesh mesh, int type, bool frontFacing)
    {
        var plate = Point(parent, name, position);
        if (!frontFacing) plate.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        // Types differ in shape: a long European plate, a square-ish one and a short one.
        plate.Transform.LocalScale = type switch { 1 => new Vector3(0.62f, 1.7f, 1f), 2 => new Vector3(0.82f, 1.15f, 1f), _ => Vector3.One };
        Attach.Visual(plate, mesh, false, M.CarPlate);
        Point(plate, "Text", new Vector3(0f, 0f, 0.008f));
        return plate;
    }

    // The driving model multiplies these curves by a stiffness of about 2 to 4 taken from the car's
    // handling, so their peaks sit near 0.4: the product is a road tyre's grip of about 1 to 1.5, a
    // little less once the tyre slides.
    private static readonly Velmora.Engine.Physics.WheelFriction TyreForward = new(0.2f, 0.38f, 0.8f, 0.3f);
    // The rear's forward grip builds over a longer slip, as normal grip sets it, so that the rear brakes
    // do not lock first.
    private static readonly Velmora.Engine.Physics.WheelFriction TyreForwardRear = new(1.5f, 0.5f, 2.5f, 0.38f);
    /// <summary>
    /// At a stiffness of 3 the front's sideways peak of 0.4 gives 1.2, and 0.32 in a full slide
    /// gives 0.96. The rear curve below gives 1.44 and 1.14, and that margin is what keeps the tail
    /// behind the nose.
    /// </summary>
    private static readonly Velmora.Engine.Physics.WheelFriction TyreSideways = new(0.2f, 0.4f, 0.66f, 0.32f);
    // The rear holds a little more than the front, so that the car runs wide before it spins.
    private static readonly Velmora.Engine.Physics.WheelFriction TyreSidewaysRear = new(0.2f, 0.48f, 0.66f, 0.38f);

    /// <summary>
    /// Makes four separate objects for each wheel: a collider for physics, a camber holder, the
    /// wheel mesh inside that holder, and a caliper outside it so the brake does not spin with the
    /// wheel. The loop index is the shared key of the arrays: even is left, odd is right, 0 and 1
    /// are the front axle. CarParts.WheelNames and the layout's WheelCenters must follow the same
    /// order.
    /// </summary>
    private static void BuildWheels(CarModel m, CarEntry entry, CarBodyMeshes meshes)
    {
        var l = meshes.Layout;
        var drive = m.drivingObject!;
        var wheels = Child(drive, CarParts.Wheels);
        var colliders = Child(drive, CarParts.WheelColliders);
        var calipers = Child(drive, CarParts.Calipers);
        m.caliperGroup = calipers;
        var caliperMesh = meshes.Caliper;
        m.wheelColliders = new SceneObject[4];
        m.wheelCambers = new SceneObject[4];
        m.wheelMeshes = new SceneObject[4];
        m.calipers = new SceneObject[4];
        for (var i = 0; i < 4; i++)
        {
            var name = CarParts.WheelNames[i];
            var centre = l.WheelCenters[i];
            var left = i % 2 == 0;
            // The collider hangs the wheel from the top of its travel; at rest it sits at the wheel's centre.
            var collider = Point(colliders, "Collider" + name, centre + new Vector3(0f, SuspensionDistance * 0.5f, 0f));
            Attach.Wheel(collider, l.WheelRadius, SuspensionDistance, WheelMass);
            var wheel = collider.GetComponent<Velmora.Engine.Physics.WheelCollider>()!;
            wheel.ForwardFriction = i < 2 ? TyreForward : TyreForwardRear;
            wheel.SidewaysFriction = i < 2 ? TyreSideways : TyreSidewaysRear;
            m.wheelColliders[i] = collider;
            var camber = Point(wheels, "Wheel" + name, centre);
            m.wheelCambers[i] = camber;
            var mesh = Child(camber, name);
            // The wheel mesh is made for the right side, and a half turn points its outer face
            // outwards on the left. The local X and Z axes of left wheels are therefore reversed,
            // which matters to code that turns a wheel in its own space. The coarser wheels added
            // later are children and inherit this turn.
            if (left) mesh.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
            Attach.Visual(mesh, meshes.Wheel, M.CarWheels, M.CarTire, M.CarBrakeDisc);
            m.wheelMeshes[i] = mesh;
            // The caliper sits 3.5 cm towards the car's middle from the wheel centre; the left
            // side is at negative X, so its offset is positive.
            var caliper = Point(calipers, "Caliper" + name, centre + new Vector3(left ? 0.035f : -0.035f, 0f, 0f));
            if (left) caliper.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
            Attach.Visual(caliper, caliperMesh, M.CarCalipers);
            m.calipers[i] = caliper;
        }
        // Copies, not the same arrays: CarDetailLevels.Build puts a longer carWheels list, with
        // the coarser wheels added, in place of this one, while wheelMeshes must stay at four
        // entries to match the colliders.
        m.carWheels = m.wheelMeshes.ToArray();
        m.carCalipers = m.calipers.ToArray();
        // Which axles drive: small cars and vans the front, the sporty and the heavy ones the rear,
        // SUVs, supercars and the bigger electric cars all four.
        (m.frontMotor, m.rearMotor) = entry.Body switch
        {
            BodyKind.Hatchback or BodyKind.Van or BodyKind.Estate => (true, false),
            BodyKind.Suv or BodyKind.Supercar => (true, true),
            _ => (false, true),
        };
        // Overrides the body rule for electric cars other than hatchbacks and vans. The Voltra, a
        // saloon, goes from rear drive to all four wheels, while the Urbano E hatchback and the
        // Courier E van keep front drive.
        if (entry.Data.isElectric && entry.Body is not (BodyKind.Hatchback or BodyKind.Van)) (m.frontMotor, m.rearMotor) = (true, true);
    }

    /// <summary>
    /// Hangs the cameras on the driving object so they travel with the car. Only the outside camera
    /// starts active. Each one is attached with listener: true, so a change of view should switch
    /// the old camera off as it switches the new one on.
    /// </summary>
    private static void BuildCameras(CarModel m, CarBodyMeshes meshes)
    {
        var s = meshes.Style;
        var l = meshes.Layout;
        var drive = m.drivingObject!;
        // The chase rig orbits a pivot that turns with the car; the camera is the rig's first child.
        var pivot = Child(drive, CarParts.CameraPivot);
        pivot.Transform.LocalPosition = new Vector3(0f, s.RoofHeight * 0.5f, 0f);
        m.cameraPivot = pivot;
        // The rig is the pivot's sibling, not its child: the pivot's angles change as the player swipes,
        // and the rig must move only where the chase step puts it.
        var rig = Child(drive, CarParts.CameraRig);
        // A starting pose until the chase step moves the rig: 6 m up, 5.22 m back and pitched 45
        // degrees down, so its axis passes 0.78 m above the car's origin.
        rig.Transform.LocalPosition = new Vector3(0f, 6f, -5.22f);
        rig.Transform.LocalRotation = Rotation.Euler(45f, 0f, 0f);
        m.cameraRig = rig;
        var mainOut = Child(rig, CarParts.MainOut);
        mainOut.Transform.LocalPosition = new Vector3(0f, -0.1f, 0f);
        Attach.Camera(mainOut, 60f, 0.1f, 1500f, listener: true);
        m.mainOut = mainOut;

        // The driver's eye point: in line with the seat, 28 cm above the steering wheel's centre
        // and 31 cm behind it. It follows the wheel's height, not the seat's, so the view over the
        // rim is alike from car to car.
        var head = new Vector3(l.DriverSeat.X, l.SteeringWheel.Y + 0.23f + 0.05f, l.SteeringWheel.Z - 0.31f);
        m.mainIn = Point(drive, CarParts.MainIn, head);
        Attach.Camera(m.mainIn, 68f, 0.03f, 1500f, listener: true);
        m.mainIn.SetActive(false);
        m.carFront = Point(drive, CarParts.CarFront, l.HoodCamera);
        Attach.Camera(m.carFront, 65f, 0.05f, 1500f, listener: true);
        m.carFront.SetActive(false);
        // Looks forward along the left flank from beside the front left wheel: 0.7 m outside it,
        // 0.3 m above its centre and 1.02 m behind, turned 12 degrees in towards the car.
        m.carTire = Point(drive, CarParts.CarTire, l.WheelCenters[0] + new Vector3(-0.7f, 0.3f, -1.02f));
        m.carTire.Transform.LocalRotation = Rotation.Euler(4f, 12f, 0f);
        Attach.Camera(m.carTire, 60f, 0.05f, 1500f, listener: true);
        m.carTire.SetActive(false);
        m.carLookAt = Point(drive, CarParts.CarLookAt, new Vector3(0f, 2.4f, -5.5f));
        Attach.Camera(m.carLookAt, 60f, 0.1f, 1500f, listener: true);
        m.carLookAt.SetActive(false);
    }

    // Hip-to-pedal distance: short of the figures' straight leg, so the knee stays bent.
    private const float PedalReach = 0.72f;

    /// <summary>
    /// Sets the points that a seated character's root, body, hands and feet are placed at. They are
    /// worked out for the driver from the seat, the steering wheel and the ride height; the
    /// passenger's seat is the driver's with X negated.
    /// </summary>
    private static void BuildSeats(CarModel m, CarBodyMeshes meshes)
    {
        var l = meshes.Layout;
        var drive = m.drivingObject!;
        var seats = Child(drive, CarParts.Seats);
        var seat = l.DriverSeat;
        m.seatDriver = Point(seats, CarParts.SeatDriver, seat);
        m.seatPassenger = Point(seats, CarParts.SeatPassenger, new Vector3(-seat.X, seat.Y, seat.Z));

        // The seating targets are the driving object's own children: the character is placed in its space and
        // the passenger's targets are mirrored across its centre plane.
        // The pelvis sits on the front of the cushion, so the arms reach the wheel's side grips with the elbows bent.
        // A steeply reclined seat leans the shoulders back: its pelvis sits further forward.
        var forward = 0.1f + MathF.Max(0f, l.SeatRecline - 18f) * 0.012f;
        // The root is the figure's origin, so it lies one hip height below the seat, less 8 cm for
        // the cushion. The forward shift is 0.1 m up to a recline of 18 degrees and grows by 1.2
        // cm per degree beyond: at 30 degrees it is 0.1 + 12 x 0.012 = 0.244 m.
        m.driverRoot = Point(drive, CarParts.DriverRoot, new Vector3(seat.X, seat.Y - CharacterBuilder.HipHeight + 0.08f, seat.Z + forward));
        var hips = seat + new Vector3(0f, 0.1f, forward);
        m.driverBody = Point(drive, CarParts.DriverBody, hips);
        var wheel = l.SteeringWheel;
        m.driverLeftHand = Point(drive, CarParts.DriverLeftHand, wheel + new Vector3(-l.SteeringRadius, 0f, 0f));
        m.driverRightHand = Point(drive, CarParts.DriverRightHand, wheel + new Vector3(l.SteeringRadius, 0f, 0f));
        // Pedals a bent leg's reach from the hips (the figures' legs are 0.8 m), never past the footwell under the wheel.
        var footY = meshes.Style.RideHeight + 0.14f;
        var drop = hips.Y - footY;
        // Pythagoras with the leg reach as the long side: hips 0.4 m above the feet give
        // sqrt(0.5184 - 0.16), about 0.6 m forward. When the drop exceeds the reach the difference
        // would be negative, so the floor of 0.01 keeps the root real and yields 0.1 m. The second
        // limit stops the feet 0.5 m ahead of the steering wheel.
        var reach = MathF.Min(MathF.Sqrt(MathF.Max(0.01f, PedalReach * PedalReach - drop * drop)), wheel.Z + 0.5f - hips.Z);
        // The left foot rests 5 cm further back than the right one, which is on the pedals.
        m.driverLeftFoot = Point(drive, CarParts.DriverLeftFoot, new Vector3(seat.X - 0.1f, footY, hips.Z + reach - 0.05f));
        m.driverRightFoot = Point(drive, CarParts.DriverRightFoot, new Vector3(seat.X + 0.1f, footY, hips.Z + reach));
        // On the driver's side, 0.8 m clear of the body and level with the seat, so that a
        // character stepping out does not stand inside the car.
        m.exitPosition = Point(drive, CarParts.ExitPosition, new Vector3(-meshes.Style.HalfWidth - 0.8f, 0f, seat.Z));
    }

    /// <summary>
    /// Adds the marker points, trigger and collision shapes that effects and gameplay use. Nothing
    /// here is drawn.
    /// </summary>
    private static void BuildPhysicsPoints(CarModel m, CarBodyMeshes meshes)
    {
        var s = meshes.Style;
        var l = meshes.Layout;
        var drive = m.drivingObject!;
        // Uses the same layout value that Build gave to the rigid body; the two must stay equal or
        // code reading this point will disagree with the physics.
        m.com = Point(drive, CarParts.CenterOfMass, l.CenterOfMass);
        m.shakePosition = Point(drive, CarParts.ShakePoint, new Vector3(0f, s.HoodHeight, s.FrontAxleZ + 0.2f));

        var flames = new List<SceneObject>();
        // At most two flames are made, though a car with more pipes still draws them all. With one
        // pipe the second field stays null, and with none both do.
        for (var i = 0; i < Math.Min(2, l.Exhausts.Length); i++)
        {
            var flame = Point(drive, i == 0 ? CarParts.ExhaustFlame1 : CarParts.ExhaustFlame2, l.Exhausts[i] + new Vector3(0, 0, -0.08f));
            flame.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
            var nos = Child(flame, CarParts.NosFlame);
            // The nitro flame is inactive inside an inactive flame, so both must be switched on
            // before it shows. It must also stay the first child, because CarModel describes it by
            // that position.
            nos.SetActive(false);
            flame.SetActive(false);
            flames.Add(flame);
        }
        m.exhaustFlame = flames.Count > 0 ? flames[0] : null;
        m.exhaustFlame2 = flames.Count > 1 ? flames[1] : null;

        // The close box: the whole body's bounding box, a mesh the chase camera sizes itself from.
        m.closeBox = Child(drive, CarParts.CloseBox);
        m.closeBox.Layer = ContentLayers.Car;
        var box = new MeshBuilder();
        box.Box(0, l.BodyBounds.Center, l.BodyBounds.Size);
        Attach.MeshCollider(m.closeBox, box.ToMesh("CloseBox"));

        // The respawn trigger covers the roof: it touches the ground only when the car lies on its back.
        m.respawnTrigger = Child(drive, CarParts.RespawnTrigger);
        m.respawnTrigger.Tag = SceneTags.RespawnAuto;
        m.respawnTrigger.Layer = ContentLayers.IgnoreRaycast;
        // The box is 0.35 m high and centred 5 cm below the roof, so it rises 12.5 cm above it:
        // for a roof at 1.4 m it spans 1.175 to 1.525 m. At 70 percent of the car's width it stays
        // clear of the road when the car only leans.
        Attach.Box(m.respawnTrigger, new Vector3(0f, s.RoofHeight - 0.05f, l.RoofTop.Z), new Vector3(s.Width * 0.7f, 0.35f, (s.RoofRearAt - s.RoofFrontAt) + 0.4f), trigger: true);

        m.paintSurface = Child(drive, CarParts.PaintSurface);
        m.paintSurface.Layer = ContentLayers.Paint;
        // The collider is made from the same paint mesh that is drawn, so a point hit on the Paint
        // layer lies on the visible bodywork.
        Attach.MeshCollider(m.paintSurface, meshes.Paint);

        m.spark = Child(drive, CarParts.Spark);
        m.spark.SetActive(false);
    }

    // ---- small meshes ----

    private static Mesh MirrorPair(BodyStyle s, Mesh single)
    {
        // Joins both door mirrors into one mesh. The supplied mirror is used as it is on the right
        // and reflected for the left. Each stands slightly outside the body: a half width of 0.9 m
        // gives 0.9 x 0.98 + 0.06 = 0.942 m from the centre.
        var b = new MeshBuilder();
        var mirror = MeshOps.FromMesh(single);
        var d = s.WindshieldAt + 0.12f;
        var y = s.BeltHeight + 0.1f;
        var z = s.ZAt(d);
        var x = s.HalfWidth * 0.98f + 0.06f;
        b.Append(mirror, Matrix4x4.CreateTranslation(x, y, z));
        // With System.Numerics the left factor applies first: the mirror is reflected about its
        // own origin and then moved to the left side. In the other order the reflection would
        // carry it back to the right.
        b.Append(mirror, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(-x, y, z));
        // Mirroring by scale flips the winding; the left mirror is rebuilt the right way round.
        var m = b.ToMesh("Mirrors");
        return FixWinding(m);
    }

    /// <summary>Rewinds any triangle whose face disagrees with its vertex normals.</summary>
    public static Mesh FixWinding(Mesh m)
    {
        // Changes the given mesh and returns the same object, so a caller sharing the mesh sees
        // the change as well. The normals are taken as the truth, and there must be one for each
        // vertex.
        var v = m.Vertices;
        var n = m.Normals;
        for (var s = 0; s < m.SubMeshCount; s++)
        {
            // Works on a copy of the index array and hands it back through SetTriangles, so the
            // mesh is never half changed through its own array.
            var t = (int[])m.GetTriangles(s).Clone();
            for (var k = 0; k + 2 < t.Length; k += 3)
            {
                // The cross product gives the side the winding faces. For corners (0,0,0),
                // (1,0,0), (0,1,0) it is +Z; if the normals point to -Z the dot product is
                // negative, and swapping the last two corners turns the face round. A triangle
                // with no area gives zero and is left alone.
                var face = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
                var avg = n[t[k]] + n[t[k + 1]] + n[t[k + 2]];
                if (Vector3.Dot(face, avg) < 0f) (t[k + 1], t[k + 2]) = (t[k + 2], t[k + 1]);
            }
            m.SetTriangles(t, s);
        }
        return m;
    }

    /// <summary>
    /// One box from the ride height to 10 cm above the belt line, inset 15 cm on each side so it
    /// does not poke through the doors. With a ride height of 0.2 m and a belt at 0.9 m it is 0.8 m
    /// high, centred at 0.6 m.
    /// </summary>
    private static Mesh LowInteriorMesh(BodyStyle s, CarLayout l)
    {
        var b = new MeshBuilder();
        var top = s.BeltHeight + 0.1f;
        b.Box(0, new Vector3(0f, (s.RideHeight + top) * 0.5f, l.DriverSeat.Z - 0.2f), new Vector3(s.Width - 0.3f, top - s.RideHeight, 1.6f));
        return b.ToMesh("LowInterior");
    }

    /// <summary>
    /// The box is centred on its own origin, so the object that carries it decides where it goes,
    /// and one mesh can serve several objects.
    /// </summary>
    private static Mesh SmallBox(float x, float y, float z)
    {
        var b = new MeshBuilder();
        b.Box(0, Vector3.Zero, new Vector3(x, y, z));
        return b.ToMesh("Box");
    }

    /// <summary>
    /// The submesh numbers must match the order of materials given in BuildLook: 0 chrome, 1 red, 2
    /// blue. The lenses run from 0.07 to 0.53 m either side of the middle, which leaves a 14 cm gap
    /// between them.
    /// </summary>
    private static Mesh SirenBarMesh()
    {
        var b = new MeshBuilder(3);
        b.Box(0, new Vector3(0, 0.03f, 0), new Vector3(1.1f, 0.05f, 0.26f));
        b.Box(1, new Vector3(-0.3f, 0.1f, 0), new Vector3(0.46f, 0.1f, 0.22f));
        b.Box(2, new Vector3(0.3f, 0.1f, 0), new Vector3(0.46f, 0.1f, 0.22f));
        return b.ToMesh("SirenBar");
    }

    private static Mesh TaxiSignMesh()
    {
        var b = new MeshBuilder();
        b.Box(0, new Vector3(0, 0.1f, 0), new Vector3(0.5f, 0.18f, 0.16f));
        return b.ToMesh("TaxiSign");
    }

    /// <summary>
    /// A flat arrowhead pointing along the car's forward axis, 7 m long and 5.2 m wide so that it
    /// reads from the map camera's height. The notch at the back makes the outline concave, so it
    /// is cut into two triangles along the line from tip to notch. Both are asked to face up,
    /// towards a camera overhead.
    /// </summary>
    private static Mesh MinimapArrow()
    {
        var b = new MeshBuilder();
        var tip = b.Vertex(new Vector3(0, 0, 4f), Vector3.UnitY, new Vector2(0.5f, 1));
        var l = b.Vertex(new Vector3(-2.6f, 0, -3f), Vector3.UnitY, new Vector2(0, 0));
        var c = b.Vertex(new Vector3(0, 0, -1.5f), Vector3.UnitY, new Vector2(0.5f, 0.2f));
        var r = b.Vertex(new Vector3(2.6f, 0, -3f), Vector3.UnitY, new Vector2(1, 0));
        b.TriangleFacing(0, tip, l, c, Vector3.UnitY);
        b.TriangleFacing(0, tip, c, r, Vector3.UnitY);
        return b.ToMesh("MinimapArrow");
    }

    // ---- object helpers ----

    internal static SceneObject Child(SceneObject parent, string name) => new(name, parent.Transform);

    /// <summary>
    /// The position is relative to the parent. Under parents left at the origin, such as the
    /// driving object, the model or the lamp groups, a layout position can be passed as it is;
    /// under a placed parent, such as the steering wheel, a plate or the siren bar, it must be an
    /// offset from that part.
    /// </summary>
    internal static SceneObject Point(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = localPosition;
        return o;
    }
}
