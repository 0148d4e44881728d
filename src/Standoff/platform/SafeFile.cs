using System.Globalization;
using System.Runtime.InteropServices;

namespace Standoff.Platform;

/// <summary>
/// Writes a file so that a crash or power loss mid-write leaves the old file or the new one, never a broken
/// or empty one: a temporary file in the same folder, flushed to disk, swapped in for the old one (a rename
/// over it on POSIX, ReplaceFile on Windows), and on POSIX the folder flushed too. Every file the game
/// keeps goes through here.
/// </summary>
public static class SafeFile
{
    /// <summary>Writes the whole file; false when the disk refused (full, read-only): the old file then stands.</summary>
    /// <param name="beforeRename">Test seam: runs between writing the temporary file and renaming it.</param>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeRename = null) =>
        TryWrite(path, bytes, out _, beforeRename);

    /// <summary>
    /// The same, tried once more at once when the disk refuses (a file held for a moment by another program
    /// lets go); false with the second attempt's <paramref name="error"/> when both fail.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out Exception? error, Action<string>? beforeRename = null)
    {
        var tmp = path + ".tmp";
        error = null;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                beforeRename?.Invoke(tmp);
                Swap(tmp, path);
                FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
                error = null;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e;
                // A torn temporary file is never read, but on a full disk it holds space the next try needs.
                try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            }
        }
        return false;
    }

    /// <summary>Puts the temporary file in the old one's place in one step.</summary>
    private static void Swap(string tmp, string path)
    {
        if (OperatingSystem.IsWindows() && File.Exists(path))
        {
            // ReplaceFile swaps the two in one step; a rename over the old file is the fallback on a
            // volume that cannot.
            try { File.Replace(tmp, path, null, ignoreMetadataErrors: true); return; }
            catch (IOException) when (File.Exists(tmp) && File.Exists(path)) { }
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Makes a folder and any missing above it; each one made is flushed into its parent, so the folder and
    /// the files written into it survive a power loss together. Throws as Directory.CreateDirectory does.
    /// </summary>
    public static void MakeFolder(string folder)
    {
        var made = new List<string>();
        for (string? d = Path.GetFullPath(folder); d != null && !Directory.Exists(d); d = Path.GetDirectoryName(d)) made.Add(d);
        Directory.CreateDirectory(folder);
        foreach (var d in made)
        {
            var parent = Path.GetDirectoryName(d);
            if (parent != null) FlushFolder(parent);
        }
    }

    /// <summary>
    /// Moves a file that cannot be read out of the way as <c>NAME.unreadable-&lt;timestamp&gt;</c>, so it is never
    /// thrown away silently. Returns where it went, or null when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path, DateTime utcNow)
    {
        var aside = AsideName(path, utcNow);
        try { File.Move(path, aside); return aside; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>The same as a copy, for a file that was read in part and stays in use; null when it could not be made.</summary>
    public static string? KeepCopy(string path, DateTime utcNow)
    {
        var aside = AsideName(path, utcNow);
        try { File.Copy(path, aside); return aside; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Writes <paramref name="bytes"/> beside <paramref name="path"/> under the same aside name; where, or null when the disk refused.</summary>
    public static string? WriteAside(string path, ReadOnlySpan<byte> bytes, DateTime utcNow)
    {
        var aside = AsideName(path, utcNow);
        return TryWrite(aside, bytes, out _) ? aside : null;
    }

    private static string AsideName(string path, DateTime utcNow)
    {
        var stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + ".unreadable-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = path + ".unreadable-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    // On POSIX a name lives in its folder: flush the folder so a rename or a new entry survives a power
    // loss. .NET will not open a folder, so this goes to the C library directly.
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
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
