using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;

namespace Velmora.Game.Tests.Foundation;

public class GameSpritesTests : GameTest
{
    /// <summary>Share of the icon's pixels that are drawn (not transparent).</summary>
    private static float Coverage(Texture t)
    {
        var drawn = 0;
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
                if (t.GetPixel(x, y).A > 0.5f) drawn++;
        return drawn / (float)(t.Width * t.Height);
    }

    [Theory]
    [InlineData(1, "emerald")]
    [InlineData(2, "money")]
    [InlineData(3, "fuel")]
    [InlineData(4, "alert")]
    [InlineData(6, "discount")]
    public void Each_inline_sprite_of_rich_text_is_a_drawn_icon(int index, string name)
    {
        var sprite = GameSprites.InlineSprites[index];
        Assert.NotNull(sprite);
        Assert.Equal(name, sprite.Name);
        Assert.InRange(Coverage(sprite.Texture), 0.15f, 0.95f); // a shape, neither empty nor a square
    }

    [Fact]
    public void The_fuel_drop_points_up_and_the_alert_triangle_stands_on_its_base()
    {
        var fuel = GameSprites.InlineSprites[3]!.Texture;
        var alert = GameSprites.InlineSprites[4]!.Texture;
        int w = fuel.Width, h = fuel.Height;
        // Rows are bottom first: a row near the top is narrower than one near the bottom.
        static int Width(Texture t, int row) => Enumerable.Range(0, t.Width).Count(x => t.GetPixel(x, row).A > 0.5f);
        Assert.True(Width(fuel, h * 3 / 4) < Width(fuel, h / 4));
        Assert.True(Width(alert, h * 3 / 4) < Width(alert, h / 5));
        Assert.True(alert.GetPixel(w / 2, h / 2).R < 0.5f); // the dark mark in the middle
    }
}
