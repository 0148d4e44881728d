/*
 * Checks what a tap does to a run: who dies, what is paid, how combo, magazine and grades react.
 * RunStage supplies the staged game; Begin brings the run live, Put places a figure in a chosen
 * slot, the Tap methods fire, and Advance moves the clock so that timed effects can end. Some
 * tests call ShootResult, GainScore or StartDrunk directly to reach a state without playing up to
 * it. Results are read from the game's counters, the HUD labels, the animator and the recorded
 * sounds.
 */
using Standoff.Enemies;
using Standoff.Platform;
using Standoff.Run;

namespace Standoff.Tests.Run;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// the managers are reached through static instances.
/// </summary>
[Collection(RunCollection.Name)]
public sealed class ShootingTests
{
    [Fact]
    public void A_perfect_kill_pays_score_and_zoins_raises_the_combo_and_floats_a_perfect_grade_over_its_slot()
    {
        using var s = new RunStage();
        s.Begin();
        Assert.Equal(1, s.game.Combo);
        // Taken before the shot because the wallet may already hold zoins; only the difference of
        // 15 belongs to the kill.
        int zoins = s.wallet.zoins;
        var z = s.Put(Zombie.RightSide, score: 10, gold: 10);

        s.TapRight();

        Assert.Equal(Zombie.State.DEAD, z.currentState);
        Assert.Equal(10, s.game.Score);
        Assert.Equal("10", s.game.hud.scoreText!.value);
        Assert.Equal(2, s.game.Combo);
        // The kill's gold plus five per pickpocket level (1 in a new record).
        Assert.Equal(15, s.game.CurrentGold);
        Assert.Equal(zoins + 15, s.wallet.zoins);
        // The magazine starts with two bullets and a kill leaves it full: only misses use them up.
        Assert.Equal(2, s.magazine.CurrentBullet);
        var grade = Assert.Single(s.Grades());
        Assert.Equal("perfect", grade.word);
        Assert.True(grade.position.X > 0, "the grade floats over the right slot");
        Assert.Equal("RightFire", s.animator.CurrentState(1));
        Assert.Equal(1, s.Played("hit"));
        Assert.Equal(1, s.Played("beretta_shot"));
        Assert.Equal(1, s.Played("Perfect"));
    }

    [Theory]
    // A landscape window leaves bands beside the canvas; a click there shoots the nearer side.
    [InlineData(-400f, 1200f, Zombie.LeftSide)]
    [InlineData(1500f, 1200f, Zombie.RightSide)]
    [InlineData(1500f, 100f, Zombie.RightSide)]
    public void A_click_beside_the_canvas_shoots_the_side_it_is_on(float x, float y, int side)
    {
        using var s = new RunStage();
        s.Begin();
        // Both slots are filled so that a shot going to the wrong side would show as the wrong
        // figure dying.
        var left = s.Put(Zombie.LeftSide);
        var right = s.Put(Zombie.RightSide);

        s.Tap(x, y);

        Assert.Equal(side == Zombie.LeftSide, left.currentState == Zombie.State.DEAD);
        Assert.Equal(side == Zombie.RightSide, right.currentState == Zombie.State.DEAD);
    }

    [Fact]
    public void A_late_kill_gets_no_grade_and_leaves_the_combo()
    {
        using var s = new RunStage();
        s.Begin();
        // Lifts the combo from 1 to 2, so that a combo left alone can be told from one raised or
        // reset. The second that follows lets this shot's own grade disappear before grades are
        // counted.
        s.game.ShootResult(1, 1);
        s.Advance(1.0);
        var z = s.Put(Zombie.LeftSide, responseTime: 0.5f);
        // 0.6 seconds is past the 0.5 response time, which makes the kill late. It still pays 10,
        // as the multiplier is 1 until combo 3.
        s.Advance(0.6);

        s.TapLeft();

        Assert.Equal(Zombie.State.DEAD, z.currentState);
        Assert.Equal(2, s.game.Combo);
        Assert.Empty(s.Grades());
        Assert.Equal(10, s.game.Score);
    }

    /// <summary>
    /// Seven perfects make combo 8 and multiplier 3, so 10 at level 5 gives 10 * 3 * 1.5 = 45. Two
    /// rows depend on float rounding: 10 * 9 * 1.3 is 117 and 10 * 3 * 2.1 is 63 on paper, but the
    /// float product falls just short and dropping the fraction gives 116 and 62. Changing the
    /// order or the type of the arithmetic can break them.
    /// </summary>
    [Theory]
    // level, perfect kills before (the combo starts at 1), points of the zombie, score it gives
    [InlineData(0, 0, 10, 10)]
    [InlineData(5, 7, 10, 45)]
    [InlineData(3, 149, 10, 116)]
    [InlineData(11, 7, 10, 62)]
    public void Score_is_scaled_by_the_multiplier_and_a_tenth_of_the_level_in_single_precision(int level, int perfects, int points, int expected)
    {
        using var s = new RunStage(p => p.level = level);
        s.Begin();
        for (int i = 0; i < perfects; i++) s.game.ShootResult(1, 0);
        int before = s.game.Score;

        s.game.GainScore(points, false);

        Assert.Equal(expected, s.game.Score - before);
    }

    /// <summary>
    /// The combo is one more than the perfects, since a run starts at 1: two perfects reach the
    /// step at 3, seven the step at 8, and 149 the step at 150. A multiplier of 1 has an empty
    /// label.
    /// </summary>
    [Theory]
    // perfect kills from the start of a run, multiplier, label
    [InlineData(1, 1, "")]
    [InlineData(2, 2, "x2")]
    [InlineData(6, 2, "x2")]
    [InlineData(7, 3, "x3")]
    [InlineData(148, 8, "x8")]
    [InlineData(149, 9, "x9")]
    public void The_combo_label_follows_the_multiplier_and_a_miss_empties_it(int perfects, int multiplier, string label)
    {
        using var s = new RunStage();
        s.Begin();
        for (int i = 0; i < perfects; i++) s.game.ShootResult(1, 0);

        Assert.Equal(multiplier, s.game.ScoreMultiplier);
        Assert.Equal(label, s.game.hud.comboText!.value);
        Assert.Equal(perfects, s.Played("Perfect"));
        Assert.Equal(multiplier - 1, s.Played("ComboUp"));   // one accent per step up

        // No figure was put in the slot, so this is a miss. It drops the combo to 0, below the 1 a
        // run starts with.
        s.TapRight();

        Assert.Equal(0, s.game.Combo);
        Assert.Equal(1, s.game.ScoreMultiplier);
        Assert.Equal("", s.game.hud.comboText!.value);
    }

    [Fact]
    public void Misses_use_bullets_and_an_empty_magazine_refuses_taps_until_its_reload_ends()
    {
        using var s = new RunStage();
        s.Begin();
        var bullets = s.magazine.bullets;
        Assert.Equal(Color.white, bullets[1]!.color);
        Assert.Equal(new Color(0, 0, 0, 0.7f), bullets[2]!.color);

        s.TapRight();
        Assert.Equal("miss", Assert.Single(s.Grades()).word);
        Assert.Equal(1, s.magazine.CurrentBullet);
        // A miss hides the icon whose index equals the new count: with one bullet left, icon 1
        // goes and icon 0 stays.
        Assert.False(bullets[1]!.element.activeSelfValue);
        Assert.True(bullets[0]!.element.activeSelfValue);
        Assert.False(s.magazine.isReloading);

        s.TapLeft();
        float emptied = s.clock.Time;
        Assert.Equal(0, s.magazine.CurrentBullet);
        Assert.True(s.magazine.isReloading);
        Assert.True(s.magazine.reloadingObject!.activeSelfValue);
        // Reloading begins with the last bullet, but the animation follows a little later, so the
        // two must not be taken as one event.
        Assert.NotEqual("Reloading", s.animator.CurrentState(3));

        s.Advance(0.2);
        Assert.Equal("Reloading", s.animator.CurrentState(3));
        Assert.Equal(1, s.Played("beretta_reload"));

        var z = s.Put(Zombie.RightSide);
        int shots = s.Played("beretta_shot");
        s.TapRight();
        Assert.Equal(Zombie.State.IDLE, z.currentState);
        Assert.Equal(0, s.game.Score);
        Assert.Equal(shots, s.Played("beretta_shot"));
        Assert.Equal(1, s.Played("DryFire"));                  // the tap is heard as the hammer on nothing
        // About 0.2 of 1.5 seconds have passed, a fill near 0.13; the range leaves room for the
        // frames the tap takes.
        Assert.InRange(s.magazine.reloadingFill!.fillAmount, 0.1f, 0.3f);

        Assert.True(s.AdvanceUntil(() => !s.magazine.isReloading, 2));
        // The end is noticed on a frame, not at the exact instant, so up to two frames beyond 1.5
        // seconds are allowed.
        Assert.InRange(s.clock.Time - emptied, 1.5f, 1.5f + 2 * (float)RunStage.Frame);
        Assert.Equal(2, s.magazine.CurrentBullet);
        Assert.True(bullets[1]!.element.activeSelfValue);
        Assert.False(s.magazine.reloadingObject!.activeSelfValue);

        s.TapRight();
        Assert.Equal(Zombie.State.DEAD, z.currentState);
        Assert.Equal(2, s.magazine.CurrentBullet);
    }

    [Fact]
    public void Drunk_a_tap_lands_on_the_other_slot_for_five_seconds_from_the_last_drunk_kill()
    {
        using var s = new RunStage();
        s.Begin();
        s.game.StartDrunk();
        Assert.True(s.game.hud.drunkBackground!.activeSelfValue);
        var leftFigure = s.Put(Zombie.LeftSide);

        s.TapRight();

        Assert.Equal(Zombie.State.DEAD, leftFigure.currentState);
        // The arm follows the finger while the shot and its grade go to the other slot.
        Assert.Equal("RightFire", s.animator.CurrentState(1));
        Assert.True(Assert.Single(s.Grades()).position.X < 0, "the grade floats over the left slot");

        s.Clear();
        s.Advance(3);
        s.game.StartDrunk();
        // Seven seconds after the first start and four after the second: still being drunk shows
        // that the second start renewed the five seconds. Another 1.1 takes it past them.
        s.Advance(4);
        Assert.True(s.game.isDrunk);
        s.Advance(1.1);
        Assert.False(s.game.isDrunk);
        Assert.False(s.game.hud.drunkBackground!.activeSelfValue);

        var rightFigure = s.Put(Zombie.RightSide);
        s.TapRight();
        Assert.Equal(Zombie.State.DEAD, rightFigure.currentState);
    }

    [Fact]
    public void No_grade_shows_in_the_first_run_of_a_launch_before_a_shot_is_fired()
    {
        using var s = new RunStage();
        Assert.True(s.Tap("startButton"));
        // From the start press through the run's first seconds, untouched: nothing was shot, so no word floats.
        for (int frame = 0; frame < 180; frame++)
        {
            Assert.Equal(0, s.game.shotsFired);
            Assert.Empty(ShownWords(s));
            s.Step();
        }
        // Confirms the frames above reached into the live run, so the absence of words was not
        // seen only on the way there.
        Assert.True(s.game.gameStarted);

        s.TapRight();
        Assert.Equal(["missObject"], ShownWords(s));
    }

    // Every grade word on show anywhere, wherever it floats.
    private static List<string> ShownWords(RunStage s)
    {
        var words = new List<string>();
        var holder = s.game.hud.FTHolder!;
        for (int i = 0; i < holder.childCount; i++)
        {
            var t = holder.GetChild(i).GetComponent<FloatingText>()!;
            foreach (var w in new[] { t.missObject!, t.perfectObject!, t.oopsObject!, t.goodObject! })
                if (w.activeInHierarchy) words.Add(w.name);
        }
        return words;
    }

    [Fact]
    public void Taps_before_the_run_is_live_do_nothing()
    {
        using var s = new RunStage();
        Assert.True(s.Tap("startButton"));
        // The start press is used in place of Begin to stop short of the live run, which the check
        // on gameStarted below confirms.
        s.Advance(0.6);
        var z = s.Put(Zombie.RightSide);

        s.TapRight();

        Assert.False(s.game.gameStarted);
        Assert.Equal(Zombie.State.IDLE, z.currentState);
        Assert.Equal(0, s.Played("beretta_shot"));
    }

    [Fact]
    public void A_live_run_under_steady_taps_makes_no_garbage_once_its_grades_are_pooled()
    {
        // Silent: the recording sound device's list of sounds is the test's garbage, not the game's.
        using var s = new RunStage(silent: true);
        s.Begin();
        // A warm-up that fills the grade pool and gets one-time allocations out of the way, so the
        // second round measures steady play.
        s.TapSteadily(600);

        // This counter covers the current thread and does not fall when memory is collected, so a
        // collection midway cannot hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.TapSteadily(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A run that had ended would make the zero meaningless, so it must still be live after the
        // taps.
        Assert.True(s.game.gameStarted);
        Assert.Equal(0, allocated);
    }
}
