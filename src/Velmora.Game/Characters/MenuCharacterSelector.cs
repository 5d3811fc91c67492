using System.Collections;
using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Characters;

/// <summary>
/// The character editor of the profile screen. It will load the characters, let the player pick one
/// with skin and eye colours and a nickname, and save the portrait; for now it opens its panel and,
/// on closing, returns the menu to the profile screen.
/// </summary>
public sealed class MenuCharacterSelector : MenuScreenBase
{
    /// <summary>The characters have been loaded.</summary>
    public bool isSpawned { get; private set; }

    /// <summary>The player may start: a character has been chosen (every player may, until the editor asks for a first choice).</summary>
    public bool isElligibleToStart => true;

    /// <summary>Releases the menu's characters before a game starts (a routine the car shop waits for).</summary>
    public IEnumerator UnloadCharacters()
    {
        Record(nameof(UnloadCharacters));
        isSpawned = false;
        yield break;
    }

    /// <summary>Loads the menu's characters once (a routine the menu starts).</summary>
    public IEnumerator SpawnCharacters()
    {
        Record(nameof(SpawnCharacters));
        isSpawned = true;
        yield break;
    }

    public void OpenCharacterPanel()
    {
        Record(nameof(OpenCharacterPanel));
        panel?.Object.SetActive(true);
    }

    /// <summary>Closes the editor and puts the menu back on the profile screen.</summary>
    public void CloseCharacterPanel()
    {
        Record(nameof(CloseCharacterPanel));
        panel?.Object.SetActive(false);
        if (menuManager != null) menuManager.position = MenuScreen.Statistics;
    }

    public static MenuCharacterSelector BuildPanel(Transform parent)
    {
        var screen = BuildScreen<MenuCharacterSelector>(parent, "CharacterPanel", "CHARACTER", PanelPlacement.Side,
            "Driver, skin and eye colours, nickname.");
        screen.panel!.Object.SetActive(false);
        return screen;
    }
}
