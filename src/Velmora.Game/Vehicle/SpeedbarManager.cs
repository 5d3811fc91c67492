using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The HUD's speed bar: the speed and rev dials with their needles, the digital speed, unit and gear,
/// the rpm warning lamp and the fuel gauge. The game start-up hands its widgets to the own car.
/// </summary>
public sealed class SpeedbarManager : Component
{
    /// <summary>Scale numbers of the speed dial: km/h 0..360 and mph 0..225, both in nine steps.</summary>
    public const int SpeedSteps = 9;

    public fuelGauge? fuelGauge;
    /// <summary>True once the bar shows the electric layout.</summary>
    public bool electricLayout;
    public SceneObject? indicatorGroup;

    public speedometer? speed;
    public rpmmeter? rpmMeter;
    public Image? rpmIndicatorImage;
    public Label? speedText;
    public Label? unitText;
    public Label? gearText;
    public Label[] speedNumbers = Array.Empty<Label>();

    /// <summary>Switches the bar to the layout of an electric car.</summary>
    public void SetElectric() => electricLayout = true;

    protected override void OnStart() => ApplyUnit(Prefs.GetInt(CarDriver.UnitKey));

    /// <summary>Labels the speed dial and the unit for a speed unit (2 miles; anything else kilometres, as the driver shows it).</summary>
    public void ApplyUnit(int unit)
    {
        var miles = unit == 2;
        if (unitText.IsAlive()) unitText!.Text = miles ? "MPH" : "KM/H";
        for (var i = 0; i < speedNumbers.Length; i++)
            if (speedNumbers[i].IsAlive()) speedNumbers[i].Text = Dials.Whole(i * (miles ? 25 : 40));
    }

    /// <summary>Builds the bar in the bottom right corner of a HUD canvas.</summary>
    public static SpeedbarManager BuildPanel(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiFactory.Rect(parent, "Speedbar");
        root.Place(new Vector2(1f, 0f), new Vector2(530f, 250f), new Vector2(-12f, 8f));
        var bar = root.AddComponent<SpeedbarManager>();

        // The rev dial on the left, its red zone from 7000.
        var revs = Dials.Face(root.Transform, "RpmDial", 170f, new Vector2(0f, 0f), new Vector2(0f, 6f));
        Dials.Ticks(revs, 8, 2, 7f / 8f);
        Dials.Numbers(revs, 8, 15f, Dials.Whole);
        bar.rpmMeter = Dials.Needle(revs, 66f, 5f).AddComponent<rpmmeter>();
        var x1000 = UiFactory.Label(revs.Transform, "RPM x1000", 11f, TextAlign.Center, Dials.Tick, "RpmCaption");
        x1000.Rect.Place(new Vector2(0.5f, 0f), new Vector2(70f, 16f), new Vector2(0f, 20f));
        bar.rpmIndicatorImage = UiFactory.Image(revs.Transform, "RpmLamp", new Color(27f / 255f, 210f / 255f, 104f / 255f, 1f), UiSprites.Circle);
        bar.rpmIndicatorImage.RaycastTarget = false;
        bar.rpmIndicatorImage.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(14f, 14f), new Vector2(0f, -36f));

        // The speed dial in the middle, with the digital speed, unit and gear inside.
        var speedDial = Dials.Face(root.Transform, "SpeedDial", 240f, new Vector2(0f, 0f), new Vector2(168f, 0f));
        Dials.Ticks(speedDial, SpeedSteps, 4);
        bar.speedNumbers = Dials.Numbers(speedDial, SpeedSteps, 17f, i => Dials.Whole(i * 40));
        bar.speed = Dials.Needle(speedDial, 98f, 6f).AddComponent<speedometer>();
        bar.speedText = UiFactory.Label(speedDial.Transform, "0", 46f, TextAlign.Center, Color.White, "SpeedText");
        bar.speedText.Bold = true;
        bar.speedText.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(140f, 52f), new Vector2(0f, -40f));
        bar.unitText = UiFactory.Label(speedDial.Transform, "KM/H", 15f, TextAlign.Center, Dials.Tick, "UnitText");
        bar.unitText.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(100f, 20f), new Vector2(0f, -72f));
        var gearBox = UiFactory.Panel(speedDial.Transform, "GearBox", new Color(0.12f, 0.13f, 0.16f, 0.95f));
        gearBox.RaycastTarget = false;
        gearBox.Rect.Place(new Vector2(0.5f, 0f), new Vector2(54f, 34f), new Vector2(0f, 10f));
        bar.gearText = UiFactory.FillLabel(gearBox.Transform, "P", 22f, TextAlign.Center, new Color(1f, 0.78f, 0.2f), 2f, "GearText");
        bar.gearText.Bold = true;

        // The fuel gauge on the right: E at rest, F at full.
        var fuel = Dials.Face(root.Transform, "FuelDial", 116f, new Vector2(1f, 0f), new Vector2(0f, 6f));
        Dials.Ticks(fuel, 4, 1);
        var fuelTicks = fuel.GetComponentsInChildren<Image>().Where(i => i.Object.Name == "Tick").ToList();
        if (fuelTicks.Count > 0) fuelTicks[0].Color = Dials.Red;
        var empty = UiFactory.Label(fuel.Transform, "E", 16f, TextAlign.Center, Dials.Red, "Empty");
        empty.Bold = true;
        empty.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(24f, 22f), Dials.Direction(0f) * 30f);
        var full = UiFactory.Label(fuel.Transform, "F", 16f, TextAlign.Center, Dials.Tick, "Full");
        full.Bold = true;
        full.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(24f, 22f), Dials.Direction(1f) * 30f);
        var pump = UiFactory.Label(fuel.Transform, "<sprite=3>", 18f, TextAlign.Center, Color.White, "FuelIcon");
        pump.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(30f, 26f), new Vector2(0f, -28f));
        bar.fuelGauge = Dials.Needle(fuel, 44f, 4f).AddComponent<fuelGauge>();
        return bar;
    }
}
