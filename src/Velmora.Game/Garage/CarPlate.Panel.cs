/*
 * Builds the licence plate card and wires its controls to one CarPlate instance. The widgets are
 * assigned to the properties the rest of the class updates, and the buttons call ChangePlateType,
 * ChangeColorType or ChangeFlagType on that same instance. No saved plate is read here, so
 * Initialize and Enter have to run before the card reflects a car.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Content;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

public sealed partial class CarPlate
{
    /// <summary>
    /// The card top right: the plate text, the type arrows, the background toggle and the flag buttons
    /// ("Flag 0" no flag, "Flag k" country k).
    /// </summary>
    public static CarPlate BuildPanel(Transform parent)
    {
        var screen = BuildScreen<CarPlate>(parent, "PlatePanel", "LICENCE PLATES", PanelPlacement.Card,
            "Plate style, flag and text.");
        var body = GarageCard.SizedBody(screen.panel!, new Vector2(440f, 540f));

        var input = UiFactory.InputField(body.Transform, "PLATE", "", "PlateInput");
        input.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(380f, 52f), new Vector2(0f, -4f));
        // The setter subscribes TextMeshUpdated and takes the field's present text colour as the
        // one to restore after a bad word, so any recolouring belongs before this line.
        screen.plateInput = input;
        var warning = UiFactory.Label(body.Transform, "No bad words or web addresses.", 17f, TextAlign.Center, new Color(1f, 0.45f, 0.4f), "PlateWarning");
        warning.Rect.Place(new Vector2(0.5f, 1f), new Vector2(380f, 24f), new Vector2(0f, -58f));
        // Starts hidden; TextMeshUpdated shows it only while the filter finds a match, and Enter
        // hides it again.
        warning.Object.SetActive(false);
        screen.plateWarning = warning.Object;

        var row = UiFactory.Rect(body.Transform, "PlateTypeRow");
        row.Place(new Vector2(0.5f, 1f), new Vector2(380f, 52f), new Vector2(0f, -86f));
        var previous = ScreenPanel.MenuButton(row.Transform, "\u25C0", () => screen.ChangePlateType(-1), "PlatePreviousType");
        previous.Rect().Place(new Vector2(0f, 0.5f), new Vector2(52f, 50f), Vector2.Zero);
        var type = UiFactory.Label(row.Transform, "TYPE 1", 22f, TextAlign.Center, UiTheme.Text, "PlateType");
        type.Rect.Place(new Vector2(0f, 0.5f), new Vector2(120f, 50f), new Vector2(56f, 0f));
        type.Bold = true;
        screen.plateTypeLabel = type;
        var next = ScreenPanel.MenuButton(row.Transform, "\u25B6", () => screen.ChangePlateType(1), "PlateNextType");
        next.Rect().Place(new Vector2(0f, 0.5f), new Vector2(52f, 50f), new Vector2(180f, 0f));
        var background = ScreenPanel.MenuButton(row.Transform, "YELLOW", () => screen.ChangeColorType(), "PlateBackground", null, 20f);
        background.Rect().Place(new Vector2(1f, 0.5f), new Vector2(130f, 50f), Vector2.Zero);
        // The caption stays fixed, so the button's tint alone tells the state:
        // ShowBackgroundToggle uses the selected colour for background 1.
        screen.paintSelectionImage = background.GetComponent<Image>();

        var flags = UiFactory.ScrollView(body.Transform, vertical: true, horizontal: false, "FlagList");
        flags.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(380f, 256f), new Vector2(0f, 4f));
        flags.Movement = ScrollMovement.Clamped;
        var content = flags.Content!;
        var grid = content.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(66f, 44f);
        grid.Spacing = new Vector2(8f, 8f);
        // Five cells of 66, four gaps of 8 and 12 of padding make 374, which fits the 380-wide
        // list.
        grid.Columns = 5;
        grid.Padding = new Padding(6, 6, 6, 6);
        grid.FitToContent = true;
        // The bound is inclusive because 0 is the "no flag" button, giving FlagCount + 1 buttons.
        for (var k = 0; k <= PlateTextures.FlagCount; k++)
        {
            // Each handler needs its own copy: a for loop's variable is shared by its lambdas, so
            // capturing k would make every button pass FlagCount + 1.
            var flag = k;
            var button = UiFactory.Button(content.Transform, k == 0 ? "NONE" : "", () => screen.ChangeFlagType(flag), "Flag " + k, new Color(0.2f, 0.22f, 0.28f));
            if (k == 0) continue;
            var picture = UiFactory.Rect(button.Transform, "Picture");
            picture.Stretch();
            picture.OffsetMin = new Vector2(4f, 4f);
            picture.OffsetMax = new Vector2(-4f, -4f);
            var raw = picture.AddComponent<RawImage>();
            raw.Texture = PlateTextures.FlagIcon(k);
            // Keeps the picture from taking the pointer, so presses reach the button beneath it.
            raw.RaycastTarget = false;
        }
        return screen;
    }
}
