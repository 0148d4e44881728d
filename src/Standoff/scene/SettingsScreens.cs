using System.Numerics;
using Standoff.Menus;
using Standoff.Platform;

namespace Standoff.Scenes;

/// <summary>The settings menu (from the main menu) and the pause menu (from a run), with their buttons.</summary>
public static class SettingsScreens
{
    /// <summary>The settings menu: its manager, the panel its rows stand on, and where the name's row goes on it.</summary>
    public readonly record struct SettingsMenu(SettingsManager manager, Element panel, float nameRowY);

    /// <summary>The settings menu over the main menu, and the gear that opens it.</summary>
    public static SettingsMenu BuildSettingsMenu(Scene scene, SceneRefs refs, MenuManager menu, Element mainMenuCanvas, bool developerControls = true)
    {
        // Settings menu: over whatever is open, with its own dimmed background.
        var settingsBg = Widgets.Stretch(scene, "settingsBg", refs.popupCanvas);
        Widgets.Dim(scene, settingsBg, Palette.MenuDim);
        settingsBg.SetActive(false);
        var settingsCanvas = Widgets.Stretch(scene, "settingsCanvas", refs.popupCanvas);
        var settings = scene.AddComponent<SettingsManager>(settingsCanvas);
        var sPanel = PanelWithTitle(scene, settingsCanvas, "settingsPanel", "settings_title", 1500, 40);
        var controls = new ColumnLayout(top: 590, RowHeight, ControlSpacing);
        Controls(scene, sPanel, settings, controls);
        // The comfort and display rows follow a little closer together.
        var rows = new ColumnLayout(controls.Bottom(ControlRows) - 20, RowHeight, spacing: 20);
        var flashes = Toggle(scene, sPanel, "reduceFlashes", "settings_reduceFlashes", rows.Centre(0), settings.ToggleReduceFlashes);
        (settings.reduceFlashesOnObject, settings.reduceFlashesOffObject) = (flashes.on, flashes.off);
        var shake = Toggle(scene, sPanel, "screenShake", "settings_screenShake", rows.Centre(1), settings.ToggleScreenShake);
        (settings.screenShakeOnObject, settings.screenShakeOffObject) = (shake.on, shake.off);
        var fullscreen = Toggle(scene, sPanel, "fullscreen", "settings_fullscreen", rows.Centre(2), settings.ToggleFullscreen);
        (settings.fullscreenRow, settings.fullscreenOnObject, settings.fullscreenOffObject) = (fullscreen.row, fullscreen.on, fullscreen.off);
        settings.languageText = LanguageRow(scene, sPanel, rows.Centre(3), settings.NextLanguage);
        // The leaderboard name's row goes below it (LeaderboardScreens.BuildNameRow).
        MenuPill(scene, sPanel, "settingsCloseButton", "common_close", new Box(0, -612, 420, 130), menu.CloseSettingsMenu).AsBack();
        if (developerControls) BuildResetProgress(scene, settingsCanvas);
        menu.settings = new MenuScreen(settingsCanvas, settingsBg, MenuLayer.OVER);

        // The gear on the main menu opens it.
        Widgets.IconButton(scene, mainMenuCanvas, "settingsButton", new Box(-430, -860, 130, 130), "icon_gear", 84, menu.OpenSettingsMenu,
            Palette.Muted, keepAspect: false);
        return new SettingsMenu(settings, sPanel, rows.Centre(4));
    }

    // The development reset, small and plainly labelled below the main menu's tiles; a first tap only arms it.
    private static void BuildResetProgress(Scene scene, Element settingsCanvas)
    {
        var button = Widgets.Pill(scene, settingsCanvas, "resetProgressButton", new Box(0, -765, 520, 84), PillFace.Flat, null, Color.FromHex(0x7A3347, 0.9f));
        var control = scene.AddComponent<ResetProgressControl>(button.element);
        button.button.onClick = control.Pressed;
        var style = Palette.SmallCaption with { size = 36, minSize = 22 };
        control.idleLabel = Widgets.StretchLabel(scene, button.element, "resetProgressLabel", "dev_resetProgress", style, upper: true).element;
        control.armedLabel = Widgets.StretchLabel(scene, button.element, "resetProgressConfirmLabel", "dev_resetConfirm", style with { color = Palette.Gold }, upper: true).element;
        control.armedLabel.SetActive(false);
    }

    /// <summary>The pause menu over a run, and the pause button on the run's screen (hidden until a run is live), wired to the run.</summary>
    public static IGSettingsManager BuildPauseMenu(Scene scene, SceneRefs refs, RunScreens.RunParts run)
    {
        // Pause menu: its element is both the dim and the panel; showing it stops game time.
        var pauseCanvas = Widgets.Stretch(scene, "pauseMenu", refs.popupCanvas);
        Widgets.Dim(scene, pauseCanvas, Palette.MenuDim);
        var pause = scene.AddComponent<IGSettingsManager>(pauseCanvas);
        var pPanel = PanelWithTitle(scene, pauseCanvas, "pausePanel", "pause_title", 1120);
        Controls(scene, pPanel, pause, new ColumnLayout(top: 380, RowHeight, ControlSpacing));
        // Escape and the pad's Start resume, as they paused.
        MenuPill(scene, pPanel, "resumeButton", "pause_resume", new Box(0, -190, 560, 140), pause.ResumePressed).AsBack().button.hotkeys = pauseKeys;
        // Wide enough for "YENİDEN BAŞLA" and "REINICIAR" on one line of a readable size.
        MenuPill(scene, pPanel, "pauseRestartButton", "pause_restart", new Box(-195, -380, 360, 120), pause.RestartPressed, Palette.Restart);
        MenuPill(scene, pPanel, "pauseHomeButton", "pause_home", new Box(195, -380, 360, 120), pause.HomePressed, Palette.Home);

        // The pause button sits on the run's screen.
        var button = Widgets.IconButton(scene, run.gameCanvas, "pauseButton", new Box(-460, 730, 110, 110), "icon_pause", 74, pause.Activate,
            Palette.Muted.WithAlpha(0.9f), keepAspect: false).AsBack();
        button.button.hotkeys = pauseKeys;
        run.game.hud.pauseMenu = pauseCanvas;
        run.game.hud.pauseButton = button.element;
        return pause;
    }

    private static readonly Control[] pauseKeys = [Control.PadStart];

    private static Element PanelWithTitle(Scene scene, Element parent, string name, string titleKey, float height, float y = 0)
    {
        var panel = Widgets.Panel(scene, parent, name, new Box(0, y, 900, height), Palette.MenuPanel);
        Widgets.TitleStrip(scene, panel, "Border", Palette.On, 12);
        Widgets.Label(scene, panel, "Title", titleKey, new Box(0, height / 2 - 90, 800, 100), Palette.MenuTitle, upper: true);
        return panel;
    }

    /// <summary>A row of the settings or the pause menu: its name on the left, its control on the right.</summary>
    private const float RowHeight = 120, RowWidth = 780;
    private const float ControlSpacing = 30;
    private const int ControlRows = 3;

    // Two sliders and the vibration toggle, the first three rows of the column.
    private static void Controls<T>(Scene scene, Element panel, SettingsPanel<T> target, ColumnLayout rows) where T : SettingsPanel<T>
    {
        target.musicSlider = SliderRow(scene, panel, "musicSlider", "settings_music", rows.Centre(0), target.OnMusicValueChanged);
        target.soundSlider = SliderRow(scene, panel, "soundSlider", "settings_sound", rows.Centre(1), target.OnSoundValueChanged);

        var vibration = Toggle(scene, panel, "vibration", "settings_vibration", rows.Centre(2), target.ToggleVibration);
        (target.vibrationOnObject, target.vibrationOffObject) = (vibration.on, vibration.off);
    }

    // The language row: its name on the left, and a button with the language on show that turns to the next.
    private static TextLabel LanguageRow(Scene scene, Element panel, float y, Action onPress)
    {
        var row = Widgets.ListRow(scene, panel, "languageRow", new Box(0, y, RowWidth, RowHeight), "settings_language", new Box(-250, 0, 280, 90));
        var button = Widgets.Pill(scene, row.element, "languageButton", new Box(150, 0, 440, 100), PillFace.Flat, onPress, Palette.SliderTrack);
        return Widgets.Text(scene, button.element, "languageText", new Box(0, 2, 410, 86), Palette.Caption.Sized(48) with { minSize = 26 });
    }

    private readonly record struct ToggleParts(Element row, Element on, Element off);

    // A row with its name on the left and an on/off switch ("NAMEToggle") on the right.
    private static ToggleParts Toggle(Scene scene, Element panel, string name, string key, float y, Action onToggle)
    {
        var row = Widgets.ListRow(scene, panel, name + "Row", new Box(0, y, RowWidth, RowHeight), key, new Box(-140, 0, 500, 90));
        var toggle = Widgets.Pill(scene, row.element, name + "Toggle", new Box(250, 0, 240, 100), PillFace.Flat, onToggle, Palette.SliderTrack);
        var on = ToggleFace(scene, toggle.element, name + "On", "settings_on", Palette.On);
        var off = ToggleFace(scene, toggle.element, name + "Off", "settings_off", Palette.Off);
        return new ToggleParts(row.element, on, off);
    }

    private static Element ToggleFace(Scene scene, Element toggle, string name, string key, Color color)
    {
        var face = Widgets.Stretch(scene, name, toggle);
        scene.AddImage(face, scene.content.GetSprite("white")).color = color;
        Widgets.Label(scene, face, "Label", key, new Box(0, 0, 220, 90), Palette.Caption.Sized(48), upper: true);
        return face;
    }

    private static Slider SliderRow(Scene scene, Element panel, string name, string key, float y, Action<float> onChange)
    {
        // The name gets room for the longest one ("Soundeffekte"); the track takes the rest.
        var row = Widgets.ListRow(scene, panel, name + "Row", new Box(0, y, RowWidth, RowHeight), key, new Box(-220, 0, 340, 90));
        var track = Widgets.Panel(scene, row.element, name, new Box(160, 0, 400, 40), Palette.SliderTrack);
        var slider = scene.AddSlider(track);
        var fillEl = Widgets.Stretch(scene, "Fill", track);
        var fill = scene.AddImage(fillEl, scene.content.GetSprite("white"));
        fill.color = Palette.On;
        var handle = Widgets.Icon(scene, track, "Handle", new Box(0, 0, 80, 80), "button_round", keepAspect: false).element;
        slider.fill = fill;
        slider.handle = handle;
        slider.minValue = 0f; slider.maxValue = 1f;
        slider.SetValueWithoutNotify(0.5f);
        slider.onValueChanged = onChange;
        return slider;
    }

    // A menu's pill: green, or the grey pill in a colour of its own.
    private static ButtonParts MenuPill(Scene scene, Element parent, string name, string key, Box b, Action onClick, Color? tint = null) =>
        Widgets.Pill(scene, parent, name, b, tint == null ? PillFace.Green : PillFace.Tinted, onClick,
            new PillCaption("Label", key, new Box(0, 6, b.w - 60, b.h - 40), Palette.Caption), tint);
}
