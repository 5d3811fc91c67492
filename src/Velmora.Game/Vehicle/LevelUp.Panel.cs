/*
 * Creates the level-up popup's widgets and stores them in the LevelUp fields that ShowLevelUp and
 * its delayed steps write to later. BuildPanel puts the popup component and its StateAnimator on
 * one root, then hangs the ring, the rewards line, the rank row and the car row under it. The
 * animator's controller is built from the same name constants that SetTrigger and SetBool pass, so
 * the two sides have to change together.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Vehicle;

public sealed partial class LevelUp
{
    /// <summary>Seconds the popup stays up after a level-up.</summary>
    public const float ShowTime = 5.5f;

    /// <summary>
    /// Builds the popup in the middle of a HUD canvas: the level in a ring, the rewards, the rank badge
    /// with its bar and text, and the unlocked car. It shows on "LevelUp" and fades out by itself.
    /// </summary>
    public static LevelUp BuildPanel(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiFactory.Panel(parent, "LevelUp", HudLook.Panel);
        root.RaycastTarget = false;
        root.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(420f, 300f), new Vector2(0f, 40f));
        root.AddComponent<CanvasGroup>();
        var popup = root.AddComponent<LevelUp>();
        var animator = root.AddComponent<StateAnimator>();
        // ShowTime has to outlast the last step ShowLevelUp schedules, at 4 s; with 5.5 s the new
        // badge has 1.5 s on screen.
        animator.Controller = HudLook.Flash(LevelUpTrigger, ShowTime, new[] { RankUpParameter, RankProgressParameter, CarUnlockParameter });
        popup.levelUpAnim = animator;

        HudLook.Text(root.Transform, "Title", "LEVEL UP!", 30f, new Vector2(0.5f, 1f), new Vector2(380f, 40f), new Vector2(0f, -12f), TextAlign.Center, HudLook.Accent).Bold = true;
        var ring = UiFactory.Image(root.Transform, "Ring", HudLook.Accent, UiSprites.Circle);
        ring.RaycastTarget = false;
        ring.Rect.Place(new Vector2(0.5f, 1f), new Vector2(84f, 84f), new Vector2(0f, -56f));
        // Stretched over the 84-wide ring and inset by 5 on each side, the disc is 74 wide and
        // leaves a rim of accent colour 5 wide.
        var inner = UiFactory.Image(ring.Transform, "Inner", new Color(0.1f, 0.11f, 0.15f, 1f), UiSprites.Circle);
        inner.RaycastTarget = false;
        inner.Rect.Stretch();
        inner.Rect.OffsetMin = new Vector2(5f, 5f);
        inner.Rect.OffsetMax = new Vector2(-5f, -5f);
        popup.levelUpText = HudLook.Text(ring.Transform, "Level", "1", 38f, new Vector2(0.5f, 0.5f), new Vector2(80f, 50f), Vector2.Zero);
        popup.levelUpText.Bold = true;
        popup.levelUpMain = HudLook.Text(root.Transform, "Rewards", "", 26f, new Vector2(0.5f, 1f), new Vector2(380f, 36f), new Vector2(0f, -148f));

        var rank = UiFactory.Rect(root.Transform, "Rank");
        rank.Place(new Vector2(0.5f, 0f), new Vector2(360f, 64f), new Vector2(0f, 62f));
        // SetBool switches this whole row with RankProgress, so badge, bar and text come and go
        // together.
        popup.rankSection = rank.Object;
        
        popup.rankBadgeImage = UiFactory.Image(rank.Transform, "Badge", Color.White);
        popup.rankBadgeImage.PreserveAspect = true;
        popup.rankBadgeImage.Rect.Place(new Vector2(0f, 0.5f), new Vector2(60f, 60f), Vector2.Zero);
        var track = UiFactory.Image(rank.Transform, "Track", new Color(0.22f, 0.24f, 0.3f, 1f), UiSprites.Rounded, ImageType.Sliced);
        track.Rect.Place(new Vector2(0f, 0.5f), new Vector2(280f, 14f), new Vector2(72f, -10f));
        // Relayout switches the track off and on; only the fill lies under it, so the badge and
        // the level text stay untouched.
        popup.HorizontalLayoutGroupObject = track.Object;
        // A filled image shows the share given by FillAmount, so 0.5 covers 140 of the track's 280
        // units. OnFrame moves that value.
        popup.rankBadgeFill = UiFactory.Image(track.Transform, "Fill", HudLook.Accent, UiSprites.White, ImageType.Filled);
        popup.rankBadgeFill.FillMethod = FillMethod.Horizontal;
        popup.rankBadgeFill.Rect.Stretch();
        popup.rankLevelText = HudLook.Text(rank.Transform, "RankLevel", "", 18f, new Vector2(0f, 0.5f), new Vector2(280f, 24f), new Vector2(72f, 14f), TextAlign.Left, HudLook.Muted);

        var car = UiFactory.Rect(root.Transform, "Car");
        car.Place(new Vector2(0.5f, 0f), new Vector2(380f, 40f), new Vector2(0f, 12f));
        popup.carSection = car.Object;
        popup.levelUpCarImage = UiFactory.Image(car.Transform, "CarImage", Color.White);
        popup.levelUpCarImage.PreserveAspect = true;
        popup.levelUpCarImage.Rect.Place(new Vector2(0f, 0.5f), new Vector2(60f, 36f), Vector2.Zero);
        popup.levelUpCarText = HudLook.Text(car.Transform, "CarText", "", 16f, new Vector2(0f, 0.5f), new Vector2(310f, 40f), new Vector2(66f, 0f), TextAlign.Left, HudLook.Accent);
        // Hidden until ShowLevelUp finds a car for the reached level and turns CarUnlock on.
        car.Object.SetActive(false);
        // Badges() falls back to these only while gameReferences is absent or has an empty badge
        // list.
        popup.rankBadges = GameSprites.RankBadges;
        return popup;
    }
}
