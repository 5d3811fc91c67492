using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>The per-car reference hub on every car.</summary>
public sealed class CarReferences : Component, ICarReferences
{
    public CarDriver? carDriver { get; set; }

    /// <summary>The car root's network view.</summary>
    public NetworkView? photonView { get; set; }

    /// <summary>The scene hub; set when the car is created in the game scene.</summary>
    public GameReferences? gameReferences { get; set; }

    /// <summary>The simple ground shadow.</summary>
    public SceneObject? basicShadow { get; set; }

    IDriverState? ICarReferences.carDriver => carDriver;
    ISceneReferences? ICarReferences.gameReferences => gameReferences;

    // Characters are not seated in cars yet, so no character camera exists.
    IReadOnlyList<SceneObject?>? ICarReferences.characterCameras => null;
}
