namespace Velmora.Engine.Rendering;

/// <summary>
/// Full-screen effects of the camera on the same object, done in one cheap pass after the world is drawn:
/// bloom, a colour filter, lens distortion and a vignette. Only cameras that draw to the window use it.
/// </summary>
public sealed class PostProcessEffect : Component
{
    public bool Bloom { get; set; } = true;
    /// <summary>Strength of the glow added around bright parts.</summary>
    public float BloomAmount { get; set; } = 0.82f;
    /// <summary>How far the glow spreads (0..1).</summary>
    public float BloomDiffuse { get; set; } = 0.95f;
    /// <summary>Brightness (0..1) above which pixels glow.</summary>
    public float BloomThreshold { get; set; } = 0.6f;
    public float BloomSoftness { get; set; } = 0.5f;

    public bool ColorFilter { get; set; } = true;
    /// <summary>Added contrast, brightness and saturation (0 leaves the image unchanged).</summary>
    public float Contrast { get; set; } = 0.1f;
    public float Brightness { get; set; } = 0.12f;
    public float Saturation { get; set; } = 0.16f;

    /// <summary>Barrel distortion (0 none).</summary>
    public float LensDistortion { get; set; } = 0.2f;

    public bool Vignette { get; set; } = true;
    public Color VignetteColor { get; set; } = Color.Black;
    public float VignetteAmount { get; set; } = 0.115f;
    public float VignetteSoftness { get; set; } = 0.36f;

    /// <summary>Mask of where the image stays sharp; kept for the settings, the pass ignores it.</summary>
    public Texture? BlurMask { get; set; }
}

/// <summary>Fast approximate anti-aliasing of the camera on the same object (window cameras only).</summary>
public sealed class FxaaFilter : Component
{
    public float Sharpness { get; set; } = 4f;
    /// <summary>Edge contrast (0..1) below which nothing is smoothed.</summary>
    public float Threshold { get; set; } = 0.8f;
}
