using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;

namespace Standoff.Menus;

/// <summary>
/// What the settings menu and the pause menu share: the music and sound sliders and the vibration
/// toggle, all reading and writing the settings record, heard at once. The settings menu also has the
/// comfort rows (reduce flashes, screen shake) and, where the host has a window, fullscreen.
/// </summary>
public abstract class SettingsPanel<TSelf> : Manager<TSelf> where TSelf : SettingsPanel<TSelf>
{
    public Element? vibrationOnObject, vibrationOffObject;
    public Slider? musicSlider, soundSlider;
    public Element? reduceFlashesOnObject, reduceFlashesOffObject, screenShakeOnObject, screenShakeOffObject;
    public Element? fullscreenRow, fullscreenOnObject, fullscreenOffObject;
    private bool fullscreenShown;

    private static SettingsData? Settings => Records.scene?.settingsData;

    protected internal override void OnShown()
    {
        UpdateVibrationObject();
        UpdateMusicLevelSlider();
        UpdateSoundLevelSlider();
        UpdateComfortObjects();
    }

    // F11 can change the window while the menu is open.
    protected internal override void Update()
    {
        if (fullscreenRow != null && scene.platform.window is { } w && w.fullscreen != fullscreenShown) UpdateComfortObjects();
    }

    public void UpdateComfortObjects()
    {
        if (Settings is { } s)
        {
            reduceFlashesOnObject?.SetActive(s.reduceFlashes);
            reduceFlashesOffObject?.SetActive(!s.reduceFlashes);
            screenShakeOnObject?.SetActive(s.screenShake);
            screenShakeOffObject?.SetActive(!s.screenShake);
        }
        var window = scene.platform.window;
        fullscreenRow?.SetActive(window != null);
        fullscreenShown = window?.fullscreen == true;
        fullscreenOnObject?.SetActive(fullscreenShown);
        fullscreenOffObject?.SetActive(!fullscreenShown);
    }

    public void ToggleReduceFlashes()
    {
        if (Settings is not { } s) return;
        s.reduceFlashes = !s.reduceFlashes;
        UpdateComfortObjects();
    }

    public void ToggleScreenShake()
    {
        if (Settings is not { } s) return;
        s.screenShake = !s.screenShake;
        UpdateComfortObjects();
    }

    /// <summary>The window's fullscreen, as F11 toggles it; kept by the host with the window's place, not in the settings record.</summary>
    public void ToggleFullscreen()
    {
        scene.platform.window?.ToggleFullscreen();
        UpdateComfortObjects();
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
        Sound.scene?.UpdateAudioMultipliers();
    }

    public void OnSoundValueChanged(float value)
    {
        var s = Settings;
        if (s == null) return;
        s.soundLevel = value;
        Sound.scene?.UpdateAudioMultipliers();
    }
}
