using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public class LodGroupTests : EngineTest
{
    private static readonly float[] Heights = { 0.5f, 0.2f, 0.05f };

    // share, distance, cull distance, previous level -> level (hysteresis 0.1; 3 = nothing shown)
    public static TheoryData<float, float, float, int, int> Choices => new()
    {
        { 0.9f, 5f, 0f, -1, 0 },
        { 0.5f, 5f, 0f, -1, 0 },      // a share exactly on the boundary keeps the finer level
        { 0.3f, 5f, 0f, -1, 1 },
        { 0.1f, 5f, 0f, -1, 2 },
        { 0.01f, 5f, 0f, -1, 3 },     // below the last level: culled
        { 0.46f, 5f, 0f, 0, 0 },      // inside the band below boundary 0: stays on level 0
        { 0.44f, 5f, 0f, 0, 1 },      // out of the band: switches
        { 0.54f, 5f, 0f, 1, 1 },      // coming back, the band above boundary 0 holds level 1
        { 0.56f, 5f, 0f, 1, 0 },
        { 0.3f, 5f, 0f, 3, 1 },       // from culled straight to the level the share calls for
        { 0.046f, 5f, 0f, 2, 2 },     // hysteresis at the last boundary too
        { 0.054f, 5f, 0f, 3, 3 },
        { 0.9f, 120f, 100f, -1, 3 },  // past the cull distance nothing shows, whatever the share
        { 0.9f, 105f, 100f, 0, 0 },   // within the band past the cull distance a shown group stays
        { 0.9f, 95f, 100f, 3, 3 },    // and a culled one stays culled until it is well inside
        { 0.9f, 89f, 100f, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void LevelFollowsScreenShareAndDistanceWithHysteresis(float share, float distance, float cull, int previous, int expected) =>
        Assert.Equal(expected, LodGroup.ChooseLevel(Heights, share, distance, cull, 0.1f, previous));

    /// <summary>A group of three boxes at the origin, 10 units across; the camera looks at it from -z.</summary>
    private sealed class Fixture
    {
        public readonly Camera Camera;
        public readonly LodGroup Group;
        public readonly MeshRenderer Near, Middle, Far, Shared;

        public Fixture()
        {
            Screen.SetSize(1280, 720);
            QualitySettings.LodBias = 1f;
            Camera = new SceneObject("Camera").AddComponent<Camera>();
            Camera.FieldOfView = 60f;
            Camera.FarClip = 2000f;
            var root = new SceneObject("Car");
            // A material each, so no two parts merge into one instanced draw.
            MeshRenderer Part(string name) =>
                Primitives.CreateObject(PrimitiveShape.Cube, name, new Material(Shader.Standard), root.Transform).GetComponent<MeshRenderer>()!;
            Near = Part("Near");
            Middle = Part("Middle");
            Far = Part("Far");
            Shared = Part("Lamps");
            Group = root.AddComponent<LodGroup>();
            Group.SetLevels(
                new LodLevel(0.5f, new Renderer[] { Near, Shared }),
                new LodLevel(0.2f, new Renderer[] { Middle, Shared }),
                new LodLevel(0.05f, new Renderer[] { Far }));
            Group.Size = 10f;
        }

        /// <summary>Share of the screen at distance d: 10 / (2 d tan 30°) = 8.66 / d.</summary>
        public IReadOnlyList<Renderer?> DrawnFrom(float distance, Camera? camera = null)
        {
            var c = camera ?? Camera;
            c.Transform.Position = new Vector3(0, 0, -distance);
            c.Transform.LookAt(Vector3.Zero);
            return Graphics.PlanDraws(c).Select(d => d.Renderer).ToList();
        }
    }

    [Fact]
    public void EachDistanceDrawsOnlyItsLevelAndSharedRenderersFollowEveryLevelTheyAreIn()
    {
        var f = new Fixture();
        Assert.Equal(new Renderer[] { f.Near, f.Shared }.OrderBy(r => r.Object.Name), f.DrawnFrom(10f).OrderBy(r => r!.Object.Name));
        Assert.Equal(0, f.Group.CurrentLevel);
        Assert.Equal(new Renderer[] { f.Middle, f.Shared }.OrderBy(r => r.Object.Name), f.DrawnFrom(30f).OrderBy(r => r!.Object.Name));
        Assert.Equal(new Renderer?[] { f.Far }, f.DrawnFrom(100f));
        Assert.Equal(2, f.Group.CurrentLevel);
    }

    [Fact]
    public void ACulledGroupDrawsNothingAndCountsItsRenderersAsCulled()
    {
        var f = new Fixture();
        Assert.Empty(f.DrawnFrom(400f)); // share 0.02, below the last level
        Assert.Equal(3, f.Group.CurrentLevel);
        f.Group.CullDistance = 20f;
        Assert.Empty(f.DrawnFrom(25f));
        f.Camera.Transform.Position = new Vector3(0, 0, -25f);
        Runtime.Step(1f / 60f);
        Assert.Equal(0, Graphics.Stats.VisibleRenderers);
        Assert.Equal(4, Graphics.Stats.CulledRenderers);
    }

    [Fact]
    public void AGroupAtABoundaryDoesNotFlickerWhileTheCameraShakes()
    {
        var f = new Fixture();
        // Boundary 0 lies at 17.3 units; the band reaches from about 15.7 to 19.2.
        Assert.Contains(f.Near, f.DrawnFrom(16f));
        foreach (var d in new[] { 17f, 18.5f, 17.5f, 19f })
            Assert.Contains(f.Near, f.DrawnFrom(d));
        Assert.Contains(f.Middle, f.DrawnFrom(20f));
        foreach (var d in new[] { 17f, 16f, 18.5f })
            Assert.Contains(f.Middle, f.DrawnFrom(d));
        Assert.Contains(f.Near, f.DrawnFrom(15f));
    }

    [Fact]
    public void EachCameraKeepsItsOwnChoice()
    {
        var f = new Fixture();
        var second = new SceneObject("Mirror").AddComponent<Camera>();
        second.FieldOfView = 60f;
        Assert.Contains(f.Near, f.DrawnFrom(16f));
        Assert.Contains(f.Middle, f.DrawnFrom(20f, second));
        // Both at 18 (inside the band): each stays where it was.
        Assert.Contains(f.Near, f.DrawnFrom(18f));
        Assert.Contains(f.Middle, f.DrawnFrom(18f, second));
    }

    [Fact]
    public void ShowsAnswersFromEachCamerasLastChoice()
    {
        var f = new Fixture();
        var second = new SceneObject("Mirror").AddComponent<Camera>();
        second.FieldOfView = 60f;
        var outside = new SceneObject("Other").AddComponent<MeshRenderer>();
        // Before any choice every member counts as shown.
        Assert.True(f.Group.Shows(f.Far, f.Camera));
        f.DrawnFrom(10f);
        f.DrawnFrom(100f, second);
        (Renderer Renderer, Camera Camera, bool Shown)[] cases =
        {
            (f.Near, f.Camera, true), (f.Shared, f.Camera, true), (f.Middle, f.Camera, false), (f.Far, f.Camera, false),
            (f.Far, second, true), (f.Near, second, false), (f.Shared, second, false),
            (outside, f.Camera, true),
        };
        foreach (var c in cases) Assert.True(c.Shown == f.Group.Shows(c.Renderer, c.Camera), $"{c.Renderer.Object.Name} for {c.Camera.Object.Name}");
        // Culled past the last level: nothing of the group shows.
        f.DrawnFrom(1000f);
        Assert.False(f.Group.Shows(f.Far, f.Camera));
        // A disabled group hides nothing.
        f.Group.Enabled = false;
        Assert.True(f.Group.Shows(f.Far, f.Camera));
        Assert.Same(f.Group, f.Far.LodGroup);
        Assert.Null(outside.LodGroup);
    }

    [Fact]
    public void LayerDrawDistancesStillApplyToTheChosenLevel()
    {
        var f = new Fixture();
        f.Near.Object.Layer = 9;
        var reach = new float[Layers.Count];
        reach[9] = 5f;
        f.Camera.LayerCullDistances = reach;
        f.Camera.LayerCullSpherical = true;
        Assert.Equal(new Renderer?[] { f.Shared }, f.DrawnFrom(10f));
    }

    [Fact]
    public void ADisabledGroupLetsEveryRendererDrawAndADestroyedRendererLeavesTheLevels()
    {
        var f = new Fixture();
        f.Group.Enabled = false;
        Assert.Equal(4, f.DrawnFrom(10f).Count);
        f.Group.Enabled = true;
        SceneObject.Destroy(f.Shared.Object);
        Assert.Equal(new Renderer?[] { f.Near }, f.DrawnFrom(10f));
        Assert.DoesNotContain(f.Group.GetLevels()[0].Renderers, r => r == f.Shared);
    }

    [Fact]
    public void ALowerQualityBiasSwitchesToCoarserLevelsNearer()
    {
        var f = new Fixture();
        Assert.Contains(f.Near, f.DrawnFrom(15f));
        QualitySettings.LodBias = 0.5f;
        f.Group.SetLevels(f.Group.GetLevels()); // forget the last choice, so no hysteresis applies
        Assert.Contains(f.Middle, f.DrawnFrom(15f));
    }

    [Fact]
    public void ALowerQualityBiasShortensCullAndLayerDistancesButNeverLengthensThem()
    {
        var f = new Fixture();
        f.Group.CullDistance = 100f;
        f.Shared.Object.Layer = 9;
        var reach = new float[Layers.Count];
        reach[9] = 12f;
        f.Camera.LayerCullDistances = reach;
        f.Camera.LayerCullSpherical = true;
        Assert.Contains(f.Shared, f.DrawnFrom(10f));
        QualitySettings.LodBias = 0.5f; // layer 9 reaches 6, the group 50
        f.Group.SetLevels(f.Group.GetLevels());
        var drawn = f.DrawnFrom(10f);
        Assert.Contains(f.Middle, drawn);    // the coarser level, as the bias asks
        Assert.DoesNotContain(f.Shared, drawn);
        Assert.Empty(f.DrawnFrom(60f));
        QualitySettings.LodBias = 2f; // a bias above 1 picks finer levels but draws no farther
        f.Group.SetLevels(f.Group.GetLevels());
        Assert.Empty(f.DrawnFrom(110f));
    }

    [Fact]
    public void ACopiedTreeGetsAGroupOverItsOwnCopies()
    {
        var f = new Fixture();
        var copy = SceneObject.Instantiate(f.Group.Object);
        var group = copy.GetComponent<LodGroup>()!;
        var levels = group.GetLevels();
        Assert.All(levels.SelectMany(l => l.Renderers), r => Assert.Same(copy, r.Transform.Parent!.Object));
        Assert.Equal(2, levels[0].Renderers.Length);
        SceneObject.Destroy(f.Group.Object);
        var drawn = f.DrawnFrom(10f);
        Assert.Equal(2, drawn.Count);
        Assert.All(drawn, r => Assert.Same(copy, r!.Transform.Parent!.Object));
    }

    [Fact]
    public void LevelsMustGetCoarserInOrder() =>
        Assert.Throws<ArgumentException>(() => new SceneObject("G").AddComponent<LodGroup>()
            .SetLevels(new LodLevel(0.1f, Array.Empty<Renderer>()), new LodLevel(0.3f, Array.Empty<Renderer>())));
}
