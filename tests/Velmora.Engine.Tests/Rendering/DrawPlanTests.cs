/*
 * Checks the list of draws that Graphics.PlanDraws builds for a camera: what is culled, what
 * merges into instanced draws or static batches, how the draws are ordered and which lights each
 * one gets. Tests place cubes with Box, ask for a plan and inspect its entries. A renderer that
 * draws alone shows as an InstanceCount of 0 with its Renderer set. Where frame statistics or
 * visibility flags are checked, a frame is run first.
 */
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public class DrawPlanTests : EngineTest
{
    /// <summary>
    /// The camera stands at z = -30 and looks at the origin, so a larger z is farther away and
    /// boxes near the origin are in view.
    /// </summary>
    private static Camera MakeCamera()
    {
        Screen.SetSize(1280, 720);
        var c = new SceneObject("Camera").AddComponent<Camera>();
        c.Transform.Position = new Vector3(0, 5, -30);
        c.Transform.LookAt(Vector3.Zero);
        c.FarClip = 500f;
        return c;
    }

    private static MeshRenderer Box(Vector3 at, Material m, Transform? parent = null)
    {
        var o = Primitives.CreateObject(PrimitiveShape.Cube, "Box", m, parent);
        // The position is set in world space after parenting, so a parent's transform does not
        // shift the box.
        o.Transform.Position = at;
        return o.GetComponent<MeshRenderer>()!;
    }

    [Fact]
    public void ObjectsSharingMeshMaterialAndLightsBecomeOneInstancedDraw()
    {
        var cam = MakeCamera();
        var m = new Material(Shader.Standard);
        // Integer division makes five rows of ten: x runs from -5 to 4 and z from 0 to 4, all in
        // view.
        for (var i = 0; i < 50; i++) Box(new Vector3(i % 10 - 5, 0, i / 10), m);
        Runtime.Step(1f / 60f);
        var plan = Graphics.PlanDraws(cam);
        var draw = Assert.Single(plan);
        Assert.Equal(50, draw.InstanceCount);
        Assert.Equal(50, Graphics.Stats.VisibleRenderers);
        Assert.Equal(1, Graphics.Stats.PlannedDraws);
    }

    [Fact]
    public void AColourOverrideStaysInstancedButOtherOverridesDrawAlone()
    {
        var cam = MakeCamera();
        var m = new Material(Shader.Standard);
        var boxes = Enumerable.Range(0, 4).Select(i => Box(new Vector3(i * 2, 0, 0), m)).ToArray();
        var tint = new MaterialPropertyBlock();
        // The colour can differ between the instances of one draw, so this box still merges with
        // the plain ones.
        tint.SetColor("_Color", Color.Red);
        boxes[0].SetPropertyBlock(tint);
        var shiny = new MaterialPropertyBlock();
        // This property cannot vary within an instanced draw, so box 1 has to leave the group.
        shiny.SetFloat("_Metallic", 1f);
        boxes[1].SetPropertyBlock(shiny);
        var plan = Graphics.PlanDraws(cam);
        // Boxes 0, 2 and 3 form one draw of three instances and box 1 is the second draw.
        Assert.Equal(2, plan.Count);
        Assert.Contains(plan, d => d.InstanceCount == 3);
        Assert.Contains(plan, d => d.InstanceCount == 0 && d.Renderer == boxes[1]);
    }

    [Fact]
    public void OpaqueDrawsGoByStateThenNearToFarAndLikeDrawsMergeWhereverTheyWereGathered()
    {
        var cam = MakeCamera();
        var a = new Material(Shader.Standard);
        var b = new Material(Shader.Standard);
        var cheap = new Material(Shader.Find(ShaderNames.Unlit)!);
        var shiny = new MaterialPropertyBlock();
        shiny.SetFloat("_Metallic", 1f);
        // (material, distance along the view from z = -30); overridden boxes draw alone, the plain ones merge.
        (Material M, float Z, bool Alone)[] boxes =
        {
            (b, 20f, true), (a, 10f, true), (cheap, 5f, true), (b, -10f, true), (a, 25f, true), (a, -5f, true),
            (b, 0f, false), (a, 15f, false), (b, 30f, false), (a, -20f, false),
        };
        var made = boxes.Select(x =>
        {
            // Z is used as the world z. All boxes are ahead of the camera at z = -30, so ordering
            // by z is ordering from near to far.
            var r = Box(new Vector3(0, 0, x.Z), x.M);
            if (x.Alone) r.SetPropertyBlock(shiny);
            return r;
        }).ToArray();
        var plan = Graphics.PlanDraws(cam);

        // The lit program first (by kind), its materials apart, each material's lone draws near to far.
        var alone = plan.Where(d => d.InstanceCount == 0).ToList();
        // Counts the lone draws before the first unlit one. With one such box among six, it must
        // come last, after five.
        var litFirst = alone.TakeWhile(d => d.Material != cheap).Count();
        Assert.Equal(alone.Count - 1, litFirst);
        foreach (var m in new[] { a, b })
        {
            var ofM = alone.Where(d => d.Material == m).Select(d => d.Renderer!.Transform.Position.Z).ToList();
            // The boxes were made out of order, so a plan in gathering order would fail: material
            // a has 10, 25, -5 and must come out as -5, 10, 25.
            Assert.Equal(ofM.OrderBy(z => z), ofM);
            // From a material's first lone draw on, the next ones must all share it, so no
            // material is split. Which of a and b leads is left open.
            var first = alone.FindIndex(d => d.Material == m);
            Assert.All(alone.Skip(first).Take(ofM.Count), d => Assert.Same(m, d.Material));
        }
        // Two plain boxes of each lit material become one instanced draw each.
        Assert.Equal(2, plan.Count(d => d.InstanceCount == 2));
        // Ten boxes, of which four plain ones fold into two draws: 10 - 4 + 2 = 8.
        Assert.Equal(made.Length - 4 + 2, plan.Count);
    }

    [Fact]
    public void PlanningAndSortingAWarmFrameAllocatesNothing()
    {
        MakeCamera();
        var shiny = new MaterialPropertyBlock();
        shiny.SetFloat("_Metallic", 1f);
        // Three materials and some lone draws give the planner real grouping and sorting to do.
        var materials = new[] { new Material(Shader.Standard), new Material(Shader.Standard), new Material(Shader.Find(ShaderNames.Unlit)!) };
        for (var i = 0; i < 60; i++)
        {
            var r = Box(new Vector3(i % 10 - 5, 0, i / 10 * 3), materials[i % 3]);
            // Every fourth box, 15 of 60, draws alone. The other 45 fold into one draw per
            // material, which makes about 18 draws.
            if (i % 4 == 0) r.SetPropertyBlock(shiny);
        }
        // The first frames may allocate while lists and caches grow to size; only the frames after
        // them are measured.
        Runtime.RunFrames(5);
        Assert.True(Graphics.Stats.PlannedDraws > 10, $"{Graphics.Stats.PlannedDraws} draws");
        // The counter covers this thread only. Nothing but the frames themselves may stand between
        // the two readings, since any allocation there would be charged to them.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Runtime.RunFrames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void CullingByViewLayerAndEnabledState()
    {
        var cam = MakeCamera();
        var m = new Material(Shader.Standard);
        var seen = Box(Vector3.Zero, m);
        // The camera is at z = -30 facing +z, so this box lies behind it.
        var behind = Box(new Vector3(0, 0, -80), m);
        var hidden = Box(new Vector3(3, 0, 0), m);
        hidden.Object.Layer = 9;
        var off = Box(new Vector3(-3, 0, 0), m);
        off.Enabled = false;
        // All layers except 9, which removes the hidden box without disabling it.
        cam.CullingMask = ~(1 << 9);
        var plan = Graphics.PlanDraws(cam);
        Assert.Single(plan);
        Assert.Same(seen, plan[0].Renderer);
        Runtime.Step(1f / 60f);
        // Three of the four boxes are missing from the plan, yet the count is 1, so not every
        // reason for leaving a renderer out adds to it.
        Assert.Equal(1, Graphics.Stats.CulledRenderers);
        Assert.True(seen.IsVisible);
        Assert.False(behind.IsVisible);
    }

    [Fact]
    public void TransparentDrawsComeLastFromFarToNear()
    {
        var cam = MakeCamera();
        var glass = new Material(ShaderNames.Glass);
        // The nearer pane is made first, so the expected order can only come from sorting.
        var near = Box(new Vector3(0, 0, -10), glass);
        var far = Box(new Vector3(0, 0, 10), glass);
        Box(Vector3.Zero, new Material(Shader.Standard));
        var plan = Graphics.PlanDraws(cam);
        Assert.False(plan[0].IsTransparent);
        // Blending needs what lies behind to be drawn already, so the far pane comes before the
        // near one and both follow the opaque box.
        Assert.Equal(new Renderer?[] { far, near }, plan.Skip(1).Select(d => d.Renderer));
    }

    [Fact]
    public void EachDrawGetsTheNearestLightsItsLayerAllowsUpToTheQualityLevelsCount()
    {
        var cam = MakeCamera();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        var lights = new List<Light>();
        for (var i = 0; i < 6; i++)
        {
            var l = new SceneObject("L" + i).AddComponent<Light>();
            l.Range = 50f;
            // The lights stand at x = 2, 5, 8 and so on up to 17, each within its range of 50 of
            // the box, so their index is also their order by distance.
            l.Transform.Position = new Vector3(2 + i * 3, 1, 0);
            lights.Add(l);
        }
        // The nearest light shuts out the layer the box is put on, so it must not use up one of
        // the three places.
        lights[0].CullingMask = ~(1 << 8);
        var box = Box(Vector3.Zero, new Material(Shader.Standard));
        box.Object.Layer = 8;
        QualitySettings.SetLevel(2); // three local lights
        var draw = Assert.Single(Graphics.PlanDraws(cam));
        // The directional light comes first and is not counted among the three local ones.
        Assert.Equal(new[] { sun, lights[1], lights[2], lights[3] }, draw.Lights);
        // An empty mask lights no layer, which takes the sun out of the list.
        sun.CullingMask = 0;
        lights[2].Transform.Position = new Vector3(0, 0, 200); // out of reach
        draw = Assert.Single(Graphics.PlanDraws(cam));
        // With light 2 out of range, light 4 moves up to fill the third place.
        Assert.Equal(new[] { lights[1], lights[3], lights[4] }, draw.Lights);
    }

    [Fact]
    public void StaticBatchesMergeSceneryAndFollowMembersSwitchedOffOrChanged()
    {
        var cam = MakeCamera();
        var wood = new Material(Shader.Standard);
        var stone = new Material(Shader.Standard);
        var root = new SceneObject("Town");
        var boxes = new List<MeshRenderer>();
        // All in one grid cell of the batcher.
        for (var i = 0; i < 30; i++) boxes.Add(Box(new Vector3(i % 6 * 2 + 1, 0, i / 6 * 2 + 1), i % 2 == 0 ? wood : stone, root.Transform));
        // Combine returns how many renderers it took in, not how many batches it made.
        Assert.Equal(30, StaticBatching.Combine(root));
        var plan = Graphics.PlanDraws(cam);
        // One batch per material: 15 wood boxes and 15 stone ones.
        Assert.Equal(2, plan.Count);
        Assert.All(plan, d => Assert.True(d.IsStaticBatch));
        var woodBatch = plan.Single(d => d.Material == wood).Mesh!;
        // A cube has 24 vertices, four for each of its six faces, so 15 boxes make 360.
        Assert.Equal(15 * 24, woodBatch.VertexCount);

        boxes[0].Enabled = false;
        plan = Graphics.PlanDraws(cam);
        // Planning again must give a mesh without the disabled box: 14 * 24 = 336 vertices.
        Assert.Equal(14 * 24, plan.Single(d => d.Material == wood).Mesh!.VertexCount);

        // A member that gets its own material leaves the batch and draws itself.
        boxes[2].Material.Color = Color.Red;
        plan = Graphics.PlanDraws(cam);
        // Box 0 is still disabled and box 2 has left, so 13 * 24 = 312 remain.
        Assert.Equal(13 * 24, plan.Single(d => d.Material == wood).Mesh!.VertexCount);
        Assert.Contains(plan, d => d.Renderer == boxes[2] && !d.IsStaticBatch);

        // Separating gives the members back to ordinary drawing; no batch may be left behind in
        // the static count.
        StaticBatching.Separate(root);
        Assert.Equal(0, StaticBatching.BatchCount);
        Assert.DoesNotContain(Graphics.PlanDraws(cam), d => d.IsStaticBatch);
    }

    [Fact]
    public void StaticBatchingWorksWhileASceneIsBeingBuilt()
    {
        // The builder runs inside Scenes.Load, so Combine is called on objects whose scene is
        // still being set up.
        Scenes.Register("batched", () =>
        {
            var root = new SceneObject("Props");
            for (var i = 0; i < 5; i++) Box(new Vector3(i, 0, 0), Primitives.DefaultMaterial, root.Transform);
            Assert.Equal(5, StaticBatching.Combine(root));
        });
        Scenes.Load("batched");
        var cam = MakeCamera();
        var draw = Assert.Single(Graphics.PlanDraws(cam));
        Assert.True(draw.IsStaticBatch);
        // All five boxes share the default material and so one mesh: 5 * 24 = 120 vertices.
        Assert.Equal(5 * 24, draw.Mesh!.VertexCount);
    }

    [Fact]
    public void EveryKindOfRendererPlansItsDraw()
    {
        var cam = MakeCamera();
        // Each renderer below gets just enough content to have something to draw: a texture, some
        // text, two points, three particles, one skid segment.
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(new Texture(8, 8));
        var text = new SceneObject("Text").AddComponent<TextMesh>();
        text.Text = "AB 123";
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX });
        var smoke = new SceneObject("Smoke").AddComponent<ParticleSystem>();
        smoke.Emit(3);
        var skids = new SceneObject("Skids").AddComponent<SkidMarks>();
        // The inner call runs first and starts a strip with -1 as its previous mark. Its result
        // links the outer mark to it, and the pair makes a segment.
        skids.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1, skids.AddSkidMark(new Vector3(0, 0, -1), Vector3.UnitY, 1, -1));
        var drawn = Graphics.PlanDraws(cam).Select(d => d.Renderer).ToList();
        foreach (var r in new Renderer[] { sprite, text, line, smoke, skids }) Assert.Contains(r, drawn);
        // Empty text leaves nothing to draw, so the renderer must drop out of the plan although it
        // is still enabled.
        text.Text = "";
        Assert.DoesNotContain(text, Graphics.PlanDraws(cam).Select(d => d.Renderer));
    }

    // Camera at the origin looking down +z; a layer-9 box far ahead, one far ahead on layer 0, and one off to
    // the side whose depth is inside the layer distance but whose straight-line distance is not.
    [Theory]
    [InlineData(false, new[] { "near", "far0", "side" })]
    [InlineData(true, new[] { "near", "far0" })]
    public void LayerCullDistancesSkipFarObjectsOfThatLayer(bool spherical, string[] kept)
    {
        Screen.SetSize(1280, 720);
        QualitySettings.LodBias = 1f;
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.FarClip = 500f;
        // One entry per layer. Those left at zero keep the far clip, so only layer 9 gets a
        // shorter distance.
        var distances = new float[Layers.Count];
        distances[9] = 80f;
        cam.LayerCullDistances = distances;
        cam.LayerCullSpherical = spherical;
        var m = new Material(Shader.Standard);
        // The side box has a depth of 75, inside the limit of 80, but its straight distance is
        // sqrt(35^2 + 75^2), about 82.8. So only the spherical test drops it.
        var boxes = new Dictionary<string, MeshRenderer>
        {
            ["near"] = Box(new Vector3(0, 0, 60), m),
            ["far"] = Box(new Vector3(0, 0, 120), m),
            ["far0"] = Box(new Vector3(2, 0, 120), m),
            ["side"] = Box(new Vector3(35, 0, 75), m),
        };
        // far0 is as far ahead as far but on another layer, which shows that the limit applies per
        // layer.
        foreach (var (name, r) in boxes) r.Object.Layer = name == "far0" ? 0 : 9;
        // Each box alone, so the plan names the ones kept.
        foreach (var r in boxes.Values) r.SetPropertyBlock(Shiny());
        var plan = Graphics.PlanDraws(cam);
        // Both sides are sorted by name because the order of the draws does not matter here.
        var drawn = boxes.Where(b => plan.Any(d => d.Renderer == b.Value)).Select(b => b.Key).OrderBy(k => k);
        Assert.Equal(kept.OrderBy(k => k), drawn);

        // Zero means the far clip again.
        cam.LayerCullDistances = new float[Layers.Count];
        // With the limits gone all four boxes are drawn again, including the one at z = 120.
        Assert.Equal(4, Graphics.PlanDraws(cam).Count);
    }

    [Fact]
    public void StaticBatchesBeyondTheirLayerDistanceAreCulledWhole()
    {
        Screen.SetSize(1280, 720);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.FarClip = 1000f;
        var m = new Material(Shader.Standard);
        var root = new SceneObject("Props") { Layer = 9 };
        // Two cells of the batching grid: one near, one far.
        for (var i = 0; i < 3; i++) Box(new Vector3(i * 2, 0, 20), m, root.Transform).Object.Layer = 9;
        // Each box gets its layer directly, since the limit is looked up by layer. This row at z =
        // 400 is far enough from the one at z = 20 to form its own batch.
        for (var i = 0; i < 3; i++) Box(new Vector3(i * 2, 0, 400), m, root.Transform).Object.Layer = 9;
        Assert.Equal(6, StaticBatching.Combine(root));
        // One batch per grid cell, both inside the far clip of 1000.
        Assert.Equal(2, Graphics.PlanDraws(cam).Count);

        var distances = new float[Layers.Count];
        distances[9] = 150f;
        cam.LayerCullDistances = distances;
        var plan = Graphics.PlanDraws(cam);
        // The limit of 150 removes the batch at 400 as a whole and leaves the one at 20.
        Assert.True(Assert.Single(plan).IsStaticBatch);
        // The near batch is only about 20 from the camera by straight distance too, so the
        // spherical test must keep the same result.
        cam.LayerCullSpherical = true;
        Assert.Single(Graphics.PlanDraws(cam));
    }

    [Fact]
    public void LayerCullDistancesAreCopiedNotShared()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        // The array is given a length of its own, and what is read back must have exactly
        // Layers.Count entries.
        var d = new float[40];
        d[3] = 50f;
        d[35] = 9f;
        cam.LayerCullDistances = d;
        // Changed after the assignment, so the camera keeps 50 only if it copied the values.
        d[3] = 1f;
        var read = cam.LayerCullDistances;
        Assert.Equal(Layers.Count, read.Length);
        Assert.Equal(50f, read[3]);
        // The getter must hand out a copy as well, or this write would change the camera.
        read[3] = 2f;
        Assert.Equal(50f, cam.LayerCullDistances[3]);
        var other = new SceneObject("Other").AddComponent<Camera>();
        // CopyFrom has to carry the distances over with the camera's other settings.
        other.CopyFrom(cam);
        Assert.Equal(50f, other.LayerCullDistances[3]);
    }

    /// <summary>
    /// Gives a renderer an override that keeps it out of instancing, so its draw can be recognised
    /// by its Renderer.
    /// </summary>
    private static MaterialPropertyBlock Shiny()
    {
        var b = new MaterialPropertyBlock();
        b.SetFloat("_Metallic", 1f);
        return b;
    }
}
