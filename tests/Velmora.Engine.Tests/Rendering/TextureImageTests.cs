using Velmora.Engine.Imaging;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public class TextureImageTests : EngineTest
{
    /// <summary>Two columns, three rows: red rises down the rows, green marks the column, alpha 100.</summary>
    private static RgbaImage Rows()
    {
        var image = new RgbaImage(2, 3);
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 2; x++)
                image.SetPixel(x, y, (byte)(10 + y * 100), (byte)(x * 200), 7, 100);
        return image;
    }

    [Fact]
    public void A_picture_becomes_a_texture_with_its_top_row_last()
    {
        var image = Rows();
        var texture = Texture.FromImage(image, "livery");

        Assert.Equal((2, 3, "livery"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(1, texture.Version);
        // Texture row 0 is the picture's bottom row (y = 2), texture row 2 its top row.
        Assert.Equal(Color.FromBytes(210, 0, 7, 100), texture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(210, 200, 7, 100), texture.GetPixel(1, 0));
        Assert.Equal(Color.FromBytes(10, 200, 7, 100), texture.GetPixel(1, 2));
        Assert.NotSame(image.Pixels, texture.Pixels);
        Assert.Equal((byte)10, image.GetPixel(0, 0).R); // the picture is left as it was
    }

    [Fact]
    public void Loading_a_picture_takes_its_size_publishes_it_and_keeps_rgb24_opaque()
    {
        var texture = new Texture(8, 8, TextureFormat.RGB24);
        var before = texture.Version;
        texture.LoadImage(Rows());

        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.True(texture.Version > before);
        Assert.Equal(Color.FromBytes(110, 200, 7, 255), texture.GetPixel(1, 1));
    }
}
