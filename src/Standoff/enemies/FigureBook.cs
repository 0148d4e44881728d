using System.Globalization;
using System.Text.Json;
using Standoff.Platform;

namespace Standoff.Enemies;

/// <summary>
/// The kinds' settings as authored in content/Figures, one file a kind, found by its "id": every member of
/// <see cref="FigureSettings"/> written out, with the reason for the numbers beside them. A kind plays with
/// exactly what its file says, or the game does not start: a file that is not such an object, a member
/// missing, unknown, given twice or out of range, an id that is no kind, and a kind without a file all stop
/// the load with a <see cref="SceneLoadException"/> that names the file.
/// </summary>
public sealed class FigureBook
{
    public const string Folder = "Figures";

    private readonly Dictionary<string, FigureSettings> kinds;

    private FigureBook(Dictionary<string, FigureSettings> kinds) => this.kinds = kinds;

    /// <summary>The settings of the kind with this id (one of those the book was loaded for).</summary>
    public FigureSettings this[string id] => kinds[id];

    public int Count => kinds.Count;

    /// <summary>Reads every file of content/Figures; each of <paramref name="ids"/> must have exactly one, and no file another id.</summary>
    public static FigureBook Load(Content content, IReadOnlyCollection<string> ids)
    {
        string folder = Path.Combine(content.root, Folder);
        if (!Directory.Exists(folder))
            throw new SceneLoadException($"{folder}: the kinds' settings are missing (one file a kind of figure)");
        var found = new Dictionary<string, (FigureSettings settings, string path)>(StringComparer.Ordinal);
        foreach (var (path, text) in content.LoadAllTextFiles(Folder))
        {
            var (id, settings) = Parse(path, text);
            if (!ids.Contains(id)) throw Damaged(path, $"\"id\" \"{id}\" is no kind of figure (known: {string.Join(", ", ids)})");
            if (found.TryGetValue(id, out var other)) throw Damaged(path, $"the kind \"{id}\" has a file already: {other.path}");
            found[id] = (settings, path);
        }
        var kinds = new Dictionary<string, FigureSettings>(StringComparer.Ordinal);
        foreach (var id in ids)
        {
            if (!found.TryGetValue(id, out var f))
                throw new SceneLoadException($"{folder}: no file for the kind \"{id}\" (a file whose \"id\" is \"{id}\")");
            kinds[id] = f.settings;
        }
        return new FigureBook(kinds);
    }

    private static readonly string[] Ints = ["maxHealth", "damage", "humanityDamage", "gold", "score", "minSpawnCount", "maxSpawnCount"];
    private static readonly string[] Flags = ["isInnocent", "isHuman", "isDoubleSpawn", "spawnInMiddle"];
    private const string Id = "id", Reason = "reason", ResponseTime = "responseTime";

    /// <summary>One kind's file: its id and settings; a <see cref="SceneLoadException"/> naming <paramref name="path"/> when it is not a whole, sound one.</summary>
    public static (string id, FigureSettings settings) Parse(string path, string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw Damaged(path, "not JSON: " + e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Damaged(path, "not a JSON object");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                bool known = member.Name is Id or Reason or ResponseTime || Array.IndexOf(Ints, member.Name) >= 0 || Array.IndexOf(Flags, member.Name) >= 0;
                if (!known) throw Damaged(path, $"unknown member \"{member.Name}\"");
                if (!seen.Add(member.Name)) throw Damaged(path, $"\"{member.Name}\" is given twice");
            }

            string id = Text(path, root, Id);
            if (Text(path, root, Reason).Trim().Length == 0) throw Damaged(path, "\"reason\" is empty: say why the numbers are what they are");
            var s = new FigureSettings
            {
                maxHealth = Int(path, root, "maxHealth", 1),
                responseTime = Seconds(path, root, ResponseTime),
                damage = Int(path, root, "damage", 0),
                humanityDamage = Int(path, root, "humanityDamage", 0),
                gold = Int(path, root, "gold", 0),
                score = Int(path, root, "score", 0),
                isInnocent = Flag(path, root, "isInnocent"),
                isHuman = Flag(path, root, "isHuman"),
                isDoubleSpawn = Flag(path, root, "isDoubleSpawn"),
                spawnInMiddle = Flag(path, root, "spawnInMiddle"),
                minSpawnCount = Int(path, root, "minSpawnCount", 0),
                maxSpawnCount = Int(path, root, "maxSpawnCount", 0),
            };
            if (s.maxSpawnCount < s.minSpawnCount)
                throw Damaged(path, $"\"maxSpawnCount\" {s.maxSpawnCount} is below \"minSpawnCount\" {s.minSpawnCount}");
            // A figure in the middle slot stands between both guns: it must hold both slots.
            if (s.spawnInMiddle && !s.isDoubleSpawn) throw Damaged(path, "\"spawnInMiddle\" needs \"isDoubleSpawn\"");
            return (id, s);
        }
    }

    private static SceneLoadException Damaged(string path, string what) => new($"{path}: {what}");

    private static JsonElement Member(string path, JsonElement root, string key, JsonValueKind kind, string expected)
    {
        if (!root.TryGetProperty(key, out var v)) throw Damaged(path, $"\"{key}\" is missing");
        if (v.ValueKind != kind) throw Damaged(path, $"\"{key}\" is not {expected}");
        return v;
    }

    private static string Text(string path, JsonElement root, string key)
    {
        var s = Member(path, root, key, JsonValueKind.String, "text").GetString()!;
        if (key == Id && s.Length == 0) throw Damaged(path, "\"id\" is empty");
        return s;
    }

    private static bool Flag(string path, JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v)) throw Damaged(path, $"\"{key}\" is missing");
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Damaged(path, $"\"{key}\" is not true or false"),
        };
    }

    private static int Int(string path, JsonElement root, string key, int least)
    {
        var v = Member(path, root, key, JsonValueKind.Number, "a number");
        if (!v.TryGetInt32(out int n)) throw Damaged(path, $"\"{key}\" {v.GetRawText()} is not a whole number");
        if (n < least) throw Damaged(path, $"\"{key}\" {n} is below {least}");
        return n;
    }

    private static float Seconds(string path, JsonElement root, string key)
    {
        var v = Member(path, root, key, JsonValueKind.Number, "a number");
        if (!v.TryGetSingle(out float f) || !float.IsFinite(f) || f <= 0)
            throw Damaged(path, $"\"{key}\" {v.GetRawText()} is not a time in seconds above 0");
        // Up to ten minutes: a figure that stands longer stalls the run.
        if (f > 600) throw Damaged(path, $"\"{key}\" {f.ToString(CultureInfo.InvariantCulture)} is beyond 600 seconds");
        return f;
    }
}
