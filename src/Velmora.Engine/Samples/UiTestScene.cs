/*
 * Builds a demonstration screen in code and then keeps it moving. Register only stores a delegate;
 * when the scene runs, Build sets the global icon atlas and creates the canvas, then adds the
 * widgets and connects them through closures over its own locals. The long list pulls its rows on
 * demand: RowSource takes a cell made from a hidden template row, and that cell fills itself from
 * the row number alone. As its last step Build attaches UiTestDemo and hands it the widgets it
 * drives, and from then on that component's start routine and frame callback do the updating.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Samples;

/// <summary>
/// The "ui-test" scene: every widget on one canvas, rich text with inline sprites and colours, a recycled list of
/// 1,000 rows, the colour picker, an animated panel, a blurred panel and an on-screen joystick.
/// </summary>
public static class UiTestScene
{
    public const string Name = "ui-test";

    /// <summary>
    /// Passes Build as a delegate, so registering creates no textures or widgets; they are made
    /// when the delegate is run.
    /// </summary>
    public static void Register() => Scenes.Register(Name, Build);

    /// <summary>Currency and reward icons for rich text: 0 experience, 1 premium, 2 money, 3 money note, 6 discount.</summary>
    public static SpriteAtlas MakeIconAtlas()
    {
        // Each icon owns a 32-pixel square cell in one row, so icon i starts at x = i * 32. The
        // texture is seven cells wide because the highest index is 6; cells 4 and 5 are left
        // undrawn and get no sprite. A higher index needs a wider texture.
        const int s = 32;
        var tex = new Texture(s * 7, s, "Icons") { Wrap = TextureWrap.Clamp };
        void Icon(int index, Func<float, float, Color> shade)
        {
            // Each pixel centre is mapped to the range -1 to 1, so shapes are described
            // independently of the cell size. Pixel 0 gives 0.5 / 32 * 2 - 1 = -0.969 and pixel 31
            // gives 0.969.
            for (var y = 0; y < s; y++)
                for (var x = 0; x < s; x++)
                    tex.SetPixel(index * s + x, y, shade((x + 0.5f) / s * 2 - 1, (y + 0.5f) / s * 2 - 1));
        }
        // Turns a margin inside the shape into alpha: 0 or less is transparent, 1/16 or more is
        // opaque, and 1/32 gives 0.5. One pixel spans 2/32 = 1/16 of the icon's range, so the soft
        // edge is about a pixel wide.
        static float Edge(float d) => Math.Clamp(d * 16f, 0f, 1f);
        // 0: a blue star.
        Icon(0, (x, y) =>
        {
            var a = MathF.Atan2(y, x);
            var r = MathF.Sqrt(x * x + y * y);
            // The star's outline radius varies with the angle. The cosine peaks five times per
            // turn, giving tips at 0.55 + 0.4 = 0.95 and notches at 0.55 - 0.4 = 0.15; subtracting
            // a quarter turn puts one tip on the y axis.
            var star = 0.55f + 0.4f * MathF.Cos(5 * (a - MathF.PI / 2));
            return new Color(0.35f, 0.65f, 1f, Edge(star - r));
        });
        // 1: a green gem.
        Icon(1, (x, y) =>
        {
            // The weighted sum of |x| and |y| makes a diamond centred on y = -0.1. The two halves
            // get different brightness, which gives the look of a facet.
            var d = 0.92f - (MathF.Abs(x) * 1.1f + MathF.Abs(y + 0.1f) * 0.95f);
            var light = x < 0 ? 1f : 0.75f;
            return new Color(0.2f * light, 0.9f * light, 0.45f * light, Edge(d));
        });
        // 2: a gold coin with a rim.
        Icon(2, (x, y) =>
        {
            var r = MathF.Sqrt(x * x + y * y);
            var inner = r < 0.62f ? 1f : 0.8f;
            return new Color(1f * inner, 0.78f * inner, 0.15f * inner, Edge(0.92f - r));
        });
        // 3: a green bank note.
        Icon(3, (x, y) =>
        {
            // The smaller of the two margins decides, so a pixel must be inside both the width and
            // the height limit. This gives a rectangle reaching 0.95 sideways and 0.6 up and down.
            var d = MathF.Min(0.95f - MathF.Abs(x), 0.6f - MathF.Abs(y));
            var mark = MathF.Sqrt(x * x + y * y) < 0.3f ? 0.7f : 1f;
            return new Color(0.3f * mark, 0.75f * mark, 0.35f * mark, Edge(d));
        });
        // 6: a red discount tag.
        Icon(6, (x, y) =>
        {
            // For positive y the half-width shrinks, from 0.9 at y = 0 to 0.63 at y = 0.9, which
            // tapers the tag. The hole is cut by multiplying alpha by zero within 0.15 of the
            // point (-0.5, 0).
            var d = MathF.Min(0.9f - MathF.Abs(x) - MathF.Max(0, y) * 0.3f, 0.9f - MathF.Abs(y));
            var hole = MathF.Sqrt((x + 0.5f) * (x + 0.5f) + y * y) < 0.15f ? 0f : 1f;
            return new Color(0.95f, 0.25f, 0.3f, Edge(d) * hole);
        });
        tex.Apply();
        var atlas = new SpriteAtlas();
        // The atlas key and the cell position come from the same index, and rich text refers to
        // that key, as in <sprite=6>. Keep this list in step with the Icon calls above: an index
        // missing here has pixels but no sprite.
        foreach (var i in new[] { 0, 1, 2, 3, 6 }) atlas.Set(i, new Sprite(tex, i * s, 0, s, s, $"icon{i}"));
        return atlas;
    }

    public static void Build()
    {
        // Set before any label exists, because the sprite tags below carry only a number and no
        // label is handed an atlas. This is static state, so it outlives the method.
        SpriteAtlas.Default = MakeIconAtlas();
        Overlay.ClearColor = 0x1B2230FF;
        var canvas = UiFactory.Canvas("UI Test Canvas");
        var root = canvas.Transform;
        var sounds = canvas.Object.AddComponent<AudioSource>();
        sounds.PlayOnAwake = false;
        var click = Synth.Click();

        // Created ahead of the panels, so the circles come before them among the root's children
        // and lie behind them.
        Backdrop(root);

        var title = UiFactory.Label(root, "<b>UI test</b>  <size=70%><color=#9FB3C8>widgets, rich text, input and audio</color></size>", 34, TextAlign.Left);
        title.Rect.Place(new Vector2(0, 1), new Vector2(900, 48), new Vector2(24, -14));

        // ---- left column: controls ----
        var left = UiFactory.Panel(root, "Controls");
        left.Rect.Place(new Vector2(0, 1), new Vector2(400, 630), new Vector2(20, -70));
        var layout = left.AddComponent<VerticalLayout>();
        layout.Padding = Padding.All(16);
        layout.Spacing = 12;
        // The layout supplies the width of each direct child, which is why the children below set
        // a SizeDelta of x = 0 and choose only a height. Things that sit side by side, such as the
        // slider and its value, are wrapped in a plain rect that counts as one child.
        layout.ControlChildWidth = true;
        layout.ExpandChildWidth = true;

        var clicks = 0;
        var counter = UiFactory.Label(left.Transform, "Clicked 0 times", 22, TextAlign.Left);
        counter.Rect.SizeDelta = new Vector2(0, 28);
        // The handler shares the local counter with this method, so the count lives as long as the
        // button does. It also writes to the label, which is why the label is created first.
        var button = UiFactory.Button(left.Transform, "Click me  <size=70%>(Space)</size>", () =>
        {
            clicks++;
            counter.Text = $"Clicked <color=yellow>{clicks}</color> time{(clicks == 1 ? "" : "s")}";
            sounds.PlayOneShot(click);
        });
        button.AddComponent<KeyBinding>().Key = Key.Space;
        // The button was made after the counter label its handler needs; moving it to index 0 puts
        // it above that label in the column.
        button.Transform.SetSiblingIndex(0);

        var t1 = UiFactory.Toggle(left.Transform, "Sound effects", true);
        var t2 = UiFactory.Toggle(left.Transform, "Show speed in mph");
        // Mutes just this canvas's audio source, the one that plays the click, while the volume
        // slider below changes the master volume.
        t1.ValueChanged.Add(on => sounds.Mute = !on);

        var sliderRow = UiFactory.Rect(left.Transform, "Volume Row");
        sliderRow.SizeDelta = new Vector2(0, 30);
        var slider = UiFactory.Slider(sliderRow.Transform, 0, 100, 70);
        slider.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(250, 30), Vector2.Zero);
        // The text repeats the slider's start value of 70, because the handler that rewrites it is
        // attached later and reacts to changes. Change both numbers together.
        var sliderValue = UiFactory.Label(sliderRow.Transform, "Volume 70", 20, TextAlign.Right);
        sliderValue.Rect.Place(new Vector2(1, 0.5f), new Vector2(110, 30), Vector2.Zero);
        slider.WholeNumbers = true;
        slider.ValueChanged.Add(v =>
        {
            sliderValue.Text = $"Volume {v:0}";
            // Converts the slider's 0 to 100 scale to a 0 to 1 volume, so 70 becomes 0.7.
            AudioListener.MasterVolume = v / 100f;
        });

        var dropdown = UiFactory.Dropdown(left.Transform, new[] { "Low quality", "Medium quality", "High quality", "Ultra quality", "Custom" });
        // Index 2 is the third entry, "High quality"; it is selected without raising the change
        // event.
        dropdown.SetValueWithoutNotify(2);
        var input = UiFactory.InputField(left.Transform, "Type a nickname...", "Racer_42");
        input.CharacterLimit = 16;

        var gauges = UiFactory.Rect(left.Transform, "Gauges");
        gauges.SizeDelta = new Vector2(0, 120);
        var radialBack = UiFactory.Image(gauges.Transform, "Radial Back", new Color(1, 1, 1, 0.12f), UiSprites.Circle);
        radialBack.Rect.Place(new Vector2(0, 0.5f), new Vector2(110, 110), Vector2.Zero);
        var radial = UiFactory.Image(radialBack.Transform, "Radial Fill", new Color(0.3f, 0.85f, 0.5f), UiSprites.Circle, ImageType.Filled);
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = FillOrigin.RadialTop;
        radial.Rect.Stretch();
        var radialText = UiFactory.Label(radialBack.Transform, "", 22, TextAlign.Center);
        radialText.Rect.Stretch();
        radialText.Bold = true;
        var barBack = UiFactory.Image(gauges.Transform, "Bar Back", UiTheme.Track, UiSprites.Rounded, ImageType.Sliced);
        barBack.Rect.Place(new Vector2(1, 1), new Vector2(230, 26), new Vector2(0, -14));
        barBack.BorderScale = 0.5f;
        var bar = UiFactory.Image(barBack.Transform, "Bar Fill", new Color(0.95f, 0.6f, 0.2f), null, ImageType.Filled);
        bar.Rect.Stretch();
        // A positive minimum and a negative maximum offset both point inwards, so 3 units of the
        // track stay visible around the fill.
        bar.Rect.OffsetMin = new Vector2(3, 3);
        bar.Rect.OffsetMax = new Vector2(-3, -3);
        var rounded = UiFactory.Rect(gauges.Transform, "Rounded Border");
        rounded.Place(new Vector2(1, 0), new Vector2(230, 56), new Vector2(0, 10));
        var ri = rounded.AddComponent<RoundedImage>();
        ri.CornerRadius = 16;
        ri.BorderWidth = 3;
        ri.Color = new Color(0.55f, 0.75f, 1f);
        var roundedText = UiFactory.FillLabel(rounded.Transform, "<i>Rounded, 3 px border</i>", 18, TextAlign.Center, UiTheme.Text);

        var pad = UiFactory.Image(left.Transform, "Event Pad", new Color(1, 1, 1, 0.06f), UiSprites.Rounded, ImageType.Sliced);
        pad.Rect.SizeDelta = new Vector2(0, 92);
        var padText = UiFactory.FillLabel(pad.Transform, "Press, drag or hover here\n<size=80%><color=#9FB3C8>event trigger with finger ids</color></size>", 19, TextAlign.Center, UiTheme.Text);
        var trigger = pad.AddComponent<EventTrigger>();
        // Replaces the whole pad text on each event, so the pad shows only the latest one with its
        // finger and position.
        void Show(string what, PointerEvent e) => padText.Text = $"{what}\n<size=80%><color=#9FB3C8>finger {e.FingerId} at {e.Position.X:0}, {e.Position.Y:0}</color></size>";
        trigger.Add(TriggerKind.PointerEnter, e => Show("Enter", e));
        trigger.Add(TriggerKind.PointerExit, e => Show("Exit", e));
        trigger.Add(TriggerKind.PointerDown, e => Show("Down", e));
        trigger.Add(TriggerKind.PointerUp, e => Show("Up", e));
        trigger.Add(TriggerKind.Click, e => Show($"Click x{e.ClickCount}", e));
        trigger.Add(TriggerKind.Drag, e => Show("Drag", e));

        // ---- middle: 1,000 recycled rows ----
        var listPanel = UiFactory.Panel(root, "List Panel");
        listPanel.Rect.Place(new Vector2(0, 1), new Vector2(380, 630), new Vector2(440, -70));
        var listTitle = UiFactory.Label(listPanel.Transform, "1,000 rows, recycled", 22, TextAlign.Left);
        listTitle.Rect.Place(new Vector2(0, 1), new Vector2(360, 30), new Vector2(14, -10));
        var scroll = UiFactory.ScrollView(listPanel.Transform);
        scroll.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(352, 480), new Vector2(0, -46));
        var list = scroll.AddComponent<RecyclingList>();
        list.Spacing = 4;
        list.Padding = new Padding(4, 4, 4, 4);
        var template = MakeRowTemplate(scroll.Content!.Transform);
        // The source needs the template, so the template is built first. The list gets its source
        // after spacing and padding are set, so the rows are laid out with those values.
        var source = new RowSource(template);
        list.Source = source;
        var info = UiFactory.Label(listPanel.Transform, "", 16, TextAlign.Left, new Color(0.7f, 0.76f, 0.85f), "List Info");
        info.Rect.Place(new Vector2(0, 0), new Vector2(352, 24), new Vector2(14, 70));
        var top = UiFactory.Button(listPanel.Transform, "Top", () => list.JumpToDataIndex(0, ease: EaseType.OutCubic, tweenTime: 0.4f));
        top.GetComponent<UiRect>()!.Place(new Vector2(0, 0), new Vector2(110, 44), new Vector2(14, 14));
        // Row captions count from 1 and data indices from 0, so row 500 is index 499.
        var mid = UiFactory.Button(listPanel.Transform, "Row 500", () =>
            list.JumpToDataIndex(499, 0.5f, 0.5f, true, EaseType.InCubic, 0.3f));
        mid.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0), new Vector2(110, 44), new Vector2(0, 14));
        // Index 999 is the last row only while RowSource reports 1000 rows; change the two
        // together.
        var end = UiFactory.Button(listPanel.Transform, "End", () => list.JumpToDataIndex(999, 1f, 1f, ease: EaseType.OutCubic, tweenTime: 0.4f));
        end.GetComponent<UiRect>()!.Place(new Vector2(1, 0), new Vector2(110, 44), new Vector2(-14, 14));

        // ---- right: colour picker, rich text, animated panel ----
        var picker = UiFactory.ColorPicker(root);
        picker.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(300, 260), new Vector2(840, -70));
        var swatchLabel = UiFactory.Label(root, "", 18, TextAlign.Left, null, "Picked");
        swatchLabel.Rect.Place(new Vector2(0, 1), new Vector2(300, 24), new Vector2(844, -336));
        // Subscribed before the colour is assigned, so a change raised by that assignment reaches
        // the label, which starts empty.
        picker.ColorChanged.Add(c => swatchLabel.Text = $"Picked <color=#{c.ToHex()}>\u25A0</color> {c.ToHex()}");
        picker.Color = new Color(0.9f, 0.3f, 0.2f);

        var rich = UiFactory.Panel(root, "Rich Text");
        rich.Rect.Place(new Vector2(0, 1), new Vector2(420, 180), new Vector2(840, -366));
        var richText = UiFactory.FillLabel(rich.Transform,
            "<b>Race won!</b> +120 <sprite=0>  +250 <sprite=2>\n" +
            "<color=#55DD88>Premium</color> 12 <sprite=1>, notes <sprite=3>, sale <sprite=6>\n" +
            "<size=80%><i>Nickname:</i> </size>" + RichText.Escape("<color=red>Hacker</color>") + "\n" +
            "<color=red>red</color> <color=white>white</color> <color=#FFAA00>orange</color> <size=30>big</size> <size=14>small</size>",
            21, TextAlign.TopLeft, UiTheme.Text, 14);
        richText.Rect.OffsetMin = new Vector2(14, 10);
        richText.Rect.OffsetMax = new Vector2(-14, -10);

        var animated = UiFactory.Panel(root, "Animated Panel", new Color(0.2f, 0.45f, 0.9f, 0.95f));
        animated.Rect.Place(new Vector2(1, 0), new Vector2(230, 100), new Vector2(-20, 70));
        animated.AddComponent<CanvasGroup>();
        UiFactory.FillLabel(animated.Transform, "<b>Animated panel</b>\n<size=80%>slides and fades on \"Show\"</size>", 20, TextAlign.Center, Color.White);
        var animator = animated.AddComponent<StateAnimator>();
        // Show ends where Hide begins: x = -20, alpha 1 and scale 1. That x is also where the
        // panel was placed, so change all of them together or the panel jumps when a clip starts.
        var show = new AnimClip("Show", 0.45f)
            .Tween("", AnimProperty.AnchoredX, 250, -20, EaseType.OutBack)
            .Tween("", AnimProperty.Alpha, 0, 1, EaseType.OutQuad)
            .Tween("", AnimProperty.Scale, 0.85f, 1, EaseType.OutBack);
        var hide = new AnimClip("Hide", 0.35f)
            .Tween("", AnimProperty.AnchoredX, -20, 250, EaseType.InQuad)
            .Tween("", AnimProperty.Alpha, 1, 0.15f, EaseType.InQuad)
            .Tween("", AnimProperty.Scale, 1, 0.85f, EaseType.InQuad);
        // The first "Show" names the boolean that the button below flips; the clip merely has the
        // same name. The panel starts shown, so the first press hides it.
        animator.Controller = AnimController.ShowHide("Show", show, hide, startShown: true);
        var toggleAnim = UiFactory.Button(root, "Toggle panel", () => animator.SetBool("Show", !animator.GetBool("Show")));
        toggleAnim.GetComponent<UiRect>()!.Place(new Vector2(1, 0), new Vector2(230, 44), new Vector2(-20, 20));

        // A blurred panel over the colourful backdrop.
        var blur = UiFactory.Rect(root, "Blurred Panel");
        // Placed over the circles made by Backdrop, which start at x = 830; move both together or
        // there is nothing colourful left to blur.
        blur.Place(new Vector2(0, 0), new Vector2(170, 110), new Vector2(850, 40));
        var bi = blur.AddComponent<BlurredImage>();
        bi.Color = new Color(0.85f, 0.9f, 1f, 0.9f);
        bi.Rate = BlurRate.PerSecond10;
        UiFactory.FillLabel(blur.Transform, "Blurred\nbackground", 18, TextAlign.Center, new Color(0.1f, 0.12f, 0.2f));

        var stick = UiFactory.Joystick(root, 120);
        stick.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-20, -80));
        var axes = UiFactory.Label(root, "", 15, TextAlign.Right, new Color(0.75f, 0.8f, 0.9f), "Axes");
        axes.Rect.Place(new Vector2(1, 1), new Vector2(120, 60), new Vector2(-14, -200));

        // The fields are filled only after AddComponent has returned, so UiTestDemo checks each
        // reference for null before using it.
        var demo = canvas.Object.AddComponent<UiTestDemo>();
        demo.Radial = radial;
        demo.RadialText = radialText;
        demo.Bar = bar;
        demo.Input = input;
        demo.Dropdown = dropdown;
        demo.Info = info;
        demo.List = list;
        demo.Axes = axes;
        _ = t2;
        _ = roundedText;
    }

    /// <summary>Bright shapes behind the panels, so the blurred panel and translucency show.</summary>
    private static void Backdrop(Transform root)
    {
        var colors = new[] { new Color(0.95f, 0.35f, 0.3f), new Color(0.3f, 0.8f, 0.5f), new Color(0.95f, 0.8f, 0.2f), new Color(0.4f, 0.5f, 1f) };
        for (var i = 0; i < 6; i++)
        {
            // Six circles share four colours, so the index wraps: circle 4 takes colour 0 again.
            var c = UiFactory.Image(root, $"Backdrop {i}", colors[i % colors.Length].WithAlpha(0.85f), UiSprites.Circle);
            // Decoration must not catch pointer events.
            c.RaycastTarget = false;
            // Lays the circles out in three columns and two rows, each 8 units larger than the
            // last. Circle 4 is 92 units wide at x = 830 + 60 = 890, y = 20 + 70 = 90.
            c.Rect.Place(new Vector2(0, 0), new Vector2(60 + i * 8, 60 + i * 8), new Vector2(830 + (i % 3) * 60, 20 + (i / 3) * 70));
        }
    }

    /// <summary>
    /// Builds the row that the list's cells are made from. It is switched off at the end so that
    /// the template itself does not appear as a row.
    /// </summary>
    private static Row MakeRowTemplate(Transform parent)
    {
        var bg = UiFactory.Image(parent, "Row", new Color(1, 1, 1, 0.07f), UiSprites.Rounded, ImageType.Sliced);
        bg.BorderScale = 0.5f;
        bg.Rect.SizeDelta = new Vector2(0, 40);
        var label = UiFactory.Label(bg.Transform, "", 19, TextAlign.Left, UiTheme.Text, "Row Label");
        label.Rect.Stretch();
        label.Rect.OffsetMin = new Vector2(12, 0);
        label.Rect.OffsetMax = new Vector2(-110, 0);
        // Row heights are fixed by RowSource, so a long caption must not wrap onto a second line.
        label.Wrap = false;
        var price = UiFactory.Label(bg.Transform, "", 19, TextAlign.Right, new Color(1f, 0.85f, 0.4f), "Row Price");
        price.Rect.Stretch();
        price.Rect.OffsetMax = new Vector2(-12, 0);
        price.Rect.OffsetMin = new Vector2(200, 0);
        var row = bg.AddComponent<Row>();
        row.Background = bg;
        row.Label = label;
        row.Price = price;
        row.CellIdentifier = "row";
        bg.Object.SetActive(false);
        return row;
    }

    private sealed class Row : RecyclingCell
    {
        public Image? Background;
        public Label? Label;
        public Label? Price;
        /// <summary>
        /// Remembers the last index shown, so that RefreshCellView can redraw without being given
        /// one. The -1 means no row yet: Show has to run before a refresh, and GetCellView sees to
        /// that.
        /// </summary>
        public int Shown = -1;

        /// <summary>
        /// A cell may have shown another row before, so both texts and the background are written
        /// on each call, whichever branch is taken. A new conditional detail must also be reset
        /// here, or it will linger on reused cells.
        /// </summary>
        public void Show(int index)
        {
            Shown = index;
            Label!.Text = $"Row <b>{index + 1}</b>{(index % 7 == 0 ? "  <color=#7FD0FF>new</color>" : "")}";
            // A repeatable made-up price from 25 to 25,000 in steps of 25. Index 1 gives (37 + 1)
            // * 25 = 950 in money. Index 5 gives 186 * 25 = 4650, and as a multiple of five it is
            // shown as 4650 / 100 = 46 premium.
            var money = (index * 37 % 1000 + 1) * 25;
            Price!.Text = index % 5 == 0 ? $"{money / 100} <sprite=1>" : $"{money:N0} <sprite=2>";
            Background!.Color = index % 2 == 0 ? new Color(1, 1, 1, 0.08f) : new Color(1, 1, 1, 0.03f);
        }

        public override void RefreshCellView() => Show(Shown);
    }

    private sealed class RowSource(Row template) : IRecyclingListSource
    {
        public int GetCellCount(RecyclingList list) => 1000;
        /// <summary>
        /// Every tenth row (index 9, 19 and so on) is 52 high and the others 40, so the list is
        /// exercised with mixed sizes. The size depends on the index alone, so asking again gives
        /// the same answer.
        /// </summary>
        public float GetCellSize(RecyclingList list, int dataIndex) => dataIndex % 10 == 9 ? 52 : 40;

        public RecyclingCell GetCellView(RecyclingList list, int dataIndex, int cellIndex)
        {
            // The list supplies the cell for this template, and Show then overwrites whatever it
            // displayed before.
            var cell = list.GetCell(template);
            cell.Show(dataIndex);
            return cell;
        }
    }
}

/// <summary>Keeps the sample's gauges moving and shows list and input state; starts scrolled into the list.</summary>
public sealed class UiTestDemo : Component
{
    public Image? Radial, Bar;
    public Label? RadialText, Info, Axes;
    public InputField? Input;
    public Dropdown? Dropdown;
    public RecyclingList? List;

    protected override IEnumerator? OnStartRoutine()
    {
        // Lets Build finish assigning the fields before they are used; the code after the yield
        // runs on a later step.
        yield return null;
        List?.JumpToDataIndex(120, 0f, 0f, true, EaseType.OutCubic, 0.5f);
        Input?.Activate();
        // Set after activation so that this position stands; it puts the caret behind the
        // prefilled name, at 8 for "Racer_42".
        if (Input != null) Input.CaretPosition = Input.Text.Length;
    }

    protected override void OnFrame()
    {
        var t = (float)Time.RealTime;
        // Swings between 0.05 and 0.95 about every 7.9 seconds (2π / 0.8), so the dial is never
        // quite empty or full. The bar below covers the full 0 to 1 at a faster rate with a
        // shifted start, so the two do not move in step.
        var fill = 0.5f + 0.45f * MathF.Sin(t * 0.8f);
        if (Radial != null) Radial.FillAmount = fill;
        if (RadialText != null) RadialText.Text = $"{fill * 100:0}%";
        if (Bar != null) Bar.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 1.3f + 1f);
        if (Info != null && List != null)
        {
            // The range holds data indices counted from 0, so both ends get 1 added to match the
            // row captions.
            var (first, last) = List.VisibleRange();
            Info.Text = $"rows {first + 1}-{last + 1} shown, {List.ActiveCells.Count} live cells, {List.PooledCells} pooled";
        }
        // Input alone would mean this class's text field, so the input system is reached through
        // the Engine namespace.
        if (Axes != null)
            Axes.Text = $"H {Engine.Input.GetAxis("Horizontal"):0.00}\nV {Engine.Input.GetAxis("Vertical"):0.00}\ntilt {Engine.Input.Acceleration.X:0.00}";
    }
}
