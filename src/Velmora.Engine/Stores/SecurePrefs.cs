namespace Velmora.Engine;

/// <summary>
/// The game's obscured preference store (cars owned, profile, premium currency, records, user id),
/// kept encrypted in <see cref="FileName"/> with its key in <see cref="KeyFileName"/>, both in the
/// <see cref="DataFolder"/>. Every getter takes an explicit default, returned when the key is absent
/// or holds another type (see <see cref="PreferenceStore"/>). Keys of <see cref="Prefs"/> are a
/// separate set and never show here.
/// </summary>
public static class SecurePrefs
{
    public const string FileName = "secure.dat";
    public const string KeyFileName = "secure.key";

    private static readonly StoreSlot<SecurePrefsStore> Slot = new(folder =>
        new SecurePrefsStore(System.IO.Path.Combine(folder, FileName), System.IO.Path.Combine(folder, KeyFileName)));

    /// <summary>The store itself, opened from the current data folder on first use.</summary>
    public static SecurePrefsStore Store => Slot.Store;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static bool GetBool(string key, bool defaultValue) => Store.GetBool(key, defaultValue);
    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    public static long GetLong(string key, long defaultValue) => Store.GetLong(key, defaultValue);
    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);
    public static double GetDouble(string key, double defaultValue) => Store.GetDouble(key, defaultValue);
    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);
    public static void SetBool(string key, bool value) => Store.SetBool(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetLong(string key, long value) => Store.SetLong(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetDouble(string key, double value) => Store.SetDouble(key, value);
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
