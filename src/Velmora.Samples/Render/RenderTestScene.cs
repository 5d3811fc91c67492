namespace Velmora.Samples.Render;

/// <summary>
/// The "render-test" scene: every world sample on one stage, seen from the default view as the sun moves from
/// late afternoon into dusk.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "render-test";
    public const string Description = "every world sample on one stage: materials, car paint, glass, lights and effects";

    public static void Build()
    {
        var stage = RenderStage.Create(RenderStage.DefaultView);
        foreach (var sample in SampleCatalog.All.OfType<WorldSample>()) sample.Build(stage);
    }
}
