using System.Globalization;

namespace Velmora.Engine;

/// <summary>
/// File helpers for the preference stores: a write either lands whole or not at all, and a file we
/// cannot use is kept for inspection instead of being overwritten.
/// </summary>
internal static class AtomicFile
{
    /// <summary>
    /// Writes to "name.tmp", flushes it to the disk, then renames it over the target, so a crash or
    /// power loss leaves either the old file or the new one. The file is readable by its owner only.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> data)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        // A stale temp file from an interrupted write may carry other permissions; start afresh.
        if (File.Exists(temp)) File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(data);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Renames a damaged file to "name.corrupt-yyyyMMdd-HHmmss" (with a counter when taken) and
    /// returns the new path; deletes it when the rename fails, returning null.
    /// </summary>
    public static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(path); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }

    /// <summary>Moves a damaged file aside and says so in the log.</summary>
    public static void Quarantine(string path, string what, string reason)
    {
        var aside = MoveAside(path);
        Log.Warning(aside != null
            ? $"{what} '{path}' is damaged ({reason}); moved it to '{aside}' and started empty."
            : $"{what} '{path}' is damaged ({reason}) and could not be moved aside; started empty.");
    }
}
