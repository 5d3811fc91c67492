using System.Collections;
using Velmora.Engine;
using Velmora.Game.Content;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Characters;

/// <summary>
/// Seats the player's character in the car: loads it by address, places it on the driver's seat and
/// records the load with the car root and the scene registry. Skin and eye colours and the on-foot
/// mode come with the character feature.
/// </summary>
public sealed class CharacterSpawner : Component
{
    /// <summary>A passenger's gender.</summary>
    public enum Gender
    {
        Male = 0,
        Female = 1,
    }

    /// <summary>The seated character, once loaded.</summary>
    public SceneObject? characterObject;
    public int skinColor;
    public int eyeColor;

    /// <summary>Loads character <paramref name="selectedCharacter"/> and seats it; a failed load leaves the seat empty.</summary>
    public IEnumerator Spawn(int selectedCharacter, int skinColor, int eyeColor)
    {
        this.skinColor = skinColor;
        this.eyeColor = eyeColor;
        var handle = Assets.LoadAsync<SceneObject>(CharacterBuilder.Address(selectedCharacter));
        yield return handle;
        if (handle.Status != AssetStatus.Succeeded || handle.Result == null)
        {
            handle.Release();
            yield break;
        }
        var model = GetComponent<CarModel>();
        var seatParent = model?.drivingObject?.Transform ?? Transform;
        characterObject = Instantiate(handle.Result, seatParent);
        if (model?.driverRoot is { } seat)
        {
            characterObject.Transform.LocalPosition = seat.Transform.LocalPosition;
            characterObject.Transform.LocalRotation = seat.Transform.LocalRotation;
            if (characterObject.GetComponent<CharacterModel>() is { } figure)
                CharacterPoses.Apply(figure, CharacterPoses.SitReclined(ContentRegistry.BodyMeshes(model.bodyKind).Layout.SeatRecline));
        }
        GetComponent<CarReferences>()?.characters.Add(characterObject);
        if (GetComponentInParent<SpawnCar>(includeInactive: true) is { } spawnCar) spawnCar.characterRef = handle;
        SceneObject.FindWithTag(SceneTags.AddressablesRemover)?.GetComponent<AddressablesReferenceRemover>()
            ?.AddReference(handle, AddressablesReferenceRemover.CharacterPlacement);
    }

    // Passengers come with the seated characters; until then a taxi ride runs with the seat empty.

    /// <summary>Seats a random passenger of <paramref name="gender"/>.</summary>
    public void SpawnRandomPassenger(Gender gender) { }

    /// <summary>True while a passenger sits in the car.</summary>
    public bool HasPassenger() => false;

    /// <summary>Removes and releases the passenger.</summary>
    public void RemovePassenger() { }
}
