using System.Text.Json;
using Standoff.Platform;

namespace Standoff.Menus;

/// <summary>An authored power: its id (which the run gives meaning to), its icon and its two prices.</summary>
public sealed class Power
{
    public string id = "";
    public Sprite? icon;
    public int zoinPrice, gemPrice;

    /// <summary>
    /// A power from its definition text; the icon is looked up by name in <paramref name="content"/> and left
    /// empty when it is not there. Null when the text is not a definition with an id, or a price is negative.
    /// </summary>
    public static Power? Read(string json, Content content)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException) { return null; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("id", out var idValue) || idValue.ValueKind != JsonValueKind.String) return null;
            var id = idValue.GetString();
            if (string.IsNullOrEmpty(id)) return null;
            int zoin = Int(root, "zoinPrice"), gem = Int(root, "gemPrice");
            // A price below 0 would pay the player for buying; such a file is a mistake, not a power.
            if (zoin < 0 || gem < 0) return null;
            string? icon = root.TryGetProperty("icon", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString() : null;
            return new Power
            {
                id = id,
                icon = icon != null ? content.GetSprite(icon) : null,
                zoinPrice = zoin,
                gemPrice = gem,
            };
        }
    }

    private static int Int(JsonElement root, string key)
        => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : 0;
}
