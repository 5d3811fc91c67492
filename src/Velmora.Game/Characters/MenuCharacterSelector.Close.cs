/*
 * Checks the nickname while it is typed, makes up a name when the typed one is refused, and closes
 * the editor. NicknameTextChanged only drives the display and the warning; the deciding check
 * comes at closing, when the routine behind CloseCharacterPanel reads the field and swaps in a
 * generated name if IsValidNickname fails. The routine then compares the choice with the saved
 * one, puts back the camera state that OpenWhenLoaded cached, writes the preferences and moves to
 * the next screen. It relies on an opening before it, which fills those caches.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Services.Text;

namespace Velmora.Game.Characters;

// The nickname rules, the generated name, and closing: save, portrait, profile, then the next screen.
public sealed partial class MenuCharacterSelector
{
    public const string InvalidNicknameToast = "The nickname is invalid! Auto-generated nickname has been assigned.";
    public const string FirstSelectEvent = "first_character_select";
    public const int PortraitSize = 512;

    /// <summary>
    /// GenerateNickname indexes this list and secondNickname at random, so neither may be empty.
    /// The closing routine does not check a generated name again, so a word added to either list
    /// must itself contain no space.
    /// </summary>
    public readonly List<string> firstNickname = new()
    {
        "Mighty", "Super", "Mega", "Ultra", "Awesome", "Epic", "Amazing", "Incredible", "Fantastic", "Legendary",
        "Swift", "Rapid", "Quick", "Sonic", "Speedy", "Lightning", "Thunder", "Turbo", "Zoom", "Dash",
        "Solar", "Lunar", "Cosmic", "Galaxy", "Interstellar", "Nova", "Comet", "Ocean", "Forest", "Mountain",
        "Golden", "Silver", "Crystal", "Diamond", "Sapphire", "Ruby", "Emerald", "Platinum", "Bronze", "Neon",
        "Master", "Supreme", "Elite", "Prime", "Maximum", "Ultimate", "Superior", "Paramount", "Pinnacle", "Peak",
        "Lucky", "Bouncy", "Zippy", "Jazzy", "Cool", "Groovy", "Funky", "Bright", "Shining", "Sparkling",
        "Cyber", "Digital", "Quantum", "Future", "Hyper", "Wonder", "Power", "Energy", "Laser", "Tech",
    };

    public readonly List<string> secondNickname = new()
    {
        "Player", "Athlete", "Explorer", "Adventurer", "Pioneer", "Navigator", "Captain", "Scout", "Guide", "Champion",
        "Dolphin", "Eagle", "Falcon", "Cheetah", "Tiger", "Lion", "Wolf", "Fox", "Hawk", "Panther",
        "Wizard", "Ninja", "Knight", "Samurai", "Guardian", "Legend", "Warrior", "Defender", "Protector", "Sentinel",
        "Bot", "Droid", "Machine", "Circuit", "Console", "Binary", "System", "Protocol", "Matrix", "Vector",
        "Meteor", "Star", "Planet", "Cosmos", "Nebula", "Orbit", "Astro", "Voyager", "Explorer", "Pathfinder",
        "Board", "Glider", "Surfer", "Rider", "Skater", "Jumper", "Flyer", "Dasher", "Racer", "Cruiser",
    };

    /// <summary>The bad-word filter the nickname is checked with; tests hand in their own.</summary>
    public WordFilter filter = WordFilter.Default;

    /// <summary>Draws of generated names; tests seed their own.</summary>
    public SeededRandom random = SeededRandom.Shared;

    /// <summary>The nickname being typed: unwanted words show in red, and the warning shows while there is one.</summary>
    public void NicknameTextChanged(string text)
    {
        var matches = filter.Matches(text);
        if (nameInput != null) nameInput.Text = Marked(text, matches);
        nameWarning?.SetActive(matches.Count > 0);
    }

    // The typed text is shown as text; only the red marks are markup.
    private static string Marked(string text, IReadOnlyList<WordMatch> matches)
    {
        var b = new StringBuilder();
        var at = 0;
        foreach (var m in matches.OrderBy(m => m.Start))
        {
            // Overlapping matches are marked once: with matches 0 to 4 and 2 to 6 (end exclusive)
            // the second is skipped and characters 4 and 5 stay unmarked. Without the skip, the
            // slice up to m.Start would run backwards and throw.
            if (m.Start < at) continue;
            b.Append(RichText.Escape(text[at..m.Start]));
            b.Append("<color=red>").Append(RichText.Escape(text.Substring(m.Start, m.Length))).Append("</color>");
            at = m.End;
        }
        b.Append(RichText.Escape(text[at..]));
        return b.ToString();
    }

    /// <summary>A nickname is kept when it has 2 characters or more, no space anywhere and no bad word or web domain.</summary>
    public bool IsValidNickname(string nickname) =>
        nickname.Length >= 2 && !nickname.Contains(' ', StringComparison.Ordinal) && !filter.Contains(nickname);

    /// <summary>A name such as MightyPlayer42: a word of each list and a number from 1 to 9998.</summary>
    public string GenerateNickname() =>
        firstNickname[random.Range(0, firstNickname.Count)] + secondNickname[random.Range(0, secondNickname.Count)]
        + random.Range(1, 9999).ToString(CultureInfo.InvariantCulture);

    public void CloseCharacterPanel()
    {
        Record(nameof(CloseCharacterPanel));
        StartRoutine(CloseCharacterPanelNumerator(), nameof(CloseCharacterPanelNumerator));
    }

    /// <summary>The typed nickname as text (the field holds what was typed; the display holds it with marks).</summary>
    private string TypedNickname => nameInputField?.Text ?? _typedFallback;
    /// <summary>
    /// Used when there is no input field to read. The closing routine stores a generated name here,
    /// so a later close without a field finds that name again.
    /// </summary>
    private string _typedFallback = "";

    public IEnumerator CloseCharacterPanelNumerator()
    {
        // Turns away a second close during the 0.6 second wait below. With a valid nickname the
        // routine never yields, so it runs to its end in one go and needs no flag.
        if (CloseCharacterPanelProcessing) yield break;
        var nickname = TypedNickname;
        if (!IsValidNickname(nickname))
        {
            nickname = GenerateNickname();
            // Without a field there is no change event to refresh the display, so the else branch
            // calls the handler directly.
            if (nameInputField != null) nameInputField.Text = nickname;
            else NicknameTextChanged(nickname);
            _typedFallback = nickname;
            ShowToast.showToastOnUiThread(InvalidNicknameToast);
            CloseCharacterPanelProcessing = true;
            // Leaves the generated name on view before the panel goes. Text typed during the wait
            // is not read: the local nickname is what gets saved and written back to the field.
            yield return Wait.Seconds(0.6f);
        }

        var firstRun = firstOpen;
        // Must run before the SetInt calls below, which would make both sides equal. A missing key
        // reads as 0, so a first run that keeps choice 0 throughout counts as unchanged; that is
        // why the portrait condition also tests firstRun.
        var changed = currentlySelectedCharacter != SecurePrefs.GetInt(SelectedCharacterKey, 0)
            || currentlySelectedSkin != SecurePrefs.GetInt(SkinColorKey, 0)
            || currentlySelectedEye != SecurePrefs.GetInt(EyeColorKey, 0);
        // Taken while the character is still active at the show point; further down it is moved
        // away and hidden.
        if (firstRun || changed) characterManager?.characterPhotoTaker?.TakePhoto(PortraitSize, PortraitSize);
        if (firstRun)
            GameParameters.LogFirebaseEvent(FirstSelectEvent, ("character_type", currentlySelectedCharacter.ToString(CultureInfo.InvariantCulture)));

        var camera = menuCameraRotate;
        if (camera != null)
        {
            camera.focusMode = false;
            camera.revertValues();
        }
        menuCanvas?.SetActive(true);
        characterSelectionButtons?.SetActive(false);
        selectionBackButton?.SetActive(false);
        // All three coordinates come back, because opening moved the target to the show point.
        // Distance and height follow after revertValues, so the cached values are the last ones
        // written.
        if (cameraTarget != null) cameraTarget.Position = new System.Numerics.Vector3(_cameraXCache, cameraYCache, cameraZCache);
        if (camera != null)
        {
            camera.distance = distanceCache;
            camera.height = heightCache;
            if (camera.RotationObject != null) camera.RotationObject.EulerAngles = camera.MainViewRotation;
            camera.heightDelta = 0f;
        }
        if (Shown is { } shown) shown.Transform.Position = characterSpawnPosition;

        // Writing the character and nickname keys is also what ends the first-run state:
        // IsFirstRun looks at these two at the next start.
        SecurePrefs.SetInt(SelectedCharacterKey, currentlySelectedCharacter);
        SecurePrefs.SetInt(SkinColorKey, currentlySelectedSkin);
        SecurePrefs.SetInt(EyeColorKey, currentlySelectedEye);
        SecurePrefs.SetString(NickNameKey, nickname);
        nameInputField?.SetTextWithoutNotify(nickname);
        if (menuNicknameText != null) menuNicknameText.Text = RichText.Escape(nickname);

        // Stays below the portrait and the saved preferences; an earlier refresh would run before
        // the new ones exist.
        if (playerStatistics != null)
        {
            playerStatistics.LoadImage();
            playerStatistics.UpdateStats(playerStatistics.RetrieveLocalStats());
        }
        topBar?.SetActive(true);
        if (camera != null) camera.eyeEdit = false;

        // A first run goes on to spawn a car and enter the garage, while a later edit returns to
        // the statistics screen.
        if (firstRun)
        {
            carShopManager?.SpawnCarForGameStart();
            if (menuManager != null) menuManager.position = MenuScreen.MainMenu;
            (menuManager as IGarageMenu)?.GoGarage(true);
        }
        else if (menuManager != null) menuManager.position = MenuScreen.Statistics;

        Shown?.SetActive(false);
        panel?.Object.SetActive(false);
        firstOpen = false;
        CloseCharacterPanelProcessing = false;
    }
}
