using System.Numerics;

namespace Velmora.Engine.Rendering;

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light. Directional lights (sun, moon) shine along the object's forward axis everywhere; point and
/// spot lights reach <see cref="Range"/> units, spots within a cone of <see cref="SpotAngle"/> degrees
/// around forward. Each draw is lit by the directional lights and the few nearest point and spot lights
/// (<see cref="QualitySettings.PixelLightCount"/>). A light reaches renderers whose layer is in its
/// <see cref="CullingMask"/>.
/// </summary>
public sealed class Light : Component
{
    internal static readonly List<Light> Live = new();

    private float _intensity = 1f, _range = 10f, _spotAngle = 30f;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get => _intensity; set => _intensity = MathF.Max(0f, value); }
    public float Range { get => _range; set => _range = MathF.Max(1e-3f, value); }
    /// <summary>Full cone angle in degrees.</summary>
    public float SpotAngle { get => _spotAngle; set => _spotAngle = Math.Clamp(value, 1f, 179f); }
    /// <summary>Share of the cone (0..1) at full strength before the edge fades out.</summary>
    public float SpotInnerFraction { get; set; } = 0.7f;
    /// <summary>Shadow mode; only the sun at high quality levels is asked for shadows (see <see cref="QualitySettings.Shadows"/>).</summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 1f;
    public int CullingMask { get; set; } = Layers.Everything;

    public Vector3 Direction => Transform.Forward;

    public static IReadOnlyList<Light> All => Live;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    /// <summary>How strongly this point or spot light reaches a point (0..1 before intensity): smooth falloff to zero at the range.</summary>
    internal float Attenuation(Vector3 point)
    {
        if (Type == LightType.Directional) return 1f;
        var d = Vector3.Distance(Transform.Position, point) / _range;
        if (d >= 1f) return 0f;
        var k = 1f - d * d;
        return k * k;
    }

    /// <summary>Whether the light's reach touches a box (directional lights reach everything).</summary>
    internal bool Reaches(in Bounds b)
    {
        if (Type == LightType.Directional) return true;
        var p = Transform.Position;
        var closest = Vector3.Clamp(p, b.Min, b.Max);
        return Vector3.DistanceSquared(p, closest) <= _range * _range;
    }
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide lighting: ambient colour (flat), fog, the sky gradient and reflections.</summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        Reset();
        Runtime.Resetting += Reset;
    }

    /// <summary>Light added to every lit surface, everywhere.</summary>
    public static Color AmbientColor { get; set; }
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; }
    public static FogMode FogMode { get; set; }
    public static float FogStart { get; set; }
    public static float FogEnd { get; set; }
    public static float FogDensity { get; set; }

    /// <summary>The sky drawn behind cameras that clear to the sky: zenith, horizon and below the horizon.</summary>
    public static Color SkyTopColor { get; set; }
    public static Color SkyHorizonColor { get; set; }
    public static Color SkyGroundColor { get; set; }

    /// <summary>The directional light drawn as the sun disc in the sky; null uses the brightest enabled directional light.</summary>
    public static Light? Sun { get; set; }

    /// <summary>Strength of sky reflections on metallic and glossy surfaces (the day and night probes scale it).</summary>
    public static float ReflectionIntensity { get; set; }

    internal static Light? SunOrBrightest()
    {
        if (Sun is { IsActiveAndEnabled: true } s) return s;
        Light? best = null;
        foreach (var l in Light.Live)
            if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
        return best;
    }

    /// <summary>Puts every setting back to its default (also on <see cref="Runtime.Reset"/>).</summary>
    public static void Reset()
    {
        AmbientColor = new Color(0.42f, 0.45f, 0.5f);
        Fog = false;
        FogColor = new Color(0.62f, 0.7f, 0.78f);
        FogMode = FogMode.Linear;
        FogStart = 60f;
        FogEnd = 400f;
        FogDensity = 0.01f;
        SkyTopColor = new Color(0.22f, 0.42f, 0.75f);
        SkyHorizonColor = new Color(0.68f, 0.78f, 0.88f);
        SkyGroundColor = new Color(0.32f, 0.31f, 0.3f);
        Sun = null;
        ReflectionIntensity = 1f;
    }

    /// <summary>How much fog covers a point at this distance from the camera (0 none .. 1 all fog).</summary>
    public static float FogAmount(float distance)
    {
        if (!Fog) return 0f;
        return FogMode switch
        {
            FogMode.Linear => Math.Clamp((distance - FogStart) / MathF.Max(FogEnd - FogStart, 1e-4f), 0f, 1f),
            FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
            _ => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
    }
}
