using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Content;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;

namespace Velmora.Game.Characters;

/// <summary>What the character editor needs of the garage camera.</summary>
public interface ICharacterEditorCamera
{
    float distance { get; set; }
    float height { get; set; }
    float heightDelta { get; set; }
    bool focusMode { get; set; }
    bool eyeEdit { get; set; }
    /// <summary>The object whose angles turn the camera round its target.</summary>
    Transform? RotationObject { get; }
    /// <summary>The main view's angles.</summary>
    Vector3 MainViewRotation { get; }
    void updateValues(float distance, float height);
    void revertValues();
    void resetAngle(float eyeYDelta);
    void revertCharacterAngle();
}

/// <summary>
/// The character editor of the profile screen: loads the four characters, shows one at the show point,
/// steps through them, tints skin and eyes from the colour tables and edits the nickname. Closing validates
/// the nickname (an invalid one is replaced by a generated name), saves the choice, takes a new portrait
/// when the look changed and refreshes the profile; on the very first run it then opens the garage.
/// </summary>
public sealed partial class MenuCharacterSelector : MenuScreenBase
{
    public const string SelectedCharacterKey = "selectedCharacter";
    public const string SkinColorKey = "skinColor";
    public const string EyeColorKey = "eyeColor";
    public const string NickNameKey = "NickName";
    public const int SwatchBorder = 8;

    public ICharacterEditorCamera? menuCameraRotate;
    public PlayerStatistics? playerStatistics;
    public int characterLength = CharacterBuilder.Count;
    public Transform? characterShowPosition;
    public Vector3 characterSpawnPosition;
    /// <summary>The loaded characters by character index; a character that failed to load leaves its slot empty.</summary>
    public List<SceneObject?> characterSpawnObjects = new();
    public SceneObject? characterSelectionButtons, selectionBackButton;
    public SceneObject? menuCanvas;
    public Transform? cameraTarget;
    public float cameraYCache, cameraZCache;
    public int currentlySelectedCharacter, currentlySelectedSkin, currentlySelectedEye;
    /// <summary>The camera's distance and height while editing.</summary>
    public float distance = 3.3f, height = 0.1f;
    public bool firstOpen;
    public RoundedImage?[] skinColorsImage = Array.Empty<RoundedImage?>();
    public RoundedImage?[] eyeColorsImage = Array.Empty<RoundedImage?>();
    public CharacterManager? characterManager;
    public SceneObject? topBar, nameWarning;
    public bool waitForSpawn = true;
    /// <summary>Eye editing (true) or skin editing (false).</summary>
    public bool skinOrEye;
    public Label? nameInput;
    public Label? menuNicknameText;
    public InputField? nameInputField;
    public CarShopManager? carShopManager;
    public float distanceCache, heightCache;
    public List<AssetHandle<SceneObject>> characterReferences = new();
    public bool CloseCharacterPanelProcessing;

    /// <summary>Characters are ready: the car shop may start a game.</summary>
    public bool isElligibleToStart { get; set; }

    /// <summary>Every load has been tried.</summary>
    public bool isSpawned { get; private set; }

    // A returning player may start at once: the car shop asks before this editor's own start runs.
    protected override void OnCreate() => isElligibleToStart = !IsFirstRun;

    private static bool IsFirstRun => !SecurePrefs.HasKey(SelectedCharacterKey) || SecurePrefs.GetString(NickNameKey, "") == "";

    protected override void OnStart()
    {
        StartRoutine(SpawnCharacters(), nameof(SpawnCharacters));
        if (IsFirstRun)
        {
            SecurePrefs.SetInt(SkinColorKey, 0);
            SecurePrefs.SetInt(EyeColorKey, 0);
            topBar?.SetActive(false);
            firstOpen = true;
            OpenCharacterPanel();
        }
        else
        {
            currentlySelectedSkin = SecurePrefs.GetInt(SkinColorKey, 0);
            currentlySelectedEye = SecurePrefs.GetInt(EyeColorKey, 0);
            isElligibleToStart = true;
            HideOverlayUnlessCarWaits();
        }
        SetBorder(skinColorsImage, currentlySelectedSkin, SwatchBorder);
        SetBorder(eyeColorsImage, currentlySelectedEye, SwatchBorder);
        if (menuNicknameText != null) menuNicknameText.Text = RichText.Escape(SecurePrefs.GetString(NickNameKey, ""));
    }

    private void HideOverlayUnlessCarWaits()
    {
        if (carShopManager is { isNeedToWaitForCarSpawn: true }) return;
        var overlay = LoadingScreenManager.Instance;
        if (overlay.IsAlive()) overlay!.Hide();
    }

    // ---------------------------------------------------------------- loading

    /// <summary>Loads the characters one after the other, once; started at start-up and by the profile screen.</summary>
    public IEnumerator SpawnCharacters()
    {
        Record(nameof(SpawnCharacters));
        if (isSpawned || _loading) yield break;
        _loading = true;
        waitForSpawn = true;
        characterSpawnObjects.Clear();
        for (var i = 0; i < characterLength; i++)
        {
            var handle = Assets.LoadAsync<SceneObject>(CharacterBuilder.Address(i));
            yield return handle;
            SceneObject? character = null;
            if (handle.Status == AssetStatus.Succeeded && handle.Result != null)
            {
                character = SceneObject.Instantiate(handle.Result, characterSpawnPosition, Quaternion.Identity, null);
                character.SetActive(false);
                characterReferences.Add(handle);
            }
            // An empty slot keeps every later character at its own index.
            characterSpawnObjects.Add(character);
        }
        currentlySelectedCharacter = LoadedOrFirst(SecurePrefs.GetInt(SelectedCharacterKey, 0));
        if (characterShowPosition != null) characterSpawnPosition = characterShowPosition.Position + new Vector3(0f, -5f, 0f);
        foreach (var c in characterSpawnObjects)
            if (c != null) c.Transform.Position = characterSpawnPosition;
        waitForSpawn = false;
        isElligibleToStart = true;
        isSpawned = true;
        _loading = false;
        HideOverlayUnlessCarWaits();
    }

    private bool _loading;
    // The show point stands off the car's line, so the target's x moves too and comes back with y and z.
    private float _cameraXCache;

    /// <summary>The index itself when that character loaded; otherwise the first loaded one (0 when none did).</summary>
    public int LoadedOrFirst(int index)
    {
        if (index >= 0 && index < characterSpawnObjects.Count && characterSpawnObjects[index] != null) return index;
        for (var i = 0; i < characterSpawnObjects.Count; i++)
            if (characterSpawnObjects[i] != null) return i;
        return 0;
    }

    private SceneObject? Shown => currentlySelectedCharacter >= 0 && currentlySelectedCharacter < characterSpawnObjects.Count
        ? characterSpawnObjects[currentlySelectedCharacter] : null;

    // ---------------------------------------------------------------- opening

    public void OpenCharacterPanel()
    {
        Record(nameof(OpenCharacterPanel));
        StopRoutine(nameof(OpenWhenLoaded));
        StartRoutine(OpenWhenLoaded(), nameof(OpenWhenLoaded));
    }

    private IEnumerator OpenWhenLoaded()
    {
        while (waitForSpawn) yield return Wait.Seconds(0.1f);
        panel?.Object.SetActive(true);
        ShowAtShowPoint(Shown);
        var camera = menuCameraRotate;
        if (camera != null)
        {
            distanceCache = camera.distance;
            heightCache = camera.height;
            camera.updateValues(distance, height);
            camera.focusMode = true;
        }
        eyeColorSelect(SecurePrefs.GetInt(EyeColorKey, 0));
        skinColorSelect(SecurePrefs.GetInt(SkinColorKey, 0));
        menuCanvas?.SetActive(false);
        characterSelectionButtons?.SetActive(true);
        selectionBackButton?.SetActive(true);
        if (menuManager != null) menuManager.position = MenuScreen.CharacterEditor;
        var nick = SecurePrefs.GetString(NickNameKey, "");
        if (nameInput != null) nameInput.Text = RichText.Escape(nick);
        nameInputField?.SetTextWithoutNotify(nick);
        if (cameraTarget != null)
        {
            _cameraXCache = cameraTarget.Position.X;
            cameraYCache = cameraTarget.Position.Y;
            cameraZCache = cameraTarget.Position.Z;
            // The camera looks past the character's chest, so the character stands left of the panel between its arrows.
            if (characterShowPosition != null)
                cameraTarget.Position = characterShowPosition.Position - characterShowPosition.Right * 0.5f + new Vector3(0f, 0.95f, 0f);
        }
        if (carShopManager is { isSpawned: true }) HideOverlayUnlessCarWaits();
    }

    private void ShowAtShowPoint(SceneObject? character)
    {
        if (character == null) return;
        if (characterShowPosition != null)
            character.Transform.SetPositionAndRotation(characterShowPosition.Position, characterShowPosition.Rotation);
        character.SetActive(true);
        characterManager = character.GetComponent<CharacterManager>();
    }

    // ---------------------------------------------------------------- colours and characters

    public void skinColorSelect(int color)
    {
        SetBorder(skinColorsImage, currentlySelectedSkin, 0);
        characterManager?.SetSkinColor(color);
        currentlySelectedSkin = color;
        if (menuCameraRotate != null) menuCameraRotate.eyeEdit = false;
        if (skinOrEye) menuCameraRotate?.revertCharacterAngle();
        characterSelectionButtons?.SetActive(true);
        SetBorder(skinColorsImage, color, SwatchBorder);
        skinOrEye = false;
    }

    public void eyeColorSelect(int color)
    {
        SetBorder(eyeColorsImage, currentlySelectedEye, 0);
        characterManager?.SetEyeColor(color);
        currentlySelectedEye = color;
        if (menuCameraRotate != null) menuCameraRotate.eyeEdit = true;
        if (!skinOrEye && characterManager != null) menuCameraRotate?.resetAngle(characterManager.eyeYDelta);
        characterSelectionButtons?.SetActive(false);
        SetBorder(eyeColorsImage, color, SwatchBorder);
        skinOrEye = true;
    }

    private static void SetBorder(RoundedImage?[] swatches, int index, float width)
    {
        if ((uint)index >= (uint)swatches.Length || swatches[index] is not { } ring) return;
        ring.BorderWidth = width;
        // A ring without width would fill the swatch: it only shows while it has one.
        ring.Object.SetActive(width > 0f);
    }

    /// <summary>The next (<paramref name="way"/> true) or previous character; characters that failed to load are stepped over.</summary>
    public void changeCharacter(bool way)
    {
        if (characterSpawnObjects.Count == 0) return;
        if (Shown is { } old)
        {
            old.SetActive(false);
            old.Transform.Position = characterSpawnPosition;
        }
        var count = characterSpawnObjects.Count;
        var next = currentlySelectedCharacter;
        for (var step = 0; step < count; step++)
        {
            next = way ? (next + 1) % count : (next - 1 + count) % count;
            if (characterSpawnObjects[next] != null) break;
        }
        currentlySelectedCharacter = next;
        ShowAtShowPoint(Shown);
        characterManager?.SetSkinColor(currentlySelectedSkin);
        characterManager?.SetEyeColor(currentlySelectedEye);
        if (characterManager != null) menuCameraRotate?.resetAngle(characterManager.eyeYDelta);
    }

    /// <summary>Releases the loaded characters, last first, before a game starts (the car shop waits for it).</summary>
    public IEnumerator UnloadCharacters()
    {
        Record(nameof(UnloadCharacters));
        for (var i = characterReferences.Count - 1; i >= 0; i--)
        {
            characterReferences[i].Release();
            characterReferences.RemoveAt(i);
        }
        yield return null;
    }
}
