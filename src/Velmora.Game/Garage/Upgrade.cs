using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>
/// The garage's stat-upgrade screen; it holds the car table in car-index order. It will sell top speed,
/// acceleration, handling, brake and suspension steps for the shown car; for now it shows the rows and
/// sells nothing.
/// </summary>
public sealed class Upgrade : MenuScreenBase, ICarLevelTable
{
    public static readonly string[] StatNames = { "TOP SPEED", "ACCELERATION", "HANDLING", "BRAKE", "SUSPENSION" };

    public List<CarProperties> carProperties { get; set; } = new();

    IReadOnlyList<int?> ICarLevelTable.carRequiredLevels => carProperties.Select(p => p?.carData?.requiredLevel).ToList();

    /// <summary>Refreshes the screen for the shown car (the menu calls it when the screen opens).</summary>
    public void UpdateBar() => Record(nameof(UpdateBar));

    /// <summary>The data of the car at a 0-based index, or null outside the table.</summary>
    public CarData? DataAt(int carIndex) =>
        carIndex >= 0 && carIndex < carProperties.Count ? carProperties[carIndex].carData : null;

    public static Upgrade BuildPanel(Transform parent)
    {
        var screen = BuildScreen<Upgrade>(parent, "UpgradePanel", "UPGRADES", PanelPlacement.Side,
            "Upgrade steps go on sale soon.");
        var column = ScreenPanel.Column(screen.panel!.body!.Transform, 14f);
        foreach (var stat in StatNames)
        {
            var row = UiFactory.Panel(column.Transform, "Row " + stat, ScreenPanel.ButtonColor);
            row.Rect.SizeDelta = new System.Numerics.Vector2(0f, 64f);
            var name = UiFactory.FillLabel(row.Transform, stat, 22f, TextAlign.Left, UiTheme.Text, 16f, "Name");
            name.Bold = true;
            UiFactory.FillLabel(row.Transform, "LEVEL 0 / 5", 18f, TextAlign.Right, ScreenPanel.Muted, 16f, "Level");
        }
        return screen;
    }
}
