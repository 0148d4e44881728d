using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Standoff.Platform;

/// <summary>
/// The desktop's preference store: one JSON object of string keys to string values in prefs.json,
/// written whole on every change through <see cref="SafeFile"/>, so a crash mid-write leaves the old file
/// or the new one, never a broken one.
///
/// Reading never gives up on more than it must: a byte order mark is skipped, a key whose value is not a
/// string is kept as it stands and written back, and a value holding broken UTF-8 or a lone surrogate is
/// read with U+FFFD in place of the broken part while a copy of the file is kept as
/// prefs.json.unreadable-&lt;timestamp&gt;. A file that is no JSON object at all is moved there and the store
/// starts empty.
///
/// A write that fails is tried once more at once; if that fails too, <see cref="WriteFailing"/> turns on, standard
/// error says so, and every later change tries again until one gets through.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.json";
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    /// <summary>Keys of another program or a hand edit whose values are not strings: their JSON, untouched.</summary>
    private readonly Dictionary<string, string> otherValues = new(StringComparer.Ordinal);
    private readonly string folder;
    private readonly string path;
    private readonly Func<DateTime> utcNow;
    private readonly TextWriter log;
    /// <summary>An unreadable file that could not be moved aside: it must not be written over.</summary>
    private bool unreadableInPlace;

    /// <summary>Test seam: runs between writing the temporary file and swapping it in (a crash there must be harmless).</summary>
    internal Action<string>? beforeRename;

    /// <param name="log">Where the store says what went wrong; standard error by default.</param>
    public FilePreferenceStore(string folder, Func<DateTime>? utcNow = null, TextWriter? log = null)
    {
        this.folder = Path.GetFullPath(folder);
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        this.log = log ?? Console.Error;
        path = Path.Combine(this.folder, FileName);
        try
        {
            SafeFile.MakeFolder(this.folder);
            Load();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No folder to keep anything in: play on from memory and say so.
            WriteFailed(e);
        }
    }

    public string FilePath => path;
    /// <summary>Where a file that could not be read, or only in part, was kept at start-up, if one was.</summary>
    public string? KeptUnreadableFile { get; private set; }
    public bool WriteFailing { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key) || otherValues.ContainsKey(key);

    /// <summary>A key that holds no string gives its JSON text (a record pasted in as an object reads as itself).</summary>
    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var v) ? v : otherValues.TryGetValue(key, out var other) ? other : fallback;

    public void SetString(string key, string value)
    {
        // An unchanged value needs no write, unless the last one failed: then every change tries again.
        if (!WriteFailing && values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        otherValues.Remove(key);
        Write();
    }

    public void DeleteKey(string key)
    {
        bool removed = values.Remove(key) | otherValues.Remove(key);
        if (removed || WriteFailing) Write();
    }

    public void DeleteAll()
    {
        values.Clear();
        otherValues.Clear();
        Write();
    }

    /// <summary>Everything in memory now, as the file would hold it, written beside it as prefs.json.unreadable-&lt;timestamp&gt;.</summary>
    public string? KeepCopy()
    {
        var buffer = Serialize();
        string? aside;
        try { aside = SafeFile.WriteAside(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), utcNow()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = null; }
        log.WriteLine(aside != null
            ? $"skyline-standoff: everything stored in {path} is kept as {aside} before it is cleared"
            : $"skyline-standoff: a copy of {path} could not be kept before it is cleared");
        return aside;
    }

    // --- Reading --------------------------------------------------------------------------------------

    private void Load()
    {
        if (!File.Exists(path)) return;
        bool damaged = false;
        try
        {
            ReadValues(Utf8Text(File.ReadAllBytes(path)).Span, ref damaged);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            otherValues.Clear();
            KeptUnreadableFile = SafeFile.KeepAside(path, utcNow());
            unreadableInPlace = KeptUnreadableFile == null;
            log.WriteLine(unreadableInPlace
                ? $"skyline-standoff: {path} cannot be read ({e.Message}); it is left as it is and nothing will be saved over it"
                : $"skyline-standoff: {path} cannot be read ({e.Message}); kept as {KeptUnreadableFile}, starting afresh");
            return;
        }
        if (damaged)
        {
            // What could be read is used; the file as it was stays beside it.
            KeptUnreadableFile = SafeFile.KeepCopy(path, utcNow());
            unreadableInPlace = KeptUnreadableFile == null;
            if (KeptUnreadableFile != null)
                log.WriteLine($"skyline-standoff: parts of {path} are not valid text; they read as U+FFFD, and the file as it was is kept as {KeptUnreadableFile}");
        }
    }

    /// <summary>
    /// The one object of the file, walked token by token: a value that is not a string is kept as its JSON text,
    /// however deep it nests (only the records' reader looks inside, with its own limit). Throws
    /// <see cref="JsonException"/> for a file that is no JSON object.
    /// </summary>
    private void ReadValues(ReadOnlySpan<byte> json, ref bool damaged)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = int.MaxValue });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("not an object");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string name = Text(reader.ValueSpan, ref damaged);
            reader.Read();
            if (reader.TokenType == JsonTokenType.String)
            {
                values[name] = Text(reader.ValueSpan, ref damaged);
                otherValues.Remove(name);
            }
            else
            {
                int start = (int)reader.TokenStartIndex;
                reader.Skip();
                otherValues[name] = Text(json[start..(int)reader.BytesConsumed], ref damaged, unescape: false);
                values.Remove(name);
            }
        }
        // Anything after the object's end but white space is no JSON.
        while (reader.Read()) { }
    }

    /// <summary>The file as UTF-8 without a byte order mark; an editor's UTF-16 save is turned into UTF-8.</summary>
    private static ReadOnlyMemory<byte> Utf8Text(byte[] bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) return bytes.AsMemory(3);
        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE) return Encoding.UTF8.GetBytes(Encoding.Unicode.GetString(bytes, 2, bytes.Length - 2));
        if (bytes.Length >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF) return Encoding.UTF8.GetBytes(Encoding.BigEndianUnicode.GetString(bytes, 2, bytes.Length - 2));
        return bytes;
    }

    /// <summary>
    /// A JSON string token (quotes optional) as text, or with <paramref name="unescape"/> false a whole value
    /// as JSON text. Broken UTF-8 and, in a string, an escaped lone surrogate become U+FFFD and set
    /// <paramref name="damaged"/>; the reader only checked the structure, so nothing here can throw.
    /// </summary>
    internal static string Text(ReadOnlySpan<byte> raw, ref bool damaged, bool unescape = true)
    {
        string s;
        try { s = strictUtf8.GetString(raw); }
        catch (DecoderFallbackException) { s = Encoding.UTF8.GetString(raw); damaged = true; }
        if (!unescape) return s;

        int start = 0, end = s.Length;
        if (end >= 2 && s[0] == '"' && s[end - 1] == '"') { start = 1; end--; }
        if (s.IndexOf('\\', start, end - start) < 0) return s.Substring(start, end - start);

        var sb = new StringBuilder(end - start);
        for (int i = start; i < end; i++)
        {
            char c = s[i];
            if (c != '\\' || i + 1 >= end) { sb.Append(c); continue; }
            char e = s[++i];
            switch (e)
            {
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u' when i + 4 < end && ushort.TryParse(s.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort unit):
                    sb.Append((char)unit);
                    i += 4;
                    break;
                default: sb.Append(e); break; // '"', '\\', '/'
            }
        }
        // Pairs stay; a surrogate without its partner is no character.
        for (int i = 0; i < sb.Length; i++)
        {
            if (char.IsHighSurrogate(sb[i]) && i + 1 < sb.Length && char.IsLowSurrogate(sb[i + 1])) { i++; continue; }
            if (char.IsSurrogate(sb[i])) { sb[i] = '\uFFFD'; damaged = true; }
        }
        return sb.ToString();
    }

    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // --- Writing --------------------------------------------------------------------------------------

    private MemoryStream Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kv in values) w.WriteString(kv.Key, kv.Value);
            foreach (var kv in otherValues)
            {
                w.WritePropertyName(kv.Key);
                // Read as JSON from this file (any depth, which the writer's own check would refuse).
                w.WriteRawValue(kv.Value, skipInputValidation: true);
            }
            w.WriteEndObject();
        }
        return buffer;
    }

    private void Write()
    {
        var buffer = Serialize();

        if (TryWriteFile(buffer, out var error))
        {
            if (WriteFailing)
            {
                WriteFailing = false;
                log.WriteLine($"skyline-standoff: progress is saved again to {path}");
            }
        }
        else
        {
            WriteFailed(error!);
        }
    }

    private bool TryWriteFile(MemoryStream buffer, out Exception? error)
    {
        try
        {
            // A folder removed while the game runs is made again.
            if (!Directory.Exists(folder)) SafeFile.MakeFolder(folder);
            if (unreadableInPlace)
            {
                // The unreadable file could not be kept aside at start-up: nothing is written over it until it is.
                KeptUnreadableFile = SafeFile.KeepAside(path, utcNow());
                if (KeptUnreadableFile == null) throw new IOException($"{path} cannot be moved aside");
                unreadableInPlace = false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
            return false;
        }
        return SafeFile.TryWrite(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), out error, beforeRename);
    }

    private void WriteFailed(Exception e)
    {
        if (WriteFailing) return;
        WriteFailing = true;
        log.WriteLine($"skyline-standoff: cannot save progress to {path} ({e.Message}); " +
                      "it is kept in memory only, and every later save tries again");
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
