/*
 * Drives a spawn manager through simulated time and checks which figures reach the right and left
 * slots, when they come and where they go afterwards. A typical test builds its own FigureStage,
 * sets up roster and templates, calls GameStarted, then steps the stage clock and reads the
 * manager's fields. Two tests share PlayAndShoot, which plays a long run and lists the figures
 * placed. Others write timers, counters or spawn records directly, to reach a rare case without
 * waiting for a random draw; where GameStarted builds those records, the writes come after it.
 */
using Standoff.Enemies;
using Standoff.Scenes;
using Standoff.Spawning;
using Standoff.Tests.Enemies;
using static Standoff.Enemies.Zombie;

namespace Standoff.Tests.Spawning;

/// <summary>
/// xUnit runs the tests of one collection one after another, so classes that join this collection
/// do not step their figures in parallel.
/// </summary>
[Collection(FiguresCollection.Name)]
public sealed class SpawnManagerTests
{
    /// <summary>
    /// The time is in seconds since the run began, read at the end of the step in which the figure
    /// was first seen.
    /// </summary>
    private readonly record struct Placed(char kind, float time);

    /// <summary>
    /// Plays a run for some seconds, shooting every figure as soon as it can be hit so the slots turn over
    /// quickly; returns every figure placed, in order: 'R' regular, 'C' civilian, 'S' special.
    /// </summary>
    private static List<Placed> PlayAndShoot(FigureStage stage, double seconds)
    {
        var placed = new List<Placed>();
        Zombie? lastRight = null, lastLeft = null;
        var spawn = stage.spawn;
        stage.run.started = true;
        spawn.GameStarted();
        // Times are taken relative to this reading, so the result does not depend on where the
        // stage clock stands.
        float start = stage.now;
        while (stage.now - start < seconds)
        {
            stage.Step(0.05);
            // Both slots are noted before anyone is shot, right before left, so figures placed in
            // the same step are listed in that order. Each slot has its own memory, so a figure
            // standing in both would be listed twice.
            Note(spawn.rightZombie, ref lastRight);
            Note(spawn.leftZombie, ref lastLeft);
            if (spawn.rightZombie is { currentState: State.IDLE } r) r.GotHit(RightSide);
            if (spawn.leftZombie is { currentState: State.IDLE } l) l.GotHit(LeftSide);
        }
        return placed;

        void Note(Zombie? inSlot, ref Zombie? last)
        {
            // A figure that stays in its slot is listed once. An empty slot resets the memory to
            // null, so a pooled figure that comes back after a gap counts as a new placement.
            if (inSlot != null && inSlot != last)
                placed.Add(new Placed(inSlot is RegularZombie ? 'R' : inSlot is Civilian ? 'C' : 'S', stage.now - start));
            last = inSlot;
        }
    }

    /// <summary>
    /// GameStarted is not called here: the counts show what creation alone builds, before any run.
    /// </summary>
    [Fact]
    public void The_pools_are_filled_on_creation_hidden_under_the_pool_parent()
    {
        using var stage = new FigureStage();
        var spawn = stage.spawn;
        Assert.Equal(4, spawn.regularZombiePool.Count);
        Assert.All(spawn.regularZombiePool, z => Assert.IsType<RegularZombie>(z));
        // The sequence is compared in order, so the two civilians must alternate, not merely occur
        // twice each.
        Assert.Equal(["civilian1", "civilian2", "civilian1", "civilian2"], spawn.civilianPool.Select(z => z.element.name));
        Assert.All(spawn.regularZombiePool.Concat(spawn.civilianPool), z =>
        {
            Assert.False(z.element.activeInHierarchy);
            Assert.Same(spawn.zombiePoolTransform, z.element.parent);
        });
        Assert.Null(spawn.rightZombie);
        Assert.Null(spawn.leftZombie);
    }

    /// <summary>
    /// The rows follow a straight line from 0 to 300 seconds: at 150 the longest wait is halfway
    /// between 1.2 and 0.1, which is 0.65, and the speed halfway between 0.8 and 1.6, which is 1.2.
    /// The longest streak would be 5.5 there and is expected as 6. The 450 row repeats the 300 row
    /// to show that the pace holds.
    /// </summary>
    [Theory]
    [InlineData(0.0, false, 1.2f, 0.8f, 3, 8)]
    [InlineData(150.0, false, 0.65f, 1.2f, 2, 6)]
    [InlineData(300.0, false, 0.1f, 1.6f, 1, 3)]
    [InlineData(450.0, false, 0.1f, 1.6f, 1, 3)]
    [InlineData(300.0, true, 0.1f, 1.6f, 1, 3)]
    public void The_pace_grows_over_the_first_five_minutes_then_holds(double seconds, bool flash, float maxWait, float speed, int minStreak, int maxStreak)
    {
        using var stage = new FigureStage();
        if (flash) stage.run.powers.Add("flash");
        stage.run.started = true;
        stage.spawn.GameStarted();
        float start = stage.now;
        // The loop body runs before the test, so even the row for 0 seconds gets one step in which
        // the manager can work out its pace.
        do stage.Step(0.1); while (stage.now - start < seconds);

        var spawn = stage.spawn;
        // The longest wait shrinks by about 0.0037 per second, so overshooting by a step of 0.1
        // seconds stays well inside the tolerance.
        Assert.InRange(spawn.maxWaitTime, maxWait - 0.002f, maxWait + 0.002f);
        Assert.Equal(0.5f, spawn.minWaitTime);
        float k = flash ? 0.9f : 1f;
        // The speed may lie about 0.05 either side of its centre, and "flash" scales the whole
        // band: 1.6 with flash gives roughly 1.395 to 1.485.
        Assert.InRange(spawn.zombieSpeed, (speed - 0.0505f) * k, (speed + 0.0505f) * k);
        Assert.Equal(minStreak, spawn.minRegularStreak);
        Assert.Equal(maxStreak, spawn.maxRegularStreak);
    }

    /// <summary>
    /// The delay is random, so several seeds check the same bounds against different draws.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_first_figure_of_each_side_comes_a_quarter_to_one_and_a_quarter_seconds_into_the_run(int seed)
    {
        using var stage = new FigureStage(seed);
        stage.run.started = true;
        stage.spawn.GameStarted();
        float start = stage.now;
        float? right = null, left = null;
        while (stage.now - start < 2f)
        {
            // A figure is noticed at most one step of 0.01 seconds after it came, which is why the
            // upper bound below is 1.26 and not 1.25.
            stage.Step(0.01);
            if (right == null && stage.spawn.rightZombie != null) right = stage.now - start;
            if (left == null && stage.spawn.leftZombie != null) left = stage.now - start;
        }
        // If no figure came within the two seconds, Value throws on the null and the test fails
        // here.
        Assert.InRange(right!.Value, 0.25f, 1.26f);
        Assert.InRange(left!.Value, 0.25f, 1.26f);
    }

    [Fact]
    public void Right_is_served_before_left_and_a_due_double_figure_waits_for_both_slots()
    {
        using var stage = new FigureStage();
        var spawn = stage.spawn;
        var pair = FigureStage.SpecialTemplate(t => { t.settings.isDoubleSpawn = true; t.settings.minSpawnCount = 0; t.settings.maxSpawnCount = 1; });
        spawn.availableZombiePrefabs = [pair];
        // Kind 2 is the first entry of availableZombiePrefabs, so this roster adds the pair to
        // kinds 0 and 1.
        stage.records.survival.activeZombies = [0, 1, 2];
        stage.run.started = true;
        spawn.GameStarted();

        // The pair is overdue and the streak complete; the left slot is taken.
        spawn.nextStreakEndCount = 0;
        spawn.zombieSpawnInfoList![0].spawnOrder = -1;
        // With every wait at zero no timer can hold the pair back; only the occupied left slot
        // can.
        spawn.rightWaitTime = spawn.leftWaitTime = spawn.extraRightWaitTime = spawn.extraLeftWaitTime = 0f;
        var blocker = stage.PlaceRegular(LeftSide);
        // The right slot is due during all these steps and still stays empty, because a pair that
        // is next is not replaced by a single figure.
        stage.StepUntil(() => blocker.currentState == State.IDLE);
        Assert.Null(spawn.rightZombie);

        blocker.GotHit(LeftSide);
        stage.StepUntil(() => spawn.leftZombie != blocker);
        Assert.Null(spawn.rightZombie);
        // Both slots due on the next frame: the right one is served first and the pair takes both.
        spawn.leftWaitTime = 0f;
        // One frame has to be enough, since neither slot has any waiting left.
        stage.Step(1 / 60.0);
        var z = spawn.rightZombie;
        Assert.NotNull(z);
        Assert.IsType<Zombie>(z);
        Assert.Same(z, spawn.leftZombie);
        // The side tells which slot was served first, and the element hangs under that slot
        // although the figure fills both.
        Assert.Equal(RightSide, z.side);
        Assert.Same(stage.refs.slotRight, z.element.parent);
        Assert.Same(spawn.zombieSpawnInfoList[0], z.info);
    }

    [Fact]
    public void With_only_the_regular_zombie_and_the_civilian_about_a_third_of_the_figures_are_civilians()
    {
        using var stage = new FigureStage(seed: 11);
        var placed = PlayAndShoot(stage, 300);

        Assert.All(placed, p => Assert.True(p.kind is 'R' or 'C'));
        Assert.True(placed.Count > 300, $"only {placed.Count} figures");
        double share = placed.Count(p => p.kind == 'C') / (double)placed.Count;
        // The band leaves room for chance around one third, and the fixed seed keeps the outcome
        // repeatable. Of 400 figures, 116 to 164 may be civilians.
        Assert.InRange(share, 0.29, 0.41);
    }

    [Fact]
    public void Specials_come_at_the_end_of_each_streak_and_streaks_shorten_to_one_or_two()
    {
        using var stage = new FigureStage(seed: 5);
        // Always overdue, so the streak alone decides when it comes.
        stage.spawn.availableZombiePrefabs = [FigureStage.SpecialTemplate(t => { t.settings.minSpawnCount = 0; t.settings.maxSpawnCount = 1; })];
        stage.records.survival.activeZombies = [0, 1, 2];
        var placed = PlayAndShoot(stage, 360);

        var specials = Enumerable.Range(0, placed.Count).Where(i => placed[i].kind == 'S').ToList();
        // The index of the first special equals the number of figures before it. The bounds 3 and
        // 7 match a draw from 3 up to but not including 8.
        Assert.InRange(specials[0], 3, 7); // the first streak, drawn at the start
        var early = new List<int>();
        var late = new List<int>();
        for (int n = 1; n < specials.Count; n++)
        {
            // Counts the figures between two specials: positions 5 and 11 give a streak of 5.
            int streak = specials[n] - specials[n - 1] - 1;
            // A streak belongs to the moment the special before it was placed, because its length
            // is drawn then from the bounds in force at that time.
            float drawnAt = placed[specials[n - 1]].time;
            // Streaks drawn between 60 and 300 seconds are left out, since the bounds are still
            // moving there.
            if (drawnAt < 60f) early.Add(streak);
            else if (drawnAt >= 300f) late.Add(streak);
        }
        // Assert.All passes on an empty list, so the number of samples is checked first.
        Assert.True(early.Count >= 3 && late.Count >= 10, $"{early.Count} early and {late.Count} late streaks");
        Assert.All(early, s => Assert.InRange(s, 3, 7));
        Assert.All(late, s => Assert.InRange(s, 1, 2));
    }

    [Fact]
    public void GameEnded_sends_standing_figures_away_and_nothing_more_comes()
    {
        using var stage = new FigureStage();
        var spawn = stage.spawn;
        stage.run.started = true;
        spawn.GameStarted();
        // Both figures must be standing, because the test needs one that can flee and one that can
        // be shot.
        stage.StepUntil(() => spawn.rightZombie is { currentState: State.IDLE or State.ATTACKING } && spawn.leftZombie is { currentState: State.IDLE or State.ATTACKING });
        var right = spawn.rightZombie!;
        var left = spawn.leftZombie!;
        // The left figure is already dying when the run ends, so the two sides cover different
        // paths through GameEnded.
        left.GotHit(LeftSide);

        stage.run.started = false;
        spawn.GameEnded();
        Assert.Equal(State.ESCAPING, right.currentState);
        Assert.Equal("Escape", right.animator!.CurrentState());
        Assert.Equal(State.DEAD, left.currentState); // a dying figure finishes its fall
        Assert.Equal("DeathLeft", left.animator!.CurrentState());

        stage.StepUntil(() => spawn.rightZombie == null && spawn.leftZombie == null, maxSeconds: 3);
        // 600 frames are ten seconds, far beyond the longest wait of 1.2 seconds, so a figure
        // still being scheduled would show up.
        for (int i = 0; i < 600; i++)
        {
            stage.Step(1 / 60.0);
            Assert.Null(spawn.rightZombie);
            Assert.Null(spawn.leftZombie);
        }
        // Which kind stood on which side is left to chance, so the two pools are searched
        // together.
        var pooled = spawn.regularZombiePool.Concat(spawn.civilianPool).ToList();
        Assert.Contains(right, pooled);
        Assert.Contains(left, pooled);
    }

    /// <summary>
    /// The three flags at the end of a row expect a fresh wait on the left, a fresh wait on the
    /// right, and a record to return to. A middle figure restarts both waits, a double only that of
    /// the side it was placed from.
    /// </summary>
    [Theory]
    [InlineData(true, false, RightSide, true, true, false)]  // middle: both slots wait afresh
    [InlineData(false, true, LeftSide, true, false, false)]  // double from the left: only the left waits afresh
    [InlineData(false, true, RightSide, false, true, true)]
    public void A_figure_in_both_slots_frees_both_when_it_is_gone(bool middle, bool doubleSpawn, int side, bool leftRedrawn, bool rightRedrawn, bool withRecord)
    {
        using var stage = new FigureStage();
        var spawn = stage.spawn;
        var kind = FigureStage.SpecialTemplate(t => { t.settings.spawnInMiddle = middle; t.settings.isDoubleSpawn = doubleSpawn; });
        var record = withRecord ? new ZombieSpawnInfo { prefab = kind } : null;
        if (record != null) spawn.zombieSpawnInfoList = [record];
        var z = kind.Build(stage.scene, spawn.zombiePoolTransform!);
        spawn.InitializeZombie(z, side, record);
        Assert.Same(z, spawn.leftZombie);
        Assert.Same(z, spawn.rightZombie);
        // The middle flag decides before the side does: the first row passes RightSide and still
        // expects the middle slot.
        Assert.Same(middle ? stage.refs.slotMiddle : side == RightSide ? stage.refs.slotRight : stage.refs.slotLeft, z.element.parent);

        // Marks both times with a value the clock does not show, so a match with the current time
        // proves that this removal wrote it.
        spawn.lastLeftRemovedTime = spawn.lastRightRemovedTime = -1f;
        z.Die();
        stage.StepUntil(() => spawn.leftZombie == null && spawn.rightZombie == null);
        // Exact equality works because StepUntil has stopped at the step that emptied the slots
        // and the clock has not moved since.
        Assert.Equal(leftRedrawn, spawn.lastLeftRemovedTime == stage.now);
        Assert.Equal(rightRedrawn, spawn.lastRightRemovedTime == stage.now);

        // Neither a regular zombie nor a civilian: only a record's pool takes it back; without one it is gone for good.
        stage.Step(1 / 60.0, 30);
        Assert.False(z.element.activeInHierarchy);
        Assert.DoesNotContain(z, spawn.regularZombiePool.Concat(spawn.civilianPool));
        if (record != null) Assert.Same(z, Assert.Single(record.pool));
        else Assert.True(z.element.destroyed);
    }

    [Fact]
    public void A_run_takes_its_special_kinds_from_the_roster_and_the_next_run_starts_them_afresh()
    {
        using var stage = new FigureStage();
        var spawn = stage.spawn;
        var two = FigureStage.SpecialTemplate(t => { t.settings.minSpawnCount = 4; t.settings.maxSpawnCount = 9; });
        var four = FigureStage.SpecialTemplate(t => { t.settings.minSpawnCount = 2; t.settings.maxSpawnCount = 3; });
        spawn.availableZombiePrefabs = [two, null, four];
        // Kinds 9 and 13 have no template yet and kind 3 none at all: they are left out.
        stage.records.survival.activeZombies = [0, 1, 9, 13, 4, 2, 3];
        spawn.GameStarted();

        // The order follows the roster, where 4 stands before 2, and not the template list. Kind
        // numbers are offset by two from that list: 2 is entry 0 and 4 is entry 2.
        Assert.Equal([four, two], spawn.activeZombiePrefabs);
        var records = spawn.zombieSpawnInfoList!;
        Assert.Equal([four, two], records.Select(r => r.prefab));
        // The upper count is exclusive: 2 to 3 leaves only 2, and 4 to 9 gives 4 to 8.
        Assert.Equal(2, records[0].spawnOrder);
        Assert.InRange(records[1].spawnOrder, 4, 8);
        // Each record starts with a single figure in its pool. The list is built now, so these
        // figures can still be examined after the next run has replaced the records.
        var first = records.Select(r => Assert.Single(r.pool)).ToList();
        Assert.All(first, z => Assert.False(z.element.activeInHierarchy));

        stage.records.survival.activeZombies = [0, 1];
        spawn.GameStarted();
        Assert.Empty(spawn.activeZombiePrefabs);
        Assert.Empty(spawn.zombieSpawnInfoList!);
        Assert.All(first, z => Assert.True(z.element.destroyed));
    }

    /// <summary>
    /// With the counter at 4, an order of 2 is overdue by 2 and an order of 1 by 3, so the last two
    /// kinds tie and the earlier one wins.
    /// </summary>
    [Fact]
    public void The_most_overdue_kind_is_next_a_tie_goes_to_the_earlier_one_and_the_answer_is_given_twice()
    {
        using var stage = new FigureStage();
        var spawn = stage.spawn;
        spawn.availableZombiePrefabs = [FigureStage.SpecialTemplate(_ => { }), FigureStage.SpecialTemplate(_ => { }), FigureStage.SpecialTemplate(_ => { })];
        stage.records.survival.activeZombies = [0, 1, 2, 3, 4];
        spawn.GameStarted();
        var r = spawn.zombieSpawnInfoList!;
        r[0].spawnOrder = 2;
        r[1].spawnOrder = 1;
        r[2].spawnOrder = 1;
        spawn.zombieCounter = 4;

        Assert.Same(r[1], spawn.GetNextZombie());
        // This kind is now overdue by 9, yet the next call still returns the earlier answer; only
        // the call after that searches again.
        r[2].spawnOrder = -5;
        Assert.Same(r[1], spawn.GetNextZombie()); // remembered from the search before
        Assert.Same(r[2], spawn.GetNextZombie());

        // The orders become 2, 1 and 0. An order equal to the counter is not overdue, so nothing
        // is returned; the remembered answer is cleared too, or it would come back instead.
        spawn.zombieCounter = 0; // none is overdue yet
        spawn.nextZombie = null;
        r[2].spawnOrder = 0;
        Assert.Null(spawn.GetNextZombie());
    }

    /// <summary>
    /// No step is taken after GameStarted, so the figures must die within the call itself, and each
    /// death must be tracked once under its own kind.
    /// </summary>
    [Fact]
    public void A_new_run_kills_the_figures_still_in_the_slots()
    {
        using var stage = new FigureStage();
        var right = stage.PlaceRegular(RightSide);
        var left = stage.PlaceCivilian(LeftSide);
        stage.spawn.GameStarted();
        Assert.Equal(State.DEAD, right.currentState);
        Assert.Equal(State.DEAD, left.currentState);
        Assert.Equal(1, stage.run.Count("TrackZombieKilled"));
        Assert.Equal(1, stage.run.Count("TrackHumanKilled"));
    }
}
