namespace Velmora.Game.Foundation;

/// <summary>
/// The codes of the main menu's screens, the values the menu's <c>position</c> takes. Every screen that
/// asks which screen is open compares against these (exact single-precision comparisons), so a code is
/// written once.
/// </summary>
public static class MenuScreen
{
    public const float MainMenu = -1f;
    public const float Garage = 0f;
    public const float Customize = 0.1f;
    public const float BodyPaint = 0.11f;
    public const float Rims = 0.12f;
    public const float WindowTint = 0.13f;
    public const float Plates = 0.14f;
    public const float Tuning = 0.15f;
    public const float Spoilers = 0.16f;
    public const float Neon = 0.17f;
    public const float Upgrades = 0.2f;
    public const float Settings = 1f;
    public const float FollowUs = 2f;
    public const float ModeSelection = 3f;
    public const float Lobby = 3.1f;
    public const float RegionSelection = 3.11f;
    public const float CreateRoom = 3.12f;
    public const float JoinRoom = 3.13f;
    public const float Statistics = 4f;
    public const float CharacterEditor = 4.1f;
    public const float LookMenu = 5f;
    public const float PhotoMode = 5.1f;
    public const float LookGarage = 6f;

    /// <summary>Every code, main menu first.</summary>
    public static IReadOnlyList<float> All { get; } = new[]
    {
        MainMenu, Garage, Customize, BodyPaint, Rims, WindowTint, Plates, Tuning, Spoilers, Neon, Upgrades,
        Settings, FollowUs, ModeSelection, Lobby, RegionSelection, CreateRoom, JoinRoom, Statistics,
        CharacterEditor, LookMenu, PhotoMode, LookGarage,
    };

    /// <summary>The customisation screen numbers kept in the menu's <c>specPos</c> (0: none open).</summary>
    public static class Section
    {
        public const float None = 0f;
        public const float BodyPaint = 1f;
        public const float Rims = 2f;
        public const float WindowTint = 3f;
        public const float Plates = 4f;
        public const float Tuning = 5f;
        public const float Spoilers = 6f;
        public const float Neon = 7f;
    }
}

/// <summary>
/// What the screens below the front end (garage, livery, characters, rooms) need of the main menu: which
/// screen is open, which customisation screen is open, and the few steps they ask of it.
/// </summary>
public interface IMenuScreens
{
    /// <summary>The open screen's code (<see cref="MenuScreen"/>).</summary>
    float position { get; set; }

    /// <summary>The open customisation screen (<see cref="MenuScreen.Section"/>).</summary>
    float specPos { get; }

    /// <summary>Closes the open screen.</summary>
    void GoBack();

    /// <summary>Shows the room list once the lobby has been joined.</summary>
    void GoLobby();

    /// <summary>Opens the password screen of a locked room.</summary>
    void GoJoinRoom();

    /// <summary>Shows the connecting screen (a region change).</summary>
    void GoConnect();

    /// <summary>Hides the lobby and connecting screens and stops the lobby-loss check.</summary>
    void CloseGoLobby();

    /// <summary>The garage has unloaded for a game start: loads the game scene, online when <paramref name="isMulti"/> is 1.</summary>
    void StartGameComplete(int isMulti);

    /// <summary>The garage's customise button.</summary>
    void GoCustomize();

    /// <summary>The garage's upgrade button.</summary>
    void GoUpgrade();

    /// <summary>The lobby's region button.</summary>
    void GoServerSelection();

    /// <summary>The lobby's create-room button.</summary>
    void GoCreateRoom();

    /// <summary>The profile's character editor button.</summary>
    void GoEditCharacter();
}

/// <summary>The garage camera, as the screens below the front end move it.</summary>
public interface IGarageCamera
{
    /// <summary>Takes preset view <paramref name="targetIndex"/> (0 main menu, 1 garage, 2 plates, 4 rims, 5 character, 6 eyes).</summary>
    void AnimateCamera(int targetIndex);
}
