using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Game.Tests.Modes;

/// <summary>
/// The router on a bare car (hub, driver switched off, router) in a bare game scene hub with the event frame
/// and the taxi missions; zones are trigger boxes handed to the router as the physics would.
/// </summary>
public sealed class CarRaceControllerTests : GameTest
{
    private const float Step = 0.05f;
    private readonly GameReferences _hub;
    private readonly CarReferences _car;
    private readonly CarDriver _driver;
    private readonly EventManager _events;
    private readonly TaxiEvent _taxi;

    public CarRaceControllerTests()
    {
        _hub = new SceneObject("Managers").AddComponent<GameReferences>();
        _events = new SceneObject("Events").AddComponent<EventManager>();
        _taxi = _events.AddComponent<TaxiEvent>();
        _taxi.Enabled = false;
        _taxi.taxiMissionPanel = new SceneObject("TaxiMissionPanel");
        _taxi.taxiMissionPanel.SetActive(false);
        _events.taxiEvent = _taxi;
        _hub.eventManager = _events;
        _hub.raceManager = _hub.AddComponent<RaceManager>();
        var body = new SceneObject("Car");
        _car = body.AddComponent<CarReferences>();
        _car.gameReferences = _hub;
        _driver = new SceneObject("_Car", body.Transform).AddComponent<CarDriver>();
        _driver.Enabled = false;
        _car.carDriver = _driver;
        IsMenuOrNot.IsMenu = false;
        MultiplayerOrNot.MultiplayerOr = false;
    }

    private CarRaceController Router(bool networked = false)
    {
        if (networked) _car.AddComponent<NetworkView>();
        var router = _driver.Object.AddComponent<CarRaceController>();
        router.carReferences = _car;
        Runtime.Step(Step);
        return router;
    }

    private static Collider Zone(string tag, string name = "Zone")
    {
        var zone = new SceneObject(name) { Tag = tag }.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        return zone;
    }

    private static void RunTo(double time)
    {
        while (Time.Now < time - 1e-6) Runtime.Step(Step);
    }

    private static int Money => MarketManager.GetCurrentMoney(0);

    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, false, true)]
    [InlineData(false, true, true, false)]
    public void The_router_switches_itself_off_in_the_menu_and_on_another_players_car(bool menu, bool online, bool view, bool disabled)
    {
        IsMenuOrNot.IsMenu = menu;
        MultiplayerOrNot.MultiplayerOr = online;
        var router = Router(networked: view);
        Assert.Equal(disabled, router.disabled);
        Assert.Equal(!disabled, router.Enabled);
        Assert.Same(_hub, router.gameReferences);
    }

    // Entries of race zones (each with its own record) and of the drift area, at game times; the record kept
    // last and the time stored for the race tag.
    public static TheoryData<string, (double Time, string Tag, string Zone)[], string?, double> Entries() => new()
    {
        { "a second entry of a tag within 0.3 s acts not", new[] { (0.1, SceneTags.Race, "A"), (0.3, SceneTags.Race, "B") }, "A", 0.1 },
        { "past 0.3 s it acts", new[] { (0.1, SceneTags.Race, "A"), (0.45, SceneTags.Race, "B") }, "B", 0.45 },
        { "an ignored entry keeps the stored time", new[] { (0.1, SceneTags.Race, "A"), (0.3, SceneTags.Race, "B"), (0.5, SceneTags.Race, "C") }, "C", 0.5 },
        { "another tag between does not reset it", new[] { (0.1, SceneTags.Race, "A"), (0.2, SceneTags.DriftArea, "D"), (0.3, SceneTags.Race, "B") }, "A", 0.1 },
        { "a race zone without a record clears the one kept", new[] { (0.1, SceneTags.Race, "A"), (0.6, SceneTags.Race, "") }, null, 0.6 },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Entries_of_one_tag_are_debounced(string because, (double Time, string Tag, string Zone)[] entries, string? kept, double stored)
    {
        var router = Router();
        foreach (var (time, tag, name) in entries)
        {
            RunTo(time);
            var zone = Zone(tag, name);
            if (tag == SceneTags.Race && name.Length > 0) zone.Object.AddComponent<RaceData>();
            router.Entered(zone);
        }
        Assert.True(kept == router.currentRaceData?.Object.Name, because);
        Assert.Equal(stored, router.lastTriggerTimes[SceneTags.Race], 3);
    }

    [Theory]
    [InlineData(30f, 50f, 200f, 0)]
    [InlineData(30.5f, 50f, 200f, 70)]
    [InlineData(150f, 50f, 200f, 150)]
    [InlineData(400f, 50f, 200f, 250)]
    [InlineData(100f, 70.5f, 0f, 70)]
    [InlineData(100f, 71.5f, 0f, 72)]
    public void A_close_pass_pays_by_speed_one_second_later_rounded_half_to_even(float speed, float baseReward, float speedBonus, int paid)
    {
        var router = Router();
        router.baseClosePassReward = baseReward;
        router.maxSpeedBonus = speedBonus;
        _driver.carSpeed = speed;
        var before = Money;
        router.Entered(Zone(SceneTags.SideTrigger));
        Runtime.RunSeconds(0.9, Step);
        Assert.Equal(before, Money);
        Runtime.RunSeconds(0.2, Step);
        Assert.Equal(before + paid, Money);
        Assert.Equal(paid > 0, router.lastClosePassTime > 0f);
    }

    // Times of the side-trigger entry and of the traffic hits, and whether the pass pays.
    [Theory]
    [InlineData(0.1, new[] { 0.6 }, false)]
    [InlineData(0.15, new[] { 0.1 }, false)]
    [InlineData(0.3, new[] { 0.1 }, true)]
    [InlineData(0.95, new[] { 0.1, 0.9 }, false)]
    public void A_hit_on_a_traffic_car_blocks_close_passes_until_1_1_s_after_the_latest_hit(double pass, double[] hits, bool pays)
    {
        var router = Router();
        _driver.carSpeed = 150f;
        var before = Money;
        foreach (var (time, isHit) in hits.Select(h => (h, true)).Append((pass, false)).OrderBy(e => e.Item1))
        {
            RunTo(time);
            if (isHit) router.HitTrafficCar();
            else router.Entered(Zone(SceneTags.SideTrigger));
        }
        RunTo(pass + 1.1);
        Assert.Equal(pays ? before + 150 : before, Money);
    }

    [Theory]
    [InlineData(0.3f, 150)]
    [InlineData(0.05f, 600)]
    public void Two_payouts_within_the_multi_car_window_pay_the_second_threefold(float debounce, int paid)
    {
        var router = Router();
        router.timeThresholdForTriggers = debounce;
        _driver.carSpeed = 150f;
        var before = Money;
        router.Entered(Zone(SceneTags.SideTrigger));
        RunTo(Time.Now + 0.1);
        router.Entered(Zone(SceneTags.SideTrigger));
        Runtime.RunSeconds(1.2, Step);
        Assert.Equal(before + paid, Money);
    }

    [Fact]
    public void A_destination_trigger_goes_only_when_the_event_frame_has_taxi_missions()
    {
        var router = Router();
        _events.taxiEvent = null;
        var kept = Zone(SceneTags.TaxiDestination);
        router.Entered(kept);
        Runtime.Step(Step);
        Assert.True(kept.Object.IsAlive);

        _events.taxiEvent = _taxi;
        RunTo(Time.Now + 0.4);
        var taken = Zone(SceneTags.TaxiDestination);
        router.Entered(taken);
        Runtime.Step(Step);
        Assert.False(taken.Object.IsAlive);
    }

    [Fact]
    public void Leaving_a_zone_acts_on_the_own_car_only()
    {
        var own = Router();
        var copy = _driver.Object.AddComponent<CarRaceController>();
        copy.carReferences = _car;
        copy.disabled = true;
        _taxi.taxiMissionPanel!.SetActive(true);

        copy.Left(Zone(SceneTags.Event));
        Assert.True(_taxi.taxiMissionPanel.ActiveSelf);
        own.Left(Zone(SceneTags.Event));
        Assert.False(_taxi.taxiMissionPanel.ActiveSelf);
    }

    [Fact]
    public void A_hologram_entry_opens_the_mission_of_that_hologram()
    {
        var router = Router();
        _taxi.pickupLocations = new List<Transform> { Point("Pickup", 0f) };
        _taxi.destinationLocations = new List<Transform> { Point("Bank", 400f) };
        TaxiEvent.RegisterTemplates();
        _taxi.GenerateMissions();
        var hologram = _taxi.activeMissions[0].hologramInstance!;

        router.Entered(hologram.GetComponent<Collider>()!);

        Assert.True(_taxi.taxiMissionPanel!.ActiveSelf);
        Assert.Same(_taxi.activeMissions[0], _taxi.currentMission);
        Assert.Equal(EventManager.TaxiEventName, _events.currentEventName);
    }

    private static Transform Point(string name, float x)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new System.Numerics.Vector3(x, 0f, 0f);
        return o.Transform;
    }
}
