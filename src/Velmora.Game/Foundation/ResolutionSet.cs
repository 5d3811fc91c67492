using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>
/// Render resolution and scene materials by quality level. Each level draws the world at a fraction
/// of the recorded native screen size (the interface stays sharp) and gives the scene's material lists
/// their low or standard shader; the game instance also picks the light culling masks of the sun and
/// the moon. One instance sits on the object tagged "ResSet" in the menu and in the game scene.
/// </summary>
public sealed class ResolutionSet : Component
{
    public const string QualityKey = "quality";
    public const string ResolutionKey = "Resolution";
    public const string ScreenWidthKey = "screenWidth";
    public const string ScreenHeightKey = "screenHeight";

    /// <summary>Render-resolution ratio of each quality level 0..5.</summary>
    public static readonly float[] resolutionRatios = { 0.55f, 0.58f, 0.62f, 0.66f, 0.70f, 0.75f };

    /// <summary>The last render resolution set (width, height).</summary>
    public static float[] screenResolution { get; private set; } = new float[2];

    private static int _lastRatioWindowWidth, _lastRatioWindowHeight;
    private static float _lastRatio;

    // ---- scene data ----

    /// <summary>True for the game scene's instance, false for the menu's.</summary>
    public bool isGame;
    public Shader? lowShader;
    public Shader? standart;
    public List<Material> veryLowMaterials = new();
    public List<Material> materials = new();
    public List<Material> makeBasicMenu = new();
    /// <summary>The settings' resolution slider.</summary>
    public Slider? slider;
    public SceneObject? gameCanvas;
    /// <summary>Menu particle effects, shown only above level 1.</summary>
    public List<SceneObject> particles = new();
    public int lowLightLayerMask = Layers.Everything;
    public int highLightLayerMask = Layers.Everything;
    public Light? sunLight;
    public Light? moonLight;

    // ---- resolution ----

    /// <summary>The render size for a native size and a ratio: the integer parts of each product.</summary>
    public static (int Width, int Height) RenderSizeFor(float nativeWidth, float nativeHeight, float ratio) =>
        ((int)(nativeWidth * ratio), (int)(nativeHeight * ratio));

    /// <summary>The ratio of a quality level (clamped to the table).</summary>
    public static float RatioOfLevel(int level) => resolutionRatios[Math.Clamp(level, 0, resolutionRatios.Length - 1)];

    /// <summary>Saves the window's size as the native size.</summary>
    public static void RecordNativeSize()
    {
        Prefs.SetFloat(ScreenWidthKey, Screen.Width);
        Prefs.SetFloat(ScreenHeightKey, Screen.Height);
    }

    /// <summary>
    /// Draws the world at ratio x the recorded native size (recording it first when there is none).
    /// On the desktop the window keeps its size and the world is scaled to it.
    /// </summary>
    public static void setResolutionWithRatio(float ratio)
    {
        if (!Prefs.HasKey(ScreenWidthKey)) RecordNativeSize();
        var (w, h) = RenderSizeFor(Prefs.GetFloat(ScreenWidthKey), Prefs.GetFloat(ScreenHeightKey), ratio);
        Graphics.SetRenderResolution(w, h);
        screenResolution = new float[] { w, h };
        _lastRatio = ratio;
        _lastRatioWindowWidth = Screen.Width;
        _lastRatioWindowHeight = Screen.Height;
    }

    /// <summary>
    /// A desktop window can be resized, unlike a phone screen: a new window size becomes the native size
    /// and the ratio in force is applied to it again, so the world keeps the window's shape.
    /// </summary>
    public static void FollowWindowSize()
    {
        if (_lastRatio <= 0 || !Graphics.HasRenderResolution) return;
        if (Screen.Width == _lastRatioWindowWidth && Screen.Height == _lastRatioWindowHeight) return;
        RecordNativeSize();
        setResolutionWithRatio(_lastRatio);
    }

    /// <summary>Materials for the level, the render ratio of the engine's current level, saved as "Resolution".</summary>
    public void setResolution(int qualityID)
    {
        SetMaterials(qualityID);
        ApplyLevelRatio(save: true);
    }

    /// <summary>Applies the current level's ratio again; the menu's slider moves to the ratio of the level given.</summary>
    public void PipelineResolotionSet(int qualityID)
    {
        ApplyLevelRatio(save: false);
        if (!isGame && (uint)qualityID < (uint)resolutionRatios.Length) slider?.SetValueWithoutNotify(resolutionRatios[qualityID]);
    }

    /// <summary>Applies the render ratio of the engine's current quality level and, when asked, saves it.</summary>
    public static void ApplyLevelRatio(bool save)
    {
        var ratio = RatioOfLevel(QualitySettings.Level);
        setResolutionWithRatio(ratio);
        if (save) Prefs.SetFloat(ResolutionKey, ratio);
    }

    /// <summary>
    /// At app start: the engine forgets its quality level between runs, so the saved "quality" is set
    /// again (with expensive changes), and the saved "Resolution" ratio is applied. Nothing changes for
    /// keys that are absent (a first start keeps the engine's default level for the adaptation).
    /// </summary>
    public static void ApplySavedSettings()
    {
        if (Prefs.HasKey(QualityKey)) QualitySettings.SetLevel(Prefs.GetInt(QualityKey), applyExpensiveChanges: true);
        if (Prefs.HasKey(ResolutionKey)) setResolutionWithRatio(Prefs.GetFloat(ResolutionKey));
    }

    // ---- materials ----

    public void SetMaterials(int qualityID)
    {
        if (isGame)
        {
            if (qualityID < 0) return;
            int mask;
            if (qualityID == 0)
            {
                SetShader(veryLowMaterials, lowShader);
                SetShader(materials, lowShader);
                mask = lowLightLayerMask;
            }
            else if (qualityID == 1)
            {
                SetShader(veryLowMaterials, lowShader);
                SetShader(materials, standart);
                mask = lowLightLayerMask;
            }
            else
            {
                SetShader(veryLowMaterials, standart);
                SetShader(materials, standart);
                mask = highLightLayerMask;
            }
            if (sunLight.IsAlive()) sunLight!.CullingMask = mask;
            if (moonLight.IsAlive()) moonLight!.CullingMask = mask;
            return;
        }
        foreach (var p in particles)
            if (p.IsAlive()) p.SetActive(qualityID > 1);
        SetShader(veryLowMaterials, lowShader);
        SetShader(materials, standart);
    }

    /// <summary>The menu's materials on their cheapest shader (before a game starts loading).</summary>
    public void SetMaterialsBasic()
    {
        if (isGame) return;
        SetShader(materials, lowShader);
        SetShader(makeBasicMenu, lowShader);
    }

    private static void SetShader(List<Material> list, Shader? shader)
    {
        if (shader == null) return;
        foreach (var m in list)
            if (m.IsAlive()) m.Shader = shader;
    }

    // ---- lifecycle ----

    protected override void OnStart()
    {
        if (isGame) return;
        SetMaterials(QualitySettings.Level);
        screenResolution = new float[] { Graphics.RenderWidth, Graphics.RenderHeight };
    }

    protected override void OnFrame() => FollowWindowSize();

    static ResolutionSet() => Runtime.Resetting += ResetStatics;

    private static void ResetStatics()
    {
        screenResolution = new float[2];
        _lastRatio = 0;
        _lastRatioWindowWidth = _lastRatioWindowHeight = 0;
    }
}
