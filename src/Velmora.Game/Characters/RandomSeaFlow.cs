using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Characters;

/// <summary>The sea's flow: a direction and speed drawn at random each time the scene starts.</summary>
public sealed class RandomSeaFlow : Component
{
    public const string FlowSpeedProperty = "_FlowSpeed";
    public const float MinSpeed = 0.15f, MaxSpeed = 0.35f;

    public Material? material;
    /// <summary>The generator drawn from (the shared one; tests give their own).</summary>
    public SeededRandom random = SeededRandom.Shared;
    /// <summary>The millisecond tick the generator is re-seeded from between the two draws.</summary>
    public Func<int> tickCount = static () => Environment.TickCount;

    protected override void OnStart()
    {
        var a = random.Range(MinSpeed, MaxSpeed);
        var s1 = random.Value;
        // The second half of the flow comes from a fresh seed, as the sea did before.
        random.Reseed(unchecked(tickCount() + 1));
        var b = random.Range(MinSpeed, MaxSpeed);
        var s2 = random.Value;
        material?.SetVector(FlowSpeedProperty, new Vector4(s1 > 0.5f ? a : -a, s2 > 0.5f ? b : -b, 0f, 0f));
    }
}
