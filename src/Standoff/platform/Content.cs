namespace Standoff.Platform;

/// <summary>
/// The authored files under content/: sprites, sounds, texts and the folders of definitions.
/// Sprites and clips are indexed once (sizes and lengths from their headers); devices load pixels and
/// samples themselves when first used.
/// </summary>
public sealed class Content
{
    public string root { get; }
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public Content(string root)
    {
        this.root = root;
        IndexSprites();
        IndexClips("SFX", streamed: false);
        IndexClips("Music", streamed: true);
    }

    /// <summary>content/ beside the binaries, else the nearest content/ folder above the working directory.</summary>
    public static string FindRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "Languages"))) return c;
        }
        return beside;
    }

    public IReadOnlyDictionary<string, Sprite> Sprites => sprites;

    /// <summary>A picture by name; the content remembers which pictures were asked for (see <see cref="SpritesAskedFor"/>).</summary>
    public Sprite? GetSprite(string name)
    {
        if (!sprites.TryGetValue(name, out var s)) return null;
        bool first;
        lock (askedFor)
            if (first = askedSet.Add(s)) askedFor.Add(s);
        if (first) spriteAsked?.Invoke(s);
        return s;
    }

    /// <summary>Told of each picture the first time it is asked for, as the scene is being built: a host starts loading it at once.</summary>
    public Action<Sprite>? spriteAsked;

    private readonly List<Sprite> askedFor = new();
    private readonly HashSet<Sprite> askedSet = new();

    /// <summary>Every picture asked for so far, in the order first asked: what a scene built from this content can draw.</summary>
    public Sprite[] SpritesAskedFor()
    {
        lock (askedFor) return askedFor.ToArray();
    }

    public AudioClip? GetClip(string name) => clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Every clip of a folder ("SFX" or "Music"), by name order.</summary>
    public List<AudioClip> LoadAllClips(string folder)
    {
        var list = new List<AudioClip>();
        foreach (var c in clips.Values)
            if (c.path.StartsWith(Path.Combine(root, folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) list.Add(c);
        list.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        return list;
    }

    /// <summary>A single text resource such as "Languages/English"; null when it does not exist.</summary>
    public string? LoadText(string resourcePath)
    {
        var path = ResolveTextPath(resourcePath);
        return path == null ? null : File.ReadAllText(path);
    }

    /// <summary>Every text file of a folder ("Guns", "Powers", "Achievements") as (name, text), by name order.</summary>
    /// <summary>The names of a folder's texts, as resources are named (no extension), in ordinal order; nothing is read.</summary>
    public List<string> TextNames(string folder)
    {
        var list = new List<string>();
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return list;
        foreach (var f in Directory.GetFiles(dir)) list.Add(Path.GetFileNameWithoutExtension(f));
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    public List<(string name, string text)> LoadAllTexts(string folder)
    {
        var list = new List<(string, string)>();
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return list;
        var files = Directory.GetFiles(dir);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files) list.Add((Path.GetFileNameWithoutExtension(f), File.ReadAllText(f)));
        return list;
    }

    /// <summary>Every file of a folder as (full path, text), by name order: for definitions whose errors must name their file.</summary>
    public List<(string path, string text)> LoadAllTextFiles(string folder)
    {
        var list = new List<(string, string)>();
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return list;
        var files = Directory.GetFiles(dir);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files) list.Add((f, File.ReadAllText(f)));
        return list;
    }

    private string? ResolveTextPath(string resourcePath)
    {
        // Resource names never leave the content folder.
        if (resourcePath.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(resourcePath)) return null;
        var basePath = Path.Combine(root, resourcePath.Replace('/', Path.DirectorySeparatorChar));
        if (File.Exists(basePath)) return basePath;
        foreach (var ext in new[] { ".txt", ".json" })
            if (File.Exists(basePath + ext)) return basePath + ext;
        return null;
    }

    private void IndexSprites()
    {
        var dir = Path.Combine(root, "Sprites");
        if (!Directory.Exists(dir)) return;
        var (scale, sizes) = ReadManifest(Path.Combine(dir, ManifestFile));
        var halfDir = Path.Combine(dir, HalfSizeFolder);
        var halves = Directory.Exists(halfDir)
            ? new HashSet<string>(Directory.GetFiles(halfDir, "*.png"), StringComparer.Ordinal)
            : new HashSet<string>();
        Span<byte> header = stackalloc byte[24];
        foreach (var file in Directory.GetFiles(dir, "*.png"))
        {
            using var fs = File.OpenRead(file);
            int n = fs.Read(header);
            if (n == 24 && Sprite.TryReadPngSize(header, out int w, out int h))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                sizes.TryGetValue(name, out var size);
                var half = Path.Combine(halfDir, Path.GetFileName(file));
                sprites[name] = new Sprite(name, file, w, h, scale, size.w, size.h) { halfSizePath = halves.Contains(half) ? half : null };
            }
        }
    }

    public const string ManifestFile = "sprites.json";
    /// <summary>Beside the sprites: each picture again at half its pixel size.</summary>
    public const string HalfSizeFolder = "half";

    /// <summary>
    /// The art export's manifest: its pixels per canvas unit and each picture's drawn size. A missing or
    /// unreadable manifest leaves every picture at its pixel size.
    /// </summary>
    internal static (float scale, Dictionary<string, (float w, float h)> sizes) ReadManifest(string path)
    {
        var sizes = new Dictionary<string, (float w, float h)>(StringComparer.Ordinal);
        float scale = 1f;
        if (!File.Exists(path)) return (scale, sizes);
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            var top = doc.RootElement;
            if (top.ValueKind != System.Text.Json.JsonValueKind.Object) return (scale, sizes);
            if (Positive(top, "scale", out float s)) scale = s;
            if (!top.TryGetProperty("sprites", out var list) || list.ValueKind != System.Text.Json.JsonValueKind.Object) return (scale, sizes);
            foreach (var entry in list.EnumerateObject())
            {
                if (entry.Value.ValueKind != System.Text.Json.JsonValueKind.Object) continue;
                if (Positive(entry.Value, "w", out float fw) && Positive(entry.Value, "h", out float fh)) sizes[entry.Name] = (fw, fh);
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException) { }
        return (scale, sizes);
    }

    private static bool Positive(System.Text.Json.JsonElement obj, string key, out float value)
    {
        value = 0;
        return obj.TryGetProperty(key, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.Number
            && v.TryGetSingle(out value) && value > 0 && float.IsFinite(value);
    }

    private void IndexClips(string folder, bool streamed)
    {
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return;
        var header = new byte[512];
        foreach (var file in Directory.GetFiles(dir, "*.wav"))
        {
            using var fs = File.OpenRead(file);
            int n = fs.Read(header, 0, header.Length);
            if (AudioClip.TryReadWavLength(header.AsSpan(0, n), fs.Length, out float seconds))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                clips[name] = new AudioClip(name, file, seconds, streamed);
            }
        }
    }
}
