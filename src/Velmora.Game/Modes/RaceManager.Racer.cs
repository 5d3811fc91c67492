using System.Collections;

namespace Velmora.Game.Modes;

// The racer's side: joining and leaving, the start and its countdown, the finish and results, drift races
// and the lobby lists. The dispatch already calls these; they fill in as those parts of the races arrive.
public sealed partial class RaceManager
{
    /// <summary>The master accepted the local player's join request.</summary>
    public void OnJoinRaceSuccess() { }

    /// <summary>The master refused the local player's join request.</summary>
    public void OnJoinRaceFail(JoinRaceFailReason reason) { }

    /// <summary>The master took the local player off the race.</summary>
    public void OnLeaveRaceSuccess() { }

    /// <summary>The local player was not in the race it asked to leave.</summary>
    public void OnLeaveRaceFail() { }

    /// <summary>The current race's player list changed while the local player waits in it.</summary>
    public void UpdateLobbyPlayerList(IReadOnlyList<string> actors) { }

    /// <summary>The current race's ready list changed while it waits for racers.</summary>
    public void UpdateLobbyReadyMarks(IReadOnlyList<string> actors) { }

    /// <summary>The current race fixed its start.</summary>
    public void OnRaceStatePrestart() { }

    /// <summary>The current race went back to idle.</summary>
    public void OnRaceStateIdle() { }

    /// <summary>The zone panel shows the current race's state and racer count again.</summary>
    public void RefreshRaceZonePanel() { }

    /// <summary>A racer of the local player's drift race reported its live score.</summary>
    public void OnDriftScoreReceived(string nickName, int score) { }

    /// <summary>Reads the drag race's results from the room after <paramref name="delay"/> seconds.</summary>
    public IEnumerator RetrieveDragRaceResults(float delay)
    {
        yield break;
    }

    /// <summary>Each frame: the pre-start deadline of the local player's race.</summary>
    private void CheckPreStart() { }

    /// <summary>Each frame: the start of the local player's race.</summary>
    private void CheckRaceStart() { }
}
