using System.Globalization;

namespace Standoff.Platform;

/// <summary>
/// Writes a file so that a crash or power loss mid-write leaves the old file or the new one, never a broken
/// or empty one: a temporary file in the same folder, flushed to disk, renamed over the old one, and on
/// POSIX the folder flushed too. Every file the game keeps goes through here.
/// </summary>
public static class SafeFile
{
    /// <summary>Writes the whole file; false when the disk refused (full, read-only): the old file then stands.</summary>
    /// <param name="beforeRename">Test seam: runs between writing the temporary file and renaming it.</param>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeRename = null)
    {
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
            FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Moves a file that cannot be read out of the way as <c>NAME.unreadable-&lt;timestamp&gt;</c>, so it is never
    /// thrown away silently. Returns where it went, or null when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path, DateTime utcNow)
    {
        var stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + ".unreadable-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = path + ".unreadable-" + stamp + "-" + n;
        try { File.Move(path, aside); return aside; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    // On POSIX the rename itself lives in the folder: flush it so the new name survives a power loss.
    // .NET will not open a folder, so this goes to the C library directly.
    private static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Posix.open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            Posix.fsync(fd);
            Posix.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class Posix
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
