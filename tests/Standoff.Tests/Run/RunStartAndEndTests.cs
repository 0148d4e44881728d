using Standoff.Enemies;
using Standoff.Hosting;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Services;
using Standoff.Spawning;

namespace Standoff.Tests.Run;

/// <summary>
/// A run's start and end in the whole game against presses in any order and at any moment of the fades:
/// the game-over menu's buttons, the pause menu's way home, the level-shortcut popup and an advert at the start.
/// </summary>
public sealed class RunStartAndEndTests
{
    private static GameManager Run => GameManager.instance!;
    private static SpawnManager Spawn => SpawnManager.instance!;
    private static PlayerData Player => SaveLoadManager.instance!.playerData;

    private readonly SimulatedAdClient ads = new(AdClientMode.SCRIPTED);
    private HeadlessGame game = null!;

    private bool Shown(string name) => game.Find(name) != null;

    /// <summary>A live run; <paramref name="setUp"/> changes the record as an earlier launch would have left it.</summary>
    private void Live(int seed = 5, Action<PlayerData>? setUp = null)
    {
        game = new HeadlessGame(seed, ads: ads);
        game.Step();
        setUp?.Invoke(Player);
        ResourceManager.instance!.LoadFromPlayerData();
        Assert.True(game.Tap("startButton"));
        Assert.True(game.AdvanceUntil(() => Run.gameStarted, 3), "the run never went live");
    }

    /// <summary>A fatal bite and the offer turned down: the run ends and the game-over menu starts to fade in.</summary>
    private void EndRun()
    {
        Run.GotHit(99);
        Assert.True(game.AdvanceUntil(() => Shown("reviveRefuseButton"), 1), "no revive offer");
        Assert.True(game.Tap("reviveRefuseButton"));
        Assert.False(Run.gameStarted);
    }

    /// <summary>The game-over menu's buttons can be pressed: the menu is on screen, at the start of its fade-in.</summary>
    private void UntilGameOverMenu() =>
        Assert.True(game.AdvanceUntil(() => Shown("replayButton") && Shown("homeButton"), 2), "no game-over menu");

    private void EachFigureInASlotOrItsPool()
    {
        var fault = Soak.RunInvariants.FiguresInSlotsOrPools(game.scene);
        Assert.True(fault == null, fault);
    }

    [Fact]
    public void Every_menu_button_clicks_play_again_and_home_included_and_the_runs_tap_areas_do_not()
    {
        Live();
        int Clicks() => game.audio.History.Count(p => p.clip == "ButtonClick");
        Assert.Equal(1, Clicks());                            // the start control
        game.Tap(270, 1200);
        game.Tap(810, 1200);
        Assert.Equal(1, Clicks());                            // shooting is not a menu
        EndRun();
        Assert.Equal(2, Clicks());                            // the revive offer turned down
        UntilGameOverMenu();
        game.Advance(0.6);
        Assert.True(game.Tap("replayButton"));
        Assert.Equal(3, Clicks());
        Assert.True(game.AdvanceUntil(() => Run.gameStarted, 3), "the new run never went live");
        EndRun();
        UntilGameOverMenu();
        game.Advance(0.6);
        Assert.True(game.Tap("homeButton"));
        Assert.Equal(5, Clicks());
    }

    // The end of a run sounds once, however the offer was answered: turned down, left to run out, or
    // taken (then the next death ends the run without an offer).
    [Theory]
    [InlineData("reviveRefuseButton")]
    [InlineData(null)]
    [InlineData("reviveGemButton")]
    public void A_run_that_ends_sounds_game_over_once(string? answer)
    {
        Live(setUp: p => p.gems = 50);
        int GameOvers() => game.audio.History.Count(p => p.clip == "GameOver");

        Run.GotHit(99);
        Assert.True(game.AdvanceUntil(() => Shown("reviveRefuseButton"), 1), "no revive offer");
        if (answer != null) Assert.True(game.Tap(answer));
        if (answer == "reviveGemButton")
        {
            Assert.True(Run.gameStarted);
            game.Advance(1.5);
            Run.GotHit(99);
        }
        Assert.True(game.AdvanceUntil(() => !Run.gameStarted, 7), "the run never ended");
        UntilGameOverMenu();
        game.Advance(1);

        Assert.Equal(1, GameOvers());
    }

    // --- The game-over menu -----------------------------------------------------------------------

    [Theory]
    // when Play again is pressed: as soon as the menu can be pressed, or once it has faded in
    [InlineData(0.0)]
    [InlineData(0.6)]
    public void Play_again_then_home_during_the_fade_starts_the_new_run_and_home_does_nothing(double afterMenu)
    {
        Live();
        EndRun();
        int failures = Player.failCount;
        UntilGameOverMenu();
        game.Advance(afterMenu);

        Assert.True(game.Tap("replayButton"));
        game.Advance(0.15);
        game.Tap("homeButton");
        game.Advance(0.1);
        game.Tap("homeButton");

        Assert.True(game.AdvanceUntil(() => Run.gameStarted, 2), "the new run never went live");
        Assert.False(Shown("startButton"));
        Assert.False(Shown("gameOverMenu"));
        Assert.True(Shown("gameCanvas"));
        Assert.Equal(failures, Player.failCount);
        Assert.Equal(Run.MaxHealth, Run.CurrentHealth);
    }

    [Fact]
    public void Home_then_play_again_leaves_the_main_menu_in_peace()
    {
        Live();
        EndRun();
        int failures = Player.failCount;
        UntilGameOverMenu();

        Assert.True(game.Tap("homeButton"));
        // Whatever else reaches the menu's ways out after home: nothing starts.
        MenuManager.instance!.StartGameFromGameOver();
        MenuManager.instance.CloseGameOver();
        game.Advance(5);

        Assert.True(Shown("startButton"));
        Assert.False(Run.gameStarted);
        Assert.False(Shown("gameCanvas"));
        Assert.Null(Spawn.leftZombie);
        Assert.Null(Spawn.rightZombie);
        Assert.Equal(failures, Player.failCount);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(23)]
    public void Play_again_twice_starts_one_run_live_a_second_after_the_first_press_that_ends_as_any_run(int seed)
    {
        Live(seed);
        EndRun();
        UntilGameOverMenu();
        game.Advance(0.3);

        Assert.True(game.Tap("replayButton"));
        float pressed = game.clock.Time;
        game.Advance(0.2);
        game.Tap("replayButton");
        MenuManager.instance!.StartGameFromGameOver(); // and once more, by any other way
        Assert.True(game.AdvanceUntil(() => Run.gameStarted, 2), "the new run never went live");
        Assert.InRange(game.clock.Time - pressed, 0.95f, 1.1f);
        Assert.Equal(Run.MaxHealth, Run.CurrentHealth);
        Assert.Equal(Run.MaxHumanity, Run.CurrentHumanity);

        EndRun();
        Assert.True(game.AdvanceUntil(() => Shown("replayButton"), 2), "the second run never reached its game-over menu");
        game.Advance(3);
        Assert.False(Run.gameStarted);
        Assert.Equal(int.MaxValue, Run.CurrentHealth);
    }

    // Same roster: the kind's record and its pool are the run before's, kept. New roster: a new record, and
    // the figure goes to the pool of its kind in the new run, or is let go when its kind is no longer in play.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_special_figure_still_walking_off_when_the_next_run_starts_goes_back_to_the_pool_of_its_kind(bool rosterChanges)
    {
        // The roster of a player who has met the first special kind.
        Live(setUp: _ => SaveLoadManager.instance!.survivalData.activeZombies = [0, 1, 2]);
        var record = Assert.Single(Spawn.zombieSpawnInfoList!);
        Assert.True(game.AdvanceUntil(() => Spawn.rightZombie == null, 5));
        // The slowest pace the director hands out at a run's start: its walk off outlasts the fades to the next run.
        Spawn.zombieSpeed = 0.75f;
        Spawn.SpawnSpecialZombie(record, Zombie.RightSide);
        var special = Spawn.rightZombie!;
        Assert.Same(record, special.info);
        Assert.True(game.AdvanceUntil(() => special.currentState == Zombie.State.IDLE, 3));

        EndRun();
        UntilGameOverMenu();
        if (rosterChanges) SaveLoadManager.instance!.survivalData.activeZombies = [0, 1, 3, 2];
        Assert.True(game.Tap("replayButton"));
        for (int i = 0; i < 240; i++)
        {
            game.Step();
            EachFigureInASlotOrItsPool();
        }

        Assert.True(Run.gameStarted);
        var now = Spawn.zombieSpawnInfoList!.Single(r => r.prefab == record.prefab);
        if (rosterChanges) Assert.NotSame(record, now);
        else Assert.Same(record, now);
        Assert.True(special.destroyed || now.pool.Contains(special) || Spawn.rightZombie == special || Spawn.leftZombie == special,
            "the figure was left in the pool of the run before");
        if (rosterChanges) Assert.DoesNotContain(special, record.pool);
    }

    [Fact]
    public void A_run_start_with_the_roster_unchanged_keeps_every_record_and_builds_no_figure()
    {
        Live(setUp: _ => SaveLoadManager.instance!.survivalData.activeZombies = [0, 1, 2, 5, 8]);
        var records = Spawn.zombieSpawnInfoList!.ToArray();
        var instances = records.SelectMany(r => r.pool).ToHashSet();
        Assert.Equal(3, instances.Count);
        int components = Run.scene.Components.Count;

        for (int i = 0; i < 3; i++)
        {
            EndRun();
            UntilGameOverMenu();
            Assert.True(game.Tap("replayButton"));
            Assert.True(game.AdvanceUntil(() => Run.gameStarted, 3), "the run never went live again");
            Assert.Equal(records, Spawn.zombieSpawnInfoList!);
            Assert.All(records, r => Assert.InRange(r.spawnOrder, r.prefab!.settings.minSpawnCount, r.prefab.settings.maxSpawnCount - 1));
            Assert.Subset(instances, records.SelectMany(r => r.pool).ToHashSet());
        }
        Assert.Equal(components, Run.scene.Components.Count);
    }

    [Theory]
    [InlineData("gunsButton")]
    [InlineData("upgradesButton")]
    [InlineData("powersButton")]
    [InlineData("survivalButton")]
    [InlineData("leaderboardsButton")]
    [InlineData("achievementsButton")]
    [InlineData("settingsButton")]
    public void A_main_menu_button_pressed_while_the_start_hands_over_opens_nothing_over_the_run(string button)
    {
        game = new HeadlessGame(5, ads: ads);
        game.Step();
        Assert.True(game.Tap("startButton"));
        Assert.True(game.Tap(button));
        Assert.True(game.AdvanceUntil(() => Run.gameStarted, 2), "the run never went live");

        // Of the screens a start or one of those buttons leads to, only the run's is up.
        var shown = new[] { "gunsCanvas", "upgradesCanvas", "powersCanvas", "survivalCanvas", "leaderboardsCanvas", "achievementsCanvas", "settingsCanvas", "gameCanvas" }
            .Where(n => game.Find(n) != null);
        Assert.Equal(["gameCanvas"], shown);
        Assert.False(Shown("startButton"));
    }

    [Fact]
    public void The_survival_guide_from_the_game_over_menu_is_one_of_its_ways_out()
    {
        Live();
        EndRun();
        UntilGameOverMenu();
        Assert.True(game.Tap("survivalGuideButton"));
        game.Tap("replayButton");
        MenuManager.instance!.StartGameFromGameOver();
        MenuManager.instance.CloseGameOver();
        game.Advance(2);

        Assert.False(Run.gameStarted);
        Assert.NotNull(game.Find("survivalCanvas"));
        Assert.False(Shown("startButton"));
    }

    // --- The pause menu's way home and the pause button ------------------------------------------

    [Fact]
    public void Home_from_the_pause_menu_takes_the_run_and_its_pause_button_off_the_main_menu()
    {
        Live();
        Assert.True(game.Tap("pauseButton"));
        Assert.True(game.Tap("pauseHomeButton"));
        Assert.True(game.AdvanceUntil(() => Shown("startButton"), 2), "never home");
        game.Step();

        Assert.False(Shown("pauseButton"));
        Assert.False(Shown("gameCanvas"));
        Assert.False(Shown("gameCanvas2"));

        // The next run has its pause button again, once it is live.
        Assert.True(game.Tap("startButton"));
        Assert.True(game.AdvanceUntil(() => Run.gameStarted, 2));
        Assert.True(Shown("pauseButton"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Neither_game_over_panel_shows_the_pause_button(bool levelCompleted)
    {
        Live(setUp: p => { p.remainingZombies = 1; p.zoins = 0; });
        if (levelCompleted)
        {
            Run.IncreaseZombieCounter(1);
            Assert.True(Run.LevelCompleted);
            Assert.True(game.AdvanceUntil(() => Run.gameStarted, 3), "the run did not go on after the level");
        }
        EndRun();
        Assert.True(game.AdvanceUntil(() => Shown("replayButton") && Run.hud.goMenuCanvasGroup!.alpha == 1f, 2));

        Assert.True(Shown(levelCompleted ? "nzaGOObject" : "normalGOObject"));
        Assert.False(Shown("pauseButton"));
    }

    // --- The level-shortcut popup ---------------------------------------------------------------

    [Theory]
    [InlineData("replayButton")]
    [InlineData("homeButton")]
    public void The_shortcut_popup_of_the_twentieth_failure_never_follows_the_player_off_the_game_over_menu(string button)
    {
        Live(setUp: p => { p.level = 6; p.failCount = 19; });
        EndRun();
        UntilGameOverMenu();
        game.Advance(0.2); // the menu is still fading in

        Assert.True(game.Tap(button));
        for (int i = 0; i < 180; i++)
        {
            game.Step();
            Assert.False(Shown("failPopupObject"), "the shortcut popup opened away from its menu");
        }
        Assert.Equal(button == "replayButton", Run.gameStarted);
        Assert.Equal(button == "homeButton", Shown("startButton"));
    }

    [Fact]
    public void The_shortcut_popup_still_comes_when_the_menu_is_left_alone()
    {
        Live(setUp: p => { p.level = 6; p.failCount = 19; });
        EndRun();
        Assert.True(game.AdvanceUntil(() => Shown("shortcutBuyButton"), 2), "the shortcut was not offered");
        Assert.True(game.Tap("shortcutCloseButton"));

        // Closing it leaves the menu's own buttons working.
        Assert.True(game.Tap("replayButton"));
        Assert.True(game.AdvanceUntil(() => Run.gameStarted, 2));
        Assert.False(Shown("failPopupObject"));
    }

    // --- An advert at the start of a run --------------------------------------------------------

    [Fact]
    public void The_interstitial_at_a_run_start_holds_the_run_until_it_has_closed()
    {
        game = new HeadlessGame(5, ads: ads);
        game.Step();
        ads.Script(AdPlacements.video, ready: true, AdResult.FINISHED, seconds: 4);
        AdManager.instance!.timeElapsed = AdManager.interstitialShowRate + 1;

        Assert.True(game.Tap("startButton"));
        Assert.True(game.AdvanceUntil(() => Shown("adCard"), 1), "no interstitial");
        int health = Run.CurrentHealth;
        while (Shown("adCard"))
        {
            game.Step();
            Assert.False(Run.gameStarted, "the run went live under the advert");
            Assert.Null(Spawn.leftZombie);
            Assert.Null(Spawn.rightZombie);
            Assert.Equal(health, Run.CurrentHealth);
        }
        float closed = game.clock.UnscaledTime;

        Assert.True(game.AdvanceUntil(() => Run.gameStarted, 3), "the run never went live after the advert");
        Assert.InRange(game.clock.UnscaledTime - closed, 0.5f, 2.5f);
        Assert.Equal(health, Run.CurrentHealth);
    }

    [Fact]
    public void Under_a_revive_video_the_run_stands_still_and_nothing_bites()
    {
        Live(setUp: p => p.zoins = 1000);
        Assert.True(game.AdvanceUntil(() => Spawn.rightZombie is { settings.isHuman: false, currentState: Zombie.State.IDLE }, 10));
        ads.Script(AdPlacements.reviveAd, ready: true, AdResult.SKIPPED, seconds: 3);
        Run.GotHit(99);
        Assert.True(game.AdvanceUntil(() => Shown("reviveVideoButton"), 1));
        Assert.True(game.Tap("reviveVideoButton"));
        game.Step(2);

        float gameTime = game.clock.Time;
        int zoins = ResourceManager.instance!.zoins;
        while (Shown("adCard")) game.Step();
        Assert.InRange(game.clock.Time - gameTime, 0f, 0.05f);
        Assert.Equal(zoins, ResourceManager.instance.zoins);
    }
}
