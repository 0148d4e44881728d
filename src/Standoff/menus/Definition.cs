using System.Text.Json;

namespace Standoff.Menus;

/// <summary>An authored definition (a gun, a power, a goal) is a JSON object whose "id" is text that is not empty.</summary>
internal static class Definition
{
    /// <summary><paramref name="build"/> over the object and its id; null when the text is no such object.</summary>
    public static T? Read<T>(string json, Func<JsonElement, string, T?> build) where T : class
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException) { return null; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var id = Text(root, "id");
            return string.IsNullOrEmpty(id) ? null : build(root, id);
        }
    }

    /// <summary>The member's text; null when it is missing or no text.</summary>
    public static string? Text(JsonElement root, string key)
        => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The member's whole number; 0 when it is missing, no number or out of range.</summary>
    public static int Int(JsonElement root, string key)
        => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : 0;
}
