/*
 * Builds a demo scene entirely in code and offers it to Scenes under a fixed name. Build sets up
 * the camera, lights and fog, then calls helpers that create the objects and their materials,
 * meshes and textures. DayCycle ties the parts together: BuildCars and BuildStreetLamp fill its
 * lists of lamp materials and night lights, and on start and in every frame it derives sun, moon,
 * sky, fog and lamps from the frame count. Fixed random seeds and that frame-based clock keep the
 * picture repeatable, so new random or time-driven content should follow the same rule.
 */
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Samples;

/// <summary>
/// A showcase of the renderer: ground, lit boxes, three car-like bodies in car paint (plain, metallic,
/// fresnel), a glass pane, head lamps and a street lamp, smoke and sparks, a line, skid marks, a plate
/// and a sign, under a sun that moves from late afternoon into dusk.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "render-test";

    /// <summary>
    /// Build is handed over as a delegate and not called here, so the scene's objects are not made
    /// by this method itself.
    /// </summary>
    public static void Register() => Scenes.Register(Name, Build);

    private static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 400f;
        cameraObject.Transform.Position = new Vector3(1.5f, 3.4f, -10.5f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0.7f, 2.5f));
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
        // The moon's direction is set once here; DayCycle later changes only its intensity and
        // whether it is enabled, while the sun's direction is rewritten in each frame.
        moon.Object.Transform.EulerAngles = new Vector3(50f, -140f, 0f);
        var cycle = new SceneObject("Day cycle").AddComponent<DayCycle>();
        cycle.Sun = sun;
        cycle.Moon = moon;

        // Only the switch and the distances are set here, because DayCycle writes the fog colour
        // in each frame. Fog ends at 260, inside the camera's far clip of 400, so distant ground
        // has faded out before it is cut off.
        RenderSettings.Fog = true;
        RenderSettings.FogStart = 40f;
        RenderSettings.FogEnd = 260f;

        BuildGround();
        BuildBoxes();
        BuildCars(out var lampMaterials);
        // Replaces the cycle's own empty list with the one from BuildCars. This must come before
        // BuildStreetLamp, which appends the bulb's material to cycle.LampMaterials; in the other
        // order the bulb would be dropped from the list and no longer follow the time of day.
        cycle.LampMaterials = lampMaterials;
        BuildGlassPane();
        BuildStreetLamp(cycle);
        BuildEffects();
        BuildSkidMarks();
        BuildMapScreen();
    }

    /// <summary>An orthographic camera looking straight down draws into a render texture shown on a screen by the road.</summary>
    private static void BuildMapScreen()
    {
        var map = new RenderTexture(512, 512, 24, "Map");
        var mapCamera = new SceneObject("Map camera").AddComponent<Camera>();
        mapCamera.Orthographic = true;
        mapCamera.OrthographicSize = 9f;
        mapCamera.ClearFlags = CameraClear.SolidColor;
        mapCamera.BackgroundColor = new Color(0.1f, 0.12f, 0.1f);
        // Sends this camera's picture into the map texture instead of the window; the screen's
        // unlit material below samples the same texture, so the picture shows at its own
        // brightness whatever the time of day.
        mapCamera.TargetTexture = map;
        mapCamera.Transform.Position = new Vector3(0, 30f, 1f);
        mapCamera.Transform.EulerAngles = new Vector3(90f, 0, 0);

        var frame = Primitives.CreateObject(PrimitiveShape.Cube, "Screen frame", new Material(Shader.Standard) { Color = new Color(0.15f, 0.15f, 0.17f) });
        frame.Transform.Position = new Vector3(4.6f, 2.6f, 8.6f);
        frame.Transform.LocalScale = new Vector3(2.3f, 2.3f, 0.1f);
        var screen = Primitives.CreateObject(PrimitiveShape.Quad, "Screen", new Material(Shader.Unlit) { MainTexture = map });
        // The frame is 0.1 deep around z = 8.6, so its near face lies at 8.55. The screen at 8.54
        // is 0.01 in front of it on the main camera's side, which keeps the two surfaces from
        // flickering through each other.
        screen.Transform.Position = new Vector3(4.6f, 2.6f, 8.54f);
        screen.Transform.LocalScale = new Vector3(2.1f, 2.1f, 1f);
        var post = Primitives.CreateObject(PrimitiveShape.Cylinder, "Screen post", new Material(Shader.Standard) { Color = new Color(0.2f, 0.2f, 0.22f) });
        post.Transform.Position = new Vector3(4.6f, 0.75f, 8.7f);
        post.Transform.LocalScale = new Vector3(0.12f, 0.75f, 0.12f);
    }

    // ---- ground and scenery ----

    private static void BuildGround()
    {
        var asphalt = new Texture(256, 256, "Asphalt") { Filter = TextureFilter.Trilinear };
        // The fixed seed gives the same grain on each build. One value is drawn per pixel, painted
        // lines included, so changing the loop order or skipping a draw shifts the whole pattern.
        var random = new SeededRandom(7);
        for (var y = 0; y < 256; y++)
            for (var x = 0; x < 256; x++)
            {
                var g = 0.2f + random.Value * 0.06f + Noise.Perlin(x * 0.05f, y * 0.05f) * 0.03f;
                // The centre line covers x 125 to 130, six pixels around the middle of the 256.
                // Along y it is dashed in steps of 64, with 36 pixels painted and 28 bare, which
                // makes four dashes per tile and lets the pattern repeat without a seam.
                var lane = x is >= 125 and < 131 && y % 64 < 36;
                // In a pattern "and" binds tighter than "or", so this means 8 to 11 or 244 to 247:
                // two solid lines, each eight pixels in from its edge.
                var edge = x is >= 8 and < 12 or >= 244 and < 248;
                var c = lane || edge ? new Color(0.85f, 0.82f, 0.7f) : new Color(g, g, g * 1.04f);
                asphalt.SetPixel(x, y, c);
            }
        asphalt.Apply();
        var road = new Material(Shader.Standard, "Road") { MainTexture = asphalt };
        road.SetFloat("_Smoothness", 0.25f);
        var ground = Primitives.CreateObject(PrimitiveShape.Plane, "Road", road);
        ground.Transform.LocalScale = new Vector3(1.6f, 1f, 8f);
        ground.Transform.Position = new Vector3(0, 0, 20f);
        // Repeats the asphalt five times along the road, giving 5 x 4 = 20 dashes. It relies on
        // the texture's default Repeat wrap; with Clamp the last row would be smeared along the
        // rest.
        road.MainTextureScale = new Vector2(1f, 5f);

        var grass = new Material(Shader.Find(ShaderNames.StandardLow)!, "Grass") { Color = new Color(0.25f, 0.42f, 0.2f) };
        foreach (var side in new[] { -1f, 1f })
        {
            var field = Primitives.CreateObject(PrimitiveShape.Plane, "Field", grass);
            field.Transform.LocalScale = new Vector3(10f, 1f, 16f);
            // The fields lie 0.01 below the road, so where their edges meet or overlap the road is
            // clearly on top and the surfaces do not flicker.
            field.Transform.Position = new Vector3(side * 58f, -0.01f, 40f);
        }

        // A row of crates merged into a few draws.
        var crates = new SceneObject("Crates");
        var wood = new Material(Shader.Standard, "Crate") { Color = new Color(0.62f, 0.45f, 0.28f) };
        for (var i = 0; i < 24; i++)
        {
            var crate = Primitives.CreateObject(PrimitiveShape.Cube, "Crate " + i, wood, crates.Transform);
            // i / 12 picks the layer, i % 12 the place along z, and i % 2 shifts alternate crates
            // sideways by 0.2. Crate 13, for example, is in the upper layer at (-9.3, 1.5, 5.6),
            // turned by 91 degrees.
            crate.Transform.Position = new Vector3(-9.5f + (i % 2) * 0.2f, 0.5f + (i / 12) * 1f, 4f + (i % 12) * 1.6f);
            crate.Transform.EulerAngles = new Vector3(0, i * 7f, 0);
        }
        // Runs after the loop because the crates must already be parented and in place when they
        // are combined. They share the one wood material, which is what allows them to be drawn
        // together.
        StaticBatching.Combine(crates);
    }

    private static void BuildBoxes()
    {
        (Vector3 Pos, Vector3 Size, Color Color, float Yaw, float Metal, float Smooth)[] boxes =
        {
            (new(-6.2f, 0.6f, -1.5f), new(1.2f, 1.2f, 1.2f), new Color(0.85f, 0.3f, 0.2f), 20f, 0f, 0.3f),
            (new(-5.8f, 0.4f, 1.2f), new(0.8f, 0.8f, 0.8f), new Color(0.95f, 0.8f, 0.25f), -15f, 0f, 0.6f),
            (new(6.2f, 0.75f, 3.5f), new(1.5f, 1.5f, 1.5f), new Color(0.3f, 0.6f, 0.9f), 35f, 0.9f, 0.75f),
            (new(-6.0f, 1.5f, -1.5f), new(0.6f, 0.6f, 0.6f), new Color(0.9f, 0.9f, 0.92f), 45f, 0f, 0.9f),
        };
        foreach (var b in boxes)
        {
            // Only the blue box, with a metallic value of 0.9, passes the 0.5 limit and gets the
            // high shader; the other three use the standard one.
            var shader = b.Metal > 0.5f ? Shader.Find(ShaderNames.StandardHigh)! : Shader.Standard;
            var m = new Material(shader) { Color = b.Color };
            m.SetFloat("_Metallic", b.Metal);
            m.SetFloat("_Smoothness", b.Smooth);
            var box = Primitives.CreateObject(PrimitiveShape.Cube, "Box", m);
            // The heights are chosen so that the boxes rest on something: three have y at half
            // their size and stand on the ground. The fourth has its underside at 1.5 - 0.3 = 1.2,
            // the top of the first box, so resizing that one means moving this one too.
            box.Transform.Position = b.Pos;
            box.Transform.LocalScale = b.Size;
            box.Transform.EulerAngles = new Vector3(0, b.Yaw, 0);
        }
        // A glowing box that spins.
        var glow = new Material(Shader.Standard, "Glow") { Color = new Color(0.1f, 0.1f, 0.12f) };
        glow.SetColor("_EmissionColor", new Color(0.1f, 0.9f, 0.6f));
        glow.EnableKeyword("_EMISSION");
        var spinner = Primitives.CreateObject(PrimitiveShape.Cube, "Spinner", glow);
        spinner.Transform.Position = new Vector3(-5.9f, 0.45f, 3.6f);
        spinner.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        spinner.AddComponent<Spin>();

        var ball = Primitives.CreateObject(PrimitiveShape.Sphere, "Ball", new Material(Shader.Find(ShaderNames.StandardHigh)!) { Color = new Color(0.9f, 0.9f, 0.95f) });
        ball.Transform.Position = new Vector3(5.2f, 0.5f, 0.2f);
        ball.GetComponent<MeshRenderer>()!.Material.SetFloat("_Metallic", 1f);
        ball.GetComponent<MeshRenderer>()!.Material.SetFloat("_Smoothness", 0.85f);
    }

    // ---- cars ----

    private static void BuildCars(out List<Material> lampMaterials)
    {
        lampMaterials = new List<Material>();
        // The body and wheel meshes are built once and shared by the three cars and their twelve
        // wheels, so a change to either mesh shows on all of them.
        var body = CarBodyMesh();
        var wheel = Primitives.Cylinder(0.36f, 0.26f, 20);
        var tyre = new Material(Shader.Standard, "Tyre") { Color = new Color(0.08f, 0.08f, 0.09f) };
        tyre.SetFloat("_Smoothness", 0.2f);
        var glass = new Material(Shader.Find(ShaderNames.Glass)!, "Car glass") { Color = new Color(0.05f, 0.07f, 0.09f, 210f / 255f) };
        var lampOn = new Material(Shader.Find(ShaderNames.Additive)!, "Head lamp") { Color = new Color(1.4f, 1.35f, 1.2f) };
        var tail = new Material(Shader.Find(ShaderNames.Additive)!, "Tail lamp") { Color = new Color(1.2f, 0.1f, 0.05f) };
        // The six head lamps share this one material, so a single entry lets DayCycle dim them
        // together. The tail lamp material is not handed out and keeps its brightness day and
        // night.
        lampMaterials.Add(lampOn);

        (float X, Color Paint, float Metal, float Smooth, bool Fresnel, string Plate)[] cars =
        {
            (-3.3f, new Color(0.78f, 0.06f, 0.05f), 0f, 0.35f, false, "PLAIN 01"),
            (0f, new Color(0.08f, 0.22f, 0.62f), 0.975f, 0.8f, false, "METAL 02"),
            (3.3f, new Color(0.35f, 0.05f, 0.45f), 0.6f, 0.75f, true, "FRESNL 3"),
        };
        foreach (var c in cars)
        {
            var car = new SceneObject("Car " + c.Plate);
            // The yaw set below adds 4 degrees per unit of x to the half turn, so the three cars
            // stand at 166.8, 180 and 193.2 degrees and show slightly different sides.
            car.Transform.Position = new Vector3(c.X, 0f, 2.2f);
            // The cars face the camera.
            car.Transform.EulerAngles = new Vector3(0, 180f + c.X * 4f, 0);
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
            var shell = new SceneObject("Body", car.Transform);
            shell.AddComponent<MeshFilter>().SharedMesh = body;
            // The order must match the sub-meshes made in CarBodyMesh: paint is index 0 and glass
            // is index 1. Swapping them would give a glass body with painted windows.
            shell.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { paint, glass };

            foreach (var (wx, wz) in new[] { (-0.86f, 1.3f), (0.86f, 1.3f), (-0.86f, -1.3f), (0.86f, -1.3f) })
            {
                var w = new SceneObject("Wheel", car.Transform);
                w.AddComponent<MeshFilter>().SharedMesh = wheel;
                w.AddComponent<MeshRenderer>().SharedMaterial = tyre;
                // The height of 0.36 equals the first size given to Primitives.Cylinder, so the
                // wheel touches the ground. The quarter turn about z below lays the upright
                // cylinder's axis along x, as an axle.
                w.Transform.LocalPosition = new Vector3(wx, 0.36f, wz);
                w.Transform.LocalEulerAngles = new Vector3(0, 0, 90f);
            }
            foreach (var side in new[] { -1f, 1f })
            {
                var lamp = Primitives.CreateObject(PrimitiveShape.Cube, "Lamp", lampOn, car.Transform);
                // The car's nose is at z = 2.1, half of the 4.2 long body. The lamp is 0.04 deep
                // around 2.09 and so sticks out by only 0.01; the tail lamps mirror this at the
                // back.
                lamp.Transform.LocalPosition = new Vector3(side * 0.62f, 0.62f, 2.09f);
                lamp.Transform.LocalScale = new Vector3(0.34f, 0.12f, 0.04f);
                var rear = Primitives.CreateObject(PrimitiveShape.Cube, "Tail", tail, car.Transform);
                rear.Transform.LocalPosition = new Vector3(side * 0.66f, 0.66f, -2.09f);
                rear.Transform.LocalScale = new Vector3(0.3f, 0.08f, 0.04f);
            }
            // Comparing floats exactly works because X is the literal 0 from the table, never a
            // computed value. Moving the middle car off x = 0 would leave the scene without these
            // spot lights. They are not in NightLights, so DayCycle does not switch them.
            if (c.X == 0f)
            {
                // The middle car's head lamps light the road at dusk.
                foreach (var side in new[] { -1f, 1f })
                {
                    var spot = new SceneObject("Head lamp", car.Transform).AddComponent<Light>();
                    spot.Type = LightType.Spot;
                    spot.Color = new Color(1f, 0.95f, 0.82f);
                    spot.Intensity = 2.2f;
                    spot.Range = 16f;
                    spot.SpotAngle = 50f;
                    spot.Transform.LocalPosition = new Vector3(side * 0.62f, 0.65f, 2.2f);
                    spot.Transform.LocalEulerAngles = new Vector3(12f, side * 4f, 0);
                }
            }
            var plate = Primitives.CreateObject(PrimitiveShape.Cube, "Plate", new Material(Shader.Standard) { Color = new Color(0.95f, 0.95f, 0.92f) }, car.Transform);
            plate.Transform.LocalPosition = new Vector3(0, 0.42f, 2.12f);
            plate.Transform.LocalScale = new Vector3(0.78f, 0.17f, 0.02f);
            var text = new SceneObject("Plate text", car.Transform).AddComponent<TextMesh>();
            text.Text = c.Plate;
            text.Color = new Color(0.05f, 0.05f, 0.1f);
            // Sized to fit the plate: one line of 0.13 within its height of 0.17, and by
            // TextMesh's estimate 8 characters x 0.55 x 0.13 = 0.57 within its width of 0.78. The
            // default middle-centre anchor keeps the text centred there.
            text.CharacterSize = 0.13f;
            text.FontStyle = FontStyle.Bold;
            // Text reads from the front (looking along the object's +z), so turn it to face out of the car's nose.
            text.Transform.LocalPosition = new Vector3(0, 0.415f, 2.14f);
            text.Transform.LocalEulerAngles = new Vector3(0, 180f, 0);
        }
    }

    /// <summary>A low body with a glass cabin: sub-mesh 0 paint, sub-mesh 1 windows. Nose towards +z.</summary>
    private static Mesh CarBodyMesh()
    {
        // Paint and glass are gathered in separate builders, since each becomes its own sub-mesh
        // when they are joined at the end.
        var paint = new Primitives.Builder();
        var lower = Primitives.Box(new Vector3(1.8f, 0.5f, 4.2f));
        paint.Append(lower, Matrix4x4.CreateTranslation(0, 0.55f, 0));
        // Hood and boot lids, slightly raised.
        paint.Append(Primitives.Box(new Vector3(1.7f, 0.06f, 1.3f)), Matrix4x4.CreateTranslation(0, 0.82f, 1.35f));
        // The main box spans y 0.3 to 0.8, and the lids span 0.79 to 0.85, sinking slightly into
        // it. The lids also reach 0.05 under the cabin's front and rear edges, at z 0.75 and
        // -1.15, so no gap shows there.
        paint.Append(Primitives.Box(new Vector3(1.7f, 0.06f, 0.9f)), Matrix4x4.CreateTranslation(0, 0.82f, -1.55f));
        var glass = new Primitives.Builder();
        // Cabin: a trapezoid in the side view (z, y), windows on every side, painted roof.
        const float w = 0.78f, y0 = 0.8f, y1 = 1.32f, zf0 = 0.75f, zf1 = 0.15f, zr0 = -1.15f, zr1 = -0.7f;
        Vector3 P(float x, float y, float z) => new(x, y, z);
        // A point inside the cabin, (0, 1.06, -0.2), used by Quad to tell outside from inside. It
        // must stay inside if the cabin's measurements change.
        var middle = new Vector3(0, (y0 + y1) * 0.5f, (zf0 + zr0) * 0.5f);
        // A quad of the cabin, wound clockwise as seen from outside (away from the cabin's middle).
        void Quad(Primitives.Builder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d)
        {
            var outward = (a + bb + c + d) * 0.25f - middle;
            var n = Vector3.Normalize(Vector3.Cross(d - a, c - a));
            // When the computed normal points at the cabin's middle, swapping two opposite corners
            // reverses the winding, and the normal is negated to match. The roof is such a case:
            // its corners first give (0, -1, 0) while its centre lies 0.26 above the middle, so it
            // is turned to face up. Callers may therefore list corners in either direction, as
            // long as they go around the edge.
            if (Vector3.Dot(n, outward) < 0) { (bb, d) = (d, bb); n = -n; }
            var i0 = b.Vertex(a, n, new Vector2(0, 0));
            var i1 = b.Vertex(bb, n, new Vector2(1, 0));
            var i2 = b.Vertex(c, n, new Vector2(1, 1));
            var i3 = b.Vertex(d, n, new Vector2(0, 1));
            // Both triangles turn the same way as the cross product above, so the winding agrees
            // with the stored normal. The quad has four vertices of its own, which keeps the
            // cabin's edges sharp instead of smoothly shaded.
            b.Tri(i0, i3, i2);
            b.Tri(i0, i2, i1);
        }
        Quad(glass, P(-w, y0, zf0), P(w, y0, zf0), P(w, y1, zf1), P(-w, y1, zf1));      // windscreen
        Quad(glass, P(w, y0, zr0), P(-w, y0, zr0), P(-w, y1, zr1), P(w, y1, zr1));      // rear window
        Quad(glass, P(w, y0, zf0), P(w, y0, zr0), P(w, y1, zr1), P(w, y1, zf1));        // right side
        Quad(glass, P(-w, y0, zr0), P(-w, y0, zf0), P(-w, y1, zf1), P(-w, y1, zr1));    // left side
        Quad(paint, P(-w, y1, zf1), P(w, y1, zf1), P(w, y1, zr1), P(-w, y1, zr1));      // roof
        var paintMesh = paint.Build();
        var glassMesh = glass.Build();
        var mesh = new Mesh("Car body");
        mesh.Vertices = paintMesh.Vertices.Concat(glassMesh.Vertices).ToArray();
        mesh.Normals = paintMesh.Normals.Concat(glassMesh.Normals).ToArray();
        mesh.Uv = paintMesh.Uv.Concat(glassMesh.Uv).ToArray();
        mesh.SetTriangles(paintMesh.GetTriangles(0), 0);
        // The glass vertices follow the paint vertices in the joined arrays, so the glass indices
        // are raised by the paint's vertex count. With 76 paint vertices, for instance, glass
        // index 0 becomes 76. Without this the windows would be drawn from body corners.
        mesh.SetTriangles(glassMesh.GetTriangles(0).Select(i => i + paintMesh.VertexCount).ToArray(), 1);
        return mesh;
    }

    // ---- glass, lamps, effects ----

    private static void BuildGlassPane()
    {
        // A bright block behind the pane as the main camera sees it, so that the pane's tint and
        // see-through blending have something to show against.
        var backdrop = Primitives.CreateObject(PrimitiveShape.Cube, "Backdrop", new Material(Shader.Standard) { Color = new Color(0.95f, 0.55f, 0.1f) });
        backdrop.Transform.Position = new Vector3(7.4f, 1.2f, 1.5f);
        backdrop.Transform.LocalScale = new Vector3(0.4f, 2.4f, 2.4f);
        var pane = Primitives.CreateObject(PrimitiveShape.Quad, "Glass pane", new Material(Shader.Find(ShaderNames.Glass)!) { Color = new Color(0.2f, 0.55f, 0.6f, 0.45f) });
        pane.Transform.Position = new Vector3(5.9f, 1.3f, 0.6f);
        pane.Transform.LocalScale = new Vector3(2.2f, 2.6f, 1f);
        pane.Transform.EulerAngles = new Vector3(0, 55f, 0);
    }

    private static void BuildStreetLamp(DayCycle cycle)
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
        light.Transform.Position = new Vector3(-4.2f, 3.6f, 7f);
        // Joining these lists is what makes the street lamp follow the day: the light is switched
        // on and off, and the bulb's material changes its alpha.
        cycle.NightLights.Add(light);
        cycle.LampMaterials.Add(bulbMaterial);

        var sign = new SceneObject("Sign").AddComponent<SpriteRenderer>();
        sign.Sprite = new Sprite(ArrowTexture());
        // At 48 pixels per unit the 64 pixel sprite is about 1.33 units wide. It hangs at z =
        // 6.85, just in front of the pole at 7.
        sign.Sprite.PixelsPerUnit = 48f;
        sign.Transform.Position = new Vector3(-4.2f, 2.9f, 6.85f);
        sign.Transform.EulerAngles = new Vector3(0, 0, 0);

        var label = new SceneObject("Label").AddComponent<TextMesh>();
        // The line break gives two lines, so with the default spacing the block is 0.45 x 2 = 0.9
        // high and, centred on y = 3.4, spans 2.95 to 3.85.
        label.Text = "Velmora\nrender test";
        label.CharacterSize = 0.45f;
        label.Color = new Color(1f, 0.85f, 0.35f);
        label.FontStyle = FontStyle.Italic;
        label.Transform.Position = new Vector3(0f, 3.4f, 7.5f);
    }

    private static Texture ArrowTexture()
    {
        var t = new Texture(64, 64, "Arrow");
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // The shaft fills x 9 to 39 and y 25 to 39. The head starts at x = 40 with 35
                // rows, as |y - 32| < 18, and narrows to the single row y = 32 at x = 57, so the
                // arrow points towards +x.
                var inside = (x is > 8 and < 40 && y is > 24 and < 40) || (x >= 40 && x < 58 && Math.Abs(y - 32) < 58 - x);
                var border = x is < 3 or > 60 || y is < 3 or > 60;
                t.SetPixel(x, y, border ? new Color(1, 1, 1) : inside ? new Color(1, 1, 1) : new Color(0.1f, 0.35f, 0.8f));
            }
        t.Apply();
        return t;
    }

    private static void BuildEffects()
    {
        var smoke = new SceneObject("Smoke").AddComponent<ParticleSystem>();
        smoke.Transform.Position = new Vector3(5.6f, 0.1f, 7.5f);
        smoke.Transform.EulerAngles = new Vector3(-90f, 0, 0);
        smoke.RateOverTime = 28f;
        smoke.StartLifetime = new MinMax(2.5f, 4f);
        smoke.StartSpeed = new MinMax(0.8f, 1.6f);
        smoke.StartSize = new MinMax(0.6f, 1.1f);
        smoke.StartRotation = new MinMax(0f, 360f);
        smoke.ShapeAngle = 12f;
        smoke.ShapeRadius = 0.3f;
        smoke.GravityModifier = -0.03f;
        smoke.SimulationSpace = ParticleSpace.World;
        smoke.StartColor = new Color(0.55f, 0.55f, 0.58f, 0.7f);
        // Alpha rises from 0 to full in the first 15% of a particle's life and then falls back to
        // 0, so puffs neither pop in nor vanish suddenly.
        smoke.ColorOverLifetime = new Gradient((0f, new Color(1, 1, 1, 0)), (0.15f, Color.White), (1f, new Color(1, 1, 1, 0)));
        smoke.SizeOverLifetime = Curve.Linear(0f, 0.6f, 1f, 2.4f);
        smoke.RandomSeed = 11;
        // Comes after the seed and the other settings so that the smoke simulated ahead already
        // uses them. Three seconds at 28 per second emits about 84 puffs, so the plume is there
        // from the start.
        smoke.Prewarm(3f);

        var sparks = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        sparks.SharedMaterial = new Material(Shader.Find(ShaderNames.Additive)!, "Sparks") { MainTexture = ParticleSystem.SoftDot };
        sparks.Transform.Position = new Vector3(-2.2f, 0.15f, -1.2f);
        sparks.Transform.EulerAngles = new Vector3(-60f, -30f, 0);
        sparks.RateOverTime = 90f;
        sparks.Bursts.Add(new ParticleBurst(0f, 40));
        sparks.StartLifetime = new MinMax(0.3f, 0.7f);
        sparks.StartSpeed = new MinMax(3f, 6f);
        sparks.StartSize = new MinMax(0.03f, 0.06f);
        sparks.ShapeAngle = 30f;
        sparks.GravityModifier = 1f;
        sparks.SimulationSpace = ParticleSpace.World;
        sparks.RenderMode = ParticleRenderMode.Stretched;
        sparks.SpeedScale = 0.03f;
        sparks.StartColor = new Color(1.6f, 0.9f, 0.3f);
        sparks.ColorOverLifetime = Gradient.Between(Color.White, new Color(1f, 0.2f, 0f, 0f));
        sparks.RandomSeed = 5;
        sparks.Prewarm(0.6f);

        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SharedMaterial = new Material(Shader.Find(ShaderNames.Additive)!, "Line glow");
        const int points = 48;
        // The count is set before the loop so that the indices passed to SetPosition exist.
        line.PositionCount = points;
        for (var i = 0; i < points; i++)
        {
            // Dividing by points - 1 makes t run from 0 to exactly 1, so the line ends at x = 7.
            // Over that range the height makes two full waves between 0.1 and 0.6, and z bows from
            // -4.2 to -3 and back.
            var t = i / (float)(points - 1);
            line.SetPosition(i, new Vector3(-7f + 14f * t, 0.35f + 0.25f * MathF.Sin(t * MathF.PI * 4f), -4.2f + 1.2f * MathF.Sin(t * MathF.PI)));
        }
        line.StartWidth = 0.12f;
        line.EndWidth = 0.04f;
        line.StartColor = new Color(0.1f, 0.9f, 1f);
        line.EndColor = new Color(1f, 0.2f, 0.8f);
    }

    private static void BuildSkidMarks()
    {
        var skids = new SceneObject("Skid marks").AddComponent<SkidMarks>();
        foreach (var offset in new[] { -0.8f, 0.8f })
        {
            // AddSkidMark's result is passed into the next call to link the marks into one strip.
            // Resetting it to -1 for each wheel starts a new strip, so the end of the first track
            // is not joined to the start of the second.
            var last = -1;
            for (var i = 0; i < 60; i++)
            {
                var t = i / 59f;
                var z = -7f + t * 8f;
                var x = 1.6f + offset * MathF.Cos(t * 1.2f) + MathF.Sin(t * 3.5f) * 1.4f;
                // The strength rises from 0, is held at 0.85 over roughly the middle half and
                // fades out again. The lower clamp also matters at t = 1, where the float sine of
                // pi is slightly below zero.
                last = skids.AddSkidMark(new Vector3(x, 0f, z), Vector3.UnitY, Math.Clamp(MathF.Sin(t * MathF.PI) * 1.2f, 0f, 0.85f), last);
            }
        }
    }

    // ---- behaviours of the scene ----

    /// <summary>Spins its object about the vertical axis.</summary>
    private sealed class Spin : Component
    {
        /// <summary>
        /// Scaling by the frame's duration makes the speed independent of the frame rate: 60
        /// degrees per second, one turn in six seconds.
        /// </summary>
        protected override void OnFrame() => Transform.Rotate(new Vector3(0, 60f * Time.Delta, 0), worldSpace: true);
    }

    /// <summary>
    /// Moves the sun from late afternoon to dusk over the first seconds (counted in frames at 60 per
    /// second, so screenshots after a given number of frames always look the same), then on through the
    /// night; sky, ambient light, the moon and the lamps follow.
    /// </summary>
    private sealed class DayCycle : Component
    {
        /// <summary>
        /// Either light may be left null; Apply then skips it and still updates the sky, fog and
        /// lamps.
        /// </summary>
        public Light? Sun, Moon;
        public List<Material> LampMaterials = new();
        public List<Light> NightLights = new();
        /// <summary>
        /// Time of day as a fraction from 0 to 1, where 0.5 is noon. With 24 seconds per day a full
        /// cycle takes 1440 frames.
        /// </summary>
        public float StartTime = 0.66f;
        public float SecondsPerDay = 24f;

        /// <summary>
        /// Applied once on start as well, so the lighting is already set before the first OnFrame.
        /// </summary>
        protected override void OnStart() => Apply();
        protected override void OnFrame() => Apply();

        private void Apply()
        {
            // Dividing by 60f keeps the fraction that integer division would lose, and % 1 wraps
            // past midnight. From 0.66 the sun reaches the horizon at 0.75 after 0.09 x 1440,
            // about 130 frames.
            var t = (StartTime + Time.FrameCount / 60f / SecondsPerDay) % 1f;
            // The sun rises at 0.25 in the east (-x), sets at 0.75 in the west (+x), behind the cars' right.
            var angle = (t - 0.25f) * MathF.Tau;
            // The constant z part tilts the sun's path, so even at noon it is not overhead: y
            // peaks at about 0.88 after normalizing.
            var toSun = Vector3.Normalize(new Vector3(-MathF.Cos(angle), MathF.Sin(angle), 0.55f));
            // Daylight is full while toSun.Y is at least 0.2125, is 0.15 at the horizon and
            // reaches 0 just below it, at -0.0375, which gives a short twilight.
            var day = Math.Clamp(toSun.Y * 4f + 0.15f, 0f, 1f);
            // Grows from 0 at a height of 1/3 to 1 at the horizon. It starts before the daylight
            // begins to fall, so the sun turns orange first and dims afterwards.
            var low = 1f - Math.Clamp(toSun.Y * 3f, 0f, 1f);
            if (Sun != null)
            {
                Sun.Transform.Forward = -toSun;
                Sun.Intensity = 1.15f * day;
                Sun.Color = Color.Lerp(new Color(1f, 0.97f, 0.9f), new Color(1f, 0.55f, 0.25f), low);
                Sun.Enabled = day > 0f;
                // Once the sun is off, the moon takes over as the scene's main light; this is null
                // when no moon was assigned.
                RenderSettings.Sun = Sun.Enabled ? Sun : Moon;
            }
            if (Moon != null)
            {
                Moon.Intensity = 0.22f * (1f - day);
                Moon.Enabled = day < 1f;
            }
            var night = new Color(0.05f, 0.06f, 0.11f);
            RenderSettings.AmbientColor = Color.Lerp(new Color(0.07f, 0.08f, 0.13f), new Color(0.4f, 0.42f, 0.47f), day);
            RenderSettings.SkyTopColor = Color.Lerp(night, new Color(0.2f, 0.4f, 0.75f), day);
            // The inner blend turns the daytime horizon from pale blue to orange as the sun sinks,
            // and the outer one fades the result to the night colour.
            RenderSettings.SkyHorizonColor = Color.Lerp(new Color(0.1f, 0.1f, 0.18f), Color.Lerp(new Color(0.7f, 0.8f, 0.9f), new Color(0.95f, 0.55f, 0.3f), low), day);
            RenderSettings.SkyGroundColor = Color.Lerp(new Color(0.03f, 0.03f, 0.04f), new Color(0.3f, 0.29f, 0.28f), day);
            // Reads the horizon colour set just above, so it must stay after it. By day the fog
            // matches the horizon and far objects melt into the sky.
            RenderSettings.FogColor = Color.Lerp(new Color(0.06f, 0.07f, 0.1f), RenderSettings.SkyHorizonColor, day);
            RenderSettings.ReflectionIntensity = 0.25f + 0.75f * day;
            // The limit of 0.6 is passed when toSun.Y drops below 0.1125, so the lamps come on
            // shortly before sunset.
            var lampsOn = day < 0.6f;
            // WithAlpha sets the alpha outright instead of scaling it, so repeating this in every
            // frame does not build up, and the lamp's own colour is kept.
            foreach (var m in LampMaterials) m.Color = m.Color.WithAlpha(lampsOn ? 1f : 0.25f);
            foreach (var l in NightLights) l.Enabled = lampsOn;
        }
    }
}
