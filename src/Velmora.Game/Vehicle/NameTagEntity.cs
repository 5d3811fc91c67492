using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>The label above another player's car: a plate, the player's nickname and rank badge.</summary>
public sealed class NameTagEntity : Component
{
    public Canvas? canvas;
    public Image? background;
    public Image? rankBadgeImage;
    public Label? nameText;

    protected override void OnStart()
    {
        if (canvas.IsAlive()) canvas!.WorldCamera = Our.Camera;
    }

    /// <summary>Fills the tag; without a badge sprite the badge shown before stays.</summary>
    public void Initialize(Sprite? backgroundSprite, Sprite? rankBadgeSprite, string name)
    {
        if (background.IsAlive()) background!.Sprite = backgroundSprite;
        if (nameText.IsAlive())
        {
            nameText!.Text = name;
            if (FontAssetManager.GetFontAsset(0) is { } font) nameText.CustomFont = font;
        }
        if (rankBadgeSprite != null && rankBadgeImage.IsAlive())
        {
            rankBadgeImage!.Sprite = rankBadgeSprite;
            rankBadgeImage.Enabled = true;
        }
    }

    /// <summary>The player has no valid rank: the badge is hidden.</summary>
    public void ClearBadge()
    {
        if (!rankBadgeImage.IsAlive()) return;
        rankBadgeImage!.Sprite = null;
        rankBadgeImage.Enabled = false;
    }
}
