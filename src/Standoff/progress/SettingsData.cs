namespace Standoff.Progress;

/// <summary>The player's settings: volumes, language, haptics.</summary>
public sealed class SettingsData
{
    /// <summary>The language names a record may hold; each one names a dictionary under "Languages/".</summary>
    public static readonly IReadOnlyList<string> languageNames = new[]
    {
        "afrikaans", "arabic", "basque", "belarusian", "bulgarian", "catalan", "chinese", "czech", "danish",
        "dutch", "english", "estonian", "faroese", "finnish", "french", "german", "greek", "hebrew", "hungarian",
        "icelandic", "indonesian", "italian", "japanese", "korean", "latvian", "lithuanian", "norwegian",
        "polish", "portuguese", "romanian", "russian", "serbocroatian", "slovak", "slovenian", "spanish",
        "swedish", "thai", "turkish", "ukrainian", "vietnamese", "chinesesimplified", "chinesetraditional",
    };

    /// <summary>The name kept for a system language that none of <see cref="languageNames"/> matches.</summary>
    public const string unknownLanguage = "unknown";

    public float soundLevel = 0.5f;
    public float musicLevel = 0.5f;
    public string language;
    public bool vibration = true;
    /// <summary>Comfort: the run's full-screen flashes at a third of their strength and never more than three a second.</summary>
    public bool reduceFlashes;
    /// <summary>Comfort: the camera shakes when a bite or a lost innocent lands.</summary>
    public bool screenShake = true;

    /// <summary>A new record whose language is the device's, given as the system names it ("English", "ChineseSimplified").</summary>
    public SettingsData(string systemLanguage)
    {
        language = LanguageName(systemLanguage);
    }

    /// <summary>
    /// The record's name for a system language: lower case, letters only ("Serbo-Croatian" is "serbocroatian",
    /// "Chinese (Simplified)" is "chinesesimplified"); when that names nothing, the first word alone
    /// ("English (United States)", "Norwegian Bokmål"). <see cref="unknownLanguage"/> when nothing matches.
    /// </summary>
    public static string LanguageName(string? systemLanguage)
    {
        if (string.IsNullOrEmpty(systemLanguage)) return unknownLanguage;
        string whole = LettersOnly(systemLanguage);
        if (IsKnown(whole)) return whole;
        int end = systemLanguage.IndexOfAny([' ', '(', '-', '_']);
        if (end > 0)
        {
            string first = LettersOnly(systemLanguage.Substring(0, end));
            if (IsKnown(first)) return first;
        }
        return unknownLanguage;
    }

    private static bool IsKnown(string name)
    {
        for (int i = 0; i < languageNames.Count; i++)
        {
            if (languageNames[i] == name) return true;
        }
        return false;
    }

    private static string LettersOnly(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c is >= 'a' and <= 'z') sb.Append(c);
            else if (c is >= 'A' and <= 'Z') sb.Append((char)(c + ('a' - 'A')));
        }
        return sb.ToString();
    }
}
