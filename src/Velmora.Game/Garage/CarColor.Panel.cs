/*
 * Builds the body paint card and connects its parts to the screen. The colour picker and the grid
 * of special paints fill the same body, so one has to be hidden while the other shows. A press in
 * the grid goes through PaintSelector to TrySpecialColor.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

public sealed partial class CarColor
{
    /// <summary>The card holding the colour picker; shown with the menu's picker panel.</summary>
    public SceneObject? pickerCard { get; set; }

    /// <summary>
    /// Switches only the picker's side; callers pair it with ShowSpecialList, or both would
    /// overlap.
    /// </summary>
    private void ShowPicker(bool state)
    {
        pickerPanel?.SetActive(state);
        pickerCard?.SetActive(state);
    }

    /// <summary>The paint card top right: the colour picker, or the special paints in its place.</summary>
    public static CarColor BuildPanel(Transform parent)
    {
        var screen = BuildScreen<CarColor>(parent, "BodyPaintPanel", "BODY PAINT", PanelPlacement.Card,
            "Pick a colour, or a special paint.");
        var body = GarageCard.SizedBody(screen.panel!, new Vector2(440f, 420f));

        var card = UiFactory.Rect(body.Transform, "PickerCard");
        card.Stretch();
        var picker = UiFactory.ColorPicker(card.Transform, "PaintPicker");
        picker.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(300f, 260f), Vector2.Zero);
        // Only a starting colour: Enter moves the picker to the saved one when a plain finish is
        // stored.
        picker.SetColorWithoutNotify(Color.White);
        screen.picker = picker;
        screen.pickerCard = card.Object;

        var list = UiFactory.Rect(body.Transform, "SpecialColorPanel");
        list.Stretch();
        var grid = list.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(88f, 88f);
        grid.Spacing = new Vector2(12f, 12f);
        // Four cells of 88 with three gaps of 12 take 388 of the body's 440 width.
        grid.Columns = 4;
        var table = SpecialColorData.BuiltIn;
        for (var k = 0; k < table.Count; k++)
        {
            // A copy per pass, because handlers capturing k itself would share its final value,
            // table.Count.
            var index = k;
            var s = table[k];
            // Declared before the button because the handler captures it, while the component can
            // only be added once the button exists.
            PaintSelector? selector = null;
            var button = UiFactory.Button(list.Transform, "", () => selector?.SelectColor(index), "SpecialPaint " + k, s.color);
            selector = button.AddComponent<PaintSelector>();
            selector.carColor = screen;
            var price = UiFactory.Label(button.Transform, ShopLinker.PriceText(3, s.price, s.priceUnit), 15f, TextAlign.Center, Color.White, "Price");
            price.Rect.Place(new Vector2(0.5f, 0f), new Vector2(88f, 24f), new Vector2(0f, 4f));
            if (s.isSecondColor)
            {
                var sheen = UiFactory.Image(button.Transform, "Sheen", s.secondColor.WithAlpha(0.85f));
                sheen.Rect.Place(new Vector2(1f, 1f), new Vector2(30f, 30f), new Vector2(-6f, -6f));
                // Lets presses on this corner reach the button beneath.
                sheen.RaycastTarget = false;
            }
        }
        list.Object.SetActive(false);
        screen.specialColorPanel = list.Object;
        return screen;
    }
}
