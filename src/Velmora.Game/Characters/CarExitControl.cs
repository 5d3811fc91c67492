using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Rooms;

namespace Velmora.Game.Characters;

/// <summary>
/// The HUD button (and key) that lets the own driver out of the car to walk, and back in. Out: the car parks
/// and hands its view over, then the character steps out. In: the character sits down, then the car drives on.
/// </summary>
public sealed class CarExitControl : Component
{
    public const Key ToggleKey = Key.F;
    public const string ButtonName = "ExitCarButton";
    public const string OutText = "GET OUT", InText = "GET IN";

    public GameReferences? gameReferences;
    public Label? label;

    private CarReferences? Car => gameReferences.IsAlive() ? gameReferences!.carReferences : null;

    /// <summary>Whether the own driver is out walking.</summary>
    public bool IsOnFoot => Car?.characterManager is { IsAlive: true, isInCar: false };

    public static CarExitControl BuildPanel(Transform parent, GameReferences? hub = null)
    {
        var button = UiFactory.Button(parent, OutText, null, ButtonName);
        button.GetComponent<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(130f, 44f), new Vector2(380f, -380f));
        var control = button.AddComponent<CarExitControl>();
        control.gameReferences = hub;
        control.label = button.GetComponentInChildren<Label>();
        button.Clicked.Add(control.Toggle);
        return control;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(ToggleKey)) Toggle();
    }

    /// <summary>Out of the car when seated, back in when walking.</summary>
    public void Toggle() => SetOnFoot(!IsOnFoot);

    public void SetOnFoot(bool onFoot)
    {
        var car = Car;
        var spawner = car?.characterSpawner;
        var driver = car?.carDriver;
        if (spawner == null || !spawner.HasDriver || !driver.IsAlive()) return;
        if (onFoot == IsOnFoot) return;
        if (onFoot)
        {
            driver!.SetExplorationMode(true);
            spawner.SetCharacterInCarState(false);
        }
        else
        {
            spawner.SetCharacterInCarState(true);
            driver!.SetExplorationMode(false);
        }
        if (label != null) label.Text = onFoot ? InText : OutText;
    }
}
