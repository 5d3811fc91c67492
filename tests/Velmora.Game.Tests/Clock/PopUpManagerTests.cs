/*
 * Tests the pop-up panel on a canvas built anew for each test: its delayed special pop-up, its
 * countdown, its layout, its pointer blocking and its start button. Countdown tests first need a
 * server time, which a TimeManager fetches over a real loopback socket, so they wait with
 * RealTimeFrames.StepUntil and only then step exact frame lengths. Panel builds the panel and runs
 * a frame of zero length, which lets it start without using up any countdown time.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Composition;
using Velmora.Game.Foundation;

namespace Velmora.Game.Tests.Clock;

public sealed class PopUpManagerTests : GameTest
{
    private static readonly DateTime Friday = new(2025, 6, 13, 18, 0, 0, DateTimeKind.Utc);
    private const string Title = "DOUBLE REWARDS WEEKEND";

    private readonly Canvas _canvas;

    public PopUpManagerTests()
    {
        _canvas = UiFactory.Canvas("MenuCanvas", referenceResolution: new Vector2(1280, 720));
    }

    /// <summary>A server clock that has fetched <paramref name="time"/> from a loopback time server.</summary>
    private static TimeManager FetchedClock(DateTime time)
    {
        // Use must redirect the time-server settings before the clock object exists, so that its
        // query goes to the loopback port. The server can be disposed on return, because the
        // answer has arrived by then.
        using var server = new FakeTimeServer(TimeServerBehaviour.Answers, time).Use();
        var clock = new SceneObject("TimeManager").AddComponent<TimeManager>();
        RealTimeFrames.StepUntil(() => clock.isFetched);
        return clock;
    }

    private PopUpManager Panel(PopUp? special = null)
    {
        var panel = PopUpManager.BuildPanel(_canvas.Transform);
        panel.specialPopUp = special ?? new PopUp();
        Runtime.Step(0f);
        return panel;
    }

    /// <summary>
    /// Reads the animator parameter, which is the state asked for, not the end of the animation;
    /// tests that need the panel really open also wait half a second.
    /// </summary>
    private static bool Shown(PopUpManager panel) => panel.popUpAnimator!.GetBool(PopUpManager.ShowParameter);

    [Fact]
    public void A_requested_special_popup_shows_0_3_s_after_the_panel_hides_and_only_once()
    {
        FetchedClock(Friday);
        var panel = Panel();
        panel.SetSpecialPopUpToShow(Title);

        panel.HidePopUp();
        // The request is used up at the moment of hiding, before the delay has run, so a second
        // hide cannot show the pop-up again.
        Assert.False(panel.shouldShowSpecialPopUp);
        // 29 frames make 0.29 s, just short of the 0.3 s delay; the two frames further down bring
        // it to 0.31 s.
        Runtime.RunFrames(29, 0.01f);
        Assert.False(Shown(panel));
        Assert.Equal(PopUpManager.CurrentPopUpState.Normal, panel.currentPopUpState);

        Runtime.RunFrames(2, 0.01f);
        Assert.True(Shown(panel));
        Assert.Equal(PopUpManager.CurrentPopUpState.Special, panel.currentPopUpState);
        Assert.Equal(Title, panel.specialEventText!.Text);

        panel.OnCloseButton();
        Runtime.RunSeconds(2);
        Assert.False(Shown(panel));
        Assert.Equal(PopUpManager.CurrentPopUpState.Normal, panel.currentPopUpState);
        Assert.Equal("", panel.specialPopUpTitle);
    }

    [Fact]
    public void A_request_sent_the_way_remote_configuration_sends_it_also_shows()
    {
        var panel = Panel();
        // Sets the two fields directly instead of calling SetSpecialPopUpToShow, and needs no
        // fetched clock. The restriction set by the hide must not hold back the special pop-up.
        panel.specialPopUpTitle = Title;
        panel.shouldShowSpecialPopUp = true;

        panel.RestrictAndHidePopUp();
        Runtime.RunSeconds(0.35, 0.05f);

        Assert.True(panel.IsPopUpRestricted());
        Assert.True(Shown(panel));
        Assert.Equal(Title, panel.specialEventText!.Text);
    }

    [Fact]
    public void A_limited_offer_counts_down_hours_0_to_23_once_a_second_and_stops_at_the_deadline()
    {
        FetchedClock(Friday);
        var panel = Panel();
        // The packet carries a non-zero fraction beside the whole seconds, so exact equality shows
        // that the fraction is dropped.
        Assert.Equal(Friday, panel.serverTime);

        // The deadline is 26 h 5 min away, but the text shows only the hours part, 2h; whole days
        // are left out.
        panel.ShowSpecialPopUp(new PopUp { isLimitedOffer = true, deadline = Friday + new TimeSpan(1, 2, 5, 0) });
        Assert.Equal(PopUpManager.DeadlinePrefix + "2h 5m 0s", panel.deadlineText!.Text);
        Runtime.Step(0.5f);
        Assert.Equal(PopUpManager.DeadlinePrefix + "2h 5m 0s", panel.deadlineText.Text);
        Runtime.Step(0.5f);
        Assert.Equal(PopUpManager.DeadlinePrefix + "2h 4m 59s", panel.deadlineText.Text);

        var ending = Panel();
        // Each text is read before the next one-second step, so the time left is 2.5, 1.5 and 0.5
        // s, shown cut down to 2s, 1s and 0s. Later steps pass the deadline, and the text must
        // stay at 0s instead of going negative.
        ending.ShowSpecialPopUp(new PopUp { isLimitedOffer = true, deadline = ending.serverTime.AddSeconds(2.5) });
        var texts = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            texts.Add(ending.deadlineText!.Text);
            Runtime.Step(1f);
        }
        Assert.Equal(["2s", "1s", "0s", "0s", "0s", "0s"], texts.Select(t => t[(t.LastIndexOf(' ') + 1)..]));
        Assert.False(ending.countdownCoroutine!.IsRunning);
        // Completed, and not merely stopped: the countdown ended by itself at the deadline.
        Assert.True(ending.countdownCoroutine.IsCompleted);
    }

    [Fact]
    public void The_countdown_waits_for_the_server_time_and_the_panel_clock_runs_on_real_frame_time()
    {
        // The 200 ms delay leaves time to open the pop-up and see its empty countdown before the
        // answer arrives.
        using var server = new FakeTimeServer(TimeServerBehaviour.Answers, Friday, TimeSpan.FromMilliseconds(200)).Use();
        var clock = new SceneObject("TimeManager").AddComponent<TimeManager>();
        var panel = Panel();
        Assert.False(panel.isServerTimeFetched);

        panel.ShowSpecialPopUp(new PopUp { isLimitedOffer = true, deadline = Friday.AddHours(3) });
        Runtime.RunFrames(5);
        Assert.Equal("", panel.deadlineText!.Text);

        RealTimeFrames.StepUntil(() => panel.isServerTimeFetched);
        Assert.Equal(Friday, panel.serverTime);
        // The waiting countdown needs one more frame to notice the fetched time and write its
        // first text; zero length keeps the clock at exactly three hours to go.
        Runtime.Step(0f);
        Assert.Equal(PopUpManager.DeadlinePrefix + "3h 0m 0s", panel.deadlineText.Text);

        // With game time stopped, four frames of 0.25 s must still move the panel's clock by one
        // second, so pausing the game does not stretch an offer.
        Time.Scale = 0f;
        Runtime.RunFrames(4, 0.25f);
        Assert.Equal(Friday.AddSeconds(1), panel.serverTime);
        Assert.Equal(PopUpManager.DeadlinePrefix + "2h 59m 59s", panel.deadlineText.Text);
        Assert.True(clock.isFetched);
    }

    [Fact]
    public void A_panel_destroyed_before_the_answer_is_no_longer_subscribed()
    {
        using var server = new FakeTimeServer(TimeServerBehaviour.Answers, Friday, TimeSpan.FromMilliseconds(100)).Use();
        var clock = new SceneObject("TimeManager").AddComponent<TimeManager>();
        var gone = Panel();
        var staying = Panel();
        SceneObject.Destroy(gone.Object);
        // Lets the destruction take effect before the answer arrives.
        Runtime.Step(0f);

        RealTimeFrames.StepUntil(() => clock.isFetched);

        Assert.False(gone.isServerTimeFetched);
        // The second panel proves that the answer was announced at all; without it, the untouched
        // first panel would prove nothing.
        Assert.True(staying.isServerTimeFetched);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void The_special_layout_shows_the_event_block_hides_the_normal_extras_and_tints_the_panel()
    {
        var panel = Panel();
        // Filled beforehand, so that the empty texts checked below must come from the special
        // layout clearing them.
        panel.saleText!.Text = "-50%";
        panel.saleTitle!.Text = "Starter pack";
        panel.specialPopUpTitle = Title;
        var tint = new Color(0.2f, 0.8f, 0.4f);

        panel.UpdatePopUpData(new PopUp { isLimitedOffer = false, promotionColor = tint }, true);

        Assert.False(panel.limitedOfferObject!.ActiveSelf);
        Assert.True(panel.specialEventObject!.ActiveSelf);
        Assert.True(panel.startButton!.ActiveSelf);
        Assert.All(panel.normalLayoutObjects, o => Assert.False(o.ActiveSelf));
        Assert.Equal("", panel.saleText.Text);
        Assert.Equal("", panel.saleTitle.Text);
        Assert.Equal(Title, panel.specialEventText!.Text);
        Assert.All(panel.colorChangeImages, i => Assert.Equal(tint, i.Color));
        Assert.All(panel.colorChangeTexts, t => Assert.Equal(tint, t.Color));

        panel.UpdatePopUpData(new PopUp { isLimitedOffer = true }, true);
        Assert.True(panel.limitedOfferObject.ActiveSelf);
    }

    // Remote switch "TestPopUpSprites", alternative picture present -> picture shown.
    [Theory]
    [InlineData(false, true, "main")]
    [InlineData(true, true, "alternative")]
    [InlineData(true, false, "main")]
    public void The_picture_follows_the_test_switch_when_the_alternative_exists(bool testSprites, bool hasAlternative, string expected)
    {
        // The switch value has to be stored before start-up activates it, and the panel built
        // after that. With the switch on but no alternative picture, the main one is the fallback.
        ActivatedInEarlierRun(("TestPopUpSprites", testSprites ? "true" : "false"));
        StartUpUntilActivated();
        var main = new Sprite(Texture.White, "main");
        var alternative = new Sprite(Texture.White, "alternative");
        var panel = Panel();

        panel.UpdatePopUpData(new PopUp { promotionSprite = main, promotionSprite_v2 = hasAlternative ? alternative : null }, true);

        Assert.Equal(expected, panel.popUpImage!.Sprite!.Name);
    }

    [Fact]
    public void The_hidden_panel_lets_pointers_through_and_the_shown_one_takes_them()
    {
        var panel = Panel();
        // Lays out the canvas first, so the raycast tests real rectangles and a miss means that
        // the hidden panel ignores pointers.
        Canvas.ForceUpdateCanvases();
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Assert.DoesNotContain(EventSystem.RaycastAll(centre), h => h.Object.Transform.IsChildOf(panel.Transform));

        panel.ShowSpecialPopUp(new PopUp());
        Runtime.RunSeconds(0.5);
        Assert.Contains(EventSystem.RaycastAll(centre), h => h.Object.Transform.IsChildOf(panel.Transform));
    }

    [Fact]
    public void The_start_button_counts_the_click_confirms_with_a_toast_for_2_2_s_and_hides_the_panel()
    {
        GameScenes.RegisterAll();
        new SceneObject("toasts").AddComponent<ShowToast>();
        var panel = Panel();
        panel.ShowSpecialPopUp(new PopUp());
        Runtime.RunSeconds(0.5);

        panel.startButton!.GetComponent<Button>()!.Press();

        Assert.Equal(1, Prefs.GetInt(PopUpManager.ClickedCountKey));
        Assert.False(Shown(panel));
        Assert.Equal(PopUpManager.CurrentPopUpState.Normal, panel.currentPopUpState);
        Assert.True(SSTools.messagePrefab!.ActiveSelf);
        Assert.Equal("Double rewards are active! Earn twice from every action!", SSTools.msg_text!.Text);
        var icons = SSTools.messageReference!.messageSprites;
        Assert.Equal(2, Array.IndexOf(icons, SSTools.messageReference.messageIcon!.Sprite));
        // The two waits bracket the toast's 2.2 s: still visible at 2.1 s, gone at 2.3 s.
        Runtime.RunSeconds(2.1, 0.1f);
        Assert.True(SSTools.messagePrefab.ActiveSelf);
        Runtime.RunSeconds(0.2, 0.1f);
        Assert.False(SSTools.messagePrefab.ActiveSelf);

        // In the normal state the click is only counted.
        panel.PopUpClicked();
        // The count rises in either state, but the toast depends on the special state, which the
        // first press has already ended.
        Assert.Equal(2, Prefs.GetInt(PopUpManager.ClickedCountKey));
        Assert.False(SSTools.messagePrefab.ActiveSelf);
    }
}
