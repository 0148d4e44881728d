/*
 * Follows the base figure, and the civilian built on it, through a life: appearing, waiting,
 * biting, walking off or dying, and returning to the pool. Figures are placed by hand on a
 * FigureStage, whose RunRecorder stands in for the run and logs each call with its time, so the
 * tests can compare what was called, in which order and when. Two methods share a name: a figure's
 * GotHit takes a shot and returns its grade, while "GotHit(1)" in the log is damage the figure did
 * to the player. Some tests set the state or spawn time directly to reach a case without waiting
 * for it.
 */
using Standoff.Enemies;
using Standoff.Scenes;
using Standoff.Spawning;
using static Standoff.Enemies.Zombie;

namespace Standoff.Tests.Enemies;

[Collection(FiguresCollection.Name)]
public sealed class ZombieTests : IDisposable
{
    private readonly FigureStage stage = new();
    private RunRecorder run => stage.run;

    public ZombieTests()
    {
        // Outside a run the guns shoot figures by themselves after a short delay, which would cut
        // short the lives followed here.
        run.started = true;
        // Figures are placed by hand here; the director's own placing would add figures and calls.
        stage.spawn.enabled = false;
    }

    public void Dispose() => stage.Dispose();

    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(0.1)] // the longest frame the clock lets through
    public void A_figure_left_alone_bites_once_walks_off_and_goes_back_to_its_pool(double dt)
    {
        var z = stage.PlaceRegular(RightSide);
        var pool = stage.spawn.regularZombiePool;
        Assert.Equal(State.SPAWNING, z.currentState);
        Assert.DoesNotContain(z, pool);

        stage.StepUntil(() => z.currentState == State.IDLE, dt);
        Assert.True(z.spawnTime > 0);

        stage.StepUntil(() => z.currentState != State.IDLE, dt);
        Assert.Equal(State.ATTACKING, z.currentState);
        // The attack starts on the first frame that reaches the end of the response time.
        Assert.True(stage.now >= z.spawnTime + z.settings.responseTime);
        // Together with the line above this pins the attack to one frame: the frame before it must
        // still lie within the response time, give or take a rounding margin.
        Assert.True(stage.now - dt < z.spawnTime + z.settings.responseTime + 1e-4);

        stage.StepUntil(() => z.currentState == State.ESCAPING, dt);
        var bite = Assert.Single(run.log, l => l.call == "GotHit(1)");
        stage.StepUntil(() => z.animator!.CurrentState() == "Escape", dt);
        // The walk is timed from the logged bite, and may come up to one frame late because delays
        // are only noticed on a frame.
        Assert.InRange(stage.now - bite.time, EscapeDelayAfterAttack - 0.001f, EscapeDelayAfterAttack + (float)dt + 0.001f);

        stage.StepUntil(() => stage.spawn.rightZombie == null, dt);
        Assert.Equal(State.ESCAPED, z.currentState);
        float gone = stage.now;
        // The slot is free already, yet the figure is still active and not pooled; the two steps
        // are separate, PoolDelayAfterGone apart.
        Assert.True(z.element.activeInHierarchy);
        Assert.DoesNotContain(z, pool);

        stage.StepUntil(() => pool.Contains(z), dt);
        Assert.InRange(stage.now - gone, PoolDelayAfterGone - 0.001f, PoolDelayAfterGone + (float)dt + 0.001f);
        Assert.False(z.element.activeInHierarchy);

        // Three more seconds give a leftover timer or event the chance to bite, count or pool a
        // second time.
        stage.Step(dt, (int)(3 / dt));
        Assert.Equal(["GotHit(1)", "TrackZombieSpared"], run.Calls);
        Assert.Single(pool, p => p == z);
    }

    [Fact]
    public void A_figure_shot_dead_while_its_escape_is_pending_stays_dead_and_late_calls_change_nothing()
    {
        var z = stage.PlaceRegular(RightSide);
        stage.StepUntil(() => z.currentState == State.ESCAPING);
        Assert.Equal("Attack", z.animator!.CurrentState()); // the walk starts a sixth of a second later

        // The shot still kills while the figure is leaving, but grades 0 because the response time
        // is over.
        Assert.Equal(0, z.GotHit(RightSide));
        z.Attack(); // a stray bite
        // Fifteen frames are a quarter of a second, longer than the sixth after which the pending
        // walk falls due, so that call has come by now and must have left the death clip playing.
        stage.Step(1 / 60.0, 15);
        Assert.Equal(State.DEAD, z.currentState);
        Assert.Equal("DeathRight", z.animator.CurrentState());

        stage.StepUntil(() => stage.spawn.rightZombie == null);
        Assert.Equal(State.DEAD, z.currentState);
        Assert.Equal(1, run.Count("GotHit(1)"));
        Assert.Equal(0, run.Count("TrackZombieSpared"));
    }

    /// <summary>
    /// A grade of -1 means the shot did not count, 1 that it came within the response time and 0
    /// that it came at or after its end.
    /// </summary>
    [Theory]
    [InlineData(State.SPAWNING, 0.5f, -1)]
    [InlineData(State.DEAD, 0.5f, -1)]
    [InlineData(State.ESCAPED, 0.5f, -1)]
    [InlineData(State.IDLE, 0.5f, 1)]
    [InlineData(State.IDLE, null, 1)]       // hittable before its Spawn event: no time has run yet
    [InlineData(State.IDLE, 1f, 0)]         // exactly at the end of the response time
    [InlineData(State.ATTACKING, 1.5f, 0)]
    [InlineData(State.ESCAPING, 1.5f, 0)]
    public void A_shot_is_graded_by_state_and_time(State state, float? secondsSinceSpawn, int expected)
    {
        // Two seconds on the clock keep the spawn time positive even when it is set 1.5 seconds
        // back; zero is kept for a figure whose Spawn event has not come.
        stage.Step(1 / 60.0, 120);
        var z = stage.PlaceRegular(RightSide);
        z.currentState = state;
        z.settings.responseTime = 1f;
        z.spawnTime = secondsSinceSpawn is { } ago ? stage.now - ago : 0f;
        // Compared as the figure computes it, so "exactly" holds in single precision.
        if (secondsSinceSpawn == 1f) z.settings.responseTime = stage.now - z.spawnTime;

        Assert.Equal(expected, z.GotHit(RightSide));

        if (expected < 0)
        {
            // A refused shot must leave no trace: same state, full health and no call to the run.
            Assert.Equal(state, z.currentState);
            Assert.Equal(z.settings.maxHealth, z.currentHealth);
            Assert.Empty(run.log);
        }
        else
        {
            Assert.Equal(State.DEAD, z.currentState);
            Assert.Equal("DeathRight", z.animator!.CurrentState());
            Assert.Equal(1, run.Count("IncreaseZombieCounter(1)"));
        }
    }

    [Theory]
    [InlineData(State.IDLE)]
    [InlineData(State.ATTACKING)]
    [InlineData(State.ESCAPING)]
    public void A_hit_that_does_not_kill_flinches_and_the_figure_carries_on(State during)
    {
        // Set on the pooled figure before placing, so it starts its life with two health; this
        // counts on the director handing out the first of the pool.
        stage.spawn.regularZombiePool[0].settings.maxHealth = 2;
        var z = stage.PlaceRegular(LeftSide);
        // While escaping, hit once the walk has begun: before that the pending escape call would rescue it anyway.
        stage.StepUntil(() => z.currentState == during && (during != State.ESCAPING || z.animator!.CurrentState() == "Escape"), maxSeconds: 5);

        // Here 2 goes with a hit that was survived, but it is no sure sign of one: killing a calm
        // civilian with "brutus" returns 2 as well.
        Assert.Equal(2, z.GotHit(LeftSide));
        Assert.Equal(1, z.currentHealth);
        Assert.Equal("Damaged", z.animator!.CurrentState());
        Assert.Equal(during, z.currentState);

        // A flinch cuts the attack or the escape short; either still ends with the slot freed.
        stage.StepUntil(() => stage.spawn.leftZombie == null, maxSeconds: 6);
        Assert.Equal(State.ESCAPED, z.currentState);
        // One bite in each case: the idle figure bites later, the attacking one still bites
        // although its clip was cut, and the escaping one had bitten before the hit.
        Assert.Equal(1, run.Count("GotHit(1)"));
    }

    /// <summary>
    /// The cases are made from two kinds of figure: an InnocentZombie is a regular one with
    /// isInnocent set, and an AngryCivilian is a civilian placed while the superstar effect is on.
    /// </summary>
    public enum Figure { Zombie, InnocentZombie, CalmCivilian, AngryCivilian }

    // Pickpocket level 1 throughout: a zombie pays 10 + 5, a civilian 0 + 5 and no score.
    [Theory]
    [InlineData(Figure.Zombie, "", 1, "TrackZombieKilled IncreaseZombieCounter(1) GainGold(15) GainScore(10,False)")]
    [InlineData(Figure.InnocentZombie, "brutus", 3, "TrackZombieKilled IncreaseZombieCounter(1) GainGold(15) GainScore(10,False) LoseHumanity(1)")]
    [InlineData(Figure.CalmCivilian, "", 3, "TrackHumanKilled HumanKilled GainGold(5) LoseHumanity(1)")]
    [InlineData(Figure.CalmCivilian, "psycho", 3, "TrackHumanKilled HumanKilled GainGold(5) GotHit(1)")]
    [InlineData(Figure.CalmCivilian, "brutus", 2, "TrackHumanKilled HumanKilled GainGold(5) LoseHumanity(1) GotHeal(1)")]
    [InlineData(Figure.CalmCivilian, "psycho brutus", 2, "TrackHumanKilled HumanKilled GainGold(5) GotHit(0) GotHeal(0)")]
    [InlineData(Figure.AngryCivilian, "", 1, "TrackHumanKilled HumanKilled GainGold(5)")]
    [InlineData(Figure.AngryCivilian, "brutus", 1, "TrackHumanKilled HumanKilled GainGold(5) GotHeal(1)")]
    public void A_kill_tallies_pays_and_costs_in_order(Figure figure, string powers, int expected, string calls)
    {
        foreach (var p in powers.Split(' ', StringSplitOptions.RemoveEmptyEntries)) run.powers.Add(p);
        // Must come before placing, because a civilian takes its mood at that moment.
        run.superstar = figure == Figure.AngryCivilian;
        Zombie z = figure is Figure.CalmCivilian or Figure.AngryCivilian ? stage.PlaceCivilian(RightSide) : stage.PlaceRegular(RightSide);
        if (figure == Figure.InnocentZombie) z.settings.isInnocent = true;
        stage.StepUntil(() => z.currentState == State.IDLE);

        Assert.Equal(expected, z.GotHit(RightSide));
        // Joining the whole log checks the order and rules out extra calls. For a calm civilian
        // "psycho" turns the lost humanity into damage and "brutus" adds a heal; with both, each
        // is still called, but with 0.
        Assert.Equal(calls, string.Join(' ', run.Calls));
    }

    /// <summary>
    /// The rows add up from 10 for the zombie, 5 for each pickpocket level, 10 for "scavenger" and
    /// 50 for "bountyHunter" when the figure is human. The last row is 10 + 2 * 5 + 10 + 50 = 80,
    /// and the third stays at 15 because its figure is not human.
    /// </summary>
    [Theory]
    [InlineData(0, "", false, 10)]
    [InlineData(3, "scavenger", false, 35)]
    [InlineData(1, "bountyHunter", false, 15)]
    [InlineData(1, "bountyHunter", true, 65)]
    [InlineData(2, "scavenger bountyHunter", true, 80)]
    public void Zoins_of_a_kill(int pickpocket, string powers, bool human, int expected)
    {
        // The recorder reads the level from these live records when asked, so the change reaches
        // the payout.
        stage.records.player.upgradeData.pickpocketLevel = pickpocket;
        foreach (var p in powers.Split(' ', StringSplitOptions.RemoveEmptyEntries)) run.powers.Add(p);
        var z = stage.PlaceRegular(RightSide);
        z.settings.isHuman = human;
        stage.StepUntil(() => z.currentState == State.IDLE);
        z.GotHit(RightSide);
        Assert.Single(run.Calls, $"GainGold({expected})");
    }

    [Theory]
    [InlineData(LeftSide, "DeathLeft")]
    [InlineData(RightSide, "DeathRight")]
    public void A_killed_figure_falls_to_its_side_frees_its_slot_when_gone_and_is_pooled_later(int side, string clip)
    {
        var z = stage.PlaceRegular(side);
        stage.StepUntil(() => z.currentState == State.IDLE);
        z.GotHit(side);
        Assert.Equal(clip, z.animator!.CurrentState());
        float died = stage.now;

        stage.StepUntil(() => stage.Slot(side) == null);
        // The slot is held for the whole death clip; the margin is a little over one frame of 1/60
        // second.
        Assert.InRange(stage.now - died, FigureClips.DeathLength - 0.02f, FigureClips.DeathLength + 0.02f);
        Assert.Equal(State.DEAD, z.currentState);
        var rig = z.element.Find(FigureRig.RigElementName)!;
        Assert.NotEqual(0f, rig.localRotation); // still lying where it fell

        // After 23 frames, about 0.38 seconds, the figure must still be out, and after 25, about
        // 0.42, it must be back. Changing the pool delay means changing these counts.
        stage.Step(1 / 60.0, 23);
        Assert.DoesNotContain(z, stage.spawn.regularZombiePool);
        stage.Step(1 / 60.0, 2);
        Assert.Contains(z, stage.spawn.regularZombiePool);
        Assert.False(z.element.activeInHierarchy);
        // Back in its default pose for the next life.
        Assert.Equal(0f, rig.localRotation);
        Assert.Equal(1f, rig.fadeGroup!.alpha);
    }

    [Fact]
    public void A_middle_figure_falls_either_way()
    {
        var seen = new HashSet<string>();
        // With even odds, forty falls would all go one way about twice in 2^40 runs, so a missing
        // side points to the code and not to luck.
        for (int i = 0; i < 40; i++)
        {
            var z = stage.PlaceRegular(MiddleSide);
            z.currentState = State.IDLE;
            // The shot comes from the right each time, so the side of the shot cannot be what
            // varies the fall.
            z.GotHit(RightSide);
            seen.Add(z.animator!.CurrentState()!);
            // Emptied by hand, so the next figure can be placed without waiting for this one to
            // finish falling.
            stage.spawn.leftZombie = stage.spawn.rightZombie = null;
        }
        Assert.Equal(["DeathLeft", "DeathRight"], seen.Order());
    }

    [Theory]
    [InlineData(RightSide, false, false, "ShootRight")]
    [InlineData(LeftSide, false, false, "ShootLeft")]
    [InlineData(RightSide, true, false, null)]   // an innocent figure is spared
    [InlineData(LeftSide, false, true, null)]    // a run started before the shot went off
    public void Outside_a_run_a_figure_is_shot_by_the_gun_of_its_side(int side, bool innocent, bool runStarts, string? expected)
    {
        run.started = false;
        var z = stage.PlaceRegular(side);
        z.settings.isInnocent = innocent;
        stage.StepUntil(() => z.spawnTime > 0, 1 / 240.0);
        // The figure has spawned by now but its shot is still pending, so the run must be checked
        // again when the delay ends.
        if (runStarts) run.started = true;
        // Half a second has to outlast MaxAutoShootDelay, or the rows that expect no shot would
        // prove nothing.
        stage.Step(1 / 240.0, 120);

        var shots = run.log.Where(l => l.call.StartsWith("Shoot")).ToList();
        if (expected == null) { Assert.Empty(shots); return; }
        var shot = Assert.Single(shots);
        Assert.Equal(expected, shot.call);
        Assert.InRange(shot.time - z.spawnTime, MinAutoShootDelay, MaxAutoShootDelay + 1 / 240f);
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(1f)]
    [InlineData(1.6f)]
    public void Every_clip_runs_at_the_speed_the_figure_was_given(float speed)
    {
        float placed = stage.now;
        var z = stage.PlaceRegular(RightSide, speed);
        stage.StepUntil(() => z.currentState == State.IDLE, 1 / 480.0);
        // Clip time is divided by speed: at 0.8 the figure takes 1.25 times as long to become
        // idle, at 1.6 only 0.625 times. The margin of 0.003 seconds is just over one frame of
        // 1/480.
        Assert.InRange(stage.now - placed, FigureClips.AppearIdleAt / speed - 0.003f, FigureClips.AppearIdleAt / speed + 0.003f);

        // Forcing the state starts the walk at once, so only the escape clip is timed.
        z.currentState = State.ESCAPING;
        z.StartEscapeAnimation();
        float left = stage.now;
        stage.StepUntil(() => z.currentState == State.ESCAPED, 1 / 480.0);
        Assert.InRange(stage.now - left, FigureClips.EscapeLength / speed - 0.003f, FigureClips.EscapeLength / speed + 0.003f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_civilian_is_calm_and_walks_off_unless_a_superstar_has_the_crowd_angry(bool angry)
    {
        run.superstar = angry;
        var c = stage.PlaceCivilian(RightSide);
        string figure = c.element.name;
        Assert.Equal(angry, c.isAngry);
        Assert.Equal(!angry, c.settings.isInnocent);
        Assert.Equal(figure + (angry ? "_head_angry" : "_head_calm"), c.headImage!.sprite!.name);

        stage.StepUntil(() => stage.spawn.rightZombie == null);
        Assert.Equal(State.ESCAPED, c.currentState);
        // A person who leaves is not a spared zombie; only an angry one bites first.
        Assert.Equal(angry ? new[] { "GotHit(1)" } : [], run.Calls);

        // The next life takes its mood afresh.
        run.superstar = !angry;
        // Half a second lets the first figure return to its pool before another civilian is
        // placed, now with the opposite mood in force.
        stage.Step(1 / 60.0, 30);
        var again = stage.PlaceCivilian(LeftSide);
        Assert.Equal(!angry, again.isAngry);
    }
}
