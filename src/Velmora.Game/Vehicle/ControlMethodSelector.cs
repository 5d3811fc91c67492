/*
 * Saves the player's control choices in Prefs, passes them on and repaints the buttons to match. A
 * new choice enters through one of the two setters; updateValues works the other way, from Prefs
 * to the colours and the gas slider, but leaves the driver's controlWay alone.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The pause menu's choice of control layout (1..4) and gas control (0 slider, 1 on/off pedal). The
/// buttons' images are named by the value they select.
/// </summary>
public sealed class ControlMethodSelector : Component
{
    public const string GasModeKey = "controlMethod2";

    public CarDriver? carDriver;
    public UIController? UI;
    public Image[] ControlWay = Array.Empty<Image>();
    public Image[] ControlWay2 = Array.Empty<Image>();
    public Color selectColor = new(1f, 0.65f, 0f, 1f);
    public Color disableColor = Color.White;
    public Color selectColor2 = new(1f, 0.65f, 0f, 1f);
    public Color disableColor2 = Color.White;
    public changeGasSliderValue? cgsv;

    protected override void OnStart() => updateValues();

    /// <summary>Shows the saved choices (when the selector starts and when the pause menu opens).</summary>
    public void updateValues()
    {
        Recolour(ControlWay, Prefs.GetInt(CarDriver.ControlMethodKey), selectColor, disableColor);
        var gasMode = Prefs.GetInt(GasModeKey);
        ApplyGasMode(gasMode);
        Recolour(ControlWay2, gasMode, selectColor2, disableColor2);
    }

    public void SetControlMethod(int method)
    {
        // The choice is saved even with no driver. With one it also applies at once: 3 makes
        // ControlManager's steering keys act as buttons.
        Prefs.SetInt(CarDriver.ControlMethodKey, method);
        if (carDriver != null) carDriver.controlWay = method;
        UI?.update();
        Recolour(ControlWay, method, selectColor, disableColor);
    }

    public void SetControlMethod2(int method)
    {
        Prefs.SetInt(GasModeKey, method);
        ApplyGasMode(method);
        Recolour(ControlWay2, method, selectColor2, disableColor2);
    }

    private void ApplyGasMode(int mode)
    {
        // Without a slider the mode stays only in Prefs; values other than 0 and 1 leave
        // dontSlideMode as it was.
        if (cgsv == null) return;
        if (mode == 1) cgsv.dontSlideMode = true;
        else if (mode == 0) cgsv.dontSlideMode = false;
    }

    private static void Recolour(Image[] images, int value, Color on, Color off)
    {
        // Names must match exactly: 3 lights the image named "3", not "03". With no match, every
        // live image gets the off colour.
        var name = value.ToString(CultureInfo.InvariantCulture);
        foreach (var i in images) if (i.IsAlive()) i.Color = i.Object.Name == name ? on : off;
    }
}
