/*
 * Checks how a car's cameras and materials are adapted to the quality level: effects, far clip
 * distance and the choice between a low and a high shader. BuildCar puts together a car with fake
 * parts, the first Runtime.Step lets the changer start and apply the level, and a test may then
 * call ChangeQuality or ChangeMaterialShader to apply it again. The quality level and the menu
 * flag are static and have to be set before that first step.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;

namespace Velmora.Game.Tests.Settings;

public class QualityMaterialChangerTests : SettingsTest
{
    private static readonly Shader Low = Shader.Find(ShaderNames.CarPaintLow)!;
    private static readonly Shader High = Shader.Find(ShaderNames.CarPaintHigh)!;

    private sealed record Car(QualityMaterialChanger Changer, FakeCar Hub, FakeDriver Driver, List<SceneObject> Cameras, List<SceneObject> CharacterCameras, SceneObject Shadow);

    private static SceneObject CameraObject(string name)
    {
        var o = new SceneObject(name);
        var camera = o.AddComponent<Camera>();
        // Both values are markers: 1000 matches no distance that the tables in these tests
        // produce, so it shows a far clip left untouched, and the true flag lets a test see it
        // being cleared.
        camera.FarClip = 1000f;
        camera.ForceIntoRenderTexture = true;
        return o;
    }

    /// <summary>A car root with its hub, the changer, the car's cameras and the seated character's cameras.</summary>
    private static Car BuildCar(int carCameras = 3, int characterCameras = 0, params int[] preferences)
    {
        // The changer starts only when this scope ends, after its shaders, cameras and materials
        // are filled in.
        using var _ = Runtime.DeferActivation();
        var root = new SceneObject("car");
        var hub = root.AddComponent<FakeCar>();
        var driver = new FakeDriver();
        hub.carDriver = driver;
        var shadow = new SceneObject("shadow", root.Transform);
        hub.basicShadow = shadow;
        var cameras = Enumerable.Range(0, carCameras).Select(i => CameraObject("car camera " + i)).ToList();
        var character = Enumerable.Range(0, characterCameras).Select(i => CameraObject("character camera " + i)).ToList();
        if (characterCameras > 0) hub.characterCameras = character;
        var changer = root.AddComponent<QualityMaterialChanger>();
        changer.lowShader = Low;
        changer.highShader = High;
        changer.AllCameras.AddRange(cameras);
        foreach (var p in preferences)
        {
            // The two lists belong together by index. The material starts with a third shader,
            // neither low nor high, so a later match shows that the changer assigned it.
            changer.changeMaterials.Add(new Material(Shader.Find(ShaderNames.CarPaint)!));
            changer.highMaterialCameraPreference.Add(p);
        }
        return new Car(changer, hub, driver, cameras, character, shadow);
    }

    /// <summary>
    /// The first row gives 1 * 300 * 0.3 = 90, which is below 100 and so becomes 250. A result of
    /// exactly 100, from a ratio of one third, is kept.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.3f, 250f)]
    [InlineData(1f, 0.5f, 150f)]
    [InlineData(2f, 0.3f, 180f)]
    [InlineData(0.3f, 1f, 250f)]
    [InlineData(1f, 1f / 3f, 100f)]
    [InlineData(1.5f, 2f, 900f)]
    public void Far_clip_is_multiplier_times_300_times_the_ratio_or_250_below_100(float multiplier, float ratio, float expected)
    {
        Assert.Equal(expected, QualityMaterialChanger.FarClipFor(multiplier, ratio), 3);
    }

    [Fact]
    public void Only_five_gathered_cameras_get_effects_and_only_the_cars_own_get_the_filter()
    {
        IsMenuOrNot.IsMenu = false;
        var car = BuildCar(carCameras: 3, characterCameras: 4);
        Runtime.Step(0.02f);

        // The order follows the gathering: the car's own cameras first, then the character's. Of
        // these seven the first five get effects, so two character cameras are served and two are
        // not, and the filter stops after the three car cameras.
        var gathered = car.Cameras.Concat(car.CharacterCameras).ToList();
        for (var i = 0; i < gathered.Count; i++)
        {
            var fx = gathered[i].GetComponent<PostProcessEffect>();
            Assert.Equal(i < 5, fx != null);
            Assert.Equal(i < 3, gathered[i].GetComponent<FxaaFilter>() != null);
        }
        Assert.All(car.Changer.mobilePostProcessingLayers, Assert.NotNull);
        Assert.Equal(3, car.Changer.fastFXAALayers.Count(f => f != null));

        var effect = car.Changer.mobilePostProcessingLayers[0]!;
        Assert.Equal((0.82f, 0.95f, 0.6f, 0.5f), (effect.BloomAmount, effect.BloomDiffuse, effect.BloomThreshold, effect.BloomSoftness));
        Assert.Equal((0.1f, 0.12f, 0.16f, 0.2f), (effect.Contrast, effect.Brightness, effect.Saturation, effect.LensDistortion));
        Assert.Equal((0.115f, 0.36f), (effect.VignetteAmount, effect.VignetteSoftness));
        Assert.NotNull(effect.BlurMask);
        Assert.Equal((4f, 0.8f), (car.Changer.fastFXAALayers[0]!.Sharpness, car.Changer.fastFXAALayers[0]!.Threshold));
    }

    [Fact]
    public void More_car_cameras_than_the_table_leave_the_rest_without_effects()
    {
        IsMenuOrNot.IsMenu = false;
        var car = BuildCar(carCameras: 7);
        Runtime.Step(0.02f);
        Assert.Equal(5, car.Cameras.Count(c => c.GetComponent<PostProcessEffect>() != null));
        Assert.Equal(5, car.Cameras.Count(c => c.GetComponent<FxaaFilter>() != null));
        // Index 5 is the first camera past the five places.
        Assert.Null(car.Cameras[5].GetComponent<FxaaFilter>());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(5, true)]
    public void Effects_are_on_above_level_1(int level, bool on)
    {
        IsMenuOrNot.IsMenu = false;
        QualitySettings.SetLevel(level);
        var car = BuildCar(carCameras: 2, characterCameras: 1);
        Runtime.Step(0.02f);
        // Three cameras fill three of the five places, and only two of those have a filter, so the
        // empty places are skipped.
        Assert.All(car.Changer.mobilePostProcessingLayers.Where(f => f != null), f => Assert.Equal(on, f!.Enabled));
        Assert.All(car.Changer.fastFXAALayers.Where(f => f != null), f => Assert.Equal(on, f!.Enabled));
        // The forced render texture is cleared and the simple shadow hidden at low and high levels
        // alike; only the effects depend on the level.
        Assert.All(car.Cameras.Concat(car.CharacterCameras), c => Assert.False(c.GetComponent<Camera>()!.ForceIntoRenderTexture));
        Assert.False(car.Shadow.ActiveSelf);

        // The pause menu changes the level and applies it again.
        QualitySettings.SetLevel(on ? 0 : 3);
        car.Changer.ChangeQuality();
        Assert.All(car.Changer.mobilePostProcessingLayers.Where(f => f != null), f => Assert.Equal(!on, f!.Enabled));
    }

    /// <summary>
    /// The level is the index into the ratios. Level 0 gives 300 * 0.2 = 60, too short and so 250;
    /// level 3 gives 300 * 0.5 = 150; level 5 gives the full 300.
    /// </summary>
    [Theory]
    [InlineData(0, 250f)]
    [InlineData(3, 150f)]
    [InlineData(5, 300f)]
    public void The_far_clip_follows_the_start_up_tables_ratio_of_the_level(int level, float far)
    {
        IsMenuOrNot.IsMenu = false;
        QualitySettings.SetLevel(level);
        FakeSpawnManager.Create(0.2f, 0.3f, 0.4f, 0.5f, 0.8f, 1f);
        var car = BuildCar();
        Runtime.Step(0.02f);
        Assert.All(car.Cameras, c => Assert.Equal(far, c.GetComponent<Camera>()!.FarClip, 3));
    }

    [Fact]
    public void Without_the_start_up_component_or_its_level_the_far_clip_stays()
    {
        IsMenuOrNot.IsMenu = false;
        QualitySettings.SetLevel(4);
        var car = BuildCar();
        Runtime.Step(0.02f);
        Assert.Equal(1000f, car.Cameras[0].GetComponent<Camera>()!.FarClip);

        // The table now exists but has only two entries, so level 4 lies outside it and the
        // distance must stay as it was.
        FakeSpawnManager.Create(0.5f, 0.5f);
        car.Changer.ChangeQuality();
        Assert.Equal(1000f, car.Cameras[0].GetComponent<Camera>()!.FarClip);
    }

    [Fact]
    public void In_the_menu_no_effects_are_added_and_the_shadow_stays()
    {
        IsMenuOrNot.IsMenu = true;
        // A ratio of 0.1 would give 30 and so 250, which means a far clip still at 1000 shows that
        // the table wasn't applied in the menu.
        FakeSpawnManager.Create(0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f);
        var car = BuildCar(carCameras: 2, preferences: 1);
        Runtime.Step(0.02f);
        Assert.All(car.Cameras, c => Assert.Null(c.GetComponent<PostProcessEffect>()));
        Assert.True(car.Shadow.ActiveSelf);
        Assert.Equal(1000f, car.Cameras[0].GetComponent<Camera>()!.FarClip);
        Assert.Same(High, car.Changer.changeMaterials[0].Shader);
    }

    /// <summary>
    /// Preference 0 wants the high shader with the camera inside, 1 with it outside, and 2 in both
    /// cases. The menu counts as outside whatever is passed in, so preference 1 is high there even
    /// with false. Build mode lifts this in the menu, and in a game scene it changes nothing.
    /// </summary>
    public static TheoryData<bool, bool, int, bool, bool> Shaders => new()
    {
        // menu, build mode, preference, camera outside -> high shader
        { false, false, 0, false, true },
        { false, false, 0, true, false },
        { false, false, 1, true, true },
        { false, false, 1, false, false },
        { false, false, 2, false, true },
        { false, false, 2, true, true },
        { false, true, 0, true, false },
        { true, false, 0, true, false },
        { true, false, 1, false, true },
        { true, false, 2, false, true },
        { true, true, 0, false, true },
    };

    [Theory]
    [MemberData(nameof(Shaders))]
    public void Each_material_gets_its_shader_by_preference_and_camera_place(bool menu, bool buildMode, int preference, bool isOut, bool high)
    {
        IsMenuOrNot.IsMenu = menu;
        var manager = new SceneObject("menu") { Tag = "MenuManager" }.AddComponent<FakeMenuManager>();
        manager.buildMode = buildMode;
        var car = BuildCar(carCameras: 0, preferences: preference);
        Runtime.Step(0.02f);

        // This call comes after the start has already chosen a shader, so the result checked is
        // the one for the given camera place.
        car.Changer.ChangeMaterialShader(isOut);
        Assert.Same(high ? High : Low, car.Changer.changeMaterials[0].Shader);
    }

    /// <summary>
    /// Positions 0 and 4 count as outside, 1 and 3 as inside. Preference 1 makes this visible,
    /// because it gives the high shader only outside.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void ChangeQuality_takes_the_camera_place_from_the_driver(int cameraPosition, bool outside)
    {
        IsMenuOrNot.IsMenu = false;
        var car = BuildCar(carCameras: 1, preferences: 1);
        car.Driver.cameraPosition = cameraPosition;
        Runtime.Step(0.02f);
        Assert.Same(outside ? High : Low, car.Changer.changeMaterials[0].Shader);
    }

    [Fact]
    public void Materials_without_a_preference_get_the_low_shader()
    {
        IsMenuOrNot.IsMenu = false;
        var car = BuildCar(carCameras: 0, preferences: 2);
        // This adds a second material without a second preference. It starts with the high shader,
        // so finding the low one proves that it was replaced and not skipped.
        car.Changer.changeMaterials.Add(new Material(High));
        Runtime.Step(0.02f);
        Assert.Same(High, car.Changer.changeMaterials[0].Shader);
        Assert.Same(Low, car.Changer.changeMaterials[1].Shader);
    }
}
