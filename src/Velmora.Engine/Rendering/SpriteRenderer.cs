using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Draws a sprite as a flat quad in the object's x-y plane, centred on the object, readable from the
/// front (looking along +z). Its size in world units is the sprite's pixel size over its pixels per unit.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Sprite? _sprite;

    public SpriteRenderer() => SharedMaterial = DefaultMaterial;

    /// <summary>The shared material sprites use unless given another (sprite shader, white).</summary>
    public static Material DefaultMaterial => _default is { IsAlive: true } m ? m : _default = new Material(Shader.Sprite, "Default Sprite");
    private static Material? _default;

    public Sprite? Sprite { get => _sprite; set { _sprite = value; Version++; } }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    internal int Version;

    /// <summary>Width and height in world units (before the object's scale).</summary>
    public Vector2 Size => _sprite == null ? Vector2.Zero
        : new Vector2(_sprite.Width, _sprite.Height) / MathF.Max(_sprite.PixelsPerUnit, 1e-6f);

    public override Bounds Bounds
    {
        get
        {
            var s = Size;
            return new Bounds(Vector3.Zero, new Vector3(s.X, s.Y, 0.001f)).Transformed(Transform.LocalToWorld);
        }
    }
}
