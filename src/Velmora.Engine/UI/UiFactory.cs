/*
 * Builds ready-made widgets as scene-object trees and generates the sprites and colours they use.
 * The larger builders call the small ones, Rect, Image and Label, which create one object each,
 * then size the pieces through UiRect, add the widget component and hand it the parts. Sprites are
 * drawn pixel by pixel on first use and then shared by the widgets. Theme colours are read while a
 * builder runs, so reassigning one affects only widgets built later. In the composite widgets,
 * parts are created before the component that uses them, and starting values are set last.
 */
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>Generated sprites for default widget looks: a rounded box (nine-sliced), a circle, a soft shadow.</summary>
public static class UiSprites
{
    /// <summary>
    /// Each is filled by its property on first use and then kept, so widgets share one sprite
    /// instance and a change to it shows on all its users.
    /// </summary>
    private static Sprite? _rounded, _circle, _white;

    /// <summary>A white box with rounded corners, nine-sliced so it stretches to any size.</summary>
    public static Sprite Rounded => _rounded ??= MakeRounded();
    public static Sprite Circle => _circle ??= MakeCircle();
    public static Sprite White => _white ??= new Sprite(Texture.White, "White");

    private static Sprite MakeRounded()
    {
        // The radius fixes both the corner curve and the nine-slice border below, so changing it
        // keeps the two in step. The size must stay above twice the border, here 32, or no
        // stretchable middle is left.
        const int size = 48, radius = 14;
        var t = new Texture(size, size, "UiRounded") { Wrap = TextureWrap.Clamp };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Clamping the pixel centre to the range 14 to 34 gives the nearest point of an
                // inner box. Along the straight edges only one axis differs, while in the corners
                // both do, and that rounds them.
                var cx = Math.Clamp(x + 0.5f, radius, size - radius);
                var cy = Math.Clamp(y + 0.5f, radius, size - radius);
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Alpha falls from 1 to 0 across one pixel around the radius, which smooths the
                // edge. Pixel (4, 4) lies 13.44 from its corner centre and gets 1, pixel (3, 4)
                // lies 14.16 away and gets 0.34, and pixel (0, 0) at 19.09 gets 0.
                var a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        // The border is 16 on each side, two pixels more than the radius, so the curved corners
        // lie wholly in the unstretched slices and a 16-pixel middle is left to stretch.
        return new Sprite(t, "Rounded") { Border = (radius + 2, radius + 2, radius + 2, radius + 2) };
    }

    private static Sprite MakeCircle()
    {
        const int size = 64;
        var t = new Texture(size, size, "UiCircle") { Wrap = TextureWrap.Clamp };
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                // The two halves cancel, so alpha is simply 32 minus the distance, clamped. The
                // disc therefore fades out inside the texture: pixel (0, 31) is 31.5 from the
                // centre and gets about 0.5.
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(r - 0.5f - d + 0.5f, 0f, 1f)));
            }
        t.Apply();
        return new Sprite(t, "Circle");
    }
}

/// <summary>Colours of the default widget look.</summary>
public static class UiTheme
{
    public static Color Panel = new(0.11f, 0.13f, 0.17f, 0.94f);
    public static Color Accent = new(0.22f, 0.52f, 0.95f);
    public static Color Field = new(0.94f, 0.95f, 0.97f);
    public static Color FieldText = new(0.1f, 0.11f, 0.14f);
    public static Color Text = new(0.95f, 0.96f, 0.98f);
    public static Color Track = new(0.3f, 0.33f, 0.4f);
}

/// <summary>
/// Builds widgets with a default look as object trees, ready to place with <see cref="UiRect.Place"/>. Every
/// builder returns the widget's main component; child objects carry the names the widgets look up.
/// </summary>
public static class UiFactory
{
    /// <summary>A screen canvas scaled from a reference resolution (matching width and height halfway).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, Vector2? referenceResolution = null, float match = 0.5f)
    {
        var o = new SceneObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = referenceResolution ?? new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        // Fits the canvas now, with the scaler already configured, instead of waiting for the next
        // layout pass, so children can be placed against a fitted canvas straight away.
        canvas.FitToScreen();
        return canvas;
    }

    /// <summary>
    /// Creates the object that the other builders start from. UiRect's defaults make it a 100 by
    /// 100 box centred in its parent, so callers change only what differs.
    /// </summary>
    public static UiRect Rect(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<UiRect>();
    }

    public static Image Image(Transform parent, string name, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var r = Rect(parent, name);
        var img = r.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.Type = type;
        return img;
    }

    /// <summary>A rounded, nine-sliced panel.</summary>
    public static Image Panel(Transform parent, string name, Color? color = null) =>
        Image(parent, name, color ?? UiTheme.Panel, UiSprites.Rounded, ImageType.Sliced);

    public static Label Label(Transform parent, string text, float size = 24f, TextAlign align = TextAlign.Center, Color? color = null, string name = "Label")
    {
        var r = Rect(parent, name);
        var l = r.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Align = align;
        l.Color = color ?? UiTheme.Text;
        // Text lies on top of the graphic that should react, so it must not take the pointer
        // itself.
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A label filling its parent with a margin.</summary>
    public static Label FillLabel(Transform parent, string text, float size, TextAlign align, Color color, float margin = 8f, string name = "Text")
    {
        var l = Label(parent, text, size, align, color, name);
        // Stretch has to come first, because the offset setters work by adjusting the current size
        // delta and position. With a margin of 8 the size delta ends at -16 and the position at 0,
        // so in a 180-wide button the text box is 164 wide and centred.
        l.Rect.Stretch();
        l.Rect.OffsetMin = new Vector2(margin, 0);
        l.Rect.OffsetMax = new Vector2(-margin, 0);
        return l;
    }

    public static Button Button(Transform parent, string text, Action? onClick = null, string name = "Button", Color? color = null)
    {
        // The background is the widget's root object, so the button component, its size and its
        // tinted graphic sit together, and callers move the whole button through that one rect.
        var bg = Image(parent, name, color ?? UiTheme.Accent, UiSprites.Rounded, ImageType.Sliced);
        bg.Rect.SizeDelta = new Vector2(180, 48);
        var b = bg.AddComponent<Button>();
        b.TargetGraphic = bg;
        FillLabel(bg.Transform, text, 22, TextAlign.Center, UiTheme.Text).Wrap = false;
        if (onClick != null) b.Clicked.Add(onClick);
        return b;
    }

    public static Toggle Toggle(Transform parent, string text, bool isOn = false, string name = "Toggle")
    {
        var root = Rect(parent, name);
        root.SizeDelta = new Vector2(220, 36);
        var box = Image(root.Transform, "Background", UiTheme.Field, UiSprites.Rounded, ImageType.Sliced);
        // Anchor and pivot are both the middle of the left edge, so the box spans 2 to 34 units
        // from the left. The label's inset of 44 then leaves a gap of 10.
        box.Rect.Place(new Vector2(0, 0.5f), new Vector2(32, 32), new Vector2(2, 0));
        var check = Label(box.Transform, "\u2713", 26, TextAlign.Center, UiTheme.Accent, "Checkmark");
        check.Bold = true;
        check.Rect.Stretch();
        var label = Label(root.Transform, text, 22, TextAlign.Left, UiTheme.Text);
        label.Rect.Stretch();
        label.Rect.OffsetMin = new Vector2(44, 0);
        var t = root.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Checkmark = check;
        t.SetIsOnWithoutNotify(isOn);
        // The checkmark's active state is set here directly, so it agrees with the starting value
        // without depending on a change event.
        check.Object.SetActive(isOn);
        // The whole row catches clicks.
        var hit = root.AddComponent<Image>();
        // Clear makes the image invisible but leaves it enabled, and UiTree still visits it
        // because the walk does not test colour.
        hit.Color = Color.Clear;
        return t;
    }

    public static Slider Slider(Transform parent, float min, float max, float value, string name = "Slider")
    {
        var root = Rect(parent, name);
        root.SizeDelta = new Vector2(240, 30);
        var hit = root.AddComponent<Image>();
        hit.Color = Color.Clear;
        var track = Image(root.Transform, "Background", UiTheme.Track, UiSprites.Rounded, ImageType.Sliced);
        track.Rect.Stretch();
        // Insets of 9 at top and bottom leave a bar 12 high in the 30-high root. The sprite's two
        // 16-pixel borders would not fit in that, hence the reduced border scale. The fill area
        // repeats these insets so the fill lines up with the track.
        track.Rect.OffsetMin = new Vector2(0, 9);
        track.Rect.OffsetMax = new Vector2(0, -9);
        track.BorderScale = 0.4f;
        var area = Rect(root.Transform, "Fill Area");
        area.Stretch();
        area.OffsetMin = new Vector2(0, 9);
        area.OffsetMax = new Vector2(0, -9);
        var fill = Image(area.Transform, "Fill", UiTheme.Accent, UiSprites.Rounded, ImageType.Sliced);
        fill.BorderScale = 0.4f;
        // With no size delta the fill is exactly its anchors' span. At the default centred anchors
        // that is nothing, so it gains size only once the anchors are spread apart.
        fill.Rect.SizeDelta = Vector2.Zero;
        var handleArea = Rect(root.Transform, "Handle Slide Area");
        handleArea.Stretch();
        var handle = Image(handleArea.Transform, "Handle", Color.White, UiSprites.Circle);
        // The handle is 28 wider than its anchors' span and exactly as tall as it, so its height
        // also comes from the anchors.
        handle.Rect.SizeDelta = new Vector2(28, 0);
        var s = root.AddComponent<Slider>();
        s.FillRect = fill.Rect;
        s.HandleRect = handle.Rect;
        s.TargetGraphic = handle;
        // The range goes in before the value, so the value is applied with its final limits in
        // place.
        s.Min = min;
        s.Max = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A scroll view: "Viewport" (masked) holding "Content" anchored at the top.</summary>
    public static ScrollView ScrollView(Transform parent, bool vertical = true, bool horizontal = false, string name = "Scroll View", Color? background = null)
    {
        var bg = Image(parent, name, background ?? new Color(0.07f, 0.08f, 0.11f, 0.9f), UiSprites.Rounded, ImageType.Sliced);
        bg.Rect.SizeDelta = new Vector2(300, 300);
        var viewport = Image(bg.Transform, "Viewport", Color.White);
        viewport.Rect.Stretch();
        viewport.Rect.OffsetMin = new Vector2(4, 4);
        viewport.Rect.OffsetMax = new Vector2(-4, -4);
        // UiTree reports the viewport's own graphic as hidden, yet still clips the children to its
        // bounds.
        viewport.AddComponent<Mask>().ShowGraphic = false;
        var content = Rect(viewport.Transform, "Content");
        // Anchored along the viewport's top edge with the pivot there too, the content follows the
        // viewport's width and grows downward. Raising the height from 300 to 500 moves only the
        // bottom edge.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 300);
        var s = bg.AddComponent<ScrollView>();
        s.Viewport = viewport.Rect;
        s.Content = content;
        s.Vertical = vertical;
        s.Horizontal = horizontal;
        return s;
    }

    public static Dropdown Dropdown(Transform parent, IEnumerable<string> options, string name = "Dropdown") =>
        Dropdown<Dropdown>(parent, options, name);

    /// <summary>A dropdown of the given (possibly derived) type, with its list template.</summary>
    public static T Dropdown<T>(Transform parent, IEnumerable<string> options, string name = "Dropdown") where T : Dropdown, new()
    {
        var bg = Image(parent, name, UiTheme.Field, UiSprites.Rounded, ImageType.Sliced);
        bg.Rect.SizeDelta = new Vector2(240, 44);
        var caption = Label(bg.Transform, "", 22, TextAlign.Left, UiTheme.FieldText, "Label");
        caption.Rect.Stretch();
        caption.Rect.OffsetMin = new Vector2(12, 0);
        caption.Rect.OffsetMax = new Vector2(-36, 0);
        caption.Wrap = false;
        var arrow = Label(bg.Transform, "\u25BC", 16, TextAlign.Center, UiTheme.FieldText, "Arrow");
        arrow.Rect.Place(new Vector2(1, 0.5f), new Vector2(32, 32), new Vector2(-6, 0));

        // Template: a scroll view of toggles, inactive until the list opens.
        var scroll = ScrollView(bg.Transform, true, false, "Template", new Color(0.97f, 0.97f, 0.98f));
        var tr = scroll.GetComponent<UiRect>()!;
        // These anchors follow the dropdown's bottom edge while the pivot is the list's top, so
        // the list hangs below, as wide as the dropdown, 180 high and 2 units clear of it.
        tr.AnchorMin = new Vector2(0, 0);
        tr.AnchorMax = new Vector2(1, 0);
        tr.Pivot = new Vector2(0.5f, 1);
        tr.SizeDelta = new Vector2(0, 180);
        tr.AnchoredPosition = new Vector2(0, -2);
        scroll.Movement = ScrollMovement.Clamped;
        var item = Rect(scroll.Content!.Transform, "Item");
        // One full-width row, 36 high, at the top of the content. The checkmark spans 4 to 32
        // units from the left and the label starts at 36.
        item.AnchorMin = new Vector2(0, 1);
        item.AnchorMax = new Vector2(1, 1);
        item.Pivot = new Vector2(0.5f, 1);
        item.SizeDelta = new Vector2(0, 36);
        var itemBg = item.AddComponent<Image>();
        itemBg.Color = Color.White;
        var check = Label(item.Transform, "\u2713", 20, TextAlign.Center, UiTheme.Accent, "Item Checkmark");
        check.Rect.Place(new Vector2(0, 0.5f), new Vector2(28, 28), new Vector2(4, 0));
        var itemLabel = Label(item.Transform, "Option", 20, TextAlign.Left, UiTheme.FieldText, "Item Label");
        itemLabel.Rect.Stretch();
        itemLabel.Rect.OffsetMin = new Vector2(36, 0);
        itemLabel.Wrap = false;
        var toggle = item.AddComponent<Toggle>();
        toggle.TargetGraphic = itemBg;
        toggle.Checkmark = check;
        // The row shows only while hovered or pressed.
        toggle.Tints = StateTints.Default with
        {
            Normal = Color.Clear, Selected = Color.Clear,
            Highlighted = new Color(0.85f, 0.9f, 1f), Pressed = new Color(0.7f, 0.8f, 1f),
        };
        // Inactive objects are skipped by both the layout pass and the drawing walk, so the
        // template costs nothing there and stays unseen.
        scroll.Object.SetActive(false);

        var d = bg.AddComponent<T>();
        d.TargetGraphic = bg;
        d.CaptionLabel = caption;
        d.Template = tr;
        // Options are added only once the caption and template are assigned, so the dropdown
        // already has its parts when it receives them.
        d.AddOptions(options);
        return d;
    }

    public static InputField InputField(Transform parent, string placeholder, string text = "", string name = "Input Field")
    {
        var bg = Image(parent, name, UiTheme.Field, UiSprites.Rounded, ImageType.Sliced);
        bg.Rect.SizeDelta = new Vector2(260, 44);
        var area = Rect(bg.Transform, "Text Area");
        area.Stretch();
        area.OffsetMin = new Vector2(12, 6);
        area.OffsetMax = new Vector2(-12, -6);
        // The area has no graphic, so the mask only clips: an unwrapped line longer than the
        // 236-unit area is cut at its edge instead of running over the border.
        area.AddComponent<Mask>();
        // Created before the text label, so the walk visits the placeholder first and the typed
        // text comes after it.
        var ph = Label(area.Transform, placeholder, 22, TextAlign.Left, new Color(0.45f, 0.47f, 0.52f), "Placeholder");
        ph.Rect.Stretch();
        ph.Italic = true;
        ph.Wrap = false;
        var label = Label(area.Transform, "", 22, TextAlign.Left, UiTheme.FieldText, "Text");
        label.Rect.Stretch();
        label.Wrap = false;
        var f = bg.AddComponent<InputField>();
        f.TargetGraphic = bg;
        f.TextLabel = label;
        f.Placeholder = ph;
        f.SetTextWithoutNotify(text);
        return f;
    }

    /// <summary>A colour picker with its square, hue bar, knobs, swatch and hex label.</summary>
    public static ColorPicker ColorPicker(Transform parent, string name = "Color Picker")
    {
        var root = Panel(parent, name);
        root.Rect.SizeDelta = new Vector2(300, 260);
        var sv = Rect(root.Transform, "SaturationValue");
        // Measured from the panel's top-left corner, the square spans 12 to 212 across and the hue
        // bar 224 to 256. Both end 212 down, leaving 48 units below for the swatch row, which
        // takes up 12 to 40 from the bottom.
        sv.Place(new Vector2(0, 1), new Vector2(200, 200), new Vector2(12, -12));
        sv.AddComponent<RawImage>();
        var k1 = Image(sv.Transform, "Knob", Color.White, UiSprites.Circle);
        k1.Rect.SizeDelta = new Vector2(18, 18);
        // The knobs lie over the areas being dragged, so they ignore the pointer and let it reach
        // the square or bar beneath.
        k1.RaycastTarget = false;
        var k1Inner = Image(k1.Transform, "Inner", Color.Black, UiSprites.Circle);
        k1Inner.Rect.SizeDelta = new Vector2(10, 10);
        k1Inner.RaycastTarget = false;
        var hue = Rect(root.Transform, "Hue");
        hue.Place(new Vector2(0, 1), new Vector2(32, 200), new Vector2(224, -12));
        hue.AddComponent<RawImage>();
        var k2 = Image(hue.Transform, "Knob", Color.White, UiSprites.Rounded, ImageType.Sliced);
        k2.Rect.SizeDelta = new Vector2(8, 10);
        k2.BorderScale = 0.2f;
        k2.RaycastTarget = false;
        var k2Image = Image(k2.Transform, "Image", Color.White);
        k2Image.Rect.Stretch();
        k2Image.Rect.OffsetMin = new Vector2(2, 2);
        k2Image.Rect.OffsetMax = new Vector2(-2, -2);
        k2Image.RaycastTarget = false;
        var result = Image(root.Transform, "Result", Color.White, UiSprites.Rounded, ImageType.Sliced);
        result.Rect.Place(new Vector2(0, 0), new Vector2(80, 28), new Vector2(12, 12));
        result.BorderScale = 0.4f;
        var hex = Label(root.Transform, "#FFFFFFFF", 18, TextAlign.Left, UiTheme.Text, "HEX CODE");
        hex.Rect.Place(new Vector2(0, 0), new Vector2(180, 28), new Vector2(104, 12));
        // No child is assigned to the picker here, unlike in the other composite widgets, so the
        // object names and nesting above are part of its contract. It is added once they all
        // exist.
        var p = root.AddComponent<ColorPicker>();
        p.SetColorWithoutNotify(Color.Red);
        return p;
    }

    /// <summary>An on-screen joystick: a round base with its handle as the first child.</summary>
    public static Joystick Joystick(Transform parent, float size = 160f, string name = "Joystick")
    {
        var b = Image(parent, name, new Color(1, 1, 1, 0.18f), UiSprites.Circle);
        b.Rect.SizeDelta = new Vector2(size, size);
        var h = Image(b.Transform, "Handle", new Color(1, 1, 1, 0.7f), UiSprites.Circle);
        // The handle keeps a fixed share of the base, 67.2 units at the default size of 160. It
        // ignores the pointer, so presses land on the base that holds the joystick component.
        h.Rect.SizeDelta = new Vector2(size * 0.42f, size * 0.42f);
        h.RaycastTarget = false;
        return b.AddComponent<Joystick>();
    }
}
