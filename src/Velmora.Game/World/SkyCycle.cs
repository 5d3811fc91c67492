using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.World;

/// <summary>The look of the sky at one moment: its colours, the fog's and the ambient light's.</summary>
public readonly record struct SkyColors(Color Top, Color Horizon, Color Ground, Color Fog, Color Ambient)
{
    public static SkyColors Lerp(SkyColors a, SkyColors b, float t) => new(
        Color.Lerp(a.Top, b.Top, t), Color.Lerp(a.Horizon, b.Horizon, t), Color.Lerp(a.Ground, b.Ground, t),
        Color.Lerp(a.Fog, b.Fog, t), Color.Lerp(a.Ambient, b.Ambient, t));
}

/// <summary>
/// The day-night sky. Its time in hours (0 to 24, 12 is noon) sets the sky, fog and ambient colours and points
/// the sun and the moon. Night holds until 4.8 h and from 19.2 h, full day from 7.2 h to 16.8 h; between them
/// the colours blend smoothly through a warm dawn and dusk. Which of the sun and the moon shines is for the
/// day-night manager to switch; the sky only aims them and sets their strength.
/// </summary>
public sealed class SkyCycle : Component
{
    public const float NightEnds = 4.8f, DayBegins = 7.2f, DayEnds = 16.8f, NightBegins = 19.2f;

    public static readonly SkyColors Day = new(
        Color.FromRgba32(0x5C8FD6FF), Color.FromRgba32(0xBFD8EEFF), Color.FromRgba32(0x5F6A55FF),
        Color.FromRgba32(0xC4D6E6FF), Color.FromRgba32(0x5E5C56FF));
    public static readonly SkyColors Twilight = new(
        Color.FromRgba32(0x39467AFF), Color.FromRgba32(0xE9885AFF), Color.FromRgba32(0x3A3532FF),
        Color.FromRgba32(0xB07C6AFF), Color.FromRgba32(0x4A4048FF));
    public static readonly SkyColors Night = new(
        Color.FromRgba32(0x060A18FF), Color.FromRgba32(0x15203AFF), Color.FromRgba32(0x0B0E10FF),
        Color.FromRgba32(0x111A2CFF), Color.FromRgba32(0x1C2233FF));

    private float _hours = 12f;

    /// <summary>The sun's directional light; aimed and dimmed by the time.</summary>
    public Light? Sun { get; set; }
    public Light? Moon { get; set; }
    public float SunIntensity { get; set; } = 0.95f;
    public float MoonIntensity { get; set; } = 0.3f;
    /// <summary>Height of the sun at noon above the southern horizon, in degrees.</summary>
    public float NoonElevation { get; set; } = 60f;

    /// <summary>The time of day in hours; setting it applies the sky at once.</summary>
    public float TimeInHours
    {
        get => _hours;
        set
        {
            _hours = float.IsFinite(value) ? ((value % 24f) + 24f) % 24f : 12f;
            Apply();
        }
    }

    /// <summary>The sky's colours at a time of day in hours.</summary>
    public static SkyColors ColorsAt(float hours)
    {
        hours = ((hours % 24f) + 24f) % 24f;
        if (hours <= NightEnds || hours >= NightBegins) return Night;
        if (hours >= DayBegins && hours <= DayEnds) return Day;
        // Dawn and dusk pass through the twilight colours half-way, easing in and out of each end.
        var morning = hours < 12f;
        var t = morning ? (hours - NightEnds) / (DayBegins - NightEnds) : (NightBegins - hours) / (NightBegins - DayEnds);
        return t < 0.5f
            ? SkyColors.Lerp(Night, Twilight, Smooth(t * 2f))
            : SkyColors.Lerp(Twilight, Day, Smooth(t * 2f - 1f));
    }

    /// <summary>Where the sun stands, as a unit vector from the ground towards it: rising in the east at 6 h, setting in the west at 18 h.</summary>
    public Vector3 SunDirectionAt(float hours)
    {
        var angle = (hours - 6f) / 12f * MathF.PI;
        var e = NoonElevation * Velmora.Engine.Rotation.Deg2Rad;
        return Vector3.Normalize(new Vector3(MathF.Cos(angle), MathF.Sin(angle) * MathF.Sin(e), -MathF.Sin(angle) * MathF.Cos(e)));
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    protected override void OnStart() => Apply();

    private void Apply()
    {
        var c = ColorsAt(_hours);
        RenderSettings.SkyTopColor = c.Top;
        RenderSettings.SkyHorizonColor = c.Horizon;
        RenderSettings.SkyGroundColor = c.Ground;
        RenderSettings.FogColor = c.Fog;
        RenderSettings.AmbientColor = c.Ambient;

        var toSun = SunDirectionAt(_hours);
        // The moon stands opposite the sun; each fades out as it nears the horizon.
        if (Sun != null && Sun.IsAlive)
        {
            Sun.Transform.Rotation = Velmora.Engine.Rotation.LookRotation(-toSun);
            Sun.Intensity = SunIntensity * Smooth((toSun.Y + 0.05f) / 0.3f);
            Sun.Color = Color.Lerp(Color.FromRgba32(0xFFB27AFF), Color.FromRgba32(0xFFF1D9FF), Smooth(toSun.Y / 0.4f));
        }
        if (Moon != null && Moon.IsAlive)
        {
            Moon.Transform.Rotation = Velmora.Engine.Rotation.LookRotation(toSun);
            Moon.Intensity = MoonIntensity * Smooth((-toSun.Y + 0.05f) / 0.3f);
        }
    }
}
