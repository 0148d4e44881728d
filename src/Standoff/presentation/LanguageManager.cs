using System.Globalization;
using Standoff.Platform;

namespace Standoff.Presentation;

/// <summary>
/// The string tables: English, always loaded as the fallback, and the table of the player's language.
/// A language file holds one "key,value" entry per line; "{satir}" in a value is a line break, expanded
/// when the value is looked up. An entry "key_desktop" (or another device's variant) rewords "key" on that device.
/// </summary>
public sealed class LanguageManager : Manager<LanguageManager>, ITexts
{
    public const string englishLanguage = "english";
    public const string turkishLanguage = "turkish";
    private const string lineBreakMarker = "{satir}";

    /// <summary>The English table; null until a load finds the English file.</summary>
    public Dictionary<string, string>? englishDictionary;
    /// <summary>The table of the selected language; null for English or when its file is missing.</summary>
    public Dictionary<string, string>? currentDictionary;
    /// <summary>The language of the last <see cref="Initialize"/>; null before the first.</summary>
    public string? currentLanguage { get; private set; }
    /// <summary>Faults of the files read by the last <see cref="Initialize"/> ("Languages/x line 4: ..."); nothing is logged.</summary>
    public readonly List<string> loadFaults = new();

    private readonly List<TextLanguageSetter> setters = new();

    /// <summary>The key of a language's own name in its file ("Deutsch" in German's).</summary>
    public const string languageNameKey = "language_name";

    /// <summary>The languages that have a file, English first, the rest by name: what the settings' language row offers.</summary>
    public IReadOnlyList<string> languages => shipped;
    private List<string> shipped = new();

    protected internal override void Awake()
    {
        shipped = scene.content.TextNames("Languages");
        shipped.Remove(englishLanguage);
        shipped.Insert(0, englishLanguage);
    }

    /// <summary>The language the texts come from: the chosen one when it has a file, otherwise English.</summary>
    public string shownLanguage => currentLanguage != null && currentLanguage != englishLanguage && currentDictionary != null ? currentLanguage : englishLanguage;

    /// <summary>The language after <see cref="shownLanguage"/> in <see cref="languages"/>, wrapping round.</summary>
    public string NextLanguage()
    {
        int i = shipped.IndexOf(shownLanguage);
        return shipped.Count == 0 ? englishLanguage : shipped[(i + 1) % shipped.Count];
    }
    /// <summary>
    /// (Re)builds the tables. A missing English file keeps the English table that was there. The current table
    /// is replaced by the language's file, or dropped when the language is English or has no file, so that
    /// switching language never leaves the old language showing. Labels that already took their text are
    /// refreshed only when the language differs from the last call.
    /// </summary>
    public void Initialize(string language)
    {
        language ??= "";
        loadFaults.Clear();
        var english = LoadTable(englishLanguage);
        if (english != null) englishDictionary = english;
        currentDictionary = language == englishLanguage ? null : LoadTable(language);

        bool changed = currentLanguage != null && currentLanguage != language;
        currentLanguage = language;
        if (changed) RefreshTexts();
    }

    /// <summary>The text for a key: current language, then English, else the key framed as "!!(key)!!".</summary>
    public string GetString(string key)
    {
        key ??= "";
        if ((currentDictionary != null && currentDictionary.TryGetValue(key, out var value))
            || (englishDictionary != null && englishDictionary.TryGetValue(key, out value)))
        {
            // Replace hands back the same string when there is no marker.
            return value.Replace(lineBreakMarker, "\n", StringComparison.Ordinal);
        }
        return Framed(key);
    }

    /// <summary>The text for a key from the live tables; the framed key when there are none.</summary>
    public static string Text(string key) => instance != null ? instance.GetString(key) : Framed(key);

    /// <summary>How a key that no table holds shows on screen.</summary>
    public static string Framed(string key) => "!!(" + key + ")!!";

    /// <summary>
    /// Upper case by the rules of the language on show: Turkish has its own dotted and dotless i, and ß
    /// (which upper-casing letter by letter leaves small) is written SS, as German capitals have it.
    /// </summary>
    public string ToUpper(string text) => ToUpper(text, currentLanguage);

    public static string ToUpper(string text, string? language)
    {
        string upper;
        if (language != turkishLanguage) upper = text.ToUpperInvariant();
        else
        {
            var turkish = TurkishCulture();
            // Without culture data, map the dotted i by hand; the dotless ı already upper-cases to I.
            upper = turkish != null ? text.ToUpper(turkish) : text.Replace('i', 'İ').ToUpperInvariant();
        }
        return upper.Contains('ß') ? upper.Replace("ß", "SS") : upper;
    }

    private static CultureInfo? turkishCulture;
    private static bool turkishLooked;

    private static CultureInfo? TurkishCulture()
    {
        if (!turkishLooked)
        {
            turkishLooked = true;
            try
            {
                var c = CultureInfo.GetCultureInfo("tr-TR");
                // A culture without real data (invariant globalization) would upper-case i to I.
                if ("i".ToUpper(c) == "İ") turkishCulture = c;
            }
            catch (CultureNotFoundException) { }
        }
        return turkishCulture;
    }

    /// <summary>Sets every started label that takes its text from a key again.</summary>
    public void RefreshTexts()
    {
        for (int i = 0; i < setters.Count; i++) setters[i].SetText();
    }

    public void Register(TextLanguageSetter setter) { if (!setters.Contains(setter)) setters.Add(setter); }
    public void Unregister(TextLanguageSetter setter) => setters.Remove(setter);

    // --- Loading ------------------------------------------------------------------------------------

    private Dictionary<string, string>? LoadTable(string language)
    {
        string path = "Languages/" + language;
        string? text;
        try
        {
            text = scene.content.LoadText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            loadFaults.Add(path + ": " + e.Message);
            text = null;
        }
        if (text == null) return null;
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var fault = Fill(table, text);
        if (fault != null) loadFaults.Add(path + " " + fault);
        ApplyVariant(table, scene.platform.textVariant);
        return table;
    }

    /// <summary>
    /// Puts each "key_variant" entry in place of its "key" within the same table, so a language's own touch
    /// wording still comes before English's device wording, and lookups cost nothing more.
    /// </summary>
    internal static void ApplyVariant(Dictionary<string, string> table, string? variant)
    {
        if (string.IsNullOrEmpty(variant)) return;
        string suffix = "_" + variant;
        List<KeyValuePair<string, string>>? found = null;
        foreach (var entry in table)
            if (entry.Key.Length > suffix.Length && entry.Key.EndsWith(suffix, StringComparison.Ordinal))
                (found ??= new()).Add(entry);
        if (found == null) return;
        foreach (var (key, value) in found) table[key[..^suffix.Length]] = value;
    }

    /// <summary>
    /// Adds the entries of a language file's text to <paramref name="table"/>. Lines end at LF, CR or CRLF; each
    /// splits at its first comma, nothing trimmed. A line without a comma (an empty one too) or a key seen before
    /// stops the load there: what was read stays, and the fault is returned ("line 4: ..."); null when all was read.
    /// </summary>
    internal static string? Fill(Dictionary<string, string> table, string text)
    {
        int pos = 0, lineNumber = 0, length = text.Length;
        while (pos < length)
        {
            lineNumber++;
            int found = text.AsSpan(pos).IndexOfAny('\r', '\n');
            int lineEnd = found < 0 ? length : pos + found;
            var line = text.AsSpan(pos, lineEnd - pos);
            int next = lineEnd;
            if (next < length) next += text[next] == '\r' && next + 1 < length && text[next + 1] == '\n' ? 2 : 1;

            int comma = line.IndexOf(',');
            if (comma < 0) return "line " + lineNumber + ": no comma";
            string key = line[..comma].ToString();
            if (!table.TryAdd(key, line[(comma + 1)..].ToString())) return "line " + lineNumber + ": repeats the key \"" + key + "\"";
            pos = next;
        }
        return null;
    }
}
