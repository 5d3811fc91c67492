/*
 * Creates the HUD widgets in code and stores them in the fields that the rest of DriftJumpManager
 * and DriftCalculator work on. The notice is then driven by ShowBonus, the meter by SetMode and
 * the drift score, and the result block by CrossAnimation. The three animators are switched
 * through the parameter constants they are built with here, so both sides must keep using the same
 * constants. Several positions and texts are just starting values that those methods overwrite
 * later.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Vehicle;

public sealed partial class DriftJumpManager
{
    /// <summary>
    /// Builds the reward notice (under the alert banner), the drift and jump meter (upper left) and the
    /// radar and challenge result (upper middle) on a HUD canvas; all start hidden.
    /// </summary>
    public static DriftJumpManager BuildPanel(Transform parent)
    {
        // Checked before anything is created, so a null parent leaves no half-built panel behind.
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiFactory.Rect(parent, "DriftJumpManager");
        // The root fills its parent, so the anchors of the three blocks below refer to the whole
        // canvas: (0.5, 1) is its top middle and (0, 1) its upper left corner.
        root.Stretch();
        var m = root.AddComponent<DriftJumpManager>();
        var atlas = GameSprites.InlineSprites;
        // The same atlas indices appear in the rich text as sprite tags, where IconOf gives 2 for
        // money and 1 for emeralds.
        var money = atlas[2];
        var emerald = atlas[1];
        // By kind / 2: prop, radar, drift, jump, keys (new car), close pass, keys (owned car), ad money.
        m.bonusIcons = new[] { money, money, money, money, emerald, money, emerald, money };

        // The notice: an icon and the amount on a dark pill.
        var notice = UiFactory.Panel(root.Transform, "BonusNotice", HudLook.Panel);
        // The pill must not catch touches meant for controls beneath it; the other backgrounds do
        // the same.
        notice.RaycastTarget = false;
        notice.Rect.Place(new Vector2(0.5f, 1f), new Vector2(280f, 58f), new Vector2(0f, -132f));
        // The -132 repeats the height the notice was just placed at, so move both together.
        m.bonusAnimator = HudLook.SlideAnimator(notice.Object, ShowBonusParameter, -132f, 24f, 0.2f, 0.25f);
        m.bonusImage = UiFactory.Image(notice.Transform, "Icon", Color.White);
        m.bonusImage.PreserveAspect = true;
        // ShowBonus sets this position again for each notice, so a change here must be made there
        // too.
        m.bonusImage.Rect.Place(new Vector2(0f, 0.5f), new Vector2(38f, 38f), new Vector2(15.4f, -0.2f));
        m.bonusText = UiFactory.Label(notice.Transform, "", 28f, TextAlign.Center, HudLook.Accent, "BonusText");
        m.bonusText.Bold = true;
        m.bonusText.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 50f), new Vector2(20f, 0f));

        // The meter: the score, the money so far, the multiplier in its circle, and a race's clock.
        var meter = UiFactory.Rect(root.Transform, "Meter");
        meter.Place(new Vector2(0f, 1f), new Vector2(330f, 132f), new Vector2(18f, -100f));
        // Fades the meter in over 0.25 s and out over 0.4 s, following the bool that SetAnimation
        // and the race clock methods set.
        var controller = AnimController.ShowHide(ShowingParameter,
            new AnimClip("Show", 0.25f).Tween("", AnimProperty.Alpha, 0f, 1f),
            new AnimClip("Hide", 0.4f).Tween("", AnimProperty.Alpha, 1f, 0f));
        // Score sets this trigger when the band is full but the multiplier does not step up: at x1
        // that is above 100 and up to 105 points, at x8 anything past the upper target.
        controller.Parameter(MultiplierUpTrigger, ParameterKind.Trigger);
        meter.AddComponent<CanvasGroup>();
        m.textAnimator = meter.AddComponent<StateAnimator>();
        m.textAnimator.Controller = controller;
        var back = UiFactory.Panel(meter.Transform, "Back", HudLook.Panel);
        back.RaycastTarget = false;
        back.Rect.Stretch();
        // Both titles take the same spot, so one of them has to be off; SetMode swaps them.
        m.driftPanel = HudLook.Text(meter.Transform, "DriftTitle", "DRIFT", 18f, new Vector2(0f, 1f), new Vector2(120f, 24f), new Vector2(96f, -8f), TextAlign.Left, HudLook.Accent).Object;
        m.jumpPanel = HudLook.Text(meter.Transform, "JumpTitle", "JUMP", 18f, new Vector2(0f, 1f), new Vector2(120f, 24f), new Vector2(96f, -8f), TextAlign.Left, new Color(0.3f, 0.75f, 1f)).Object;
        m.jumpPanel.SetActive(false);
        var level = UiFactory.Image(meter.Transform, "LevelBackground", new Color(0.2f, 0.22f, 0.27f, 1f), UiSprites.Circle);
        level.RaycastTarget = false;
        level.Rect.Place(new Vector2(0f, 0.5f), new Vector2(76f, 76f), new Vector2(12f, 0f));
        // The parent of the ring, the hole and the multiplier text, so SetMode hides all three for
        // a jump by switching this one object.
        m.levelBackground = level.Object;
        m.MultiplierCircle = UiFactory.Image(level.Transform, "MultiplierCircle", HudLook.Accent, UiSprites.Circle, ImageType.Filled);
        m.MultiplierCircle.FillMethod = FillMethod.Radial360;
        m.MultiplierCircle.FillOrigin = FillOrigin.RadialTop;
        // DriftCalculator writes the band progress here: 50 points at x1 fill half the circle,
        // clockwise position starting at the top.
        m.MultiplierCircle.FillAmount = 0f;
        m.MultiplierCircle.RaycastTarget = false;
        m.MultiplierCircle.Rect.Stretch();
        // Covers the middle of the filled circle and leaves a ring 7 units wide (76 across
        // outside, 62 inside). It is created after the circle and before the text, so that it
        // hides the one and not the other.
        var hole = UiFactory.Image(level.Transform, "Hole", new Color(0.08f, 0.09f, 0.12f, 1f), UiSprites.Circle);
        hole.RaycastTarget = false;
        hole.Rect.Stretch();
        hole.Rect.OffsetMin = new Vector2(7f, 7f);
        hole.Rect.OffsetMax = new Vector2(-7f, -7f);
        m.MeterMultiplier = HudLook.Text(level.Transform, "MeterMultiplier", "x1", 26f, new Vector2(0.5f, 0.5f), new Vector2(70f, 40f), Vector2.Zero);
        m.MeterMultiplier.Bold = true;
        var group = UiFactory.Rect(meter.Transform, "MeterGroup");
        group.Place(new Vector2(0f, 0.5f), new Vector2(300f, 90f), new Vector2(28f, -6f));
        // An extra level inside the fixed group: SetMeterX moves this rect, and the score and
        // money labels go with it, while the group keeps its own inset.
        m.meterRectTransform = UiFactory.Rect(group.Transform, "MeterOffset");
        m.meterRectTransform.Place(new Vector2(0f, 0.5f), new Vector2(300f, 90f), Vector2.Zero);
        // SetMode later moves this label alone between DriftMeterX and JumpMeterX; the money label
        // below stays at DriftMeterX.
        m.Meter = HudLook.Text(m.meterRectTransform.Transform, "MeterValue", "0", 40f, new Vector2(0f, 1f), new Vector2(220f, 48f), new Vector2(DriftMeterX, 0f), TextAlign.Left);
        m.Meter.Bold = true;
        m.BonusMeter = HudLook.Text(m.meterRectTransform.Transform, "BonusMeter", "+0 <sprite=2>", 22f, new Vector2(0f, 0f), new Vector2(220f, 30f), new Vector2(DriftMeterX, 4f), TextAlign.Left, HudLook.Muted);
        m.TimeLeft = HudLook.Text(meter.Transform, "TimeLeft", "0:00", 22f, new Vector2(1f, 1f), new Vector2(80f, 26f), new Vector2(-10f, -8f), TextAlign.Right, HudLook.Accent);
        // Off until a layout with a clock asks for it; DriftStart also hides it outside a drift
        // race, because SetMode(0) turns it on.
        m.TimeLeft.Object.SetActive(false);

        // The result of a radar or a jump challenge: title, figure, stars and a badge.
        var result = UiFactory.Panel(root.Transform, "RadarResult", HudLook.Panel);
        result.RaycastTarget = false;
        result.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(360f, 190f), new Vector2(0f, 110f));
        result.AddComponent<CanvasGroup>();
        m.speedRadarAnimator = result.AddComponent<StateAnimator>();
        // SetCross starts this flash through its trigger, and CrossAnimation changes the texts,
        // stars and badges while it runs.
        m.speedRadarAnimator.Controller = HudLook.Flash(ChallengeTrigger, 4.6f);
        m.titleText = HudLook.Text(result.Transform, "Title", "YOUR SPEED", 20f, new Vector2(0.5f, 1f), new Vector2(300f, 28f), new Vector2(0f, -10f), TextAlign.Center, HudLook.Muted);
        m.RadarCrossSpeed = HudLook.Text(result.Transform, "Figure", "", 44f, new Vector2(0.5f, 1f), new Vector2(320f, 54f), new Vector2(0f, -40f));
        m.RadarCrossSpeed.Bold = true;
        m.filledStarSprite = GameSprites.StarFilled;
        m.emptyStarSprite = GameSprites.StarEmpty;
        // CrossAnimation loops over the length of this array, so the number of stars shown is
        // decided here.
        m.starImages = new Image?[3];
        for (var i = 0; i < 3; i++)
        {
            var star = UiFactory.Image(result.Transform, "Star" + i, Color.White, GameSprites.StarEmpty);
            star.RaycastTarget = false;
            // Centres the row on the middle star: x is -58, 0 and 58, which leaves 10 units
            // between stars 48 wide.
            star.Rect.Place(new Vector2(0.5f, 0f), new Vector2(48f, 48f), new Vector2((i - 1) * 58f, 24f));
            m.starImages[i] = star;
        }
        // The two badges share one place, so both start off and CrossAnimation turns on one of
        // them at the end.
        m.successBadge = UiFactory.Image(result.Transform, "Success", Color.White, GameSprites.ToastIcons[2]);
        m.successBadge.Rect.Place(new Vector2(1f, 0f), new Vector2(40f, 40f), new Vector2(-14f, 28f));
        m.failBadge = UiFactory.Image(result.Transform, "Fail", Color.White, GameSprites.ToastIcons[3]);
        m.failBadge.Rect.Place(new Vector2(1f, 0f), new Vector2(40f, 40f), new Vector2(-14f, 28f));
        m.successBadge.Object.SetActive(false);
        m.failBadge.Object.SetActive(false);
        // DriftCalculator finds the panel through gameReferences.driftJumpManager when scoring
        // begins, unless it was given one before. Without a panel it still scores and pays, but
        // shows nothing.
        return m;
    }
}
