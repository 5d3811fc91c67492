using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>
/// The settings toggle of the background music: it shows or hides the persistent music player's
/// object (which stops and restarts the player) and keeps the choice in "musicBackground".
/// </summary>
public sealed class backgroundMusic : Component
{
    /// <summary>The music player's object; taken at start.</summary>
    public SceneObject? musicManagerObject;
    public Toggle? backgroundToggle;

    protected override void OnStart()
    {
        musicManagerObject = MusicController.Instance.IsAlive() ? MusicController.Instance!.Object : null;
        if (musicManagerObject == null)
        {
            Log.Warning("MusicManager object not found!");
            return;
        }
        var on = SoundPreferences.MusicOn;
        backgroundToggle?.SetIsOnWithoutNotify(on);
        musicManagerObject.SetActive(on);
    }

    /// <summary>Switches the music on or off and saves the choice; nothing without the music player.</summary>
    public void SetBackgroundMusic(bool onOrOff)
    {
        if (!musicManagerObject.IsAlive()) return;
        musicManagerObject!.SetActive(onOrOff);
        Prefs.SetInt(SoundPreferences.MusicBackgroundKey, onOrOff ? 1 : 0);
    }

    /// <summary>A temporary mute: true hides the player; false shows it again only when the music is switched on.</summary>
    public void SetPlaybackStatus(bool shouldBeMuted)
    {
        if (!musicManagerObject.IsAlive()) return;
        if (shouldBeMuted) musicManagerObject!.SetActive(false);
        else if (SoundPreferences.MusicOn) musicManagerObject!.SetActive(true);
    }
}
