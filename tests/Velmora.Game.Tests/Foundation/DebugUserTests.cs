/*
 * Checks how the game sets the debug-user flag from the "DebugUser" setting and which two-finger
 * swipes then open the mediation debugger. The constructor puts ScriptedTouches in as the touch
 * source before a test starts the game through StartAsDebugUser. From then on, the scripted
 * touches are set first and Runtime.Step makes the game see them for one frame. Results are read
 * from GameParameters, the log, the count of debugger requests and the count of touch reads.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Services.Device;

namespace Velmora.Game.Tests.Foundation;

/// <summary>Touches scripted frame by frame; counts how often the game looked at them.</summary>
internal sealed class ScriptedTouches : ITouchSource
{
    private readonly List<TouchPoint> _touches = new();

    public bool TouchSupported { get; set; } = true;
    public int Reads { get; private set; }

    /// <summary>
    /// Asking for the count adds to Reads just as fetching a touch does, so zero reads means the
    /// game did neither. TouchSupported is not counted.
    /// </summary>
    public int TouchCount
    {
        get { Reads++; return _touches.Count; }
    }

    public TouchPoint GetTouch(int index)
    {
        Reads++;
        return _touches[index];
    }

    /// <summary>
    /// Replaces the whole set of touches, and the set stays until the next call. With no arguments
    /// no finger is left on the screen.
    /// </summary>
    public void Set(params TouchPoint[] touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }
}

public class DebugUserTests : GameTest
{
    /// <summary>
    /// Seconds per step. The second-finger delays in the swipe table are multiples of it: 0.15 is
    /// three frames and 0.3 is six.
    /// </summary>
    private const float Frame = 0.05f;
    private readonly ScriptedTouches _touches = new();
    private int _debuggerOpened;

    public DebugUserTests()
    {
        TouchInput.Source = _touches;
        MediationDebugger.ShowRequested += () => _debuggerOpened++;
    }

    /// <summary>
    /// Puts the device's own id between two foreign entries, so the check has to find it inside a
    /// comma-separated list; unlisted, just the foreign entries remain.
    /// </summary>
    private void StartAsDebugUser(bool listed = true)
    {
        var deviceId = DeviceInfo.UniqueId;
        ActivatedInEarlierRun(("DebugUser", listed ? $"0000,{deviceId},ffff" : "0000,ffff"));
        StartUpUntilActivated(Frame);
    }

    // ---- the debug-user check ----

    [Fact]
    public void A_device_listed_by_its_unique_id_is_a_debug_user()
    {
        StartAsDebugUser();
        Assert.True(GameParameters.isDebugUser);
        Assert.Null(GameParameters.androidAdId); // found before the advertising id is asked for
    }

    [Fact]
    public void An_unlisted_desktop_reads_an_empty_advertising_id_and_logs_no_identifier()
    {
        StartAsDebugUser(listed: false);
        Assert.False(GameParameters.isDebugUser);
        Assert.Equal("", GameParameters.androidAdId);
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains(DeviceInfo.UniqueId, StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("Debug user detected", StringComparison.Ordinal));
    }

    /// <summary>
    /// The flag is raised first, so the false at the end is a real change and not the starting
    /// value.
    /// </summary>
    [Fact]
    public void An_empty_list_clears_the_flag_without_reading_any_identifier()
    {
        StartAsDebugUser();
        GameParameters.Instance!.CheckDebugUser("");
        Assert.False(GameParameters.isDebugUser);
        Assert.Null(GameParameters.androidAdId);
    }

    /// <summary>
    /// The last four characters of a long identifier stay readable and the rest, dashes included,
    /// become stars. "abc" is too short for that and is hidden completely.
    /// </summary>
    [Theory]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e40000d", "********************************000d")]
    [InlineData("abc", "***")]
    public void Identifiers_are_masked_in_the_log(string identifier, string masked) =>
        Assert.Equal(masked, GameParameters.MaskIdentifier(identifier));

    // ---- the two-finger swipe ----

    private static TouchPoint At(int finger, float x, float y, TouchStage stage) => new(finger, new Vector2(x, y), stage);

    /// <summary>
    /// Two fingers land (the second after <paramref name="secondDelay"/> seconds), travel by their
    /// moves over a few frames, then one of them lifts.
    /// </summary>
    private void Swipe(Vector2 move0, Vector2 move1, float secondDelay = 0f, bool liftSecondFirst = false)
    {
        var start0 = new Vector2(100, 300);
        var start1 = new Vector2(120, 500);
        if (secondDelay > 0)
        {
            _touches.Set(At(0, start0.X, start0.Y, TouchStage.Began));
            Runtime.Step(Frame);
            // The first frame was already stepped, so waiting starts at one frame. For 0.15 it
            // adds two steps, and the second finger lands three frames after the first. The small
            // tolerance keeps float rounding in the sum from adding another frame.
            for (var waited = Frame; waited < secondDelay - 1e-4f; waited += Frame)
            {
                _touches.Set(At(0, start0.X, start0.Y, TouchStage.Stationary));
                Runtime.Step(Frame);
            }
            _touches.Set(At(0, start0.X, start0.Y, TouchStage.Stationary), At(1, start1.X, start1.Y, TouchStage.Began));
        }
        else
        {
            _touches.Set(At(0, start0.X, start0.Y, TouchStage.Began), At(1, start1.X, start1.Y, TouchStage.Began));
        }
        Runtime.Step(Frame);

        for (var step = 1; step <= 4; step++)
        {
            var p0 = start0 + move0 * step / 4f;
            var p1 = start1 + move1 * step / 4f;
            _touches.Set(At(0, p0.X, p0.Y, TouchStage.Moved), At(1, p1.X, p1.Y, TouchStage.Moved));
            Runtime.Step(Frame);
        }

        var end0 = start0 + move0;
        var end1 = start1 + move1;
        // The fingers hold their final positions while one of them lifts. The other never reports
        // Ended: it is simply gone in the empty frame that follows.
        _touches.Set(
            At(0, end0.X, end0.Y, liftSecondFirst ? TouchStage.Stationary : TouchStage.Ended),
            At(1, end1.X, end1.Y, liftSecondFirst ? TouchStage.Ended : TouchStage.Stationary));
        Runtime.Step(Frame);
        _touches.Set();
        Runtime.Step(Frame);
    }

    /// <summary>
    /// The rows sit around the limits. Travel of 250 and 120 to the right opens, while exactly 200
    /// for the first finger or 100 for the second does not. Vertical drift of 99 passes in either
    /// direction and 100 fails.
    /// </summary>
    public static TheoryData<float, float, float, float, float, bool, bool> Swipes => new()
    {
        // move0 x, y; move1 x, y; second finger delay; lift the second first; opens
        { 250, 0, 120, 0, 0f, false, true },
        { 250, 0, 120, 0, 0f, true, true },
        { 250, 99, 120, -99, 0f, false, true },
        { 250, 0, 120, 0, 0.15f, false, true },
        { 250, 0, 120, 0, 0.3f, false, false },
        { 250, 100, 120, 0, 0f, false, false },
        { 250, 0, 120, -100, 0f, false, false },
        { 200, 0, 120, 0, 0f, false, false },
        { 250, 0, 100, 0, 0f, false, false },
        { -250, 0, -120, 0, 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_two_finger_swipe_right_opens_the_mediation_debugger(float x0, float y0, float x1, float y1, float delay, bool liftSecondFirst, bool opens)
    {
        StartAsDebugUser();
        Swipe(new Vector2(x0, y0), new Vector2(x1, y1), delay, liftSecondFirst);
        Assert.Equal(opens ? 1 : 0, _debuggerOpened);
    }

    /// <summary>
    /// The first try fails because the second finger travels just 50. The single opening must
    /// therefore come from the second swipe, which needs both fingers to be tracked afresh.
    /// </summary>
    [Fact]
    public void The_fingers_are_freed_after_each_try_so_a_second_swipe_works()
    {
        StartAsDebugUser();
        Swipe(new Vector2(250, 0), new Vector2(50, 0));
        Swipe(new Vector2(250, 0), new Vector2(120, 0));
        Assert.Equal(1, _debuggerOpened);
    }

    [Fact]
    public void A_second_touch_that_vanishes_without_lifting_counts_as_not_moved()
    {
        StartAsDebugUser();
        _touches.Set(At(0, 100, 300, TouchStage.Began), At(1, 120, 500, TouchStage.Began));
        Runtime.Step(Frame);
        // Both fingers travel far enough here, 300 and 180 to the right, so the missing lift of
        // the second one is what keeps the debugger closed.
        _touches.Set(At(0, 400, 300, TouchStage.Moved), At(1, 300, 500, TouchStage.Moved));
        Runtime.Step(Frame);
        _touches.Set(At(0, 400, 300, TouchStage.Moved));
        Runtime.Step(Frame);
        Assert.Equal(0, _debuggerOpened);
    }

    [Fact]
    public void A_device_that_is_not_listed_does_no_touch_tracking()
    {
        StartAsDebugUser(listed: false);
        Swipe(new Vector2(250, 0), new Vector2(120, 0));
        Assert.Equal(0, _touches.Reads);
        Assert.Equal(0, _debuggerOpened);
    }

    [Fact]
    public void Without_touch_support_no_touch_is_read()
    {
        // Set before start-up so that it holds from the game's first frame.
        _touches.TouchSupported = false;
        StartAsDebugUser();
        Swipe(new Vector2(250, 0), new Vector2(120, 0));
        Assert.Equal(0, _touches.Reads);
        Assert.Equal(0, _debuggerOpened);
    }
}
