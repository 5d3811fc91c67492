using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Samples.Render;

/// <summary>
/// Moves the sun from late afternoon to dusk over the first seconds (counted in frames at 60 per
/// second, so screenshots after a given number of frames always look the same), then on through the
/// night; sky, ambient light, the moon and the lamps follow.
/// </summary>
public sealed class DayCycle : Component
{
    public Light? Sun, Moon;
    public List<Material> LampMaterials = new();
    public List<Light> NightLights = new();
    public float StartTime = 0.66f;
    public float SecondsPerDay = 24f;

    protected override void OnStart() => Apply();
    protected override void OnFrame() => Apply();

    private void Apply()
    {
        var t = (StartTime + Time.FrameCount / 60f / SecondsPerDay) % 1f;
        // The sun rises at 0.25 in the east (-x), sets at 0.75 in the west (+x), behind the cars' right.
        var angle = (t - 0.25f) * MathF.Tau;
        var toSun = Vector3.Normalize(new Vector3(-MathF.Cos(angle), MathF.Sin(angle), 0.55f));
        var day = Math.Clamp(toSun.Y * 4f + 0.15f, 0f, 1f);
        var low = 1f - Math.Clamp(toSun.Y * 3f, 0f, 1f);
        if (Sun != null)
        {
            Sun.Transform.Forward = -toSun;
            Sun.Intensity = 1.15f * day;
            Sun.Color = Color.Lerp(new Color(1f, 0.97f, 0.9f), new Color(1f, 0.55f, 0.25f), low);
            Sun.Enabled = day > 0f;
            RenderSettings.Sun = Sun.Enabled ? Sun : Moon;
        }
        if (Moon != null)
        {
            Moon.Intensity = 0.22f * (1f - day);
            Moon.Enabled = day < 1f;
        }
        var night = new Color(0.05f, 0.06f, 0.11f);
        RenderSettings.AmbientColor = Color.Lerp(new Color(0.07f, 0.08f, 0.13f), new Color(0.4f, 0.42f, 0.47f), day);
        RenderSettings.SkyTopColor = Color.Lerp(night, new Color(0.2f, 0.4f, 0.75f), day);
        RenderSettings.SkyHorizonColor = Color.Lerp(new Color(0.1f, 0.1f, 0.18f), Color.Lerp(new Color(0.7f, 0.8f, 0.9f), new Color(0.95f, 0.55f, 0.3f), low), day);
        RenderSettings.SkyGroundColor = Color.Lerp(new Color(0.03f, 0.03f, 0.04f), new Color(0.3f, 0.29f, 0.28f), day);
        RenderSettings.FogColor = Color.Lerp(new Color(0.06f, 0.07f, 0.1f), RenderSettings.SkyHorizonColor, day);
        RenderSettings.ReflectionIntensity = 0.25f + 0.75f * day;
        var lampsOn = day < 0.6f;
        foreach (var m in LampMaterials) m.Color = m.Color.WithAlpha(lampsOn ? 1f : 0.25f);
        foreach (var l in NightLights) l.Enabled = lampsOn;
    }
}
