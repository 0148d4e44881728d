using System.Text;
using System.Text.Json;

namespace Standoff.Platform;

/// <summary>
/// The desktop's preference store: one JSON object of string keys to string values in prefs.json,
/// written whole on every change through a temporary file that is flushed and renamed over the old one,
/// so a crash mid-write leaves the old file or the new one, never a broken one. A file that cannot be
/// read is kept aside as prefs.json.unreadable-&lt;timestamp&gt; and the store starts empty.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.json";
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly string folder;
    private readonly string path;
    private readonly Func<DateTime> utcNow;

    /// <summary>Test seam: runs between writing the temporary file and renaming it (a crash there must be harmless).</summary>
    internal Action<string>? beforeRename;

    public FilePreferenceStore(string folder, Func<DateTime>? utcNow = null)
    {
        this.folder = folder;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, FileName);
        Load();
    }

    public string FilePath => path;
    /// <summary>Where an unreadable file was kept at start-up, if one was.</summary>
    public string? KeptUnreadableFile { get; private set; }

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new JsonException("not a string value");
                values[p.Name] = p.Value.GetString()!;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            values.Clear();
            KeptUnreadableFile = SafeFile.KeepAside(path, utcNow());
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;

    public void SetString(string key, string value)
    {
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Write();
    }

    public void DeleteKey(string key) { if (values.Remove(key)) Write(); }

    public void DeleteAll() { values.Clear(); Write(); }

    private void Write()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kv in values) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
        }
        // A full or read-only disk keeps the old file; the values stay in memory.
        SafeFile.Write(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), beforeRename);
    }

    /// <summary>The per-user data folder: $XDG_DATA_HOME or ~/.local/share on Linux, %APPDATA% on Windows, Application Support on macOS.</summary>
    public static string DefaultFolder()
    {
        const string app = "skyline-standoff";
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), app);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", app);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, app);
    }
}
