namespace Velmora.Engine;

/// <summary>
/// The game's persistent data folder. Chosen, in order, by <c>--data-dir DIR</c> on the command line,
/// the <c>VELMORA_DATA_DIR</c> environment variable, or the XDG data home ("~/.local/share/Velmora").
/// Tests and parallel game instances set their own so that they never share files.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "VELMORA_DATA_DIR";
    private static string? _path;

    public static string Path
    {
        get
        {
            if (_path == null)
            {
                _path = Default();
                Directory.CreateDirectory(_path);
            }
            return _path;
        }
    }

    public static void Set(string path)
    {
        _path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(_path);
    }

    /// <summary>Applies <c>--data-dir DIR</c> when present in the arguments.</summary>
    public static void Configure(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count - 1; i++)
            if (args[i] == "--data-dir") { Set(args[i + 1]); return; }
    }

    public static string Combine(string fileName) => System.IO.Path.Combine(Path, fileName);

    private static string Default()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(xdg, "Velmora");
    }
}
