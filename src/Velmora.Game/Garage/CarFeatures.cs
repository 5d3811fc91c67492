/*
 * Turns the saved figures of the garage's current car into two text labels and four fill bars.
 * UpdateFeatures reads preferences keyed by the one-based car number plus a name from Upgrade,
 * stores a target per bar and raises that bar's gliding flag. OnFrame then moves each flagged bar
 * towards its target until the gap is tiny and the flag drops, while the labels change at once.
 * BuildPanel creates the widgets and hands them to the component, but leaves carShopManager and
 * upgrade to be set afterwards; without the manager UpdateFeatures shows nothing new.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>
/// The garage's stat bars for the shown car: top speed, handling, acceleration and brake from the car's
/// upgraded values, with its top speed and power written out; the bars glide to a new figure.
/// </summary>
public sealed class CarFeatures : MenuScreenBase
{
    /// <summary>
    /// The order is tied to BuildPanel, which uses the index as the row and hands bars 0 to 3 to
    /// the speed, handling, acceleration and brake images; reordering the names alone would caption
    /// the wrong bars.
    /// </summary>
    public static readonly string[] BarNames = { "SPEED", "HANDLING", "ACCELERATION", "BRAKE" };

    /// <summary>The speed unit preference: 2 shows miles per hour, anything else kilometres.</summary>
    public const string UnitKey = "unit";

    public CarShopManager? carShopManager { get; set; }
    public Upgrade? upgrade { get; set; }

    /// <summary>The shown car's name.</summary>
    public Label? carNameText { get; set; }

    public Image? topSpeedImage, handlingImage, accelerationImage, brakeSpeedImage;
    public float topSpeedFill, handlingFill, accelerationFill, brakeSpeedFill;
    /// <summary>
    /// Raised by UpdateFeatures and lowered by Glide, which takes them by reference, so they have
    /// to stay fields rather than properties.
    /// </summary>
    public bool topSpeedLerp, handlingLerp, accelerationLerp, brakeSpeedLerp;
    public Label? topSpeedText, powerText;

    /// <summary>Recomputes the bars and the labels for the shown car.</summary>
    public void UpdateFeatures()
    {
        Record(nameof(UpdateFeatures));
        if (carShopManager == null || carShopManager.position == -1) return;
        // Positions count from 0 but preference keys from 1, so position 0 reads the keys that
        // begin with "1".
        var n = (carShopManager.position + 1).ToString(CultureInfo.InvariantCulture);
        // The list's name wins over the data's own; a position beyond the table leaves the old
        // name standing while the bars still update.
        if (upgrade?.carProperties is { } table && carShopManager.position < table.Count && carNameText != null)
            carNameText.Text = (table[carShopManager.position].carName ?? table[carShopManager.position].carData?.carName ?? "").ToUpperInvariant();

        var topSpeed = Prefs.GetInt(n + Upgrade.TopSpeedKey);
        var acc = Prefs.GetFloat(n + Upgrade.AccKey);
        // The divisor is the speed that fills the bar: 246 gives 246 / 492 = 0.5.
        topSpeedFill = topSpeed / 492f;
        // Handling and suspension share one bar: handling 5 adds 0.569 and suspension 1000 adds
        // 0.063, together about 0.632.
        handlingFill = Prefs.GetFloat(n + Upgrade.HandlingKey) * 0.11385f + Prefs.GetInt(n + Upgrade.SuspensionKey) * 0.00006296048f;
        accelerationFill = acc / 4.2389f;
        brakeSpeedFill = Prefs.GetFloat(n + Upgrade.BrakeKey) / 3.79312f;
        topSpeedLerp = handlingLerp = accelerationLerp = brakeSpeedLerp = true;

        if (topSpeedText != null) topSpeedText.Text = TopSpeedLabel(topSpeed, Prefs.GetInt(UnitKey));
        if (powerText != null) powerText.Text = PowerLabel(acc);
    }

    /// <summary>The garage's top-speed label; this label converts with its own factor of 0.625.</summary>
    public static string TopSpeedLabel(int topSpeed, int unit) => unit == 2
        ? (topSpeed * 0.625f).ToString("F0", CultureInfo.InvariantCulture) + "MP/H"
        : topSpeed.ToString(CultureInfo.InvariantCulture) + "KM/H";

    /// <summary>
    /// An acceleration of 2 gives 512.86, shown as "513HP".
    /// </summary>
    public static string PowerLabel(float acc) =>
        ((int)Math.Round(acc * 256.43f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "HP";

    protected override void OnFrame()
    {
        Glide(topSpeedImage, topSpeedFill, ref topSpeedLerp);
        Glide(handlingImage, handlingFill, ref handlingLerp);
        Glide(accelerationImage, accelerationFill, ref accelerationLerp);
        Glide(brakeSpeedImage, brakeSpeedFill, ref brakeSpeedLerp);
    }

    private static void Glide(Image? image, float target, ref bool gliding)
    {
        if (!gliding || image == null) return;
        // Covers a share of the remaining gap, so the bar slows as it nears the target: at a 0.1 s
        // frame, 32% of it, from 0 to 0.16 for a target of 0.5. The clamp keeps a frame longer
        // than about 0.31 s from overshooting.
        var fill = image.FillAmount + (target - image.FillAmount) * Math.Clamp(Time.Delta * 3.2f, 0f, 1f);
        image.FillAmount = fill;
        // The shrinking steps may never land exactly on the target, so a gap below 0.0001 ends the
        // glide.
        if (MathF.Abs(target - fill) < 0.0001f) gliding = false;
    }

    /// <summary>The car's name, its figures and its bars, bottom left of the garage.</summary>
    public static CarFeatures BuildPanel(Transform parent)
    {
        var root = UiFactory.Panel(parent, "CarFeatures", ScreenPanel.Backdrop);
        root.Rect.Place(new Vector2(0f, 0f), new Vector2(400f, 262f), new Vector2(24f, 24f));
        root.BorderScale = 0.6f;
        var features = root.AddComponent<CarFeatures>();
        var name = UiFactory.Label(root.Transform, "", 30f, TextAlign.Left, ScreenPanel.Accent, "CarName");
        name.Rect.Place(new Vector2(0f, 1f), new Vector2(360f, 44f), new Vector2(20f, -12f));
        name.Bold = true;
        name.Wrap = false;
        features.carNameText = name;

        Label Figure(string objectName, float x)
        {
            var figure = UiFactory.Label(root.Transform, "", 24f, TextAlign.Left, UiTheme.Text, objectName);
            figure.Rect.Place(new Vector2(0f, 1f), new Vector2(170f, 32f), new Vector2(x, -56f));
            figure.Bold = true;
            figure.Wrap = false;
            return figure;
        }
        features.topSpeedText = Figure("TopSpeedText", 20f);
        features.powerText = Figure("PowerText", 200f);

        var bars = new Image[BarNames.Length];
        for (var i = 0; i < BarNames.Length; i++)
        {
            // Rows lie 38 units apart, at -102, -140, -178 and -216; a fifth name would also need
            // a taller panel.
            var y = -102f - i * 38f;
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
        features.topSpeedImage = bars[0];
        features.handlingImage = bars[1];
        features.accelerationImage = bars[2];
        features.brakeSpeedImage = bars[3];
        return features;
    }
}
