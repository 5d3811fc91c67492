/*
 * Builds the time trial's interface in code and wires it to the TimeTrialEvent component that it
 * creates. BuildPanel makes a holder under the given parent, adds the component, then fills the
 * component's fields with the texts, the level list, the panel and the warning as each is made.
 * LevelButtonTemplate supplies the hidden button that LevelSelectionManager receives as its
 * prefab. The panel and the warning are switched off once built, but the holder is not, so the
 * components on it aren't switched off with them.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Modes;

// The level panel (title, reward line, the level list and its start button) and the wrong-way warning.
public sealed partial class TimeTrialEvent
{
    public const string PanelName = "TimeTrialPanel";
    public const string StartButtonName = "StartTimeTrialButton";
    public const string WrongWayName = "WrongWayPanel";
    public const string LevelButtonTemplateName = "LevelButtonTemplate";

    /// <summary>
    /// Builds the time trial on a HUD canvas: the component and the level list on an object of their own,
    /// the level panel (hidden until the car enters the event zone) and the wrong-way warning.
    /// </summary>
    public static TimeTrialEvent BuildPanel(Transform parent)
    {
        // Fails before any object has been made, so a bad call leaves no half-built panel behind.
        ArgumentNullException.ThrowIfNull(parent);
        var holder = UiFactory.Rect(parent, "TimeTrial");
        // Fills the parent, so the centre anchors used below refer to the middle of the whole
        // canvas.
        holder.Stretch();
        // Added before the rest because the steps below store their results in its fields and the
        // start button needs its handler.
        var trial = holder.AddComponent<TimeTrialEvent>();

        var panel = UiFactory.Panel(holder.Transform, PanelName, HudLook.Panel);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(640f, 380f), new Vector2(0f, 10f));
        HudLook.Text(panel.Transform, "Title", "TIME TRIAL", 30f, new Vector2(0.5f, 1f), new Vector2(600f, 40f), new Vector2(0f, -12f), TextAlign.Center, HudLook.Accent).Bold = true;
        trial.levelText = HudLook.Text(panel.Transform, "Level", "", 26f, new Vector2(0.5f, 1f), new Vector2(600f, 34f), new Vector2(0f, -56f));
        trial.levelText.Bold = true;
        trial.rewardText = HudLook.Text(panel.Transform, "Reward", "", 22f, new Vector2(0.5f, 1f), new Vector2(600f, 30f), new Vector2(0f, -92f));

        var scroll = UiFactory.ScrollView(panel.Transform, vertical: false, horizontal: true, name: "LevelList");
        scroll.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(600f, 170f), new Vector2(0f, -130f));
        var content = scroll.Content!;
        // Anchored to the left edge over the view's full height. With the pivot on the left, a
        // wider content grows to the right, and the zero height in SizeDelta adds nothing to the
        // anchored height.
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(600f, 0f);

        var list = holder.AddComponent<LevelSelectionManager>();
        // Set before the template is made, which takes its empty star from this field.
        list.emptyStarSprite = GameSprites.StarEmpty;
        list.filledStarSprite = GameSprites.StarFilled;
        list.levelScrollRect = scroll;
        list.levelButtonContainer = content.Transform;
        // The template goes under the panel and not under the list's content, so it isn't one of
        // the entries there.
        list.levelButtonPrefab = LevelButtonTemplate(panel.Transform, list.emptyStarSprite);
        trial.levelSelectionManager = list;

        var start = UiFactory.Button(panel.Transform, "START", trial.StartTimeTrialButton, StartButtonName, HudLook.Accent);
        start.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(220f, 56f), new Vector2(0f, 18f));
        // Hidden through its object, children included; timeTrialPanel keeps the reference needed
        // to show it again.
        panel.Object.SetActive(false);
        trial.timeTrialPanel = panel.Object;

        var wrongWay = UiFactory.Panel(holder.Transform, WrongWayName, new Color(0.75f, 0.1f, 0.08f, 0.9f));
        // The warning lies over the middle of the screen, so it must let presses through to what
        // is beneath.
        wrongWay.RaycastTarget = false;
        wrongWay.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(340f, 70f), new Vector2(0f, 120f));
        HudLook.Text(wrongWay.Transform, "Text", "WRONG WAY!", 40f, new Vector2(0.5f, 0.5f), new Vector2(320f, 60f), Vector2.Zero).Bold = true;
        wrongWay.Object.SetActive(false);
        // WrongWayCheck switches this object on and off during a run, and EndRun hides it.
        trial.wrongWayPanel = wrongWay.Object;
        return trial;
    }

    // One level button, kept hidden as the list's template: frame, number, stars, reward line and lock.
    private static SceneObject LevelButtonTemplate(Transform parent, Sprite? emptyStar)
    {
        // Made without a caption or click handler; the button is handed on through
        // setup.levelButton.
        var button = UiFactory.Button(parent, "", null, LevelButtonTemplateName, new Color(0.16f, 0.18f, 0.24f, 1f));
        var rect = button.GetComponent<UiRect>()!;
        rect.SizeDelta = new Vector2(140f, 150f);
        if (button.Object.GetComponentInChildren<Label>() is { } caption) caption.Text = "";
        var setup = button.AddComponent<LevelUIElementSetup>();
        setup.levelButton = button;

        var frame = UiFactory.Image(button.Transform, "SelectedOverlay", HudLook.Accent, UiSprites.Rounded, ImageType.Sliced);
        frame.Rect.Stretch();
        // Offsets of -4 and 4 push the frame 4 units past the button on each side, so it shows as
        // a border.
        frame.Rect.OffsetMin = new Vector2(-4f, -4f);
        frame.Rect.OffsetMax = new Vector2(4f, 4f);
        frame.RaycastTarget = false;
        // Replaces the accent colour given at creation; the low alpha keeps the button visible
        // through the frame.
        frame.Color = new Color(1f, 0.65f, 0.1f, 0.45f);
        // Switches off the image itself and not its object, so the frame is shown through Enabled,
        // unlike the lock overlay, which is handed on as an object.
        frame.Enabled = false;
        setup.selectedOverlay = frame;

        setup.levelNumberText = HudLook.Text(button.Transform, "LevelNumber", "1", 40f, new Vector2(0.5f, 1f), new Vector2(130f, 48f), new Vector2(0f, -8f));
        setup.levelNumberText.Bold = true;
        var stars = new Image?[3];
        for (var k = 0; k < stars.Length; k++)
        {
            var star = UiFactory.Image(button.Transform, "Star" + k, Color.White, emptyStar);
            star.RaycastTarget = false;
            star.PreserveAspect = true;
            // k of 0, 1 and 2 gives x of -38, 0 and 38; with stars 34 wide, that leaves gaps of 4.
            star.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(34f, 34f), new Vector2((k - 1) * 38f, -6f));
            stars[k] = star;
        }
        setup.starImages = stars;
        setup.infoText = HudLook.Text(button.Transform, "Info", "", 18f, new Vector2(0.5f, 0f), new Vector2(136f, 28f), new Vector2(0f, 10f), TextAlign.Center, HudLook.Accent);

        // Added last, so it is drawn over the number, stars and reward line. It is left switched
        // on here, so the template starts out looking locked.
        var locked = UiFactory.Panel(button.Transform, "LockedOverlay", new Color(0.02f, 0.02f, 0.04f, 0.78f));
        locked.Rect.Stretch();
        locked.RaycastTarget = false;
        HudLook.Text(locked.Transform, "Lock", "LOCKED", 20f, new Vector2(0.5f, 0.5f), new Vector2(130f, 30f), Vector2.Zero, TextAlign.Center, HudLook.Muted).Bold = true;
        setup.lockedOverlay = locked.Object;

        button.Object.SetActive(false);
        return button.Object;
    }
}
