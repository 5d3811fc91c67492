using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Ads;

/// <summary>
/// Makes room for the banner along the bottom of the screen: chosen rects get a bottom offset of the
/// banner's height in canvas units, the canvas scalers a taller reference resolution, and the cover
/// behind the banner the same height. The height is computed once per banner and screen size and kept.
/// </summary>
public static class BannerUtils
{
    public const float DefaultHeight = 90f;
    public const string ZeroScaleWarning = "[BANNER] Scale factor is 0, returning default 90";
    public const string InvalidHeightWarning = "[BANNER] Invalid height calculated: {0}, returning default 90";
    private static readonly Vector2 BaseReference = new(300f, 500f);

    /// <summary>Banner height in canvas units from the last successful computation.</summary>
    public static float calculatedHeight;
    public static Vector2 cachedBannerSize;
    public static Vector2 cachedScreenSize;
    public static float cachedReferenceHeightAddition;

    /// <summary>The layout for the cached banner is applied; cleared after every scene load.</summary>
    public static bool isUIConfigured;

    /// <summary>Base reference resolution of every adjusted canvas scaler; the scenes set their canvases' own.</summary>
    public static Vector2 referenceCanvasResolution = BaseReference;

    static BannerUtils() => Runtime.Resetting += Reset;

    private static void Reset()
    {
        calculatedHeight = 0f;
        cachedBannerSize = cachedScreenSize = Vector2.Zero;
        cachedReferenceHeightAddition = 0f;
        isUIConfigured = false;
        referenceCanvasResolution = BaseReference;
    }

    /// <summary>Vectors closer than a squared distance of 1e-10 count as equal.</summary>
    public static bool SameVector(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    /// <summary>Lays out the rects, scalers and cover for a banner of <paramref name="bannerSize"/> pixels, or for none.</summary>
    public static void UpdateRectForBanner(IReadOnlyList<UiRect?> rectsToAdjust, IReadOnlyList<CanvasScaler?> canvasScalers,
        SceneObject? backgroundCoverObject, UiRect? backgroundCover, Vector2 bannerSize, bool isVisible)
    {
        if (!isVisible)
        {
            foreach (var rect in rectsToAdjust)
            {
                if (!rect.IsAlive()) continue;
                rect!.OffsetMin = new Vector2(rect.OffsetMin.X, 0f);
                rect.OffsetMax = new Vector2(rect.OffsetMax.X, 0f);
            }
            foreach (var scaler in canvasScalers)
                if (scaler.IsAlive()) scaler!.ReferenceResolution = referenceCanvasResolution;
            if (BannerBackgroundManager.Instance.IsAlive() && canvasScalers.Count > 0)
                BannerBackgroundManager.Instance!.UpdateCanvasScalersForBanner(false, 0f, referenceCanvasResolution);
            if (backgroundCoverObject.IsAlive()) backgroundCoverObject!.SetActive(false);
            isUIConfigured = false;
            return;
        }

        var screen = new Vector2(Screen.Width, Screen.Height);
        float height, addition;
        if (calculatedHeight > 0f && SameVector(cachedBannerSize, bannerSize) && SameVector(cachedScreenSize, screen))
        {
            if (isUIConfigured) return;
            height = calculatedHeight;
            addition = cachedReferenceHeightAddition;
        }
        else
        {
            isUIConfigured = false;
            addition = bannerSize.Y > 0f ? bannerSize.Y / screen.Y * referenceCanvasResolution.Y : 0f;
            var first = canvasScalers.Count > 0 ? canvasScalers[0] : null;
            if (ConvertScreenPixelsToBannerSize(bannerSize, first, out height))
            {
                calculatedHeight = height;
                cachedBannerSize = bannerSize;
                cachedScreenSize = screen;
                cachedReferenceHeightAddition = addition;
            }
        }

        if (addition > 0f)
        {
            var taller = new Vector2(referenceCanvasResolution.X, referenceCanvasResolution.Y + addition);
            foreach (var scaler in canvasScalers)
                if (scaler.IsAlive()) scaler!.ReferenceResolution = taller;
        }
        if (BannerBackgroundManager.Instance.IsAlive() && canvasScalers.Count > 0)
            BannerBackgroundManager.Instance!.UpdateCanvasScalersForBanner(true, addition, referenceCanvasResolution);
        foreach (var rect in rectsToAdjust)
        {
            if (!rect.IsAlive()) continue;
            rect!.OffsetMin = new Vector2(rect.OffsetMin.X, height);
            rect.OffsetMax = new Vector2(rect.OffsetMax.X, 0f);
        }
        if (backgroundCover.IsAlive()) backgroundCover!.SizeDelta = new Vector2(0f, height);
        if (backgroundCoverObject.IsAlive()) backgroundCoverObject!.SetActive(true);
        isUIConfigured = true;
    }

    /// <summary>
    /// The banner's height in the canvas units of <paramref name="canvasScaler"/>: it spans the screen's
    /// width, so its on-screen height is its pixel height scaled by screen width over banner width; the
    /// safe-area inset below it is added, and one unit more. False, with 90, when it cannot be computed.
    /// </summary>
    public static bool ConvertScreenPixelsToBannerSize(Vector2 bannerSize, CanvasScaler? canvasScaler, out float height)
    {
        height = DefaultHeight;
        if (bannerSize.Y < 10f || bannerSize.X == 0f || bannerSize == Vector2.Zero) return false;
        var bottom = Screen.SafeArea.Y;
        float w = Screen.Width, h = Screen.Height;
        var reference = canvasScaler?.ReferenceResolution ?? BaseReference;
        if (reference.X < 150f) reference.X = 300f;
        if (reference.Y < 300f) reference.Y = 500f;
        var match = Math.Clamp(canvasScaler?.MatchWidthOrHeight ?? 0f, 0f, 1f);
        var scale = CanvasScaler.ScaleFor(w, h, reference, match);
        if (scale == 0f)
        {
            Log.Warning(ZeroScaleWarning);
            return false;
        }
        var computed = (bottom + bannerSize.Y * w / bannerSize.X) / scale + 1f;
        if (computed > 0f && float.IsFinite(computed))
        {
            height = computed;
            return true;
        }
        Log.Warning(string.Format(CultureInfo.InvariantCulture, InvalidHeightWarning, computed));
        return false;
    }
}
