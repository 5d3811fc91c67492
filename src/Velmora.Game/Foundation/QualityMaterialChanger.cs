using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Foundation;

/// <summary>
/// Applies the quality level to one car: high or low shaders for its listed materials by where the
/// camera is, and in the game scene the cameras' post-processing and anti-aliasing (on above level 1)
/// and their far-clip distance. Sits on a car model's root next to its reference hub.
/// </summary>
public sealed class QualityMaterialChanger : Component
{
    /// <summary>Cameras that can carry the post-processing effect and the anti-aliasing filter.</summary>
    public const int EffectSlots = 5;

    /// <summary>Far clip = multiplier x this x the level's ratio.</summary>
    public const float FarClipBase = 300f;
    /// <summary>A computed far clip below this is replaced by <see cref="FarClipFallback"/>.</summary>
    public const float FarClipMinimum = 100f;
    public const float FarClipFallback = 250f;

    // ---- scene data ----

    public Shader? lowShader;
    public Shader? highShader;
    public List<Material> changeMaterials = new();
    /// <summary>Per material: 0 high shader while the camera is inside the car, 1 while it is outside, 2 always.</summary>
    public List<int> highMaterialCameraPreference = new();
    /// <summary>The car's camera objects.</summary>
    public List<SceneObject?> AllCameras = new();

    // ---- state ----

    public readonly PostProcessEffect?[] mobilePostProcessingLayers = new PostProcessEffect?[EffectSlots];
    public readonly FxaaFilter?[] fastFXAALayers = new FxaaFilter?[EffectSlots];

    /// <summary>The car's reference hub; taken from this object at start when not set.</summary>
    public ICarReferences? carReferences;
    public ISceneReferences? gameReferences { get; private set; }
    private IMenuBuildMode? menuManager;
    private bool menuManagerLooked;

    /// <summary>The far clip for a remote multiplier and a level's ratio: multiplier x 300 x ratio, or 250 when below 100.</summary>
    public static float FarClipFor(float multiplier, float ratio)
    {
        var far = multiplier * FarClipBase * ratio;
        return far < FarClipMinimum ? FarClipFallback : far;
    }

    protected override void OnStart()
    {
        carReferences ??= GetComponent<ICarReferences>();
        gameReferences = carReferences?.gameReferences;
        if (!IsMenuOrNot.IsMenu) AddCameraEffects();
        ChangeQuality();
    }

    /// <summary>
    /// Gives each gathered camera (the car's cameras, then the seated character's) the post-processing
    /// effect, and each of the car's own cameras the anti-aliasing filter. The tables hold five entries:
    /// further cameras get neither.
    /// </summary>
    private void AddCameraEffects()
    {
        var gathered = new List<SceneObject?>(AllCameras);
        if (carReferences?.characterCameras is { } characterCameras) gathered.AddRange(characterCameras);
        var mask = QualityEffectAssets.HumanEyeMask;
        for (var i = 0; i < gathered.Count && i < EffectSlots; i++)
        {
            var target = gathered[i];
            if (!target.IsAlive()) continue;
            var fx = target!.AddComponent<PostProcessEffect>();
            fx.BlurMask = mask;
            fx.Bloom = true;
            fx.BloomAmount = 0.82f;
            fx.BloomDiffuse = 0.95f;
            fx.BloomThreshold = 0.6f;
            fx.BloomSoftness = 0.5f;
            fx.ColorFilter = true;
            fx.Contrast = 0.1f;
            fx.Brightness = 0.12f;
            fx.Saturation = 0.16f;
            fx.LensDistortion = 0.2f;
            fx.Vignette = true;
            fx.VignetteColor = Color.Black;
            fx.VignetteAmount = 0.115f;
            fx.VignetteSoftness = 0.36f;
            mobilePostProcessingLayers[i] = fx;

            if (i >= AllCameras.Count || !AllCameras[i].IsAlive()) continue;
            var aa = AllCameras[i]!.AddComponent<FxaaFilter>();
            aa.Sharpness = 4f;
            aa.Threshold = 0.8f;
            fastFXAALayers[i] = aa;
        }
    }

    /// <summary>Applies the current quality level to the car and its cameras.</summary>
    public void ChangeQuality()
    {
        var cameraPosition = carReferences?.carDriver?.cameraPosition ?? 4;
        ChangeMaterialShader(cameraPosition is 0 or 4);
        if (IsMenuOrNot.IsMenu) return;

        if (carReferences?.basicShadow is { } shadow && shadow.IsAlive()) shadow.SetActive(false);

        var level = QualitySettings.Level;
        var ratios = SceneObject.FindWithTag(SceneTags.SpawnManager)?.GetComponent<IFarClipTable>()?.farClipRatios;
        if (ratios != null && (uint)level < (uint)ratios.Count)
        {
            var far = FarClipFor(GameParameters.GetDouble("CameraFarClipMultiplier"), ratios[level]);
            foreach (var o in AllCameras)
                if (o.IsAlive() && o!.GetComponent<Camera>() is { } camera) camera.FarClip = far;
        }

        var effectsOn = level > 1;
        for (var i = 0; i < EffectSlots; i++)
        {
            if (mobilePostProcessingLayers[i] is { } fx && fx.IsAlive)
            {
                fx.Enabled = effectsOn;
                if (fx.Object.GetComponent<Camera>() is { } camera) camera.ForceIntoRenderTexture = false;
            }
            if (fastFXAALayers[i] is { } aa && aa.IsAlive)
            {
                aa.Enabled = effectsOn;
                if (aa.Object.GetComponent<Camera>() is { } camera) camera.ForceIntoRenderTexture = false;
            }
        }
    }

    /// <summary>High or low shaders for the listed materials, by each one's camera preference and the camera's place.</summary>
    public void ChangeMaterialShader(bool isOut)
    {
        var inMenu = IsMenuOrNot.IsMenu;
        var buildMode = inMenu && MenuBuildMode();
        for (var i = 0; i < changeMaterials.Count; i++)
        {
            var material = changeMaterials[i];
            if (!material.IsAlive()) continue;
            var preference = i < highMaterialCameraPreference.Count ? highMaterialCameraPreference[i] : -1;
            var high = inMenu
                ? buildMode || preference is 1 or 2
                : preference == 2 || (preference == 1 && isOut) || (preference == 0 && !isOut);
            var shader = high ? highShader : lowShader;
            if (shader != null) material.Shader = shader;
        }
    }

    private bool MenuBuildMode()
    {
        if (!menuManagerLooked)
        {
            menuManagerLooked = true;
            menuManager = SceneObject.FindWithTag(SceneTags.MenuManager)?.GetComponent<IMenuBuildMode>();
        }
        return menuManager is { buildMode: true };
    }
}

/// <summary>Textures the camera effects use, made once.</summary>
public static class QualityEffectAssets
{
    private static Texture? _humanEye;

    /// <summary>
    /// The "humanEye" blur mask: white (sharp) in the middle of the view, falling to black (blurred)
    /// towards the corners.
    /// </summary>
    public static Texture HumanEyeMask
    {
        get
        {
            if (_humanEye.IsAlive()) return _humanEye!;
            const int size = 64;
            var t = new Texture(size, size, "humanEye") { Wrap = TextureWrap.Clamp };
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var dx = (x + 0.5f) / size * 2f - 1f;
                    var dy = (y + 0.5f) / size * 2f - 1f;
                    var d = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2f);
                    var v = Math.Clamp(1f - (d - 0.45f) / 0.55f, 0f, 1f);
                    t.SetPixel(x, y, new Color(v, v, v));
                }
            t.Apply();
            _humanEye = t;
            return t;
        }
    }
}
