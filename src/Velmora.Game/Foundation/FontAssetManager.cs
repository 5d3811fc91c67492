using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>
/// The persistent font table that name tags, licence plates and toasts pick fonts from by index.
/// The first instance lives for the whole run; a later copy removes itself.
/// </summary>
public sealed class FontAssetManager : Component
{
    public static FontAssetManager? _instance => Single.Current;

    private static readonly SingleInstance<FontAssetManager> Single = new();

    /// <summary>The fonts, set on the object.</summary>
    public Font[] fontAsset { get; set; } = Array.Empty<Font>();

    protected override void OnCreate()
    {
        if (!Single.Claim(this)) return;
    }

    protected override void OnDestroy()
    {
        Single.Release(this);
    }

    /// <summary>The font at the index; none for a bad index, and none with a log line without a table.</summary>
    public static Font? GetFontAsset(int index)
    {
        if (!_instance.IsAlive())
        {
            Log.Warning("Instance is null!");
            return null;
        }
        var fonts = _instance!.fontAsset;
        if (index < 0 || index >= fonts.Length) return null;
        return fonts[index];
    }

}
