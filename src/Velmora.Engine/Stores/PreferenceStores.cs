namespace Velmora.Engine;

/// <summary>Operations over both preference stores, for the main loop and for tests.</summary>
public static class PreferenceStores
{
    /// <summary>
    /// Saves whichever store is open and has changes. The main loop calls this about once a second
    /// and when the game quits; with nothing pending it only checks two flags.
    /// </summary>
    public static void SaveAllDirty()
    {
        Prefs.SaveIfDirty();
        SecurePrefs.SaveIfDirty();
    }

    /// <summary>Drops both in-memory stores unsaved; the next use reads their files again.</summary>
    public static void ResetAll()
    {
        Prefs.Reset();
        SecurePrefs.Reset();
    }
}
