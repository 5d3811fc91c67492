using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Services.Ads;

namespace Velmora.Game.Ads;

/// <summary>
/// One billboard served by the billboard-ads service: hidden from creation until its placement has a
/// creative, shown from then on. Any placement's failure hides it, whichever placement it was, so a
/// failure anywhere takes every service billboard down until its own placement loads again.
/// </summary>
public sealed class GadsmeHandler : Component
{
    /// <summary>The frame or cover shown with the billboard.</summary>
    public SceneObject? cover { get; set; }

    /// <summary>The surface the service draws its creative on.</summary>
    public MeshRenderer? displayRenderer { get; set; }

    /// <summary>The service placement this billboard shows.</summary>
    public string placementId { get; set; } = "";

    private LocalBillboardService? _service;

    /// <summary>
    /// Makes a scene billboard a service placement: the layer's placement on its surface and the handler
    /// that shows it. Build inside a deferred activation, so the handler hides it with its fields set.
    /// </summary>
    public static GadsmeHandler Install(SceneObject billboard, SceneObject? cover, MeshRenderer display, string placementId)
    {
        ArgumentNullException.ThrowIfNull(billboard);
        var placement = billboard.AddComponent<LocalBillboardPlacement>();
        placement.placementId = placementId;
        placement.surface = display;
        placement.service = BillboardAdService.Service;
        var handler = billboard.AddComponent<GadsmeHandler>();
        handler.cover = cover;
        handler.displayRenderer = display;
        handler.placementId = placementId;
        return handler;
    }

    protected override void OnCreate() => DisableObjects();

    protected override void OnStart()
    {
        _service = BillboardAdService.Service;
        _service.PlacementLoaded += OnPlacementLoaded;
        _service.PlacementFailed += OnPlacementFailed;
    }

    protected override void OnDestroy()
    {
        if (_service == null) return;
        _service.PlacementLoaded -= OnPlacementLoaded;
        _service.PlacementFailed -= OnPlacementFailed;
        _service = null;
    }

    public void OnPlacementLoaded(BillboardPlacement? placement)
    {
        if (placement != null && placement.placementId == placementId) EnableObjects();
    }

    public void OnPlacementFailed(BillboardPlacement? placement) => DisableObjects();

    public void EnableObjects()
    {
        if (cover.IsAlive()) cover!.SetActive(true);
        if (displayRenderer.IsAlive()) displayRenderer!.Enabled = true;
    }

    public void DisableObjects()
    {
        if (cover.IsAlive()) cover!.SetActive(false);
        if (displayRenderer.IsAlive()) displayRenderer!.Enabled = false;
    }
}
