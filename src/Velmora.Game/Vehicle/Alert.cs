using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The HUD's alert banner. Until the banner is built it keeps the last alert it was asked to show, so
/// the game's callers have their real target.
/// </summary>
public sealed class Alert : Component
{
    /// <summary>The text of the alert showing, or null.</summary>
    public string? shownText { get; private set; }
    public bool shownClosable { get; private set; }

    public void Init() { }

    /// <summary>Shows an alert; alertDetailIndex picks the answer buttons, alertSprite the icon.</summary>
    public void ShowAlert(string text, bool isClosable, int alertDetailIndex, int alertSprite)
    {
        shownText = text;
        shownClosable = isClosable;
    }
}
