/*
 * Checks how the automatic quality adaptation picks a level from measured frame times, when it
 * stops and what it saves. StartAdaptation builds the component, Adapt drives it with chosen frame
 * lengths through RunUntilNextCheck, and the tests compare the recorded levels and counters. Time
 * is simulated through Runtime, so a run of 100 s is quick and repeatable. Saved values, the
 * screen size and the quality level are static state that the component reads when it starts, so
 * tests set them before the first step.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;

namespace Velmora.Game.Tests.Settings;

public class AutoQualityLevelTests : SettingsTest
{
    private static AutoQualityLevel StartAdaptation(ResolutionSet? resolutionSet = null)
    {
        // Activation is held back until the using variable is disposed on return, so the component
        // already has its resolutionSet when it starts.
        using var _ = Runtime.DeferActivation();
        var auto = new SceneObject("AutoQuality").AddComponent<AutoQualityLevel>();
        auto.resolutionSet = resolutionSet;
        return auto;
    }

    /// <summary>Steps frames of the given length until the next check has run (or the component is gone).</summary>
    private static void RunUntilNextCheck(AutoQualityLevel auto, float frameSeconds)
    {
        // One step comes before the loop because a check leaves numberOfDataPoints at 0, and the
        // loop would otherwise end at once. The cap of 10,000 steps covers about 166 s at 60 fps,
        // far more than one period, so a counter that never resets can't hang the run.
        Runtime.Step(frameSeconds);
        for (var i = 0; i < 10_000 && auto.IsAlive && auto.numberOfDataPoints != 0; i++) Runtime.Step(frameSeconds);
    }

    /// <summary>The level and stability after each check, for the frame time of each check's period.</summary>
    private static List<(double Time, int Level, int Stability, int Flickering)> Adapt(AutoQualityLevel auto, Func<int, float> frameSecondsOfCheck)
    {
        var checks = new List<(double, int, int, int)>();
        // This step lets the component start and already counts as a data point, so the first
        // period holds one 60 fps frame whatever the test asks for. The limit of twenty checks,
        // about 10 s apart, ends a run that doesn't settle.
        Runtime.Step(1f / 60f);
        for (var k = 1; auto.IsAlive && k <= 20; k++)
        {
            RunUntilNextCheck(auto, frameSecondsOfCheck(k));
            checks.Add((Time.Now, QualitySettings.Level, auto.stability, auto.flickering));
        }
        return checks;
    }

    /// <summary>
    /// From the starting level 3 the checks move up to 4 and then 5. A move takes one from the
    /// stability and a check without a move adds one, so it goes -1, -2, then climbs to 4 at the
    /// eighth check, which ends the adaptation.
    /// </summary>
    [Fact]
    public void A_steady_60_fps_climbs_to_5_and_ends_when_stable_at_80_s()
    {
        // The steps are logged in development builds only: switch it on so Release runs check them too.
        AutoQualityLevel.LogSteps = true;
        var auto = StartAdaptation();
        var checks = Adapt(auto, _ => 1f / 60f);

        Assert.Equal(new[] { 4, 5, 5, 5, 5, 5, 5, 5 }, checks.Select(c => c.Level));
        Assert.Equal(new[] { -1, -2, -1, 0, 1, 2, 3, 4 }, checks.Select(c => c.Stability));
        Assert.InRange(checks[^1].Time, 79.9, 80.2);
        Assert.False(auto.IsAlive);
        Assert.Equal(5, Prefs.GetInt("quality"));
        Assert.Equal(0.75f, Prefs.GetFloat("Resolution"));
        Assert.Contains("Increasing Quality Level, now Ultra", Logs.Infos);
        Assert.Contains("Framerate is stable now, removing automatic adaptation.", Logs.Infos);
    }

    /// <summary>
    /// Three moves down from level 3 bring the stability to -3, and seven checks without a move
    /// raise it to 4: ten checks of 10 s.
    /// </summary>
    [Fact]
    public void A_steady_20_fps_falls_to_0_and_ends_when_stable_at_100_s()
    {
        var auto = StartAdaptation();
        var checks = Adapt(auto, _ => 1f / 20f);

        Assert.Equal(new[] { 2, 1, 0, 0, 0, 0, 0, 0, 0, 0 }, checks.Select(c => c.Level));
        Assert.Equal(new[] { -1, -2, -3, -2, -1, 0, 1, 2, 3, 4 }, checks.Select(c => c.Stability));
        // The start counts as a move up, so the first move down already flickers once.
        Assert.All(checks, c => Assert.Equal(1, c.Flickering));
        Assert.InRange(checks[^1].Time, 99.9, 100.2);
        Assert.False(auto.IsAlive);
        Assert.Equal(0, Prefs.GetInt("quality"));
        Assert.Equal(0.55f, Prefs.GetFloat("Resolution"));
    }

    /// <summary>
    /// The level goes from 3 to 2, up to 3 after one period at 50 fps, and down to 2 again. Each
    /// change of direction adds one to flickering, and at 3 the adaptation ends, although the
    /// stability is still far from 4.
    /// </summary>
    [Fact]
    public void Twenty_fifty_twenty_flickers_and_stops_at_level_2()
    {
        // The steps are logged in development builds only: switch it on so Release runs check them too.
        AutoQualityLevel.LogSteps = true;
        var auto = StartAdaptation();
        var checks = Adapt(auto, k => k == 2 ? 1f / 50f : 1f / 20f);

        Assert.Equal(new[] { 2, 3, 2 }, checks.Select(c => c.Level));
        Assert.Equal(new[] { 1, 2, 3 }, checks.Select(c => c.Flickering));
        Assert.False(auto.IsAlive);
        Assert.Equal(2, Prefs.GetInt("quality"));
        Assert.Contains("Reducing Quality Level, now Medium", Logs.Infos);
        Assert.Contains("Flickering detected, staying at Medium to stabilise.", Logs.Infos);
    }

    [Fact]
    public void Release_builds_adapt_without_logging()
    {
        AutoQualityLevel.LogSteps = false;
        var auto = StartAdaptation();
        Adapt(auto, _ => 1f / 20f);
        // The saved 0 proves that the adaptation ran, so the missing messages can't come from it
        // having done nothing.
        Assert.Equal(0, Prefs.GetInt("quality"));
        Assert.DoesNotContain(Logs.Infos, m => m.Contains("Quality Level") || m.Contains("Framerate"));
    }

    [Fact]
    public void Each_move_is_saved_with_its_materials_and_render_resolution()
    {
        Screen.SetSize(1000, 500);
        var res = new SceneObject("ResSet").AddComponent<ResolutionSet>();
        res.isGame = true;
        var material = new Material(Shader.Standard);
        res.materials.Add(material);
        res.lowShader = Shader.Find(ShaderNames.StandardLow);
        res.standart = Shader.Standard;
        var auto = StartAdaptation(res);
        Runtime.Step(1f / 20f);
        Assert.Equal(3, QualitySettings.Level);
        // Setting the starting level 3 saves nothing, which is what lets an interrupted run adapt
        // again later.
        Assert.False(Prefs.HasKey("quality"));

        RunUntilNextCheck(auto, 1f / 20f);
        RunUntilNextCheck(auto, 1f / 20f);
        RunUntilNextCheck(auto, 1f / 20f);
        // Three checks take the level from 3 to 0, whose factor 0.55 turns 1000 by 500 into 550 by
        // 275.
        Assert.Equal(0, Prefs.GetInt("quality"));
        Assert.Same(res.lowShader, material.Shader);
        Assert.Equal((550, 275), (Graphics.RenderWidth, Graphics.RenderHeight));
    }

    [Fact]
    public void Frame_times_are_averaged_per_frame()
    {
        var auto = StartAdaptation();
        Runtime.Step(0.05f);
        Runtime.Step(0.02f);
        Runtime.Step(0.01f);
        Assert.Equal(3, auto.numberOfDataPoints);
        // The rates themselves are averaged: 20, 50 and 100 fps give 56.67. Dividing 3 frames by
        // their 0.08 s would give 37.5 instead.
        Assert.Equal((20f + 50f + 100f) / 3f, auto.currentAverageFps, 3);
    }

    [Fact]
    public void The_first_start_sets_level_3_and_one_adaptation_runs_per_run_of_the_app()
    {
        // Level 0 differs from the expected 3, so the assertion below can only pass if the start
        // sets the level.
        QualitySettings.SetLevel(0);
        var first = StartAdaptation();
        Runtime.Step(1f / 60f);
        Assert.Equal(3, QualitySettings.Level);
        Assert.True(first.IsAdapting);
        Assert.True(AutoQualityLevel.initDone);

        // A second one (the menu loaded again) does nothing, even after the first ended.
        SceneObject.Destroy(first.Object);
        Runtime.Step(1f / 60f);
        // A second adaptation would replace level 1 with 3, and 25 s leaves room for two checks
        // that could move it or save it.
        QualitySettings.SetLevel(1);
        var second = StartAdaptation();
        Runtime.RunSeconds(25, 1f / 60f);
        Assert.False(second.IsAdapting);
        Assert.Equal(1, QualitySettings.Level);
        Assert.False(Prefs.HasKey("quality"));
    }

    [Fact]
    public void A_run_that_ends_before_any_save_adapts_again_next_time()
    {
        var auto = StartAdaptation();
        // Five seconds end before the first check at about 10 s, so no quality is saved.
        Runtime.RunSeconds(5, 1f / 60f);
        Restart();

        QualitySettings.SetLevel(5);
        var again = StartAdaptation();
        Runtime.Step(1f / 60f);
        Assert.True(again.IsAdapting);
        Assert.Equal(3, QualitySettings.Level);
    }

    [Fact]
    public void A_later_start_keeps_the_saved_settings_and_removes_itself()
    {
        Screen.SetSize(1080, 2400);
        // The saved quality key marks a later start. The component then removes itself without
        // touching initDone, but still fills in the missing Resolution for level 4, which is 0.70.
        Prefs.SetInt("quality", 4);
        QualitySettings.SetLevel(4);
        var auto = StartAdaptation();
        Runtime.Step(1f / 60f);

        Assert.False(auto.IsAlive);
        Assert.False(auto.IsAdapting);
        Assert.Equal(4, QualitySettings.Level);
        Assert.Equal(0.70f, Prefs.GetFloat("Resolution"));
        Assert.False(AutoQualityLevel.initDone);
    }

    [Fact]
    public void A_saved_resolution_is_applied_at_start()
    {
        Screen.SetSize(1080, 2400);
        Prefs.SetInt("quality", 2);
        // A Resolution that is already saved is kept and applied: half of 1080 by 2400 is 540 by
        // 1200.
        Prefs.SetFloat("Resolution", 0.5f);
        StartAdaptation();
        Runtime.Step(1f / 60f);
        Assert.Equal((540, 1200), (Graphics.RenderWidth, Graphics.RenderHeight));
        Assert.Equal(0.5f, Prefs.GetFloat("Resolution"));
    }

    /// <summary>
    /// Ten pixels more in width leave the saved size alone, while a turn from portrait to landscape
    /// replaces it. A saved height of 0 is also left as it is.
    /// </summary>
    public static TheoryData<float, float, int, int, float, float> NativeSizes => new()
    {
        // saved width, saved height, screen width, screen height -> recorded width, height
        { 1080, 2400, 1080, 2400, 1080, 2400 },
        { 1080, 2400, 1090, 2400, 1080, 2400 },
        { 1080, 2400, 2400, 1080, 2400, 1080 },
        { 1080, 0, 2400, 1080, 1080, 0 },
    };

    [Theory]
    [MemberData(nameof(NativeSizes))]
    public void The_native_size_is_recorded_again_only_when_the_shape_changes(
        float savedWidth, float savedHeight, int screenWidth, int screenHeight, float recordedWidth, float recordedHeight)
    {
        Prefs.SetFloat("screenWidth", savedWidth);
        Prefs.SetFloat("screenHeight", savedHeight);
        Screen.SetSize(screenWidth, screenHeight);
        StartAdaptation();
        Runtime.Step(1f / 60f);
        Assert.Equal(recordedWidth, Prefs.GetFloat("screenWidth"));
        Assert.Equal(recordedHeight, Prefs.GetFloat("screenHeight"));
    }

    [Fact]
    public void The_first_start_records_the_native_size()
    {
        Screen.SetSize(1280, 720);
        StartAdaptation();
        Runtime.Step(1f / 60f);
        Assert.Equal(1280f, Prefs.GetFloat("screenWidth"));
        Assert.Equal(720f, Prefs.GetFloat("screenHeight"));
    }
}
