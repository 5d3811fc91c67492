using System.Collections;
using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Rooms;

/// <summary>
/// Switches parts of the game world once the remote configuration is ready: the tree colliders go off,
/// the event hologram follows "Events", the billboards follow "InGameAds".
/// </summary>
public sealed class GameParametersManager : Component
{
    public const string EventsKey = "Events";
    public const string InGameAdsKey = "InGameAds";

    public SceneObject? treeColliders;
    public SceneObject? inGameAds;
    public SceneObject?[] customBillboards = Array.Empty<SceneObject?>();
    public SceneObject? eventHologram;

    protected override IEnumerator? OnStartRoutine() => ApplyWorldSwitches();

    private IEnumerator ApplyWorldSwitches()
    {
        yield return GameParameters.WaitForFirebaseInitialization();
        // The trees' colliders are never wanted in play, whatever the configuration says.
        if (treeColliders.IsAlive()) treeColliders!.SetActive(false);
        if (eventHologram.IsAlive()) eventHologram!.SetActive(GameParameters.GetBoolean(EventsKey));
    }

    /// <summary>Shows or hides the billboards by "InGameAds" once the configuration gate has opened.</summary>
    public IEnumerator EnableInGameAds()
    {
        yield return GameParameters.WaitForFirebaseInitialization();
        var show = GameParameters.GetBoolean(InGameAdsKey);
        if (inGameAds.IsAlive()) inGameAds!.SetActive(show);
        foreach (var billboard in customBillboards)
            if (billboard.IsAlive()) billboard!.SetActive(show);
    }
}
