using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// The spawner on every car root ("SpawnCar"): on each copy it loads the car body by address, creates
/// it at the spawn point (own car) or hidden at the origin (another player's car, shown once its first
/// pose arrives), registers it with the scene, wires the relay and, for the own car, ends the start-up.
/// When the owner leaves, it gives back what this client loaded for that car.
/// </summary>
public sealed class SpawnCar : RoomsBehaviour, INetworkInstantiated
{
    public const string SelectedCarKey = "SelectedCar";
    public const string SelectedCharacterKey = "selectedCharacter";
    public const string SkinColorKey = "skinColor";
    public const string EyeColorKey = "eyeColor";
    public const string BlockGameStartAdKey = "BlockGameStartAdAtFirstLaunch";
    public const float SpawnHeight = 0.3f;
    public const float OnlineCloseBlockDelay = 1f;

    static SpawnCar() => Runtime.Resetting += () => hasBlockedAdOnce = false;

    /// <summary>Another player's car: the driving object, shown and hidden by <see cref="SetCarActiveState"/>.</summary>
    public SceneObject? carObject;
    public AssetHandle<SceneObject>? gameObjectRef;
    /// <summary>The seated character's load; written by the character spawner.</summary>
    public AssetHandle<SceneObject>? characterRef;
    public GameNetworkSpawn? gameNetworkSpawn;
    public NetworkView? photonView;
    public CarScript? carScript;
    public CarReferences? carReferences;
    public bool isLoading;
    public bool isLoaded;
    public bool carActiveState;
    /// <summary>This copy is the player's own car; always in single-player.</summary>
    public bool isMine;

    /// <summary>The game-start interstitial was skipped once on the first-ever launch.</summary>
    public static bool hasBlockedAdOnce { get; set; }

    /// <summary>The car body created on this copy.</summary>
    public SceneObject? body { get; private set; }

    /// <summary>The address of a car body: "Cars" and the car index plus one.</summary>
    public static string CarAddress(int carIndex) => CarCatalogue.ModelAddress(carIndex);

    /// <summary>The rotation a car spawns with at a spawn point: the point's own rotation, normalised.</summary>
    public static Quaternion SpawnRotation(Quaternion spawnPoint)
    {
        var length = spawnPoint.Length();
        return length > 1e-6f && float.IsFinite(length) ? Quaternion.Normalize(spawnPoint) : Quaternion.Identity;
    }

    protected override void OnCreate()
    {
        photonView = GetComponent<NetworkView>();
        // Cars are spawned in the game scene only; a root made anywhere else (a preview) stays empty.
        if (IsMenuOrNot.IsMenu) return;
        if (photonView is { IsMine: true } || !MultiplayerOrNot.MultiplayerOr)
        {
            isMine = true;
            StartRoutine(Spawn(SecurePrefs.GetInt(SelectedCarKey, 0), SecurePrefs.GetInt(SelectedCharacterKey, 0),
                SecurePrefs.GetInt(SkinColorKey, 0), SecurePrefs.GetInt(EyeColorKey, 0)), nameof(Spawn));
        }
        else isMine = false;
    }

    /// <summary>Another player's copy reads the four values the owner sent with the car root.</summary>
    public void OnNetworkInstantiate(NetworkMessageInfo info)
    {
        if (isMine) return;
        if (!TryReadSpawnData(photonView?.InstantiationData, out var values))
        {
            Log.Warning($"The car of player {photonView?.OwnerActorNumber} came without usable spawn data; it is not spawned.");
            return;
        }
        StartRoutine(Spawn(values[0], values[1], values[2], values[3]), nameof(Spawn));
    }

    /// <summary>The instantiation data must be at least four integers: car, character, skin colour, eye colour.</summary>
    public static bool TryReadSpawnData(object?[]? data, out int[] values)
    {
        values = new int[4];
        if (data == null || data.Length < 4) return false;
        for (var i = 0; i < 4; i++)
        {
            if (data[i] is not int v) return false;
            values[i] = v;
        }
        return true;
    }

    /// <summary>Loads, creates and registers the car body, then ends the own car's start-up.</summary>
    public IEnumerator Spawn(int carIndex, int characterIndex, int skinColor, int eyeColor)
    {
        gameNetworkSpawn = SceneObject.FindWithTag(SceneTags.SpawnManager)?.GetComponent<GameNetworkSpawn>();
        if (!gameNetworkSpawn.IsAlive())
        {
            if (isMine) SceneUtility.LoadScene(SceneNames.MainMenu);
            yield return null;
            yield break;
        }
        var spawnPoint = gameNetworkSpawn!.SpawnPosition;
        var spawnPosition = spawnPoint != null ? spawnPoint.Position : Vector3.Zero;
        var spawnRotation = SpawnRotation(spawnPoint != null ? spawnPoint.Rotation : Quaternion.Identity);

        var address = CarAddress(carIndex);
        AssetHandle<SceneObject>? handle = null;
        isLoading = true;
        // Another player's car is retried once: a car that never loads would stay invisible for the whole game.
        for (var attempt = 0; attempt < (isMine ? 1 : 2); attempt++)
        {
            handle = Assets.LoadAsync<SceneObject>(address);
            yield return handle;
            if (handle.Status == AssetStatus.Succeeded && handle.Result != null) break;
            Log.Warning($"The car body \"{address}\" did not load{(attempt == 0 && !isMine ? "; trying once more" : "")}: {handle.Error}");
            handle.Release();
            handle = null;
        }
        if (handle == null)
        {
            isLoading = false;
            if (isMine) SceneUtility.LoadScene(SceneNames.MainMenu);
            else Log.Error($"The car of player {photonView?.OwnerActorNumber} (\"{address}\") could not be loaded and is not shown.");
            yield break;
        }

        if (isMine)
        {
            body = SceneObject.Instantiate(handle.Result!, spawnPosition + new Vector3(0f, SpawnHeight, 0f), spawnRotation, Transform);
            body.GetComponentInChildren<TransformSmoothing>(includeInactive: true)?.teleportOwnedObjectFromOwner();
        }
        else
        {
            body = SceneObject.Instantiate(handle.Result!, Vector3.Zero, Quaternion.Identity, Transform);
            // The copy stays hidden until the owner's first pose places it.
            if (carReferencesOf(body)?.smoothSync is { } sync)
            {
                sync.PlacedDirectly += OnPlacedDirectly;
                // Asked to move, the copy hides until its owner places it.
                sync.TeleportRequested += _ => SetCarActiveState(false);
            }
            carObject = body.Transform.ChildCount > 0 ? body.Child(0) : null;
            SetCarActiveState(false);
        }

        isLoading = false;
        carReferences = carReferencesOf(body);
        if (carReferences != null) carReferences.photonView = photonView;

        var registry = SceneObject.FindWithTag(SceneTags.AddressablesRemover)?.GetComponent<AddressablesReferenceRemover>();
        if (registry.IsAlive())
        {
            registry!.AddReference(handle, AddressablesReferenceRemover.CarPlacement);
            registry.AddCarColorsReference(carReferences?.carColors);
        }

        if (carReferences?.characterSpawner is { } characters && characters.IsAlive())
            characters.StartRoutine(characters.Spawn(characterIndex, skinColor, eyeColor), nameof(Characters.CharacterSpawner.Spawn));

        var tick = gameNetworkSpawn.dynamicTickManager;
        if (isMine)
        {
            yield return gameNetworkSpawn.StartRoutine(gameNetworkSpawn.CalculateSpawnThings(body), nameof(GameNetworkSpawn.CalculateSpawnThings));
            if (tick.IsAlive()) tick!.carDriver = carReferences?.carDriver;
        }
        else
        {
            if (tick.IsAlive()) tick!.AddCloseWithDistance(carReferences?.closeWithDistance);
            gameNetworkSpawn.otherPlayerCars.TryAdd(OwnerKey, body);
        }

        if (carReferences != null)
        {
            AddIfAlive(gameNetworkSpawn.allCarSounds, carReferences.engineSoundObject);
            AddIfAlive(gameNetworkSpawn.allCarSounds, carReferences.engineSoundInteriorObject);
            if (carReferences.smoothSync.IsAlive()) gameNetworkSpawn.allSmoothSyncs.Add(carReferences.smoothSync!);
        }
        var look = body.Transform.ChildCount > 1 ? body.Child(1) : null;
        carScript = look?.GetComponent<CarScript>();
        isLoaded = true;
        gameObjectRef = handle;

        if (GetComponent<RpcGet>() is { } relay) yield return StartRoutine(relay.Initialize(), nameof(RpcGet.Initialize));

        if (!isMine) yield break;
        if (MultiplayerOrNot.MultiplayerOr) Schedule(nameof(CloseBlock), OnlineCloseBlockDelay);
        else CloseBlock();
    }

    private static CarReferences? carReferencesOf(SceneObject car) => car.GetComponent<CarReferences>();

    private static void AddIfAlive(List<SceneObject> list, SceneObject? o)
    {
        if (o.IsAlive()) list.Add(o!);
    }

    /// <summary>The owner's actor number in decimal, the key of <see cref="GameNetworkSpawn.otherPlayerCars"/>.</summary>
    private string OwnerKey => (photonView?.OwnerActorNumber ?? 0).ToString(CultureInfo.InvariantCulture);

    private void OnPlacedDirectly(TransformSmoothing _) => SetCarActiveState(true);

    /// <summary>The end of the own car's start-up: overlay off, sound on, chase camera on, game-start ad.</summary>
    public void CloseBlock()
    {
        var overlay = LoadingScreenManager.Instance;
        if (overlay.IsAlive()) overlay!.Hide();
        EnableSound();
        CameraFollow.cameraFollowEnable = true;
        if (GameParameters.isFirstEverLaunch && GameParameters.GetBoolean(BlockGameStartAdKey) && !hasBlockedAdOnce)
        {
            hasBlockedAdOnce = true;
            return;
        }
        if (gameNetworkSpawn.IsAlive()) gameNetworkSpawn!.ShowAdInterface(GameNetworkSpawn.GameStartTrigger);
    }

    /// <summary>Restores the saved master volume (silent when none is saved).</summary>
    public void EnableSound() => SoundPreferences.ApplyMasterVolume(whenAbsent: 0f);

    /// <summary>Shows or hides another player's driving object.</summary>
    public void SetCarActiveState(bool state)
    {
        if (carObject.IsAlive() && carObject!.ActiveInHierarchy != state) carObject.SetActive(state);
        carActiveState = state;
    }

    public override void OnPlayerLeft(Player player)
    {
        if (photonView != null && player.ActorNumber == photonView.OwnerActorNumber) Despawn();
    }

    /// <summary>Gives back what this client loaded for the car and takes it out of the scene's lists.</summary>
    public void Despawn()
    {
        if (!isLoaded) return;
        var registry = SceneObject.FindWithTag(SceneTags.AddressablesRemover)?.GetComponent<AddressablesReferenceRemover>();
        if (registry.IsAlive())
        {
            if (carReferences?.qualityMaterialChanger is { } quality) registry!.allQualityMaterialChanger.Remove(quality);
            if (carScript.IsAlive())
                foreach (var camera in carScript!.textureReleaseCameras)
                    if (camera.IsAlive()) camera!.TargetTexture = null;
            // Released whether or not the model lists texture cameras: a model without any must not keep its loads.
            registry!.RemoveReference(gameObjectRef, characterRef);
        }
        if (gameNetworkSpawn.IsAlive() && carReferences != null)
        {
            if (gameNetworkSpawn!.dynamicTickManager.IsAlive()) gameNetworkSpawn.dynamicTickManager!.RemoveCloseWithDistance(carReferences.closeWithDistance);
            gameNetworkSpawn.otherPlayerCars.Remove(OwnerKey);
            if (carReferences.engineSoundObject != null) gameNetworkSpawn.allCarSounds.Remove(carReferences.engineSoundObject);
            if (carReferences.engineSoundInteriorObject != null) gameNetworkSpawn.allCarSounds.Remove(carReferences.engineSoundInteriorObject);
            if (carReferences.carColors.IsAlive()) carReferences.carColors!.UnloadTexture();
            if (carReferences.smoothSync != null) gameNetworkSpawn.allSmoothSyncs.Remove(carReferences.smoothSync);
        }
    }
}
