namespace Velmora.Engine;

/// <summary>
/// The game's plain preference store (scores, money, progress, settings), kept in
/// <see cref="FileName"/> in the <see cref="DataFolder"/>. See <see cref="PreferenceStore"/> for the
/// typing and saving rules. Keys of <see cref="SecurePrefs"/> are a separate set and never show here.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static readonly StoreSlot<PrefsStore> Slot = new(folder => new PrefsStore(System.IO.Path.Combine(folder, FileName)));

    /// <summary>The store itself, opened from the current data folder on first use.</summary>
    public static PrefsStore Store => Slot.Store;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes now.</summary>
    public static void Save() => Store.Save();

    /// <summary>Writes pending changes if the store is open and dirty; cheap when there are none.</summary>
    public static void SaveIfDirty() => Slot.Current?.Save();

    /// <summary>
    /// Forgets the in-memory store without saving, as if the game had been killed; the next call
    /// reads the file again. For tests that simulate a restart.
    /// </summary>
    public static void Reset() => Slot.Reset();
}
