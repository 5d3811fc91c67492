using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Rooms;

namespace Velmora.Game.Modes;

/// <summary>
/// The own car's router of the world's tagged trigger zones: each zone the car drives into or out of is
/// handed to the manager that owns it (races, drift area, events, taxi, radars, keys, jump challenges,
/// ad holograms). It pays the close-pass bonus itself: a side trigger of a traffic car pays 1 s later
/// unless the car has hit a traffic car meanwhile, threefold when two payouts come close together.
/// </summary>
public sealed class CarRaceController : Component
{
    public const float ClosePassDelay = 1f;
    public const float CollisionBlockTime = 1.1f;
    public const float MinClosePassSpeed = 30f;
    public const int ClosePassBonusType = 10;
    public const string TaxiEventName = "Taxi";

    /// <summary>The race-zone record of the last "Race" trigger entered (none when that trigger had none).</summary>
    public RaceData? currentRaceData;
    public float baseClosePassReward = 50f;
    public float maxSpeedBonus = 200f;
    public float minSpeedForMaxBonus = 300f;
    public float maxTimeForMultiCarPass = 0.12f;
    public float lastClosePassTime = -1f;
    public float timeThresholdForTriggers = 0.3f;
    public bool hasCollided;
    public Dictionary<string, float> lastTriggerTimes = new();
    public bool disabled;
    public CarReferences? carReferences;
    public GameReferences? gameReferences;

    private Routine? _collisionTimer;

    private static float Now => (float)Time.Now;

    protected override void OnCreate()
    {
        lastTriggerTimes = new Dictionary<string, float>();
    }

    protected override void OnStart()
    {
        carReferences ??= GetComponentInParent<CarReferences>(includeInactive: true);
        if (IsMenuOrNot.IsMenu || MultiplayerOrNot.MultiplayerOr && !OwnCar())
        {
            Enabled = false;
            disabled = true;
        }
        gameReferences = carReferences?.gameReferences;
    }

    private bool OwnCar()
    {
        var view = GetComponentInParent<NetworkView>(includeInactive: true);
        return view != null && view.IsMine;
    }

    protected override void OnTriggerEnter(Collider other) => Entered(other);

    protected override void OnTriggerExit(Collider other) => Left(other);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag == SceneTags.AICar) HitTrafficCar();
    }

    /// <summary>An accepted entry acts on the trigger's tag; entries of one tag within the debounce act once.</summary>
    internal void Entered(Collider other)
    {
        if (disabled) return;
        var tag = other.Object.Tag;
        var now = Now;
        if (lastTriggerTimes.TryGetValue(tag, out var last) && now - last <= timeThresholdForTriggers) return;
        lastTriggerTimes[tag] = now;
        var name = other.Object.Name;
        var hub = gameReferences;
        switch (tag)
        {
            case SceneTags.Race:
                currentRaceData = other.GetComponent<RaceData>();
                if (currentRaceData != null && Live(hub?.raceManager) is { } races) races.SetRace(currentRaceData);
                break;
            case SceneTags.DriftArea:
                Live(hub?.raceManager)?.EnterDriftArea();
                break;
            case SceneTags.Event:
                Live(hub?.eventManager)?.SetEvent(name, false, null);
                break;
            case SceneTags.TaxiHologram:
                Live(hub?.eventManager)?.SetEvent(TaxiEventName, false, other.Transform);
                break;
            case SceneTags.TaxiDestination:
                if (Live(hub?.eventManager) is { } events && Live(events.taxiEvent) is { } taxi)
                {
                    taxi.CompleteMission();
                    Destroy(other.Object);
                }
                break;
            case SceneTags.Checkpoint:
                Live(hub?.eventManager)?.CrossCheckpoint(name);
                break;
            case SceneTags.SpeedRadar:
                Live(hub?.speedRadarManager)?.RadarCrossed(name, carReferences?.carDriver?.carSpeed ?? 0f);
                break;
            case SceneTags.Key:
                Live(hub?.hiddenKeysManager)?.OnKeyFound(other.Transform);
                break;
            case SceneTags.JumpChallenge:
                Live(hub?.jumpChallengeManager)?.ActivateJumpChallenge(name);
                break;
            case SceneTags.Ad:
                Live(hub?.gameRewardedAd)?.OpenRewardPanel(name);
                break;
            case SceneTags.SideTrigger:
                StartRoutine(ClosePassCheck(), nameof(ClosePassCheck));
                break;
        }
    }

    /// <summary>
    /// Leaving a zone closes what entering it opened. Not debounced; a switched-off router (another
    /// player's copy of the car, the garage car) does nothing, since contacts still reach it.
    /// </summary>
    internal void Left(Collider other)
    {
        if (disabled) return;
        var hub = gameReferences;
        switch (other.Object.Tag)
        {
            case SceneTags.Race:
                Live(hub?.raceManager)?.CloseRaceZonePanel();
                break;
            case SceneTags.DriftArea:
                Live(hub?.raceManager)?.LeftDriftArea();
                break;
            case SceneTags.Event:
                Live(hub?.eventManager)?.CloseEventPanel();
                break;
            case SceneTags.Ad:
                // Without the offers' component there is no panel to close.
                Live(hub?.gameRewardedAd)?.CloseRewardPanel();
                break;
        }
    }

    /// <summary>A traffic car was hit: close passes are blocked until 1.1 s after the latest such hit.</summary>
    internal void HitTrafficCar()
    {
        hasCollided = true;
        if (_collisionTimer != null) StopRoutine(_collisionTimer);
        _collisionTimer = StartRoutine(CollisionTimer(), nameof(CollisionTimer));
    }

    private IEnumerator CollisionTimer()
    {
        yield return Wait.Seconds(CollisionBlockTime);
        hasCollided = false;
        _collisionTimer = null;
    }

    private IEnumerator ClosePassCheck()
    {
        yield return Wait.Seconds(ClosePassDelay);
        if (hasCollided) yield break;
        var driver = carReferences?.carDriver;
        if (!carReferences.IsAlive() || !driver.IsAlive()) yield break;
        var speed = driver!.carSpeed;
        if (speed <= MinClosePassSpeed) yield break;
        var reward = ClosePassReward(speed);
        var now = Now;
        if (lastClosePassTime >= 0f && now - lastClosePassTime <= maxTimeForMultiCarPass) reward *= 3f;
        var (xp, money) = MarketManager.AddMoney(true, (int)Maths.RoundHalfToEven(reward), 0, true);
        Live(gameReferences?.driftJumpManager)?.SetBonus(ClosePassBonusType, money, 0, "", xp, false);
        lastClosePassTime = now;
    }

    /// <summary>The reward of one close pass at <paramref name="speed"/> km/h, before the multi-car factor and rounding.</summary>
    public float ClosePassReward(float speed)
    {
        var ratio = Math.Clamp(speed / minSpeedForMaxBonus, 0f, 1f);
        return baseClosePassReward + maxSpeedBonus * ratio;
    }

    private static T? Live<T>(T? component) where T : Component => component != null && component.IsAlive ? component : null;
}
