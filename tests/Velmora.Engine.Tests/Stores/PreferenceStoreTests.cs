/*
 * Checks the plain and the secure preference store against real files in a temporary data folder.
 * Values live in memory until Save or SaveAllDirty writes them; Reset or ResetAll then drops the
 * memory, so the next read opens the files again, which is how the tests imitate a restart. The
 * secure store keeps its key in a separate file beside its data. Other tests damage, block or
 * leave over files between those steps and check the warnings, the files set aside and that the
 * store can still be used.
 */
using System.Text;

namespace Velmora.Engine.Tests.Stores;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets a folder of its own,
    /// removed from use again by Dispose.
    /// </summary>
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void PlainStoreSurvivesARestart()
    {
        Prefs.SetInt("Money", 60000);
        Prefs.SetFloat("XP", 12.345f);
        Prefs.SetFloat("odd", float.NegativeInfinity);
        Prefs.SetFloat("nan", float.NaN);
        Prefs.SetString("plate", "ÇAĞ 34 — 🚗 \"quoted\"");
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Prefs.Save();

        // Without this the reads below would be answered from memory and prove nothing about the
        // file.
        Prefs.Reset();

        Assert.Equal(60000, Prefs.GetInt("Money"));
        Assert.Equal(12.345f, Prefs.GetFloat("XP"));
        // JSON has no number for infinity or NaN, so these two check that the store has another
        // way to write them.
        Assert.Equal(float.NegativeInfinity, Prefs.GetFloat("odd"));
        Assert.True(float.IsNaN(Prefs.GetFloat("nan")));
        Assert.Equal("ÇAĞ 34 — 🚗 \"quoted\"", Prefs.GetString("plate"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.Equal(7, Prefs.GetInt("absent", 7));
        Assert.Equal("", Prefs.GetString("absent"));
    }

    [Fact]
    public void SecureStoreSurvivesARestart()
    {
        SecurePrefs.SetBool("award0", true);
        SecurePrefs.SetInt("SpecialMoney", int.MinValue);
        SecurePrefs.SetLong("big", long.MaxValue);
        SecurePrefs.SetFloat("FastestSpeed", 287.4f);
        SecurePrefs.SetDouble("precise", 1.0 / 3.0);
        SecurePrefs.SetString("NickName", "Sürücü 🏁");
        SecurePrefs.SetString("empty", "");
        SecurePrefs.Save();

        SecurePrefs.Reset();

        Assert.True(SecurePrefs.GetBool("award0", false));
        Assert.Equal(int.MinValue, SecurePrefs.GetInt("SpecialMoney", 0));
        Assert.Equal(long.MaxValue, SecurePrefs.GetLong("big", 0));
        Assert.Equal(287.4f, SecurePrefs.GetFloat("FastestSpeed", 0));
        Assert.Equal(1.0 / 3.0, SecurePrefs.GetDouble("precise", 0));
        Assert.Equal("Sürücü 🏁", SecurePrefs.GetString("NickName", "x"));
        // A stored empty string is a value, not a missing key, so the default "x" must not come
        // back.
        Assert.Equal("", SecurePrefs.GetString("empty", "x"));
        Assert.Equal(7, SecurePrefs.Store.Count);
    }

    [Fact]
    public void UnsavedChangesAreLostOnResetAndSaveAllDirtyWritesBothStores()
    {
        Prefs.SetInt("a", 1);
        SecurePrefs.SetInt("b", 2);
        // Nothing was saved, so both keys go with the memory.
        PreferenceStores.ResetAll();
        Assert.False(Prefs.HasKey("a"));
        Assert.False(SecurePrefs.HasKey("b"));

        Prefs.SetInt("a", 1);
        SecurePrefs.SetInt("b", 2);
        Assert.True(Prefs.Store.IsDirty);
        PreferenceStores.SaveAllDirty();
        Assert.False(Prefs.Store.IsDirty);
        Assert.False(SecurePrefs.Store.IsDirty);
        PreferenceStores.ResetAll();

        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.Equal(2, SecurePrefs.GetInt("b", 0));
    }

    [Fact]
    public void SaveAllDirtyWritesNothingWhenNothingChanged()
    {
        PreferenceStores.SaveAllDirty();
        // Not even a key file may appear when there is nothing to save.
        Assert.Empty(Directory.GetFiles(_folder.Path));

        // Setting a key to the value it already has is not a change either.
        Prefs.SetInt("a", 1);
        Prefs.Save();
        Prefs.SetInt("a", 1);
        Assert.False(Prefs.Store.IsDirty);
        Assert.Empty(_folder.FilesStartingWith(Prefs.FileName + ".tmp"));
    }

    [Fact]
    public void AKeyOfOneStoreIsAbsentFromTheOther()
    {
        SecurePrefs.SetInt("SpecialMoney", 20);
        Prefs.SetInt("Money", 60000);
        PreferenceStores.SaveAllDirty();
        PreferenceStores.ResetAll();

        // The same names are asked of the wrong store, after a restart, so a shared file or shared
        // memory would show up here.
        Assert.False(Prefs.HasKey("SpecialMoney"));
        Assert.Equal(-1, Prefs.GetInt("SpecialMoney", -1));
        Assert.False(SecurePrefs.HasKey("Money"));
        Assert.Equal(-1, SecurePrefs.GetInt("Money", -1));

        // Deleting everything in one store leaves the other alone.
        Prefs.DeleteAll();
        Assert.Equal(20, SecurePrefs.GetInt("SpecialMoney", 0));
    }

    [Fact]
    public void AReadOfAnotherTypeGivesTheDefaultAndASetOfAnotherTypeReplaces()
    {
        SecurePrefs.SetInt("n", 5);
        // Reads do not convert: 5 is held as an int, so a float read gives the default -1 and not
        // 5. Each default differs from what a conversion would give, except for the bool, where
        // true would come out either way.
        Assert.Equal(-1f, SecurePrefs.GetFloat("n", -1f));
        Assert.Equal(-1L, SecurePrefs.GetLong("n", -1L));
        Assert.Equal(-1.0, SecurePrefs.GetDouble("n", -1.0));
        Assert.True(SecurePrefs.GetBool("n", true));
        Assert.Equal("d", SecurePrefs.GetString("n", "d"));
        // The mismatched reads must leave the entry in place.
        Assert.True(SecurePrefs.HasKey("n"));

        // A key holds one value of one type, so the string takes the int's place and the int read
        // below falls back to its default.
        SecurePrefs.SetString("n", "five");
        Assert.Equal(0, SecurePrefs.GetInt("n", 0));
        Assert.Equal("five", SecurePrefs.GetString("n", ""));

        Prefs.SetFloat("f", 2f);
        Assert.Equal(9, Prefs.GetInt("f", 9));
        Prefs.SetInt("i", 2);
        Assert.Equal(9f, Prefs.GetFloat("i", 9f));

        // The rule holds after a restart too: the type is stored with the value.
        PreferenceStores.SaveAllDirty();
        PreferenceStores.ResetAll();
        Assert.Equal(9, Prefs.GetInt("f", 9));
        Assert.Equal(2f, Prefs.GetFloat("f"));
        Assert.Equal("five", SecurePrefs.GetString("n", ""));
    }

    [Fact]
    public void TheObscuredFileContainsNeitherKeyNorValueText()
    {
        SecurePrefs.SetString("NickName", "Speedster99");
        SecurePrefs.SetInt("SpecialMoney", 123456789);
        SecurePrefs.Save();

        var bytes = File.ReadAllBytes(_folder.File(SecurePrefs.FileName));
        foreach (var text in new[] { "NickName", "Speedster99", "SpecialMoney", "123456789" })
        {
            // Both encodings are searched, since .NET text could reach the file as UTF-8 or as
            // UTF-16.
            Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(text)), text);
            Assert.False(Contains(bytes, Encoding.Unicode.GetBytes(text)), text);
        }
        // The number could also be there in binary, which the text search above would miss.
        Assert.False(Contains(bytes, BitConverter.GetBytes(123456789)));
    }

    [Fact]
    public void EachInstallationHasItsOwnKey()
    {
        SecurePrefs.SetInt("SpecialMoney", 999999);
        SecurePrefs.Save();
        var key = File.ReadAllBytes(_folder.File(SecurePrefs.KeyFileName));
        var data = File.ReadAllBytes(_folder.File(SecurePrefs.FileName));

        // The new folder becomes the data folder, so from here SecurePrefs works there and makes a
        // new key. The first folder's key and data were read beforehand for the comparison.
        using var other = new TempDataFolder();
        SecurePrefs.SetInt("SpecialMoney", 1);
        SecurePrefs.Save();
        Assert.NotEqual(key, File.ReadAllBytes(other.File(SecurePrefs.KeyFileName)));

        // Another installation's file, copied in, does not authenticate with this key.
        SecurePrefs.Reset();
        // Written after the reset, so that the next read has to open this file instead of
        // answering from memory.
        File.WriteAllBytes(other.File(SecurePrefs.FileName), data);
        using var log = Log.Capture();
        Assert.False(SecurePrefs.HasKey("SpecialMoney"));
        // Only the data file is at fault here, as the key beside it is intact, so there is exactly
        // one warning.
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// Each entry is a name and a way to damage the files in the given folder. The name's first
    /// word matters: the test picks the secure store when it starts with "secure" and the plain one
    /// otherwise, so a new entry has to keep to this.
    /// </summary>
    public static TheoryData<string, Action<string>> Damages => new()
    {
        { "plain truncated", folder => Truncate(Path.Combine(folder, Prefs.FileName)) },
        { "plain not JSON", folder => File.WriteAllBytes(Path.Combine(folder, Prefs.FileName), [0xFF, 0x00, 0x13]) },
        { "plain untyped entry", folder => File.WriteAllText(Path.Combine(folder, Prefs.FileName), "{\"Money\": 5}") },
        { "plain top level array", folder => File.WriteAllText(Path.Combine(folder, Prefs.FileName), "[]") },
        { "plain empty file", folder => File.WriteAllBytes(Path.Combine(folder, Prefs.FileName), []) },
        { "secure truncated", folder => Truncate(Path.Combine(folder, SecurePrefs.FileName)) },
        { "secure ciphertext byte flipped", folder => FlipByte(Path.Combine(folder, SecurePrefs.FileName), fromEnd: 1) },
        { "secure tag byte flipped", folder => FlipByte(Path.Combine(folder, SecurePrefs.FileName), at: 5 + 12 + 3) },
        { "secure header changed", folder => FlipByte(Path.Combine(folder, SecurePrefs.FileName), at: 4) },
        { "secure key missing", folder => File.Delete(Path.Combine(folder, SecurePrefs.KeyFileName)) },
        { "secure key damaged", folder => Truncate(Path.Combine(folder, SecurePrefs.KeyFileName)) },
        { "secure key replaced", folder => FlipByte(Path.Combine(folder, SecurePrefs.KeyFileName), fromEnd: 1) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileGivesAWarningAndAnEmptyStore(string name, Action<string> damage)
    {
        var secure = name.StartsWith("secure", StringComparison.Ordinal);
        // Asks for the store afresh at each call, since the test resets the stores in between and
        // needs the one that is current.
        PreferenceStore Store() => secure ? SecurePrefs.Store : Prefs.Store;
        Store().SetInt("kept", 42);
        Store().SetString("other", "text");
        Store().Save();
        // The stores must be closed before the damage is done, so that the damaged file is what
        // the next use reads.
        PreferenceStores.ResetAll();

        damage(_folder.Path);

        // Capture starts before the store is opened, because the warnings come from loading the
        // file.
        using var log = Log.Capture();
        var store = Store();
        Assert.False(store.HasKey("kept"));
        Assert.Equal(0, store.Count);
        // A damaged key also reports the key file itself, so one or two warnings.
        Assert.NotEmpty(log.Warnings);
        Assert.All(log.Warnings, w => Assert.Contains("damaged", w));
        var fileName = secure ? SecurePrefs.FileName : Prefs.FileName;
        Assert.False(File.Exists(_folder.File(fileName)));
        // The damaged file is moved aside under a new name rather than deleted or overwritten.
        // That holds for the key cases too: data that no longer fits its key is set aside in the
        // same way.
        Assert.Single(_folder.FilesStartingWith(fileName + ".corrupt-"));

        // The store works again from here on.
        store.SetInt("kept", 7);
        store.Save();
        // Opening the stores once more shows that the new file, and for the secure store its key,
        // can be read back without a warning.
        PreferenceStores.ResetAll();
        log.Clear();
        Assert.Equal(7, Store().GetInt("kept", 0));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void AHandWrittenPlainFileIsRead()
    {
        // The file format: each key maps to an object whose one member names the type and holds
        // the value. Infinity is spelled as a string.
        File.WriteAllText(_folder.File(Prefs.FileName),
            """{ "Money": { "int": 5 }, "volume": { "float": 0.25 }, "nick": { "string": "a" }, "inf": { "float": "Infinity" } }""");

        Assert.Equal(5, Prefs.GetInt("Money"));
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        Assert.Equal("a", Prefs.GetString("nick"));
        Assert.Equal(float.PositiveInfinity, Prefs.GetFloat("inf"));
    }

    [Fact]
    public void AFailedSaveWarnsOnceKeepsTheChangesAndNeverThrows()
    {
        // A file where the store's folder should be: the folder cannot be created.
        var blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "");
        // The path runs through a plain file, so creating the folder fails on every platform
        // without any change of permissions.
        var store = new PrefsStore(Path.Combine(blocker, Prefs.FileName));
        store.SetInt("a", 1);

        using var log = Log.Capture();
        Assert.False(store.Save());
        Assert.False(store.Save());
        // Two failed saves but one warning, so a save repeated regularly does not flood the log.
        Assert.Single(log.Warnings);
        // Staying dirty means a later save will try again, and the value can still be read
        // meanwhile.
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void AStaleTempFileDoesNotStopASave()
    {
        // Uses the store's own temporary name, so the save has to overwrite or remove the
        // leftover, and must leave none behind.
        File.WriteAllText(_folder.File(Prefs.FileName + ".tmp"), "half a write");
        Prefs.SetInt("a", 3);
        Assert.True(Prefs.Store.Save());
        Prefs.Reset();
        Assert.Equal(3, Prefs.GetInt("a"));
        Assert.False(File.Exists(_folder.File(Prefs.FileName + ".tmp")));
    }

    [Fact]
    public void OpeningTheStoresRemovesTheirOwnUnfinishedWritesOnly()
    {
        // What a kill in the middle of each store's write leaves behind, and a stranger's file.
        string[] own = [Prefs.FileName + ".tmp", SecurePrefs.FileName + ".tmp", SecurePrefs.KeyFileName + ".tmp"];
        foreach (var name in own) File.WriteAllText(_folder.File(name), "half a write");
        File.WriteAllText(_folder.File("other.json.tmp"), "not ours");

        // Reading is enough to open a store, and opening is what clears the leftovers. The
        // half-written text must not be taken for data, so both reads give their defaults.
        Assert.Equal(0, Prefs.GetInt("a"));
        Assert.False(SecurePrefs.GetBool("b", false));

        Assert.All(own, name => Assert.False(File.Exists(_folder.File(name)), name));
        // Clearing goes by the stores' own file names, not by the .tmp ending.
        Assert.True(File.Exists(_folder.File("other.json.tmp")));
    }

    [Fact]
    public void ChangingTheDataFolderOpensThatFoldersStores()
    {
        Prefs.SetInt("a", 1);
        Prefs.Save();
        using (new TempDataFolder())
            Assert.False(Prefs.HasKey("a"));
        // Points the engine back at the first folder, where the saved 1 must be found again.
        DataFolder.Set(_folder.Path);
        Assert.Equal(1, Prefs.GetInt("a"));
    }

    [Fact]
    public void StoreFilesAreReadableByTheirOwnerOnly()
    {
        // Unix file modes do not exist on Windows and File.GetUnixFileMode throws there, so the
        // test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        Prefs.SetInt("a", 1);
        SecurePrefs.SetInt("a", 1);
        PreferenceStores.SaveAllDirty();
        foreach (var name in new[] { Prefs.FileName, SecurePrefs.FileName, SecurePrefs.KeyFileName })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_folder.File(name)));
    }

    private static void Truncate(string path)
    {
        // Keeps the first half, rounded down: 41 bytes become 20.
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
    }

    /// <summary>
    /// Changes one byte, counted from the start when at is given and from the end otherwise. Here
    /// fromEnd 1 is the last byte; a caller must pass one of the two, since the defaults together
    /// point one past the end and would throw.
    /// </summary>
    private static void FlipByte(string path, int at = -1, int fromEnd = 0)
    {
        var bytes = File.ReadAllBytes(path);
        // Flipping the lowest bit always gives a different byte, so the damage can never leave the
        // file as it was.
        bytes[at >= 0 ? at : bytes.Length - fromEnd] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// An empty needle counts as found at position 0, so callers should pass at least one byte.
    /// </summary>
    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
