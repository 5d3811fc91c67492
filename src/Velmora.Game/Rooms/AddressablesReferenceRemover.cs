using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Livery;

namespace Velmora.Game.Rooms;

/// <summary>
/// The game scene's registry of what was loaded by address for the cars in it (bodies, characters, the
/// latest spoiler), so that leaving the scene gives every load back, plus the per-car components that
/// need a scene-wide pass (livery textures at teardown, quality changes). On the object tagged
/// "AddressablesRemover".
/// </summary>
public sealed class AddressablesReferenceRemover : Component
{
    public const int CarPlacement = 0;
    public const int CharacterPlacement = 1;

    /// <summary>Every car body's quality applier; the pause menu changes all cars at once through it.</summary>
    public List<QualityMaterialChanger> allQualityMaterialChanger = new();
    /// <summary>Car-body loads, one per spawned car (two cars of one model give two handles).</summary>
    public List<AssetHandle<SceneObject>> carReferences = new();
    /// <summary>Character loads.</summary>
    public List<AssetHandle<SceneObject>> characterReferences = new();
    /// <summary>Every car's look component.</summary>
    public List<CarColors> allCarColors = new();
    public GameReferences? gameReferences;
    /// <summary>The most recent spoiler load of any car; released at teardown, when no car shows a spoiler any more.</summary>
    public AssetHandle<SceneObject>? spoilerRef;

    /// <summary>Records a load: placement 0 a car body, 1 a character; any other placement is ignored.</summary>
    public void AddReference(AssetHandle<SceneObject>? handle, int placement)
    {
        if (handle == null) return;
        switch (placement)
        {
            case CarPlacement: carReferences.Add(handle); break;
            case CharacterPlacement: characterReferences.Add(handle); break;
        }
    }

    public void AddCarColorsReference(CarColors? carColors)
    {
        if (carColors != null) allCarColors.Add(carColors);
    }

    /// <summary>
    /// One car has gone: its body and character loads are released. They stay listed; a released handle
    /// is no longer valid, so the teardown skips it and nothing is released twice.
    /// </summary>
    public void RemoveReference(AssetHandle<SceneObject>? carHandle, AssetHandle<SceneObject>? characterHandle)
    {
        ReleaseIfValid(carHandle);
        ReleaseIfValid(characterHandle);
    }

    /// <summary>A character left a car (a passenger getting out): forgotten and released.</summary>
    public void RemoveCharacterReference(AssetHandle<SceneObject>? handle)
    {
        if (handle == null) return;
        characterReferences.Remove(handle);
        ReleaseIfValid(handle);
    }

    /// <summary>Leaving the game scene: livery textures unloaded, every load still held released.</summary>
    public void RemoveAllReferences()
    {
        foreach (var colors in allCarColors)
            if (colors.IsAlive()) colors.UnloadTexture();
        foreach (var handle in carReferences) ReleaseIfValid(handle);
        carReferences.Clear();
        foreach (var handle in characterReferences) ReleaseIfValid(handle);
        characterReferences.Clear();
        // The spoiler asset may only go once nothing shows it; at teardown every car goes with the scene.
        ReleaseIfValid(spoilerRef);
        spoilerRef = null;
    }

    private static void ReleaseIfValid(AssetHandle<SceneObject>? handle)
    {
        if (handle is { IsValid: true }) handle.Release();
    }
}
