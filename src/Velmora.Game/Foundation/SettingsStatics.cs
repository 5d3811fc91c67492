namespace Velmora.Game.Foundation;

/// <summary>Forgets the statics of the music, sound and graphics settings (between tests).</summary>
internal static class SettingsStatics
{
    internal static void Reset()
    {
        MusicController.ResetStatics();
        AudioPlayerManager.ResetStatics();
        AutoQualityLevel.ResetStatics();
        ResolutionSet.ResetStatics();
    }
}
