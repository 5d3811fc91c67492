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

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
