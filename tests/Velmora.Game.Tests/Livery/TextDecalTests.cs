using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Livery;
using Velmora.Services.Text;
using Font = Velmora.Engine.Rendering.Font;

namespace Velmora.Game.Tests.Livery;

/// <summary>
/// The text panel on a text decal (catalogue entry 3): its text, font list, bold and italic, and the word
/// filter that refuses bad words and web addresses.
/// </summary>
public class TextDecalTests : LiveryEditorTest
{
    private const int TextEntry = 3;
    private readonly TextDecalController _text;
    private readonly DecalFontDropdown _fonts;
    private readonly InputField _field;
    private readonly Toggle _bold, _italic;
    private readonly SceneObject _warning;
    // Fonts with (missing) files of their own, so that each has its own interface font.
    private readonly List<Font> _table = new()
    {
        new Font("First", "/nonexistent/First.ttf"), new Font("Second", "/nonexistent/Second.ttf"), new Font("Third", "/nonexistent/Third.ttf"),
    };

    public TextDecalTests()
    {
        var root = new SceneObject("TextPanel").Transform;
        _field = UiFactory.InputField(root, "Text", Decal.DefaultText);
        _fonts = UiFactory.Dropdown<DecalFontDropdown>(root, Array.Empty<string>());
        _bold = UiFactory.Toggle(root, "B");
        _italic = UiFactory.Toggle(root, "I");
        _warning = new SceneObject("Warning");
        _warning.SetActive(false);
        _text = new SceneObject("TextDecals").AddComponent<TextDecalController>();
        _text.liveryCreator = Editor;
        _text.fontDropdown = _fonts;
        _text.textInputField = _field;
        _text.boldToggle = _bold;
        _text.italicToggle = _italic;
        _text.warning = _warning;
        _text.decalFonts = _table.Select(f => new DecalFont(f.Name + " face", f)).ToList();
        _text.wordFilter = WordFilter.FromText("xx *zork*\ntld com");
        _field.ValueChanged.Add(_text.UpdateText);
        _bold.ValueChanged.Add(_text.SetBold);
        _italic.ValueChanged.Add(_text.SetItalic);
        Editor.textDecalController = _text;
        Editor.decalShopManager!.textDecalController = _text;
        AddPaint();
        HostToasts();
    }

    private TextMesh PlaceText()
    {
        Editor.decalShopManager!.AddDecal(TextEntry);
        return Editor.selectedBrushCursorText!;
    }

    [Fact]
    public void The_font_list_offers_the_table_in_order_by_name()
    {
        Assert.Equal(new[] { "First face", "Second face", "Third face" }, _fonts.Options.Select(o => o.Text));
        Assert.Same(_text, TextDecalController._instance);
    }

    [Fact]
    public void A_fresh_text_decal_reads_Text_in_the_normal_style_and_the_first_font_and_so_does_the_panel()
    {
        var mesh = PlaceText();

        Assert.Equal("Text", mesh.Text);
        Assert.Equal(FontStyle.Normal, mesh.FontStyle);
        Assert.Same(_table[0], mesh.Font);
        Assert.Equal("Text", _field.Text);
        Assert.False(_bold.IsOn);
        Assert.False(_italic.IsOn);
        Assert.Equal(0, _fonts.Value);
        Assert.Equal(0, _text.GetFontId());
    }

    public static TheoryData<string, FontStyle> StyleSteps => new()
    {
        { "B+", FontStyle.Bold },
        { "B+ I+", FontStyle.BoldItalic },
        { "B+ I+ B-", FontStyle.Italic },
        { "I+ B+", FontStyle.BoldItalic },
        { "B+ I+ I-", FontStyle.Bold },
        { "I+ I-", FontStyle.Normal },
        { "B- I-", FontStyle.Normal },
        { "B+ B+", FontStyle.Bold },
    };

    [Theory]
    [MemberData(nameof(StyleSteps))]
    public void Bold_and_italic_switch_their_own_half_of_the_style(string steps, FontStyle expected)
    {
        var mesh = PlaceText();

        foreach (var step in steps.Split(' '))
        {
            var on = step[1] == '+';
            if (step[0] == 'B') _text.SetBold(on); else _text.SetItalic(on);
        }

        Assert.Equal(expected, mesh.FontStyle);
    }

    [Fact]
    public void Styles_and_fonts_change_nothing_without_a_selected_text()
    {
        _text.SetBold(true);
        _text.UpdateFont(1);
        Assert.Equal(0, _text.GetFontId());
    }

    public static TheoryData<string, bool> Texts => new()
    {
        { "Speed", true },
        { "zork", false },
        { "I am zorky", false },
        { "visit cars.com", false },
        { "", true },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Typing_puts_the_text_on_the_decal_and_the_warning_shows_for_a_bad_word_or_an_address(string typed, bool acceptable)
    {
        var mesh = PlaceText();

        _field.Text = typed;

        Assert.Equal(typed, mesh.Text);
        Assert.Equal(!acceptable, _warning.ActiveSelf);
        Assert.Equal(acceptable, _text.IsTextValid());
    }

    [Theory]
    [InlineData("my zork")]
    [InlineData("www.cars.com")]
    public void An_unacceptable_text_is_refused_on_approve_and_on_duplicate_with_the_toast(string typed)
    {
        Wallet(1000);
        var mesh = PlaceText();
        var record = Editor.GetSelectedDecal()!;
        _field.Text = typed;

        Editor.decalShopManager!.ApproveDecal();
        Assert.Equal(TextDecalController.InvalidTextToast, Toast());
        Assert.Equal("", record.paidMoney);
        Assert.Same(record, Editor.GetSelectedDecal());

        SSTools.HideMessage();
        Editor.DuplicateDecal();
        Assert.Equal(TextDecalController.InvalidTextToast, Toast());
        Assert.Single(Editor.addedDecals);
        Assert.Equal(1000, MarketManager.GetCurrentMoney(0));
        Assert.Equal(typed, mesh.Text);
    }

    [Fact]
    public void Leaving_an_unpaid_text_decal_with_an_unacceptable_text_removes_it_even_with_the_balance()
    {
        Wallet(1000);
        Editor.decalShopManager!.AddDecal(0);
        Editor.decalShopManager.ApproveDecal();
        var paid = Editor.addedDecals[0];
        PlaceText();
        var text = Editor.GetSelectedDecal()!;
        _field.Text = "zork";

        Editor.decalManager!.SelectDecal(0);

        Assert.Equal(new[] { paid }, Editor.addedDecals);
        Assert.Same(paid, Editor.GetSelectedDecal());
        Assert.DoesNotContain(text, Editor.addedDecals);
        Assert.Equal(900, MarketManager.GetCurrentMoney(0));
    }

    [Fact]
    public void A_text_decal_saved_in_the_second_font_comes_back_in_it_on_the_list_its_caption_and_its_text()
    {
        Wallet(1000);
        var mesh = PlaceText();
        _fonts.Value = 1;
        _text.UpdateFont(1);
        _text.SetItalic(true);
        _field.Text = "Second";
        Editor.decalShopManager!.ApproveDecal();
        Editor.SaveDecals(0);
        Assert.Same(_table[1], mesh.Font);

        // A fresh editor state from the file; the list starts back at the first font.
        _fonts.Value = 0;
        RunToEnd(Editor.LoadDecals(0));
        Editor.decalManager!.SelectDecal(0);

        var loaded = Editor.selectedBrushCursorText!;
        Assert.Equal(1, _fonts.Value);
        Assert.Same(_text.GetUiFont(1), _fonts.CaptionLabel!.CustomFont);
        Assert.NotSame(_text.GetUiFont(0), _text.GetUiFont(1));
        Assert.Same(_table[1], loaded.Font);
        Assert.Equal(1, _text.GetFontId());
        Assert.Equal("Second", _field.Text);
        Assert.True(_italic.IsOn);
        Assert.False(_bold.IsOn);
        Assert.Equal(FontStyle.Italic, loaded.FontStyle);
    }

    [Fact]
    public void Resetting_the_panel_puts_back_Text_both_toggles_off_and_no_warning()
    {
        PlaceText();
        _field.Text = "zork";
        _bold.IsOn = true;

        _text.Reset();

        Assert.Equal("Text", _field.Text);
        Assert.False(_bold.IsOn);
        Assert.False(_italic.IsOn);
        Assert.False(_warning.ActiveSelf);
    }

    [Fact]
    public void Each_option_of_the_open_list_is_drawn_in_its_font_and_extra_options_in_the_default()
    {
        var list = new SceneObject("List");
        var content = new SceneObject("Content", new SceneObject("Viewport", list.Transform).Transform);
        var labels = new List<Label>();
        for (var i = 0; i < 5; i++)
        {
            var item = new SceneObject(i == 0 ? "Item" : "Item " + i, content.Transform);
            labels.Add(new SceneObject("Label", item.Transform).AddComponent<Label>());
        }

        DecalFontDropdown.StyleOptionsNow(list);

        // The first child is the item template and is left alone; the fourth option has no table entry.
        Assert.Null(labels[0].CustomFont);
        Assert.Equal(new[] { _text.GetUiFont(0), _text.GetUiFont(1), _text.GetUiFont(2) }, labels.Skip(1).Take(3).Select(l => l.CustomFont));
        Assert.Null(labels[4].CustomFont);
    }
}
