/*
 * Tests how a race result is ranked, shown in the finish table and paid out. Players write their
 * finish, acceleration and top speed as room properties under a zone prefix plus their own number,
 * and a client's manager ranks the race from those. Race points every manager at zone 0 directly,
 * so most tests begin at the result without going through the lobby. Others call the table, payout
 * or closing step alone and read the panel, the stored streaks and the premium balance.
 */
using Velmora.Engine;
using static Velmora.Game.Modes.RaceManager;

namespace Velmora.Game.Tests.Modes;

/// <summary>
/// The random offset moves the reward by one unit per racer: with four racers, first place pays 24,
/// 28 or 32 for offsets -1, 0 and 1.
/// </summary>
public sealed class RaceRewardTests
{
    // Racers, place, random offset -> reward.
    [Theory]
    [InlineData(4, 1, 1, 32)]
    [InlineData(4, 2, 1, 14)]
    [InlineData(4, 4, 1, 6)]
    [InlineData(4, 1, 0, 28)]
    [InlineData(4, 1, -1, 24)]
    [InlineData(2, 2, 1, 7)]
    [InlineData(3, 3, -1, 5)]
    public void The_reward_falls_with_the_place(int racers, int place, int r, int reward) =>
        Assert.Equal(reward, CalculateReward(racers, place, r));

    [Fact]
    public void A_randomised_reward_stays_within_one_step_per_racer_of_the_fixed_one()
    {
        // Many draws are needed because one value could not show that the reward varies. The
        // subset check keeps every draw on one of the three steps.
        var seen = Enumerable.Range(0, 200).Select(_ => CalculateReward(4, 1, true)).ToHashSet();
        Assert.Subset(new HashSet<int> { 24, 28, 32 }, seen);
        Assert.True(seen.Count > 1);
        // Without randomness the reward is the top of the range, the same as offset 1, and not the
        // middle value.
        Assert.Equal(32, CalculateReward(4, 1, false));
    }
}

public sealed class RaceResultTests : RaceTrackTest
{
    /// <summary>
    /// The write goes through the player's own client because a result written by somebody else is
    /// ignored. Time and acceleration are objects so that a test can store text such as "-" where a
    /// number would normally be.
    /// </summary>
    private void WriteOwnResult(int player, object time, object accel, float speed, int raceId = 0)
    {
        var a = A(Players[player]);
        Players[player].Client.SetRoomProperties(new Dictionary<string, object?>
        {
            [GenerateFinishTimePrefix(raceId) + a] = time,
            [GenerateAccelTimePrefix(raceId) + a] = accel,
            [GenerateMaxSpeedPrefix(raceId) + a] = speed,
        });
        Frame();
    }

    private void Race(int count)
    {
        OpenTrack(count, "Ana", "Bo", "Cy", "Di");
        foreach (var m in Managers)
        {
            m.currentRaceId = 0;
            m.currentRaceData = m.allRaceDatas[0];
        }
    }

    [Fact]
    public void Equal_times_share_a_place_and_the_next_time_takes_its_index()
    {
        Race(4);
        // Results arrive out of ranking order. The two times of 12.5 share place 1, 13.0 comes
        // third in the sorted list and so takes place 3, and the unreadable time goes last as
        // place 4.
        WriteOwnResult(2, 13.0, 5.5f, 150f);
        WriteOwnResult(0, 12.5, 4.25f, 170f);
        WriteOwnResult(1, 12.5, "-", 160f);
        WriteOwnResult(3, "late", "-", 90f);

        var (places, valid) = M(1).CalculateDragRaceResults();
        Assert.True(valid);
        Assert.Equal(new Dictionary<int, int>
        {
            [Players[0].Actor] = 1, [Players[1].Actor] = 1, [Players[2].Actor] = 3, [Players[3].Actor] = 4,
        }, places);
        // Rows are numbered by their position in the table, so Bo is in row 2 although his place
        // is 1.
        Assert.Equal(new[] { "1. Ana", "2. Bo", "3. Cy", "4. Di" }, Enumerable.Range(1, 4).Select(i => Row(M(1), i)));
        Assert.Equal(new[] { "12.50", "12.50", "13.00", "-" }, Enumerable.Range(1, 4).Select(i => M(1).raceZoneTimeTexts[i].Text));
        Assert.Equal(new[] { "4.25", "-", "5.50", "-" }, Enumerable.Range(1, 4).Select(i => M(1).raceZone0100Texts[i].Text));
        Assert.Equal(new[] { "170", "160", "150", "90" }, Enumerable.Range(1, 4).Select(i => M(1).raceZoneMaxSpeedTexts[i].Text));
        // In the text lists, index 0 is the header and racers start at 1. The row objects checked
        // next have no header entry, so index 1 there is the second racer.
        Assert.Equal("0-100 KM/H", M(1).raceZone0100Texts[0].Text);
        // Bo's own row is the highlighted one.
        Assert.Equal(OwnRowColor, M(1).raceZoneResultObjects[1].Color);
        Assert.Equal(Color.White, M(1).raceZoneResultObjects[0].Color);
    }

    [Fact]
    public void A_time_of_three_seconds_or_less_gives_no_place_and_no_table_is_touched_without_times()
    {
        Race(2);
        var (none, noneValid) = M(0).CalculateDragRaceResults();
        Assert.Empty(none);
        Assert.False(noneValid);
        Assert.Equal("", Row(M(0), 1));

        // Exactly 3.0 is still too short, so the limit is exclusive. The other player's 12.0 does
        // not make the local result valid.
        WriteOwnResult(0, 3.0, "-", 10f);
        WriteOwnResult(1, 12.0, "-", 10f);
        Assert.False(M(0).CalculateDragRaceResults().LocalValid);
        var before = Premium;
        // With no valid local result the routine must end without opening the panel, marking the
        // result as shown or paying.
        Run(M(0).RetrieveDragRaceResults(0f));
        Assert.False(M(0).hasResultShown);
        Assert.False(M(0).raceZoneFinishPanel!.ActiveSelf);
        Assert.Equal(before, Premium);
    }

    [Fact]
    public void Finish_times_another_player_wrote_are_ignored_by_the_ranking_and_by_the_master()
    {
        Race(3);
        foreach (var i in new[] { 0, 1, 2 }) M(i).allRaceDatas[0].playerLimit = 4;
        SetProps((GetRacePlayersKey(0), A(Players[1]) + "," + A(Players[2])), (GetRaceStateKey(0), STARTED));
        // Cy writes a time for Bo (and one for a stranger), then its own.
        Players[2].Client.SetRoomProperties(new Dictionary<string, object?>
        {
            [GenerateFinishTimePrefix(0) + A(Players[1])] = 4.0,
            [GenerateFinishTimePrefix(0) + "99"] = 3.5,
        });
        Frame();
        WriteOwnResult(2, 20.0, "-", 100f);
        var (places, _) = M(2).CalculateDragRaceResults();
        Assert.Equal(new Dictionary<int, int> { [Players[2].Actor] = 1 }, places);
        // Bo has not really finished: the master does not reset the race.
        Seconds(3.5f);
        Assert.Equal(STARTED, Prop(GetRaceStateKey(0)));

        // Bo's own write replaces the forgery and counts.
        WriteOwnResult(1, 18.0, "-", 100f);
        // Bo's 18.0 beats Cy's 20.0. Both listed racers have now written their own times, so the
        // reset follows after the delay.
        Assert.Equal(1, M(2).CalculateDragRaceResults().Places[Players[1].Actor]);
        Seconds(3.5f);
        Assert.Equal(IDLE, Prop(GetRaceStateKey(0)));
    }

    [Fact]
    public void A_racer_writes_its_result_once()
    {
        Race(2);
        M(0).raceStarted = true;
        // Gives the finish a race time of about ten seconds, well above the three-second limit.
        M(0).obscuredRaceStartTime = Master.Client.ServerTime - 10;
        M(0).PlayerFinishedRace();
        Frame();
        var first = Prop(GenerateFinishTimePrefix(0) + A(Players[0]));
        // A second write would now store a time about one second longer, so equality proves that
        // the first one was kept.
        Seconds(1f);
        M(0).PlayerFinishedRace();
        Frame();
        Assert.Equal(first, Prop(GenerateFinishTimePrefix(0) + A(Players[0])));
    }

    [Fact]
    public void A_race_that_ends_before_its_start_pays_nothing_even_after_an_earlier_race()
    {
        OpenTrack(2, "Ana", "Bo");
        // Ana's earlier race started long ago and went back to idle.
        M(0).obscuredRaceStartTime = Master.Client.ServerTime - 100;
        M(0).OnRaceStateIdle();
        JoinAllAndReady(0, 2);
        Assert.Equal(PRESTART, Prop(GetRaceStateKey(0)));
        var before = Premium;
        M(1).LeaveRace();
        // Shorter than the ten seconds of pre-start, so the race ends before anyone could have
        // started.
        Seconds(2.5f);
        Assert.Equal("Everyone in the race has left, so the race is finished.", M(0).lastToast);
        Assert.False(M(0).hasResultShown);
        Assert.Equal(before, Premium);
    }

    // Speed unit -> 0-100 header, speed header, 160 km/h shown as.
    [Theory]
    [InlineData(1, "0-100 KM/H", "Max Speed KM/H", "160")]
    [InlineData(2, "0-60 MP/H", "Max Speed MP/H", "100")]
    [InlineData(3, "0-100 KM/H", "Max Speed KM/H", "")]
    public void The_speed_column_follows_the_speed_unit(int unit, string header0100, string speedHeader, string speed)
    {
        // For unit 2, 160 km/h appears as 100, which fits a factor of 1.6; 1.609 would round to
        // 99. An unknown unit falls back to the km/h headers but leaves the speed cell empty.
        Race(1);
        Prefs.SetInt(SpeedUnitKey, unit);
        M(0).UpdateRaceZoneFinishPanel(new[] { "Ana" }, new[] { 12.345 }, new[] { (double)UnreadableTime }, new[] { 160.0 });
        Assert.Equal(header0100, M(0).raceZone0100Texts[0].Text);
        Assert.Equal(speedHeader, M(0).raceZoneMaxSpeedTexts[0].Text);
        Assert.Equal(speed, M(0).raceZoneMaxSpeedTexts[1].Text);
        Assert.Equal("12.35", M(0).raceZoneTimeTexts[1].Text);
        Assert.Equal("-", M(0).raceZone0100Texts[1].Text);
        Assert.True(M(0).raceZoneResultObjects[0].Object.ActiveSelf);
        Assert.False(M(0).raceZoneResultObjects[1].Object.ActiveSelf);
    }

    // Racers, place -> losing streak after 5 (null: reset to 0).
    [Theory]
    [InlineData(2, 2, 6)]
    [InlineData(3, 2, 0)]
    [InlineData(3, 3, 6)]
    [InlineData(2, 1, 0)]
    public void The_losing_streak_grows_in_the_back_part_of_the_field(int racers, int place, int losing)
    {
        // Second of two extends the losing streak, while second of three clears it and third of
        // three extends it. A win takes the winning streak from 2 to 3 and the wins from 7 to 8;
        // any other place clears that streak and leaves the wins alone.
        Race(1);
        Prefs.SetInt(LosingStreakKey, 5);
        SecurePrefs.SetInt(WinningStreakKey, 2);
        SecurePrefs.SetInt(DragWinsKey, 7);
        M(0).ShowPlaceAndPay(place, racers, DragWinsKey);
        // The default of -1 tells a stored zero from a missing key.
        Assert.Equal(losing, Prefs.GetInt(LosingStreakKey, -1));
        Assert.Equal(place == 1 ? 3 : 0, SecurePrefs.GetInt(WinningStreakKey, -1));
        Assert.Equal(place == 1 ? 8 : 7, SecurePrefs.GetInt(DragWinsKey, -1));
        Assert.True(M(0).raceZoneFinishPanel!.ActiveSelf);
        Assert.Equal(place + ".", M(0).raceZoneResultText!.Text);
    }

    [Fact]
    public void A_medal_sprite_for_the_place_replaces_the_place_text()
    {
        Race(1);
        var gold = new Velmora.Engine.Rendering.Sprite(new Velmora.Engine.Rendering.Texture(4, 4));
        // One sprite covers first place only, so second place has to fall back to text. The second
        // call reuses the same panel to show that the earlier medal is cleared.
        M(0).raceZoneMedalSprites = new() { gold };
        M(0).ShowPlaceAndPay(1, 2, DragWinsKey);
        Assert.Same(gold, M(0).raceZoneMedalImage!.Sprite);
        Assert.True(M(0).raceZoneMedalImage!.Object.ActiveSelf);
        Assert.False(M(0).raceZoneResultText!.Object.ActiveSelf);
        M(0).ShowPlaceAndPay(2, 2, DragWinsKey);
        Assert.Null(M(0).raceZoneMedalImage!.Sprite);
        Assert.False(M(0).raceZoneMedalImage!.Object.ActiveSelf);
        Assert.Equal("2.", M(0).raceZoneResultText!.Text);
    }

    [Fact]
    public void The_money_multiplier_applies_to_the_paid_reward()
    {
        ActivatedInEarlierRun(("MoneyMultiplier", "2"));
        StartUpUntilActivated();
        Race(1);
        // Fixes the random part at 0, so first of four earns 28, and the multiplier of 2 makes it
        // 56.
        M(0).RewardRoll = () => 0;
        var before = Premium;
        M(0).ShowPlaceAndPay(1, 4, DragWinsKey);
        Assert.Equal("+ <sprite=1> 56", M(0).raceZoneAwardText!.Text);
        Assert.Equal(before + 56, Premium);
    }

    [Fact]
    public void Closing_the_result_panel_goes_back_to_the_lobby_the_zone_or_nothing()
    {
        Race(1);
        var m = M(0);
        m.raceZoneFinishPanel!.SetActive(true);
        // A joined race takes the player back to the lobby panel. Without one, standing in the
        // zone opens the entrance panel, and with neither the local state falls back to idle.
        m.joinedRace = true;
        m.CloseRaceZoneFinishPanel();
        Assert.False(m.raceZoneFinishPanel.ActiveSelf);
        Assert.True(m.raceZonePanel!.ActiveSelf);

        m.joinedRace = false;
        m.insideRaceZone = true;
        m.CloseRaceZoneFinishPanel();
        Assert.True(m.raceZoneEntrancePanel!.ActiveSelf);
        Assert.False(m.raceZonePanel.ActiveSelf);

        m.insideRaceZone = false;
        m.raceState = STARTED;
        m.CloseRaceZoneFinishPanel();
        Assert.Equal(IDLE, m.raceState);
    }

    [Fact]
    public void A_rematch_brings_the_car_back_into_the_zone()
    {
        Race(1);
        var m = M(0);
        var entry = new SceneObject("InviteEntry").Transform;
        // The height of 3.4 must be dropped: the car takes x and z from the entry and lands at y
        // 0.
        entry.Position = new System.Numerics.Vector3(7f, 3.4f, 9f);
        m.inviteTeleportPositions = new() { entry };
        m.raceZoneFinishPanel!.SetActive(true);
        m.Rematch();
        Assert.True(m.insideRaceZone);
        Assert.Equal(new System.Numerics.Vector3(7f, 0f, 9f), Drivers[0].Transform.Position);
        Assert.True(m.raceZoneEntrancePanel!.ActiveSelf);
        Assert.False(m.raceZoneFinishPanel.ActiveSelf);
        // Nobody is listed in the zone, so the button offers to create a race.
        Assert.Equal("Create Race", m.raceZoneJoinOrCreateButtonText!.Text);
    }

    private static void Run(System.Collections.IEnumerator routine)
    {
        // Drains the routine in one go and ignores what it yields, so no frames pass and waits
        // take no time.
        while (routine.MoveNext()) { }
    }
}
