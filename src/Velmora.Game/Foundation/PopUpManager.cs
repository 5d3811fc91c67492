using Velmora.Engine;

namespace Velmora.Game.Foundation;

/// <summary>The main menu's pop-up panel.</summary>
public sealed class PopUpManager : Component
{
    /// <summary>A special pop-up is requested.</summary>
    public bool shouldShowSpecialPopUp { get; set; }

    /// <summary>The requested special pop-up's title.</summary>
    public string specialPopUpTitle { get; set; } = "";
}
