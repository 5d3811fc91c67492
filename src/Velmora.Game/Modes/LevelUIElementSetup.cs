using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Modes;

/// <summary>The widgets of one level button of the time-trial list.</summary>
public sealed class LevelUIElementSetup : Component
{
    public Image? selectedOverlay;
    public Label? levelNumberText;
    public Image?[] starImages = Array.Empty<Image?>();
    public SceneObject? lockedOverlay;
    public Label? infoText;
    public Button? levelButton;
}
