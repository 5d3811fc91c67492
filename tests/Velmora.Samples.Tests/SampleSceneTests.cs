using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Samples.Render;
using Velmora.Samples.Ui;
using Xunit;

namespace Velmora.Samples.Tests;

public class SampleSceneTests : SampleTest
{
    public static TheoryData<string> AllSamples => new(SampleCatalog.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(AllSamples))]
    public void EverySampleRunsAloneWithoutErrorsAndCanBeSeen(string name)
    {
        var sample = SampleCatalog.Find(name)!;
        Scenes.Load(SampleCatalog.SceneName(sample));
        Runtime.RunFrames(60);
        Assert.Empty(Log.Errors);
        if (sample is WorldSample)
        {
            Assert.NotNull(Camera.Main);
            Assert.NotEmpty(Graphics.PlanDraws(Camera.Main!));
        }
        else
        {
            // The heading names the sample; its own rect holds what it built.
            var area = Area(name);
            Assert.NotEmpty(area.Transform.Children);
            Assert.True(ScreenBox(area).Height > 0, "the sample's rect has no height");
        }
    }

    [Fact]
    public void TheUiTestSceneComposesEveryUiSampleOnTheScreenWithoutOverlaps()
    {
        Scenes.Load(UiTestScene.Name);
        Runtime.RunFrames(30);
        Assert.Empty(Log.Errors);
        var screen = new Rect2D(0, 0, 1280, 720);
        var uiSamples = SampleCatalog.All.OfType<UiSample>().ToList();
        var boxes = uiSamples.ToDictionary(s => s.Name, s => ScreenBox(Area(s.Name)));
        foreach (var (name, box) in boxes)
        {
            Assert.True(box.Width > 0 && box.Height > 0, $"{name} has an empty rect");
            Assert.True(screen.ContainsInclusive(box.Min) && screen.ContainsInclusive(box.Max), $"{name} leaves the screen: {box}");
        }
        foreach (var a in boxes)
            foreach (var b in boxes)
                if (string.CompareOrdinal(a.Key, b.Key) < 0)
                    Assert.False(a.Value.Intersect(b.Value) is { Width: > 1, Height: > 1 }, $"{a.Key} and {b.Key} overlap");
    }

    [Fact]
    public void TheControlSamplesStackInOrderInsideTheirSharedPanel()
    {
        Scenes.Load(UiTestScene.Name);
        Runtime.RunFrames(2);
        var panel = ScreenBox(Area("Controls"));
        var samples = SampleCatalog.All.OfType<ControlSample>().OrderBy(s => s.Order).ToList();
        var column = samples.Select(s => ScreenBox(Area(s.Name))).ToList();
        Assert.True(column.Count >= 4);
        for (var i = 0; i < column.Count; i++)
        {
            Assert.True(panel.ContainsInclusive(column[i].Min) && panel.ContainsInclusive(column[i].Max), $"{samples[i].Name} is outside the panel");
            if (i > 0) Assert.True(column[i].YMax <= column[i - 1].Y + 0.5f, $"{samples[i].Name} is not below {samples[i - 1].Name}");
            // The sample's rect holds its rows, so the next sample starts below the last of them.
            foreach (var row in Area(samples[i].Name).Transform.Children)
            {
                var box = ScreenBox(row.Object.GetComponent<UiRect>()!);
                Assert.True(column[i].Y - 0.5f <= box.Y && box.YMax <= column[i].YMax + 0.5f, $"a row of {samples[i].Name} sticks out of its rect");
            }
        }
    }

    [Fact]
    public void AloneAControlSampleGetsAPanelThatFitsItsRows()
    {
        Scenes.Load(SampleCatalog.SceneName(SampleCatalog.Get<GaugeSample>()));
        Runtime.RunFrames(2);
        var panel = ScreenBox(Area("Controls"));
        var rows = ScreenBox(Area("gauges"));
        Assert.InRange(rows.Height, 119f, 121f);
        Assert.InRange(panel.Height - rows.Height, 31f, 33f);
    }

    [Fact]
    public void SpacePressesTheSampleButtonAndTheCounterFollows()
    {
        Scenes.Load(SampleCatalog.SceneName(SampleCatalog.Get<ButtonSample>()));
        Runtime.RunFrames(2);
        var counter = SceneObject.FindByName("Counter")!.GetComponent<Label>()!;
        for (var i = 0; i < 2; i++)
        {
            InputDriver.HoldKey(Key.Space);
            Runtime.RunFrames(1);
            InputDriver.ReleaseKey(Key.Space);
            Runtime.RunFrames(1);
        }
        Assert.Equal("Clicked <color=yellow>2</color> times", counter.Text);
    }

    [Fact]
    public void TheRenderTestSceneBuildsEveryWorldSampleAndDrawsThemHeadless()
    {
        Scenes.Load(RenderTestScene.Name);
        Runtime.RunFrames(120);
        Assert.Empty(Log.Errors);
        var main = Camera.Main;
        Assert.NotNull(main);
        var plan = Graphics.PlanDraws(main!);
        Assert.Contains(plan, d => d.IsStaticBatch);
        Assert.Contains(plan, d => d.InstanceCount > 1);
        Assert.Contains(plan, d => d.Material.Shader.Name == ShaderNames.CarPaint && d.Material.IsKeywordEnabled("USE_FRESNEL"));
        Assert.Contains(plan, d => d.Renderer is ParticleSystem { ParticleCount: > 0 });
        Assert.Contains(plan, d => d.Lights.Any(l => l.Type == LightType.Spot));
        Runtime.Step(1f / 60f);
        Assert.Equal(2, Graphics.Stats.Cameras); // frame 121: the map camera draws on demand too
    }
}
