/*
 * Builds the colour panel's widget tree in code and routes its button presses to the menu.
 * BuildPanel creates the frame, adds the component to it and stores the parts it creates in the
 * component's properties, so they are null until it has run. Arrow and tab presses go straight to
 * the menu with a 0 or 1, while swatch and cancel presses first check which screen the menu has
 * open. The panel keeps no chosen colour itself: a swatch writes into the picker of the open
 * screen.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

/// <summary>
/// The colour panel the paint, rims, tint and neon screens share: the finish arrows and label, the
/// colour swatches, the rims/calipers tabs, the cancel and design buttons.
/// </summary>
public sealed class ColorPanel : MenuPanel
{
    /// <summary>
    /// One button is built per entry, in this order, and each button takes its colour at build
    /// time, so later changes to the array do not reach a panel already built.
    /// </summary>
    public static readonly Color[] Swatches =
    {
        new(0.92f, 0.92f, 0.94f), new(0.08f, 0.08f, 0.09f), new(0.82f, 0.1f, 0.12f), new(0.96f, 0.55f, 0.1f),
        new(0.98f, 0.86f, 0.2f), new(0.2f, 0.7f, 0.3f), new(0.1f, 0.55f, 0.85f), new(0.15f, 0.2f, 0.6f),
        new(0.55f, 0.2f, 0.7f), new(0.55f, 0.57f, 0.6f),
    };

    public SceneObject? colorTypePanel { get; set; }
    public Label? colorMaterial { get; set; }
    public SceneObject? pickerPanel { get; set; }
    public SceneObject? placementObject { get; set; }
    public Image? placementImage1 { get; set; }
    public Image? placementImage2 { get; set; }
    public SceneObject? cancelButton { get; set; }
    public SceneObject? customTextureButton { get; set; }
    public Image? customTextureImage { get; set; }

    /// <summary>A swatch pressed: it moves the open colour screen's picker there.</summary>
    private void SwatchPicked(Color c)
    {
        // Runs before the picker is written, so during this call the picker still holds its
        // previous colour; it also runs on screens that have no picker below.
        menu?.ColorPickerChanged();
        // A null menu gives a null position, which falls to the last arm; the other arms can
        // therefore use menu without a null check.
        var picker = menu?.position switch
        {
            MenuScreen.BodyPaint => menu.carColor?.picker,
            MenuScreen.Rims => menu.wheelColor?.picker,
            MenuScreen.WindowTint => menu.glassColor?.picker,
            MenuScreen.Neon => menu.neonColor?.picker,
            _ => null,
        };
        // The glass keeps its tint: a swatch changes the colour, not the opacity.
        if (picker != null) picker.Color = menu?.position == MenuScreen.WindowTint ? c.WithAlpha(picker.Color.A) : c;
    }

    /// <summary>Cancel on the paint screen puts the saved paint back.</summary>
    private void Cancel()
    {
        // Matches only when the menu exists, body paint is open and its paint object is set;
        // otherwise the press does nothing.
        if (menu is { position: MenuScreen.BodyPaint, carColor: { } paint }) paint.RestoreColor();
    }

    /// <summary>
    /// The menu is not assigned here. The handlers look it up through the panel at each press, so
    /// it may be set after building, and presses before that have no effect.
    /// </summary>
    public static ColorPanel BuildPanel(Transform parent)
    {
        var frame = UiFactory.Panel(parent, "ColorPanel", ScreenPanel.Backdrop);
        frame.Rect.Place(new Vector2(0f, 0f), new Vector2(760f, 200f), new Vector2(24f, 24f));
        frame.BorderScale = 0.6f;
        // Added before the buttons because their handlers capture it.
        var panel = frame.AddComponent<ColorPanel>();

        var types = UiFactory.Rect(frame.Transform, "ColorTypePanel");
        types.Place(new Vector2(0f, 1f), new Vector2(420f, 60f), new Vector2(20f, -16f));
        var previous = ScreenPanel.MenuButton(types.Transform, "\u25C0", () => panel.menu?.changeColorType(0), "PreviousType");
        previous.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(60f, 56f), Vector2.Zero);
        var next = ScreenPanel.MenuButton(types.Transform, "\u25B6", () => panel.menu?.changeColorType(1), "NextType");
        next.GetComponent<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(60f, 56f), Vector2.Zero);
        var finish = UiFactory.Label(types.Transform, "GLOSSY", 28f, TextAlign.Center, UiTheme.Text, "ColorMaterial");
        finish.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(280f, 56f), Vector2.Zero);
        finish.Bold = true;
        panel.colorTypePanel = types.Object;
        panel.colorMaterial = finish;

        var swatches = UiFactory.Rect(frame.Transform, "PickerPanel");
        swatches.Place(new Vector2(0f, 0f), new Vector2(720f, 70f), new Vector2(20f, 20f));
        for (var i = 0; i < Swatches.Length; i++)
        {
            // A fresh local per pass gives each handler its own colour; indexing with i inside the
            // handler would use the loop's final value, which is past the array's end.
            var c = Swatches[i];
            var swatch = UiFactory.Button(swatches.Transform, "", () => panel.SwatchPicked(c), "Swatch " + i, c);
            // Each 60-wide swatch starts 72 after the last, leaving a gap of 12. The tenth spans
            // 648 to 708 of the 720-wide row, so an eleventh would fall outside.
            swatch.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(60f, 60f), new Vector2(i * 72f, 0f));
        }
        panel.pickerPanel = swatches.Object;

        var placement = UiFactory.Rect(frame.Transform, "PlacementObject");
        // Uses the same corner and offset as the cancel button, so the two overlap if both are
        // active.
        placement.Place(new Vector2(1f, 1f), new Vector2(280f, 56f), new Vector2(-20f, -18f));
        var rims = ScreenPanel.MenuButton(placement.Transform, "RIMS", () => panel.menu?.setPaintPlacement(0), "RimsTab", null, 20f);
        rims.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(134f, 52f), Vector2.Zero);
        var calipers = ScreenPanel.MenuButton(placement.Transform, "CALIPERS", () => panel.menu?.setPaintPlacement(1), "CalipersTab", null, 20f);
        calipers.GetComponent<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(134f, 52f), Vector2.Zero);
        panel.placementObject = placement.Object;
        panel.placementImage1 = rims.GetComponent<Image>();
        panel.placementImage2 = calipers.GetComponent<Image>();

        var cancel = ScreenPanel.MenuButton(frame.Transform, "CANCEL", () => panel.Cancel(), "CancelButton", ScreenPanel.BackColor, 20f);
        cancel.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(160f, 52f), new Vector2(-20f, -18f));
        panel.cancelButton = cancel.Object;
        var design = ScreenPanel.MenuButton(frame.Transform, "DESIGN", () => panel.menu?.carColor?.ChangeCustomTexture(), "CustomTextureButton", null, 20f);
        // The offset clears the cancel button: 20 margin, 160 width and a gap of 10 make 190.
        design.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(120f, 52f), new Vector2(-190f, -18f));
        // Starts hidden, and nothing in this class shows it again; that is done through
        // customTextureButton.
        design.Object.SetActive(false);
        panel.customTextureButton = design.Object;
        panel.customTextureImage = design.GetComponent<Image>();
        return panel;
    }
}
