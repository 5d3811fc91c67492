using System.Collections;

namespace Velmora.Game.Modes;

// The racer's side of the race itself: the start and its countdown, the finish and results, drift races.
// The dispatch and the closing of a race already call these; they fill in as those parts arrive.
public sealed partial class RaceManager
{
    /// <summary>The current race fixed its start.</summary>
    public void OnRaceStatePrestart() { }

    /// <summary>A racer of the local player's drift race reported its live score.</summary>
    public void OnDriftScoreReceived(string nickName, int score) { }

    /// <summary>Reads the drag race's results from the room after <paramref name="delay"/> seconds.</summary>
    public IEnumerator RetrieveDragRaceResults(float delay)
    {
        yield break;
    }

    /// <summary>Gives the other racers' cars their normal smoothing back.</summary>
    public void ResetSyncMode() { }

    /// <summary>Ends the drift race's live score broadcast and its time-left display.</summary>
    private void StopDriftRace() { }

    /// <summary>Each frame: the pre-start deadline of the local player's race.</summary>
    private void CheckPreStart() { }

    /// <summary>Each frame: the start of the local player's race.</summary>
    private void CheckRaceStart() { }
}
