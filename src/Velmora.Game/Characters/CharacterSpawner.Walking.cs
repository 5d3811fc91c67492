using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Characters;

// Getting out of the car and back in: the seated driver leaves beside the car and walks; getting in
// puts it back on the seat. Passengers never leave.
public sealed partial class CharacterSpawner
{
    /// <summary>How far along world -x from the driver's place the character steps out.</summary>
    public const float ExitOffset = 2f;

    /// <summary>Whether a driver sits in (or has left) this car.</summary>
    public bool HasDriver => characterObject.IsAlive() && currentCharacterManager.IsAlive();

    /// <summary>Out of the car (false) or back in (true); nothing without a driver.</summary>
    public void SetCharacterInCarState(bool inCar)
    {
        if (!HasDriver) return;
        var character = characterObject!.Transform;
        if (inCar)
        {
            character.SetParent(SeatParent, false);
            if (root != null) character.SetLocalPositionAndRotation(root.LocalPosition, root.LocalRotation);
        }
        else
        {
            character.SetParent(null, true);
            var from = carReferences?.carDriver.IsAlive() == true ? carReferences.carDriver!.Transform.Position : Transform.Position;
            character.Position = from + new Vector3(-ExitOffset, 0f, 0f);
            character.Rotation = Rotation.Euler(0f, 180f, 0f);
        }
        currentCharacterManager!.SetInCarState(inCar);
        if (carReferences?.carNetworking.IsAlive() == true) carReferences.carNetworking!.SetExplorationMode(!inCar);
    }
}
