using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Ads;

/// <summary>
/// The billboard-ads service's side that the scenes talk to: the camera its billboards are rendered for.
/// Nothing is served until the ad mediation exists.
/// </summary>
public static class BillboardAdService
{
    static BillboardAdService() => Runtime.Resetting += () => RenderCamera = null;

    /// <summary>The camera in use, handed over by the menu and by each camera switch in the game.</summary>
    public static Camera? RenderCamera { get; private set; }

    public static void SetCamera(Camera? camera) => RenderCamera = camera;
}
