using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Vehicle;

/// <summary>The gas control of the driving HUD: a slider per layout, or an on/off pedal.</summary>
public sealed class changeGasSliderValue : Component
{
    /// <summary>True when the gas control is an on/off button, false when it is a slider.</summary>
    public bool dontSlideMode;
    /// <summary>Images whose fill shows the gas amount.</summary>
    public Image[] gasImage = Array.Empty<Image>();
    /// <summary>One slider per control layout, layout 1 first.</summary>
    public Slider?[] GasSlider = Array.Empty<Slider?>();
    public Rooms.GameNetworkSpawn? gameNetworkSpawn;

    private CarDriver? Driver => gameNetworkSpawn?.carDriver;

    /// <summary>A gas slider moved (0..1).</summary>
    public void valueChange(float value)
    {
        if (dontSlideMode || Driver is not { } driver) return;
        driver.gasValue = value;
        foreach (var i in gasImage) if (i.IsAlive()) i.FillAmount = value;
    }

    /// <summary>A gas slider let go: the gas and the slider fall back to nothing.</summary>
    public void leftValue()
    {
        if (dontSlideMode || Driver is not { } driver) return;
        driver.gasValue = 0f;
        if (gasImage.Length > 0 && gasImage[0].IsAlive() && gasImage[0].FillAmount == 0f) return;
        foreach (var i in gasImage) if (i.IsAlive()) i.FillAmount = 0f;
        var layout = driver.controlWay - 1;
        if (layout >= 0 && layout < GasSlider.Length && GasSlider[layout].IsAlive()) GasSlider[layout]!.SetValueWithoutNotify(0f);
    }
}
