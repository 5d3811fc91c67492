/*
 * Tests the on-screen countdown: the numbers it shows, the moment it calls back, its pop and fade,
 * and what happens when a count is replaced or finished early. Start runs a count on a host of its
 * own and returns a Caller that notes what the screen showed at the callback. Record then steps
 * the clock and keeps the text and visibility of each frame, which TextAt looks up by time. The
 * tests share one timer overlay per instance, and a new count on it takes over from the one
 * before.
 */
using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Tests.Foundation;

public class CountdownTests : GameTest
{
    // A quarter second adds up exactly, so every boundary falls on a frame.
    private const float Frame = 0.25f;

    private readonly CountdownTimer _timer;
    private readonly List<(double Time, string Text, bool Shown)> _frames = new();

    /// <summary>
    /// One frame has already run when a test body starts, so times are measured from Time.Now and
    /// not from zero.
    /// </summary>
    public CountdownTests()
    {
        _timer = CountdownTimer.Create();
        Runtime.Step(Frame);
    }

    /// <summary>
    /// A snapshot taken inside the callback, since the overlay may have changed by the time the
    /// test can look. The fields stay null if the callback never comes.
    /// </summary>
    private sealed class Caller
    {
        public double? CalledAt;
        public bool? ShownWhenCalled;
        public string? TextWhenCalled;
        public int Calls;
    }

    /// <summary>
    /// The count runs up to its first wait within this call, so the first number is visible before
    /// a frame is stepped. The waiter is the calling routine, which ends when the count completes,
    /// is replaced or is finished.
    /// </summary>
    private Caller Start(int seconds, bool showGo, out Routine waiter, string prefix = "<size=64>", string suffix = "")
    {
        var caller = new Caller();
        waiter = NewHost().Run(_timer.Countdown(prefix, suffix, seconds, () =>
        {
            caller.Calls++;
            caller.CalledAt = Time.Now;
            caller.ShownWhenCalled = _timer.countdownObject!.ActiveSelf;
            caller.TextWhenCalled = _timer.countdownText!.Text;
        }, showGo));
        return caller;
    }

    private void Record(double seconds)
    {
        // The small margin keeps a rounding error in the clock from adding a frame: Record(4) is
        // exactly 16 frames of 0.25.
        var end = Time.Now + seconds - 1e-9;
        while (Time.Now < end)
        {
            Runtime.Step(Frame);
            _frames.Add((Time.Now, _timer.countdownText!.Text, _timer.countdownObject!.ActiveSelf));
        }
    }

    /// <summary>
    /// Takes the last frame at or before the given time, and throws if none was recorded by then.
    /// </summary>
    private string TextAt(double time) => _frames.Last(f => f.Time <= time + 1e-9).Text;

    [Fact]
    public void A_count_without_go_shows_each_number_for_a_second_and_calls_back_once_hidden()
    {
        var start = Time.Now;
        var caller = Start(3, false, out var waiter);
        Assert.True(_timer.countdownObject!.ActiveSelf);
        Assert.Equal("<size=64>3", _timer.countdownText!.Text);
        Record(4);

        Assert.Equal("<size=64>3", TextAt(start + 0.75));
        Assert.Equal("<size=64>2", TextAt(start + 1.0));
        Assert.Equal("<size=64>2", TextAt(start + 1.75));
        Assert.Equal("<size=64>1", TextAt(start + 2.0));
        Assert.Equal(start + 3.0, caller.CalledAt!.Value, 6);
        // Without GO the overlay is hidden first and the callback runs afterwards; with GO it is
        // the other way round.
        Assert.False(caller.ShownWhenCalled);
        Assert.Equal(1, caller.Calls);
        Assert.True(waiter.IsCompleted);
        Assert.DoesNotContain(_frames, f => f.Text.Contains("GO!"));
    }

    [Fact]
    public void A_count_with_go_calls_back_as_go_appears_and_hides_half_a_second_later()
    {
        var start = Time.Now;
        var caller = Start(3, true, out var waiter);
        Record(3.25);
        Assert.Equal(start + 3.0, caller.CalledAt!.Value, 6);
        Assert.True(caller.ShownWhenCalled);
        // The label still reads 1 here, so the callback runs before GO is written.
        Assert.Equal("<size=64>1", caller.TextWhenCalled);
        Assert.Equal(CountdownTimer.GoText, _timer.countdownText!.Text);
        Assert.True(_timer.countdownObject!.ActiveSelf);

        Record(0.25); // half a second after the callback
        Assert.False(_timer.countdownObject.ActiveSelf);
        Assert.True(waiter.IsCompleted);
        Assert.Equal(1, caller.Calls);
    }

    /// <summary>
    /// The curve is 3t² - 2t³, which at t = 0.25 gives 0.1875 - 0.03125 = 0.15625. A plain count
    /// therefore goes from 1.25 to about 1.211 in its first frame. The alpha loses the whole curve
    /// value and reads 0.84375, yet ends the second at 0.7.
    /// </summary>
    [Theory]
    [InlineData(false, 1.25f, 1.0f)]
    [InlineData(true, 1.8f, 1.2f)]
    public void Each_number_pops_from_its_start_size_on_the_ease_in_out_curve_and_fades_towards_seven_tenths(bool showGo, float from, float to)
    {
        Start(2, showGo, out _);
        // First step: a quarter second into the pop, the curve reads 0.15625.
        var label = _timer.countdownText!;
        Assert.Equal(from + (to - from) * 0.15625f, label.Transform.LocalScale.X, 5);
        Assert.Equal(1f - 0.15625f, label.Color.A, 5);
        Assert.Equal(1f, label.Color.R);

        Runtime.RunFrames(3, Frame); // the end of the first second
        Assert.Equal(to, label.Transform.LocalScale.X, 5);
        Assert.Equal(0.7f, label.Color.A, 5);
        Runtime.Step(Frame); // the next number starts its pop afresh
        Assert.Equal(from + (to - from) * 0.15625f, label.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void The_go_pop_shrinks_from_two_to_one_and_a_half()
    {
        Start(1, true, out _);
        // Four frames end the only number and start GO, whose first quarter second is applied in
        // that same frame. It is already halfway through its pop, at a scale of 1.75.
        Runtime.RunFrames(4, Frame);
        var label = _timer.countdownText!;
        Assert.Equal(CountdownTimer.GoText, label.Text);
        Assert.Equal(2.0f - 0.5f * 0.5f, label.Transform.LocalScale.X, 5); // a quarter into the half second: curve 0.5
        Runtime.Step(Frame);
        Assert.Equal(1.5f, label.Transform.LocalScale.X, 5);
        Assert.Equal(0.7f, label.Color.A, 5);
    }

    [Fact]
    public void A_new_count_replaces_the_running_one_only_the_second_caller_is_called_back_and_the_first_wait_ends()
    {
        var first = Start(3, false, out var firstWait);
        Record(1.5);
        var secondStart = Time.Now;
        var second = Start(2, false, out var secondWait, "Ad loading in <size=64>", "<size=30> SEC");
        Assert.Equal("Ad loading in <size=64>2<size=30> SEC", _timer.countdownText!.Text);

        // The text changes at once, but the replaced waiter needs one more frame to notice that
        // its count is gone.
        Runtime.Step(Frame);
        Assert.False(firstWait.IsRunning);
        Assert.True(secondWait.IsRunning);

        Record(3);
        Assert.Equal(0, first.Calls);
        Assert.Equal(1, second.Calls);
        Assert.Equal(secondStart + 2.0, second.CalledAt!.Value, 6);
        Assert.True(secondWait.IsCompleted);
    }

    [Fact]
    public void Finishing_a_count_hides_it_calls_nobody_and_lets_the_waiter_go()
    {
        var caller = Start(3, true, out var waiter);
        Record(1);
        _timer.FinishCountDown();
        Assert.False(_timer.countdownObject!.ActiveSelf);
        Runtime.Step(Frame);
        Assert.False(waiter.IsRunning);
        // Runs past the 2.5 seconds that the count had left, so a late callback would be caught.
        Record(4);
        Assert.Equal(0, caller.Calls);
        Assert.False(_timer.countdownObject.ActiveSelf);
    }

    /// <summary>
    /// With no number to show, the label keeps its old text and the routine ends inside Start. A
    /// caller that passes zero without GO can rely on the wait ending, but not on the callback.
    /// </summary>
    [Fact]
    public void A_zero_second_count_without_go_shows_the_overlay_and_ends_without_calling_back()
    {
        _timer.countdownText!.Text = "previous";
        var caller = Start(0, false, out var waiter);
        Assert.True(waiter.IsCompleted);
        Record(2);
        Assert.Equal(0, caller.Calls);
        Assert.True(_timer.countdownObject!.ActiveSelf); // nothing in the count hides it
        Assert.Equal("previous", _timer.countdownText.Text);
    }

    [Fact]
    public void A_zero_second_count_with_go_calls_back_at_once_and_shows_go()
    {
        var start = Time.Now;
        var caller = Start(0, true, out _);
        // Equal to the start without any tolerance, as no frame passes before the callback.
        Assert.Equal(start, caller.CalledAt);
        Assert.Equal(CountdownTimer.GoText, _timer.countdownText!.Text);
        Record(0.5);
        Assert.False(_timer.countdownObject!.ActiveSelf);
    }

    /// <summary>
    /// The callback starts a second count on the same timer. When it returns, the first count must
    /// see that it was replaced and leave the label at "2".
    /// </summary>
    [Fact]
    public void A_count_started_by_the_go_callback_is_not_overwritten_by_go()
    {
        Routine? next = null;
        NewHost().Run(_timer.Countdown("", "", 1, () => next = NewHost().Run(_timer.Countdown("", "", 2, null, false)), true));
        Record(1);
        Assert.NotNull(next);
        Assert.Equal("2", _timer.countdownText!.Text);
        Record(2);
        Assert.True(next!.IsCompleted);
        Assert.False(_timer.countdownObject!.ActiveSelf);
    }

    /// <summary>
    /// Create hands back the existing timer, and a component added by hand destroys its own object,
    /// so a scene load cannot leave two overlays or none.
    /// </summary>
    [Fact]
    public void The_overlay_keeps_its_first_instance_across_loads()
    {
        Assert.Same(_timer, CountdownTimer.Create());
        var copy = new SceneObject("copy").AddComponent<CountdownTimer>();
        Assert.False(copy.Object.IsAlive);
        Scenes.Register("CountdownNext", () => { });
        Scenes.Load("CountdownNext");
        Assert.True(_timer.IsAlive);
        Assert.Same(_timer, CountdownTimer._instance);
    }
}
