using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;

namespace Standoff.Menus;

/// <summary>
/// What the settings menu and the pause menu share: the music and sound sliders and the vibration
/// toggle, all reading and writing the settings record, heard at once.
/// </summary>
public abstract class SettingsPanel : Component
{
    public Element? vibrationOnObject, vibrationOffObject;
    public Slider? musicSlider, soundSlider;

    private static SettingsData? Settings => SaveLoadManager.instance?.settingsData;

    protected internal override void OnShown()
    {
        UpdateVibrationObject();
        UpdateMusicLevelSlider();
        UpdateSoundLevelSlider();
    }

    public void UpdateVibrationObject()
    {
        var s = Settings;
        if (s == null) return;
        vibrationOnObject?.SetActive(s.vibration);
        vibrationOffObject?.SetActive(!s.vibration);
    }

    public void UpdateMusicLevelSlider() { if (Settings is { } s) musicSlider?.SetValueWithoutNotify(s.musicLevel); }
    public void UpdateSoundLevelSlider() { if (Settings is { } s) soundSlider?.SetValueWithoutNotify(s.soundLevel); }

    public void ToggleVibration()
    {
        var s = Settings;
        if (s == null) return;
        s.vibration = !s.vibration;
        UpdateVibrationObject();
    }

    public void OnMusicValueChanged(float value)
    {
        var s = Settings;
        if (s == null) return;
        s.musicLevel = value;
        AudioManager.instance?.UpdateAudioMultipliers();
    }

    public void OnSoundValueChanged(float value)
    {
        var s = Settings;
        if (s == null) return;
        s.soundLevel = value;
        AudioManager.instance?.UpdateAudioMultipliers();
    }
}
