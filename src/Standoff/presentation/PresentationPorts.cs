namespace Standoff.Presentation;

/// <summary>Everything the game asks of the sound: effects, cues, the interface sound, the levels and the music.</summary>
public interface ISound
{
    /// <summary>An effect by name (a weapon's effect takes the gun's pitch and level).</summary>
    void PlaySFX(string name, bool isWeapon);
    /// <summary>A short cue, its take drawn from a stream of its own (the game's draws do not move).</summary>
    void PlayCue(string name);
    void PlayUISound(string name);
    /// <summary>The settings record's levels, heard at once.</summary>
    void UpdateAudioMultipliers();
    void FadeInMenuMusic();
    void FadeOutMenuMusic();
    void FadeInIngameMusic();
    void FadeOutIngameMusic();
}

/// <summary>The text tables as the game uses them: the language on show, lookups, upper case and the labels that follow a change.</summary>
public interface ITexts
{
    string? currentLanguage { get; }
    string GetString(string key);
    /// <summary>The text in upper case by the rules of the language on show.</summary>
    string ToUpper(string text);
    /// <summary>Loads a language (English stays loaded as the fallback) and rewrites every label that follows it.</summary>
    void Initialize(string language);
    /// <summary>The next language that has a file, after the one on show.</summary>
    string NextLanguage();
    void Register(TextLanguageSetter setter);
    void Unregister(TextLanguageSetter setter);
}

/// <summary>The scene's sound, reached through its instance field; absent before it wakes and after it goes.</summary>
public static class Sound
{
    public static ISound? scene => AudioManager.instance;
}

/// <summary>The scene's text tables, reached through their instance field; absent before they wake and after they go.</summary>
public static class Texts
{
    public static ITexts? scene => LanguageManager.instance;
}
