using Velmora.Engine;

namespace Velmora.Game.Foundation;

/// <summary>Scene flags that live for the whole run; no instance is ever made.</summary>
public static class IsMenuOrNot
{
    /// <summary>
    /// True while the main menu is the current scene. The menu sets it when it is created; the loading
    /// overlay (also a copy about to remove itself) and the game scene clear it. Components that exist in
    /// both scenes read it to choose garage or world behaviour.
    /// </summary>
    public static bool IsMenu { get; set; } = true;

    /// <summary>The first-tap event of this run has been handled.</summary>
    public static bool IsFirstButtonTapHappened { get; set; }

    /// <summary>The saved "MenuEnterCount", taken when the garage starts.</summary>
    public static int MenuEnterCount { get; set; }

    /// <summary>The player has started a single-player or online game from the menu in this run.</summary>
    public static bool HasPassedMenu { get; set; }

    /// <summary>The music player is playing.</summary>
    public static bool IsMusicPlaying { get; set; }

    static IsMenuOrNot() => Runtime.Resetting += Reset;

    private static void Reset()
    {
        IsMenu = true;
        IsFirstButtonTapHappened = false;
        MenuEnterCount = 0;
        HasPassedMenu = false;
        IsMusicPlaying = false;
    }
}
