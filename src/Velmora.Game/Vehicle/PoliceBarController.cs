using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>Flashes a siren bar's red and blue lamps, each twice in turn, while the bar is shown.</summary>
public sealed class PoliceBarController : Component
{
    public SceneObject? redLight;
    public SceneObject? blueLight;
    public float lightDuration = 0.1f;

    /// <summary>The repeating steps after the first: (red lit, blue lit).</summary>
    public static readonly (bool Red, bool Blue)[] Pattern =
    {
        (false, false), (true, false), (false, true), (false, false), (false, true), (true, false),
    };

    protected override void OnEnable()
    {
        Show(false, false);
        StartRoutine(Flash(), nameof(Flash));
    }

    protected override void OnDisable() => StopRoutine(nameof(Flash));

    private IEnumerator Flash()
    {
        Show(true, false);
        yield return Wait.Seconds(lightDuration);
        while (true)
        {
            foreach (var (red, blue) in Pattern)
            {
                Show(red, blue);
                yield return Wait.Seconds(lightDuration);
            }
        }
    }

    private void Show(bool red, bool blue)
    {
        if (redLight.IsAlive()) redLight!.SetActive(red);
        if (blueLight.IsAlive()) blueLight!.SetActive(blue);
    }
}
