using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Samples.Render;

/// <summary>A road sign drawn as a sprite from a texture made in code, and a line of 3D text floating over the road.</summary>
public sealed class SignAndTextSample : WorldSample
{
    public override string Name => "sign-and-text";
    public override string Description => "a sprite renderer sign and italic text in the world";
    public override (Vector3 Eye, Vector3 Target) View => (new Vector3(-1f, 3f, -3f), new Vector3(-2f, 3f, 7f));

    public override void Build(RenderStage stage)
    {
        var sign = new SceneObject("Sign").AddComponent<SpriteRenderer>();
        sign.Sprite = new Sprite(ArrowTexture()) { PixelsPerUnit = 48f };
        sign.Transform.Position = new Vector3(-4.2f, 2.9f, 6.85f);

        var label = new SceneObject("Label").AddComponent<TextMesh>();
        label.Text = "Velmora\nrender test";
        label.CharacterSize = 0.45f;
        label.Color = new Color(1f, 0.85f, 0.35f);
        label.FontStyle = FontStyle.Italic;
        label.Transform.Position = new Vector3(0f, 3.4f, 7.5f);
    }

    /// <summary>A white arrow pointing right on blue, with a white border.</summary>
    private static Texture ArrowTexture()
    {
        var t = new Texture(64, 64, "Arrow");
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var inside = (x is > 8 and < 40 && y is > 24 and < 40) || (x >= 40 && x < 58 && Math.Abs(y - 32) < 58 - x);
                var border = x is < 3 or > 60 || y is < 3 or > 60;
                t.SetPixel(x, y, border || inside ? new Color(1, 1, 1) : new Color(0.1f, 0.35f, 0.8f));
            }
        t.Apply();
        return t;
    }
}
