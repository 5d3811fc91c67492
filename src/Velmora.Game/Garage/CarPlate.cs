using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>
/// The licence plate screen. It will choose the plate style, flag, colour and text of the shown car and
/// sell the plate; for now it only opens and closes.
/// </summary>
public sealed class CarPlate : MenuScreenBase
{
    public void Enter() => Record(nameof(Enter));

    /// <summary>Puts the saved plate back on the car.</summary>
    public void SetPlate() => Record(nameof(SetPlate));

    /// <summary>Writes the car's missing defaults and applies its saved settings to the shown model (car number <paramref name="n"/>); for now it only records the call.</summary>
    public void Initialize(int n) => Record(nameof(Initialize) + "(" + n + ")");

    /// <summary>Buys the typed plate at <paramref name="price"/> (plates are still to come: the request is only recorded).</summary>
    public void ChangePlate(int price) => Record(nameof(ChangePlate) + "(" + price + ")");

    public static CarPlate BuildPanel(Transform parent) =>
        BuildScreen<CarPlate>(parent, "PlatePanel", "LICENCE PLATES", PanelPlacement.Card,
            "Plate style, flag and text.");
}
