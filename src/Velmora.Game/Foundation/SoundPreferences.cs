using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.Game.Foundation;

/// <summary>The sound settings kept in the plain preference store, and the master volume they set.</summary>
public static class SoundPreferences
{
    /// <summary>int: 1 background music on, 0 off (1 when absent).</summary>
    public const string MusicBackgroundKey = "musicBackground";
    /// <summary>float: the in-game music panel's volume slider (1 when absent).</summary>
    public const string MusicVolumeKey = "musicVolume";
    /// <summary>float: the master volume 0..1 of every sound.</summary>
    public const string VolumeKey = "volume";
    /// <summary>int: the music panel's hint bubble has been scheduled once.</summary>
    public const string SpeechBubbleKey = "SpeechBubble";

    /// <summary>Whether the background music is switched on.</summary>
    public static bool MusicOn => Prefs.GetInt(MusicBackgroundKey, 1) == 1;

    /// <summary>
    /// The saved master volume, or <paramref name="whenAbsent"/>. The settings screen writes 1 on the
    /// first start; the car's sound start-up reads 0 for a missing key.
    /// </summary>
    public static float MasterVolume(float whenAbsent = 1f) => Prefs.GetFloat(VolumeKey, whenAbsent);

    /// <summary>Saves the master volume and sets the listener's volume to it.</summary>
    public static void SetMasterVolume(float volume)
    {
        Prefs.SetFloat(VolumeKey, volume);
        AudioListener.MasterVolume = volume;
    }

    /// <summary>Sets the listener's volume to the saved master volume.</summary>
    public static void ApplyMasterVolume(float whenAbsent = 1f) => AudioListener.MasterVolume = MasterVolume(whenAbsent);
}
