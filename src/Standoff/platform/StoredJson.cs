using System.Text;
using System.Text.Json;

namespace Standoff.Platform;

/// <summary>
/// Parses a stored JSON text that a hand edit, another program or a broken disk may have left. A value nested
/// deeper than <see cref="maxDepth"/> is cut out and read as <c>null</c>, so it costs only the member it sits in,
/// not the whole text; the document reader takes time that grows with the square of the depth, so it never sees
/// more than that. Nothing this game stores nests more than four deep.
/// </summary>
public static class StoredJson
{
    public const int maxDepth = 32;

    private static readonly JsonDocumentOptions documentOptions = new() { MaxDepth = maxDepth + 1 };
    // The scan itself keeps one bit per level, so any depth is cheap to walk past.
    private static readonly JsonReaderOptions scanOptions = new() { MaxDepth = int.MaxValue };
    private static readonly byte[] nullToken = "null"u8.ToArray();

    /// <summary>
    /// The document of a whole JSON text (strict: no comments, no trailing commas). Leading byte order marks
    /// are skipped. <paramref name="cut"/> says a value was too deep and reads as null. Throws
    /// <see cref="JsonException"/> for text that is no JSON, <see cref="ArgumentException"/> for a lone surrogate
    /// in the text itself (it cannot be UTF-8).
    /// </summary>
    public static JsonDocument Parse(string text, out bool cut) => Parse(strictUtf8.GetBytes(WithoutByteOrderMarks(text)), out cut);

    /// <summary>The same from UTF-8 bytes (a byte order mark already taken off).</summary>
    public static JsonDocument Parse(byte[] utf8, out bool cut)
    {
        var bytes = CutTooDeep(utf8, out cut);
        return JsonDocument.Parse(bytes, documentOptions);
    }

    /// <summary>
    /// The member <paramref name="name"/> of an object, the last one when it is stored more than once (as a reader
    /// that goes through the members in order takes it); <paramref name="twice"/> says it was. The document's own
    /// look-up does not say which of two it gives.
    /// </summary>
    public static bool TryGetLast(JsonElement obj, string name, out JsonElement value, out bool twice)
    {
        value = default;
        twice = false;
        bool found = false;
        foreach (var p in obj.EnumerateObject())
        {
            if (!p.NameEquals(name)) continue;
            twice |= found;
            found = true;
            value = p.Value;
        }
        return found;
    }

    /// <summary>An editor's byte order marks at the start are no part of the text.</summary>
    public static string WithoutByteOrderMarks(string text)
    {
        int start = 0;
        while (start < text.Length && text[start] == '\uFEFF') start++;
        return start == 0 ? text : text.Substring(start);
    }

    /// <summary>The bytes with every container that opens deeper than <see cref="maxDepth"/> replaced by null.</summary>
    private static byte[] CutTooDeep(byte[] utf8, out bool cut)
    {
        List<(int start, int end)>? cuts = null;
        var reader = new Utf8JsonReader(utf8, scanOptions);
        while (reader.Read())
        {
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= maxDepth)
            {
                int start = (int)reader.TokenStartIndex;
                reader.Skip();
                (cuts ??= new()).Add((start, (int)reader.BytesConsumed));
            }
        }
        cut = cuts != null;
        if (cuts == null) return utf8;

        var spliced = new List<byte>(utf8.Length);
        int from = 0;
        foreach (var (start, end) in cuts)
        {
            spliced.AddRange(utf8.AsSpan(from, start - from));
            spliced.AddRange(nullToken);
            from = end;
        }
        spliced.AddRange(utf8.AsSpan(from));
        return spliced.ToArray();
    }

    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
