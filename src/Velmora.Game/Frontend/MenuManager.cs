using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

/// <summary>The main menu's screen state machine.</summary>
public sealed class MenuManager : Component, IMenuNavigation, IMenuBuildMode
{
    /// <summary>When set, the menu's cars use their high-quality shaders.</summary>
    public bool buildMode { get; set; }

    protected override void OnCreate() => IsMenuOrNot.IsMenu = true;

    public void GoGarageButton()
    {
    }

    public void NavigateToUpgrade()
    {
    }

    public void NavigateToCustomization(int customizationSection)
    {
    }
}
