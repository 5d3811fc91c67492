namespace Velmora.Game.Foundation;

/// <summary>Scene flags that live for the whole run.</summary>
public static class IsMenuOrNot
{
    /// <summary>True while the main menu is the current scene; the menu sets it on creation, the game scene clears it.</summary>
    public static bool IsMenu { get; set; }

    /// <summary>The first-tap event of this run has been handled.</summary>
    public static bool IsFirstButtonTapHappened { get; set; }

    internal static void Reset()
    {
        IsMenu = false;
        IsFirstButtonTapHappened = false;
    }
}
