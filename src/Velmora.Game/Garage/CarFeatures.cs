using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>
/// The garage's stat bars for the shown car. They will show the car's stats with its bought upgrades;
/// until upgrades exist they show the car's base figures against the best car of the table.
/// </summary>
public sealed class CarFeatures : MenuScreenBase
{
    public static readonly string[] BarNames = { "SPEED", "ACCELERATION", "HANDLING", "BRAKE" };

    public CarShopManager? carShopManager { get; set; }
    public Upgrade? upgrade { get; set; }

    /// <summary>The shown car's name.</summary>
    public Label? carNameText { get; set; }

    /// <summary>One filled bar per entry of <see cref="BarNames"/>.</summary>
    public Image?[] bars { get; set; } = Array.Empty<Image?>();

    /// <summary>Recomputes the bars and the name for the shown car.</summary>
    public void UpdateFeatures()
    {
        Record(nameof(UpdateFeatures));
        if (carShopManager == null || upgrade == null) return;
        var table = upgrade.carProperties;
        var index = carShopManager.position;
        if (index < 0 || index >= table.Count || table[index].carData is not { } data) return;
        if (carNameText != null) carNameText.Text = (table[index].carName ?? data.carName ?? "").ToUpperInvariant();
        float Max(Func<CarData, float> f) => table.Max(p => p.carData is { } d ? f(d) : 0f);
        var values = new[]
        {
            data.topSpeed / MathF.Max(1f, Max(d => d.topSpeed)),
            data.acceleration / MathF.Max(1e-3f, Max(d => d.acceleration)),
            data.handling / MathF.Max(1e-3f, Max(d => d.handling)),
            data.brake / MathF.Max(1e-3f, Max(d => d.brake)),
        };
        for (var i = 0; i < bars.Length && i < values.Length; i++)
            if (bars[i] is { } bar) bar.FillAmount = Math.Clamp(values[i], 0.05f, 1f);
    }

    /// <summary>The car's name and its bars, bottom left of the garage.</summary>
    public static CarFeatures BuildPanel(Transform parent)
    {
        var root = UiFactory.Panel(parent, "CarFeatures", ScreenPanel.Backdrop);
        root.Rect.Place(new Vector2(0f, 0f), new Vector2(400f, 230f), new Vector2(24f, 24f));
        root.BorderScale = 0.6f;
        var features = root.AddComponent<CarFeatures>();
        var name = UiFactory.Label(root.Transform, "", 30f, TextAlign.Left, ScreenPanel.Accent, "CarName");
        name.Rect.Place(new Vector2(0f, 1f), new Vector2(360f, 44f), new Vector2(20f, -12f));
        name.Bold = true;
        name.Wrap = false;
        features.carNameText = name;
        var bars = new Image?[BarNames.Length];
        for (var i = 0; i < BarNames.Length; i++)
        {
            var y = -70f - i * 38f;
            var label = UiFactory.Label(root.Transform, BarNames[i], 16f, TextAlign.Left, ScreenPanel.Muted, BarNames[i]);
            label.Rect.Place(new Vector2(0f, 1f), new Vector2(150f, 24f), new Vector2(20f, y));
            var back = UiFactory.Image(root.Transform, BarNames[i] + "Back", UiTheme.Track, UiSprites.Rounded, ImageType.Sliced);
            back.Rect.Place(new Vector2(0f, 1f), new Vector2(200f, 14f), new Vector2(176f, y - 5f));
            back.BorderScale = 0.3f;
            var bar = UiFactory.Image(back.Transform, "Bar", ScreenPanel.Accent, type: ImageType.Filled);
            bar.Rect.Stretch();
            bar.FillAmount = 0f;
            bars[i] = bar;
        }
        features.bars = bars;
        return features;
    }
}
