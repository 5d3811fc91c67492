using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;
using Velmora.Game.World;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// The world's day-night cycle, on the scene object tagged "Mainlight". Every device runs its own clock of
/// the time of day (0 and 1 midnight, 0.5 noon) and drives from it the sun and moon, the two reflection
/// probes, the ambient light, the lamp materials' glow, the traffic cars' lights and the sky. In a room the
/// master sends its time to a player who enters, and publishes in the room property "t" whether it is night.
/// </summary>
public sealed class DaytimeManager : RoomsBehaviour
{
    /// <summary>The room property that tells the lobby whether the room's master has night (1) or day (0).</summary>
    public const string NightProperty = RoomManager.TimeKey;
    /// <summary>The shader keyword that makes the lamp materials glow.</summary>
    public const string EmissionKeyword = "_EMISSION";
    /// <summary>Night lasts until this time and from <see cref="NightFrom"/> on, both ends included.</summary>
    public const float NightUntil = 0.2f;
    public const float NightFrom = 0.8f;
    /// <summary>How long the clock waits after a player enters before it looks for that player's car.</summary>
    public const float NewPlayerDelay = 0.5f;

    // ---- set on the scene object ----

    public Light? sun;
    public Light? moon;
    public float secondsInFullDay = 120f;
    /// <summary>The time of day, 0 to 1 (0 and 1 midnight, 0.5 noon).</summary>
    public float currentTimeOfDay = 0.5f;
    public float timeMultiplier = 1f;
    /// <summary>The world's lamp materials, glowing by night.</summary>
    public Material[] lightMaterial = Array.Empty<Material>();
    public SkyCycle? sky;
    public ReflectionProbe? dayProbe;
    public ReflectionProbe? nightProbe;
    /// <summary>When true the clock stands still and nothing is applied.</summary>
    public bool disableTime;

    // ---- run time ----

    /// <summary>Last lighting state applied: -1 none yet, 0 day, 1 night.</summary>
    public int night = -1;
    /// <summary>The traffic, found by <see cref="Initialize"/>; null when the scene has none.</summary>
    public TrafficManager? trafficManager;
    /// <summary>The ambient grey level last applied (before the sky paints its own over it).</summary>
    public float ambientLevel { get; private set; }

    // A weather change: set only by "WeatherChange", which nothing sends; nothing reads it.
    public float timeLeftForChange;
    public float changeTarget = 0.2f;
    public float lastTarget = 0.2f;

    /// <summary>Finds the scene's traffic; the game start-up calls it once the own car is spawned.</summary>
    public void Initialize() => trafficManager = SceneObject.FindFirst<TrafficManager>();

    /// <summary>A weather change: [duration (float), target (float)].</summary>
    public void updateRandomWeatherTarget(object?[] values)
    {
        if (values.Length < 2 || values[0] is not float duration || values[1] is not float target) return;
        lastTarget = changeTarget;
        timeLeftForChange = duration;
        changeTarget = target;
    }

    /// <summary>A smooth step of <paramref name="value"/> from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float SmoothClamp(float value, float min, float max)
    {
        var s = Math.Clamp((value - min) / (max - min), 0f, 1f);
        return min + (max - min) * s * s * (3f - 2f * s);
    }

    /// <summary>Night from midnight to 0.2 and from 0.8 on, both ends included.</summary>
    public static bool IsNight(float timeOfDay) => timeOfDay <= NightUntil || timeOfDay >= NightFrom;

    protected override void OnFrame()
    {
        if (disableTime) return;
        ApplyLightingState();

        currentTimeOfDay += Time.FrameDelta / secondsInFullDay * timeMultiplier;
        // A new day starts at exactly midnight: the overshoot goes.
        if (currentTimeOfDay >= 1f) currentTimeOfDay = 0f;

        var d = MathF.Abs(currentTimeOfDay - 0.5f) * 2f;
        var f = SmoothClamp(d, 0.25f, 0.6f);
        if (dayProbe.IsAlive()) dayProbe!.Intensity = 1f - f;
        if (nightProbe.IsAlive()) nightProbe!.Intensity = f;
        ambientLevel = (1f - f) * 0.27f + 0.58f;
        RenderSettings.AmbientColor = new Color(ambientLevel, ambientLevel, ambientLevel, 1f);
        // The sky, when there is one, lays its own ambient colour for the hour over the grey.
        if (sky.IsAlive()) sky!.TimeInHours = currentTimeOfDay * 24f;
    }

    /// <summary>Switches everything that differs between day and night, once per change of state.</summary>
    private void ApplyLightingState()
    {
        var nowNight = IsNight(currentTimeOfDay) ? 1 : 0;
        if (nowNight == night) return;
        night = nowNight;
        var isNight = nowNight == 1;

        foreach (var m in lightMaterial)
        {
            if (m == null) continue;
            m.SetKeyword(EmissionKeyword, isNight);
            m.EmissionLighting = isNight ? EmissionLighting.Realtime : EmissionLighting.EmissiveIsBlack;
        }
        if (trafficManager.IsAlive()) trafficManager!.SetVehicleLights(isNight);

        var sunShadows = isNight ? LightShadows.None : LightShadows.Hard;
        var moonShadows = isNight ? LightShadows.Hard : LightShadows.None;
        if (sun.IsAlive())
        {
            if (sun!.Shadows != sunShadows) sun.Shadows = sunShadows;
            sun.Enabled = !isNight;
        }
        if (moon.IsAlive())
        {
            if (moon!.Shadows != moonShadows) moon.Shadows = moonShadows;
            moon.Enabled = isNight;
        }
        // The probe switched on last sets the reflections, so enable after disabling.
        var (on, off) = isNight ? (nightProbe, dayProbe) : (dayProbe, nightProbe);
        if (off.IsAlive()) off!.Enabled = false;
        if (on.IsAlive()) on!.Enabled = true;

        var rooms = Velmora.Rooms.Rooms.Client;
        if (MultiplayerOrNot.MultiplayerOr && rooms.InRoom && rooms.IsMasterClient)
            rooms.SetRoomProperties(new Dictionary<string, object?> { [NightProperty] = nowNight });
    }

    // ---------------------------------------------------------------- a player enters

    public override void OnPlayerEntered(Player player) => StartRoutine(SendTimeToNewPlayer(player), nameof(SendTimeToNewPlayer));

    /// <summary>
    /// The master gives a player who has just entered its time, once that player's car is up here; a car
    /// not up yet is covered by the player's own request when its car starts.
    /// </summary>
    private IEnumerator SendTimeToNewPlayer(Player player)
    {
        yield return Wait.Seconds(NewPlayerDelay);
        if (!IsCarStarted(player)) yield break;
        if (!Velmora.Rooms.Rooms.IsMasterClient || !player.IsInRoom) yield break;
        if (Our.PhotonView is not { IsAlive: true } view) yield break;
        view.Rpc(CarCalls.GameTime, player, currentTimeOfDay);
    }

    /// <summary>
    /// Whether the player's car model has started on this device. A car root without its networking, or a
    /// matching one without its helicopter part, means the cars are not all up: no.
    /// </summary>
    internal static bool IsCarStarted(Player player)
    {
        var started = false;
        foreach (var car in SceneObject.FindAllWithTag(SceneTags.Car))
        {
            var networking = car.GetComponent<CarNetworking>();
            if (networking == null) return false;
            if (networking.nickName != player.NickName) continue;
            var helicopter = car.GetComponent<GetHelicopterManager>();
            if (helicopter == null) return false;
            started |= helicopter.Initialized;
        }
        return started;
    }
}
