using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Standoff.Tests.Progress;

/// <summary>
/// Seeded damage to a stored JSON text, each kind of damage naming the top-level member it reached (null: none
/// in particular, or every member at once), so a test can ask that the members it did not reach survive.
/// </summary>
internal static class StoredTextFuzz
{
    /// <summary>How many times the bounded cases to run: <c>STANDOFF_FUZZ=N</c> (1 when unset).</summary>
    public static int Scale => int.TryParse(Environment.GetEnvironmentVariable("STANDOFF_FUZZ"), out int n) && n > 0 ? n : 1;

    public static readonly string[] evilValues =
    [
        "\"3\"", "-1", "-2147483648", "2147483647", "2147483648", "99999999999", "-99999999999999999999999", "1.5", "-0.0",
        "1e99", "1e-400", "-1e308", "0.30000000000000004", "null", "true", "false", "[]", "{}", "\"\"", "\"\\ud800\"",
        "\"a\\udc00b\"", "\"\\u0000\"", "\"\\ufeff\"", "[1,\"a\",null]", "{\"x\":{\"y\":[]}}", "0", "7", "25", "\"v2\"",
        "\"v3\"", "\"luger\"", "\"rage\"", "[\"rage\",\"rage\"]", "[\"luger\",\"luger\",\"colt\"]",
        "{\"equippedPowerId\":\"vamp\",\"isUnlocked\":true}", "\"2026-03-09T07:08:09+03:00\"", "\"9999-12-31T23:59:59\"",
        "\"" + new string('x', 5000) + "\"", "[" + string.Join(",", Enumerable.Repeat("0", 2000)) + "]",
    ];

    public enum Damage { Member, Truncate, Byte, Deep, Bom, Duplicate, Huge, Whitespace }

    /// <summary>One damaged text: what was done, the member it reached, the text.</summary>
    public readonly record struct Case(Damage damage, string? member, string text);

    public static Case Damaged(string text, Random random)
    {
        var damage = (Damage)random.Next(Enum.GetValues<Damage>().Length);
        var members = TopMembers(text);
        var (name, start, end) = members[random.Next(members.Count)];
        switch (damage)
        {
            case Damage.Member:
            {
                var (member, mutated) = MutateMember(text, random);
                return new(damage, member, mutated);
            }
            case Damage.Truncate:
                return new(damage, null, text[..random.Next(text.Length)]);
            case Damage.Byte:
            {
                // One character changed, dropped or added, in a member or between them.
                int at = random.Next(text.Length);
                string? hit = members.FirstOrDefault(m => at >= m.start && at <= m.end).name;
                const string chars = "{}[]\",:0123456789-.eEtrufalsn \\\u00e9\ufeff\ufffd";
                char c = chars[random.Next(chars.Length)];
                string changed = random.Next(3) switch
                {
                    0 => text.Remove(at, 1),
                    1 => text.Insert(at, c.ToString()),
                    _ => text.Remove(at, 1).Insert(at, c.ToString()),
                };
                return new(damage, hit, changed);
            }
            case Damage.Deep:
            {
                // A member's value inside a nest of any depth, as deep as a file can be.
                int depth = random.Next(4) == 0 ? random.Next(1000, 60_000) : random.Next(10, 80);
                string open = random.Next(2) == 0 ? new string('[', depth) : string.Concat(Enumerable.Repeat("{\"a\":", depth));
                string close = open[0] == '[' ? new string(']', depth) : new string('}', depth);
                int valueStart = text.IndexOf(':', start) + 1;
                return new(damage, name, text[..valueStart] + open + text[valueStart..end] + close + text[end..]);
            }
            case Damage.Bom:
                return new(damage, null, new string('\ufeff', 1 + random.Next(3)) + text);
            case Damage.Duplicate:
                // The same key twice, the broken one first: the last one counts.
                return new(damage, null, "{\"" + name + "\":" + evilValues[random.Next(evilValues.Length)] + "," + text[1..]);
            case Damage.Huge:
            {
                int valueStart = text.IndexOf(':', start) + 1;
                string huge = random.Next(2) == 0 ? new string('9', random.Next(20, 400)) : "-" + new string('9', random.Next(20, 400)) + ".5e" + random.Next(9999);
                return new(damage, name, text[..valueStart] + huge + text[end..]);
            }
            default:
                // White space anywhere between tokens is no damage at all.
                return new(damage, null, text.Replace(",\"", random.Next(2) == 0 ? " ,\n\t\"" : ", \"").Replace("\":", "\" : "));
        }
    }

    /// <summary>Each top-level member: its name and where it stands in the text, name and value.</summary>
    public static List<(string name, int start, int end)> TopMembers(string text)
    {
        var list = new List<(string, int, int)>();
        // The texts here are ASCII, so byte and character positions agree.
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text));
        reader.Read();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            int start = (int)reader.TokenStartIndex;
            string name = reader.GetString()!;
            reader.Read();
            reader.Skip();
            list.Add((name, start, (int)reader.BytesConsumed));
        }
        return list;
    }

    /// <summary>A member changed, dropped or added one or two levels down; the top-level member it sits in.</summary>
    private static (string? member, string text) MutateMember(string recordText, Random random)
    {
        var root = JsonNode.Parse(recordText)!.AsObject();
        var keys = root.Select(kv => kv.Key).ToList();
        string top = keys[random.Next(keys.Count)];
        JsonNode parent = root;
        string? member = null;
        JsonNode? child = root[top];
        if (child is JsonObject or JsonArray && random.Next(3) != 0)
        {
            parent = child;
            member = top;
            var grand = Children(parent);
            if (grand.Count > 0 && grand[random.Next(grand.Count)] is JsonObject or JsonArray && random.Next(2) == 0)
            {
                var g = grand[random.Next(grand.Count)];
                if (g is JsonObject or JsonArray) parent = g;
            }
        }
        const string marker = "@@evil@@";
        string evil = evilValues[random.Next(evilValues.Length)];
        var targets = Children(parent);
        switch (random.Next(4))
        {
            case 0 when parent is JsonObject o:
                o["extra" + random.Next(100)] = marker;
                break;
            case 1 when parent is JsonObject o && o.Count > 0:
                string gone = o.ElementAt(random.Next(o.Count)).Key;
                member ??= gone;
                o.Remove(gone);
                break;
            default:
                if (targets.Count == 0) break;
                var target = targets[random.Next(targets.Count)];
                if (parent == root) member = target.GetPropertyName();
                target.ReplaceWith(JsonValue.Create(marker));
                break;
        }
        return (member, root.ToJsonString().Replace("\"" + marker + "\"", evil));
    }

    /// <summary>The members of an object or the items of an array, nulls left out: what a mutation can reach.</summary>
    internal static List<JsonNode> Children(JsonNode node) => node switch
    {
        JsonObject o => o.Select(kv => kv.Value).Where(v => v != null).Select(v => v!).ToList(),
        JsonArray a => a.Where(v => v != null).Select(v => v!).ToList(),
        _ => [],
    };

    /// <summary>
    /// Whether every member of <paramref name="stored"/> that <paramref name="written"/> knows (has a member of that
    /// name) reads back in it as it stood: the stored text was read whole. Numbers compare by value.
    /// </summary>
    public static bool ReadWhole(JsonNode? stored, JsonNode? written, out string where, string path = "")
    {
        where = path;
        switch (stored, written)
        {
            case (JsonObject s, JsonObject w):
                foreach (var (name, value) in s)
                {
                    if (!w.ContainsKey(name)) continue; // a key the record does not know
                    if (!ReadWhole(value, w[name], out where, path + "." + name)) return false;
                }
                return true;
            case (JsonArray s, JsonArray w):
                if (s.Count != w.Count) return false;
                for (int i = 0; i < s.Count; i++)
                {
                    if (!ReadWhole(s[i], w[i], out where, path + "[" + i + "]")) return false;
                }
                return true;
            case (JsonValue s, JsonValue w) when s.GetValueKind() == JsonValueKind.Number && w.GetValueKind() == JsonValueKind.Number:
                double x = double.Parse(s.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture);
                double y = double.Parse(w.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture);
                // The two volume levels are floats: 0.30000000000000004 is the float 0.3.
                return x == y || path is ".soundLevel" or ".musicLevel" && (float)x == (float)y;
            // A time with an offset is kept as the same instant, written in the device's zone.
            case (JsonValue s, JsonValue w) when path.EndsWith("lastLogin") && s.GetValueKind() == JsonValueKind.String:
                var zone = ProgressScene.Zone;
                return Standoff.Progress.RecordJson.TryParseLastLogin(s.ToString(), zone, out var a) &&
                       Standoff.Progress.RecordJson.TryParseLastLogin(w.ToString(), zone, out var b) && a == b && a.Kind == b.Kind;
            default:
                return JsonNode.DeepEquals(stored, written);
        }
    }
}
