/*
 * Pins down how the kinds with more than one health take hits: the biker, the tank, the demon and
 * the bodybuilder. Each test places a figure through SpecialStage, calls GotHit directly with a
 * side and reads three things: the returned number (2 for a hit that did not kill, 1 for a kill),
 * the figure's state, clip and holes, and the calls the RunRecorder wrote down. Time moves only
 * when a test steps the stage, so shots without a step between them fall on the same instant.
 */
using Standoff.Enemies;
using Standoff.Platform;
using static Standoff.Enemies.Zombie;

namespace Standoff.Tests.Enemies;

[Collection(FiguresCollection.Name)]
public sealed class SpecialArmourTests : IDisposable
{
    /// <summary>
    /// Template subtracts Kind.FirstSpecial from these to index the director's array, so they must
    /// follow its order.
    /// </summary>
    private const int BikerKind = 2, TankKind = 10, DemonKind = 20, BodybuilderKind = 21;

    /// <summary>
    /// xUnit builds a new instance of the class for every case, so each one has its own scene,
    /// slots and call log.
    /// </summary>
    private readonly SpecialStage s = new();
    private RunRecorder run => s.run;

    public void Dispose() => s.Dispose();

    private static int HolesShown(Element[] holes) => holes.Count(h => h.activeSelfValue);

    /// <summary>
    /// A kind without an arm here gets an empty array, and the hole theory then fails on its length
    /// check if the kind has more than one health.
    /// </summary>
    private static Element[] Holes(Zombie z) => z switch
    {
        TankZombie t => t.holeObjects,
        Demonic d => d.holeObjects,
        BodyBuilderZombie b => b.holeObjects,
        _ => [],
    };

    [Theory]
    [InlineData(BikerKind)]
    [InlineData(TankKind)]
    [InlineData(DemonKind)]
    [InlineData(BodybuilderKind)]
    public void Impaler_kills_an_armoured_kind_with_its_first_hit_and_without_it_the_hit_only_wounds(int kind)
    {
        var armoured = s.PlaceIdle<Zombie>(kind, RightSide);
        Assert.Equal(2, armoured.GotHit(RightSide)); // the bodybuilder's first correct side is the right
        Assert.NotEqual(State.DEAD, armoured.currentState);

        // Set before the second figure is placed, so it is in force for that figure's whole life.
        // The first figure may still be alive; Clear drops what was logged so far, and the checks
        // below count single calls instead of comparing the whole log.
        run.powers.Add("impaler");
        run.Clear();
        var impaled = s.PlaceIdle<Zombie>(kind, LeftSide);
        // With one health the kill below would happen without the power too and prove nothing.
        Assert.True(impaled.settings.maxHealth > 1);
        Assert.Equal(1, impaled.GotHit(LeftSide)); // even the bodybuilder's wrong side
        Assert.Equal(State.DEAD, impaled.currentState);
        Assert.Equal(1, run.Count("IncreaseZombieCounter(1)"));
        // Skipping the workout earns no achievement step.
        Assert.Equal(0, run.Count("TrackBodybuilderKilled"));
    }

    [Theory]
    [InlineData(TankKind)]
    [InlineData(DemonKind)]
    public void Every_hit_survived_leaves_one_more_hole_and_the_last_hit_kills(int kind)
    {
        var z = s.PlaceIdle<Zombie>(kind, RightSide);
        var holes = Holes(z);
        // The last hit kills, so a figure with 4 health survives 3 hits and needs at least 3
        // holes.
        Assert.True(holes.Length >= z.settings.maxHealth - 1, "a hole for every hit it survives");
        Assert.Equal(0, HolesShown(holes));

        // Runs over the hits that are survived, 1 to maxHealth - 1; the killing hit comes after
        // the loop.
        for (int hit = 1; hit < z.settings.maxHealth; hit++)
        {
            Assert.Equal(2, z.GotHit(RightSide));
            Assert.Equal(hit, HolesShown(holes));
            Assert.Equal("Damaged", s.Clip(z));
            s.Step(2);
        }
        Assert.Equal(1, z.GotHit(RightSide));
        Assert.Equal(State.DEAD, z.currentState);
        Assert.Equal(1, run.Count("IncreaseZombieCounter(1)"));

        // Back from the pool, the next life starts without holes.
        s.StepUntil(() => z.info!.pool.Contains(z));
        // The array read in the first life is checked again, so the very holes shown before must
        // have been switched off.
        s.Again(z, LeftSide);
        Assert.Equal(0, HolesShown(holes));
        Assert.Equal(z.settings.maxHealth, z.currentHealth);
    }

    [Theory]
    [InlineData(TankKind)]
    [InlineData(DemonKind)]
    [InlineData(BodybuilderKind)]
    public void A_hit_before_the_figure_has_arrived_starts_its_clock(int kind)
    {
        var z = s.Place<Zombie>(kind, RightSide);
        s.Step(6); // still rising, its arrival not yet raised
        Assert.Equal(0f, z.spawnTime);
        // Forced by hand to get a figure that can be shot while its spawnTime is still 0.
        z.currentState = State.IDLE;

        Assert.Equal(2, z.GotHit(RightSide));
        float hitAt = s.now;
        // No frame runs between the hit and this check, so the two times match exactly.
        Assert.Equal(hitAt, z.spawnTime);
        Assert.Equal("Damaged", s.Clip(z));

        s.StepUntil(() => z.currentState != State.IDLE);
        Assert.Equal(State.ATTACKING, z.currentState);
        Assert.Equal(hitAt, z.spawnTime); // the cut-short arrival never raises its own
        // The state changes only on a frame, so it may come up to one frame late, and 1e-4 allows
        // for float rounding. A response time of 1 s would give 1 to about 1.0168 s.
        Assert.InRange(s.now - hitAt, z.settings.responseTime, z.settings.responseTime + 1 / 60f + 1e-4f);
    }

    [Fact]
    public void A_hit_on_an_attacking_tank_dents_it_without_cutting_the_attack_short()
    {
        var tank = s.Place<TankZombie>(TankKind, RightSide);
        s.StepUntil(() => tank.currentState == State.ATTACKING);

        Assert.Equal(2, tank.GotHit(RightSide));
        Assert.Equal("Attack", s.Clip(tank));
        Assert.Equal(1, HolesShown(tank.holeObjects));

        s.StepUntil(() => tank.currentState == State.ESCAPING);
        // The whole log is compared: the attack still lands, once, and the dent itself reports
        // nothing to the run.
        Assert.Equal(["GotHit(1)"], run.Calls);
    }

    [Fact]
    public void A_demons_bite_takes_humanity_not_health()
    {
        var demon = s.Place<Demonic>(DemonKind, LeftSide);
        s.StepUntil(() => demon.currentState == State.ESCAPING);
        // Comparing the whole log also rules out a GotHit call. The settings' damage serves here
        // as the amount of humanity lost.
        Assert.Equal(["PlaySFX(Bite)", $"LoseHumanity({demon.settings.damage})"], run.Calls);
        s.StepUntil(() => s.spawn.leftZombie == null);
        Assert.Equal(State.ESCAPED, demon.currentState);
    }

    // Shots in order, R right and L left, and what each returns; the bodybuilder has 4 health: right, left, right, left.
    [Theory]
    [InlineData("R L R L", "2 2 2 1", true, false)]
    [InlineData("L R L", "2 2 2", false, true)]           // wrong from the start: it comes for the player
    [InlineData("R R L R", "2 2 2 2", false, true)]       // the second right is the wrong side
    [InlineData("R L R R L R", "2 2 2 2 2 2", false, true)] // after the wrong shot nothing harms it; only 4 holes
    public void A_bodybuilder_must_be_shot_on_alternating_sides_starting_on_the_right(string shots, string results, bool killed, bool attacks)
    {
        var bb = s.PlaceIdle<BodyBuilderZombie>(BodybuilderKind, RightSide);
        Assert.Same(bb, s.spawn.leftZombie); // both guns can reach it
        Assert.Same(bb, s.spawn.rightZombie);
        Assert.Equal(4, bb.settings.maxHealth);

        var got = new List<int>();
        foreach (var shot in shots.Split(' '))
        {
            got.Add(bb.GotHit(shot == "R" ? RightSide : LeftSide));
            s.Step();
        }
        Assert.Equal(results, string.Join(' ', got));
        // Every shot leaves a hole, the wrong ones and the killing one too, until the holes run
        // out: R L R L shows 4, and six shots on 4 holes still show 4.
        Assert.Equal(Math.Min(got.Count, bb.holeObjects.Length), HolesShown(bb.holeObjects));
        Assert.Equal(killed, bb.currentState == State.DEAD);
        Assert.Equal(attacks, bb.attackedOnce);
        if (attacks) Assert.Equal("Attack", s.Clip(bb));

        // The hard way counts for the achievement, reported before the kill itself.
        var calls = run.Calls;
        Assert.Equal(killed ? 1 : 0, calls.Count(c => c == "TrackBodybuilderKilled"));
        // A missing kill call would give index -1 and fail here as well.
        if (killed) Assert.True(calls.IndexOf("TrackBodybuilderKilled") < calls.IndexOf("TrackZombieKilled"));

        // Two seconds, 120 frames, give the attack time to land; a killed bodybuilder must not
        // bite in that time.
        s.StepFor(2f);
        Assert.Equal(attacks ? 1 : 0, run.Count("GotHit(1)"));
    }
}
