/*
 * Builds the HUD banner that the rest of Alert drives. BuildPanel puts the Alert component on a
 * stretched root, hangs one banner under it, and stacks a full-size panel per entry of Kinds
 * inside, filling alertTypes and alertSprites as it goes. At run time NextAlert picks a panel by
 * its index and switches it on, and the buttons wired here call back into Answer,
 * CloseAlertWithButton or TeleportToPetrolStation. The caller still has to set gameReferences,
 * through which race and teleport answers are routed.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Vehicle;

public sealed partial class Alert
{
    /// <summary>
    /// The order must match the kind constants, because the position here becomes the index into
    /// alertTypes.
    /// </summary>
    private static readonly (string Title, Color Stripe)[] Kinds =
    {
        ("Out of fuel", new Color(0.92f, 0.2f, 0.24f)),
        ("Fuel", new Color(0.98f, 0.62f, 0.1f)),
        ("Race invitation", new Color(0.22f, 0.52f, 0.95f)),
        ("Teleport request", new Color(1f, 0.65f, 0.1f)),
        ("Time trial", new Color(0.2f, 0.75f, 0.35f)),
    };

    /// <summary>
    /// Builds the banner at the top centre of a HUD canvas: one panel per kind of alert (its text, icon
    /// and buttons), sliding down on "Show" and back up within the hide time. It starts hidden.
    /// </summary>
    public static Alert BuildPanel(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiFactory.Rect(parent, "Alert");
        root.Stretch();
        var alert = root.AddComponent<Alert>();
        var banner = UiFactory.Rect(root.Transform, "Banner");
        banner.Place(new Vector2(0.5f, 1f), new Vector2(600f, 104f), new Vector2(-20f, -14f));
        alert.alertAnimator = HudLook.SlideAnimator(banner.Object, ShowParameter, -14f, 140f, 0.3f, 0.35f);
        // Only the banner is switched off between alerts; the root carrying the component stays
        // active.
        alert.alertObject = banner.Object;

        var atlas = GameSprites.InlineSprites;
        var flag = GameSprites.ToastIcons[1];
        // Indexed by the alertSprite passed to ShowAlert, not by kind; an index outside the array
        // shows no sprite.
        alert.alertSprites = new[] { atlas[3], GameSprites.ToastIcons[0], flag, flag, GameSprites.ToastIcons[2] };
        alert.alertTypes = new AlertType[Kinds.Length];
        for (var k = 0; k < Kinds.Length; k++)
        {
            var panel = UiFactory.Panel(banner.Transform, "Kind" + k, HudLook.Panel);
            panel.Rect.Stretch();
            var stripe = UiFactory.Image(panel.Transform, "Stripe", Kinds[k].Stripe, UiSprites.White);
            stripe.Rect.Place(new Vector2(0f, 0.5f), new Vector2(6f, 84f), new Vector2(10f, 0f));
            var icon = UiFactory.Image(panel.Transform, "Icon", Color.White);
            icon.PreserveAspect = true;
            icon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(52f, 52f), new Vector2(28f, 0f));
            // Holds only while the answerable kinds come last: 2, 3 and 4 pass, 0 and 1 do not.
            var answerable = k >= RaceInvitationKind;
            var text = UiFactory.Label(panel.Transform, "", 21f, TextAlign.Left, HudLook.TextColor, "Content");
            text.Rect.Place(new Vector2(0f, 0.5f), new Vector2(answerable || k == OutOfFuelKind ? 310f : 440f, 90f), new Vector2(94f, 0f));
            var type = new AlertType { alerTitle = Kinds[k].Title, alertContent = text, alertImage = icon, alertType = panel.Object };
            // Answer switches on this route, not on the kind: a teleport request is kind 3 but
            // route 1. Both fuel kinds keep -1, which matches no case.
            if (k == RaceInvitationKind) type.alertNo = 0;
            if (k == TeleportRequestKind) type.alertNo = 1;
            if (k == TimeTrialKind) type.alertNo = 2;
            alert.alertTypes[k] = type;

            if (answerable)
            {
                // All three answerable panels share these handlers, since Answer reads the alertNo
                // that NextAlert set for the alert on screen.
                Button(panel.Transform, "Accept", "ACCEPT", new Color(0.2f, 0.72f, 0.35f), new Vector2(-96f, 0f), () => alert.Answer(true), 104f);
                Button(panel.Transform, "Decline", "NO", new Color(0.75f, 0.22f, 0.25f), new Vector2(-14f, 0f), () => alert.Answer(false), 72f);
            }
            else if (k == OutOfFuelKind)
            {
                Button(panel.Transform, "Petrol", "FUEL STATION", new Color(0.98f, 0.55f, 0.1f), new Vector2(-16f, 0f), alert.TeleportToPetrolStation, 170f);
            }
            else
            {
                // Does nothing unless the alert was queued as closable.
                Button(panel.Transform, "Close", "X", new Color(0.3f, 0.33f, 0.4f), new Vector2(-16f, 0f), alert.CloseAlertWithButton, 48f);
            }
            // The panels overlap, so NextAlert must find them all off before it shows one.
            panel.Object.SetActive(false);
        }
        banner.Object.SetActive(false);
        return alert;
    }

    private static void Button(Transform parent, string name, string text, Color color, Vector2 position, Action onClick, float width = 80f)
    {
        var button = UiFactory.Button(parent, text, onClick, name, color);
        button.Rect().Place(new Vector2(1f, 0.5f), new Vector2(width, 48f), position);
    }
}
