using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Frontend;

/// <summary>
/// The pause menu's speed-unit choice: 1 km/h, 2 mph. Image i of <see cref="colorImages"/> stands for
/// unit i + 1; the speedometer's unit label follows the choice.
/// </summary>
#pragma warning disable CS8981 // the selector keeps its lower-case name, which other code uses
public sealed class kphormph : Component, ISpeedUnitSelector
{
    public const string KmhText = "KM/H";
    public const string MphText = "MP/H";

    public Color selectColor = new(1f, 0.65f, 0f, 1f);
    public Color disableColor = Color.White;
    public Image?[] colorImages = Array.Empty<Image?>();
    public GameReferences? gameReferences;

    /// <summary>Applies the saved unit (game start-up chain).</summary>
    public void Init() => InitMethod(Prefs.GetInt(CarDriver.UnitKey));

    /// <summary>Labels the speedometer and lights the unit's image; a unit other than 1 or 2 changes neither label nor lights any image.</summary>
    public void InitMethod(int method)
    {
        var label = Hub?.gameNetworkSpawn?.speedbarManager?.unitText;
        if (label.IsAlive())
        {
            if (method == 2) label!.Text = MphText;
            else if (method == 1) label!.Text = KmhText;
        }
        for (var i = 0; i < colorImages.Length; i++)
            if (colorImages[i].IsAlive()) colorImages[i]!.Color = i + 1 == method ? selectColor : disableColor;
    }

    /// <summary>The unit buttons: saves the unit, the driver and the radars show speeds in it.</summary>
    public void SetMethod(int method)
    {
        Prefs.SetInt(CarDriver.UnitKey, method);
        var hub = Hub;
        if (hub?.gameNetworkSpawn?.carDriver is { } driver && driver.IsAlive()) driver.speedUnit = method;
        if (hub?.speedRadarManager is { } radars && radars.IsAlive()) radars.UpdateDisplayForUnitChange();
        hub?.gameNetworkSpawn?.speedbarManager?.ApplyUnit(method);
        InitMethod(method);
    }

    private GameReferences? Hub => gameReferences.IsAlive()
        ? gameReferences
        : gameReferences = SceneObject.FindWithTag(SceneTags.Managers)?.GetComponent<GameReferences>();
}
#pragma warning restore CS8981
