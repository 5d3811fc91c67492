using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>
/// The suspension tuning screen. It will set ride height, camber and wheel offset of the shown car and
/// sell the tuning; for now it only opens and closes.
/// </summary>
public sealed class Tuning : MenuScreenBase
{
    /// <summary>The reference hub of the car on the turntable.</summary>
    public Velmora.Game.Rooms.CarReferences? carReferences { get; set; }

    /// <summary>Applies the saved tuning to the screen and the shown car.</summary>
    public void SetTuning() => Record(nameof(SetTuning));

    /// <summary>Writes the car's missing defaults and applies its saved settings to the shown model (car number <paramref name="n"/>); for now it only records the call.</summary>
    public void Initialize(int n) => Record(nameof(Initialize) + "(" + n + ")");

    /// <summary>Buys the chosen tuning at <paramref name="price"/> (tuning is still to come: the request is only recorded).</summary>
    public void ChangeTuning(int price) => Record(nameof(ChangeTuning) + "(" + price + ")");

    public static Tuning BuildPanel(Transform parent) =>
        BuildScreen<Tuning>(parent, "TuningPanel", "SUSPENSION", PanelPlacement.Card,
            "Ride height, camber and wheel offset.");
}
