using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;

namespace Velmora.Game.Modes;

// Drift races: each racer broadcasts the score it drifted since the start once a second, keeps a live
// board of everybody's, counts down its own time and, when its time is up, ranks the scores it received.
public sealed partial class RaceManager
{
    /// <summary>Any score from here up ranks first (a score the ranking never expects to see).</summary>
    public const int TopDriftScore = 999999;
    public const float DriftScorePeriod = 1f;

    public List<SceneObject> rankObjects = new();
    /// <summary>Rank and name per board row; the last row is kept for the local player when outside the top rows.</summary>
    public List<Label> topScoreDisplays = new();
    /// <summary>Score per board row, same rows.</summary>
    public List<Label> topScoreDisplays2 = new();
    public List<Image> topScoreImages = new();
    public SceneObject? driftOpenObject;
    public SceneObject? driftCloseObject;
    public SceneObject? driftCloseObject2;
    public Routine? updateDriftScoreCoroutine;

    private float OwnDriftScore =>
        gameReferences?.carReferences?.driftCalculator is { } dc && dc.IsAlive() ? dc.driftScore : 0f;

    private static int RoundHalfEven(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>The start countdown of a drift race ended: scoring starts from the car's score now.</summary>
    private void StartDriftScoring()
    {
        currentDriftScore = RoundHalfEven(OwnDriftScore);
        if (updateDriftScoreCoroutine != null) StopRoutine(updateDriftScoreCoroutine);
        updateDriftScoreCoroutine = StartRoutine(UpdateDriftScore(), nameof(UpdateDriftScore));
        SetShown(driftCloseObject, false);
        SetShown(driftCloseObject2, false);
        if (OwnDriver is { isHandBrake: false } && gameReferences?.carReferences?.carDriveMode is { } mode && mode.IsAlive()) mode.SetDriveMode();
        if (gameReferences?.driftJumpManager is { } hud && hud.IsAlive()) hud.EnableTimeLeft();
    }

    /// <summary>The time-left tick of a timed drift race; it runs again a second later until the time is up.</summary>
    public void EnableRaceTime()
    {
        if (currentRaceData is not { isTimeBasedRace: true }) return;
        var left = MathF.Round((float)(finishTime - RoomTime), MidpointRounding.ToEven);
        if (gameReferences?.driftJumpManager is { } hud && hud.IsAlive()) hud.SetTimeLeft(left);
        if (left <= 0) PlayerFinishedRace();
        else Schedule(nameof(EnableRaceTime), 1f);
    }

    /// <summary>Hides the time left and cancels its next tick.</summary>
    public void DisableRaceTime()
    {
        if (gameReferences?.driftJumpManager is { } hud && hud.IsAlive()) hud.DisableTimeLeft();
        CancelScheduled(nameof(EnableRaceTime));
    }

    /// <summary>Ends the drift race's live score broadcast and its time-left display.</summary>
    private void StopDriftRace()
    {
        if (updateDriftScoreCoroutine != null) StopRoutine(updateDriftScoreCoroutine);
        updateDriftScoreCoroutine = null;
        DisableRaceTime();
        // The lasting toast would otherwise outlive the race.
        if (hasLeftDriftAreaWhileDrifting)
        {
            ShowToast.hideToastOnUiThread();
            hasLeftDriftAreaWhileDrifting = false;
        }
    }

    /// <summary>Sends the local score since the start to the whole room once a second while the race runs.</summary>
    public IEnumerator UpdateDriftScore()
    {
        while (true)
        {
            while (string.IsNullOrEmpty(LocalNickName)) yield return null;
            var score = RoundHalfEven(OwnDriftScore) - currentDriftScore;
            Client.RaiseEvent(unchecked((byte)(DRIFT_SCORE_EVENT + currentRaceId)), new object?[] { LocalNickName, score },
                new RaiseEventOptions { Receivers = EventReceivers.All });
            yield return Wait.Seconds(DriftScorePeriod);
            if (currentRaceId < 0 || !raceStarted) break;
        }
        updateDriftScoreCoroutine = null;
    }

    /// <summary>
    /// A live score arrived from <paramref name="sender"/> (the room's stamp, not the name it carries: a
    /// player can only report its own score).
    /// </summary>
    public void OnDriftScoreReceived(int sender, int score)
    {
        driftScores[sender] = score;
        UpdateScoreDisplay(driftScores.OrderByDescending(e => e.Value).Select(e => (e.Key, e.Value)).ToList());
    }

    /// <summary>The live board: the top rows, and the local player in the reserved last row when below them.</summary>
    public void UpdateScoreDisplay(IReadOnlyList<(int Actor, int Score)> sorted)
    {
        var rows = Math.Min(sorted.Count, topScoreDisplays.Count - 1);
        var me = Client.LocalPlayer.ActorNumber;
        var own = -1;
        for (var i = 0; i < sorted.Count; i++)
            if (sorted[i].Actor == me) { own = i; break; }
        for (var i = 0; i < rows; i++)
        {
            if (i < rankObjects.Count) SetShown(rankObjects[i], true);
            SetBoardRow(i, i + 1, NickNameOf(sorted[i].Actor), sorted[i].Score, i == own);
        }
        if (own >= 0 && own >= rows && topScoreDisplays.Count > 0)
        {
            var reserved = topScoreDisplays.Count - 1;
            if (reserved < rankObjects.Count) SetShown(rankObjects[reserved], true);
            SetBoardRow(reserved, own + 1, NickNameOf(me), sorted[own].Score, true);
        }
        SetShown(driftOpenObject, true);
    }

    private void SetBoardRow(int row, int rank, string name, int score, bool own)
    {
        if (row < topScoreDisplays.Count && topScoreDisplays[row].IsAlive())
            topScoreDisplays[row].Text = string.Format(CultureInfo.InvariantCulture, "{0} <size=11>{1}</color></size>", rank, name);
        if (row < topScoreDisplays2.Count && topScoreDisplays2[row].IsAlive())
            topScoreDisplays2[row].Text = string.Format(CultureInfo.InvariantCulture, "{0}m", score);
        if (row < topScoreImages.Count && topScoreImages[row].IsAlive()) topScoreImages[row].Color = own ? OwnRowColor : Color.White;
    }

    /// <summary>
    /// Ranks the received scores after <paramref name="delay"/> seconds (racers still listed first), pays the
    /// local place, fills the table and, 2 s later, lets the first listed racer reset the race.
    /// </summary>
    public IEnumerator RetrieveDriftRaceResults(float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        var ranked = RankDriftScores();
        var me = Client.LocalPlayer.ActorNumber;
        var place = ranked.First(r => r.Actor == me).Place;
        ShowPlaceAndPay(place, racePlayersCount, DriftWinsKey);
        UpdateRaceZoneFinishPanel_Drift(ranked.Select(r => NickNameOf(r.Actor)).ToList(), ranked.Select(r => r.Score).ToList(),
            ranked.FindIndex(r => r.Actor == me));
        yield return Wait.Seconds(2f);
        if (isSelectedPerson()) StartRoutine(ResetRace(currentRaceId, 0), nameof(ResetRace));
    }

    /// <summary>Every received score with its place; the local player is ranked with 0 when its own never came.</summary>
    public List<(int Actor, int Score, int Place)> RankDriftScores()
    {
        var racers = new HashSet<int>();
        if (Prop(GetRacePlayersKey(currentRaceId)) is string list)
            foreach (var entry in list.Split(','))
                if (int.TryParse(entry.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var a) && NickNameOf(a) != "") racers.Add(a);
        var entries = driftScores.Select(e => (Actor: e.Key, Score: e.Value)).ToList();
        var me = Client.LocalPlayer.ActorNumber;
        if (!driftScores.ContainsKey(me)) entries.Add((me, 0));
        var sorted = entries.OrderBy(e => racers.Contains(e.Actor) ? 0 : 1).ThenByDescending(e => e.Score).ToList();
        var ranked = new List<(int, int, int)>(sorted.Count);
        var place = 1;
        var last = TopDriftScore;
        for (var i = 0; i < sorted.Count; i++)
        {
            if (sorted[i].Score < last)
            {
                place = i + 1;
                last = sorted[i].Score;
            }
            ranked.Add((sorted[i].Actor, sorted[i].Score, place));
        }
        return ranked;
    }

    /// <summary>Fills the table for a drift race: names and total drift only.</summary>
    public void UpdateRaceZoneFinishPanel_Drift(IReadOnlyList<string> nicknames, IReadOnlyList<int> driftScores, int ownRow = -1)
    {
        foreach (var cell in raceZoneTimeTexts) if (cell.IsAlive()) cell.Object.SetActive(false);
        foreach (var cell in raceZone0100Texts) if (cell.IsAlive()) cell.Object.SetActive(false);
        SetCell(raceZoneMaxSpeedTexts, 0, "Total Drift");
        for (var i = 1; i <= nicknames.Count; i++)
        {
            SetCell(raceZoneNicknameTexts, i, i.ToString(CultureInfo.InvariantCulture) + ". " + nicknames[i - 1]);
            HighlightRow(i, i - 1 == ownRow);
            SetCell(raceZoneMaxSpeedTexts, i, driftScores[i - 1].ToString("F0", CultureInfo.InvariantCulture) + "m");
        }
        ShowRows(nicknames.Count);
    }
}
