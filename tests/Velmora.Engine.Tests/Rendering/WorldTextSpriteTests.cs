using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Rendering;

/// <summary>
/// World text reading "&lt;sprite=N&gt;" as screen labels do: the tag takes one icon's room (its atlas entry's
/// aspect, a square when missing), not the ten characters it is spelled with, and only when asked for.
/// </summary>
public class WorldTextSpriteTests : EngineTest
{
    private const float Size = 1f;
    private const float Char = 0.55f * Size; // the layout estimate of one character
    private const float Gap = 0.06f * Size;
    private const float IconHeight = 1.05f * Size;

    private static SpriteAtlas WideAtlas()
    {
        // Entry 1 twice as wide as it is high; entry 0 left empty.
        var atlas = new SpriteAtlas();
        atlas.Set(1, new Sprite(new Texture(32, 16), 0, 0, 32, 16, "wide"));
        return atlas;
    }

    private static TextMesh Text(string text, bool inline, SpriteAtlas? atlas = null)
    {
        var mesh = new SceneObject("Label").AddComponent<TextMesh>();
        mesh.CharacterSize = Size;
        mesh.Atlas = atlas;
        mesh.InlineSprites = inline;
        mesh.Text = text;
        return mesh;
    }

    public static TheoryData<string, bool, float> Widths => new()
    {
        // Kept literal: every character of the tag counts.
        { "32 <sprite=1>", false, 13 * Char },
        // Three characters and one icon of the wide entry.
        { "32 <sprite=1>", true, 3 * Char + 2 * IconHeight + Gap },
        // An entry the atlas lacks still keeps a square's room, as labels do.
        { "<sprite=0>", true, IconHeight + Gap },
        // Blanks stay as written; the widest line sets the block.
        { "Up to  + 5\n<sprite=1>", true, 10 * Char },
        { "a\n<sprite=1><sprite=1>", true, 2 * (2 * IconHeight + Gap) },
    };

    [Theory]
    [MemberData(nameof(Widths))]
    public void An_inline_sprite_takes_an_icons_room_in_the_block(string text, bool inline, float width)
    {
        var mesh = Text(text, inline, WideAtlas());
        Assert.Equal(width, mesh.LocalSize.X, 3);
    }

    [Fact]
    public void Without_an_atlas_of_its_own_the_labels_default_atlas_serves()
    {
        var before = SpriteAtlas.Default;
        try
        {
            SpriteAtlas.Default = WideAtlas();
            Assert.Equal(2 * IconHeight + Gap, Text("<sprite=1>", true).LocalSize.X, 3);
        }
        finally { SpriteAtlas.Default = before; }
    }

    [Fact]
    public void Switching_inline_sprites_on_after_the_text_redoes_the_layout()
    {
        var mesh = Text("<sprite=1>", false, WideAtlas());
        Assert.Equal(10 * Char, mesh.LocalSize.X, 3);
        mesh.InlineSprites = true;
        Assert.Equal(2 * IconHeight + Gap, mesh.LocalSize.X, 3);
        Assert.Equal(Size, mesh.LocalSize.Y, 3);
    }
}
