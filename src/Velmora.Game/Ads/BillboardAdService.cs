using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content;
using Velmora.Services.Ads;

namespace Velmora.Game.Ads;

/// <summary>
/// The billboard-ads service as the game talks to it: started by the ad manager, told the camera in use by
/// the menu and by each camera switch in the game, and listened to by every service billboard. The local
/// billboard layer serves it, drawing the game's promotion pictures on the placements that fill.
/// </summary>
public static class BillboardAdService
{
    private static LocalBillboardService? _service;

    static BillboardAdService() => Runtime.Resetting += () =>
    {
        RenderCamera = null;
        _service = null;
    };

    /// <summary>The layer in use: the app's unless a test hands in its own.</summary>
    public static LocalBillboardService Service
    {
        get => _service ??= LocalBillboardService.Default;
        set => _service = value;
    }

    /// <summary>The camera in use, handed over by the menu and by each camera switch in the game.</summary>
    public static Camera? RenderCamera { get; private set; }

    public static void SetCamera(Camera? camera)
    {
        RenderCamera = camera;
        Service.SetCamera(camera);
    }

    /// <summary>Starts serving the placements, each filled with one of the game's promotion pictures.</summary>
    public static void Initialize()
    {
        var service = Service;
        service.CreativeFor ??= placement => PromotionArt.Shared(PromotionArt.IndexFor(placement.placementId));
        service.SetCamera(RenderCamera);
        service.Initialize();
    }
}
