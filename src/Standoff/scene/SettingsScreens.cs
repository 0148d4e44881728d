using System.Numerics;
using Standoff.Menus;
using Standoff.Platform;

namespace Standoff.Scenes;

/// <summary>The settings menu (from the main menu) and the pause menu (from a run), with their buttons.</summary>
public static class SettingsScreens
{
    private static readonly Color Dim = new(0, 0, 0, 0.62f);
    private static readonly Color Panel = Color.FromHex(0x262B47);
    private static readonly Color Track = Color.FromHex(0x141729);
    private static readonly Color Fill = Color.FromHex(0x4CD37A);
    private static readonly Color Title = Color.FromHex(0xFFE08A);

    /// <summary>The settings menu over the main menu, and the gear that opens it.</summary>
    public static SettingsManager BuildSettingsMenu(Scene scene, SceneRefs refs, MenuManager menu)
    {
        // Settings menu: over whatever is open, with its own dimmed background.
        var settingsBg = SceneRefs.Stretch(scene, "settingsBg", refs.popupCanvas);
        var dim = scene.AddImage(settingsBg);
        dim.color = Dim; dim.raycastTarget = true;
        settingsBg.SetActive(false);
        var settingsCanvas = SceneRefs.Stretch(scene, "settingsCanvas", refs.popupCanvas);
        var settings = scene.AddComponent<SettingsManager>(settingsCanvas);
        var sPanel = PanelWithTitle(scene, settingsCanvas, "settingsPanel", "settings_title", 860);
        Controls(scene, sPanel, settings, 190);
        Button(scene, sPanel, "settingsCloseButton", "common_close", 0, -320, 420, 130, menu.CloseSettingsMenu);
        menu.settingsCanvas = settingsCanvas;
        menu.settingsBg = settingsBg;

        // The gear on the main menu opens it.
        if (menu.mainMenuCanvas != null)
        {
            var gear = SceneRefs.Place(scene, "settingsButton", menu.mainMenuCanvas, -430, -860, 130, 130);
            scene.AddImage(gear, scene.content.GetSprite("button_round")).color = Color.FromHex(0x3A4170);
            scene.AddButton(gear, menu.OpenSettingsMenu);
            var icon = SceneRefs.Place(scene, "Icon", gear, 0, 0, 84, 84);
            scene.AddImage(icon, scene.content.GetSprite("icon_gear"));
        }

        return settings;
    }

    /// <summary>The pause menu over a run, and the pause button on the run's screen.</summary>
    public static IGSettingsManager BuildPauseMenu(Scene scene, SceneRefs refs, Element runScreen)
    {
        // Pause menu: its element is both the dim and the panel; showing it stops game time.
        var pauseCanvas = SceneRefs.Stretch(scene, "pauseMenu", refs.popupCanvas);
        var pdim = scene.AddImage(pauseCanvas);
        pdim.color = Dim; pdim.raycastTarget = true;
        var pause = scene.AddComponent<IGSettingsManager>(pauseCanvas);
        var pPanel = PanelWithTitle(scene, pauseCanvas, "pausePanel", "pause_title", 1120);
        Controls(scene, pPanel, pause, 320);
        Button(scene, pPanel, "resumeButton", "pause_resume", 0, -190, 560, 140, pause.ResumePressed);
        Button(scene, pPanel, "pauseRestartButton", "pause_restart", -150, -380, 270, 120, pause.RestartPressed, Color.FromHex(0xF2A23A));
        Button(scene, pPanel, "pauseHomeButton", "pause_home", 150, -380, 270, 120, pause.HomePressed, Color.FromHex(0x5C7CF0));

        // The pause button sits on the run's screen.
        var pauseButton = SceneRefs.Place(scene, "pauseButton", runScreen, -460, 730, 110, 110);
        scene.AddImage(pauseButton, scene.content.GetSprite("button_round")).color = Color.FromHex(0x3A4170, 0.9f);
        scene.AddButton(pauseButton, pause.Activate);
        var picon = SceneRefs.Place(scene, "Icon", pauseButton, 0, 0, 74, 74);
        scene.AddImage(picon, scene.content.GetSprite("icon_pause"));

        return pause;
    }

    private static Element PanelWithTitle(Scene scene, Element parent, string name, string titleKey, float height)
    {
        var panel = SceneRefs.Place(scene, name, parent, 0, 0, 900, height);
        scene.AddImage(panel).color = Panel;
        var border = SceneRefs.Place(scene, "Border", panel, 0, height / 2 - 6, 900, 12);
        scene.AddImage(border).color = Fill;
        MenuScreens.Label(scene, panel, "Title", titleKey, 0, height / 2 - 90, 800, 100, 76, Title, upper: true);
        return panel;
    }

    // Two sliders and the vibration toggle, top row at y.
    private static void Controls(Scene scene, Element panel, SettingsPanel target, float y)
    {
        target.musicSlider = SliderRow(scene, panel, "musicSlider", "settings_music", y, target.OnMusicValueChanged);
        target.soundSlider = SliderRow(scene, panel, "soundSlider", "settings_sound", y - 150, target.OnSoundValueChanged);

        var row = SceneRefs.Place(scene, "vibrationRow", panel, 0, y - 300, 780, 120);
        MenuScreens.Label(scene, row, "Label", "settings_vibration", -200, 0, 380, 90, 52, Color.white).alignment = TextAlign.Left;
        var toggle = SceneRefs.Place(scene, "vibrationToggle", row, 250, 0, 240, 100);
        scene.AddImage(toggle).color = Track;
        scene.AddButton(toggle, target.ToggleVibration);
        var on = SceneRefs.Stretch(scene, "vibrationOn", toggle);
        scene.AddImage(on).color = Fill;
        MenuScreens.Label(scene, on, "Label", "settings_on", 0, 0, 220, 90, 48, Color.white, upper: true);
        var off = SceneRefs.Stretch(scene, "vibrationOff", toggle);
        scene.AddImage(off).color = Color.FromHex(0x7A3347);
        MenuScreens.Label(scene, off, "Label", "settings_off", 0, 0, 220, 90, 48, Color.white, upper: true);
        target.vibrationOnObject = on;
        target.vibrationOffObject = off;
    }

    private static Slider SliderRow(Scene scene, Element panel, string name, string key, float y, Action<float> onChange)
    {
        var row = SceneRefs.Place(scene, name + "Row", panel, 0, y, 780, 120);
        MenuScreens.Label(scene, row, "Label", key, -250, 0, 280, 90, 52, Color.white).alignment = TextAlign.Left;
        var track = SceneRefs.Place(scene, name, row, 130, 0, 460, 40);
        scene.AddImage(track).color = Track;
        var slider = scene.AddSlider(track);
        var fillEl = SceneRefs.Stretch(scene, "Fill", track);
        var fill = scene.AddImage(fillEl);
        fill.color = Fill;
        var handle = SceneRefs.Place(scene, "Handle", track, 0, 0, 80, 80);
        scene.AddImage(handle, scene.content.GetSprite("button_round"));
        slider.fill = fill;
        slider.handle = handle;
        slider.minValue = 0f; slider.maxValue = 1f;
        slider.SetValueWithoutNotify(0.5f);
        slider.onValueChanged = onChange;
        return slider;
    }

    private static Element Button(Scene scene, Element parent, string name, string key, float x, float y, float w, float h, Action onClick, Color? tint = null)
    {
        var b = SceneRefs.Place(scene, name, parent, x, y, w, h);
        // A tinted button takes the grey pill, so the tint shows as its own colour.
        var pill = scene.content.GetSprite(tint == null ? "button_green" : "button_white") ?? scene.content.GetSprite("button_green");
        scene.AddImage(b, pill).color = tint ?? Color.white;
        scene.AddButton(b, onClick);
        MenuScreens.Label(scene, b, "Label", key, 0, 6, w - 60, h - 40, 56, Color.white, upper: true);
        return b;
    }
}
