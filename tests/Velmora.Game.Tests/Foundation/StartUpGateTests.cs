/*
 * Measures in frames when GameParameters.WaitForFirebaseInitialization lets its callers through.
 * The gate polls every half second: it opens half a second after a poll that sees activation, or
 * after twenty polls without it. With frames of 0.1 s, a poll takes five frames and the full wait
 * 100. Callers share one checking routine, so they are released together, and once open the gate
 * no longer delays anyone.
 */
using System.Collections;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Services.RemoteConfig;

namespace Velmora.Game.Tests.Foundation;

public class StartUpGateTests : GameTest
{
    private const float Frame = 0.1f;

    /// <summary>A reader that waits on the gate inline and notes the frame it was let through.</summary>
    private sealed class Waiter
    {
        /// <summary>
        /// Null means still waiting. The counter beside it catches a second release, which the
        /// frame number alone would hide.
        /// </summary>
        public int? ReleasedAtFrame;
        public int Releases;

        public IEnumerator Body()
        {
            yield return GameParameters.WaitForFirebaseInitialization();
            Releases++;
            ReleasedAtFrame = Time.FrameCount;
        }
    }

    private static Waiter StartWaiter(RoutineHost host)
    {
        var waiter = new Waiter();
        host.Run(waiter.Body());
        return waiter;
    }

    [Fact]
    public void Without_activation_the_gate_opens_after_twenty_half_second_polls()
    {
        // Keeps activation from ever happening, so only the poll limit can open the gate: 20 x 0.5
        // s = 10 s, or 100 frames.
        RemoteConfigService.Availability = DependencyStatus.Unavailable;
        CreateHub();
        var waiter = StartWaiter(NewHost());

        Runtime.RunFrames(99, Frame);
        Assert.Null(waiter.ReleasedAtFrame);
        Runtime.Step(Frame);
        Assert.Equal(100, waiter.ReleasedAtFrame);
    }

    [Fact]
    public void Activation_seen_at_the_first_poll_opens_the_gate_half_a_second_later()
    {
        StartUpUntilActivated(Frame);
        // Start-up has used some frames already, so the release is measured from here and not from
        // zero.
        var startFrame = Time.FrameCount;
        var waiter = StartWaiter(NewHost());

        Runtime.RunFrames(4, Frame);
        Assert.Null(waiter.ReleasedAtFrame);
        Runtime.Step(Frame);
        Assert.Equal(startFrame + 5, waiter.ReleasedAtFrame);
    }

    [Fact]
    public void Activation_during_the_wait_is_seen_at_the_next_poll()
    {
        CreateHub();
        var waiter = StartWaiter(NewHost());
        // The chain needs a few frames: it is active before the 0.5 s poll, which then waits 0.5 s more.
        Runtime.RunFrames(4, Frame);
        Assert.True(GameParameters.IsRemoteConfigInitialized);

        Runtime.RunFrames(5, Frame);
        Assert.Null(waiter.ReleasedAtFrame);
        Runtime.Step(Frame);
        // Five frames to the first poll, which sees the activation, and five more of waiting give
        // frame 10.
        Assert.Equal(10, waiter.ReleasedAtFrame);
    }

    [Fact]
    public void Waiters_share_one_checking_routine_and_are_all_released_once_together()
    {
        RemoteConfigService.Availability = DependencyStatus.Unavailable;
        CreateHub();
        var host = NewHost();
        var before = Routines.Count;

        var waiters = Enumerable.Range(0, 3).Select(_ => StartWaiter(host)).ToList();
        Assert.Equal(before + 7, Routines.Count); // three readers, their three gate waits, one checking routine

        Runtime.RunFrames(30, Frame);
        // Joins at frame 30 and must still be released at 100; a wait of its own would last until
        // 130.
        var late = StartWaiter(host); // joins the running check
        Runtime.RunFrames(70, Frame);

        waiters.Add(late);
        Assert.All(waiters, w => Assert.Equal(100, w.ReleasedAtFrame));
        // Runs on after the release, so that a waiter let through twice would be counted.
        Runtime.RunFrames(20, Frame);
        Assert.All(waiters, w => Assert.Equal(1, w.Releases));
    }

    [Fact]
    public void Once_open_the_gate_lets_new_waiters_through_at_once()
    {
        StartUpUntilActivated(Frame);
        // This first waiter is what opens the gate: activation alone does not, as the check still
        // takes its half second.
        StartWaiter(NewHost());
        Runtime.RunFrames(5, Frame);

        var host = NewHost();
        var routine = host.Run(GameParameters.WaitForFirebaseInitialization());
        // No frame is stepped after Run, so the wait has to finish within that call.
        Assert.True(routine.IsCompleted);
    }

    [Fact]
    public void A_waiter_started_before_the_hub_exists_waits_for_it()
    {
        var waiter = StartWaiter(NewHost());
        // 20 s is twice the poll limit, which shows that the limit does not count down until the
        // hub exists.
        Runtime.RunFrames(200, Frame);
        Assert.Null(waiter.ReleasedAtFrame);

        RemoteConfigService.Availability = DependencyStatus.Unavailable;
        CreateHub();
        var created = Time.FrameCount;
        Runtime.RunFrames(102, Frame);
        Assert.NotNull(waiter.ReleasedAtFrame);
        // Counted from the hub's creation, with two frames of slack for the waiter to notice the
        // hub.
        Assert.InRange(waiter.ReleasedAtFrame!.Value - created, 100, 102);
    }
}
