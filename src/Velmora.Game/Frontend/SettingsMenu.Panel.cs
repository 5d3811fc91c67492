/*
 * Builds the settings screen's widgets and connects them to handlers, most of them in the class's
 * other part. BuildPanel makes the holder, the screen component and one page per tab, then fills
 * the pages using Row for placement and ChoiceButtons for groups of exclusive choices. The widgets
 * and tab arrays end up in fields that the opening, tab and highlight methods read, so the arrays
 * must be assigned before setSettingTab runs at the end. Saved volume, engine sound and
 * sensitivity are not read here; OnStart loads them into the sliders.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

// The settings screen's panel: four tabs, each a page of widgets bound to the screen's handlers. The
// frame-rate arrows and the traffic switch sit on the GRAPHICS and GAME pages but act through the menu.
public sealed partial class SettingsMenu
{
    /// <summary>
    /// The order is fixed by BuildPanel, which fills pages by index: pages[0] is GRAPHICS and
    /// pages[3] is GAME. Moving a name here without moving its block puts widgets under the wrong
    /// tab.
    /// </summary>
    public static readonly string[] TabNames = { "GRAPHICS", "SOUND", "CONTROLS", "GAME" };
    /// <summary>
    /// Position plus 1 is the method's value, so BUTTONS is 1 and ARROWS is 4. Reordering the names
    /// would change what each button selects.
    /// </summary>
    public static readonly string[] ControlMethodNames = { "BUTTONS", "WHEEL", "TILT", "ARROWS" };

    /// <summary>The frame-rate choice's text, warning and traffic toggle, handed to the menu that owns them.</summary>
    public Label? fpsText;
    public SceneObject? fpsWarning;
    public Toggle? trafficToggle;
    public ShowNametags? nameTags;
    /// <summary>The menu that owns the frame rate and the traffic switch.</summary>
    public MenuManager? menu;
    public ControlWay? controlWay;
    public PromotionCode? promotionCode;

    /// <summary>
    /// Builds the panel under <paramref name="parent"/>; the screen's component sits on a sibling holder that
    /// stays active while the panel is switched off.
    /// </summary>
    public static SettingsMenu BuildPanel(Transform parent)
    {
        var holder = UiFactory.Rect(parent, "Settings");
        holder.Stretch();
        var screen = holder.AddComponent<SettingsMenu>();
        screen.controlWay = holder.AddComponent<ControlWay>();
        // The back action looks up menuManager when pressed, so it may be assigned after the panel
        // is built; while it is null, the press does nothing.
        var panel = ScreenPanel.Build(holder.Transform, "SettingsPanel", "SETTINGS", () => screen.menuManager?.GoBack(), PanelPlacement.FullScreen,
            "Graphics, sound, controls and units.");
        screen.panel = panel;
        var body = panel.body!.Transform;

        // These arrays run parallel: setSettingTab uses one index for a tab's button, icon and
        // page.
        var tabButtons = new Image?[TabNames.Length];
        var tabIcons = new Image?[TabNames.Length];
        var pages = new SceneObject?[TabNames.Length];
        for (var i = 0; i < TabNames.Length; i++)
        {
            // A copy per pass is needed because the lambda captures the variable, not its value.
            // With i itself, each tab would call setSettingTab(4) after the loop and switch all
            // pages off.
            var which = i;
            var tab = ScreenPanel.MenuButton(body, TabNames[i], () => screen.setSettingTab(which), "Tab" + TabNames[i], ScreenPanel.ButtonColor, 22f);
            tab.GetComponent<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(260f, 64f), new Vector2(60f, -20f - i * 80f));
            tabButtons[i] = tab.GetComponent<Image>();
            var icon = UiFactory.Image(tab.Transform, "Icon", ScreenPanel.Muted, UiSprites.Circle);
            icon.Rect.Place(new Vector2(0f, 0.5f), new Vector2(14f, 14f), new Vector2(16f, 0f));
            tabIcons[i] = icon;
            // All pages fill the same rectangle, so only the chosen one may be active. The left
            // inset of 360 clears the tab column, which starts at 60 and is 260 wide.
            var page = UiFactory.Panel(body, "Page" + TabNames[i], ScreenPanel.ButtonColor);
            page.Rect.AnchorMin = Vector2.Zero;
            page.Rect.AnchorMax = Vector2.One;
            page.Rect.OffsetMin = new Vector2(360f, 40f);
            page.Rect.OffsetMax = new Vector2(-60f, -20f);
            pages[i] = page.Object;
        }
        screen.allTabButtons = tabButtons;
        screen.allTabButtonImages = tabIcons;
        screen.allTabs = pages;

        // Graphics.
        var graphics = pages[0]!.Transform;
        var levels = Enumerable.Range(0, QualitySettings.Count).Select(QualitySettings.Name);
        screen.dropdown = UiFactory.Dropdown(graphics, levels, "QualityDropdown");
        // Shows the current level without running setQuality, which would save it as if the player
        // had chosen it.
        screen.dropdown.SetValueWithoutNotify(QualitySettings.Level);
        Row(graphics, "QUALITY", 0, screen.dropdown.GetComponent<UiRect>()!);
        screen.dropdown.ValueChanged.Add(screen.setQuality);
        // No change handler is attached: CloseSettings reads this slider, then applies and saves
        // its ratio when the screen closes.
        screen.resolutionSlider = UiFactory.Slider(graphics, ResolutionSet.resolutionRatios[0], 1f, ResolutionSet.RatioOfLevel(QualitySettings.Level), "ResolutionSlider");
        Row(graphics, "RESOLUTION", 1, screen.resolutionSlider.GetComponent<UiRect>()!);
        var fps = UiFactory.Rect(graphics, "FrameRate");
        Row(graphics, "FRAME RATE", 2, fps);
        // Both arrows go through screen.menu at press time, 0 for previous and 1 for next, and do
        // nothing while it is null.
        var previous = ScreenPanel.MenuButton(fps.Transform, "<", () => screen.menu?.ChangeFps(0), "FpsPrevious", ScreenPanel.ButtonColor);
        previous.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(56f, 44f), Vector2.Zero);
        screen.fpsText = UiFactory.Label(fps.Transform, "60", 24f, TextAlign.Center, UiTheme.Text, "FpsText");
        screen.fpsText.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(120f, 44f), Vector2.Zero);
        var next = ScreenPanel.MenuButton(fps.Transform, ">", () => screen.menu?.ChangeFps(1), "FpsNext", ScreenPanel.ButtonColor);
        next.GetComponent<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(56f, 44f), Vector2.Zero);
        var warning = UiFactory.Label(graphics, "Higher frame rates use more battery and may heat the device.", 18f, TextAlign.Left, ScreenPanel.Accent, "FpsWarning");
        warning.Rect.Place(new Vector2(0f, 1f), new Vector2(700f, 30f), new Vector2(30f, -330f));
        screen.fpsWarning = warning.Object;

        // Sound.
        var sounds = pages[1]!.Transform;
        screen.sound = UiFactory.Slider(sounds, 0f, 1f, 1f, "VolumeSlider");
        Row(sounds, "VOLUME", 0, screen.sound.GetComponent<UiRect>()!);
        screen.sound.ValueChanged.Add(screen.SetVolume);
        // Starts on; OnStart turns it off without notification when the saved music preference is
        // not 1.
        screen.backgroundMusic = UiFactory.Toggle(sounds, "", true, "MusicToggle");
        Row(sounds, "MUSIC", 1, screen.backgroundMusic.GetComponent<UiRect>()!);
        screen.backgroundMusic.ValueChanged.Add(screen.SetBackgroundMusic);
        screen.engineSound = UiFactory.Slider(sounds, 0f, 1f, DefaultEngineSound, "EngineSoundSlider");
        Row(sounds, "ENGINE SOUND", 2, screen.engineSound.GetComponent<UiRect>()!);
        screen.engineSound.ValueChanged.Add(screen.SetEngineSound);

        // Controls.
        var controls = pages[2]!.Transform;
        var methods = UiFactory.Rect(controls, "ControlMethods");
        Row(controls, "STEERING", 0, methods, 480f);
        // The selection must come before setControlWay, which colours the buttons from the stored
        // preference and would otherwise light the earlier choice.
        screen.Buttons = ChoiceButtons(methods.Transform, ControlMethodNames, 1, 112f, value =>
        {
            screen.controlWay?.SelectControlMethod(value);
            screen.setControlWay();
        });
        var gas = UiFactory.Rect(controls, "GasModes");
        Row(controls, "GAS PEDAL", 1, gas, 480f);
        // Values start at 0 here, unlike the steering methods: SLIDE is 0 and HOLD is 1.
        screen.ControlButtons2 = ChoiceButtons(gas.Transform, new[] { "SLIDE", "HOLD" }, 0, 160f, value =>
        {
            screen.controlWay?.SelectControlMethod2(value);
            screen.setControlWay2();
        });
        screen.sensivitySlider = UiFactory.Slider(controls, 0.2f, 2.5f, DefaultSensivity, "SensitivitySlider");
        Row(controls, "SENSITIVITY", 2, screen.sensivitySlider.GetComponent<UiRect>()!);
        screen.sensivitySlider.ValueChanged.Add(screen.SetSensivity);

        // Game.
        var game = pages[3]!.Transform;
        var units = UiFactory.Rect(game, "Units");
        Row(game, "SPEED UNIT", 0, units);
        // KM/H is 1 and MPH is 2. setUnit both saves and recolours, so it needs no wrapper.
        screen.Units = ChoiceButtons(units.Transform, new[] { "KM/H", "MPH" }, 1, 150f, screen.setUnit);
        screen.trafficToggle = UiFactory.Toggle(game, "", true, "TrafficToggle");
        Row(game, "TRAFFIC", 1, screen.trafficToggle.GetComponent<UiRect>()!);
        screen.trafficToggle.ValueChanged.Add(on => screen.menu?.trafficToggleUpdate(on ? 1 : 0));
        var tags = UiFactory.Toggle(game, "", true, "NameTagToggle");
        Row(game, "NAME TAGS", 2, tags.GetComponent<UiRect>()!);
        // Sits on the holder, which stays active, so switching tabs or closing the panel does not
        // switch the component off.
        screen.nameTags = holder.AddComponent<ShowNametags>();
        screen.nameTags.nameTagToggle = tags;
        screen.nameTags.toggleObject = tags.Object;
        tags.ValueChanged.Add(screen.nameTags.ChangeToogle);
        screen.promotionCode = PromotionCode.BuildPanel(game);
        // Row replaces the placement BuildPanel gave this row. The width of 520 is needed because
        // its input (330) and button (170) would overlap in the default 360.
        Row(game, "PROMO CODE", 3, screen.promotionCode.GetComponent<UiRect>()!, 520f);

        screen.setSettingTab(0);
        return screen;
    }

    /// <summary>A caption on the left of a page row and the row's widget on its right.</summary>
    private static void Row(Transform page, string caption, int index, UiRect widget, float width = 360f)
    {
        // Rows step down by 90: index 0 sits at -40 and index 3 at -310.
        var y = -40f - index * 90f;
        var label = UiFactory.Label(page, caption, 22f, TextAlign.Left, ScreenPanel.Muted, "Caption" + index);
        label.Bold = true;
        label.Rect.Place(new Vector2(0f, 1f), new Vector2(240f, 44f), new Vector2(30f, y));
        // 290 is the caption's left edge (30) plus its width (240) and a gap of 20.
        widget.Place(new Vector2(0f, 1f), new Vector2(width, 44f), new Vector2(290f, y));
    }

    /// <summary>Buttons named by the value each stands for, from <paramref name="first"/> on.</summary>
    private static Image?[] ChoiceButtons(Transform parent, string[] texts, int first, float width, Action<int> choose)
    {
        var images = new Image?[texts.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            // Declared inside the loop so each button's lambda keeps its own value; with first 1,
            // the third button passes 3.
            var value = first + i;
            // Recolour finds the chosen button by comparing this object name with the value
            // formatted the same way, so the name must stay the plain decimal number.
            var name = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var button = UiFactory.Button(parent, texts[i], () => choose(value), name, Color.White);
            button.GetComponentInChildren<Label>()!.Color = new Color(0.08f, 0.08f, 0.1f);
            button.GetComponentInChildren<Label>()!.FontSize = 18f;
            // Buttons start every width units and are 8 narrower, which leaves the gap: a width of
            // 112 gives 104-wide buttons at 0, 112, 224 and 336.
            button.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(width - 8f, 44f), new Vector2(i * width, 0f));
            images[i] = button.GetComponent<Image>();
        }
        return images;
    }
}
