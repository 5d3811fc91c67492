namespace Velmora.Engine.Tests.Stores;

/// <summary>Points the data folder at a fresh empty directory and forgets both stores around a test.</summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N"));
        DataFolder.Set(Path);
        PreferenceStores.ResetAll();
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Files of the folder whose names start with the given text.</summary>
    public string[] FilesStartingWith(string prefix) =>
        Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Where(n => n!.StartsWith(prefix, StringComparison.Ordinal)).ToArray()!;

    public void Dispose()
    {
        PreferenceStores.ResetAll();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
