/*
 * Checks the static quality settings and the render resolution, both process-wide engine state.
 * The tests expect to begin at the defaults, level 3 with no render resolution set, and change
 * them from there. Setting a level also drives the pixel light count and the shadow switch, so
 * these are read back after each change.
 */
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public class QualityTests : EngineTest
{
    [Fact]
    public void SixNamedLevelsStartingAtThree()
    {
        Assert.Equal(6, QualitySettings.Count);
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.Level);
        Assert.Equal(3, QualitySettings.Level);
        Assert.Equal(new[] { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" }, QualitySettings.Names);
        // Valid indexes run from 0 to 5, so 6 is the first one past the end; it gives an empty
        // name and does not throw.
        Assert.Equal("", QualitySettings.Name(6));
    }

    [Theory]
    [InlineData(0, 0, 1, false)]
    [InlineData(1, 1, 2, false)]
    [InlineData(5, 5, 4, true)]
    [InlineData(9, 5, 4, true)]
    [InlineData(-2, 0, 1, false)]
    public void SetLevelClampsAndDrivesLightsAndShadows(int asked, int level, int lights, bool shadows)
    {
        // A level outside 0 to 5 moves to the nearest end: 9 becomes 5, with 4 lights and shadows,
        // and -2 becomes 0, with 1 light and none.
        QualitySettings.SetLevel(asked);
        Assert.Equal(level, QualitySettings.Level);
        Assert.Equal(lights, QualitySettings.PixelLightCount);
        Assert.Equal(shadows, QualitySettings.Shadows);
    }

    [Fact]
    public void ChangesAreAnnouncedOnceWithTheExpensiveFlagAndResetRestoresTheDefault()
    {
        var seen = new List<(int, bool)>();
        QualitySettings.LevelChanged += (l, e) => seen.Add((l, e));
        QualitySettings.SetLevel(1, applyExpensiveChanges: false);
        // The level is already 1, so this call raises no event: three calls leave two entries.
        QualitySettings.SetLevel(1);
        QualitySettings.SetLevel(4);
        Assert.Equal(new[] { (1, false), (4, true) }, seen);
        QualitySettings.PixelLightCount = 9;
        Assert.Equal(QualitySettings.MaxPixelLights, QualitySettings.PixelLightCount);
        Runtime.Reset();
        Assert.Equal(3, QualitySettings.Level);
        // The reset also drops the light count set by hand, going back to level 3's own 4.
        Assert.Equal(4, QualitySettings.PixelLightCount);
    }

    [Fact]
    public void RenderResolutionDefaultsToTheWindowAndCanBeSetAndCleared()
    {
        Screen.SetSize(1280, 720);
        Assert.False(Graphics.HasRenderResolution);
        Assert.Equal(1280, Graphics.RenderWidth);
        Graphics.SetRenderResolution(845, 475);
        Assert.Equal((845, 475), (Graphics.RenderWidth, Graphics.RenderHeight));
        // The camera still works in window pixels, so screen points from input need no scaling.
        var c = new SceneObject("c").AddComponent<Camera>();
        Assert.Equal(1280, c.PixelWidth);
        Graphics.ResetRenderResolution();
        Assert.Equal(720, Graphics.RenderHeight);
    }
}
