/*
 * Plays whole runs on a RunStage and checks what happens around them: the start, death, replay,
 * going home, quitting, the shortcut after repeated failures, and level completion. The tests move
 * a simulated clock to just before and just after a moment, so both too early and too late fail.
 * Saved progress is checked by reading the stored JSON text, apart from the values in memory.
 * DoubledZoinsTests covers the button that pays a run's zoins again for a video. Some state is
 * static, such as the tip index and the vengeful damage, so tests that rely on it set it first.
 */
using Standoff.Enemies;
using Standoff.Presentation;
using Standoff.Progress;
using Standoff.Tests.Services;

namespace Standoff.Tests.Run;

[Collection(RunCollection.Name)]
public sealed class LifecycleTests
{
    [Fact]
    public void A_run_goes_live_one_second_after_it_starts_with_the_counters_of_a_new_run()
    {
        using var s = new RunStage(p => p.upgradeData.healthLevel = 3);
        Assert.True(s.Tap("startButton"));
        Assert.True(s.AdvanceUntil(() => s.game.hud.hudCanvasGroup!.element.activeInHierarchy, 1));
        // The second is counted from the frame in which the HUD becomes active, not from the tap,
        // since the menu has to give way first.
        float started = s.clock.Time;

        Assert.Equal(1, s.game.Combo);
        Assert.Equal(1, s.game.ScoreMultiplier);
        Assert.Equal(3, s.game.CurrentHealth);
        Assert.Equal(3, s.game.hud.healthBar!.UpgradeCount);
        Assert.True(s.game.hud.rightGunImage!.enabled);
        Assert.Same(s.scene.content.GetSprite("beretta_right"), s.game.hud.rightGunImage.sprite);
        Assert.False(s.bars.gemBar.activeSelfValue);
        Assert.True(s.bars.zombieBar.activeSelfValue);

        // At 0.9 seconds the run must not be live yet, and within the next 0.2 it must be.
        s.Advance(0.9);
        Assert.False(s.game.gameStarted);
        Assert.True(s.AdvanceUntil(() => s.game.gameStarted, 0.2));
        // One second to the frame: the first fade already moves in the frame that starts the run.
        Assert.InRange(s.clock.Time - started, 1f - 1.5f * (float)RunStage.Frame, 1f + 1.5f * (float)RunStage.Frame);
        Assert.Equal(1f, s.game.hud.hudCanvasGroup!.alpha);
        Assert.Equal(s.clock.Time, s.spawn.gameStartTime, 3);
    }

    /// <summary>Ends a live run by bites; the first death's offer is turned down at once for now.</summary>
    private static void DieOfBites(RunStage s)
    {
        while (s.game.gameStarted) s.game.GotHit(1);
    }

    [Fact]
    public void Death_records_the_run_and_fades_the_hud_out_before_the_game_over_menu_fades_in()
    {
        using var s = new RunStage(p => p.highscore = 4);
        s.Begin();
        s.Put(Zombie.RightSide);
        s.TapRight();
        // The tip index is static and may have been moved by an earlier run; setting it to 0 fixes
        // which tip text is expected below.
        TipManager.index = 0;

        DieOfBites(s);

        Assert.True(s.game.Revived);
        // Once the run is over, health reads int.MaxValue until a new run sets it again.
        Assert.Equal(int.MaxValue, s.game.CurrentHealth);
        Assert.True(s.Played("GameOver") >= 1);
        Assert.Equal(10, s.player.highscore);
        // The record is already in the store at the moment of death, before the menu has appeared.
        Assert.Contains("\"highscore\":10", s.prefs.GetString(SaveLoadManager.playerDataKey, ""));
        Assert.Equal(1, s.player.failCount);
        Assert.Equal("Die", s.animator.CurrentState(2));
        Assert.False(s.run.gameOverMenu.activeSelfValue);

        // The HUD takes about half a second to fade out, and only then is the menu switched on;
        // the next half second brings the menu up to full alpha.
        s.Advance(0.55);
        Assert.Equal(0f, s.game.hud.hudCanvasGroup!.alpha);
        Assert.True(s.run.gameOverMenu.activeSelfValue);
        Assert.True(s.run.gameOverBg.activeSelfValue);
        s.Advance(0.5);
        Assert.Equal(1f, s.run.gameOverCanvas.alpha);
        Assert.Equal(1f, s.game.hud.gameoverBgCanvas!.alpha);

        Assert.Equal("10", s.game.hud.gameOverScoreText!.value);
        Assert.Equal("10", s.game.hud.gameOverHighScoreText!.value);
        Assert.Equal("15", s.game.hud.gameOverGoldText!.value);
        Assert.Equal("1", s.game.hud.gameOverZombiesText!.value);
        Assert.StartsWith("Shoot before they move", s.game.hud.tipText!.value);
        Assert.True(s.game.hud.normalGOObject!.activeSelfValue);
        Assert.False(s.game.hud.nzaGOObject!.activeSelfValue);
        // No video was scripted as ready, so the doubling button is not offered.
        Assert.False(s.run.x2ZoinButton.activeSelfValue);
    }

    [Fact]
    public void Play_again_fades_the_menu_out_then_the_hud_in_and_the_new_run_is_live_a_second_later()
    {
        using var s = new RunStage();
        s.Begin();
        s.Put(Zombie.LeftSide);
        s.TapLeft();
        DieOfBites(s);
        s.Advance(1.1);

        Assert.True(s.Tap("replayButton"));
        float pressed = s.clock.Time;
        // Score and health are reset by the press itself, while the old menu is still fading.
        Assert.Equal(0, s.game.Score);
        Assert.Equal(2, s.game.CurrentHealth);
        // At 0.45 seconds the menu is still there and the HUD invisible; at 0.55 the menu is gone.
        // The run goes live about one second after the press.
        s.Advance(0.45);
        Assert.True(s.run.gameOverMenu.activeSelfValue);
        Assert.Equal(0f, s.game.hud.hudCanvasGroup!.alpha);
        s.Advance(0.1);
        Assert.False(s.run.gameOverMenu.activeSelfValue);
        Assert.False(s.run.gameOverBg.activeSelfValue);

        Assert.True(s.AdvanceUntil(() => s.game.gameStarted, 1));
        Assert.InRange(s.clock.Time - pressed, 0.95f, 1.05f);
        Assert.True(s.run.gameCanvas.activeSelfValue);
    }

    [Fact]
    public void Home_leaves_the_game_over_menu_for_the_main_menu()
    {
        using var s = new RunStage();
        s.Begin();
        DieOfBites(s);
        s.Advance(1.1);

        Assert.True(s.Tap("homeButton"));

        Assert.True(s.main.canvas.activeSelfValue);
        Assert.False(s.run.gameOverMenu.activeSelfValue);
        Assert.False(s.run.gameCanvas.activeSelfValue);
        Assert.False(s.run.gameCanvas2.activeSelfValue);
        Assert.True(s.bars.gemBar.activeSelfValue);
        Assert.False(s.bars.zombieBar.activeSelfValue);
        Assert.False(s.game.gameStarted);
    }

    // --- Quitting -----------------------------------------------------------------------------------

    /// <summary>A live run that has scored 10 (11 once the kill completes the level), in the state asked for.</summary>
    private static RunStage RunScored(string state, ScriptedGameServicesClient services)
    {
        // With one zombie remaining, the kill completes the level: the score of 0 is multiplied by
        // 1.1, then the kill's 10 is paid at the new factor 1.1, giving 11. The caller owns the
        // returned stage and must dispose it.
        var s = new RunStage(p => { p.highscore = 4; if (state == "level complete") p.remainingZombies = 1; }, gameServices: services);
        s.Begin();
        s.Put(Zombie.RightSide);
        s.TapRight();
        if (state == "paused") Assert.True(s.Tap("pauseButton"));
        if (state == "level complete") Assert.True(s.game.LevelCompleted);
        return s;
    }

    /// <summary>
    /// A row gives the state at closing, the score to be banked and the failures counted. A
    /// completed level counts no failure, even though the run is ended as a death would end it.
    /// </summary>
    [Theory]
    [InlineData("live", 10, 1)]
    [InlineData("paused", 10, 1)]
    [InlineData("level complete", 11, 0)]
    public void Closing_the_game_during_a_run_ends_it_as_a_death_does_before_the_quit_save(string state, int score, int failures)
    {
        var services = new ScriptedGameServicesClient();
        using var s = RunScored(state, services);
        int zoins = s.wallet.zoins;

        s.headless.Quit();

        Assert.Equal(score, s.player.highscore);
        Assert.Equal(failures, s.player.failCount);
        Assert.Equal(score, services.posts[^1]);
        var stored = s.prefs.GetString(SaveLoadManager.playerDataKey, "");
        // The trailing comma closes the number, so a stored 100 would not pass for 10.
        Assert.Contains($"\"highscore\":{score},", stored);
        Assert.Contains($"\"zoins\":{zoins},", stored);
        Assert.False(s.game.gameStarted);
    }

    [Theory]
    [InlineData("pauseHomeButton")]
    [InlineData("pauseRestartButton")]
    public void Leaving_a_run_from_the_pause_menu_saves_its_zoins_but_banks_no_score_then_or_at_the_close(string button)
    {
        var services = new ScriptedGameServicesClient();
        using var s = RunScored("paused", services);
        int zoins = s.wallet.zoins;
        // Guards the check below: with an empty wallet, finding the zoins in the store would prove
        // little.
        Assert.True(zoins > 0);

        Assert.True(s.Tap(button));

        Assert.Contains($"\"zoins\":{zoins},", s.prefs.GetString(SaveLoadManager.playerDataKey, ""));
        // Half a second lets the chosen button's transition get going, so the quit comes after the
        // run was left. The record of 4 must survive both steps, although the run had scored 10.
        s.Advance(0.5);
        s.headless.Quit();
        Assert.Equal(4, s.player.highscore);
        Assert.Equal(0, s.player.failCount);
        Assert.DoesNotContain(10L, services.posts);
        Assert.Contains("\"highscore\":4,", s.prefs.GetString(SaveLoadManager.playerDataKey, ""));
    }

    /// <summary>
    /// The count goes up by one at death: 19 becomes 20 and brings the offer, 20 becomes 21 and
    /// does not, 24 becomes 25 and does.
    /// </summary>
    [Theory]
    // failures already counted, whether this one brings the shortcut
    [InlineData(19, true)]
    [InlineData(20, false)]
    [InlineData(24, true)]
    public void The_twentieth_failure_in_a_row_and_every_fifth_after_it_offer_the_shortcut_once_the_menu_is_in(int failed, bool offered)
    {
        using var s = new RunStage(p => { p.failCount = failed; p.level = 6; });
        s.Begin();
        DieOfBites(s);

        Assert.Equal(failed + 1, s.player.failCount);
        // The popup waits for the menu, which is fully in after about a second: not there at 0.9
        // seconds, there at 1.1 if it is due.
        s.Advance(0.9);
        Assert.False(s.run.failPopup.activeSelfValue);
        s.Advance(0.2);
        Assert.Equal(offered, s.run.failPopup.activeSelfValue);
        if (offered) Assert.Equal("3000", s.game.hud.shortcutPriceText!.value);
    }

    [Fact]
    public void The_shortcut_bought_levels_up_and_turns_the_menu_to_its_level_complete_ending()
    {
        using var s = new RunStage(p => { p.failCount = 19; p.zoins = 1200; });
        s.Begin();
        DieOfBites(s);
        s.Advance(1.1);
        // Read after the run has ended, so that only the purchase lies between this value and the
        // next reading.
        int zoins = s.wallet.zoins;

        Assert.True(s.Tap("shortcutBuyButton"));

        Assert.Equal(1, s.player.level);
        Assert.Equal(0, s.player.failCount);
        // The price at level 0 is 1000, which the 1200 zoins given at the start cover; the level 6
        // case above shows 3000.
        Assert.Equal(zoins - 1000, s.wallet.zoins);
        Assert.False(s.run.failPopup.activeSelfValue);
        Assert.True(s.game.hud.nzaGOObject!.activeSelfValue);
        Assert.False(s.game.hud.normalGOObject!.activeSelfValue);
        Assert.Contains("\"level\":1", s.prefs.GetString(SaveLoadManager.playerDataKey, ""));
    }

    [Fact]
    public void A_badge_raised_by_the_zoins_of_a_run_is_saved_with_the_runs_end_not_in_its_middle()
    {
        using var s = new RunStage(p => p.zoins = 190);
        s.Begin();
        // Taken once the run is live, so any save made while starting is already in it and a later
        // difference can only come from the run.
        string stored = s.prefs.GetString(SaveLoadManager.playerDataKey, "");
        s.Put(Zombie.RightSide, gold: 20);
        s.TapRight();

        // The 190 zoins at the start plus the figure's gold of 20 pass 200, which raises the badge
        // in memory.
        Assert.True(s.wallet.zoins >= 200);
        Assert.Equal(1, s.player.upgradesMenuState);
        // A save writes the whole record out, and a frame of a run makes no garbage: nothing was written yet.
        Assert.Equal(stored, s.prefs.GetString(SaveLoadManager.playerDataKey, ""));

        DieOfBites(s);
        Assert.Contains("\"upgradesMenuState\":1", s.prefs.GetString(SaveLoadManager.playerDataKey, ""));
    }

    [Fact]
    public void After_the_shortcut_the_zombie_counter_shows_the_new_levels_quota_not_the_run_it_ended()
    {
        using var s = new RunStage(p => { p.failCount = 19; p.zoins = 1200; });
        s.Begin();
        s.Put(Zombie.RightSide);
        s.TapRight();
        DieOfBites(s);
        s.Advance(1.1);
        // The one kill has taken the counter to 19, the leftover of the run just ended, which the
        // purchase must replace.
        Assert.Equal("19", s.wallet.zombieCountText.value);
        Assert.True(s.bars.zombieBar.activeInHierarchy, "the counter is not on the game-over menu");

        Assert.True(s.Tap("shortcutBuyButton"));

        Assert.Equal(PlayerData.GetQuota(1), s.wallet.zombieCount);
        Assert.Equal(PlayerData.GetQuota(1).ToString(), s.wallet.zombieCountText.value);
    }

    [Fact]
    public void Completing_the_level_pays_x1_point_1_shows_the_banner_and_brings_time_back_from_a_standstill_over_a_real_second()
    {
        // Two zombies remain, so the first kill scores normally and the second completes the
        // level.
        using var s = new RunStage(p => p.remainingZombies = 2);
        s.Begin();
        s.Put(Zombie.RightSide);
        s.TapRight();
        Assert.Equal(10, s.game.Score);
        s.Clear();
        s.Advance(1);
        // Read after the first kill has been paid; the kill that completes the level must add no
        // gold and show no grade.
        int gold = s.game.CurrentGold;
        var last = s.Put(Zombie.LeftSide);

        s.TapLeft();

        Assert.Equal(Zombie.State.DEAD, last.currentState);
        Assert.Equal(1, s.player.level);
        Assert.True(s.game.LevelCompleted);
        Assert.False(s.game.gameStarted);
        // 10 x 1.1, then the kill's own 10 at the new level's factor 1.1.
        Assert.Equal(22, s.game.Score);
        Assert.Equal(gold, s.game.CurrentGold);
        Assert.Equal(2, s.game.Combo);
        Assert.Empty(s.Grades());
        Assert.Equal(1, s.Played("win"));
        Assert.Equal("WellDoneAppear", s.game.hud.wellDoneAnim!.CurrentState(0));
        Assert.True(s.game.hud.wellDoneAnim.element.FindPath("Banner")!.activeInHierarchy);
        Assert.True(s.game.hud.confetti!.isPlaying);
        Assert.False(s.bars.zoinBar.activeSelfValue);
        Assert.False(s.bars.zombieBar.activeSelfValue);
        Assert.Equal(1f, s.clock.TimeScale);

        // The banner holds the run for about two and a half seconds: not live at 2.45, live within
        // the next 0.2.
        s.Advance(2.45);
        Assert.False(s.game.gameStarted);
        Assert.True(s.AdvanceUntil(() => s.game.gameStarted, 0.2));
        // The run goes live with time almost stopped. The scale then rises evenly, near 0.5 after
        // half a second and exactly 1 after a full one.
        Assert.True(s.clock.TimeScale < 0.05f);
        Assert.True(s.bars.zoinBar.activeSelfValue);
        Assert.False(s.bars.zombieBar.activeSelfValue);
        s.Advance(0.5);
        Assert.InRange(s.clock.TimeScale, 0.45f, 0.55f);
        s.Advance(0.5);
        Assert.Equal(1f, s.clock.TimeScale);

        // No second level in the same run, even when the new quota runs out.
        s.wallet.zombieCount = 1;
        s.Put(Zombie.RightSide);
        s.TapRight();
        Assert.Equal(1, s.player.level);
        Assert.True(s.game.gameStarted);
        Assert.Equal(1, s.Played("win"));
    }

    /// <summary>
    /// The last kill raises the level before the ending is chosen: 21 becomes 22 and announces new
    /// zombies, 22 becomes 23 and announces the shuffle.
    /// </summary>
    [Theory]
    // level before the last kill, which message the level-complete ending shows
    [InlineData(21, false)]
    [InlineData(22, true)]
    public void A_death_after_a_completed_level_shows_the_level_complete_ending_and_counts_no_failure(int level, bool shuffled)
    {
        using var s = new RunStage(p => { p.level = level; p.remainingZombies = 1; });
        s.Begin();
        s.Put(Zombie.RightSide);
        s.TapRight();
        Assert.True(s.AdvanceUntil(() => s.game.gameStarted, 3));
        // Gives the time scale its second to return to 1 before the bites start.
        s.Advance(1);

        DieOfBites(s);

        Assert.True(s.game.hud.nzaGOObject!.activeSelfValue);
        Assert.False(s.game.hud.normalGOObject!.activeSelfValue);
        Assert.Equal(shuffled, s.game.hud.activeZombiesShuffledObject!.activeSelfValue);
        Assert.Equal(!shuffled, s.game.hud.newZombiesArrivedObject!.activeSelfValue);
        Assert.Equal(0, s.player.failCount);
        s.Advance(0.5);
        Assert.True(s.run.survivalGuideButton.localScale.X > 1.3f, "the survival guide button pulses");
        // This makes 1.2 seconds since the death, past the point where the failure popup would
        // have come up.
        s.Advance(0.7);
        Assert.False(s.run.failPopup.activeSelfValue);
    }

    [Fact]
    public void The_next_run_starts_the_vengeful_bite_at_1_again()
    {
        using var s = new RunStage();
        // The damage is a static field that outlives a run, so a leftover value is planted here
        // for the start to clear.
        Vengeful.vengefulDamage = 3;
        s.game.StartGame();
        // The run begins at the run controller's next step.
        s.Advance(0.02);
        Assert.Equal(1, Vengeful.vengefulDamage);
    }

    [Fact]
    public void Restarting_while_drunk_ends_the_effect_and_the_new_run_is_live_after_the_hud_fades()
    {
        using var s = new RunStage();
        s.Begin();
        s.game.StartDrunk();
        // Takes one health off without ending the run, so the 2 read later shows that the new run
        // refilled it.
        s.game.GotHit(1);

        s.game.Restart();

        Assert.False(s.game.isDrunk);
        Assert.False(s.game.hud.drunkBackground!.activeSelfValue);
        Assert.False(s.game.gameStarted);
        // During the fade, health is held at int.MaxValue; the new run's own value is set about a
        // second later, and the run goes live up to 1.1 seconds after that.
        Assert.Equal(int.MaxValue, s.game.CurrentHealth);
        s.Advance(1.05);
        Assert.Equal(2, s.game.CurrentHealth);
        Assert.True(s.AdvanceUntil(() => s.game.gameStarted, 1.1));
        Assert.Equal(0, s.player.failCount);
    }
}

/// <summary>
/// Checks when the doubling button appears, how it moves, and what it pays. It needs both a ready
/// video and a positive amount earned in the run, and the two theory rows take away one of these at
/// a time.
/// </summary>
[Collection(RunCollection.Name)]
public sealed class DoubledZoinsTests
{
    private static void EarnAndDie(RunStage s)
    {
        s.Begin();
        s.Put(Standoff.Enemies.Zombie.RightSide, gold: 52);
        s.TapRight();
        while (s.game.gameStarted) s.game.GotHit(1);
    }

    [Fact]
    public void With_the_video_ready_the_button_grows_in_after_a_second_and_a_watched_video_pays_the_run_again()
    {
        using var s = new RunStage();
        // The video is made ready before the run, because the button is already expected to be
        // active as soon as the run ends.
        s.ads.Script(Standoff.Services.AdPlacements.x2ZoinAd, ready: true);
        EarnAndDie(s);
        // The kill pays 5 on top of the figure's own 52, giving 57.
        Assert.Equal(57, s.game.CurrentGold);
        var button = s.run.x2ZoinButton;
        Assert.True(button.activeSelfValue);
        // Active but at scale zero: present in the menu, yet invisible until its growth starts.
        Assert.Equal(0f, button.localScale.X);

        // Nothing grows in the first 0.95 seconds. By 1.55 the button has swung past full size to
        // about 1.3, by 2.05 it has settled near 1, and after that it pulses.
        s.Advance(0.95);
        Assert.Equal(0f, button.localScale.X);
        s.Advance(0.6);
        // Frames of whole ticks end the 1.5 s grow on frame 90 itself, so the settle has had up to a frame more.
        Assert.InRange(button.localScale.X, 1.24f, 1.3f);
        s.Advance(0.5);
        Assert.InRange(button.localScale.X, 1f, 1.05f);
        s.Advance(0.5);
        Assert.True(button.localScale.X > 1.15f, "a failed level's button keeps pulsing");

        int zoins = s.wallet.zoins;
        Assert.True(s.Tap("x2ZoinButton"));
        s.Step();

        Assert.False(button.activeSelfValue);
        // The wallet already holds the first 57, so the video adds just one more 57, while the
        // menu shows the doubled total, 2 x 57 = 114.
        Assert.Equal(zoins + 57, s.wallet.zoins);
        Assert.Equal("114", s.game.hud.gameOverGoldText!.value);
        Assert.Contains("\"zoins\":" + (zoins + 57), s.prefs.GetString(Standoff.Progress.SaveLoadManager.playerDataKey, ""));
    }

    [Theory]
    // whether the video is ready, zoins the zombie pays (a thief's theft is below 0)
    [InlineData(false, 10)]
    [InlineData(true, -40)]
    public void Without_a_ready_video_or_without_zoins_earned_the_button_stays_hidden(bool ready, int gold)
    {
        using var s = new RunStage();
        if (ready) s.ads.Script(Standoff.Services.AdPlacements.x2ZoinAd, ready: true);
        s.Begin();
        // Takes off the 5 that the kill adds, so the run ends on the row's amount: 5 + 5 = 10, and
        // -45 + 5 = -40.
        s.Put(Standoff.Enemies.Zombie.RightSide, gold: gold - 5);
        s.TapRight();
        while (s.game.gameStarted) s.game.GotHit(1);
        // Two seconds is well past the moment the button would have grown in.
        s.Advance(2);

        Assert.Equal(gold, s.game.CurrentGold);
        Assert.False(s.run.x2ZoinButton.activeSelfValue);
    }
}
