/*
 * Checks how timed drift races are scored, ranked, paid and ended when several simulated clients
 * share one room. The board tests set a manager's fields directly and exercise display, message
 * receipt, ranking or area exit on their own. The lifetime test writes room properties and lets
 * the clock run, and the scenario test takes a race from joining to reset. Race 1 is the drift
 * race and race 0 the drag race, and the room keys are built from that id. Scores are held per
 * actor in driftScores, which RankDriftScores turns into places.
 */
using Velmora.Engine;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;
using static Velmora.Game.Modes.RaceManager;

namespace Velmora.Game.Tests.Modes;

/// <summary>
/// Works on one manager at a time without running a race; OpenTrack supplies players named P0, P1
/// and so on.
/// </summary>
public sealed class DriftBoardTests : RaceTrackTest
{
    [Fact]
    public void Six_scores_on_four_rows_show_the_top_three_and_the_local_fifth_in_the_reserved_row()
    {
        OpenTrack(6);
        var local = M(4);
        // Already in descending order, from 600 for P0 to 100 for P5. The local player P4 is fifth
        // with 200, so the fourth row skips P3 and his 300.
        var sorted = Enumerable.Range(0, 6).Select(i => (Players[i].Actor, 600 - 100 * i)).ToList();
        local.UpdateScoreDisplay(sorted);
        Assert.Equal(new[] { "1 <size=11>P0</color></size>", "2 <size=11>P1</color></size>", "3 <size=11>P2</color></size>", "5 <size=11>P4</color></size>" },
            local.topScoreDisplays.Select(t => t.Text));
        Assert.Equal(new[] { "600m", "500m", "400m", "200m" }, local.topScoreDisplays2.Select(t => t.Text));
        Assert.Equal(new[] { Color.White, Color.White, Color.White, OwnRowColor }, local.topScoreImages.Select(i => i.Color));
        Assert.All(local.rankObjects, r => Assert.True(r.ActiveSelf));
        Assert.True(local.driftOpenObject!.ActiveSelf);

        // Second place is highlighted in its own row; the reserved row is left alone.
        var second = M(1);
        // With two scores the local player fits in the top rows, and the rows without an entry are
        // switched off.
        second.UpdateScoreDisplay(sorted.Take(2).ToList());
        Assert.Equal(new[] { Color.White, OwnRowColor }, second.topScoreImages.Take(2).Select(i => i.Color));
        Assert.False(second.rankObjects[2].ActiveSelf);
        Assert.False(second.rankObjects[3].ActiveSelf);
    }

    /// <summary>
    /// The event code is the base code plus the race id, and a score is stored under the actor who
    /// sent it, whatever name the message carries.
    /// </summary>
    [Fact]
    public void A_live_score_counts_for_its_sender_in_its_own_race_only()
    {
        OpenTrack(3);
        var m = M(0);
        // These three fields stand in for joining and starting race 1.
        m.currentRaceId = 1;
        m.joinedRace = true;
        m.raceStarted = true;
        // Bo claims to speak for Ana; Cy sends on the code of race 2.
        RaiseAll(Players[1], DRIFT_SCORE_EVENT + 1, "P0", 5000);
        RaiseAll(Players[2], DRIFT_SCORE_EVENT + 2, "P2", 700);
        // The right race code but no score in the content, so it must leave no entry.
        RaiseAll(Players[2], DRIFT_SCORE_EVENT + 1, "P2");
        Frame();
        // Comparing the whole dictionary also proves that the message for race 2 and the one
        // without a score added nothing.
        Assert.Equal(new Dictionary<int, int> { [Players[1].Actor] = 5000 }, m.driftScores);
        Assert.Equal("1 <size=11>P1</color></size>", m.topScoreDisplays[0].Text);

        // Nothing is taken while the race is not running here.
        m.raceStarted = false;
        // Well formed and on the right code, so raceStarted being false is the one reason it is
        // dropped.
        RaiseAll(Players[2], DRIFT_SCORE_EVENT + 1, "P2", 700);
        Frame();
        Assert.False(m.driftScores.ContainsKey(Players[2].Actor));
    }

    /// <summary>
    /// Sends to all receivers, the sender included, as a live score would have to reach its own
    /// board. The code is cast to a byte, so base plus race id must stay below 256.
    /// </summary>
    private static void RaiseAll(Velmora.Rooms.Testing.TestPlayer from, int code, params object?[] content) =>
        from.Client.RaiseEvent((byte)code, content, new RaiseEventOptions { Receivers = EventReceivers.All });

    /// <summary>
    /// Ranking has two groups: listed racers who are in the room, by score, then other actors with
    /// a score, by score. A high score from a non-racer cannot push a racer down.
    /// </summary>
    [Fact]
    public void Racers_rank_before_other_names_and_a_racer_without_a_score_ranks_with_zero()
    {
        OpenTrack(3);
        var m = M(1);
        m.currentRaceId = 1;
        // Cy has left the race; actor 99 has left the room; Bo (local) never heard its own score.
        SetProps((GetRacePlayersKey(1), A(Players[0]) + ", ," + A(Players[1]) + ",99"));
        m.driftScores[Players[0].Actor] = 500;
        m.driftScores[Players[2].Actor] = 900;
        m.driftScores[99] = 2000;
        var ranked = m.RankDriftScores();
        // Racers first, Ana's slot with 500 and the local player with 0; then 99 with 2000 and the
        // third player with 900.
        Assert.Equal(new[] { Players[0].Actor, Players[1].Actor, 99, Players[2].Actor }, ranked.Select(r => r.Actor));
        Assert.Equal(new[] { 500, 0, 2000, 900 }, ranked.Select(r => r.Score));
        Assert.Equal(2, ranked[1].Place);

        // Scores from the top mark up all share first place.
        m.driftScores.Clear();
        m.driftScores[Players[0].Actor] = TopDriftScore + 1;
        m.driftScores[Players[1].Actor] = TopDriftScore;
        m.driftScores[Players[2].Actor] = 5;
        // Lists all three as racers, so that order and places depend on the scores alone.
        SetProps((GetRacePlayersKey(1), A(Players[0]) + "," + A(Players[1]) + "," + A(Players[2])));
        // The two scores at or above the mark tie for first, and the next place is 3 because two
        // racers are ahead.
        Assert.Equal(new[] { 1, 1, 3 }, m.RankDriftScores().Select(r => r.Place));
    }

    /// <summary>
    /// The first call comes with no drift race running and must change nothing; only with race type
    /// 1 and a started race does leaving set the flag and show the toast.
    /// </summary>
    [Fact]
    public void Leaving_the_drift_area_during_a_drift_race_pauses_the_score_until_the_car_is_back()
    {
        OpenTrack(1);
        var m = M(0);
        m.LeftDriftArea();
        Assert.False(m.hasLeftDriftAreaWhileDrifting);
        m.currentRaceType = 1;
        m.raceStarted = true;
        m.LeftDriftArea();
        Assert.True(m.hasLeftDriftAreaWhileDrifting);
        Assert.Equal("Enter back to the drift area to continue!", m.lastToast);
        m.EnterDriftArea();
        Assert.False(m.hasLeftDriftAreaWhileDrifting);
    }
}

/// <summary>
/// Uses room properties alone, with no racers, to see when the master clears a race nobody
/// finishes.
/// </summary>
public sealed class TimedRaceLifetimeTests : RaceRoomTest
{
    /// <summary>
    /// Both races get the same age, 41 s, so their different fates come from the race time and not
    /// from the start.
    /// </summary>
    [Fact]
    public void The_master_takes_a_timed_race_for_abandoned_only_once_its_time_has_also_run()
    {
        OpenRoom(1);
        // The drift zone runs 60 s after its 3 s countdown; the drag strip none.
        SetProps((GetRaceStateKey(1), STARTED), (GetRaceStartTimeKey(1), Master.Client.ServerTime - 41),
            (GetRaceStateKey(0), STARTED), (GetRaceStartTimeKey(0), Master.Client.ServerTime - 41));
        // Now 51.2 s after the start: the drag race is cleared, but the drift race has not used up
        // its 63 s. Another 60 s brings it well past that.
        Seconds(10.2f);
        Assert.Equal(IDLE, Prop(GetRaceStateKey(0)));
        Assert.Equal(STARTED, Prop(GetRaceStateKey(1)));
        Seconds(60f);
        Assert.Equal(IDLE, Prop(GetRaceStateKey(1)));
    }
}

/// <summary>
/// Two clients in one process, so saved counters and the premium balance are shared and hold the
/// sum for both racers.
/// </summary>
public sealed class DriftRaceScenarioTests : RaceTrackTest
{
    [Fact]
    public void A_whole_two_client_drift_race_from_ready_to_reset()
    {
        OpenTrack(2, "Ana", "Bo");
        var premiumBefore = Premium;
        // A score left over from an earlier drift race must not rank anybody.
        M(1).driftScores[99] = 100000;
        EnterAndJoin(0, 1);
        EnterAndJoin(1, 1);
        foreach (var m in Managers) m.TogglePlayerReady();
        Frame(3);
        Assert.Equal(PRESTART, Prop(GetRaceStateKey(1)));
        Assert.Equal(SpawnAt(1, 1), Drivers[1].Transform.Position);
        // No roll-up in a drift race.
        Assert.Equal(0, Drivers[0].driveMode);
        var start = (double)Prop(GetRaceStartTimeKey(1))!;

        // Scores the cars already carry before the start; just what is gained after the countdown
        // may count.
        DriftScorers[0].driftScore = 1200f;
        DriftScorers[1].driftScore = 300.5f;
        while (Master.Client.ServerTime <= start) Frame();
        Frame(2);
        Assert.All(Managers, m => Assert.True(m.IsDriftRaceOn()));
        // The start empties the dictionary, so the leftover entry for actor 99 is gone before
        // ranking.
        Assert.Empty(M(1).driftScores);
        // The clock shows 60 s of racing plus the 3 s countdown.
        Assert.Equal("1:03", Huds[0].TimeLeft!.Text);
        Assert.Equal(2, SecurePrefs.GetInt(DriftRacesCompletedKey, 0));

        // The countdown's end: scoring starts from the car's score then (300.5 rounds to 300).
        Seconds(0.5f);
        Assert.Equal(1200, M(0).currentDriftScore);
        Assert.Equal(300, M(1).currentDriftScore);
        Assert.True(Huds[0].TimeLeft!.Object.ActiveSelf);
        // Gains over the starting scores: 1950 - 1200 = 750 for Ana and 1300 - 300 = 1000 for Bo.
        // Bo leads although Ana's total is higher.
        DriftScorers[0].driftScore = 1950f;
        DriftScorers[1].driftScore = 1300f;
        Seconds(1.1f);
        foreach (var m in Managers)
        {
            Assert.Equal(new Dictionary<int, int> { [Players[0].Actor] = 750, [Players[1].Actor] = 1000 }, m.driftScores);
            Assert.Equal("1 <size=11>Bo</color></size>", m.topScoreDisplays[0].Text);
            Assert.Equal("750m", m.topScoreDisplays2[1].Text);
        }

        // Bo's time runs out with Ana's: both rank the scores a second later; Bo wins.
        while (M(0).raceStarted && Master.Client.ServerTime < start + 70) Frame();
        // 60 s of racing after the 3 s countdown, to the second.
        Assert.InRange(Master.Client.ServerTime - start, 62.4, 63.6);
        // The loop above watches the first manager, so one more frame lets the second end its race
        // before both are checked.
        Frame();
        Assert.All(Managers, m => Assert.False(m.raceStarted));
        Assert.Equal("0:00", Huds[0].TimeLeft!.Text);
        Seconds(1.2f);
        Assert.Equal("1.", M(1).raceZoneResultText!.Text);
        Assert.Equal("2.", M(0).raceZoneResultText!.Text);
        // Two racers: 16 for the winner, 16 / 2^1.2 = 7 for the second.
        Assert.Equal("+ <sprite=1> 16", M(1).raceZoneAwardText!.Text);
        Assert.Equal("+ <sprite=1> 7", M(0).raceZoneAwardText!.Text);
        // 16 + 7, both prizes landing in the one shared balance.
        Assert.Equal(premiumBefore + 23, Premium);
        Assert.Equal(1, SecurePrefs.GetInt(DriftWinsKey, 0));
        // The drift result table reuses the speed column for the drift total and hides the time
        // and 0-100 columns.
        Assert.Equal("Total Drift", M(0).raceZoneMaxSpeedTexts[0].Text);
        Assert.Equal(new[] { "1. Bo", "2. Ana" }, new[] { Row(M(0), 1), Row(M(0), 2) });
        Assert.Equal(new[] { "1000m", "750m" }, new[] { M(0).raceZoneMaxSpeedTexts[1].Text, M(0).raceZoneMaxSpeedTexts[2].Text });
        Assert.False(M(0).raceZoneTimeTexts[0].Object.ActiveSelf);
        Assert.False(M(0).raceZone0100Texts[1].Object.ActiveSelf);

        // Ana, the first listed racer, resets the race 2 s after her results.
        Assert.Equal(STARTED, Prop(GetRaceStateKey(1)));
        Seconds(2.2f);
        Assert.Equal(IDLE, Prop(GetRaceStateKey(1)));
        Assert.All(Managers, m => Assert.False(m.joinedRace));
        Assert.False(Huds[0].TimeLeft!.Object.ActiveSelf);
    }
}
