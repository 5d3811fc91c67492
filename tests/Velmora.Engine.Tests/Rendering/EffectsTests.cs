/*
 * Checks skid marks and particle systems by driving them directly and reading back mesh data and
 * particle counts. The skid tests feed points to AddSkidMark, passing each returned index into the
 * next call to extend a strip, then inspect the four vertices of a mark's quad. The particle tests
 * configure a system, play it and advance the engine clock in steps of 1/60 second. Expected
 * counts follow from rate, burst times and lifetime, so the configuration in each test has to be
 * read together with the seconds it runs.
 */
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public class SkidMarkTests : EngineTest
{
    /// <summary>
    /// The width of 0.4 puts the quad edges 0.2 to either side of the path, and the offset of 0.02
    /// lifts them along the normal; the expected coordinates below depend on both.
    /// </summary>
    private static SkidMarks Make(int max = 8)
    {
        var s = new SceneObject("Skids").AddComponent<SkidMarks>();
        s.MaxMarks = max;
        s.MarkWidth = 0.4f;
        s.GroundOffset = 0.02f;
        return s;
    }

    /// <summary>
    /// A mark's index is also its slot in the mesh: mark 1 owns vertices 4 to 7. Within a slot,
    /// entries 0 and 1 are the left and right corners at the previous mark, 2 and 3 those at the
    /// mark itself.
    /// </summary>
    private static (Vector3[] Quad, Color[] Colors) QuadOf(SkidMarks s, int index)
    {
        var m = s.MarksMesh;
        return (m.Vertices.Skip(index * 4).Take(4).ToArray(), m.Colors.Skip(index * 4).Take(4).ToArray());
    }

    [Fact]
    public void MarksOfAStripAreJoinedByGroundQuadsOfTheMarkWidth()
    {
        var s = Make();
        var a = s.AddSkidMark(new Vector3(0, 0, 0), Vector3.UnitY, 0.5f, -1);
        var b = s.AddSkidMark(new Vector3(0, 0, 1), Vector3.UnitY, 1f, a);
        Assert.Equal((0, 1), (a, b));
        var (first, firstColors) = QuadOf(s, a);
        Assert.All(firstColors, c => Assert.Equal(0f, c.A)); // a strip's first mark has no quad of its own
        var (quad, colors) = QuadOf(s, b);
        // Left is -x for a wheel rolling along +z; the quad floats at the ground offset.
        Assert.Equal(new Vector3(-0.2f, 0.02f, 0), quad[0]);
        Assert.Equal(new Vector3(0.2f, 0.02f, 0), quad[1]);
        Assert.Equal(new Vector3(-0.2f, 0.02f, 1), quad[2]);
        Assert.Equal(new Vector3(0.2f, 0.02f, 1), quad[3]);
        // Opacity is stored per end, so the quad fades from the previous mark's 0.5 to this mark's
        // 1. These plain numbers hold only while the default MarkColor has an alpha of 1.
        Assert.Equal(0.5f, colors[0].A, 1e-5f);
        Assert.Equal(1f, colors[2].A, 1e-5f);
        Assert.True(s.Bounds.Contains(new Vector3(0, 0.02f, 0.5f)));
    }

    [Fact]
    public void TheRingBufferReusesTheOldestMarksOnceFull()
    {
        var s = Make(max: 4);
        var last = -1;
        var indices = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            // Feeding the last index back in keeps one strip running across the wrap: mark 4 lands
            // in slot 0 and still joins the mark in slot 3.
            last = s.AddSkidMark(new Vector3(0, 0, i), Vector3.UnitY, 1f, last);
            indices.Add(last);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1, 2, 3, 0, 1 }, indices);
        Assert.Equal(4, s.MarkCount);
        // The newest quad runs from z 8 to z 9 and sits in slot 1.
        var (quad, _) = QuadOf(s, 1);
        Assert.Equal(8f, quad[0].Z, 1e-4f);
        Assert.Equal(9f, quad[2].Z, 1e-4f);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(4f, 1f)]
    public void OpacityIsClampedToZeroToOne(float given, float alpha)
    {
        var s = Make();
        var a = s.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);
        var b = s.AddSkidMark(new Vector3(1, 0, 0), Vector3.UnitY, given, a);
        // Colour 3 belongs to the end that received the given opacity; colours 0 and 1 carry the
        // first mark's opacity of 1. The clamp comes before the multiplication by MarkColor's
        // alpha.
        Assert.Equal(alpha * s.MarkColor.A, QuadOf(s, b).Colors[3].A, 1e-5f);
    }

    [Fact]
    public void AMarkTooCloseToThePreviousIsNotAddedAndMinusOneStartsANewStrip()
    {
        var s = Make();
        s.MinDistance = 0.25f;
        var a = s.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);
        // A point 0.1 away is under the minimum of 0.25, so the previous index comes back. A
        // caller can therefore pass on whatever it receives without checking whether a mark was
        // added.
        Assert.Equal(a, s.AddSkidMark(new Vector3(0, 0, 0.1f), Vector3.UnitY, 1f, a));
        Assert.Equal(1, s.MarkCount);
        var b = s.AddSkidMark(new Vector3(5, 0, 0), Vector3.UnitY, 1f, -1);
        Assert.All(QuadOf(s, b).Colors, c => Assert.Equal(0f, c.A));
        s.Clear();
        Assert.Equal(0, s.MarkCount);
        Assert.Equal(0, s.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1));
    }

    [Fact]
    public void MarksOnASlopeLieAlongItsNormal()
    {
        var s = Make();
        var n = Vector3.Normalize(new Vector3(0, 1, -1));
        var a = s.AddSkidMark(Vector3.Zero, n, 1f, -1);
        // The step (0, 1, 1) is perpendicular to the normal, so the path lies in the slope. The
        // sideways edge then adds nothing along the normal, leaving just the ground offset of
        // 0.02.
        var b = s.AddSkidMark(new Vector3(0, 1, 1), n, 1f, a);
        var (quad, _) = QuadOf(s, b);
        Assert.Equal(0f, Vector3.Dot(quad[1] - quad[0], n), 1e-4f);
        Assert.Equal(0.02f, Vector3.Dot(quad[0], n), 1e-4f);
    }
}

public class ParticleTests : EngineTest
{
    /// <summary>
    /// A lifetime of 100 seconds outlasts these runs, so the particle count equals the number
    /// emitted unless a test shortens it. The setup runs last and can override these defaults.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem>? setup = null)
    {
        var p = new SceneObject("Particles").AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.StartLifetime = 100f;
        p.RandomSeed = 3;
        setup?.Invoke(p);
        return p;
    }

    [Theory]
    [InlineData(10f, 1.0, 10)]
    [InlineData(30f, 0.5, 15)]
    [InlineData(7f, 2.0, 14)]
    [InlineData(0f, 1.0, 0)]
    public void RateOverTimeEmitsThatManyPerSecondOnTheSteppedClock(float rate, double seconds, int expected)
    {
        var p = Make(p => p.RateOverTime = rate);
        p.Play();
        Runtime.RunSeconds(seconds, 1f / 60f);
        // Summed float steps may end just short of the final particle, hence the tolerance of one
        // below. None above is allowed, and for rate 0 the range leaves only 0.
        Assert.InRange(p.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void BurstsFireAtTheirTimeForEachCycleAndEachLoop()
    {
        var p = Make(p =>
        {
            p.RateOverTime = 0f;
            p.Duration = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 5));
            // Three cycles at 0.5, 0.6 and 0.7 seconds give 6 particles, which with the first 5
            // make 11. The later check at about 1.27 seconds falls after the loop restarts at 1
            // but before its 1.5 burst.
            p.Bursts.Add(new ParticleBurst(0.5f, 2, Cycles: 3, Interval: 0.1f));
        });
        p.Play();
        Runtime.Step(1f / 60f);
        Assert.Equal(5, p.ParticleCount);
        Runtime.RunSeconds(0.75, 1f / 60f);
        Assert.Equal(11, p.ParticleCount);
        Runtime.RunSeconds(0.5, 1f / 60f); // the second loop's first burst
        Assert.Equal(16, p.ParticleCount);
    }

    [Fact]
    public void AOneShotSystemStopsEmittingAfterItsDurationAndStopsPlayingWhenTheLastParticleDies()
    {
        var p = Make(p =>
        {
            p.Loop = false;
            p.Duration = 0.5f;
            p.RateOverTime = 20f;
            p.StartLifetime = 0.25f;
        });
        p.Play();
        Runtime.RunSeconds(0.5, 1f / 60f);
        Assert.True(p.IsPlaying);
        var count = p.ParticleCount;
        // Ten particles are emitted in half a second, but each lives a quarter second, so about 5
        // remain. The further 0.3 seconds outlast the youngest of them.
        Assert.InRange(count, 4, 6);
        Runtime.RunSeconds(0.3, 1f / 60f);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
        Assert.True(p.IsStopped);
    }

    [Fact]
    public void StopLetsParticlesLiveOutAndClearRemovesThem()
    {
        var p = Make(p => { p.RateOverTime = 50f; p.StartLifetime = 0.5f; });
        p.Play();
        Runtime.RunSeconds(0.2, 1f / 60f);
        var alive = p.ParticleCount;
        p.Stop();
        // Unlike a one-shot system running out, Stop ends the playing state at once, even with
        // particles alive. After 0.2 seconds none is near its 0.5 second lifetime, so the next
        // step must leave the count unchanged.
        Assert.False(p.IsPlaying);
        Assert.False(p.IsEmitting);
        Runtime.Step(1f / 60f);
        Assert.Equal(alive, p.ParticleCount);
        Runtime.RunSeconds(0.6, 1f / 60f);
        Assert.Equal(0, p.ParticleCount);
        p.Play();
        Runtime.RunSeconds(0.2, 1f / 60f);
        p.Stop(clear: true);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void MaxParticlesCapsEmissionAndEmitWorksWithoutPlaying()
    {
        var p = Make(p => { p.MaxParticles = 12; p.RateOverTime = 1000f; });
        p.Emit(5);
        Assert.Equal(5, p.ParticleCount);
        Assert.False(p.IsPlaying);
        p.Play();
        Runtime.RunSeconds(0.5, 1f / 60f);
        // The rate asks for about 500 particles and none dies, so the cap decides. The 5 emitted
        // by hand count towards the 12.
        Assert.Equal(12, p.ParticleCount);
    }

    [Fact]
    public void PauseFreezesTimeAndPlayResumes()
    {
        var p = Make(p => p.RateOverTime = 10f);
        p.Play();
        Runtime.RunSeconds(0.5, 1f / 60f);
        p.Pause();
        var n = p.ParticleCount;
        Runtime.RunSeconds(1.0, 1f / 60f);
        Assert.Equal(n, p.ParticleCount);
        Assert.True(p.IsPaused);
        p.Play();
        Runtime.RunSeconds(0.5, 1f / 60f);
        // Two played half seconds at 10 per second give 10. Had the paused second counted, the
        // result would be near 20.
        Assert.InRange(p.ParticleCount, 9, 10);
    }

    [Fact]
    public void RateOverDistanceFollowsTheEmitter()
    {
        var p = Make(p => { p.RateOverTime = 0f; p.RateOverDistance = 4f; });
        p.Play();
        for (var i = 0; i < 10; i++)
        {
            p.Transform.Position += new Vector3(0.5f, 0, 0);
            Runtime.Step(1f / 60f);
        }
        // Ten moves of 0.5 cover 5 units, and 4 particles per unit make 20; one fewer is accepted
        // for rounding.
        Assert.InRange(p.ParticleCount, 19, 20);
    }

    [Fact]
    public void PlayOnAwakeStartsAtTheFirstFrameAndGravityPullsWorldParticlesDown()
    {
        // Built without Make, so PlayOnAwake keeps its default. Play waits for the first frame,
        // which lets the settings assigned after AddComponent take effect.
        var p = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        p.RandomSeed = 1;
        p.RateOverTime = 0f;
        p.Bursts.Add(new ParticleBurst(0f, 10));
        p.StartSpeed = 0f;
        p.GravityModifier = 1f;
        p.SimulationSpace = ParticleSpace.World;
        p.Transform.Position = new Vector3(0, 10, 0);
        Runtime.RunSeconds(0.5, 1f / 60f);
        Assert.True(p.IsPlaying);
        Assert.Equal(10, p.ParticleCount);
        // The top of the bounds below 10 means that even the highest particle fell. With gravity
        // near 9.8 the drop is about 0.5 * 9.8 * 0.25 = 1.2 units, which keeps the centre above 8.
        Assert.True(p.Bounds.Max.Y < 10f);
        Assert.True(p.Bounds.Center.Y > 8f);
    }
}
