/*
 * Plays the complete headless game from the start button, with figures arriving from the spawner
 * instead of being placed by the test. Started builds the game and presses start; each test then
 * advances until a condition holds, taps, and reads the result through the static managers. Every
 * wait has a limit, so a game that gets stuck fails the test instead of hanging it.
 */
using Standoff.Enemies;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Run;
using Standoff.Spawning;

namespace Standoff.Tests.Run;

/// <summary>The run inside the whole game, with the real spawn director and figures, played through taps.</summary>
[Collection(RunCollection.Name)]
public sealed class WholeGameTests
{
    private static GameManager Run => GameManager.instance!;
    private static SpawnManager Spawn => SpawnManager.instance!;

    /// <summary>
    /// Returns before the run is live, so callers wait for gameStarted before anything that needs a
    /// live run. The seed is fixed to keep the figures the same each time.
    /// </summary>
    private static HeadlessGame Started()
    {
        var game = new HeadlessGame(seed: 5);
        game.Step();
        Assert.True(game.Tap("startButton"));
        return game;
    }

    [Fact]
    public void From_the_start_control_the_run_is_live_a_second_after_the_logo_hands_over_and_figures_come()
    {
        var game = Started();
        // The HUD showing with the combo at 1 marks the hand-over, and the second is timed from
        // there, not from the button press.
        Assert.True(game.AdvanceUntil(() => Run.hud.hudCanvasGroup!.element.activeInHierarchy && Run.Combo == 1, 1));
        float started = game.clock.Time;

        Assert.True(game.AdvanceUntil(() => Run.gameStarted, 1.2));
        Assert.InRange(game.clock.Time - started, 0.95f, 1.05f);
        Assert.True(game.AdvanceUntil(() => Spawn.rightZombie != null || Spawn.leftZombie != null, 3), "no figure came");
    }

    [Fact]
    public void A_tap_at_a_zombie_standing_ready_is_a_perfect_kill()
    {
        var game = Started();
        Zombie? target = null;
        bool right = false;
        // Only the first half of the response time counts as ready: with 1 second, the first 0.5.
        // The margin leaves time for the tap to land while the kill is still perfect.
        bool Ready(Zombie? z) => z != null && !z.settings.isHuman && z.currentState == Zombie.State.IDLE && game.clock.Time - z.spawnTime < z.settings.responseTime * 0.5f;
        Assert.True(game.AdvanceUntil(() =>
        {
            if (!Run.gameStarted) return false;
            if (Ready(Spawn.rightZombie)) { target = Spawn.rightZombie; right = true; return true; }
            if (Ready(Spawn.leftZombie)) { target = Spawn.leftZombie; right = false; return true; }
            return false;
        }, 20), "no zombie stood ready");

        game.QuickTap(right ? 810 : 270, 1200);

        Assert.Equal(Zombie.State.DEAD, target!.currentState);
        Assert.Equal(2, Run.Combo);
        // The spawner chooses the figure, so its points are not known exactly; 10 is the least
        // accepted.
        Assert.True(Run.Score >= 10);
        Assert.Equal(Run.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), Run.hud.scoreText!.value);
    }

    [Fact]
    public void The_pause_menu_holds_the_run_still_and_resuming_brings_time_back_within_a_real_second()
    {
        var game = Started();
        Assert.True(game.AdvanceUntil(() => Run.gameStarted, 3));

        Assert.True(game.Tap("pauseButton"));
        game.Advance(1);
        Assert.Equal(0f, game.clock.TimeScale);

        Assert.True(game.Tap("resumeButton"));
        // Time does not jump back: it is still almost stopped right after the tap, and must reach
        // exactly 1 within the next 1.05 seconds.
        Assert.True(game.clock.TimeScale < 0.1f);
        game.Advance(1.05);
        Assert.Equal(1f, game.clock.TimeScale);
    }

    [Fact]
    public void Left_alone_the_zombies_end_the_run_and_the_game_over_menu_leads_home()
    {
        var game = Started();
        Assert.True(game.AdvanceUntil(() => Run.gameStarted, 3));

        Assert.True(game.AdvanceUntil(() => !Run.gameStarted, 60), "the run never ended");
        // Already true here although the test tapped no revive, so it does not prove that one was
        // taken.
        Assert.True(Run.Revived);
        // Finding the button is not enough; the menu must also have reached full opacity before
        // the tap.
        Assert.True(game.AdvanceUntil(() => game.Find("homeButton") != null && Run.hud.goMenuCanvasGroup!.alpha == 1f, 2));

        Assert.True(game.Tap("homeButton"));

        Assert.NotNull(game.Find("startButton"));
        Assert.Null(game.Find("gameCanvas"));
    }
}
