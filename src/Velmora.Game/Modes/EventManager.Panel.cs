/*
 * Builds the event HUD and the result panel in code and stores the parts that change later in the
 * manager's fields. BuildPanel creates the component first, lays out the HUD around it, then hands
 * over to BuildResult; Stars makes the star row for both. The rest of the class works on those
 * fields: EnableEventPanel and UpdateTimeLeftText during an event, OnEventComplete at its end.
 * Panels of a running or finished event are built inactive, so the HUD starts in its no-event
 * state.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Modes;

// The event HUD (time left, reward, checkpoints, stars, exit) and the result panel.
public sealed partial class EventManager
{
    public const string ResultPanelName = "EventResultPanel";
    public const string ExitButtonName = "EventExitButton";
    public const string RetryButtonName = "EventRetryButton";
    public const string BoostButtonName = "EventBoostButton";
    public const string NextButtonName = "EventNextButton";
    public const string LeaveButtonName = "EventLeaveButton";

    /// <summary>
    /// Builds the event frame on a HUD canvas: the component on an object of its own, the in-event panels at
    /// the top (hidden until an event runs), the exit button and the result panel with its two faces.
    /// </summary>
    public static EventManager BuildPanel(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var holder = UiFactory.Rect(parent, "Events");
        holder.Stretch();
        // The component has to exist before the rest is built: the buttons bind to its methods and
        // the parts are stored in its fields. timeTrialEvent, taxiEvent, holograms and
        // nonRaceButtons are not set here; Live and Show skip them while they are null.
        var events = holder.AddComponent<EventManager>();
        // Set before the first call to Stars, which takes emptyStarSprite as an argument; assigned
        // later, the stars would be built without it.
        events.emptyStarSprite = GameSprites.StarEmpty;
        events.filledStarSprite = GameSprites.StarFilled;

        var noEvent = UiFactory.Rect(holder.Transform, "NoEventPanel");
        noEvent.Stretch();
        events.noEventPanel = noEvent.Object;

        var top = UiFactory.Panel(holder.Transform, "EventPanel", HudLook.Panel);
        top.RaycastTarget = false;
        top.Rect.Place(new Vector2(0.5f, 1f), new Vector2(340f, 92f), new Vector2(0f, -16f));
        HudLook.Text(top.Transform, "TimeCaption", "TIME LEFT", 16f, new Vector2(0.5f, 1f), new Vector2(300f, 22f), new Vector2(0f, -6f), TextAlign.Center, HudLook.Muted);
        events.timeLeftText = HudLook.Text(top.Transform, "TimeLeft", "0:00.000", 34f, new Vector2(0.5f, 1f), new Vector2(300f, 40f), new Vector2(0f, -28f));
        events.timeLeftText.Bold = true;
        events.currentRewardText = HudLook.Text(top.Transform, "CurrentReward", "", 20f, new Vector2(0.5f, 0f), new Vector2(300f, 26f), new Vector2(0f, 4f), TextAlign.Center, HudLook.Accent);
        top.Object.SetActive(false);
        events.eventPanel = top.Object;

        var second = UiFactory.Rect(holder.Transform, "EventPanel2");
        // Counted from the top edge, the panel above starts at 16 and is 92 high, so it ends at
        // 108; 114 leaves a gap of 6. A change to that height has to be carried over here.
        second.Place(new Vector2(0.5f, 1f), new Vector2(340f, 44f), new Vector2(0f, -114f));
        var checkpoints = UiFactory.Panel(second.Transform, "CheckpointPanel", HudLook.Panel);
        checkpoints.RaycastTarget = false;
        checkpoints.Rect.Place(new Vector2(0f, 0.5f), new Vector2(150f, 40f), Vector2.Zero);
        events.checkpointText = HudLook.Text(checkpoints.Transform, "Checkpoints", "", 22f, new Vector2(0.5f, 0.5f), new Vector2(140f, 34f), Vector2.Zero, TextAlign.Center, HudLook.Accent);
        events.checkpointPanel = checkpoints.Object;
        var starRow = UiFactory.Rect(second.Transform, "StarsPanel");
        starRow.Place(new Vector2(1f, 0.5f), new Vector2(150f, 40f), Vector2.Zero);
        events.starImages = Stars(starRow.Transform, 40f, events.emptyStarSprite);
        // Checkpoints and stars sit under EventPanel2 but are stored separately, because
        // EnableEventPanel hides both for a taxi mission while their parent is shown.
        events.starsPanel = starRow.Object;
        second.Object.SetActive(false);
        events.eventPanel2 = second.Object;

        var exit = UiFactory.Button(holder.Transform, "EXIT", events.ExitEvent, ExitButtonName, new Color(0.8f, 0.2f, 0.2f, 1f));
        exit.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(110f, 44f), new Vector2(-20f, -20f));
        // Hidden until SetEventExitButton(true); OnEventComplete hides it again.
        exit.Object.SetActive(false);
        events.eventExitButton = exit.Object;

        BuildResult(holder.Transform, events);
        return events;
    }

    private static Image?[] Stars(Transform parent, float size, Sprite? sprite)
    {
        var stars = new Image?[3];
        for (var i = 0; i < stars.Length; i++)
        {
            var star = UiFactory.Image(parent, "Star" + i, Color.White, sprite);
            star.RaycastTarget = false;
            star.PreserveAspect = true;
            // Centres are 1.15 sizes apart around the middle star: at size 40 the offsets are -46,
            // 0 and 46, at size 72 they are -82.8, 0 and 82.8. The rows then span 132 and 237.6,
            // which fits their widths of 150 and 260.
            star.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), new Vector2((i - 1) * size * 1.15f, 0f));
            stars[i] = star;
        }
        return stars;
    }

    /// <summary>
    /// Both faces fill the same panel, and OnEventComplete shows one and hides the other. The four
    /// buttons hang on the panel itself, so they appear after a success and a failure alike.
    /// </summary>
    private static void BuildResult(Transform parent, EventManager events)
    {
        var result = UiFactory.Panel(parent, ResultPanelName, HudLook.Panel);
        result.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(520f, 380f), Vector2.Zero);
        events.eventResultPanel = result.Object;

        var success = UiFactory.Rect(result.Transform, "SuccessPanel");
        success.Stretch();
        events.titleText = HudLook.Text(success.Transform, "Title", "", 36f, new Vector2(0.5f, 1f), new Vector2(480f, 48f), new Vector2(0f, -16f));
        events.titleText.Bold = true;
        var starRow = UiFactory.Rect(success.Transform, "ResultStars");
        starRow.Place(new Vector2(0.5f, 1f), new Vector2(260f, 80f), new Vector2(0f, -72f));
        events.starImagesSuccessPanel = Stars(starRow.Transform, 72f, events.emptyStarSprite);
        HudLook.Text(success.Transform, "TimeCaption", "TIME", 16f, new Vector2(0.5f, 1f), new Vector2(240f, 22f), new Vector2(-120f, -164f), TextAlign.Center, HudLook.Muted);
        events.completionTimeText = HudLook.Text(success.Transform, "CompletionTime", "", 28f, new Vector2(0.5f, 1f), new Vector2(240f, 36f), new Vector2(-120f, -186f));
        HudLook.Text(success.Transform, "RewardCaption", "REWARD", 16f, new Vector2(0.5f, 1f), new Vector2(240f, 22f), new Vector2(120f, -164f), TextAlign.Center, HudLook.Muted);
        events.rewardText = HudLook.Text(success.Transform, "Reward", "", 28f, new Vector2(0.5f, 1f), new Vector2(240f, 36f), new Vector2(120f, -186f), TextAlign.Center, HudLook.Accent);
        events.successPanel = success.Object;

        var fail = UiFactory.Rect(result.Transform, "FailPanel");
        fail.Stretch();
        HudLook.Text(fail.Transform, "Title", "<color=#FF4A3D>FAILED!</color>", 40f, new Vector2(0.5f, 1f), new Vector2(480f, 52f), new Vector2(0f, -40f)).Bold = true;
        HudLook.Text(fail.Transform, "Hint", "Try again, or watch a video to retry with nitro.", 18f, new Vector2(0.5f, 1f), new Vector2(460f, 60f), new Vector2(0f, -120f), TextAlign.Center, HudLook.Muted);
        fail.Object.SetActive(false);
        events.failPanel = fail.Object;

        void Action(string text, Action onClick, string name, float x, Color? color = null)
        {
            var button = UiFactory.Button(result.Transform, text, onClick, name, color);
            // Button centres are 124 apart and each button is 112 wide, which leaves gaps of 12;
            // the outer edges at 186 + 56 = 242 stay inside the panel's half width of 260.
            button.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(112f, 50f), new Vector2(x, 22f));
        }
        Action("RETRY", events.OnRetryLevel, RetryButtonName, -186f);
        Action("BOOST", events.OnTryWithRewardedAd, BoostButtonName, -62f, new Color(0.2f, 0.62f, 0.3f, 1f));
        Action("NEXT", events.OnNextLevel, NextButtonName, 62f, HudLook.Accent);
        Action("LEAVE", events.LeaveEvent, LeaveButtonName, 186f);
        // Must start inactive: IsResultShowing reads this state, and SetEvent ignores every
        // request while it is true.
        result.Object.SetActive(false);
    }
}
