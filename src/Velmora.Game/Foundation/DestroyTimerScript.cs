using Velmora.Engine;

namespace Velmora.Game.Foundation;

/// <summary>Removes its own object a short time after it starts (short-lived effects and notices).</summary>
public sealed class DestroyTimerScript : Component
{
    public float time { get; set; } = 0.2f;

    protected override void OnStart() => Destroy(Object, time);
}
