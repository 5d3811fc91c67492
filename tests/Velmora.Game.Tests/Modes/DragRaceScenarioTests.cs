using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using static Velmora.Game.Modes.RaceManager;

namespace Velmora.Game.Tests.Modes;

public sealed class DragRaceScenarioTests : RaceTrackTest
{
    [Fact]
    public void A_whole_three_client_drag_race_from_ready_to_reset()
    {
        StartUpUntilActivated();
        OpenTrack(3, "Ana", "Bo", "Cy");
        var writes = new WriteRecorder(Master.Client);
        var premiumBefore = Premium;
        Drivers[0].cameraPosition = 0;
        Drivers[1].cameraPosition = 1;

        // Ana, Cy and Bo join in that order: Cy takes slot 1 and Bo slot 2.
        EnterAndJoin(0, 0);
        EnterAndJoin(2, 0);
        EnterAndJoin(1, 0);
        Assert.Equal(new[] { A(Players[0]), A(Players[2]), A(Players[1]) }, Listed(0));
        Frame();
        Assert.StartsWith("Waiting for everyone to get ready! Starts in <color=#ffa310>", M(1).raceZoneTimeLeftText!.Text);

        foreach (var m in Managers) m.TogglePlayerReady();
        Frame(3);
        Assert.Equal(PRESTART, Prop(GetRaceStateKey(0)));
        var start = (double)Prop(GetRaceStartTimeKey(0))!;
        var slots = new[] { 0, 2, 1 };
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(SpawnAt(0, slots[i]), Drivers[i].Transform.Position);
            Assert.Equal(3, M(i).racePlayersCount);
            // A car without a mesh body stands right on the line's point.
            Assert.Equal(StartAt(0, slots[i]), M(i).raceStartTransform!.Position);
            Assert.Equal(1, Drivers[i].driveMode);
            Assert.Same(M(i).raceStartTransform, Drivers[i].crossCheckPosition);
            Assert.Equal("Race is starting! Move up to start line.", M(i).lastToast);
            Assert.False(M(i).raceHolograms!.ActiveSelf);
            Assert.False(M(i).nonRaceButtons!.ActiveSelf);
            Assert.False(M(i).raceZonePanel!.ActiveSelf);
        }
        // Free look switches to the chase view; the cockpit view stays.
        Assert.Equal(4, Drivers[0].cameraPosition);
        Assert.Equal(1, Drivers[1].cameraPosition);

        // Three seconds before the start: the countdown, every car on its line and held.
        while (start - Master.Client.ServerTime >= 3) Frame();
        Frame();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(M(i).raceStartCountdownStarted);
            Assert.True(Drivers[i].blockMovement);
            Assert.Equal(StartAt(0, slots[i]), Drivers[i].Transform.Position);
            Assert.False(M(i).raceStarted);
        }
        Assert.Equal("<size=96>3", CountdownTimer._instance!.countdownText!.Text);

        while (Master.Client.ServerTime <= start) Frame();
        Frame(2);
        Assert.All(Managers, m => Assert.True(m.raceStarted));
        Assert.All(Drivers, d => Assert.Equal(2, d.driveMode));
        Assert.True(M(0).allRaceDatas[0].startLight!.ActiveSelf);
        var started = Assert.Single(writes.Writes, w => w.Key == GetRaceStateKey(0) && (w.Value as string) == STARTED);
        Assert.Equal(Players[0].Actor, started.Writer);
        Assert.Equal(3, SecurePrefs.GetInt(DragRacesCompletedKey, 0));
        Assert.Equal(3, Analytics.Named("race_entered").Count(e => e.Parameters.Any(p => p.Name == "race_type" && p.ValueText == "drag")));

        // The countdown's end lets the cars go.
        Seconds(0.5f);
        Assert.All(Drivers, d => Assert.False(d.blockMovement));
        Assert.All(Managers, m => Assert.True(m.raceExitButton!.ActiveSelf));
        Assert.Equal(3, GameNetworkSpawn.dragRacesEntered);

        // Ana crosses the line first; Bo and Cy together a second later.
        // The start reset the 0-100 timers; Ana's car reaches 100 km/h in 4.25 s, Bo's never.
        Assert.All(Drivers, d => Assert.False(d.hasReachedTargetSpeed));
        Drivers[0].hasReachedTargetSpeed = true;
        Drivers[0].acceleration0100timer = 4.25f;
        Drivers[0].maxReachedSpeed = 160f;
        Seconds(11f);
        M(0).PlayerFinishedRace();
        Frame();
        var anaTime = (double)Prop(GenerateFinishTimePrefix(0) + A(Players[0]))!;
        Assert.Equal(Math.Round(anaTime, 5), anaTime);
        Assert.InRange(anaTime, 11, 12.5);
        Assert.Equal(4.25f, Prop(GenerateAccelTimePrefix(0) + A(Players[0])));
        Assert.Equal(160f, Prop(GenerateMaxSpeedPrefix(0) + A(Players[0])));
        Assert.True(M(0).nonRaceButtons!.ActiveSelf);
        Assert.False(M(0).raceExitButton!.ActiveSelf);

        // At her read-out 2 s later Ana alone has a time: she is first and paid as winner of three (3 x 8).
        Seconds(2.1f);
        Assert.True(M(0).raceZoneFinishPanel!.ActiveSelf);
        Assert.Equal("1.", M(0).raceZoneResultText!.Text);
        Assert.Equal("+ <sprite=1> 24", M(0).raceZoneAwardText!.Text);
        Assert.Equal("1. Ana", Row(M(0), 1));
        Assert.Equal("4.25", M(0).raceZone0100Texts[1].Text);
        Assert.Equal("160", M(0).raceZoneMaxSpeedTexts[1].Text);
        Assert.Equal(OwnRowColor, M(0).raceZoneResultObjects[0].Color);
        Assert.False(M(0).raceZoneResultObjects[1].Object.ActiveSelf);
        Assert.Equal(premiumBefore + 24, Premium);

        M(1).PlayerFinishedRace();
        M(2).PlayerFinishedRace();
        Frame();
        Assert.Equal("-", Prop(GenerateAccelTimePrefix(0) + A(Players[1])));
        Seconds(2.1f);
        // Bo and Cy share second place (24 / 2^1.2, rounded: 10 each); everyone's table now has three rows.
        foreach (var i in new[] { 1, 2 })
        {
            Assert.Equal("2.", M(i).raceZoneResultText!.Text);
            Assert.Equal("+ <sprite=1> 10", M(i).raceZoneAwardText!.Text);
            Assert.Equal("1. Ana", Row(M(i), 1));
            Assert.True(M(i).raceZoneResultObjects[2].Object.ActiveSelf);
        }
        Assert.Equal("-", M(1).raceZone0100Texts[M(1).raceZoneNicknameTexts.FindIndex(t => t.Text.EndsWith("Bo", StringComparison.Ordinal))].Text);
        Assert.Equal(premiumBefore + 44, Premium);
        // Ana is paid once however many finish times arrive.
        Assert.Equal("+ <sprite=1> 24", M(0).raceZoneAwardText!.Text);
        Assert.Equal("1. Ana", Row(M(0), 1));
        Assert.True(M(0).raceZoneResultObjects[2].Object.ActiveSelf);

        // The master resets the race 3 s after the last finish time.
        Assert.Equal(STARTED, Prop(GetRaceStateKey(0)));
        Seconds(1.2f);
        Assert.Equal(IDLE, Prop(GetRaceStateKey(0)));
        Assert.Empty(Listed(0));
        Assert.Null(Prop(GenerateFinishTimePrefix(0) + A(Players[0])));
        Assert.All(Managers, m => Assert.Equal(IDLE, m.raceState));
        Assert.All(Drivers, d => Assert.Equal(0, d.driveMode));
    }
}
