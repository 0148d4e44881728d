using Standoff.Menus;
using Standoff.Platform;
using Standoff.Replays;
using Standoff.Presentation;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Services;
using Standoff.Spawning;

namespace Standoff.Scenes;

/// <summary>What a host or a test asks of the one scene builder beyond the game's own scene: the clients it hands in, the controls it leaves out.</summary>
public sealed record SceneOptions
{
    /// <summary>The spawn director gets no templates, so nothing comes on its own: a test places figures by hand.</summary>
    public bool handPlacedFigures { get; init; }
    /// <summary>
    /// False: the run has no revive offer, so its first death ends it as a refused offer would (for tests of
    /// the meters and the run's end, which the offer's five seconds would only hold up).
    /// </summary>
    public bool reviveOffer { get; init; } = true;
    /// <summary>
    /// The controls a developer plays with (the N key's level up, "+1 level" on the guide, the settings' reset).
    /// A player's release leaves them out: one stray N press raised a new player's level for good.
    /// </summary>
    public bool developerControls { get; init; } = true;
    /// <summary>The advertising client the host hands in (adverts off, a test's scripted one); null: the simulated one.</summary>
    public IAdvertisingClient? ads { get; init; }
    /// <summary>The game-services client the host hands in (a leaderboard server, a test's scripted one); null: the game picks its own.</summary>
    public IGameServicesClient? gameServices { get; init; }
}

/// <summary>The built scene and the parts its builders handed on, for the host, the benchmark and the tests.</summary>
public sealed class GameParts
{
    public required Scene scene;
    public required SceneRefs refs;
    public required ProgressScreens.Managers progress;
    public required ProgressScreens.WalletBars bars;
    public required MenuManager menu;
    public required MenuScreens.MainMenu main;
    public required SettingsScreens.SettingsMenu settings;
    public required LeaderboardScreens.ServiceParts services;
    public required AdScreens.AdParts ads;
    public required SpawnManager spawn;
    public required RunScreens.RunParts run;
    /// <summary>Null when the options leave the revive offer out.</summary>
    public required OfferScreens.ReviveParts? revive;
    public required IGSettingsManager pause;
    public required Element dailyReward;
    public required AchievementScreens.MenuParts achievements;
    public required AchievementBanner achievementBanner;
    /// <summary>The hooks of the "Watch replay" buttons, answered by the running game.</summary>
    public required WatchRequests watch;
    public required WatchNotice watchNotice;
}

/// <summary>
/// Builds the game's one scene in code: backdrop, slots, canvases, managers and their wiring; the game, the
/// benchmark and the tests all build it here. It loads in two steps: every element and component is made and
/// every field set, each builder handing its typed parts to the next; then <see cref="Scene.Load"/> checks the
/// required references and wakes every component in creation order. Managers are created in the order they
/// depend on each other: texts, the save store and the wallet first, then the menus, then the run.
/// </summary>
public static class GameScene
{
    public static GameParts Build(Devices platform, SceneOptions? options = null)
    {
        var parts = Create(platform, options);
        parts.scene.Load();
        return parts;
    }

    /// <summary>The scene made and wired but not yet loaded: nothing has woken.</summary>
    public static GameParts Create(Devices platform, SceneOptions? options = null)
    {
        options ??= new SceneOptions();
        var scene = new Scene(platform);
        scene.BeginLoad();
        var refs = new SceneRefs(scene);
        Backdrop.Build(scene, refs);
        var ui = scene.AddComponent<UIManager>(refs.safeArea);
        ui.uiScaler = scene.uiScaler;
        ui.safeRect = refs.safeArea;
        scene.uiScaler.safeRect = refs.safeArea;

        var progress = ProgressScreens.BuildManagers(scene, refs);
        progress.store.levelUpKey = options.developerControls;
        var bars = ProgressScreens.BuildWalletBars(scene, refs, progress.wallet);

        var menu = scene.AddComponent<MenuManager>(refs.managers);
        AudioScreens.Build(scene, refs);
        // The catalogue of guns sits on the locker; the run and the menu manager's start-up both need it.
        var guns = ShopScreens.BuildGunLocker(scene, refs, menu);
        ShopScreens.BuildYesNoPopup(scene, refs, menu);
        guns.confirmation = menu;
        ShopScreens.BuildUpgrades(scene, refs, menu, menu);
        PowerScreens.Build(scene, refs, menu, menu);
        // The hooks of the "Watch replay" buttons (the leaderboard's rows, the game-over menu), answered by the running game.
        var watch = new WatchRequests();
        ShopScreens.BuildLeaderboards(scene, refs, menu, watch);
        var achievements = ShopScreens.BuildAchievements(scene, refs, menu);
        GuideScreens.Build(scene, refs, menu, options.developerControls);
        scene.AddComponent<AchievementTracker>(refs.managers);
        var ads = AdScreens.Build(scene, refs, options.ads);
        var services = LeaderboardScreens.BuildManagers(scene, refs, options.gameServices);

        var main = MenuScreens.BuildMainMenu(scene, refs, menu);
        // The badge was made before the list (its checker must be there first); the button it marks takes it in.
        achievements.badgeHolder.SetParent(main.achievementsButton);
        var settings = SettingsScreens.BuildSettingsMenu(scene, refs, menu, main.canvas, options.developerControls);
        var namePopup = LeaderboardScreens.BuildNamePopup(scene, refs, services.client);
        LeaderboardScreens.BuildNameRow(scene, settings.panel, namePopup, settings.nameRowY);
        var spawn = Figures.BuildSpawnDirector(scene, refs, withTemplates: !options.handPlacedFigures);
        var run = RunScreens.Build(scene, refs, menu, main, bars, watch);
        var banner = AchievementScreens.BuildBanner(scene, refs, run.gameCanvas);
        var revive = options.reviveOffer ? OfferScreens.Build(scene, refs, run.game) : null;
        var pause = SettingsScreens.BuildPauseMenu(scene, refs, run);
        // A window that loses focus pauses a live run, as the pause button would.
        platform.focusChanged = focused => { scene.input.NoteFocus(focused); if (!focused) pause.Activate(); };
        var daily = ProgressScreens.BuildDailyRewardPopup(scene, refs, progress.store);
        SaveNotice.Build(scene, refs, progress.store, run.hud, run.gameOverMenu);
        var watchNotice = WatchScreens.BuildNotice(scene, refs);

        menu.settings.closed = progress.store.SaveSettingsData;
        menu.backgroundCanvas = refs.backdrop;
        menu.logoAnimator = main.logo;
        menu.topBar = refs.topBarCanvas;
        menu.gemBar = bars.gemBar;
        menu.zombieBar = bars.zombieBar;

        return new GameParts
        {
            scene = scene, refs = refs, progress = progress, bars = bars, menu = menu, main = main, settings = settings,
            ads = ads, services = services, spawn = spawn, run = run, revive = revive, pause = pause, dailyReward = daily,
            achievements = achievements, achievementBanner = banner, watch = watch, watchNotice = watchNotice,
        };
    }
}
