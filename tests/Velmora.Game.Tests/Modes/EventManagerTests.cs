/*
 * Drives taxi missions through the shared event frame and checks start, result, retry, boost and
 * exit, along with the money, analytics and panels each one touches. The constructor wires
 * EventManager and TaxiEvent to each other and steps until a mission exists. A ride then begins
 * with SetEvent on the mission's hologram followed by StartTaxi. Elapsed time is faked by moving
 * eventStartTime back, while blinking, counting up and time limits are tested by stepping the
 * runtime.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Services.Analytics;

namespace Velmora.Game.Tests.Modes;

/// <summary>
/// The event frame and the taxi missions as the HUD builds them, with one mission of 400 m (reward 1200,
/// 20 s) and no car, route display or countdown overlay: a started mission runs at once.
/// </summary>
public sealed class EventManagerTests : GameTest
{
    /// <summary>
    /// Seconds per frame; the waits below are chosen to stay clear of a boundary by at least one
    /// such step.
    /// </summary>
    private const float Step = 0.05f;
    private readonly EventManager _events;
    private readonly TaxiEvent _taxi;
    private readonly SceneObject _holograms;

    /// <summary>
    /// The two panels need references to each other, and the locations must be set before the
    /// stepping, which waits for the first mission made from them.
    /// </summary>
    public EventManagerTests()
    {
        CreateHub();
        Templates.Register(SSTools.TemplateName, MessageReference.BuildTemplate);
        new SceneObject("toasts").AddComponent<ShowToast>();
        var canvas = UiFactory.Canvas("Hud");
        _events = EventManager.BuildPanel(canvas.Transform);
        _holograms = new SceneObject("Holograms");
        _events.holograms = _holograms;
        _taxi = TaxiEvent.BuildPanel(canvas.Transform);
        _taxi.eventManager = _events;
        _events.taxiEvent = _taxi;
        // One stop and one destination 400 m apart leave a single possible mission, which makes
        // reward and time predictable.
        _taxi.pickupLocations = new List<Transform> { Point("Stop", Vector3.Zero) };
        _taxi.destinationLocations = new List<Transform> { Point("Bank", new Vector3(0f, 0f, 400f)) };
        StepUntil(() => _taxi.activeMissions.Count > 0, Step);
    }

    private static Transform Point(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.Transform;
    }

    /// <summary>
    /// Looks up the first active mission at each use. A completed mission leaves the list, so a
    /// test that needs it afterwards has to keep its own reference.
    /// </summary>
    private TaxiEvent.TaxiMission Mission => _taxi.activeMissions[0];

    /// <summary>
    /// SetEvent must come first, as it tells the taxi which mission the hologram belongs to.
    /// </summary>
    private void StartRide()
    {
        _events.SetEvent(EventManager.TaxiEventName, false, Mission.hologramInstance!.Transform);
        _taxi.StartTaxi();
        Assert.True(_taxi.isMissionActive);
    }

    // The run began this many seconds ago, countdown included.
    private void RanFor(double seconds) => _events.eventStartTime = Time.Now - seconds;

    /// <summary>
    /// Also asserts that each parameter is sent as a string, then returns name and text in sending
    /// order so that order can be compared too.
    /// </summary>
    private static (string, string)[] Text(AnalyticsEvent e)
    {
        Assert.All(e.Parameters, p => Assert.Equal(AnalyticsParameterKind.String, p.Kind));
        return e.Parameters.Select(p => (p.Name, p.ValueText)).ToArray();
    }

    private AnalyticsEvent Last(string name) => Analytics.Named(name).Last();

    /// <summary>
    /// No frame is stepped between RanFor and the result, so the clock stands still and the logged
    /// time is exact.
    /// </summary>
    [Fact]
    public void Start_success_and_failure_are_logged_with_their_parameters_as_text_in_order()
    {
        StartRide();
        Assert.Equal(new[] { ("event_name", "Taxi"), ("event_boost_used", "False"), ("event_retry_count", "0"), ("event_is_invitation", "False"), ("event_level", "-1") },
            Text(Last(EventManager.StartEvent)));
        // 12.01 s is reported as 12.25, the next quarter second up.
        RanFor(12.01);
        _taxi.CompleteMission();
        Assert.Equal(new[]
        {
            ("event_name", "Taxi"), ("event_total_time", "12.25"), ("event_stars_earned", "3"), ("event_reward_amount", "1200"),
            ("event_boost_used", "False"), ("event_retry_count", "0"), ("event_level", "-1"),
        }, Text(Last(EventManager.SuccessEvent)));

        // A retry restarts the completed mission and raises the count from 0 to 1, which the later
        // failure reports as well.
        _events.OnRetryLevel();
        Assert.Equal(("event_retry_count", "1"), Text(Last(EventManager.StartEvent))[2]);
        var money = MarketManager.GetCurrentMoney(0);
        RanFor(12.5);
        _events.ExitEvent();
        // Leaving a running ride is logged as a failure, without stars or reward, and pays
        // nothing.
        Assert.Equal(new[] { ("event_name", "Taxi"), ("event_total_time", "12.5"), ("event_boost_used", "False"), ("event_retry_count", "1"), ("event_level", "-1") },
            Text(Last(EventManager.FailEvent)));
        Assert.Equal(money, MarketManager.GetCurrentMoney(0));
        Assert.True(_events.failPanel!.ActiveSelf);
        Assert.False(_events.successPanel!.ActiveSelf);
    }

    /// <summary>
    /// Rounds up in quarters: 12.01 x 4 = 48.04 goes to 49, giving 12.25, while 12.5 and 12 are
    /// whole quarters and stay. The text drops trailing zeros.
    /// </summary>
    [Theory]
    [InlineData(12.01, "12.25")]
    [InlineData(12.5, "12.5")]
    [InlineData(12.0, "12")]
    [InlineData(0.1, "0.25")]
    public void The_total_time_is_rounded_up_to_a_quarter_second(double seconds, string text) =>
        Assert.Equal(text, EventManager.TotalTimeText(seconds));

    /// <summary>
    /// The boost belongs to one run: it is reported at start and success, leaves the retry count at
    /// 0 and is cleared by the next ordinary retry.
    /// </summary>
    [Fact]
    public void A_boosted_retry_reports_the_boost_at_start_and_result_and_the_next_ordinary_retry_does_not()
    {
        StartRide();
        _taxi.CompleteMission();
        _events.BoostEvent();
        Assert.True(_taxi.isMissionActive);
        Assert.Equal(("event_boost_used", "True"), Text(Last(EventManager.StartEvent))[1]);
        Assert.Equal(("event_retry_count", "0"), Text(Last(EventManager.StartEvent))[2]);
        _taxi.CompleteMission();
        Assert.Equal(("event_boost_used", "True"), Text(Last(EventManager.SuccessEvent))[4]);

        _events.OnRetryLevel();
        Assert.Equal(("event_boost_used", "False"), Text(Last(EventManager.StartEvent))[1]);
    }

    /// <summary>
    /// The reward is not limited to the first completion, so two runs bring 2400.
    /// </summary>
    [Fact]
    public void A_completed_ride_retried_pays_again()
    {
        var before = MarketManager.GetCurrentMoney(0);
        StartRide();
        _taxi.CompleteMission();
        _events.OnRetryLevel();
        _taxi.CompleteMission();
        Assert.Equal(before + 2 * 1200, MarketManager.GetCurrentMoney(0));
    }

    /// <summary>
    /// Five seconds itself already blinks, 5.001 does not. The colour starts red and changes about
    /// every half second.
    /// </summary>
    [Fact]
    public void The_time_left_blinks_from_exactly_five_seconds_and_stops_white_above()
    {
        var text = _events.timeLeftText!;
        _events.UpdateTimeLeftText(5.001f);
        Assert.False(_events.isBlinking);

        _events.UpdateTimeLeftText(5f);
        Assert.Equal("0:05.000", text.Text);
        Assert.True(_events.isBlinking);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), text.Color);
        // Past the first half second the text is white; another 0.5 s brings it to 1.05 s and back
        // to red.
        Runtime.RunSeconds(0.55, Step);
        Assert.Equal(Color.White, text.Color);
        Runtime.RunSeconds(0.5, Step);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), text.Color);
        // Later calls under 5 s keep the one blink going.
        _events.UpdateTimeLeftText(4f);
        // At 1.3 s the first blink is still in its red phase, so the second call has not shifted
        // its rhythm.
        Runtime.RunSeconds(0.25, Step);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), text.Color);

        _events.UpdateTimeLeftText(6.5f);
        Assert.False(_events.isBlinking);
        Assert.Equal(Color.White, text.Color);
        // Long enough for a blink still running to turn the text red again.
        Runtime.RunSeconds(1.2, Step);
        Assert.Equal(Color.White, text.Color);
    }

    /// <summary>
    /// The money is booked in the same call as the completion; the counting and the stars are
    /// display and need frames.
    /// </summary>
    [Fact]
    public void A_success_pays_at_once_while_the_panel_counts_up_and_fills_the_stars()
    {
        var before = MarketManager.GetCurrentMoney(0);
        StartRide();
        RanFor(75.5);
        _taxi.CompleteMission();
        Assert.Equal(before + 1200, MarketManager.GetCurrentMoney(0));
        Assert.True(_events.IsResultShowing);
        Assert.Equal("<color=#00FF5F>PERFECT!</color>", _events.titleText!.Text);
        Assert.False(_events.isEventActive);
        Assert.True(_events.noEventPanel!.ActiveSelf);
        Assert.False(_events.eventPanel!.ActiveSelf);

        Runtime.RunSeconds(0.5, Step);
        // Takes the number out of text such as "+1050 <sprite=2>".
        var counted = int.Parse(_events.rewardText!.Text.Split(' ')[0].TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture);
        // Halfway through, the eased count is near 1050; the wide range allows for the frame on
        // which counting begins.
        Assert.InRange(counted, 900, 1199);
        Runtime.RunSeconds(1.5, Step);
        Assert.Equal("+1200 <sprite=2>", _events.rewardText.Text);
        Assert.All(_events.starImagesSuccessPanel, s => Assert.Same(_events.filledStarSprite, s!.Sprite));
        Assert.All(_events.starImagesSuccessPanel, s => Assert.Equal(Vector3.One, s!.Transform.LocalScale));
    }

    /// <summary>
    /// Half the time already shows 1200 x (1 - 0.5 cubed) = 1050, so the count is fast at first and
    /// slow at the end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 1050)]
    [InlineData(1f, 1200)]
    public void The_count_up_eases_out_over_one_second(float t, int shown) => Assert.Equal(shown, EventManager.CountedReward(1200, t));

    /// <summary>
    /// 75.5 s is one minute and 15.5 s; seconds below ten get a leading zero and the milliseconds
    /// have three digits.
    /// </summary>
    [Theory]
    [InlineData(75.5f, "1:15.500")]
    [InlineData(9.25f, "0:09.250")]
    public void Completion_times_show_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, EventManager.CompletionTimeText(seconds));

    /// <summary>
    /// Tries the same zone three times: during the ride, with the failure result showing, and after
    /// LeaveEvent. Only the last opens the panel, so leaving is what frees the zones.
    /// </summary>
    [Fact]
    public void No_zone_opens_a_panel_during_an_event_or_while_the_result_shows()
    {
        StartRide();
        var hologram = Mission.hologramInstance!.Transform;
        _events.SetEvent(EventManager.TaxiEventName, false, hologram);
        Assert.False(_taxi.taxiMissionPanel!.ActiveSelf);
        _taxi.FailMission();
        _events.SetEvent(EventManager.TaxiEventName, false, hologram);
        Assert.False(_taxi.taxiMissionPanel.ActiveSelf);

        _events.LeaveEvent();
        Assert.Equal(EventManager.ActiveEventType.None, _events.currentEventType);
        Assert.True(_holograms.ActiveSelf);
        _events.SetEvent(EventManager.TaxiEventName, false, hologram);
        Assert.True(_taxi.taxiMissionPanel.ActiveSelf);
    }

    /// <summary>
    /// Taxi rides share the event frame with other modes, so the parts they do not use must be
    /// hidden while the exit button stays.
    /// </summary>
    [Fact]
    public void During_a_ride_the_holograms_hide_and_the_taxi_layout_has_no_checkpoints_or_stars()
    {
        StartRide();
        Assert.False(_holograms.ActiveSelf);
        Assert.True(_events.eventPanel!.ActiveSelf);
        Assert.False(_events.checkpointPanel!.ActiveSelf);
        Assert.False(_events.starsPanel!.ActiveSelf);
        Assert.True(_events.eventExitButton!.ActiveSelf);
        Assert.Equal("0<color=white>/1", _events.checkpointText!.Text);
        Assert.Equal("+ 1200 <sprite=2>", _events.currentRewardText!.Text);
        Assert.True(EventManager.isJoinedAnyEventBefore);
    }

    /// <summary>
    /// With its one mission done the list is empty. The checks at 4.8 s and 5.2 s bracket the
    /// five-second refill.
    /// </summary>
    [Fact]
    public void After_the_last_ride_next_reports_all_done_leaves_and_a_new_set_comes_five_seconds_later()
    {
        StartRide();
        _taxi.CompleteMission();
        Assert.Empty(_taxi.activeMissions);
        _events.OnNextLevel();
        Assert.Equal(EventManager.ActiveEventType.None, _events.currentEventType);
        Assert.False(_events.IsResultShowing);
        Runtime.RunSeconds(4.8, Step);
        Assert.Empty(_taxi.activeMissions);
        Runtime.RunSeconds(0.4, Step);
        Assert.Equal("TaxiHologram_0", Assert.Single(_taxi.activeMissions).hologramInstance!.Name);
    }

    /// <summary>
    /// The limit is 20 s, checked at 19.9 and 20.0 or just past it. A failed mission stays in the
    /// list with its hologram, so it can be tried again, but its destination trigger is gone.
    /// </summary>
    [Fact]
    public void Running_out_of_time_fails_the_ride_and_keeps_its_hologram()
    {
        StartRide();
        // Kept so that the same object can be recognised in the list after the failure.
        var mission = Mission;
        Runtime.RunSeconds(19.9, Step);
        Assert.True(_taxi.isMissionActive);
        Runtime.RunSeconds(0.2, Step);
        Assert.False(_taxi.isMissionActive);
        Assert.Single(Analytics.Named(EventManager.FailEvent));
        Assert.Same(mission, Assert.Single(_taxi.activeMissions));
        Assert.True(mission.hologramInstance.IsAlive());
        Assert.Null(_taxi.destinationTrigger);
    }

    /// <summary>
    /// With no ride started, leaving the zone has to close the panel that entering it opened.
    /// </summary>
    [Fact]
    public void Leaving_an_event_zone_with_no_event_closes_the_panel_it_opened()
    {
        _events.SetEvent(EventManager.TaxiEventName, false, Mission.hologramInstance!.Transform);
        Assert.True(_taxi.taxiMissionPanel!.ActiveSelf);
        _events.CloseEventPanel();
        Assert.False(_taxi.taxiMissionPanel.ActiveSelf);
    }

    /// <summary>
    /// The step after Destroy lets the destruction take effect before the static is read.
    /// </summary>
    [Fact]
    public void The_static_forgets_a_destroyed_manager()
    {
        Assert.Same(_events, EventManager.Instance);
        Component.Destroy(_events.Object);
        Runtime.Step(Step);
        Assert.Null(EventManager.Instance);
    }
}
