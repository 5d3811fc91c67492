/*
 * Checks ResolutionSet from two sides: static calls that scale the render resolution, and a
 * component that swaps shaders, light masks and particles by quality level. The resolution tests
 * set a window size, apply a ratio and read the outcome from Graphics, Prefs and screenResolution.
 * The material tests go through Build, which wires one component to materials, lights and a
 * particle object, and compare those after SetMaterials. Screen and Graphics are static, so a test
 * sets its window size before applying a ratio, and the base class restores both.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;

namespace Velmora.Game.Tests.Settings;

public class ResolutionSetTests : SettingsTest
{
    private static readonly Shader Low = Shader.Find(ShaderNames.StandardLow)!;
    private static readonly Shader Standard = Shader.Standard;

    private sealed record Fixture(ResolutionSet Set, Material VeryLow, Material Main, Material Basic, Light Sun, Light Moon, SceneObject Particles);

    /// <summary>
    /// The materials start on the high shader, which is neither of the two shaders handed to the
    /// component, so a swapped material can be told from an untouched one. The two masks differ
    /// from each other and from Everything for the same reason.
    /// </summary>
    private static Fixture Build(bool isGame)
    {
        // The scope stays open until the method returns, so activation is held back while the
        // fields below are filled.
        using var _ = Runtime.DeferActivation();
        var set = new SceneObject("ResSet") { Tag = "ResSet" }.AddComponent<ResolutionSet>();
        set.isGame = isGame;
        set.lowShader = Low;
        set.standart = Standard;
        var veryLow = new Material(Shader.Find(ShaderNames.StandardHigh)!, "very low");
        var main = new Material(Shader.Find(ShaderNames.StandardHigh)!, "main");
        var basic = new Material(Shader.Find(ShaderNames.StandardHigh)!, "basic");
        set.veryLowMaterials.Add(veryLow);
        set.materials.Add(main);
        set.makeBasicMenu.Add(basic);
        set.lowLightLayerMask = 0b0011;
        set.highLightLayerMask = 0b1111;
        set.sunLight = new SceneObject("sun").AddComponent<Light>();
        set.moonLight = new SceneObject("moon").AddComponent<Light>();
        var particles = new SceneObject("particles");
        set.particles.Add(particles);
        return new Fixture(set, veryLow, main, basic, set.sunLight, set.moonLight, particles);
    }

    /// <summary>
    /// Sizes are cut to whole pixels, not rounded: level 2 has the ratio 0.62, and 1080 x 0.62 =
    /// 669.6 gives 669, while 2400 x 0.62 is exactly 1488.
    /// </summary>
    public static TheoryData<int, int, int> Resolutions => new()
    {
        // level -> render width, height of a 1080 x 2400 screen
        { 0, 594, 1320 },
        { 1, 626, 1392 },
        { 2, 669, 1488 },
        { 3, 712, 1584 },
        { 4, 756, 1680 },
        { 5, 810, 1800 },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void Each_level_renders_at_its_ratio_of_the_native_size(int level, int width, int height)
    {
        Screen.SetSize(1080, 2400);
        ResolutionSet.setResolutionWithRatio(ResolutionSet.resolutionRatios[level]);
        Assert.Equal((width, height), (Graphics.RenderWidth, Graphics.RenderHeight));
        Assert.Equal(new float[] { width, height }, ResolutionSet.screenResolution);
        // The window keeps its size; only the world is drawn smaller.
        Assert.Equal((1080, 2400), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void The_ratio_applies_to_the_recorded_native_size_not_the_window()
    {
        // These keys hold the native size once it is recorded. With them present, 0.5 gives half
        // of 2000 x 1000; taken from the window it would be 640 x 360.
        Prefs.SetFloat("screenWidth", 2000);
        Prefs.SetFloat("screenHeight", 1000);
        Screen.SetSize(1280, 720);
        ResolutionSet.setResolutionWithRatio(0.5f);
        Assert.Equal((1000, 500), (Graphics.RenderWidth, Graphics.RenderHeight));
    }

    [Fact]
    public void The_first_ratio_records_the_native_size()
    {
        Screen.SetSize(1600, 900);
        ResolutionSet.setResolutionWithRatio(0.75f);
        Assert.Equal(1600f, Prefs.GetFloat("screenWidth"));
        Assert.Equal(900f, Prefs.GetFloat("screenHeight"));
        Assert.Equal((1200, 675), (Graphics.RenderWidth, Graphics.RenderHeight));
    }

    [Fact]
    public void A_resized_window_keeps_the_ratio_in_force()
    {
        Screen.SetSize(1000, 500);
        Build(isGame: true);
        ResolutionSet.setResolutionWithRatio(0.6f);
        Runtime.Step(0.02f);
        Assert.Equal((600, 300), (Graphics.RenderWidth, Graphics.RenderHeight));

        // The ratio is not applied again by hand here: the frame step with a live component must
        // carry 0.6 over to the new window, as 960 x 720, and replace the stored native size.
        Screen.SetSize(1600, 1200);
        Runtime.Step(0.02f);
        Assert.Equal((960, 720), (Graphics.RenderWidth, Graphics.RenderHeight));
        Assert.Equal(1600f, Prefs.GetFloat("screenWidth"));
    }

    [Fact]
    public void SetResolution_uses_the_engines_level_for_the_ratio_and_saves_it()
    {
        Screen.SetSize(1000, 1000);
        var f = Build(isGame: true);
        QualitySettings.SetLevel(4);
        // The menus pass one above the highest level for the best materials; the ratio is the level's.
        f.Set.setResolution(QualitySettings.Count);
        Assert.Equal(0.70f, Prefs.GetFloat("Resolution"));
        Assert.Equal(700, Graphics.RenderWidth);
        Assert.Same(Standard, f.Main.Shader);
    }

    /// <summary>
    /// The main list changes shader between levels 0 and 1, the very-low list and the light masks
    /// between 1 and 2. Level 6 lies past the last ratio and acts like 5, while -1 leaves materials
    /// and masks as Build set them up.
    /// </summary>
    public static TheoryData<int, string, string, int> GameMaterials => new()
    {
        // level -> very-low list shader, main list shader, light mask
        { 0, ShaderNames.StandardLow, ShaderNames.StandardLow, 0b0011 },
        { 1, ShaderNames.StandardLow, ShaderNames.Standard, 0b0011 },
        { 2, ShaderNames.Standard, ShaderNames.Standard, 0b1111 },
        { 5, ShaderNames.Standard, ShaderNames.Standard, 0b1111 },
        { 6, ShaderNames.Standard, ShaderNames.Standard, 0b1111 },
        { -1, ShaderNames.StandardHigh, ShaderNames.StandardHigh, Layers.Everything },
    };

    [Theory]
    [MemberData(nameof(GameMaterials))]
    public void The_game_instance_swaps_shaders_and_light_masks_by_level(int level, string veryLowShader, string mainShader, int mask)
    {
        var f = Build(isGame: true);
        f.Set.SetMaterials(level);
        Assert.Equal(veryLowShader, f.VeryLow.Shader.Name);
        Assert.Equal(mainShader, f.Main.Shader.Name);
        Assert.Equal(mask, f.Sun.CullingMask);
        Assert.Equal(mask, f.Moon.CullingMask);
        Assert.Equal(ShaderNames.StandardHigh, f.Basic.Shader.Name);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(5, true)]
    public void The_menu_instance_shows_particles_above_level_1(int level, bool particles)
    {
        // In the menu the two lists get the same shaders at all four levels: at level 5 the game
        // instance would give the very-low list Standard, but here it stays Low. The light masks
        // are not touched.
        var f = Build(isGame: false);
        f.Set.SetMaterials(level);
        Assert.Equal(particles, f.Particles.ActiveSelf);
        Assert.Same(Low, f.VeryLow.Shader);
        Assert.Same(Standard, f.Main.Shader);
        Assert.Equal(Layers.Everything, f.Sun.CullingMask);
    }

    [Fact]
    public void The_menu_instance_applies_the_current_level_at_start_and_goes_basic_before_a_game()
    {
        QualitySettings.SetLevel(1);
        Screen.SetSize(1000, 800);
        var f = Build(isGame: false);
        Runtime.Step(0.02f);
        Assert.False(f.Particles.ActiveSelf);
        Assert.Same(Standard, f.Main.Shader);
        Assert.Equal(new float[] { 1000, 800 }, ResolutionSet.screenResolution);

        f.Set.SetMaterialsBasic();
        Assert.Same(Low, f.Main.Shader);
        Assert.Same(Low, f.Basic.Shader);
    }

    [Fact]
    public void Only_the_menu_moves_the_slider_when_the_pipeline_is_set()
    {
        Screen.SetSize(1000, 1000);
        QualitySettings.SetLevel(2);
        // Both instances must reach 620 pixels, the 0.62 of the engine's level 2 and not the ratio
        // of the argument 5. The argument decides the slider instead: 0.75 in the menu, while the
        // game's slider keeps its 1.
        foreach (var isGame in new[] { false, true })
        {
            var f = Build(isGame);
            var slider = Velmora.Engine.UI.UiFactory.Slider(Velmora.Engine.UI.UiFactory.Canvas().Transform, 0.5f, 1f, 1f);
            var notified = 0;
            slider.ValueChanged.Add(_ => notified++);
            f.Set.slider = slider;
            f.Set.PipelineResolotionSet(5);
            Assert.Equal(620, Graphics.RenderWidth);
            Assert.Equal(isGame ? 1f : 0.75f, slider.Value);
            Assert.Equal(0, notified);
        }
    }

    [Fact]
    public void Saved_settings_are_restored_at_app_start()
    {
        Screen.SetSize(1000, 500);
        ResolutionSet.ApplySavedSettings();
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.Level);
        Assert.False(Graphics.HasRenderResolution);

        Prefs.SetInt("quality", 1);
        Prefs.SetFloat("Resolution", 0.58f);
        ResolutionSet.ApplySavedSettings();
        Assert.Equal(1, QualitySettings.Level);
        Assert.Equal((580, 290), (Graphics.RenderWidth, Graphics.RenderHeight));
    }
}
