using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.World;

/// <summary>
/// A source of the sky's reflections on glossy surfaces. While it is enabled its intensity is how strongly
/// they mirror the sky; the day-night cycle keeps one probe for the day and one for the night, with only one
/// of them on at a time.
/// </summary>
public sealed class ReflectionProbe : Component
{
    private float _intensity = 1f;

    public float Intensity
    {
        get => _intensity;
        set
        {
            _intensity = Math.Clamp(value, 0f, 1f);
            if (IsActiveAndEnabled) RenderSettings.ReflectionIntensity = _intensity;
        }
    }

    protected override void OnEnable() => RenderSettings.ReflectionIntensity = _intensity;
}
