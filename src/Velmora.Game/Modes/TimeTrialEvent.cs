using Velmora.Engine;

namespace Velmora.Game.Modes;

/// <summary>The time-trial levels under the event framework; they come with the time trials.</summary>
public sealed class TimeTrialEvent : Component
{
    /// <summary>Where a car that leaves the world during a trial goes back to; set by the running trial.</summary>
    public Transform? lastCheckpointPose;

    /// <summary>Opens the level list, or with an invitation starts the trial at once.</summary>
    public void SetEvent(string eventName, bool invitation) { }

    /// <summary>Starts a run: a retry of the selected level, or the next level.</summary>
    public void StartTimeTrial(bool retry, bool nextLevel) { }

    /// <summary>Counts the next checkpoint of the running trial.</summary>
    public void CrossCheckpoint(string checkpointName) { }

    /// <summary>A running trial ends as a failure.</summary>
    public void ExitEvent() { }

    /// <summary>Hides the level list.</summary>
    public void CloseEventPanel() { }

    /// <summary>The respawn pose of the trial.</summary>
    public Transform? GetLastCheckpointTransform() => lastCheckpointPose;

    /// <summary>True while the selected level is below the last one.</summary>
    public bool HasNextLevel() => false;
}
