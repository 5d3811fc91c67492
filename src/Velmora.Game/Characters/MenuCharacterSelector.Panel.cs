/*
 * Builds the editor's controls in code and wires them to the handlers in the rest of the class.
 * BuildPanel puts the component on a holder that stays active and hands it a separate panel, with
 * swatch rows made by Swatches. Panel and arrows start hidden; OpenWhenLoaded shows them and the
 * closing routine hides them again.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Characters;

// The editor's panel: nickname with its warning, skin and eye swatches; the arrows sit beside the character.
public sealed partial class MenuCharacterSelector
{
    public static readonly Color WarningColor = new(1f, 0.35f, 0.3f);

    public static MenuCharacterSelector BuildPanel(Transform parent)
    {
        // The editor itself stays awake (it loads the characters and runs its closing) while its panel comes and goes.
        var holder = UiFactory.Rect(parent, "CharacterEditor");
        holder.Stretch();
        // Declared ahead of the panel because the back button's callback captures the variable,
        // while the component is only added afterwards. A press before menuManager is set does
        // nothing.
        MenuCharacterSelector? editor = null;
        var panel = ScreenPanel.Build(parent, "CharacterPanel", "CHARACTER", () => editor?.menuManager?.GoBack(), PanelPlacement.Side,
            "Pick a driver, colours and a nickname.");
        var screen = editor = holder.AddComponent<MenuCharacterSelector>();
        screen.panel = panel;
        var body = panel.body!.Transform;
        screen.selectionBackButton = screen.panel.backButton?.Object;

        Caption(body, "NICKNAME", 0f);
        var shown = UiFactory.Label(body, "", 26f, TextAlign.Left, UiTheme.Text, "NicknameDisplay");
        shown.Rect.Place(new Vector2(0.5f, 1f), new Vector2(400f, 36f), new Vector2(0f, -30f));
        shown.Wrap = false;
        screen.nameInput = shown;
        var field = UiFactory.InputField(body, "Your nickname", "", "NicknameInput");
        field.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(400f, 46f), new Vector2(0f, -70f));
        // The only upper limit on a typed nickname; IsValidNickname tests just the minimum length.
        field.CharacterLimit = 20;
        field.ValueChanged.Add(screen.NicknameTextChanged);
        screen.nameInputField = field;
        var warning = UiFactory.Label(body, "Unwanted words are not allowed.", 18f, TextAlign.Left, WarningColor, "NameWarning");
        warning.Rect.Place(new Vector2(0.5f, 1f), new Vector2(400f, 26f), new Vector2(0f, -122f));
        warning.Object.SetActive(false);
        screen.nameWarning = warning.Object;

        Caption(body, "SKIN", -170f);
        screen.skinColorsImage = Swatches(body, "SkinColor", CharacterColors.skinColors, -200f, screen.skinColorSelect);
        Caption(body, "EYES", -280f);
        screen.eyeColorsImage = Swatches(body, "EyeColor", CharacterColors.eyeColors, -310f, screen.eyeColorSelect);

        // The arrows stand either side of the shown character, outside the panel.
        var arrows = UiFactory.Rect(holder.Transform, "CharacterArrows");
        // As a child of the holder the arrows do not vanish with the panel, so they are switched
        // on their own through characterSelectionButtons. Picking an eye colour hides them and
        // picking a skin colour brings them back.
        arrows.Stretch();
        var previous = ScreenPanel.MenuButton(arrows.Transform, "\u25C0", () => screen.changeCharacter(false), "PreviousCharacterButton", ScreenPanel.ButtonColor, 30f);
        previous.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(64f, 64f), new Vector2(-420f, -20f));
        var next = ScreenPanel.MenuButton(arrows.Transform, "\u25B6", () => screen.changeCharacter(true), "NextCharacterButton", ScreenPanel.ButtonColor, 30f);
        next.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(64f, 64f), new Vector2(-20f, -20f));
        arrows.Object.SetActive(false);
        screen.characterSelectionButtons = arrows.Object;

        screen.panel.Object.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Captions are 26 high and the row below starts 30 lower: SKIN sits at -170 and its swatches
    /// at -200.
    /// </summary>
    private static void Caption(Transform body, string text, float y)
    {
        var label = UiFactory.Label(body, text, 18f, TextAlign.Left, ScreenPanel.Muted, "Caption " + text);
        label.Rect.Place(new Vector2(0.5f, 1f), new Vector2(400f, 26f), new Vector2(0f, y));
    }

    /// <summary>
    /// Returns the selection rings in colour order, so a ring's index equals the colour index
    /// passed to select and saved in the preferences. SetBorder later shows and hides them by that
    /// index.
    /// </summary>
    private static RoundedImage?[] Swatches(Transform body, string name, IReadOnlyList<Color> colors, float y, Action<int> select)
    {
        var rings = new RoundedImage?[colors.Count];
        for (var i = 0; i < colors.Count; i++)
        {
            // Each click handler needs its own copy. The loop variable is shared by all the
            // lambdas, so after the loop every swatch would select colors.Count, one past the last
            // colour.
            var index = i;
            var swatch = UiFactory.Rect(body, name + i);
            // A step of 66 is the 58 wide swatch plus a gap of 8: index 0 starts at 6, index 2 at
            // 138. The first 6 leave room for the ring's overhang.
            swatch.Place(new Vector2(0f, 1f), new Vector2(58f, 58f), new Vector2(6f + i * 66f, y));
            var fill = swatch.AddComponent<RoundedImage>();
            fill.Color = colors[i];
            fill.CornerRadius = 14f;
            var button = swatch.AddComponent<Button>();
            button.TargetGraphic = fill;
            button.Clicked.Add(() => select(index));
            var ringRect = UiFactory.Rect(swatch.Transform, "Border");
            ringRect.Stretch();
            // Reaches 6 beyond the swatch on each side, giving a ring of 70 by 70 round a swatch
            // of 58 by 58.
            ringRect.OffsetMin = new Vector2(-6f, -6f);
            ringRect.OffsetMax = new Vector2(6f, 6f);
            var ring = ringRect.AddComponent<RoundedImage>();
            ring.Color = ScreenPanel.Accent;
            ring.CornerRadius = 18f;
            // The ring lies over the swatch as its child, so it must let clicks through to the
            // button's fill.
            ring.RaycastTarget = false;
            ringRect.Object.SetActive(false);
            rings[i] = ring;
        }
        return rings;
    }
}
