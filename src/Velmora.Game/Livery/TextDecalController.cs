using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Services.Text;
using UiFont = Velmora.Engine.UI.Font;
using UiFontFace = Velmora.Engine.UI.FontFace;

namespace Velmora.Game.Livery;

/// <summary>One font a text decal can take.</summary>
public readonly record struct DecalFont(string name, Engine.Rendering.Font font);

/// <summary>
/// The text panel of a selected text decal: its text, font and bold and italic switches. The text being
/// edited is always the selected cursor's text mesh; the record takes it over when the decals are saved.
/// A text with a bad word or a web address shows the warning, and the shop refuses it.
/// </summary>
public sealed class TextDecalController : Component
{
    public const string InvalidTextToast = "The text is invalid! Please change the text.";

    public LiveryCreator? liveryCreator;
    public DecalFontDropdown? fontDropdown;
    public Toggle? boldToggle;
    public Toggle? italicToggle;
    public InputField? textInputField;
    /// <summary>Shown while the text holds a bad word or a web address.</summary>
    public SceneObject? warning;
    /// <summary>The font table; a text decal's font id is an index into it.</summary>
    public List<DecalFont> decalFonts = new();
    /// <summary>The bad-word filter (the shipped one unless a test gives its own).</summary>
    public WordFilter? wordFilter;

    /// <summary>The running controller, read by the font list.</summary>
    public static TextDecalController? _instance { get; private set; }

    static TextDecalController() => Runtime.Resetting += () => _instance = null;

    private readonly Dictionary<Engine.Rendering.Font, UiFont> _uiFonts = new();
    // The text while there is no input field (a controller without its panel).
    private string _fieldless = "";

    /// <summary>The table's fonts in order.</summary>
    public IReadOnlyList<Engine.Rendering.Font> Fonts => decalFonts.Select(f => f.font).ToList();

    private WordFilter Filter => wordFilter ?? WordFilter.Default;

    private TextMesh? Selected => liveryCreator?.selectedBrushCursorText;

    protected override void OnStart()
    {
        _instance = this;
        if (fontDropdown == null) return;
        foreach (var f in decalFonts) fontDropdown.Options.Add(new DropdownOption(f.name));
        fontDropdown.RefreshShownValue();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Whether a text has no bad word and no web address in it.</summary>
    public bool IsAcceptable(string? text) => !Filter.Contains(text, FilterChecks.All);

    /// <summary>The typed text goes onto the selected decal; the warning shows while it is not acceptable.</summary>
    public void UpdateText(string text)
    {
        if (textInputField == null) _fieldless = text;
        if (Selected is { } mesh) mesh.Text = text;
        warning?.SetActive(!IsAcceptable(text));
    }

    public void UpdateFont(int id) => UpdateFontWithCustomText(Selected, id);

    public void SetBold(bool state)
    {
        if (Selected is not { } mesh) return;
        mesh.FontStyle = (mesh.FontStyle, state) switch
        {
            (FontStyle.Normal, true) => FontStyle.Bold,
            (FontStyle.Italic, true) => FontStyle.BoldItalic,
            (FontStyle.Bold, false) => FontStyle.Normal,
            (FontStyle.BoldItalic, false) => FontStyle.Italic,
            _ => mesh.FontStyle,
        };
    }

    public void SetItalic(bool state)
    {
        if (Selected is not { } mesh) return;
        mesh.FontStyle = (mesh.FontStyle, state) switch
        {
            (FontStyle.Normal, true) => FontStyle.Italic,
            (FontStyle.Bold, true) => FontStyle.BoldItalic,
            (FontStyle.Italic, false) => FontStyle.Normal,
            (FontStyle.BoldItalic, false) => FontStyle.Bold,
            _ => mesh.FontStyle,
        };
    }

    /// <summary>The input field's text is acceptable.</summary>
    public bool IsTextValid() => IsAcceptable(textInputField?.Text ?? _fieldless);

    /// <summary>Loads a decal into the panel; the text mesh takes the font when one is given.</summary>
    public void UpdatePanel(string text, int fontId, bool isBold, bool isItalic)
    {
        UpdateInputField(text);
        boldToggle?.SetIsOnWithoutNotify(isBold);
        italicToggle?.SetIsOnWithoutNotify(isItalic);
        if (fontId == -1) return;
        if (fontDropdown != null)
        {
            fontDropdown.Value = fontId;
            fontDropdown.UpdateCaptionFont();
        }
        UpdateFontWithCustomText(Selected, fontId);
        warning?.SetActive(!IsAcceptable(text));
    }

    public void Reset()
    {
        UpdatePanel(Decal.DefaultText, -1, false, false);
        warning?.SetActive(false);
        boldToggle?.SetIsOnWithoutNotify(false);
        italicToggle?.SetIsOnWithoutNotify(false);
    }

    public void UpdateInputField(string text)
    {
        _fieldless = text;
        textInputField?.SetTextWithoutNotify(text);
    }

    /// <summary>Gives the text mesh font <paramref name="id"/> of the table (nothing for an id outside it).</summary>
    public void UpdateFontWithCustomText(TextMesh? text, int id)
    {
        if (text == null || id < 0 || id >= decalFonts.Count) return;
        text.Font = decalFonts[id].font;
    }

    public Engine.Rendering.Font? GetFont(int id) => id >= 0 && id < decalFonts.Count ? decalFonts[id].font : null;

    /// <summary>The selected text's index in the table; 0 without one or when its font is not in the table.</summary>
    public int GetFontId()
    {
        if (Selected is not { } mesh) return 0;
        for (var i = 0; i < decalFonts.Count; i++)
            if (ReferenceEquals(decalFonts[i].font, mesh.Font)) return i;
        return 0;
    }

    /// <summary>The interface font drawing table entry <paramref name="id"/> (made once per font); none outside the table.</summary>
    public UiFont? GetUiFont(int id)
    {
        if (GetFont(id) is not { } font) return null;
        if (_uiFonts.TryGetValue(font, out var made)) return made;
        made = font.Path == null ? Engine.UI.Fonts.Default : FindUiFont(font.Path);
        if (made == null)
        {
            // Fonts of the interface table are the ones the window loads glyphs for.
            made = new UiFont(font.Name, new UiFontFace(font.Name, font.Path), Face(font.BoldPath, " Bold"), Face(font.ItalicPath, " Italic"),
                Face(font.BoldItalicPath, " Bold Italic"));
            Engine.UI.Fonts.Add(made);
        }
        _uiFonts[font] = made;
        return made;

        UiFontFace? Face(string? path, string suffix) => path == null ? null : new UiFontFace(font.Name + suffix, path);
    }

    private static UiFont? FindUiFont(string path)
    {
        var all = Engine.UI.Fonts.All;
        for (var i = 0; i < all.Count; i++)
            if (string.Equals(all[i].Regular.FilePath, path, StringComparison.Ordinal)) return all[i];
        return null;
    }
}

/// <summary>The font list of the text panel: its caption and every option are drawn in their own font.</summary>
public sealed class DecalFontDropdown : Dropdown
{
    private Routine? _styling;

    protected override void OnStart()
    {
        base.OnStart();
        ValueChanged.Add(UpdateCaptionFontManually);
    }

    /// <summary>The caption takes the font of the current option (the argument is not used).</summary>
    public void UpdateCaptionFontManually(int fontId)
    {
        _ = fontId;
        UpdateCaptionFont();
    }

    public void UpdateCaptionFont()
    {
        var controller = TextDecalController._instance;
        if (controller == null || CaptionLabel == null) return;
        if (Value >= 0 && Value < controller.decalFonts.Count) CaptionLabel.CustomFont = controller.GetUiFont(Value);
    }

    protected override SceneObject CreateOptionList(SceneObject template)
    {
        var list = base.CreateOptionList(template);
        if (_styling is { IsDone: false }) _styling.Stop();
        _styling = StartRoutine(StyleOptions(list), nameof(StyleOptions));
        return list;
    }

    // The options are filled in after the list is made: they take their fonts at the end of the frame.
    private static IEnumerator StyleOptions(SceneObject list)
    {
        yield return Wait.EndOfFrame;
        StyleOptionsNow(list);
    }

    /// <summary>Gives each option of an open list (after the item template) the font of its table entry, while the table lasts.</summary>
    public static void StyleOptionsNow(SceneObject list)
    {
        var controller = TextDecalController._instance;
        if (controller == null || !list.IsAlive) return;
        var content = list.Transform.Find("Viewport/Content");
        if (content == null) return;
        var next = 0;
        for (var i = 1; i < content.ChildCount && next < controller.decalFonts.Count; i++)
        {
            var label = content.GetChild(i).Object.GetComponentInChildren<Label>(true);
            if (label == null) continue;
            label.CustomFont = controller.GetUiFont(next);
            next++;
        }
    }
}
