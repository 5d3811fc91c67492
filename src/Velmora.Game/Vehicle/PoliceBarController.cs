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
        // One wait for the whole pattern while its length stays (the lights flash for as long as the car runs).
        var wait = Wait.Seconds(lightDuration);
        yield return wait;
        while (true)
        {
            foreach (var (red, blue) in Pattern)
            {
                Show(red, blue);
                if (wait.Duration != lightDuration) wait = Wait.Seconds(lightDuration);
                yield return wait;
            }
        }
    }

    private void Show(bool red, bool blue)
    {
        if (redLight.IsAlive()) redLight!.SetActive(red);
        if (blueLight.IsAlive()) blueLight!.SetActive(blue);
    }
}
