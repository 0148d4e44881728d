/*
 * Drives the settings menu and the pause panel of a run through a headless game, by taps on named
 * elements, and reads the outcome from the live settings record, the elements on show and the text
 * in the preference store. Menu() steps a seeded game to the main menu, and LiveRun() goes on from
 * there into a started run. The managers are reached through static instances, so a check concerns
 * the game built last. Sliders and toggles change the record at once, while the store is compared
 * again after the close button or the pause panel's home button.
 */
using System.Numerics;
using Standoff.Hosting;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;
using Standoff.Run;

namespace Standoff.Tests.Menus;

public class SettingsAndPauseTests
{
    private static HeadlessGame Menu()
    {
        var g = new HeadlessGame(seed: 11);
        g.Step(10);
        return g;
    }

    // A tap on a slider's track at a share of its width, from its left end.
    private static void TapSlider(HeadlessGame g, string name, float share)
    {
        // centre.X - w / 2 is the track's left end: on a track 400 wide centred at 540, a share of
        // 0.9 taps at 540 - 200 + 360 = 700. The share is not clamped, so outside 0 to 1 the tap
        // falls beside the track.
        var e = g.Find(name)!;
        var centre = g.scene.CanvasCentreTopLeft(e);
        float w = e.rectSize.X;
        g.Tap(centre.X - w / 2 + share * w, centre.Y);
    }

    private static (Vector2 min, Vector2 max) RectOnCanvas(Element e)
    {
        // The local rectangle starts at -pivot * size: with pivot (0.5, 0.5) and size (200, 80) it
        // runs from (-100, -40) to (100, 40). Min and Max put the corners in order again should a
        // negative scale swap them. Two corners are enough only while the element is not rotated.
        var m = e.LocalToRoot();
        var a = m.Transform(-e.pivot * e.rectSize);
        var b = m.Transform(-e.pivot * e.rectSize + e.rectSize);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Theory]
    // the system's language as the device names it, the record's language before any choice, and the
    // languages the row then shows press by press, each in its own words
    [InlineData("English", "english", "English,Deutsch,Español,Türkçe,English")]
    [InlineData("Klingon", "unknown", "English,Deutsch,Español,Türkçe,English")]   // no file: English, and the row goes on from there
    [InlineData("Spanish", "spanish", "Español,Türkçe,English,Deutsch,Español")]
    public void The_language_row_turns_every_text_to_each_language_in_turn_and_the_choice_is_kept(string system, string stored, string names)
    {
        var device = new FakeDeviceInfo { SystemLanguage = system };
        var g = new HeadlessGame(seed: 11, device: device);
        g.Step(10);
        Assert.Equal(stored, SaveLoadManager.instance!.settingsData.language);
        Assert.True(g.Tap("settingsButton"));
        var languages = LanguageManager.instance!;
        var title = g.Find("settingsPanel")!.Find("Title")!.text!;

        // Null only for the first name, which is checked without a press and takes shownLanguage,
        // since the record may hold "unknown", a language with no file. Each later name costs one
        // press, so five names are four presses and the last one proves that the row wraps.
        string? chosen = null;
        foreach (var name in names.Split(','))
        {
            if (chosen != null)
            {
                Assert.True(g.Tap("languageButton"));
                chosen = SaveLoadManager.instance.settingsData.language;
                Assert.Equal(chosen, languages.currentLanguage);
            }
            else chosen = languages.shownLanguage;
            Assert.Equal(name, g.Find("languageText")!.text!.value);
            // What is on show is in that language: the menu's own title, as its file words it.
            Assert.Equal(languages.ToUpper(FileValue(g, chosen, "settings_title")), title.value);
        }

        Assert.True(g.Tap("settingsCloseButton"));
        Assert.Contains($"\"language\":\"{chosen}\"", g.prefs.GetString(SaveLoadManager.settingsDataKey, ""));
        // The second launch shares the store and the device. The Klingon row is the one that tells
        // a kept choice from a fresh look at the device: its presses end on english, where the
        // device alone gave "unknown".
        var again = new HeadlessGame(seed: 11, prefs: g.prefs, device: device);
        again.Step(10);
        Assert.Equal(chosen, LanguageManager.instance!.currentLanguage);
        Assert.Equal(FileValue(again, chosen!, "settings_title"), LanguageManager.Text("settings_title"));
    }

    // A key's value as a language's own file has it, read apart from the game's tables.
    private static string FileValue(HeadlessGame g, string language, string key)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        LanguageManager.Fill(table, g.scene.content.LoadText("Languages/" + language)!);
        // The indexer throws on a key the file lacks, so a missing text fails the test.
        return table[key];
    }

    [Fact]
    public void The_reset_control_under_the_settings_lies_clear_of_the_panel_the_main_menus_tiles_and_the_gear()
    {
        // It sat on the lower tiles' labels, which read through under it.
        var g = Menu();
        Assert.True(g.Tap("settingsButton"));
        var reset = RectOnCanvas(g.Find("resetProgressButton")!);
        foreach (var other in new[] { "settingsPanel", "survivalButton", "leaderboardsButton", "achievementsButton", "gunsButton", "settingsButton" })
        {
            var o = RectOnCanvas(g.Find(other) ?? throw new Xunit.Sdk.XunitException(other + " is not shown"));
            // Rectangles overlap only if their spans cross on both axes. The comparisons are
            // strict, so edges may touch: spans 0 to 100 and 100 to 200 do not overlap.
            bool overlap = reset.min.X < o.max.X && o.min.X < reset.max.X && reset.min.Y < o.max.Y && o.min.Y < reset.max.Y;
            Assert.False(overlap, $"the reset control lies over {other}");
        }
        // RectOnCanvas measures from the canvas centre, hence the limits of half the height either
        // way.
        Assert.True(reset.min.Y > -Scene.CanvasSize.Y / 2 && reset.max.Y < Scene.CanvasSize.Y / 2, "off the canvas");
    }

    [Fact]
    public void A_slider_is_heard_at_once_and_stored_when_the_settings_menu_closes()
    {
        var g = Menu();
        var settings = SaveLoadManager.instance!.settingsData;
        var music = AudioManager.instance!.menuMusicAudioSource!;
        float before = music.volume;
        string storedBefore = g.prefs.GetString(SaveLoadManager.settingsDataKey, "");

        Assert.True(g.Tap("settingsButton"));
        TapSlider(g, "musicSlider", 0.9f);
        Assert.Equal(0.9f, settings.musicLevel, 2);
        Assert.True(music.volume > before, $"music {before} -> {music.volume}");
        // The record and the volume have already moved, yet the store still has its text from
        // before the menu opened.
        Assert.Equal(storedBefore, g.prefs.GetString(SaveLoadManager.settingsDataKey, ""));

        TapSlider(g, "soundSlider", 0.2f);
        Assert.Equal(0.2f, AudioManager.instance.SFXMultiplier, 2);

        Assert.True(g.Tap("settingsCloseButton"));
        // Matched by its beginning: a stored 0.9003 passes, but 0.8997 would not, though the
        // rounded check above accepts it.
        Assert.Contains("\"musicLevel\":0.9", g.prefs.GetString(SaveLoadManager.settingsDataKey, ""));
        Assert.Contains("\"soundLevel\":0.2", g.prefs.GetString(SaveLoadManager.settingsDataKey, ""));
        Assert.Same(MenuManager.instance!.main.canvas, MenuManager.instance.currentMenuCanvas);
    }

    [Fact]
    public void Opening_shows_the_stored_levels_without_raising_the_change_callbacks()
    {
        var g = Menu();
        var settings = SaveLoadManager.instance!.settingsData;
        settings.musicLevel = 0.25f;
        settings.soundLevel = 0.75f;
        int changes = 0;
        // Taken before the settings open, so that the counter is in place when opening sets the
        // sliders.
        var slider = g.scene.FindShown("settingsButton") != null ? SettingsManager.instance!.musicSlider! : null!;
        var old = slider.onValueChanged;
        // The earlier callback is still called, so the menu works as it does without the counter.
        // The count covers the music slider alone.
        slider.onValueChanged = v => { changes++; old?.Invoke(v); };
        Assert.True(g.Tap("settingsButton"));
        Assert.Equal(0.25f, SettingsManager.instance!.musicSlider!.value);
        Assert.Equal(0.75f, SettingsManager.instance.soundSlider!.value);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void Vibration_toggles_and_shows_the_matching_element_each_time()
    {
        var g = Menu();
        var settings = SaveLoadManager.instance!.settingsData;
        Assert.True(g.Tap("settingsButton"));
        bool first = settings.vibration;
        // Two taps, away from the starting value and back, so both faces are seen whichever value
        // the record began with.
        foreach (bool expected in new[] { !first, first })
        {
            Assert.True(g.Tap("vibrationToggle"));
            Assert.Equal(expected, settings.vibration);
            Assert.Equal(expected, SettingsManager.instance!.vibrationOnObject!.activeSelfValue);
            Assert.Equal(!expected, SettingsManager.instance.vibrationOffObject!.activeSelfValue);
        }
    }

    [Theory]
    [InlineData("reduceFlashes")]
    [InlineData("screenShake")]
    public void A_comfort_row_toggles_its_setting_shows_its_face_and_is_stored_as_the_menu_closes(string name)
    {
        var g = Menu();
        var settings = SaveLoadManager.instance!.settingsData;
        // A function and not a variable, so that each call reads the record anew after a tap.
        bool Value() => name == "reduceFlashes" ? settings.reduceFlashes : settings.screenShake;
        bool first = Value();
        Assert.True(g.Tap("settingsButton"));
        Assert.Equal(first, g.Find(name + "On") != null);

        Assert.True(g.Tap(name + "Toggle"));
        Assert.Equal(!first, Value());
        Assert.Equal(!first, g.Find(name + "On") != null);
        Assert.Equal(first, g.Find(name + "Off") != null);

        Assert.True(g.Tap("settingsCloseButton"));
        // The row's name is also its key in the stored text. The words are spelt out because JSON
        // has true in lower case, where C# would print True.
        Assert.Contains($"\"{name}\":{(!first ? "true" : "false")}", g.prefs.GetString(SaveLoadManager.settingsDataKey, ""));
    }

    [Fact]
    public void A_store_from_before_the_comfort_rows_loads_with_their_defaults_and_keeps_its_own_text_in_front()
    {
        const string older = "{\"soundLevel\":0.25,\"musicLevel\":1.0,\"language\":\"german\",\"vibration\":false}";
        var prefs = new MemoryPreferenceStore();
        // Stored before the game is built, because the settings are read as it starts.
        prefs.SetString(SaveLoadManager.settingsDataKey, older);
        var g = new HeadlessGame(seed: 11, prefs: prefs);
        g.Step(10);
        var settings = SaveLoadManager.instance!.settingsData;
        Assert.Equal((0.25f, "german", false, false, true), (settings.soundLevel, settings.language, settings.vibration, settings.reduceFlashes, settings.screenShake));
        // Loading fills in the two absent settings in memory only; the stored text stays as it
        // was.
        Assert.Equal(older, prefs.GetString(SaveLoadManager.settingsDataKey, ""));

        Assert.True(g.Tap("settingsButton"));
        Assert.True(g.Tap("reduceFlashesToggle"));
        Assert.True(g.Tap("settingsCloseButton"));
        // older[..^1] drops the closing brace, so the old text must come back character for
        // character with the new keys after it. Even 1.0 has to stay 1.0 and not become 1.
        Assert.Equal(older[..^1] + ",\"reduceFlashes\":true,\"screenShake\":true}", prefs.GetString(SaveLoadManager.settingsDataKey, ""));
    }

    [Fact]
    public void The_fullscreen_row_toggles_the_window_and_follows_a_toggle_made_elsewhere()
    {
        var g = Menu();
        Assert.True(g.Tap("settingsButton"));
        Assert.NotNull(g.Find("fullscreenOff"));

        Assert.True(g.Tap("fullscreenToggle"));
        // The count is checked along with the state, as three toggles would also end in
        // fullscreen.
        Assert.Equal((1, true), (g.window.toggles, g.window.fullscreen));
        Assert.NotNull(g.Find("fullscreenOn"));

        // F11 is the host's: the row shows what it did.
        g.window.ToggleFullscreen();
        g.Step();
        Assert.NotNull(g.Find("fullscreenOff"));
        Assert.DoesNotContain("fullscreen", g.prefs.GetString(SaveLoadManager.settingsDataKey, ""));
    }

    private static HeadlessGame LiveRun()
    {
        var g = Menu();
        Assert.True(g.Tap("startButton"));
        // The run is not live straight after the tap, so the wait is for gameStarted itself, with
        // a limit of 3 seconds.
        Assert.True(g.AdvanceUntil(() => GameManager.instance!.gameStarted, 3));
        return g;
    }

    [Fact]
    public void Pause_freezes_game_time_and_resume_eases_back_to_full_speed_over_one_real_second()
    {
        var g = LiveRun();
        Assert.True(g.Tap("pauseButton"));
        Assert.Equal(0f, g.clock.TimeScale);
        float frozenAt = g.clock.Time;
        g.Advance(2.0);
        // At a scale of 0 no frame adds to game time, so the two values are equal without any
        // tolerance.
        Assert.Equal(frozenAt, g.clock.Time);
        Assert.True(GameManager.instance!.gameStarted);

        Assert.True(g.Tap("resumeButton"));
        Assert.InRange(g.clock.TimeScale, 0.01f, 0.05f); // the frame of the release already eased a step
        g.Advance(0.5);
        // Half a second of easing gives about 0.5; the upper limit leaves room for the step
        // already made on release.
        Assert.InRange(g.clock.TimeScale, 0.49f, 0.56f);
        g.Advance(0.5);
        Assert.Equal(1f, g.clock.TimeScale);
        Assert.False(IGSettingsManager.instance!.isShown);
    }

    [Fact]
    public void Pause_does_nothing_before_a_run_is_live_and_its_buttons_save_the_settings()
    {
        var g = Menu();
        // Called directly and not through a button, so the refusal is Activate's own.
        IGSettingsManager.instance!.Activate();
        Assert.False(IGSettingsManager.instance.isShown);

        g = LiveRun();
        Assert.True(g.Tap("pauseButton"));
        // Set without a slider, so 0.1 can reach the store only if the way home saves the
        // settings.
        SaveLoadManager.instance!.settingsData.musicLevel = 0.1f;
        Assert.True(g.Tap("pauseHomeButton"));
        Assert.Contains("\"musicLevel\":0.1", g.prefs.GetString(SaveLoadManager.settingsDataKey, ""));
        Assert.False(GameManager.instance!.gameStarted);
        // Leaving must undo the pause's scale of 0, or game time would stand still in the menu
        // too.
        Assert.Equal(1f, g.clock.TimeScale);
    }

    [Fact]
    public void Losing_focus_in_a_live_run_pauses_it_and_in_the_menus_does_nothing()
    {
        var g = Menu();
        // False reports that focus was lost, through the same callback the platform uses.
        g.scene.platform.focusChanged!(false);
        Assert.False(IGSettingsManager.instance!.isShown);
        g = LiveRun();
        g.scene.platform.focusChanged!(false);
        g.Step();
        Assert.True(IGSettingsManager.instance!.isShown);
        Assert.Equal(0f, g.clock.TimeScale);
    }
}
