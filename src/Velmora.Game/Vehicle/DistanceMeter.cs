using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The own car's odometer and driving clock. It pays money for distance and saves the experience,
/// the lifetime distance and time and the fuel used 6 s after the car starts and then every 25 s, and
/// fills the pause menu's travelled texts. Drift and jump scores measure against its distance.
/// </summary>
public sealed class DistanceMeter : Component
{
    public const string TotalDistanceKey = "totalDistance";
    public const string TimeTravelledKey = "timeTravelled";
    public const float FirstSaveDelay = 6f;
    public const float SavePeriod = 25f;
    /// <summary>Money per metre driven.</summary>
    public const float MoneyPerMetre = 0.18f;
    /// <summary>Sampling interval while no drift or jump needs every frame.</summary>
    public const float SampleInterval = 0.5f;

    /// <summary>Metres driven since the car was spawned.</summary>
    public ObscuredFloat distanceTravelled;
    /// <summary>Seconds of driving counted with the distance.</summary>
    public float timeTravelled;
    public Vector3 lastPosition;
    public float lastUpdateTime;
    public ObscuredFloat saveValue;
    public ObscuredFloat saveTimeValue;
    public ObscuredFloat saveDriftValue;
    public ObscuredFloat saveJumpValue;
    public float beforeConsumption;
    public float brakeBeforeConsumption;

    public CarDriver? cd;
    public DriftCalculator? dc;
    public JumpCalculator? jp;
    public FuelConsumption? fc;
    public CarReferences? carReferences;
    public GameReferences? gameReferences;
    public LevelManager? levelManager;
    public Label? travelledMeter;
    public Label? travelledTime;
    public Label? travelledSpeed;

    private bool _counting;

    protected override void OnStart()
    {
        // Only the own car counts: other players' copies and traffic drive without an odometer.
        if (IsMenuOrNot.IsMenu || !CarReferences.IsPlayersCar(this)) return;
        if (GetComponentInParent<NetworkView>(includeInactive: true) is { IsMine: false }) return;
        carReferences ??= GetComponentInParent<CarReferences>(includeInactive: true);
        cd ??= carReferences?.carDriver ?? GetComponent<CarDriver>();
        dc ??= carReferences?.driftCalculator ?? GetComponent<DriftCalculator>();
        jp ??= carReferences?.jumpCalculator ?? GetComponent<JumpCalculator>();
        fc ??= cd?.fc ?? GetComponent<FuelConsumption>();
        gameReferences ??= carReferences?.gameReferences;
        if (gameReferences.IsAlive())
        {
            levelManager ??= gameReferences!.levelManager;
            travelledMeter ??= gameReferences!.travelledMeter;
            travelledTime ??= gameReferences!.travelledTime;
            travelledSpeed ??= gameReferences!.travelledSpeed;
        }
        levelManager ??= LevelManager._instance;
        BeginCounting();
    }

    /// <summary>Starts sampling from where the car stands and the periodic save.</summary>
    internal void BeginCounting()
    {
        lastPosition = Transform.Position;
        lastUpdateTime = (float)Time.Now;
        _counting = true;
        ScheduleRepeating(nameof(SaveXPAndMoney), FirstSaveDelay, SavePeriod);
    }

    protected override void OnFrame()
    {
        if (!_counting) return;
        var now = (float)Time.Now;
        if (now - lastUpdateTime < CurrentInterval()) return;
        var speed = cd.IsAlive() ? cd!.carSpeed : 0f;
        if (speed > 1f)
        {
            var position = Transform.Position;
            distanceTravelled += Vector3.Distance(lastPosition, position);
            timeTravelled += now - lastUpdateTime;
            lastPosition = position;
        }
        lastUpdateTime = now;
    }

    // A drift or a jump is measured against the odometer, so it is read every frame while one may run.
    private float CurrentInterval()
    {
        var everyFrame = dc is { drifting: true } or { possibleDrifting: true } or { waitDrifting: true }
            || jp is { jumping: true } or { waitForJump: true };
        return everyFrame ? 0f : SampleInterval;
    }

    /// <summary>The car was moved by a teleport: the jump in position is not driven distance.</summary>
    public void DontCheck() => lastPosition = Transform.Position;

    /// <summary>The level's factor on distance money: one more for every 25 levels.</summary>
    public static int LevelFactor(int level) => Math.Max(0, level) / 25 + 1;

    /// <summary>Money for a distance at a level: ⌊metres × 0.18 × factor⌋.</summary>
    public static int MoneyFor(float metres, int level) => (int)MathF.Floor(metres * MoneyPerMetre * LevelFactor(level));

    /// <summary>The periodic save: books the distance and time since the last one and pays for the distance.</summary>
    public void SaveXPAndMoney()
    {
        var d = (float)distanceTravelled - saveValue;
        var t = timeTravelled - (float)saveTimeValue;
        GameNetworkSpawn.metersDriven += d;
        GameNetworkSpawn.timeTravelled += t;
        SecurePrefs.SetFloat(TotalDistanceKey, SecurePrefs.GetFloat(TotalDistanceKey, 0f) + d * 0.001f);
        SecurePrefs.SetFloat(TimeTravelledKey, SecurePrefs.GetFloat(TimeTravelledKey, 0f) + t);
        // The pause menu shows distance money with the level's factor; pay that same figure.
        MarketManager.AddMoney(true, MoneyFor(d, Prefs.GetInt(LevelManager.LevelKey)), 0, true);
        if (cd.IsAlive()) cd!.xp = Prefs.GetFloat(CarDriver.XpKey);
        saveValue = distanceTravelled;
        saveTimeValue = timeTravelled;
        saveDriftValue = dc.IsAlive() ? dc!.allDriftValue : 0f;
        saveJumpValue = jp.IsAlive() ? jp!.allJumpValue : 0f;
        if (cd.IsAlive())
        {
            // The driver takes its tank when it sets up, which may come after this meter started.
            if (!fc.IsAlive()) fc = cd!.fc;
            if (fc.IsAlive()) fc!.SetConsumption(cd!.allRpm - beforeConsumption, cd.allBrake - brakeBeforeConsumption);
            beforeConsumption = cd!.allRpm;
            brakeBeforeConsumption = cd.allBrake;
        }
        if (levelManager.IsAlive()) levelManager!.CheckLvl();
    }

    /// <summary>Fills the pause menu's travelled texts.</summary>
    public void UpdateValues()
    {
        var (time, meter, averageSpeed) = TravelledTexts(distanceTravelled, timeTravelled, Prefs.GetInt(LevelManager.LevelKey), Prefs.GetInt(CarDriver.UnitKey));
        if (travelledTime.IsAlive()) travelledTime!.Text = time;
        if (meter == null) return;
        if (travelledMeter.IsAlive()) travelledMeter!.Text = meter;
        if (travelledSpeed.IsAlive()) travelledSpeed!.Text = averageSpeed!;
    }

    /// <summary>
    /// The pause menu's texts for a distance (m), a time (s), a level and a unit (1 km, 2 miles); the
    /// distance and speed texts are null for any other unit.
    /// </summary>
    public static (string Time, string? Meter, string? Speed) TravelledTexts(float distance, float time, int level, int unit)
    {
        var inv = CultureInfo.InvariantCulture;
        var minutes = (int)MathF.Floor(time / 60f);
        var seconds = (int)MathF.Floor(time % 60f);
        var timeText = "Travelled Time : " + minutes.ToString("00", inv) + ":" + seconds.ToString("00", inv) + " Minute";
        var money = MoneyFor(distance, level).ToString(inv);
        switch (unit)
        {
            case 1:
                return (timeText,
                    "Travelled : " + (distance * 0.001f).ToString("F2", inv) + " KM  +" + money + "  <sprite=2>",
                    time > 0f ? "Average Speed : " + (distance / time * 3.6f).ToString("F2", inv) + " KM/H" : "Average Speed : 0 KM/H");
            case 2:
                return (timeText,
                    "Travelled : " + (distance / 1.6f * 0.001f).ToString("F2", inv) + " Mile  +" + money + "  <sprite=2>",
                    time > 0f ? "Average Speed : " + (distance / time * 3.6f / 1.6f).ToString("F2", inv) + " MP/H" : "Average Speed : 0 MP/H");
            default:
                return (timeText, null, null);
        }
    }
}
