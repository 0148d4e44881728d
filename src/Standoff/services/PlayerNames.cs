using System.Text;

namespace Standoff.Services;

/// <summary>
/// What a player's name on a board may be, here and on a leaderboard server alike: trimmed, without
/// control characters, runs of spaces made one, 1 to <see cref="maxLength"/> letters, digits, spaces and . _ ' -
/// </summary>
public static class PlayerNames
{
    public const int maxLength = 24;

    /// <summary>The name cleaned up, or null when nothing usable is left.</summary>
    public static string? Clean(string? raw)
    {
        if (raw == null) return null;
        var s = Collapse(raw, allowedOnly: true);
        if (s.Length > maxLength) s = s.Substring(0, maxLength).TrimEnd();
        // A cut between the halves of a surrogate pair leaves half a letter.
        if (s.Length > 0 && char.IsHighSurrogate(s[^1])) s = s.Substring(0, s.Length - 1).TrimEnd();
        return s.Length == 0 ? null : s;
    }

    /// <summary>Only trimmed, control characters dropped and runs of spaces made one; null when nothing is left.</summary>
    public static string? Tidy(string? raw)
    {
        if (raw == null) return null;
        var s = Collapse(raw, allowedOnly: false);
        return s.Length == 0 ? null : s;
    }

    // Trimmed, control and zero-width characters dropped, runs of spaces made one; with allowedOnly, only
    // the letters a name may hold are kept.
    private static string Collapse(string raw, bool allowedOnly)
    {
        var sb = new StringBuilder(raw.Length);
        bool space = false;
        foreach (var rune in raw.Trim().EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune)) { space = sb.Length > 0; continue; }
            if (Rune.IsControl(rune) || rune.Value is 0x200B or 0xFEFF) continue;
            if (allowedOnly && !Allowed(rune)) continue;
            if (space) { sb.Append(' '); space = false; }
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    /// <summary>Whether the text is already a clean name, as a server checks what it is sent.</summary>
    public static bool IsValid(string? name) => name != null && Clean(name) == name;

    private static bool Allowed(Rune r) =>
        Rune.IsLetterOrDigit(r) || Rune.GetUnicodeCategory(r) is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.SpacingCombiningMark
        || r.Value is '.' or '_' or '\'' or '-';
}
