using System.Globalization;
using System.Runtime.InteropServices;

namespace Velmora.Engine;

/// <summary>
/// File helpers for the preference stores: a write either lands whole or not at all, and a file we
/// cannot use is kept for inspection instead of being overwritten.
/// </summary>
internal static class AtomicFile
{
    /// <summary>
    /// Writes to "name.tmp", flushes it to the disk, renames it over the target and flushes the
    /// folder, so a crash or power loss leaves either the old file or the new one under the name.
    /// The file is readable by its owner only.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> data)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = TemporaryOf(path);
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
        // The rename lives in the folder's own entry list: until that reaches the disk, a power
        // loss can bring back the old name or none.
        FlushFolder(string.IsNullOrEmpty(folder) ? "." : folder);
    }

    /// <summary>The temporary file a write of <paramref name="path"/> goes through.</summary>
    public static string TemporaryOf(string path) => path + ".tmp";

    /// <summary>
    /// Deletes the temporary file an interrupted write of <paramref name="path"/> left behind.
    /// Called when a store opens its file: a kill mid-write must not leave litter that grows.
    /// </summary>
    public static void RemoveStaleTemporary(string path)
    {
        var temp = TemporaryOf(path);
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the unfinished write '{temp}': {e.Message}");
        }
    }

    /// <summary>
    /// Flushes a folder's entries (names, renames) to the disk. True when done; false where the
    /// system cannot (Windows journals renames itself; some file systems refuse it on folders).
    /// </summary>
    public static bool FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        var fd = NativeFiles.open(folder, 0 /* read only */);
        if (fd < 0) return false;
        try { return NativeFiles.fsync(fd) == 0; }
        finally { NativeFiles.close(fd); }
    }

    private static class NativeFiles
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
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
