using System.Globalization;
using System.Text;

namespace Standoff.Services;

/// <summary>
/// What a player's name on a board may be, here and on a leaderboard server alike: in its composed form (NFC,
/// so a name typed with separate accents is the same name as one typed with accented letters, and draws with
/// the font's own accented letters), trimmed, without control characters or fillers (letters that draw as
/// nothing), runs of spaces made one, 1 to <see cref="maxLength"/> letters, digits, spaces and . _ ' -, and at
/// least one letter or digit. Marks ride on a letter, <see cref="maxMarks"/> at most: a name stacked with marks
/// draws over the rows around it, and one of marks alone draws as nothing, so either is refused.
/// (A process without the system's globalisation data, as the server runs, cannot compose: there a name is
/// taken as it comes.)
/// </summary>
public static class PlayerNames
{
    public const int maxLength = 24;
    /// <summary>Combining marks one letter may carry (Vietnamese needs two, some Indic clusters three).</summary>
    public const int maxMarks = 3;

    /// <summary>The name cleaned up, or null when nothing usable is left.</summary>
    public static string? Clean(string? raw)
    {
        if (raw == null) return null;
        var s = Collapse(raw, allowedOnly: true);
        if (s.Length > maxLength) s = s.Substring(0, maxLength).TrimEnd();
        // A cut between the halves of a surrogate pair leaves half a letter.
        if (s.Length > 0 && char.IsHighSurrogate(s[^1])) s = s.Substring(0, s.Length - 1).TrimEnd();
        return s.Length == 0 || !Draws(s) ? null : s;
    }

    /// <summary>Only composed, trimmed, control characters dropped and runs of spaces made one; null when nothing is left.</summary>
    public static string? Tidy(string? raw)
    {
        if (raw == null) return null;
        var s = Collapse(raw, allowedOnly: false);
        return s.Length == 0 ? null : s;
    }

    // Composed, trimmed, control, zero-width and filler characters dropped, runs of spaces made one; with
    // allowedOnly, only the letters a name may hold are kept.
    private static string Collapse(string raw, bool allowedOnly)
    {
        var sb = new StringBuilder(raw.Length);
        bool space = false;
        foreach (var rune in Compose(raw).Trim().EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune)) { space = sb.Length > 0; continue; }
            if (Rune.IsControl(rune) || rune.Value is 0x200B or 0xFEFF || IsFiller(rune.Value)) continue;
            if (allowedOnly && !Allowed(rune)) continue;
            if (space) { sb.Append(' '); space = false; }
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    // Text that is not valid UTF-16 (a lone surrogate) cannot be normalised: it is taken as it is and its
    // broken halves fall out with the characters a name may not hold.
    private static string Compose(string raw)
    {
        try { return raw.IsNormalized(NormalizationForm.FormC) ? raw : raw.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { return raw; }
    }

    /// <summary>
    /// Letters that draw as nothing: the Hangul fillers, the Khmer inherent vowels, the Mongolian and other
    /// variation selectors, the combining grapheme joiner.
    /// </summary>
    internal static bool IsFiller(int c) =>
        c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x17B4 or 0x17B5 or 0x034F
        || c is >= 0x180B and <= 0x180F || c is >= 0xFE00 and <= 0xFE0F || c is >= 0xE0100 and <= 0xE01EF;

    // At least one letter or digit, every mark on one, and no letter with more than maxMarks of them.
    private static bool Draws(string s)
    {
        bool any = false, onBase = false;
        int marks = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            if (IsMark(rune))
            {
                if (!onBase || ++marks > maxMarks) return false;
                continue;
            }
            marks = 0;
            onBase = Rune.IsLetterOrDigit(rune);
            any |= onBase;
        }
        return any;
    }

    /// <summary>Whether the text is already a clean name, as a server checks what it is sent.</summary>
    public static bool IsValid(string? name) => name != null && Clean(name) == name;

    private static bool IsMark(Rune r) => Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    private static bool Allowed(Rune r) =>
        Rune.IsLetterOrDigit(r) || Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
        || r.Value is '.' or '_' or '\'' or '-';
}
