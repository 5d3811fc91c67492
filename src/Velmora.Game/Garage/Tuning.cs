using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>
/// The suspension tuning screen. It will set ride height, camber and wheel offset of the shown car and
/// sell the tuning; for now it only opens and closes.
/// </summary>
public sealed class Tuning : MenuScreenBase
{
    /// <summary>Applies the saved tuning to the screen and the shown car.</summary>
    public void SetTuning() => Record(nameof(SetTuning));

    public static Tuning BuildPanel(Transform parent) =>
        BuildScreen<Tuning>(parent, "TuningPanel", "SUSPENSION", PanelPlacement.Card,
            "Ride height, camber and wheel offset.");
}
