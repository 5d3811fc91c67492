using Velmora.Engine;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// Relays of the HUD's driving buttons (camera, steering buttons, stuck hint) to the own car, which the
/// scene hub names once the car is wired; the light button's image and colours go to the car's lights.
/// </summary>
public sealed class CarDriverControlManager : Component
{
    public Velmora.Engine.UI.Image? lightButtonImage;
    public Color lightOffColor = new(1f, 1f, 1f, 0.5f);
    public Color lightOnColor = Color.White;
    /// <summary>A hint shown while the car counts as stuck.</summary>
    public SceneObject? stuckBubble;
    public GameReferences? gameReferences;
    public CarReferences? carReferences;

    /// <summary>Takes the own car's references from the scene hub (the hub's start-up chain calls it).</summary>
    public void Init()
    {
        gameReferences ??= SceneObject.FindWithTag(Foundation.SceneTags.Managers)?.GetComponent<GameReferences>();
        carReferences = gameReferences?.carReferences;
    }

    // A press before the start-up chain ran still reaches the car through the hub.
    private CarDriver? Driver => (carReferences ?? gameReferences?.carReferences)?.carDriver;

    /// <summary>The camera button: the next car view, or the walking character's next camera while the car is parked.</summary>
    public void changeCamera()
    {
        var driver = Driver;
        if (driver == null) return;
        if (driver.isInExplorationMode)
        {
            (carReferences ?? gameReferences?.carReferences)?.characterManager?.characterCameraManager?.SwitchCamera();
            return;
        }
        driver.ChangeCamera();
    }

    public void LeftButton() => Driver?.LeftButton();
    public void RightButton() => Driver?.RightButton();
    /// <summary>A steering button released: 0 the left one, 1 the right one.</summary>
    public void ButtonLeft(int which) => Driver?.ButtonLeft(which);

    public void ShowStuckBubble() => stuckBubble?.SetActive(true);
    public void CloseStuckBubble() => stuckBubble?.SetActive(false);
}
