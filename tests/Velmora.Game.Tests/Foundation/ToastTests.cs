/*
 * Checks the toast facade from set-up to hiding: a ShowToast component prepares the static SSTools
 * state, show calls start, replace or cancel a timed hide, and the tests advance the clock in
 * fixed frames to see when the message object goes inactive. The constructor registers the scenes
 * and creates the facade first, because the reading helpers dereference fields that exist only
 * after that. Durations are bracketed by two assertions, one shortly before the expected hide and
 * one shortly after.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Composition;
using Velmora.Game.Foundation;

namespace Velmora.Game.Tests.Foundation;

public class ToastTests : GameTest
{
    /// <summary>
    /// The waits below are whole multiples of this step, so a margin of 0.1 s around a hide is one
    /// frame.
    /// </summary>
    private const float Frame = 0.1f;
    private const string Other = "ToastOther";

    public ToastTests()
    {
        GameScenes.RegisterAll();
        Scenes.Register(Other, () => new SceneObject("other"));
        new SceneObject("toasts").AddComponent<ShowToast>();
    }

    private static bool Shown => SSTools.messagePrefab!.ActiveSelf;
    private static string Text => SSTools.msg_text!.Text;
    /// <summary>
    /// Finds the shown sprite's position in the facade's icon list; a sprite that is not in the
    /// list gives -1 and fails the comparison.
    /// </summary>
    private static int Icon => Array.IndexOf(SSTools.messageReference!.messageSprites, SSTools.messageReference.messageIcon!.Sprite);

    [Fact]
    public void The_facade_sets_up_one_persistent_executor_and_a_hidden_toast()
    {
        // The constructor already made one ShowToast, so this second one shows that a repeated
        // set-up adds no second executor.
        new SceneObject("toasts 2").AddComponent<ShowToast>();
        var executer = Assert.Single(SceneObject.FindAll<CoroutineExecuter>());
        Assert.Equal(SSTools.ExecuterName, executer.Name);
        Assert.Equal(Scenes.Persistent, executer.Object.Scene);
        Assert.False(Shown);
        Assert.Equal(Scenes.Persistent, SSTools.messagePrefab!.Scene);
        Assert.True(SSTools.messageReference!.messageSprites.Length >= 4);
    }

    [Fact]
    public void An_executor_already_in_the_scene_is_used()
    {
        // Drops what the constructor built, so that an executor can exist before the facade looks
        // for one.
        Runtime.Reset();
        var own = new SceneObject("own").AddComponent<CoroutineExecuter>();
        new SceneObject("toasts").AddComponent<ShowToast>();
        Assert.Same(own, SSTools.instance);
        Assert.Single(SceneObject.FindAll<CoroutineExecuter>());
    }

    [Fact]
    public void A_new_toast_replaces_the_shown_one_and_restarts_the_timer_with_its_own_time()
    {
        // Type 1 selects icon 1, and duration 2 gives 2.2 s.
        ShowToast.showSpecialToastOnUiThread("Race starts soon", 1, 2);
        Assert.True(Shown);
        Assert.Equal("Race starts soon", Text);
        Assert.Equal(1, Icon);

        Runtime.RunSeconds(1.0, Frame);
        ShowToast.showToastOnUiThread("You don't have enough money.");
        Assert.Equal("You don't have enough money.", Text);
        Assert.Equal(0, Icon);

        Runtime.RunSeconds(1.4, Frame); // 2.4 s after the first: it would have hidden at 2.2 s
        Assert.True(Shown);
        // The second toast is now 1.6 s old, past its own 1.5 s.
        Runtime.RunSeconds(0.2, Frame);
        Assert.False(Shown);
    }

    [Theory]
    [InlineData(1, 1.5)]
    [InlineData(2, 2.2)]
    [InlineData(4, 2.2)]
    [InlineData(0, 2.2)]
    public void Special_toasts_show_one_and_a_half_seconds_for_duration_one_and_otherwise_two_point_two(int duration, double seconds)
    {
        ShowToast.showSpecialToastOnUiThread("Connected", 2, duration);
        // For the 2.2 s rows this stops at 2.1 s with the toast up; the next 0.2 s reach 2.3 s,
        // when it must be gone.
        Runtime.RunSeconds(seconds - 0.1, Frame);
        Assert.True(Shown);
        Runtime.RunSeconds(0.2, Frame);
        Assert.False(Shown);
    }

    [Fact]
    public void A_forever_toast_cancels_the_pending_hide_and_stays_until_hidden()
    {
        ShowToast.showToastOnUiThread("first");
        ShowToast.showSpecialToastOnUiThread_Forever("Connecting...", 3);
        // Without this cancellation the first toast's timer would hide the forever toast after
        // about 1.5 s.
        Assert.Null(SSTools.removeCoroutine);
        Runtime.RunSeconds(10, Frame);
        Assert.True(Shown);
        Assert.Equal(3, Icon);

        ShowToast.hideToastOnUiThread();
        Assert.False(Shown);
        // A second hide with nothing shown must be harmless.
        ShowToast.hideToastOnUiThread();
        Assert.False(Shown);
    }

    [Fact]
    public void A_timed_toast_after_a_forever_toast_hides_after_its_own_time()
    {
        ShowToast.showToastOnUiThread_Forever("Waiting for players");
        Runtime.RunSeconds(5, Frame);
        // The time counts from this call, not from the forever toast five seconds earlier.
        ShowToast.showToastOnUiThread("Go!");
        Runtime.RunSeconds(1.4, Frame);
        Assert.True(Shown);
        Runtime.RunSeconds(0.2, Frame);
        Assert.False(Shown);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(99, 3)]
    public void A_type_outside_the_icons_takes_the_nearest_icon(int type, int icon)
    {
        // The rows clamp the type to 0 to 3: -3 becomes 0, while 4 and 99 become 3, the last icon.
        ShowToast.showSpecialToastOnUiThread("notice", type, 1);
        Assert.True(Shown);
        Assert.Equal(icon, Icon);
    }

    [Theory]
    [InlineData(SSTools.Position.top, 1f, -98.5f)]
    [InlineData(SSTools.Position.bottom, 0f, 98.5f)]
    public void Toasts_sit_at_the_middle_of_an_edge(SSTools.Position position, float anchorY, float y)
    {
        SSTools.ShowMessage("placed", 0, position, SSTools.Time.threeSecond);
        var rect = SSTools.containerObject!;
        // Equal minimum and maximum anchors pin the toast to one point of the edge; the offset
        // then points inwards, negative from the top and positive from the bottom.
        Assert.Equal(new Vector2(0.5f, anchorY), rect.AnchorMin);
        Assert.Equal(new Vector2(0.5f, anchorY), rect.AnchorMax);
        Assert.Equal(new Vector2(0.5f, y), rect.AnchoredPosition);
        Runtime.RunSeconds(2.9, Frame);
        Assert.True(Shown);
        Runtime.RunSeconds(0.2, Frame);
        Assert.False(Shown);
    }

    [Fact]
    public void A_toast_shown_during_a_scene_load_stays_across_it_and_hides_on_time()
    {
        ShowToast.showSpecialToastOnUiThread("Car has been reset due to being stuck!", 0, 2);
        Runtime.RunSeconds(1, Frame);
        Scenes.Load(Other);
        Assert.True(Shown);
        Assert.Equal("Car has been reset due to being stuck!", Text);
        // The clock stands at 2.1 s of 2.2 s here, so the load neither restarted nor cut short the
        // timer.
        Runtime.RunSeconds(1.1, Frame);
        Assert.True(Shown);
        Runtime.RunSeconds(0.2, Frame);
        Assert.False(Shown);
    }

    [Fact]
    public void The_toast_label_takes_the_first_font_of_the_table_when_it_first_shows()
    {
        // Falls back to the default font where the named file is not installed, so the test does
        // not depend on the machine.
        var font = Engine.UI.Fonts.FindSystemFont("Test", "DejaVuSans-Bold.ttf") ?? Engine.UI.Fonts.Default;
        new SceneObject("fonts").AddComponent<FontAssetManager>().fontAsset = new[] { font };
        // The font table came after the facade, so the label still has no font of its own and must
        // pick it up later, on showing.
        Assert.Null(SSTools.msg_text!.CustomFont);
        ShowToast.showToastOnUiThread("hello");
        Runtime.Step(Frame);
        Assert.Same(font, SSTools.msg_text.CustomFont);
    }
}
