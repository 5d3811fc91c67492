/*
 * Checks how the program turns a scene argument into a registered scene name, and that its printed
 * listing agrees with the scene registry. Both depend on Program.RegisterScenes having filled that
 * registry.
 */
using Velmora.Engine;
using Velmora.Game.Composition;
using Velmora.Samples;
using Xunit;

// The engine runs one process-wide runtime: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Velmora.App.Tests;

public sealed class SceneArgumentTests : IDisposable
{
    public SceneArgumentTests()
    {
        Runtime.Reset();
        // Registration has to follow the reset, so that it fills the fresh runtime.
        Program.RegisterScenes();
    }

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// No argument gives Start, and a bare sample name gains its prefix: "buttons" becomes
    /// "sample:buttons". Panels need their prefix written out, and case matters, so "Buttons" gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData(null, "Start")]
    [InlineData("ui-test", "ui-test")]
    [InlineData("world-tour", "world-tour")]
    [InlineData("buttons", "sample:buttons")]
    [InlineData("sample:car-paint", "sample:car-paint")]
    [InlineData("panel:AdDiscountPanel", "panel:AdDiscountPanel")]
    [InlineData("AdDiscountPanel", null)]
    [InlineData("Buttons", null)]
    [InlineData("sample:nope", null)]
    [InlineData("panel:Nope", null)]
    public void A_scene_argument_resolves_to_a_registered_scene_or_to_nothing(string? argument, string? scene)
    {
        var resolved = Program.Resolve(argument);
        Assert.Equal(scene, resolved);
        if (resolved != null) Assert.True(Scenes.IsRegistered(resolved));
    }

    [Fact]
    public void The_listing_names_every_registered_scene_once_with_the_samples_descriptions()
    {
        var lines = Program.Listing().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Scene lines are indented by two spaces and begin with the name; other lines are dropped.
        var listed = lines.Where(l => l.StartsWith("  ", StringComparison.Ordinal)).Select(l => l.Trim().Split(' ')[0]).ToList();
        // Both sides are sorted, so the order is free but a missing or repeated name fails.
        Assert.Equal(Scenes.RegisteredNames.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
        foreach (var sample in SampleCatalog.All)
            Assert.Contains(lines, l => l.Contains(SampleCatalog.SceneName(sample), StringComparison.Ordinal) && l.EndsWith(sample.Description, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Trim() == PanelHost.SceneName(typeof(Velmora.Game.Foundation.AdDiscountPanel)));
        Assert.DoesNotContain(lines, l => l.EndsWith(' '));
    }
}
