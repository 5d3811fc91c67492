using Velmora.Engine;

namespace Velmora.Game.Modes;

/// <summary>The events (time trials, taxi rides); until the events are built it only says whether one runs.</summary>
public sealed class EventManager : Component
{
    static EventManager() => Runtime.Resetting += () => Instance = null;

    /// <summary>The game scene's event manager.</summary>
    public static EventManager? Instance { get; private set; }

    /// <summary>True while a taxi mission or a time trial runs.</summary>
    public bool isEventActive { get; set; }

    /// <summary>The running time trial's respawn point (from its last checkpoint passed); set by the time trial.</summary>
    public Transform? timeTrialRespawn { get; set; }

    /// <summary>Where a car that fell out of the world during the event goes back to; none when no time trial is under way.</summary>
    public Transform? GetLastCheckpointTransform() => isEventActive ? timeTrialRespawn : null;

    /// <summary>Boosted retries asked for by watched ads; the retry itself comes with the events.</summary>
    public int boostRequests { get; private set; }

    /// <summary>A watched ad boosts the event's retry.</summary>
    public void BoostEvent() => boostRequests++;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
