using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Garage;

/// <summary>One entry of the garage car list (one per display position).</summary>
public sealed class CarRectElement
{
    /// <summary>The entry's rectangle; its image shows the shop's normal or selected sprite.</summary>
    public Image? rectCars { get; set; }
    /// <summary>The image that takes the entry's taps.</summary>
    public Image? rectCarsImage { get; set; }
    /// <summary>The car's picture (its name plate while cars have no pictures).</summary>
    public Label? carImages { get; set; }
    /// <summary>Shown while the player's level is below the car's.</summary>
    public SceneObject? carLockImage { get; set; }
    /// <summary>Grey cover of a car out of reach during first-car selection.</summary>
    public SceneObject? disabledBackground { get; set; }
    /// <summary>The car can be unlocked by watching ads.</summary>
    public SceneObject? carAdIcon { get; set; }
    /// <summary>Price, "Select" or "Selected".</summary>
    public Label? InfoText { get; set; }
    public Label? requiredLevelText { get; set; }
}
