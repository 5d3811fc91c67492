using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Vehicle;

/// <summary>Presses and releases the pedal buttons' animations: 1 the gas pedal, 2 the brake.</summary>
public sealed class ButtonAnimation : Component
{
    public StateAnimator? Gas;
    public StateAnimator? Brake;

    public void ButtonClick(int which) => Set(which, true);

    public void ButtonRelease(int which) => Set(which, false);

    private void Set(int which, bool pressed)
    {
        if (which == 1 && Gas.IsAlive()) Gas!.SetBool("Gas", pressed);
        else if (which == 2 && Brake.IsAlive()) Brake!.SetBool("Brake", pressed);
    }
}
