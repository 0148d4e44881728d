/*
 * Drives the menus by keys and pad buttons alone once a screen is reached, and checks what the
 * focus ring is on, which screen is shown and what was saved or paid. Focused is the common probe:
 * it names the control under a visible ring. IsUnder tells whether that control belongs to a given
 * screen, popup or list. Text fields get characters and control keys by separate pushes, so tests
 * that type into one send both where both matter.
 */
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Progress;

namespace Standoff.Tests.Menus;

/// <summary>Every screen without a mouse: Escape's way back, the focus ring, Enter and the pad's buttons.</summary>
public sealed class KeyboardMenuTests
{
    /// <summary>
    /// Null means that no ring is drawn, even if the navigator still holds a focused control.
    /// </summary>
    private static string? Focused(ShopGame s) => s.scene.focus.ringShown ? s.scene.focus.focused?.name : null;

    [Fact]
    public void Enter_on_the_main_menu_presses_start()
    {
        var s = new ShopGame();
        s.game.Press(Control.Enter);
        Assert.True(s.game.AdvanceUntil(() => s.run.gameStarted, 3), "Enter did not start a run");
    }

    [Theory]
    [MemberData(nameof(MenuGraphTests.Menus), MemberType = typeof(MenuGraphTests))]
    public void Escape_in_a_menu_is_its_way_back(string button, string screen, string close, bool topBar)
    {
        // The rows are shared with MenuGraphTests and carry two values that this test has no use
        // for.
        _ = close; _ = topBar;
        var s = new ShopGame();
        s.Tap(button);
        Assert.True(s.Shown(screen));

        s.game.Press(Control.Escape);

        Assert.False(s.Shown(screen));
        Assert.Same(s.menu.main.canvas, s.menu.currentMenuCanvas);
        Assert.True(s.Shown("startButton"));
    }

    [Fact]
    public void Escape_closes_a_popup_before_its_menu_and_does_nothing_on_the_main_menu()
    {
        var s = new ShopGame();
        s.Tap("upgradesButton");
        s.Tap("upgradeInfoButton0");
        Assert.True(s.Shown("upgradeInfoPopup"));

        s.game.Press(Control.Escape);
        Assert.False(s.Shown("upgradeInfoPopup"));
        Assert.True(s.Shown("upgradesCanvas"), "the menu went with its popup");

        // The pad's B takes the same way back as Escape, here from the menu to the main one.
        s.game.Press(Control.PadB);
        Assert.Same(s.menu.main.canvas, s.menu.currentMenuCanvas);

        s.game.Press(Control.Escape);
        // Half a second's worth of frames lets a delayed reaction to Escape show itself before the
        // checks.
        s.game.Step(30);
        Assert.Same(s.menu.main.canvas, s.menu.currentMenuCanvas);
        Assert.True(s.Shown("startButton") && !s.run.gameStarted);
        Assert.False(s.Shown("settingsCanvas"));
    }

    [Fact]
    public void Escape_closes_the_settings_menu_and_saves_it_and_a_name_popup_over_it_first()
    {
        var s = new ShopGame();
        s.Tap("settingsButton");
        // Changes a setting so that the stored text at the end can prove that leaving by Escape
        // saved it.
        s.Tap("vibrationToggle");
        s.Tap("profileNameButton");
        Assert.True(s.Shown("namePopup"));
        // Letters typed into the name are letters: the keys that shoot in a run do nothing here.
        s.scene.input.PushText("ad");
        // Typing yields a character and a key press alike, so the keys are pushed in the same step
        // as the text.
        s.scene.input.PushControl(Control.KeyA);
        s.scene.input.PushControl(Control.KeyD);
        s.scene.input.PushControl(Control.Space);
        s.game.Step();
        // One more character follows the typed letters in the shown text, so the last three are
        // taken and need only begin with them.
        Assert.StartsWith("ad", s.game.Find("nameField")!.text!.value[^3..]);

        s.game.Press(Control.Escape);
        Assert.False(s.Shown("namePopup"));
        Assert.True(s.Shown("settingsCanvas"));

        s.game.Press(Control.Escape);
        Assert.False(s.Shown("settingsCanvas"));
        Assert.Contains("\"vibration\":false", s.prefs.GetString(SaveLoadManager.settingsDataKey, ""));
    }

    [Fact]
    public void Enter_in_the_name_field_is_the_fields_until_the_ring_is_moved_onto_a_button()
    {
        var s = new ShopGame();
        s.Tap("settingsButton");
        string before = s.game.Find("profileNameText")!.text!.value;
        s.Tap("profileNameButton");
        s.scene.input.PushText("Zed");
        s.game.Step();

        s.game.Press(Control.Tab);
        s.game.Press(Control.Left);
        Assert.Equal("nameCancelButton", Focused(s));
        // Enter reaches the game as a character for the field and as a control for the ring. With
        // the ring on cancel the control must win, so the typed name is dropped.
        s.scene.input.PushChar(InputState.enter);
        s.game.Press(Control.Enter);

        Assert.False(s.Shown("namePopup"));
        Assert.Equal(before, s.game.Find("profileNameText")!.text!.value);

        // Opened again and typed into, Enter is the field's: the name is taken.
        s.Tap("profileNameButton");
        // Clears the old name first, as the result has to be exactly the three typed letters.
        for (int i = 0; i < 30; i++) s.scene.input.PushChar(InputState.backspace);
        s.scene.input.PushText("Zed");
        s.game.Step();
        s.scene.input.PushChar(InputState.enter);
        s.game.Press(Control.Enter);
        Assert.False(s.Shown("namePopup"));
        Assert.Equal("Zed", s.game.Find("profileNameText")!.text!.value);
    }

    [Fact]
    public void The_arrows_move_the_ring_between_the_main_menus_controls_and_enter_presses_the_one_it_is_on()
    {
        var s = new ShopGame();
        Assert.Null(Focused(s));

        // The first key only shows the ring, on the screen's "go" button.
        s.game.Press(Control.Down);
        Assert.Equal("startButton", Focused(s));
        s.game.Press(Control.Down);
        Assert.Equal("upgradesButton", Focused(s));
        s.game.Press(Control.Right);
        Assert.Equal("powersButton", Focused(s));
        s.game.Press(Control.PadDown);
        Assert.Equal("achievementsButton", Focused(s));
        // Up returns from achievements to the row above, and two steps left along it pass upgrades
        // and end on guns.
        s.game.Press(Control.Up);
        s.game.Press(Control.Left);
        s.game.Press(Control.Left);
        Assert.Equal("gunsButton", Focused(s));

        s.game.Press(Control.Enter);
        Assert.Same(s.menu.guns.canvas, s.menu.currentMenuCanvas);
        // The controls it was on went away: the ring is on the locker's now.
        var focused = s.scene.focus.focused!;
        Assert.True(IsUnder(focused, s.menu.guns.canvas!) || IsUnder(focused, s.menu.topBar!), focused.name);
    }

    [Fact]
    public void Tab_goes_round_the_screens_controls_in_reading_order_and_never_reaches_under_a_popup()
    {
        // Enough for the second gun at 15000 zoins, so its buy button opens the popup and does not
        // refuse.
        var s = new ShopGame(p => p.zoins = 20000);
        var seen = new List<string>();
        s.game.Press(Control.Tab);
        for (int i = 0; i < 12; i++)
        {
            // Recorded before the next Tab, so after the loop the ring is one control past the
            // last entry, and Shift+Tab must bring it back to that entry.
            seen.Add(Focused(s)!);
            s.game.Press(Control.Tab);
        }
        foreach (var name in new[] { "startButton", "gunsButton", "upgradesButton", "powersButton", "survivalButton", "leaderboardsButton", "achievementsButton", "settingsButton" })
            Assert.Contains(name, seen);
        Assert.True(seen.IndexOf("gunsButton") < seen.IndexOf("upgradesButton") && seen.IndexOf("upgradesButton") < seen.IndexOf("survivalButton"), string.Join(", ", seen));
        s.game.Press(Control.ShiftTab);
        Assert.Equal(seen[^1], Focused(s));

        s.Tap("gunsButton");
        s.Tap("gunNextButton");
        s.Tap("gunBuyZoinButton");
        Assert.True(s.Shown("yesNoPopup"));
        var popup = s.menu.yesNoPopup!;
        s.game.Press(Control.Tab);
        Assert.Equal("yesButton", Focused(s));
        // More Tabs than the yes and no buttons need, so the ring would get out to the menu
        // beneath if the popup did not hold it.
        for (int i = 0; i < 5; i++)
        {
            Assert.True(IsUnder(s.scene.focus.focused!, popup), Focused(s));
            s.game.Press(Control.Tab);
        }
        // No is to the left of yes; pressing it buys nothing.
        s.game.Press(Control.PadLeft);
        Assert.Equal("noButton", Focused(s));
        s.game.Press(Control.PadA);
        Assert.False(s.Shown("yesNoPopup"));
        Assert.Equal(20000, s.wallet.zoins);
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider_and_a_click_hides_the_ring()
    {
        var s = new ShopGame();
        var settings = SaveLoadManager.instance!.settingsData;
        s.Tap("settingsButton");
        s.game.Press(Control.Tab);
        // The limit on presses makes a slider that can't be reached fail the next check, where an
        // open loop would hang.
        for (int i = 0; i < 12 && Focused(s) != "musicSlider"; i++) s.game.Press(Control.Up);
        Assert.Equal("musicSlider", Focused(s));
        float before = settings.musicLevel;

        s.game.Press(Control.Right);
        s.game.Press(Control.Right);
        Assert.Equal(before + 2 * FocusNavigator.sliderStep, settings.musicLevel, 3);
        // Two steps up and one down leave the level one step above where it began.
        s.game.Press(Control.Left);
        Assert.Equal(before + FocusNavigator.sliderStep, settings.musicLevel, 3);

        int drawnWithRing = s.game.Render();
        s.game.Tap(1000, 100);
        Assert.Null(Focused(s));
        // The figure returned by Render must fall by exactly 8, the ring's share. The tap
        // therefore has to land where it changes nothing else on the screen.
        Assert.Equal(drawnWithRing - 8, s.game.Render());
    }

    [Fact]
    public void Moving_down_a_scrolling_list_scrolls_it_to_show_the_control_the_ring_is_on()
    {
        var s = new ShopGame(p => p.zoins = 50000);
        s.Tap("powersButton");
        s.Tap("powerSlotEquipButton0");
        var window = s.game.Find("powersListWindow")!;
        var list = window.GetComponent<ScrollView>()!;
        Assert.Equal(0f, list.offset);

        s.game.Press(Control.Tab);
        var visited = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            s.game.Press(Control.Down);
            var e = s.scene.focus.focused!;
            visited.Add(e.name);
            // The ring may also stop on controls outside the list, which have no need to lie in
            // its window.
            if (!IsUnder(e, window)) continue;
            // Whatever the ring is on lies inside the list's window, however far down.
            float windowY = Standoff.Platform.FocusNavigator.Centre(window).Y, y = Standoff.Platform.FocusNavigator.Centre(e).Y;
            // The control's centre may be at most half the window's height from the window's
            // centre; in a window 800 high, that is 400 either way.
            Assert.True(Math.Abs(y - windowY) <= window.rectSize.Y / 2, $"{e.name} at {y}, window at {windowY}");
        }
        Assert.True(list.offset > 0, "the list never scrolled");
        Assert.Contains("powerBuyZoinButton_flash", visited);
    }

    [Theory]
    // taps that lead to the screen, the control the ring is put on, what its press opens, the keys that close
    // it again, and where the ring must be then
    [InlineData("", "settingsButton", "settingsCanvas", "Escape", "settingsButton")]
    [InlineData("upgradesButton", "upgradeZoinButton0", "yesNoPopup", "Enter", "upgradeZoinButton0")]
    [InlineData("gunsButton gunNextButton", "gunBuyZoinButton", "yesNoPopup", "Enter", "gunEquipButton")]
    [InlineData("gunsButton gunNextButton", "gunBuyZoinButton", "yesNoPopup", "Escape", "gunBuyZoinButton")]
    [InlineData("powersButton powerSlotEquipButton0", "powerBuyZoinButton_rage", "yesNoPopup", "Enter", "powerEquipButton_rage")]
    public void The_ring_comes_back_to_the_control_it_left_or_to_what_took_that_controls_place(string taps, string control, string opened, string close, string expected)
    {
        var s = new ShopGame(p => p.zoins = 50000);
        // An empty taps value yields no names, so the first row starts from the main menu.
        foreach (var name in taps.Split(" ", StringSplitOptions.RemoveEmptyEntries)) s.Tap(name);
        s.game.Press(Control.Tab);
        for (int i = 0; i < 60 && Focused(s) != control; i++) s.game.Press(Control.Tab);
        Assert.Equal(control, Focused(s));

        s.game.Press(Control.Enter);
        Assert.True(s.Shown(opened), opened + " did not open");
        Assert.NotEqual(control, Focused(s));
        // Waits until MenuManager.yesGuard has passed, so the Enter rows confirm only after that
        // interval.
        s.game.Advance(MenuManager.yesGuard + 0.1);
        s.game.Press(Enum.Parse<Control>(close));
        s.game.Step(30);

        Assert.False(s.Shown(opened), opened + " did not close");
        // A confirmed gun or power swaps its buy button for an equip button, which takes over the
        // ring. A declined purchase leaves the buy button in place, and an upgrade keeps its
        // button even after being bought.
        Assert.Equal(expected, Focused(s));
    }

    /// <summary>
    /// Climbs the parents from the element itself, so the root counts as being under itself;
    /// running out of parents means it lies elsewhere.
    /// </summary>
    private static bool IsUnder(Element e, Element root)
    {
        for (var x = e; x != null; x = x.parent) if (x == root) return true;
        return false;
    }
}
