using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Ads;

/// <summary>
/// The game scene's banner layout, on the scene hub: pushes the HUD's rects up by the banner's height,
/// makes its canvases taller, and once the own car exists frames its cameras above the banner.
/// </summary>
public sealed class GameBannerReferenceManager : Component
{
    /// <summary>Rects pushed up for the banner.</summary>
    public List<UiRect?> menuRects { get; set; } = new();

    /// <summary>Scalers of the HUD canvases; the first one defines the scale.</summary>
    public List<CanvasScaler?> canvasScalers { get; set; } = new();

    /// <summary>The scene hub.</summary>
    public IAdGameHub? gameReferences { get; set; }

    private Routine? _layout;

    public void UpdateRectForBanner(bool isVisible, Vector2 bannerSize)
    {
        StopRoutine(_layout);
        _layout = StartRoutine(UpdateRectForBannerCo(isVisible, bannerSize), nameof(UpdateRectForBannerCo));
    }

    public IEnumerator UpdateRectForBannerCo(bool isVisible, Vector2 bannerSize)
    {
        var cover = BannerBackgroundManager.Instance;
        BannerUtils.UpdateRectForBanner(menuRects, canvasScalers, cover?.backgroundCoverObject,
            cover?.backgroundCover?.Rect, bannerSize, isVisible);
        while (gameReferences == null || !gameReferences.hasOwnCar) yield return null;
        gameReferences.SetCustomCameraAngles(isVisible);
    }
}
