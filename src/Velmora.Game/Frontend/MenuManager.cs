using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

/// <summary>The main menu's screen state machine.</summary>
public sealed class MenuManager : Component
{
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
