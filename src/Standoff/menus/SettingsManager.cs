using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;

namespace Standoff.Menus;

/// <summary>
/// The settings menu of the main menu; the menu manager opens it, closes it and saves on close. Besides what
/// it shares with the pause menu it has the language row: each press turns to the next language that has a
/// file, and every text on show changes with it.
/// </summary>
public sealed class SettingsManager : SettingsPanel<SettingsManager>
{
    /// <summary>The language row's button text: the language on show, in its own words.</summary>
    public TextLabel? languageText;

    protected internal override void Awake()
    {
        element.SetActive(false);
    }

    protected internal override void OnShown()
    {
        base.OnShown();
        UpdateLanguageText();
    }

    /// <summary>The language row: the next language, kept in the settings record (saved as the menu closes).</summary>
    public void NextLanguage()
    {
        var languages = Texts.scene;
        var settings = Records.scene?.settingsData;
        if (languages == null || settings == null) return;
        settings.language = languages.NextLanguage();
        languages.Initialize(settings.language);
        UpdateLanguageText();
    }

    public void UpdateLanguageText()
    {
        if (languageText != null) languageText.value = LanguageManager.Text(LanguageManager.languageNameKey);
    }
}
