/*
 * Checks routines, which are iterators that pause at each yield, and methods scheduled by name. A
 * host component starts a routine, the test steps the runtime by chosen frame times, and flags or
 * counters set in the iterator show when it resumed. The first part of a routine runs inside
 * StartRoutine, so counts include that run as well as the frames after it. Waits are checked once
 * per frame, so they end on the first frame at or past their time.
 */
using System.Collections;

namespace Velmora.Engine.Tests;

public class RoutineTests : EngineTest
{
    private sealed class Host : Component
    {
        public int PhysicsSteps;
        protected override void OnPhysicsStep() => PhysicsSteps++;
    }

    private static Host NewHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>Frame (1-based, counted from the frame after the start) on which a routine yielding the given wait resumes, at 0.1 s per frame.</summary>
    public static TheoryData<string, int> WaitCases => new()
    {
        { "null", 1 },
        { "seconds0", 1 },
        { "seconds0.25", 3 },
        { "seconds1", 10 },
        { "realSeconds0.25", 3 },
        { "endOfFrame", 1 },
        { "physics", 1 },
        { "untilFrame4", 4 },
        { "whileFrameBelow3", 3 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void EachWaitResumesOnItsFrame(string kind, int expectedFrame)
    {
        var host = NewHost();
        Runtime.Step(0.1f); // host is started; frame 1
        // Frames are counted from here, so the host's own starting step is left out of the
        // expected numbers.
        var startFrame = Time.FrameCount;
        int? resumedAt = null;
        object? Wait_() => kind switch
        {
            "null" => null,
            "seconds0" => Wait.Seconds(0),
            "seconds0.25" => Wait.Seconds(0.25f),
            "seconds1" => Wait.Seconds(1f),
            "realSeconds0.25" => Wait.RealSeconds(0.25f),
            "endOfFrame" => Wait.EndOfFrame,
            "physics" => Wait.PhysicsStep,
            "untilFrame4" => Wait.Until(() => Time.FrameCount - startFrame >= 4),
            "whileFrameBelow3" => Wait.While(() => Time.FrameCount - startFrame < 3),
            _ => throw new ArgumentException(kind),
        };
        IEnumerator Body()
        {
            // The wait is created during StartRoutine, so its time starts then. At 0.1 s a frame,
            // 0.25 s has not passed after two frames and is over on the third.
            yield return Wait_();
            resumedAt = Time.FrameCount - startFrame;
        }
        host.StartRoutine(Body());
        Assert.Null(resumedAt);
        // The limit of 20 frames makes a wait that never ends fail the assertion below instead of
        // hanging the test.
        for (var i = 0; i < 20 && resumedAt == null; i++) Runtime.Step(0.1f);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void ScaledWaitsStopWhileTimeScaleIsZero()
    {
        var host = NewHost();
        var scaled = false;
        var real = false;
        IEnumerator S() { yield return Wait.Seconds(0.5f); scaled = true; }
        IEnumerator R() { yield return Wait.RealSeconds(0.5f); real = true; }
        host.StartRoutine(S());
        host.StartRoutine(R());
        Time.Scale = 0;
        // Ten frames make 1 s of real time, enough for the 0.5 s real wait, while scaled time
        // stands still.
        Runtime.RunFrames(10, 0.1f);
        Assert.False(scaled);
        Assert.True(real);
        Time.Scale = 1;
        // The scaled wait gained nothing while paused, so it needs its whole 0.5 s now; six frames
        // give 0.6 s.
        Runtime.RunFrames(6, 0.1f);
        Assert.True(scaled);
    }

    [Fact]
    public void FirstStepRunsAtOnceAndNestedRoutineResumesOuterInSameFrame()
    {
        var host = NewHost();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        IEnumerator Outer() { log.Add("outer1"); yield return Inner(); log.Add($"outer2@{Time.FrameCount}"); }
        host.StartRoutine(Outer());
        // Yielding another iterator runs its first part straight away, without a frame in between.
        Assert.Equal(new[] { "outer1", "inner1" }, log);
        Runtime.Step(0.016f);
        Assert.Equal(new[] { "outer1", "inner1", "inner2", $"outer2@{Time.FrameCount}" }, log);
    }

    [Fact]
    public void WaiterOfStoppedRoutineResumesAtNextRoutinePass()
    {
        var host = NewHost();
        var inner = host.StartRoutine(Forever());
        var resumed = false;
        IEnumerator Waiter() { yield return inner; resumed = true; }
        host.StartRoutine(Waiter());
        Runtime.RunFrames(3);
        Assert.False(resumed);
        inner.Stop();
        Assert.True(inner.WasStopped);
        Assert.False(inner.IsCompleted);
        // Stopping only marks the routine: it counts as stopped, not completed, and the waiter is
        // not called from inside Stop. The next step releases it.
        Assert.False(resumed);
        Runtime.Step(0.016f);
        Assert.True(resumed);
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void RoutinesReleasedTogetherRunInStartOrder()
    {
        var host = NewHost();
        var order = new List<int>();
        IEnumerator Body(int id, float wait) { yield return Wait.Seconds(wait); order.Add(id); }
        host.StartRoutine(Body(1, 0.3f));
        host.StartRoutine(Body(2, 0.1f));
        host.StartRoutine(Body(3, 0.2f));
        // A single step of 0.5 s passes all three waits at once. Ordering by due time would give
        // 2, 3, 1, so the result shows that start order decides.
        Runtime.Step(0.5f);
        Assert.Equal(new[] { 1, 2, 3 }, order);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyingOrDeactivatingTheObjectStopsItsRoutines(bool destroy)
    {
        var host = NewHost();
        var ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var r = host.StartRoutine(Count());
        Runtime.RunFrames(2);
        if (destroy) SceneObject.Destroy(host.Object);
        else host.Object.SetActive(false);
        var before = ticks;
        Runtime.RunFrames(3);
        Assert.Equal(before, ticks);
        Assert.False(r.IsRunning);
        // The routine must also be gone from the global list, not just marked as ended.
        Assert.Equal(0, Routines.Count);
    }

    [Fact]
    public void DisablingTheComponentKeepsItsRoutinesRunning()
    {
        var host = NewHost();
        var ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        host.StartRoutine(Count());
        host.Enabled = false;
        Runtime.RunFrames(3);
        // One tick comes from StartRoutine itself and three from the frames.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void StopByNameStopsRoutinesOfThatMethod()
    {
        var host = NewHost();
        var a = host.StartRoutine(Forever());
        // Runs the same iterator method under a name of its own, so stopping "Forever" leaves it
        // alone. Without a given name, the method's name is used.
        var b = host.StartRoutine(Forever(), "custom");
        host.StopRoutine("Forever");
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        host.StopRoutine("custom");
        Assert.False(b.IsRunning);
    }

    [Fact]
    public void WaitsOnTasksAndOperations()
    {
        var host = NewHost();
        var tcs = new TaskCompletionSource();
        var done = false;
        IEnumerator Body() { yield return tcs.Task; done = true; }
        host.StartRoutine(Body());
        Runtime.RunFrames(2);
        Assert.False(done);
        // Completing the task between frames does not resume the routine by itself; the next step
        // notices it.
        tcs.SetResult();
        Runtime.Step(0.016f);
        Assert.True(done);
    }

    [Fact]
    public void ExceptionInRoutineIsLoggedAndStopsOnlyThatRoutine()
    {
        using var log = Log.Capture();
        var host = NewHost();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("x"); }
        var r = host.StartRoutine(Bad());
        // Started after the failing routine, so it would be skipped if the exception broke off the
        // pass.
        var other = host.StartRoutine(Forever());
        Runtime.RunFrames(2);
        Assert.False(r.IsRunning);
        Assert.True(other.IsRunning);
        Assert.Single(log.Errors);
    }

    private sealed class Caller : Component
    {
        public int Pings;
        public int Ticks;
        /// <summary>
        /// This method and Tick are reached only through the strings given to the scheduling calls,
        /// so renaming one means changing those strings too.
        /// </summary>
        private void Ping() => Pings++;
        private void Tick() => Ticks++;
    }

    [Fact]
    public void SameDelayedNameTwiceRunsTwiceAndCancelRemovesBoth()
    {
        var c = new SceneObject("c").AddComponent<Caller>();
        c.Schedule("Ping", 0.5f);
        c.Schedule("Ping", 0.5f);
        Runtime.RunFrames(6, 0.1f);
        Assert.Equal(2, c.Pings);

        c.Schedule("Ping", 0.5f);
        // The two calls have different due times, so cancelling must go by name and remove both.
        // The count then stays at the 2 from before.
        c.Schedule("Ping", 0.7f);
        Assert.True(c.IsScheduled("Ping"));
        c.CancelScheduled("Ping");
        Assert.False(c.IsScheduled("Ping"));
        Runtime.RunFrames(10, 0.1f);
        Assert.Equal(2, c.Pings);
    }

    [Fact]
    public void RepeatingCallsRunOnTheirPeriodAndDieWithTheComponent()
    {
        var c = new SceneObject("c").AddComponent<Caller>();
        c.ScheduleRepeating("Tick", 0.2f, 0.5f);
        Runtime.RunFrames(13, 0.1f); // 1.3 s: at 0.2, 0.7, 1.2
        Assert.Equal(3, c.Ticks);
        c.Enabled = false; // still fires while disabled
        // This takes the clock from 1.3 s to 1.8 s, which covers the call due at 1.7 s.
        Runtime.RunFrames(5, 0.1f);
        Assert.Equal(4, c.Ticks);
        // Destroys only the component, not its object. The next second would otherwise bring calls
        // at 2.2 and 2.7 s.
        SceneObject.Destroy(c);
        Runtime.RunFrames(10, 0.1f);
        Assert.Equal(4, c.Ticks);
    }

    [Fact]
    public void UnknownDelayedMethodWarns()
    {
        using var log = Log.Capture();
        var c = new SceneObject("c").AddComponent<Caller>();
        c.Schedule("Nope", 0.1f);
        // The warning comes from the Schedule call itself, with no frame run, and nothing is left
        // scheduled.
        Assert.Single(log.Warnings);
        Assert.False(c.IsScheduled("Nope"));
    }

    [Fact]
    public void DelayedDestroyHappensAfterItsTime()
    {
        var o = new SceneObject("o");
        SceneObject.Destroy(o, 0.25f);
        // Two frames make 0.2 s, just short of the 0.25 s delay; the third reaches 0.3 s.
        Runtime.RunFrames(2, 0.1f);
        Assert.True(o);
        Runtime.Step(0.1f);
        Assert.False(o);
    }
}
