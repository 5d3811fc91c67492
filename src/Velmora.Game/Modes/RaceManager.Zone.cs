using Velmora.Game.Foundation;

namespace Velmora.Game.Modes;

// The drift area: outside it a drift racer's score stops counting until the car is back.
public sealed partial class RaceManager
{
    /// <summary>The car drove into the drift area.</summary>
    public void EnterDriftArea()
    {
        if (!hasLeftDriftAreaWhileDrifting) return;
        ShowToast.hideToastOnUiThread();
        hasLeftDriftAreaWhileDrifting = false;
    }

    /// <summary>The car drove out of the drift area.</summary>
    public void LeftDriftArea()
    {
        if (!IsDriftRaceOn()) return;
        lastToast = "Enter back to the drift area to continue!";
        ShowToast.showSpecialToastOnUiThread_Forever(lastToast, 1);
        hasLeftDriftAreaWhileDrifting = true;
    }
}
