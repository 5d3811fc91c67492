/*
 * Builds the garage screen in code and hands the widgets the shop changes later to the shop's own
 * properties. BuildPanel creates the shop component on its holder, hangs the side panel with the
 * owned car's buttons, the buy buttons and the confirmation below it, and finishes with
 * BuildCarList. That adds one card per display position through StripContent, StripCard and
 * StripInfo, which must be given the same card width for the cards to fit their strip. Button
 * handlers capture the shop and read menuManager when pressed, so it can be set after building.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

// The garage's panel: the car list along the bottom, the buy panel and the owned car's buttons on the
// right, and the purchase confirmation.
public sealed partial class CarShopManager
{
    /// <summary>
    /// Cards are 180 wide with a gap of 10, so each one starts 190 units after the one before.
    /// </summary>
    private const float EntryWidth = 180f;
    private const float EntrySpacing = 10f;

    /// <summary>Label of a car that cannot be bought, in the list and on the buy panel.</summary>
    public const string KeyCarLabel = "33 KEYS";

    /// <summary>
    /// Filled on the first read of SelectedEntrySprite; being static, it is shared by later panels
    /// and outlives the panel that first asked for it.
    /// </summary>
    private static Sprite? _selected;

    /// <summary>Lays a horizontal list's content out for <paramref name="count"/> cards <paramref name="width"/> wide.</summary>
    internal static UiRect StripContent(ScrollView list, int count, float width)
    {
        // The list must already have its content rectangle. It is pinned to the left edge over the
        // full height, so only the width depends on the number of cards.
        var content = list.Content!;
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        // One gap before the first card and one after each card: 3 cards of 180 give 10 + 3 * 190
        // = 580, and 0 cards leave just the gap of 10.
        content.SizeDelta = new Vector2(EntrySpacing + count * (width + EntrySpacing), 0f);
        content.AnchoredPosition = Vector2.Zero;
        return content;
    }

    /// <summary>Card <paramref name="index"/> of a list laid out by <see cref="StripContent"/>, its name along the top.</summary>
    internal static (Button button, Image image, Label name) StripCard(UiRect content, int index, float width, string text,
        Action onClick, string name, Sprite? sprite)
    {
        var button = UiFactory.Button(content.Transform, text, onClick, name, ScreenPanel.ButtonColor);
        var image = button.GetComponent<Image>()!;
        image.Sprite = sprite;
        image.BorderScale = 0.6f;
        var r = image.Rect;
        r.AnchorMin = new Vector2(0f, 0f);
        r.AnchorMax = new Vector2(0f, 1f);
        r.Pivot = new Vector2(0f, 0.5f);
        // Uses the same step as StripContent: card 2 at width 180 runs from 10 + 2 * 190 = 390 to
        // 570, which leaves the closing gap of 10 in a 580 wide strip of three. The 8 units keep
        // the card off the strip's top and bottom.
        r.OffsetMin = new Vector2(EntrySpacing + index * (width + EntrySpacing), 8f);
        r.OffsetMax = new Vector2(EntrySpacing + index * (width + EntrySpacing) + width, -8f);
        var label = button.GetComponentInChildren<Label>()!;
        label.FontSize = 20f;
        label.Bold = true;
        label.Rect.AnchorMin = new Vector2(0f, 1f);
        label.Rect.AnchorMax = new Vector2(1f, 1f);
        label.Rect.Pivot = new Vector2(0.5f, 1f);
        // The name takes a band 40 units high, from 10 to 50 below the card's top edge, clear of
        // the info line at the bottom.
        label.Rect.OffsetMin = new Vector2(8f, -50f);
        label.Rect.OffsetMax = new Vector2(-8f, -10f);
        return (button, image, label);
    }

    /// <summary>The line along the bottom of a list card (price, or what the card holds).</summary>
    internal static Label StripInfo(Button card, string text, float width)
    {
        var info = UiFactory.Label(card.Transform, text, 20f, TextAlign.Center, ScreenPanel.Accent, "InfoText");
        info.Rect.Place(new Vector2(0.5f, 0f), new Vector2(width - 16f, 30f), new Vector2(0f, 12f));
        info.Wrap = false;
        return info;
    }

    /// <summary>The list entry's sprite for the shown car: the rounded box with a bright rim.</summary>
    public static Sprite SelectedEntrySprite => _selected ??= MakeSelectedSprite();

    /// <summary>
    /// The order matters: the sprites are set on the shop before the list is built, because the
    /// cards take defaultSprite as they are created.
    /// </summary>
    public static CarShopManager BuildPanel(Transform parent)
    {
        // The shop keeps running while its panel is hidden (it loads the turntable's car on the main
        // menu too), so it sits on an always-active holder above the panel.
        var holder = UiFactory.Rect(parent, "CarShop");
        holder.Stretch();
        var shop = holder.AddComponent<CarShopManager>();
        shop.panel = ScreenPanel.Build(holder.Transform, "GaragePanel", "GARAGE", () => shop.menuManager?.GoBack(), PanelPlacement.Side, "");
        var root = shop.panel.Object.Transform;
        var frame = root.Find("Frame")!.Object.GetComponent<UiRect>()!;
        // Top right corner, 24 units in from both edges. The frame is found by name under the
        // panel, so renaming it there would break the build here.
        frame.Place(new Vector2(1f, 1f), new Vector2(440f, 500f), new Vector2(-24f, -24f));
        var body = shop.panel.body!.Transform;
        shop.defaultSprite = UiSprites.Rounded;
        shop.selectedSprite = SelectedEntrySprite;
        shop.buyPanelColors = new[] { ScreenPanel.Accent, new Color(0.62f, 0.42f, 1f), ScreenPanel.Muted };

        var count = UiFactory.Label(body, "CARS: 0/0", 20f, TextAlign.Left, ScreenPanel.Muted, "CarCount");
        count.Rect.Place(new Vector2(0f, 1f), new Vector2(400f, 28f), new Vector2(0f, 0f));
        shop.purchasedCarCountText = count;

        // The owned car: its info and the customise and upgrade buttons.
        var info = UiFactory.Label(body, "YOUR CAR", 22f, TextAlign.Left, UiTheme.Text, "Info");
        info.Rect.Place(new Vector2(0f, 1f), new Vector2(400f, 30f), new Vector2(0f, -36f));
        info.Bold = true;
        shop.info = info.Object;
        // Both buttons hang under one stretched holder, so switching customizeUpgradeButtons on or
        // off covers the pair. They lie over the same area as the buy button below, so the two
        // sets are not meant to be visible together.
        var buttons = UiFactory.Rect(body, "CustomizeUpgradeButtons");
        buttons.Stretch();
        shop.customizeUpgradeButtons = buttons.Object;
        var customize = ScreenPanel.MenuButton(buttons.Transform, "CUSTOMISE", () => shop.menuManager?.GoCustomize(), "CustomizeButton", ScreenPanel.Accent, 26f);
        customize.Rect().Place(new Vector2(0.5f, 1f), new Vector2(380f, 80f), new Vector2(0f, -90f));
        var upgrade = ScreenPanel.MenuButton(buttons.Transform, "UPGRADE", () => shop.menuManager?.GoUpgrade(), "UpgradeButton", null, 26f);
        upgrade.Rect().Place(new Vector2(0.5f, 1f), new Vector2(380f, 80f), new Vector2(0f, -190f));

        // The buy panel: the main buy button with its two price labels, and the second option.
        var buy = UiFactory.Button(body, "", () => shop.PurchaseCar(false), "PurchaseButton", ScreenPanel.Accent);
        buy.Rect().Place(new Vector2(0.5f, 1f), new Vector2(380f, 110f), new Vector2(0f, -44f));
        // The button's own label is looked up and hidden before BuyTitle and Price are added,
        // while it is still the one label under the button.
        buy.GetComponentInChildren<Label>()!.Object.SetActive(false);
        shop.purchaseButton = buy.Object;
        shop.buyPanelColorImage = buy.GetComponent<Image>();
        var buyTitle = UiFactory.Label(buy.Transform, "BUY", 30f, TextAlign.Center, new Color(0.08f, 0.08f, 0.1f), "BuyTitle");
        buyTitle.Rect.Place(new Vector2(0.5f, 1f), new Vector2(360f, 40f), new Vector2(0f, -8f));
        buyTitle.Bold = true;
        var price1 = UiFactory.Label(buy.Transform, "", 24f, TextAlign.Center, new Color(0.08f, 0.08f, 0.1f), "Price");
        price1.Rect.Place(new Vector2(0.5f, 0f), new Vector2(360f, 36f), new Vector2(0f, 14f));
        var price2 = UiFactory.Label(body, "", 20f, TextAlign.Left, ScreenPanel.Muted, "Price2");
        price2.Rect.Place(new Vector2(0f, 1f), new Vector2(380f, 28f), new Vector2(10f, -162f));
        // Index 0 is the price inside the main button, index 1 the line under it. The second hangs
        // on the body, so hiding purchaseButton does not hide it.
        shop.purchaseMoney = new Label?[] { price1, price2 };

        // The flag is what tells the two options apart: this button calls PurchaseCar with true,
        // the main one with false.
        var second = UiFactory.Button(body, "", () => shop.PurchaseCar(true), "PurchaseButton2", ScreenPanel.ButtonColor);
        second.Rect().Place(new Vector2(0.5f, 1f), new Vector2(380f, 120f), new Vector2(0f, -200f));
        second.GetComponentInChildren<Label>()!.Object.SetActive(false);
        shop.purchaseButton2 = second.Object;
        var secondText = UiFactory.Label(second.Transform, "", 22f, TextAlign.Center, UiTheme.Text, "Text");
        secondText.Rect.Place(new Vector2(0.5f, 1f), new Vector2(360f, 34f), new Vector2(0f, -8f));
        shop.purchaseButton2Text = secondText;
        (shop.buyKeysPanel, _) = Badge(second.Transform, "BuyKeysPanel", "FIND THE HIDDEN KEYS IN THE WORLD");
        // The keys, ad and locked badges fill the same rectangle of the second button and each
        // starts hidden; two shown at once would overlap.
        var (adPanel, adText) = Badge(second.Transform, "BuyAdPanel", "");
        shop.buyAdPanel = adPanel;
        shop.buyAdText = adText;
        var fillBack = UiFactory.Image(adPanel.Transform, "FillBack", UiTheme.Track, UiSprites.Rounded, ImageType.Sliced);
        fillBack.Rect.Place(new Vector2(0.5f, 0f), new Vector2(340f, 12f), new Vector2(0f, -14f));
        // Progress is shown through FillAmount, from 0 (empty) to 1 (full), while the rectangle
        // itself stays stretched over its track.
        var fill = UiFactory.Image(fillBack.Transform, "Fill", ScreenPanel.Accent, type: ImageType.Filled);
        fill.Rect.Stretch();
        fill.FillAmount = 0f;
        shop.buyAdFillImage = fill;
        (shop.buyLockedPanel, shop.buyPanelRequiredLevelText) = Badge(second.Transform, "BuyLockedPanel", "");
        // The button and its badges have separate switches: a badge is visible when both it and
        // this button are active.
        second.Object.SetActive(false);

        // The confirmation of a purchase.
        var confirm = UiFactory.Rect(root, "PurchaseConfirmation");
        confirm.Stretch();
        var dim = UiFactory.Image(confirm.Transform, "Dim", new Color(0f, 0f, 0f, 0.55f));
        dim.Rect.Stretch();
        var box = UiFactory.Panel(confirm.Transform, "Box", new Color(0.09f, 0.1f, 0.14f));
        box.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(520f, 240f), Vector2.Zero);
        var question = UiFactory.Label(box.Transform, "BUY THIS CAR?", 32f, TextAlign.Center, UiTheme.Text, "Question");
        question.Rect.Place(new Vector2(0.5f, 1f), new Vector2(480f, 60f), new Vector2(0f, -30f));
        question.Bold = true;
        var yes = ScreenPanel.MenuButton(box.Transform, "YES", () => shop.ConfirmButton(true), "YesButton", ScreenPanel.Accent, 26f);
        // Centres 115 either side of the middle with a width of 200 leave a gap of 30 between YES
        // and NO.
        yes.Rect().Place(new Vector2(0.5f, 0f), new Vector2(200f, 70f), new Vector2(-115f, 30f));
        var no = ScreenPanel.MenuButton(box.Transform, "NO", () => shop.ConfirmButton(false), "NoButton", null, 26f);
        no.Rect().Place(new Vector2(0.5f, 0f), new Vector2(200f, 70f), new Vector2(115f, 30f));
        confirm.Object.SetActive(false);
        shop.PurchaseConfirmation = confirm.Object;

        BuildCarList(shop, root);
        return shop;
    }

    /// <summary>
    /// Returns the object, to switch the badge on and off, and its label, to change the wording;
    /// the keys badge has a fixed text, so its label is dropped.
    /// </summary>
    private static (SceneObject Panel, Label Text) Badge(Transform parent, string name, string text)
    {
        var rect = UiFactory.Rect(parent, name);
        rect.Place(new Vector2(0.5f, 0f), new Vector2(360f, 60f), new Vector2(0f, 10f));
        var label = UiFactory.Label(rect.Transform, text, 18f, TextAlign.Center, ScreenPanel.Muted, "Text");
        label.Rect.Stretch();
        rect.Object.SetActive(false);
        return (rect.Object, label);
    }

    /// <summary>The horizontal car list: one entry per display position, in display order.</summary>
    private static void BuildCarList(CarShopManager shop, Transform root)
    {
        var list = UiFactory.ScrollView(root, vertical: false, horizontal: true, name: "CarList", background: ScreenPanel.Backdrop);
        var rect = list.GetComponent<UiRect>()!;
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        // The strip is 156 units high, from 12 to 168 above the bottom edge. SetCarRectMode later
        // changes the horizontal offsets and keeps these vertical ones.
        rect.OffsetMin = new Vector2(0f, 12f);
        rect.OffsetMax = new Vector2(NormalRectRightOffset, 168f);
        list.Movement = ScrollMovement.Elastic;
        list.Inertia = true;
        // Each of these events marks activity, which makes OnFrame restart the idle timer that
        // would glide the list back during first-car selection.
        var touch = list.AddComponent<EventTrigger>();
        touch.Add(TriggerKind.PointerDown, _ => shop.carRectTouch());
        touch.Add(TriggerKind.DragBegin, _ => shop.carRectTouch());
        touch.Add(TriggerKind.Scroll, _ => shop.carRectTouch());
        shop.carRect = list;

        var entries = CarCatalogue.Entries;
        // Maps display position to car index: if order[0] were 4, the first card would show
        // entries[4].
        var order = CarCatalogue.ShowPositions();
        var content = StripContent(list, order.Length, EntryWidth);

        var elements = new CarRectElement[order.Length];
        for (var p = 0; p < order.Length; p++)
        {
            var entry = entries[order[p]];
            // A copy made afresh in each pass. The handler would otherwise capture the loop
            // variable itself, and after the loop each card would select position order.Length.
            var displayPosition = p;
            var (button, image, nameLabel) = StripCard(content, p, EntryWidth, entry.Name.ToUpperInvariant(), () =>
            {
                shop.carRectTouch();
                // Passes the display position, not the car index; carShowPositions translates
                // between the two.
                shop.carSelect(displayPosition);
            }, "Car " + p, shop.defaultSprite);

            // Cars with price unit 2 get their fixed label at once; the others start with an empty
            // line.
            var infoText = StripInfo(button, entry.Data.priceUnit == 2 ? KeyCarLabel : "", EntryWidth);

            var lockObject = UiFactory.Image(button.Transform, "CarLockImage", new Color(0f, 0f, 0f, 0.6f), UiSprites.Rounded, ImageType.Sliced);
            lockObject.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(EntryWidth - 24f, 30f), new Vector2(0f, 6f));
            // The lock, the ad icon and the cover do not take taps, so a tap on them still reaches
            // the card's button.
            lockObject.RaycastTarget = false;
            var levelText = UiFactory.Label(lockObject.Transform, "", 18f, TextAlign.Center, new Color(1f, 0.55f, 0.45f), "RequiredLevelText");
            levelText.Rect.Stretch();
            levelText.Bold = true;
            lockObject.Object.SetActive(false);

            var adIcon = UiFactory.Image(button.Transform, "CarAdIcon", new Color(0.62f, 0.42f, 1f), UiSprites.Rounded, ImageType.Sliced);
            adIcon.Rect.Place(new Vector2(1f, 1f), new Vector2(44f, 26f), new Vector2(-6f, -6f));
            adIcon.RaycastTarget = false;
            UiFactory.FillLabel(adIcon.Transform, "AD", 16f, TextAlign.Center, UiTheme.Text, 2f).Bold = true;
            adIcon.Object.SetActive(false);

            // Created last and stretched over the whole card, so it greys the name, the info line
            // and the other marks together.
            var cover = UiFactory.Image(button.Transform, "DisabledBackground", new Color(0.05f, 0.05f, 0.06f, 0.72f), UiSprites.Rounded, ImageType.Sliced);
            cover.Rect.Stretch();
            cover.RaycastTarget = false;
            cover.Object.SetActive(false);

            // The card's one image fills both roles here: it shows the sprite and takes the taps.
            // The name label stands in the picture's place.
            elements[p] = new CarRectElement
            {
                rectCars = image,
                rectCarsImage = image,
                carImages = nameLabel,
                carLockImage = lockObject.Object,
                disabledBackground = cover.Object,
                carAdIcon = adIcon.Object,
                InfoText = infoText,
                requiredLevelText = levelText,
            };
        }
        // These three belong together: element p and carShowPositions[p] describe the same card,
        // and positionLimit is the last valid index, not the count. UnloadAll loops up to and
        // including it; an empty list gives -1 and no pass.
        shop.carRectElements = elements;
        shop.carShowPositions = order.ToList();
        shop.positionLimit = order.Length - 1;
    }

    /// <summary>
    /// Draws a 48 by 48 rounded box whose outer 3 pixels are white and whose inside is a darker
    /// grey.
    /// </summary>
    private static Sprite MakeSelectedSprite()
    {
        const int size = 48, radius = 14, rim = 3;
        var t = new Texture(size, size, "GarageEntrySelected") { Wrap = TextureWrap.Clamp };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The pixel's centre is clamped to the inner square from 14 to 34, and d is the
                // distance to that point. At the middle of the left edge x = 0 gives d = 13.5,
                // opaque; at the corner pixel 0, 0 d is about 19.1, so alpha clamps to 0 and the
                // corner comes out round.
                var cx = Math.Clamp(x + 0.5f, radius, size - radius);
                var cy = Math.Clamp(y + 0.5f, radius, size - radius);
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                var a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                // On a straight side, x = 2 gives 14 - 11.5 = 2.5, still rim, and x = 3 gives 3.5,
                // already inside.
                var edge = radius - d < rim ? 1f : 0.55f;
                t.SetPixel(x, y, new Color(edge, edge, edge, a));
            }
        t.Apply();
        // A border of 16 holds the whole corner radius of 14, so stretching the sprite affects the
        // 16 pixel middle and leaves the corners round.
        return new Sprite(t, "GarageEntrySelected") { Border = (radius + 2, radius + 2, radius + 2, radius + 2) };
    }
}
