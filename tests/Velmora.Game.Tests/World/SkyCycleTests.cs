/*
 * Pins down the day cycle of SkyCycle, first as a plain function of the hour and then as a
 * component in a scene. The first two tests call only the static ColorsAt, which needs no scene.
 * The last one attaches a sun and a moon, sets TimeInHours and reads RenderSettings and the lights
 * straight afterwards with no frame run, so the setter itself has to apply the new time.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.World;

namespace Velmora.Game.Tests.World;

public sealed class SkyCycleTests : GameTest
{
    /// <summary>
    /// The twilight hours are the midpoints of the two ramps: 6 lies halfway between 4.8 and 7.2,
    /// 18 halfway between 16.8 and 19.2. Hour 24 is passed unwrapped and must equal hour 0.
    /// </summary>
    public static TheoryData<float, string> Thresholds => new()
    {
        { 0f, "night" }, { 4.8f, "night" }, { 19.2f, "night" }, { 23.99f, "night" }, { 24f, "night" },
        { 7.2f, "day" }, { 12f, "day" }, { 16.8f, "day" },
        { 6f, "twilight" }, { 18f, "twilight" },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void The_sky_is_night_day_or_twilight_at_its_thresholds(float hours, string expected)
    {
        var colors = SkyCycle.ColorsAt(hours);
        Assert.Equal(expected switch { "night" => SkyCycle.Night, "day" => SkyCycle.Day, _ => SkyCycle.Twilight }, colors);
    }

    [Fact]
    public void Colors_change_smoothly_round_the_clock()
    {
        static float Diff(Color a, Color b) => MathF.Max(MathF.Max(MathF.Abs(a.R - b.R), MathF.Abs(a.G - b.G)), MathF.Abs(a.B - b.B));
        var previous = SkyCycle.ColorsAt(0f);
        var changes = 0;
        for (var h = 0.01f; h <= 24f; h += 0.01f)
        {
            var c = SkyCycle.ColorsAt(h);
            var step = MathF.Max(MathF.Max(Diff(c.Top, previous.Top), Diff(c.Horizon, previous.Horizon)), MathF.Max(Diff(c.Fog, previous.Fog), Diff(c.Ambient, previous.Ambient)));
            Assert.True(step < 0.02f, $"the sky jumps by {step:0.000} at {h:0.00} h");
            if (step > 0f) changes++;
            previous = c;
        }
        // The ramps from 4.8 to 7.2 and from 16.8 to 19.2 cover 4.8 hours, about 480 samples of
        // 0.01 h, so 400 leaves some room.
        Assert.True(changes > 400, "dawn and dusk are gradual");
    }

    [Fact]
    public void Setting_the_time_colours_the_scene_and_aims_the_sun_and_moon()
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        var moon = new SceneObject("Moon").AddComponent<Light>();
        moon.Type = LightType.Directional;
        var sky = new SceneObject("Sky").AddComponent<SkyCycle>();
        sky.Sun = sun;
        sky.Moon = moon;

        sky.TimeInHours = 12f;
        Assert.Equal(SkyCycle.Day.Top, RenderSettings.SkyTopColor);
        Assert.Equal(SkyCycle.Day.Fog, RenderSettings.FogColor);
        Assert.Equal(SkyCycle.Day.Ambient, RenderSettings.AmbientColor);
        Assert.True(sun.Direction.Y < -0.8f, "the noon sun shines down");
        Assert.Equal(0.95f, sun.Intensity, 3);
        Assert.Equal(0f, moon.Intensity, 3);

        // 25 has to wrap to 1, not clamp to 24.
        sky.TimeInHours = 24f + 1f;
        Assert.Equal(1f, sky.TimeInHours, 4);
        Assert.Equal(SkyCycle.Night.Horizon, RenderSettings.SkyHorizonColor);
        Assert.Equal(0f, sun.Intensity, 3);
        Assert.True(moon.Direction.Y < -0.5f, "the moon is up at night");

        // Morning light comes from the east, evening light from the west.
        sky.TimeInHours = 8f;
        // Direction is the way the light travels, so light from the east, +X, has a negative X.
        Assert.True(sun.Direction.X < -0.5f);
        sky.TimeInHours = 16f;
        Assert.True(sun.Direction.X > 0.5f);
    }
}
