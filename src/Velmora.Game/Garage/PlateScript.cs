using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>On every plate object of a car model: the plate's text and its body, drawn with the plate face.</summary>
public sealed class PlateScript : Component
{
    public TextMesh? plateText;
    public MeshRenderer? plateRenderer;
    /// <summary>Index into the persistent font table.</summary>
    public int fontIndex;

    protected override void OnCreate()
    {
        // Scenes started on their own (tests, single panels) have no font table: the text keeps its font.
        if (plateText == null || !FontAssetManager._instance.IsAlive()) return;
        // The table holds the interface's fonts; the plate draws the same face files in the world.
        if (FontAssetManager.GetFontAsset(fontIndex) is { } font)
            plateText.Font = new Font(font.Name, font.Regular.FilePath, font.Bold?.FilePath, font.Italic?.FilePath, font.BoldItalic?.FilePath);
    }
}
