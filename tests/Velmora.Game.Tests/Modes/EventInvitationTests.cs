/*
 * Steps a fixed-increment clock to check when time trial invitations appear, how an answer changes
 * the schedule and what holds them back. Setup builds the event frame and trial first, then
 * attaches the banner and the invitation manager. Most tests make an invitation due by setting
 * nextInvitationTime to now and taking one step, then answer through the banner and read the
 * counters, the trial state and analytics.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Modes;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Modes;

/// <summary>The invitation schedule on a stepped clock, with the real alert banner and a time trial of three levels.</summary>
public sealed class EventInvitationTests : TimeTrialFixture
{
    private Alert _alert = null!;
    private EventInvitationManager _invitations = null!;

    /// <summary>
    /// Build comes first because it creates Events and takes the remote values. The fixed seed
    /// makes the random delays repeatable, and the closing step lets the new components run once
    /// before a test reads the clock.
    /// </summary>
    private void Setup(params (string Key, string Value)[] remote)
    {
        Build(3, remote);
        _alert = Alert.BuildPanel(UiFactory.Canvas("Banner").Transform);
        _invitations = Events.AddComponent<EventInvitationManager>();
        _invitations.eventManager = Events;
        _invitations.alert = _alert;
        _invitations.random = new SeededRandom(7);
        Runtime.Step(0.05f);
    }

    /// <summary>
    /// Null when no banner is showing, which the tests read as no invitation.
    /// </summary>
    private string? Shown => _alert.current?.alertText;

    /// <summary>
    /// Can overshoot by up to one step of 0.05 s and does nothing when the time has already passed.
    /// </summary>
    private void Until(float time)
    {
        while (Time.Now < time) Runtime.Step(0.05f);
    }

    [Fact]
    public void The_first_invitation_comes_100_s_after_set_up_and_the_next_120_to_200_s_later()
    {
        Setup();
        var start = (float)Time.Now;
        Until(start + 99.5f);
        Assert.Null(Shown);
        Until(start + 100.1f);
        Assert.Equal("You've been invited to a time trial level <color=#ffa500>1!\nJoin Now!</color>", Shown);
        Assert.Equal(Alert.TimeTrialKind, _alert.current!.Value.alertDetailIndex);
        Assert.Equal(Alert.TimeTrialKind, _alert.current!.Value.alertSprite);
        // The invitation may have shown slightly before this reading, so the 120 to 200 s range is
        // widened by 0.1 s at both ends.
        var next = _invitations.nextInvitationTime - (float)Time.Now;
        Assert.InRange(next, 119.9f, 200.1f);
    }

    /// <summary>
    /// Each switch alone is enough: with either one set to false the manager disables itself, and
    /// 1000 s pass without a banner.
    /// </summary>
    [Theory]
    [InlineData(EventInvitationManager.EventsKey)]
    [InlineData(EventInvitationManager.InvitationKey)]
    public void With_either_switch_off_no_invitation_ever_shows(string key)
    {
        Setup((key, "false"));
        Until(1000f);
        Assert.Null(Shown);
        Assert.False(_invitations.Enabled);
    }

    /// <summary>
    /// The first banner closes unanswered within 10 s. Were its handler still attached, the single
    /// refusal of the second would count as two.
    /// </summary>
    [Fact]
    public void A_self_closed_invitation_leaves_one_handler_so_one_refusal_counts_once()
    {
        Setup();
        _invitations.nextInvitationTime = (float)Time.Now;
        Runtime.Step(0.05f);
        Assert.NotNull(Shown);
        Until((float)Time.Now + 10f);
        Assert.Null(Shown);

        _invitations.nextInvitationTime = (float)Time.Now;
        Runtime.Step(0.05f);
        Assert.NotNull(Shown);
        var pending = _invitations.nextInvitationTime;
        _alert.Answer(false);
        Assert.Equal(1, _invitations.rejectionCount);
        // The first refusal picks a new time, unlike later ones.
        Assert.NotEqual(pending, _invitations.nextInvitationTime);
    }

    /// <summary>
    /// Starting from one refusal makes this the second, which raises the count but leaves the
    /// pending time alone.
    /// </summary>
    [Fact]
    public void Later_refusals_keep_the_time_set_when_the_invitation_showed()
    {
        Setup();
        _invitations.rejectionCount = 1;
        _invitations.nextInvitationTime = (float)Time.Now;
        Runtime.Step(0.05f);
        var pending = _invitations.nextInvitationTime;
        _alert.Answer(false);
        Assert.Equal(2, _invitations.rejectionCount);
        Assert.Equal(pending, _invitations.nextInvitationTime);
    }

    [Fact]
    public void Accepting_starts_the_reached_level_at_once_and_invitations_stop_for_the_run()
    {
        Setup();
        Prefs.SetInt(TimeTrialEvent.LevelKey, 1);
        // The trial was built before the preference was written, so its own level is set to match.
        Trial.currentLevel = 1;
        _invitations.rejectionCount = 3;
        _invitations.nextInvitationTime = (float)Time.Now;
        Runtime.Step(0.05f);
        Assert.Contains("level <color=#ffa500>2!", Shown);
        _alert.Answer(true);
        // No countdown overlay is involved here, so the trial is active as soon as the answer is
        // given.
        Assert.True(Trial.isActive);
        Assert.True(Trial.isInvitation);
        Assert.Equal(1, Trial.selectedLevel);
        Assert.Equal(0, _invitations.rejectionCount);
        Assert.True(EventManager.isJoinedAnyEventBefore);
        Assert.Equal("True", Analytics.Named(EventManager.StartEvent).Single().Find("event_is_invitation")?.ValueText);

        Trial.ExitEvent();
        Events.LeaveEvent();
        // 400 s is twice the longest gap between invitations, so silence means they have stopped.
        Until((float)Time.Now + 400f);
        Assert.Null(Shown);
    }

    /// <summary>
    /// The banner can still be answered, but a running event blocks the start and nothing is
    /// logged.
    /// </summary>
    [Fact]
    public void Accepting_while_an_event_runs_starts_nothing()
    {
        Setup();
        Events.isEventActive = true;
        _invitations.nextInvitationTime = (float)Time.Now;
        Runtime.Step(0.05f);
        _alert.Answer(true);
        Assert.False(Trial.isStarting);
        Assert.False(Trial.isActive);
        Assert.Empty(Analytics.Named(EventManager.StartEvent));
    }

    /// <summary>
    /// The first invitation falls due during the race and is held, then shows one step after the
    /// race is left.
    /// </summary>
    [Fact]
    public void A_room_race_pauses_the_invitations()
    {
        Setup();
        var races = new SceneObject("Races").AddComponent<RaceManager>();
        races.joinedRace = true;
        Until((float)Time.Now + 150f);
        Assert.Null(Shown);
        races.joinedRace = false;
        Runtime.Step(0.05f);
        Assert.NotNull(Shown);
    }

    /// <summary>
    /// The fuel alert keeps the banner while the invitation waits behind it, to appear within 1.5 s
    /// of the closing.
    /// </summary>
    [Fact]
    public void Behind_the_out_of_fuel_stop_an_invitation_waits_its_turn()
    {
        Setup();
        _alert.ShowAlert("Out of fuel", false, Alert.OutOfFuelKind, 0);
        _invitations.nextInvitationTime = (float)Time.Now;
        Runtime.Step(0.05f);
        Assert.Equal("Out of fuel", Shown);
        _alert.CloseAlertWithFuelShop();
        Until((float)Time.Now + 1.5f);
        Assert.Contains("time trial level", Shown);
    }
}
