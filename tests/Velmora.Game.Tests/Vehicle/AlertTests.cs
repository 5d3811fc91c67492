/*
 * Drives the alert banner on the frame clock and checks what it shows, for how long, and where an
 * answer ends up. The constructor builds the panel, links it to an empty hub and steps one frame;
 * each test then queues alerts with ShowAlert, lets time pass through Run and reads the visible
 * text through Shown. Tests that need a race, chat or car manager add it to the hub before they
 * answer. Waits of 1.3 s cover the 1.2 s hide time with a few frames to spare.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>The alert banner as the game scene builds it: its queue, timings and answer routes.</summary>
public sealed class AlertTests : GameTest
{
    private const float Frame = 0.02f;

    private readonly Alert _alert;
    private readonly GameReferences _hub;

    public AlertTests()
    {
        _hub = new SceneObject("Managers").AddComponent<GameReferences>();
        _alert = Alert.BuildPanel(UiFactory.Canvas().Transform);
        // The hub has to be linked before the first frame step, so that whatever the panel does in
        // that frame already finds it.
        _alert.gameReferences = _hub;
        Runtime.Step(Frame);
    }

    /// <summary>
    /// Null means that no alert counts as showing. An alert that is closing still counts until its
    /// hide time is over, so the text outlasts the animator's show flag.
    /// </summary>
    private string? Shown => _alert.isAlertShowing ? _alert.current?.alertText : null;

    private void Run(double seconds) => Runtime.RunSeconds(seconds, Frame);

    [Fact]
    public void Closable_alerts_show_one_at_a_time_each_for_its_duration_then_the_hide_time()
    {
        _alert.ShowAlert("one", true, Alert.FuelKind, 0);
        _alert.ShowAlert("two", true, Alert.FuelKind, 0);
        _alert.ShowAlert("three", true, Alert.FuelKind, 0);
        Assert.Equal("one", Shown);
        Assert.True(_alert.alertObject!.ActiveSelf);
        Assert.True(_alert.alertAnimator!.GetBool(Alert.ShowParameter));
        Assert.Equal("one", _alert.alertTypes[Alert.FuelKind].alertContent!.Text);

        Run(4.1);
        Assert.True(_alert.alertAnimator.GetBool(Alert.ShowParameter));
        Run(0.2); // 4.3 s: closing, still counted as showing
        Assert.False(_alert.alertAnimator.GetBool(Alert.ShowParameter));
        Assert.Equal("one", Shown);
        Run(1.1); // 5.4 s: the next one is up 1.2 s after the first began to hide
        Assert.Equal("two", Shown);
        Run(5.4);
        Assert.Equal("three", Shown);
        Run(5.4);
        Assert.Null(Shown);
        Assert.False(_alert.alertObject.ActiveSelf);
    }

    [Fact]
    public void The_out_of_fuel_stop_stays_until_a_refuel_and_keeps_what_arrives_meanwhile()
    {
        // The false argument makes this alert not closable: neither 30 s nor the close button
        // removes it, and the fuel shop route does. The two later alerts wait behind it and come
        // up in the order they arrived.
        _alert.ShowAlert(CarDriver.OutOfFuelAlert, false, Alert.OutOfFuelKind, 0);
        _alert.ShowAlert("Fuel is low! Less than 10 KM", true, Alert.FuelKind, 0);
        _alert.ShowAlert("invited", true, Alert.RaceInvitationKind, 2);
        Run(30);
        Assert.Equal(CarDriver.OutOfFuelAlert, Shown);
        _alert.CloseAlertWithButton();
        Run(2);
        Assert.Equal(CarDriver.OutOfFuelAlert, Shown);

        _alert.CloseAlertWithFuelShop();
        // 1.1 s is just inside the hide time, so the old text still counts; the further 0.2 s
        // passes the 1.2 s mark and brings up the next alert.
        Run(1.1);
        Assert.Equal(CarDriver.OutOfFuelAlert, Shown);
        Run(0.2);
        Assert.Equal("Fuel is low! Less than 10 KM", Shown);
        Run(5.4);
        Assert.Equal("invited", Shown);
    }

    [Fact]
    public void An_alert_that_hides_clears_every_panels_text_and_icon()
    {
        _alert.ShowAlert("<color=#FFA500>Bob</color> has sent you a teleportation request.", true, Alert.TeleportRequestKind, 1);
        var kind = _alert.alertTypes[Alert.TeleportRequestKind];
        Assert.True(kind.alertType!.ActiveSelf);
        Assert.Same(_alert.alertSprites[1], kind.alertImage!.Sprite);
        _alert.CloseAlertWithButton();
        Run(1.3);
        Assert.All(_alert.alertTypes, t =>
        {
            Assert.False(t.alertType!.ActiveSelf);
            Assert.Equal("", t.alertContent!.Text);
            Assert.Null(t.alertImage!.Sprite);
        });
    }

    public enum Route { Race, Teleport, TimeTrial }

    [Theory]
    [InlineData(Route.Race, true)]
    [InlineData(Route.Race, false)]
    [InlineData(Route.Teleport, true)]
    [InlineData(Route.Teleport, false)]
    [InlineData(Route.TimeTrial, true)]
    [InlineData(Route.TimeTrial, false)]
    public void An_answer_goes_to_whoever_asked_and_closes_the_banner(Route route, bool response)
    {
        var races = _hub.raceManager = new SceneObject("races").AddComponent<RaceManager>();
        races.allRaceDatas.Add(new SceneObject("zone").AddComponent<RaceData>());
        // The invitation's race id is an index into allRaceDatas, so 0 names the one zone added
        // above.
        races.inviteRaceId = 0;
        var chatHud = _hub.chatControlManager = new SceneObject("chat hud").AddComponent<ChatControlManager>();
        var requester = chatHud.targetChatManager = new SceneObject("chat").AddComponent<ChatManager>();
        // A teleport request waits on the requester's chat; either answer ends it.
        requester.TPRequest = true;
        var trialAnswers = new List<bool>();
        _alert.AnswerCallback += trialAnswers.Add;
        var kind = route switch { Route.Race => Alert.RaceInvitationKind, Route.Teleport => Alert.TeleportRequestKind, _ => Alert.TimeTrialKind };

        _alert.ShowAlert("question", true, kind, 0);
        _alert.Answer(response);

        // Each line checks one route and, for the other two, that nothing leaked into it.
        // Accepting a race sets acceptedInvite and declining leaves it false; the teleport flag
        // falls on either answer; the callback receives the time trial's answer and no other.
        Assert.Equal(route == Route.Race && response, races.acceptedInvite);
        Assert.Equal(route != Route.Teleport, requester.TPRequest);
        Assert.Equal(route == Route.TimeTrial ? new[] { response } : Array.Empty<bool>(), trialAnswers);
        Assert.False(_alert.alertAnimator!.GetBool(Alert.ShowParameter));
        Run(1.3);
        Assert.Null(Shown);
    }

    [Fact]
    public void Answers_with_nobody_to_hear_them_only_close_the_banner()
    {
        _alert.ShowAlert("teleport?", true, Alert.TeleportRequestKind, 1);
        _alert.Answer(true);
        // Queued while the first alert is still hiding, so it must wait out that hide time. The
        // hub has no chat manager and the callback no listener, and both answers must still close
        // the banner.
        _alert.ShowAlert("trial?", true, Alert.TimeTrialKind, 4);
        Run(1.3);
        Assert.Equal("trial?", Shown);
        _alert.Answer(false);
        Run(1.3);
        Assert.Null(Shown);
    }

    [Fact]
    public void The_out_of_fuel_panel_asks_the_own_car_to_go_to_the_fuel_station()
    {
        var driver = new SceneObject("driver").AddComponent<CarDriver>();
        var car = driver.AddComponent<CarReferences>();
        car.carDriver = driver;
        _hub.carReferences = car;
        Velmora.Game.Foundation.IsMenuOrNot.IsMenu = false;
        // The constructor stepped its frame before there was a car, so Init is called by hand once
        // the car and the menu flag are in place.
        _alert.Init();
        _alert.ShowAlert(CarDriver.OutOfFuelAlert, false, Alert.OutOfFuelKind, 0);
        _alert.TeleportToPetrolStation();
        Assert.Equal(("petrol", true), driver.lastTeleportMenuRequest);
    }
}
