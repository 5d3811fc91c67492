using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.World;

namespace Velmora.Game.Tests.Content;

/// <summary>
/// What the fixed world views would draw at 1280 x 720: the software renderer holds a frame of about 55k
/// triangles, so each view stays under that at the highest quality level and under 35k at the lowest.
/// </summary>
public sealed class ViewTriangleBudgetTests : GameTest
{
    private const long BudgetHigh = 55_000, BudgetLow = 35_000;

    public static TheoryData<string> Views => new()
    {
        WorldTour.CityView, WorldTour.PortView, WorldTour.TrackView, WorldTour.CarsView, WorldTour.StreetView,
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Each_view_keeps_to_the_triangle_budget_at_both_ends_of_the_quality_range(string view)
    {
        Screen.SetSize(1280, 720);
        Velmora.Game.Composition.GameScenes.RegisterAll();
        Scenes.Load(view);
        Runtime.Step(0.02f);
        var high = Planned(5);
        var low = Planned(0);
        Assert.True(high < BudgetHigh, $"{view}: {high} triangles at quality 5");
        Assert.True(low < BudgetLow, $"{view}: {low} triangles at quality 0");
        // Lower quality draws less, never more.
        Assert.True(low <= high, $"{view}: {low} at quality 0 against {high} at quality 5");
    }

    private static long Planned(int quality)
    {
        QualitySettings.SetLevel(quality, applyExpensiveChanges: false);
        var camera = Camera.Main!;
        // Twice, so that no group still holds the other quality's level through its hysteresis.
        Graphics.PlanDraws(camera);
        long sum = 0;
        foreach (var d in Graphics.PlanDraws(camera))
            if (d.Mesh != null) sum += (long)d.Mesh.GetIndexCount(d.SubMesh) / 3 * Math.Max(1, d.InstanceCount);
        return sum;
    }
}
