using Velmora.Engine;

namespace Velmora.Game.Frontend;

/// <summary>The main menu's screen state machine.</summary>
public sealed class MenuManager : Component
{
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
