/*
 * Drives the whole game through its menus by tapping named controls, then checks which screens,
 * badges and popups are on show. Each test builds a ShopGame, whose optional callback sets up the
 * player's record, and compares the objects on show with the live player and wallet or with the
 * stored record. Relaunch returns another game, so a test that goes on after it has to use the
 * returned one. Game time is moved by Advance, AdvanceUntil and Step, so waits for a run or a fade
 * are counted in game time.
 */
using Standoff.Menus;
using Standoff.Platform;

namespace Standoff.Tests.Menus;

/// <summary>The menu graph in the whole game: every menu's way in and out, the badges, the confirmation's routing, the guide's ways in.</summary>
public sealed class MenuGraphTests
{
    /// <summary>
    /// A screen's name also gives the name of its background: the theory swaps "Canvas" for "Bg",
    /// so "gunsCanvas" needs an object called "gunsBg". A new row has to keep to that pattern.
    /// </summary>
    public static TheoryData<string, string, string, bool> Menus() => new()
    {
        // button, its menu's screen, the way back, whether the wallet's bar stays on show
        { "gunsButton", "gunsCanvas", "gunsCloseButton", true },
        { "upgradesButton", "upgradesCanvas", "upgradesCloseButton", true },
        { "powersButton", "powersCanvas", "powersCloseButton", true },
        { "leaderboardsButton", "leaderboardsCanvas", "leaderboardsCloseButton", false },
        { "achievementsButton", "achievementsCanvas", "achievementsCloseButton", false },
        { "survivalButton", "survivalCanvas", "survivalCloseButton", false },
    };

    [Theory]
    [MemberData(nameof(Menus))]
    public void Every_menu_opens_over_its_own_background_and_leads_back_to_the_main_menu(string button, string screen, string close, bool topBar)
    {
        var s = new ShopGame();
        var menu = s.menu;

        s.Tap(button);

        Assert.Equal(screen, menu.currentMenuCanvas?.name);
        Assert.True(s.Shown(screen));
        Assert.True(s.Shown(screen.Replace("Canvas", "") + "Bg"), "no background of its own");
        Assert.False(s.Shown("mainMenuCanvas"));
        Assert.False(menu.backgroundCanvas!.activeSelfValue);
        Assert.Equal(topBar, menu.topBar!.activeInHierarchy);

        s.Tap(close);

        // Compared by reference: the current menu has to be the main menu's own canvas object,
        // which a matching name alone would not prove.
        Assert.Same(menu.main.canvas, menu.currentMenuCanvas);
        Assert.False(s.Shown(screen));
        Assert.True(s.Shown("mainMenuBg") && menu.backgroundCanvas.activeSelfValue && menu.topBar.activeInHierarchy);
        Assert.True(s.Shown("startButton"));
    }

    /// <summary>
    /// The start button is itself a row: tapped twice, it must still start one run. The other rows
    /// tap a menu's button in the moment before the run takes over.
    /// </summary>
    [Theory]
    [InlineData("startButton")]
    [InlineData("gunsButton")]
    [InlineData("upgradesButton")]
    [InlineData("powersButton")]
    [InlineData("leaderboardsButton")]
    [InlineData("achievementsButton")]
    [InlineData("survivalButton")]
    [InlineData("settingsButton")]
    public void A_second_tap_while_the_start_is_under_way_starts_no_second_run_and_opens_no_menu(string second)
    {
        var s = new ShopGame();
        s.Tap("startButton");
        // The second button must still be on show here, or tapping it would prove nothing about
        // the time between the tap and the run.
        Assert.True(s.Shown(second), second + " went before the start handed over");
        s.Tap(second);
        s.game.Advance(1.5);

        // The first tap accounts for the one "StartGame"; a second start would make it two, even
        // if the run looked the same afterwards.
        Assert.Equal(1, s.Played("StartGame"));
        Assert.True(s.run.gameStarted);
        Assert.Null(s.menu.currentMenuCanvas);
        // The main menu and the seven screens are listed by hand, so a new menu is covered here
        // once its canvas is added.
        foreach (var screen in new[] { "mainMenuCanvas", "gunsCanvas", "upgradesCanvas", "powersCanvas", "leaderboardsCanvas", "achievementsCanvas", "survivalCanvas", "settingsCanvas" })
            Assert.False(s.Shown(screen), screen + " is open over the run");
    }

    /// <summary>
    /// Each badge has a row just under its threshold and one on it for either currency: upgrades at
    /// 200 zoins or 20 gems, powers at 1000 or 100, guns at 15000 or 300. One currency is enough,
    /// so 0 zoins with 300 gems lights all three.
    /// </summary>
    public static TheoryData<int, int, bool, bool, bool> Thresholds() => new()
    {
        // zoins, gems: guns, upgrades, powers badges
        { 199, 19, false, false, false },
        { 200, 0, false, true, false },
        { 0, 20, false, true, false },
        { 999, 99, false, true, false },
        { 1000, 0, false, true, true },
        { 0, 100, false, true, true },
        { 14999, 299, false, true, true },
        { 15000, 0, true, true, true },
        { 0, 300, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void A_badge_comes_on_at_its_threshold_and_is_stored(int zoins, int gems, bool guns, bool upgrades, bool powers)
    {
        var s = new ShopGame(p => { p.zoins = zoins; p.gems = gems; });

        Assert.Equal((guns, upgrades, powers), (s.Shown("gunsBadge"), s.Shown("upgradesBadge"), s.Shown("powersBadge")));
        var stored = s.Stored;
        // A stored state of 0 means no badge yet and 1 means a badge is raised. For the guns menu,
        // opening it moves the state on to 2, which the next test relies on.
        Assert.Equal((guns ? 1 : 0, upgrades ? 1 : 0, powers ? 1 : 0), (stored.gunsMenuState, stored.upgradesMenuState, stored.powersMenuState));
    }

    [Fact]
    public void A_badge_stays_until_its_menu_is_opened_and_never_comes_back()
    {
        // 15000 zoins reach all three thresholds, so the upgrades badge can serve below as the one
        // that must stay lit while the guns badge goes.
        var s = new ShopGame(p => p.zoins = 15000);
        Assert.True(s.Shown("gunsBadge"));

        // Another launch keeps it; opening the locker takes it away for good, and stores that at once.
        s = s.Relaunch();
        Assert.True(s.Shown("gunsBadge"));
        s.Tap("gunsButton");
        // Read before the menu is closed: the opening tap alone has to store state 2.
        Assert.Equal(2, s.Stored.gunsMenuState);
        s.Tap("gunsCloseButton");
        Assert.False(s.Shown("gunsBadge"));
        Assert.True(s.Shown("upgradesBadge"));

        // The wallet rises to 65000, far above the guns threshold, so it is the stored state 2 and
        // not a low balance that keeps the badge off after the relaunch.
        s.wallet.GainZoin(50000);
        s = s.Relaunch();
        Assert.False(s.Shown("gunsBadge"));
        Assert.Equal(2, s.player.gunsMenuState);
    }

    [Fact]
    public void A_gain_in_the_menus_raises_a_badge_at_once()
    {
        var s = new ShopGame(p => p.gems = 0);
        Assert.False(s.Shown("upgradesBadge"));
        // Exactly the upgrades threshold in gems. No relaunch or menu change comes between the
        // gain and the check, so the gain itself has to refresh the badge.
        s.wallet.GainGem(20);
        Assert.True(s.Shown("upgradesBadge"));
        Assert.Equal(1, s.Stored.upgradesMenuState);
    }

    [Fact]
    public void Opening_the_guide_clears_its_badge_which_the_roster_raises_again_only_above_level_22()
    {
        // Level 23 is the first above the limit, and the record starts with the guide's badge
        // already raised.
        var s = new ShopGame(p => { p.level = 23; p.survivalMenuState = 1; });
        Assert.True(s.Shown("survivalBadge"));

        s.Tap("survivalButton");
        // The guide's state goes back to 0, not on to 2 as the guns menu's does, which leaves room
        // for the badge to be raised again.
        Assert.Equal(0, s.Stored.survivalMenuState);
        s.Tap("survivalCloseButton");
        Assert.False(s.Shown("survivalBadge"));

        // The records load again above level 22: a new window, a new badge.
        Assert.True(s.Relaunch().Shown("survivalBadge"));

        // The boundary itself: at level 22 neither the first launch nor a second one raises the
        // badge.
        var at22 = new ShopGame(p => p.level = 22);
        Assert.False(at22.Shown("survivalBadge"));
        Assert.False(at22.Relaunch().Shown("survivalBadge"));
    }

    /// <summary>
    /// Level 0 opens on index 0, and the other rows expect the level plus one: 1 gives 2, 10 gives
    /// 11, 22 gives 23.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(10, 11)]
    [InlineData(22, 23)]
    public void The_guide_opens_on_the_kind_the_level_has_just_brought(int level, int index)
    {
        var s = new ShopGame(p => p.level = level);
        Assert.Equal(index, s.menu.GetCurrentSurvivalIndex());
        s.Tap("survivalButton");
        Assert.Equal(index, SurvivalMenuManager.instance!.currentIndex);
    }

    [Fact]
    public void Above_level_22_the_guide_opens_on_the_rosters_last_active_kind()
    {
        var s = new ShopGame(p => p.level = 30);
        int last = Standoff.Progress.SaveLoadManager.instance!.survivalData.lastActiveZombieIndex;
        // Both ends are allowed. Level plus one would give 31 at level 30, outside this range, so
        // the index must come from the roster's data instead.
        Assert.InRange(last, 2, 23);
        Assert.Equal(last, s.menu.GetCurrentSurvivalIndex());
    }

    [Fact]
    public void Yes_reaches_only_the_menu_on_show_though_another_holds_a_pending_purchase()
    {
        var s = new ShopGame(p => { p.zoins = 20000; p.gems = 100; });

        // A gun purchase asked for and left unanswered with no.
        s.Tap("gunsButton");
        s.Tap("gunNextButton");
        s.Tap("gunBuyZoinButton");
        Assert.True(s.Shown("yesNoPopup"));
        // No hides the popup, but the guns menu may still hold the purchase; the yes tapped later
        // in the upgrades menu must not complete it.
        s.Tap("noButton");
        Assert.False(s.Shown("yesNoPopup"));
        s.Tap("gunsCloseButton");

        s.Tap("upgradesButton");
        s.Tap("upgradeZoinButton1");
        s.Tap("yesButton");

        // Level 2 and 200 zoins gone show that the upgrade was the purchase made, and the empty
        // list of owned guns shows that the earlier one was not.
        Assert.Equal(2, s.player.upgradeData.humanityLevel);
        Assert.Equal(20000 - 200, s.wallet.zoins);
        Assert.Empty(s.player.gunsData.ownedGunIds);
        Assert.False(s.Shown("yesNoPopup"));

        // With the main menu on show, yes does nothing at all.
        s.Tap("upgradesCloseButton");
        // The popup is switched on directly, because no buy button has been tapped from the main
        // menu.
        s.menu.yesNoPopup!.SetActive(true);
        s.Tap("yesButton");
        Assert.Equal((19800, 100), (s.wallet.zoins, s.wallet.gems));
        Assert.Equal(2, s.player.upgradeData.humanityLevel);
        // With no menu to take the answer, yes does not even close the popup; no still does.
        Assert.True(s.Shown("yesNoPopup"));
        s.Tap("noButton");
        Assert.False(s.Shown("yesNoPopup"));
    }

    [Theory]
    [InlineData(0)]    // both clicks between two frames
    [InlineData(3)]
    [InlineData(12)]   // a slow double click, 0.2 s
    public void A_double_click_on_a_buy_button_under_the_popups_yes_buys_nothing_until_the_price_was_on_show(int gapFrames)
    {
        // The second slot's gem button lies where the popup's yes comes up.
        var s = new ShopGame(p => { p.zoins = 20000; p.gems = 500; });
        s.Tap("powersButton");
        s.game.Advance(0.5);
        // The point is taken once and used for both clicks, so the second lands on whatever has
        // come up there since.
        var at = s.scene.CanvasCentreTopLeft(s.game.Find("powerSlotBuyGemButton1")!);

        s.game.QuickTap(at.X, at.Y);
        // Makes sure that yes really lies under the pointer. Otherwise the second click would miss
        // it and the test would pass for the wrong reason.
        Assert.Equal("yesButton", s.scene.RaycastTopLeft(at)?.name);
        s.game.Step(gapFrames);
        s.game.QuickTap(at.X, at.Y);
        s.game.Step();

        Assert.True(s.Shown("yesNoPopup"), "the second click answered the popup");
        Assert.False(s.player.powerSlotData[1].isUnlocked);
        Assert.Equal((20000, 500), (s.wallet.zoins, s.wallet.gems));

        // Once the price has been on show a moment, yes buys.
        s.game.Advance(MenuManager.yesGuard);
        s.Tap("yesButton");
        Assert.True(s.player.powerSlotData[1].isUnlocked);
        Assert.Equal((20000, 350), (s.wallet.zoins, s.wallet.gems));
    }

    [Fact]
    public void The_guide_after_a_run_offers_to_try_again_and_from_the_main_menu_it_does_not()
    {
        var s = new ShopGame();
        s.Tap("survivalButton");
        Assert.False(s.Shown("tryAgainButton"));
        s.Tap("survivalCloseButton");

        s.StartRun();
        Assert.True(s.game.AdvanceUntil(() => !s.run.gameStarted, 90), "the run never ended");
        // The button alone is not enough: the game-over group also has to reach full alpha before
        // the tap.
        Assert.True(s.game.AdvanceUntil(() => s.Shown("survivalGuideButton") && s.run.hud.goMenuCanvasGroup!.alpha == 1f, 3));

        s.Tap("survivalGuideButton");
        Assert.Equal("survivalCanvas", s.menu.currentMenuCanvas?.name);
        Assert.True(s.Shown("tryAgainButton"));
        // The guide has no wallet bar; behind it the gems' counter is back in the zombies' place for later.
        Assert.False(s.menu.topBar!.activeSelfValue);
        Assert.True(s.menu.gemBar!.activeSelfValue && !s.menu.zombieBar!.activeSelfValue);
        Assert.False(s.Shown("gameOverMenu"));

        // The guide closes and the bars change over with the tap itself, while the run may take up
        // to 3 seconds more to start.
        s.Tap("tryAgainButton");
        Assert.Null(s.menu.currentMenuCanvas);
        Assert.False(s.Shown("survivalCanvas"));
        Assert.True(s.Shown("zombieBar") && !s.Shown("gemBar") && s.menu.topBar.activeSelfValue);
        Assert.True(s.game.AdvanceUntil(() => s.run.gameStarted, 3), "try again did not start a run");
    }

    [Fact]
    public void Back_from_the_guide_after_a_run_leaves_nothing_of_the_run_on_show()
    {
        var s = new ShopGame();
        s.StartRun();
        Assert.True(s.game.AdvanceUntil(() => !s.run.gameStarted, 90), "the run never ended");
        Assert.True(s.game.AdvanceUntil(() => s.Shown("survivalGuideButton") && s.run.hud.goMenuCanvasGroup!.alpha == 1f, 3));
        s.Tap("survivalGuideButton");

        s.Tap("survivalCloseButton");

        Assert.Same(s.menu.main.canvas, s.menu.currentMenuCanvas);
        Assert.False(s.Shown("gameCanvas") || s.Shown("gameCanvas2") || s.Shown("zombieBar"));
        Assert.True(s.Shown("gemBar") && s.Shown("startButton"));
        // Starting once more shows that the main menu reached this way can still lead into a run.
        s.StartRun();
    }

    [Fact]
    public void Reset_progress_takes_two_taps_and_then_starts_afresh()
    {
        var s = new ShopGame(p => { p.zoins = 777; p.level = 4; });
        s.Tap("settingsButton");

        // One tap arms it; left alone it disarms and nothing is lost.
        s.Tap("resetProgressButton");
        Assert.True(s.Shown("resetProgressConfirmLabel"));
        // A tenth of a second past the armed time, so the first tap no longer counts towards a
        // reset.
        s.game.Advance(ResetProgressControl.armedSeconds + 0.1);
        Assert.False(s.Shown("resetProgressConfirmLabel"));
        // Arms it again and leaves the settings instead of waiting: closing and reopening the
        // screen has to disarm it too.
        s.Tap("resetProgressButton");
        s.Tap("settingsCloseButton");
        s.Tap("settingsButton");
        Assert.False(s.Shown("resetProgressConfirmLabel"));
        Assert.Equal(777, s.wallet.zoins);

        s.Tap("resetProgressButton");
        s.Tap("resetProgressButton");
        s.game.Step(2);

        // The instances are looked up after the reset, so managers put in place by it would be the
        // ones read here.
        Assert.Equal((0, 0), (Standoff.Progress.ResourceManager.instance!.zoins, Standoff.Progress.SaveLoadManager.instance!.playerData.level));
        Assert.True(s.Shown("startButton"));
        Assert.False(s.Shown("settingsCanvas"));
    }
}
