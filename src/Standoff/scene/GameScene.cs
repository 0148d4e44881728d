using Standoff.Menus;
using Standoff.Platform;
using Standoff.Presentation;

namespace Standoff.Scenes;

/// <summary>
/// Builds the game's one scene in code: backdrop, slots, canvases, managers and their wiring.
/// Managers are created in the order they depend on each other: texts, the save store and the
/// wallet first, then the menus, then the run.
/// </summary>
public static class GameScene
{
    public static Scene Build(Devices platform)
    {
        var scene = new Scene(platform);
        var refs = new SceneRefs(scene);
        Backdrop.Build(scene, refs);

        ProgressScreens.BuildManagers(scene, refs);
        var wallet = ProgressScreens.BuildWalletBars(scene, refs);

        var menu = scene.AddComponent<MenuManager>(refs.managers);
        AudioScreens.Build(scene, refs);
        // The catalogue of guns sits on the locker; the run and the menu manager's start-up both need it.
        ShopScreens.BuildGunLocker(scene, refs, menu);
        var yesNo = ShopScreens.BuildYesNoPopup(scene, refs, menu);
        var guns = GunManager.instance!;
        guns.yesNoPopup = yesNo;
        ShopScreens.BuildUpgrades(scene, refs, menu, yesNo);
        ShopScreens.BuildPowers(scene, refs, menu, yesNo);
        ShopScreens.BuildLeaderboards(scene, refs, menu);
        ShopScreens.BuildAchievements(scene, refs, menu);
        ShopScreens.BuildSurvivalGuide(scene, refs, menu);
        scene.AddComponent<AchievementTracker>(refs.managers);
        AdScreens.Build(scene, refs);
        var services = LeaderboardScreens.BuildManagers(scene, refs);

        var main = MenuScreens.BuildMainMenu(scene, refs, menu);
        menu.mainMenuCanvas = main.canvas;
        SettingsScreens.BuildSettingsMenu(scene, refs, menu, main.canvas);
        var namePopup = LeaderboardScreens.BuildNamePopup(scene, refs, services.client);
        LeaderboardScreens.BuildNameRow(scene, menu.settingsCanvas!.Find("settingsPanel")!, namePopup, -185);
        Figures.BuildSpawnDirector(scene, refs);
        var run = RunScreens.Build(scene, refs);
        OfferScreens.Build(scene, refs, run.game);
        var pause = SettingsScreens.BuildPauseMenu(scene, refs, run.gameCanvas);
        run.game.pauseMenu = pause.element;
        run.game.pauseButton = run.gameCanvas.Find("pauseButton");
        run.game.ApplyInitialScreens();
        // A window that loses focus pauses a live run, as the pause button would.
        platform.focusChanged = focused => { if (!focused) pause.Activate(); };
        ProgressScreens.BuildDailyRewardPopup(scene, refs);

        menu.mainMenuBg = main.background;
        menu.backgroundCanvas = refs.backdrop;
        menu.logoAnimator = main.logo;
        menu.topBar = refs.topBarCanvas;
        menu.gemBar = wallet.gemBar;
        menu.zombieBar = wallet.zombieBar;
        menu.ApplyInitialScreens();
        return scene;
    }
}
