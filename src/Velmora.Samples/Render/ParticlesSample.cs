/*
 * Configures two independent particle systems, one slow and long-lived, one fast and short-lived,
 * and advances both before they are first seen. Fixed random seeds make the particles repeatable
 * between runs, which suits comparing screenshots. In both systems Prewarm comes last, after the
 * settings it has to simulate with.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Samples.Render;

/// <summary>Two particle systems: soft smoke that rises and grows, and stretched sparks that burst and fall.</summary>
public sealed class ParticlesSample : WorldSample
{
    public override string Name => "particles";
    public override string Description => "smoke (prewarmed, world space, colour and size over life) and stretched sparks with a burst";

    public override void Build(RenderStage stage)
    {
        var smoke = new SceneObject("Smoke").AddComponent<ParticleSystem>();
        smoke.Transform.Position = new Vector3(5.6f, 0.1f, 7.5f);
        // Pitching by -90 degrees points the emitter's forward axis straight up.
        smoke.Transform.EulerAngles = new Vector3(-90f, 0, 0);
        smoke.RateOverTime = 28f;
        smoke.StartLifetime = new MinMax(2.5f, 4f);
        smoke.StartSpeed = new MinMax(0.8f, 1.6f);
        smoke.StartSize = new MinMax(0.6f, 1.1f);
        smoke.StartRotation = new MinMax(0f, 360f);
        smoke.ShapeAngle = 12f;
        smoke.ShapeRadius = 0.3f;
        // Negative gravity pushes the smoke gently upwards instead of pulling it down.
        smoke.GravityModifier = -0.03f;
        smoke.SimulationSpace = ParticleSpace.World;
        smoke.StartColor = new Color(0.55f, 0.55f, 0.58f, 0.7f);
        // Alpha goes from 0 to full at 15% of a particle's life and back to 0 at its end, so puffs
        // neither pop in nor vanish abruptly.
        smoke.ColorOverLifetime = new Gradient((0f, new Color(1, 1, 1, 0)), (0.15f, Color.White), (1f, new Color(1, 1, 1, 0)));
        smoke.SizeOverLifetime = Curve.Linear(0f, 0.6f, 1f, 2.4f);
        smoke.RandomSeed = 11;
        // At 28 particles a second, three seconds emit about 84, so the column is already standing
        // at the start.
        smoke.Prewarm(3f);

        var sparks = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        sparks.SharedMaterial = new Material(Shader.Find(ShaderNames.Additive)!, "Sparks") { MainTexture = ParticleSystem.SoftDot };
        sparks.Transform.Position = new Vector3(-2.2f, 0.15f, -1.2f);
        sparks.Transform.EulerAngles = new Vector3(-60f, -30f, 0);
        sparks.RateOverTime = 90f;
        // The 40 extra sparks come at time 0, which the 0.6 second prewarm passes; only those with
        // a lifetime above 0.6 are left from it when the scene starts.
        sparks.Bursts.Add(new ParticleBurst(0f, 40));
        sparks.StartLifetime = new MinMax(0.3f, 0.7f);
        sparks.StartSpeed = new MinMax(3f, 6f);
        sparks.StartSize = new MinMax(0.03f, 0.06f);
        sparks.ShapeAngle = 30f;
        sparks.GravityModifier = 1f;
        sparks.SimulationSpace = ParticleSpace.World;
        sparks.RenderMode = ParticleRenderMode.Stretched;
        sparks.SpeedScale = 0.03f;
        sparks.StartColor = new Color(1.6f, 0.9f, 0.3f);
        sparks.ColorOverLifetime = Gradient.Between(Color.White, new Color(1f, 0.2f, 0f, 0f));
        sparks.RandomSeed = 5;
        sparks.Prewarm(0.6f);
    }
}
