/*
 * Builds the livery editor's controls in code and hands them to the objects that run them.
 * BuildRig calls BuildHandles with the face of the adjustment canvas; BuildPanel then calls
 * BuildShopPanels, which needs the shop manager, the decal manager and the text controller to
 * exist because it wires straight into them. The private helpers make the repeated pieces: round
 * handles, bar buttons, style toggles and the two list cell templates. Clicks and value changes go
 * to methods of the editor or of those three components, and the built controls are stored in
 * their fields for later use. The shop list stays visible after the build, while the rows of the
 * right column are switched off until something shows them.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Livery;

// The editor's screen panels: the decal shop's list, the used-decal list, the approve bar, the handle
// bar of the selected decal and the text panel; and the handles on the adjustment canvas.
public sealed partial class LiveryCreator
{
    /// <summary>
    /// These constants are passed to the factory as object names when the controls are built, so
    /// code that looks a control up by the same constant keeps working if the text changes. A
    /// literal copy of the text elsewhere would not.
    /// </summary>
    public const string ApproveButtonName = "DecalApprove";
    public const string CancelButtonName = "DecalCancel";
    public const string FlipHorizontalName = "DecalFlipH";
    public const string FlipVerticalName = "DecalFlipV";
    public const string DuplicateName = "DecalDuplicate";
    public const string BackwardName = "DecalBackward";
    public const string ForwardName = "DecalForward";
    public const string TextFieldName = "DecalText";
    public const string FontListName = "DecalFont";
    public const string BoldName = "DecalBold";
    public const string ItalicName = "DecalItalic";

    private static readonly Color HandleColor = new(1f, 1f, 1f, 0.95f);

    /// <summary>Name of the shop cell showing catalogue entry i.</summary>
    public static string ShopCellName(int i) => "DecalShopCell" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Name of the used-decal cell showing placed decal i.</summary>
    public static string UsedCellName(int i) => "UsedDecalCell" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Move in the middle, turn at the top right, size at the bottom right; a line joins the centre to
    // the size handle. Each handle hides the others while it is dragged.
    private void BuildHandles(Transform face)
    {
        // The face must already hold a child called Centre, which BuildAdjustmentCanvas makes;
        // without it the connector line below has nothing to start from and the build fails.
        var centre = face.Find("Centre")!;
        centerTransform = centre;

        // Nearly transparent, so the decal shows through, yet still the target for the pointer.
        // Its 150 units reach 75 from the centre, while the corner handles begin at 84 (106 less
        // half of 44), so the press areas do not overlap.
        var move = UiFactory.Image(face, "MoveHandle", new Color(1f, 1f, 1f, 0.01f));
        move.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(150f, 150f), Vector2.Zero);
        Hold(move.AddComponent<EventTrigger>(), MoveButtonDown, MoveButtonUp);

        // The centre of this handle lies on the corner where two frame bars meet, since the bars
        // also run at 106 from the middle. With a size of 44 it stands 18 units out over the
        // 220-unit face.
        var rotate = Handle(face, "RotateHandle", "R", new Vector2(106f, 106f));
        Hold(rotate.AddComponent<EventTrigger>(), RotateButtonDown, RotateButtonUp);

        var scale = Handle(face, "ScaleHandle", "S", new Vector2(106f, -106f));
        Hold(scale.AddComponent<EventTrigger>(), ScaleButtonDown, ScaleButtonUp);
        scaleButtonTransform = scale.Rect;
        // Read after Handle has placed it, so this holds the resting position; taken any earlier
        // it would not be the corner.
        scalingButtonDefaultPosition = scale.Rect.AnchoredPosition;

        // Each list leaves out the handle being dragged, because hiding that one would take the
        // control away from under the pointer. A new handle has to be added to both lists to
        // disappear during turning and sizing.
        closeWhileRotating = new List<SceneObject> { move.Object, scale.Object };
        closeWhileScaling = new List<SceneObject> { move.Object, rotate.Object };

        // The connector sits on the parent of the face, the billboard root, and is given the two
        // rects themselves rather than their positions, so it can follow the size handle as it
        // moves.
        var line = face.Object.Parent!.AddComponent<LineRendererConnector>();
        line.uiElement1 = centre.Object.GetComponent<UiRect>();
        line.uiElement2 = scale.Rect;
    }

    /// <summary>
    /// The glyph fills the handle but ignores the pointer, so a press on the letter reaches the
    /// circle, which is where the caller attaches the trigger.
    /// </summary>
    private static Image Handle(Transform face, string name, string glyph, Vector2 at)
    {
        var handle = UiFactory.Image(face, name, HandleColor, UiSprites.Circle);
        handle.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(44f, 44f), at);
        var label = UiFactory.Label(handle.Transform, glyph, 26f, TextAlign.Center, ScreenPanel.Accent, "Glyph");
        label.Rect.Stretch();
        label.RaycastTarget = false;
        return handle;
    }

    /// <summary>
    /// The event data is dropped, so the handlers learn that a press began or ended but not where.
    /// </summary>
    private static void Hold(EventTrigger trigger, Action down, Action up)
    {
        trigger.Add(TriggerKind.PointerDown, _ => down());
        trigger.Add(TriggerKind.PointerUp, _ => up());
    }

    // The shop under the title card; the used list, the handle bar, the text panel and the approve bar
    // in a column on the right, under the body paint panel.
    private void BuildShopPanels()
    {
        // All three were assigned by BuildPanel before this call. They are read here into locals
        // because their methods are bound to the controls below.
        var shop = decalShopManager!;
        var used = decalManager!;
        var text = textDecalController!;

        // ---- the shop ----
        var shopScroll = UiFactory.ScrollView(Transform, vertical: false, horizontal: true, name: "DecalShop");
        // Placed from the top left corner: the strip is 96 high and starts 162 down, which leaves
        // 8 units around the 88-high shop cells.
        shopScroll.GetComponent<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(360f, 96f), new Vector2(0f, -162f));
        // A horizontal list's content spans the viewport's height exactly.
        shopScroll.Content!.SizeDelta = Vector2.Zero;
        var shopList = shopScroll.AddComponent<RecyclingList>();
        shopList.Vertical = false;
        shopList.Spacing = 6f;
        shop.scroller = shopList;
        shop.cellViewPrefab = ShopCellTemplate(shopScroll.Content!.Transform);

        // ---- the right column ----
        var column = UiFactory.Rect(Transform, "DecalColumn");
        // The offsets of the rows count down from the top of this column: used list 0 to 64,
        // handle bar 70 to 118, text panel 124 to 172, approve bar 196 to 248 of 250. A taller row
        // means moving those under it. The whole column is later given to the slide animation, so
        // the rows must stay its children to travel with it.
        column.Place(new Vector2(0f, 1f), new Vector2(440f, 250f), new Vector2(792f, -428f));

        var usedPanel = UiFactory.Panel(column.Transform, "UsedDecals", ScreenPanel.Backdrop);
        usedPanel.Rect.Place(new Vector2(0f, 1f), new Vector2(440f, 64f), Vector2.Zero);
        var usedScroll = UiFactory.ScrollView(usedPanel.Transform, vertical: false, horizontal: true, name: "UsedDecalList");
        usedScroll.GetComponent<UiRect>()!.Stretch();
        usedScroll.Content!.SizeDelta = Vector2.Zero;
        var usedList = usedScroll.AddComponent<RecyclingList>();
        usedList.Vertical = false;
        usedList.Spacing = 4f;
        used.scroller = usedList;
        used.usedDecalsPanel = usedPanel.Object;
        used.cellViewPrefab = UsedCellTemplate(usedScroll.Content!.Transform);

        var handles = UiFactory.Rect(column.Transform, "DecalHandles");
        handles.Place(new Vector2(0f, 1f), new Vector2(440f, 48f), new Vector2(0f, -70f));
        // The flag given to FlipDecal picks the axis: false mirrors left to right, true top to
        // bottom. The images are kept in fields, and ResetFlips runs below once both are set.
        horizontalFlipButton = FlipButton(handles.Transform, FlipHorizontalName, "FLIP X", 0, () => FlipDecal(false));
        verticalFlipButton = FlipButton(handles.Transform, FlipVerticalName, "FLIP Y", 1, () => FlipDecal(true));
        BarButton(handles.Transform, DuplicateName, "COPY", 2, DuplicateDecal);
        // Swap takes the direction in the drawing order: false for backward, true for forward.
        BarButton(handles.Transform, BackwardName, "\u25C0", 3, () => Swap(false));
        BarButton(handles.Transform, ForwardName, "\u25B6", 4, () => Swap(true));
        shop.adjustmentPanel = handles.Object;
        ResetFlips();

        var textPanel = UiFactory.Rect(column.Transform, "DecalTextPanel");
        textPanel.Place(new Vector2(0f, 1f), new Vector2(440f, 48f), new Vector2(0f, -124f));
        // Across the 440-unit row the field takes 0 to 170, the font list 176 to 326, bold 332 to
        // 380 and italic 386 to 434, so 6 units separate neighbours.
        var field = UiFactory.InputField(textPanel.Transform, "Text", Decal.DefaultText, TextFieldName);
        field.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(170f, 44f), Vector2.Zero);
        field.ValueChanged.Add(text.UpdateText);
        // Starts with no options. The text controller receives the dropdown below and has the
        // fonts to fill it from.
        var fonts = UiFactory.Dropdown<DecalFontDropdown>(textPanel.Transform, Array.Empty<string>(), FontListName);
        fonts.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(150f, 44f), new Vector2(176f, 0f));
        fonts.ValueChanged.Add(text.UpdateFont);
        var bold = StyleToggle(textPanel.Transform, BoldName, "B", 332f);
        bold.ValueChanged.Add(text.SetBold);
        var italic = StyleToggle(textPanel.Transform, ItalicName, "I", 386f);
        italic.ValueChanged.Add(text.SetItalic);
        var warn = UiFactory.Label(textPanel.Transform, "No bad words or web addresses.", 16f, TextAlign.Left, ScreenPanel.BackColor, "DecalTextWarning");
        // Hangs below the text panel, in the 24-unit gap before the approve bar; closing that gap
        // would put the warning over the buttons.
        warn.Rect.Place(new Vector2(0f, 0f), new Vector2(300f, 20f), new Vector2(4f, -20f));
        warn.Object.SetActive(false);
        text.textInputField = field;
        text.fontDropdown = fonts;
        text.boldToggle = bold;
        text.italicToggle = italic;
        text.warning = warn.Object;
        shop.textEditPanel = textPanel.Object;

        var approve = UiFactory.Rect(column.Transform, "DecalApproveBar");
        approve.Place(new Vector2(0f, 1f), new Vector2(440f, 52f), new Vector2(0f, -196f));
        // The bar is shared out as price 0 to 120, approve 130 to 280 and cancel 290 to 440. The
        // price label starts empty and is handed to the shop manager as costText.
        var costPanel = UiFactory.Panel(approve.Transform, "DecalCost", ScreenPanel.Backdrop);
        costPanel.Rect.Place(new Vector2(0f, 0.5f), new Vector2(120f, 48f), Vector2.Zero);
        var cost = UiFactory.Label(costPanel.Transform, "", 22f, TextAlign.Center, ScreenPanel.Accent, "DecalCostText");
        cost.Rect.Stretch();
        var ok = UiFactory.Button(approve.Transform, "APPROVE", shop.ApproveDecal, ApproveButtonName, ScreenPanel.Accent);
        ok.Rect().Place(new Vector2(0f, 0.5f), new Vector2(150f, 48f), new Vector2(130f, 0f));
        var cancel = UiFactory.Button(approve.Transform, "CANCEL", shop.CancelSelectedDecal, CancelButtonName, ScreenPanel.BackColor);
        cancel.Rect().Place(new Vector2(0f, 0.5f), new Vector2(150f, 48f), new Vector2(290f, 0f));
        shop.costPanel = costPanel.Object;
        shop.costText = cost;
        shop.approvePanel = approve.Object;

        BuildPickers(column);

        // Switched off last, when the controls are built and wired. The price box lies inside the
        // approve bar but has a switch of its own, so showing the bar alone gives the two buttons
        // without a price.
        usedPanel.Object.SetActive(false);
        handles.Object.SetActive(false);
        textPanel.Object.SetActive(false);
        approve.Object.SetActive(false);
        costPanel.Object.SetActive(false);
    }

    public const string BodyPickerButtonName = "BodyPickerButton";
    public const string DecalPickerButtonName = "DecalPickerButton";

    // The two gradient pickers wait below the screen and slide up on their buttons; the decal column
    // steps down out of the decal picker's way. Nothing listens to them: the decal colour is the paint
    // screen's picker's.
    private void BuildPickers(UiRect column)
    {
        var slides = AddComponent<CanvasAnimations>();
        var body = BodyPaintPicker.BuildPanel(Transform);
        // Both pickers start with their top edge 712 down, the body's from 0 to 420 across and the
        // decal's from 440 to 660, so they do not overlap when both are up.
        body.GetComponent<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(420f, 210f), new Vector2(0f, -712f));
        var decal = DecalPaintPicker.BuildPanel(Transform);
        decal.GetComponent<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(220f, 210f), new Vector2(440f, -712f));
        slides.bp = body.GetComponent<UiRect>();
        slides.dp = column;
        slides.dpp = decal.GetComponent<UiRect>();
        var bodyButton = UiFactory.Button(Transform, "BODY", slides.BodyPaintShowUp, BodyPickerButtonName, ScreenPanel.ButtonColor);
        bodyButton.Rect().Place(new Vector2(0f, 1f), new Vector2(80f, 30f), new Vector2(180f, -112f));
        bodyButton.GetComponentInChildren<Label>()!.FontSize = 15f;
        // One click makes two calls, because the column and the decal picker are moved separately;
        // dropping either would leave one of them where it was.
        var decalButton = UiFactory.Button(Transform, "DECAL", () =>
        {
            slides.DecalPaintShowUp();
            slides.DecalPaintPickerShowUp();
        }, DecalPickerButtonName, ScreenPanel.ButtonColor);
        decalButton.Rect().Place(new Vector2(0f, 1f), new Vector2(80f, 30f), new Vector2(266f, -112f));
        decalButton.GetComponentInChildren<Label>()!.FontSize = 15f;
    }

    /// <summary>
    /// Slots count from 0 and are 89.5 apart, so an 82-wide button leaves a gap of 7.5. Slot 4
    /// starts at 358 and ends at 440, the full width of the bar; a sixth button would need a
    /// smaller step.
    /// </summary>
    private static Button BarButton(Transform bar, string name, string glyph, int slot, Action onClick)
    {
        var b = UiFactory.Button(bar, glyph, onClick, name, ScreenPanel.ButtonColor);
        b.Rect().Place(new Vector2(0f, 0.5f), new Vector2(82f, 44f), new Vector2(slot * 89.5f, 0f));
        return b;
    }

    // White while not mirrored, orange while mirrored: the label stays dark on both.
    private static Image FlipButton(Transform bar, string name, string text, int slot, Action onClick)
    {
        var b = BarButton(bar, name, text, slot, onClick);
        var label = b.GetComponentInChildren<Label>()!;
        label.Color = UiTheme.FieldText;
        label.FontSize = 18f;
        // Returns the image on the button's own object rather than the button, since the tint is
        // what the editor changes afterwards.
        return b.GetComponent<Image>()!;
    }

    /// <summary>
    /// Starts switched off and has no caption of its own; the letter is a separate label that
    /// ignores the pointer. The letter also picks its own look: "B" is drawn bold, "I" italic,
    /// anything else plain.
    /// </summary>
    private static Toggle StyleToggle(Transform parent, string name, string letter, float x)
    {
        var toggle = UiFactory.Toggle(parent, "", false, name);
        toggle.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(48f, 40f), new Vector2(x, 0f));
        var label = UiFactory.Label(toggle.Transform, letter, 22f, TextAlign.Center, ScreenPanel.Accent, "Letter");
        label.Rect.Place(new Vector2(0f, 0.5f), new Vector2(32f, 32f), new Vector2(2f, 0f));
        label.Bold = letter == "B";
        label.Italic = letter == "I";
        label.RaycastTarget = false;
        // The letter stands in the box; the tick shows beside it.
        if (toggle.Checkmark is Label tick)
        {
            tick.Rect.Place(new Vector2(1f, 0.5f), new Vector2(16f, 16f), Vector2.Zero);
            tick.FontSize = 16f;
        }
        return toggle;
    }

    /// <summary>
    /// Builds the pattern cell for the shop list, with its parts already stored in the cell's
    /// fields. The icon and the price ignore the pointer, so a tap anywhere on the cell reaches the
    /// button on the root.
    /// </summary>
    private static DecalShopCellComponent ShopCellTemplate(Transform content)
    {
        var root = UiFactory.Image(content, "DecalShopCell", ScreenPanel.ButtonColor, UiSprites.Rounded, ImageType.Sliced);
        root.Rect.SizeDelta = new Vector2(DecalShopManager.CellSize, 88f);
        var cell = root.AddComponent<DecalShopCellComponent>();
        cell.clickButton = root.AddComponent<Button>();
        cell.clickButton.TargetGraphic = root;
        var icon = UiFactory.Image(root.Transform, "Icon", Color.White);
        icon.Rect.Place(new Vector2(0.5f, 1f), new Vector2(48f, 48f), new Vector2(0f, -6f));
        icon.RaycastTarget = false;
        cell.decalImage = icon;
        var price = UiFactory.Label(root.Transform, "", 15f, TextAlign.Center, UiTheme.Text, "Price");
        price.Rect.Place(new Vector2(0.5f, 0f), new Vector2(64f, 26f), new Vector2(0f, 4f));
        price.Wrap = false;
        price.RaycastTarget = false;
        cell.priceLabel = price;
        // The pattern is itself a child of the list's content, so left active it would show as an
        // empty cell.
        root.Object.SetActive(false);
        return cell;
    }

    /// <summary>
    /// Pattern for the used-decal list, built like the shop cell but with the root image also kept
    /// as decalBackground. It is 52 high to fit the 64-high panel.
    /// </summary>
    private static DecalCellComponent UsedCellTemplate(Transform content)
    {
        var root = UiFactory.Image(content, "UsedDecalCell", Color.White, UiSprites.Rounded, ImageType.Sliced);
        root.Rect.SizeDelta = new Vector2(DecalManager.CellSize, 52f);
        var cell = root.AddComponent<DecalCellComponent>();
        cell.decalBackground = root;
        cell.clickButton = root.AddComponent<Button>();
        cell.clickButton.TargetGraphic = root;
        var well = UiFactory.Image(root.Transform, "Well", new Color(0.2f, 0.22f, 0.27f), UiSprites.Rounded, ImageType.Sliced);
        well.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(44f, 44f), Vector2.Zero);
        well.RaycastTarget = false;
        var icon = UiFactory.Image(root.Transform, "Icon", Color.White);
        icon.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(36f, 36f), Vector2.Zero);
        icon.RaycastTarget = false;
        cell.decalImage = icon;
        // Made without a click action and passed to the cell as exitButton, so the action has to
        // be attached elsewhere. Unlike the well and the icon it keeps taking the pointer, which
        // separates a tap on it from a tap on the cell.
        var remove = UiFactory.Button(root.Transform, "\u00D7", null, "Remove", ScreenPanel.BackColor);
        remove.Rect().Place(new Vector2(1f, 1f), new Vector2(20f, 20f), new Vector2(0f, 0f));
        remove.GetComponentInChildren<Label>()!.FontSize = 16f;
        cell.exitButton = remove;
        root.Object.SetActive(false);
        return cell;
    }
}
