using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;

namespace Velmora.Game.Rooms;

/// <summary>The game scene's reference hub (object tagged "Managers").</summary>
public sealed class GameReferences : Component, ISceneReferences, IAdGameHub
{
    /// <summary>The own car's references, set by the spawn step.</summary>
    public CarReferences? carReferences { get; set; }

    public LevelManager? levelManager { get; set; }
    public VibratePhone? vibratePhone { get; set; }

    ICarReferences? ISceneReferences.carReferences => carReferences;

    // No race manager or event exists in the scene yet: no race runs and no event is active.
    IRaceProgress? ISceneReferences.raceManager => null;
    bool ISceneReferences.isEventActive => false;

    // The scene has no ad holograms or banner layout yet.
    void IAdGameHub.SetAdHolograms(bool available) { }
    void IAdGameHub.UpdateRectForBanner(bool bannerLoaded, Vector2 bannerSize) { }
}
