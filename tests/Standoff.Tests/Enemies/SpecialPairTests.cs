/*
 * Checks the bride and groom, one figure that fills both slots and has an animator for each
 * partner. A shot on the left marks the bride and one on the right the groom; only a second shot
 * on the other side within BrideAndGroom.SecondShotWindow kills them, and it counts as one zombie.
 * Otherwise the partner not yet shot attacks, and the pair then leaves. The tests run most cases
 * from both sides and follow the state, the two clips and the run's calls.
 */
using Standoff.Enemies;
using static Standoff.Enemies.Zombie;

namespace Standoff.Tests.Enemies;

[Collection(FiguresCollection.Name)]
public sealed class SpecialPairTests : IDisposable
{
    private const int PairKind = 8;

    private readonly SpecialStage s = new();
    private RunRecorder run => s.run;

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Placed on the left, yet both slots must hold the same instance, so either gun reaches it.
    /// </summary>
    private BrideAndGroom PlaceIdlePair()
    {
        var pair = s.PlaceIdle<BrideAndGroom>(PairKind, LeftSide);
        Assert.Same(pair, s.spawn.leftZombie);
        Assert.Same(pair, s.spawn.rightZombie);
        return pair;
    }

    /// <summary>
    /// Each partner has its own animator, so their clips are read apart; no current state reads as
    /// empty text.
    /// </summary>
    private static string Bride(BrideAndGroom p) => p.brideAnimator!.CurrentState() ?? "";
    private static string Groom(BrideAndGroom p) => p.groomAnimator!.CurrentState() ?? "";

    [Theory]
    [InlineData(LeftSide)]
    [InlineData(RightSide)]
    public void Both_shot_within_a_tenth_of_a_second_fall_together_as_one_zombie(int first)
    {
        var pair = PlaceIdlePair();
        Assert.Equal(2, pair.GotHit(first));
        Assert.Equal("BGDamaged", first == LeftSide ? Bride(pair) : Groom(pair));
        Assert.NotEqual("BGDamaged", first == LeftSide ? Groom(pair) : Bride(pair));
        // A first shot alone reports nothing to the run, since no one has died yet.
        Assert.Empty(run.log);

        s.Step(3); // 0.05 s
        // The sides are opposite numbers, so the minus sign picks the other partner.
        Assert.Equal(1, pair.GotHit(-first));
        Assert.Equal(State.DEAD, pair.currentState);
        // They fall toward each other.
        Assert.Equal("DeathRight", Bride(pair));
        Assert.Equal("DeathLeft", Groom(pair));
        // The kill, gold and score are each reported once for the two of them.
        Assert.Equal("TrackZombieKilled IncreaseZombieCounter(1) GainGold(45) GainScore(50,False)", string.Join(' ', run.Calls));

        // The bride's fall frees both slots; the pair goes back to its pool.
        s.StepUntil(() => s.spawn.leftZombie == null && s.spawn.rightZombie == null);
        s.StepUntil(() => pair.info!.pool.Contains(pair));
        Assert.False(pair.element.activeSelfValue);
    }

    [Theory]
    [InlineData(LeftSide)]
    [InlineData(RightSide)]
    public void A_second_shot_too_late_finds_the_partner_already_attacking_and_kills_nothing(int first)
    {
        var pair = PlaceIdlePair();
        Assert.Equal(2, pair.GotHit(first));
        s.StepUntil(() => pair.currentState != State.IDLE);
        Assert.Equal(State.ATTACKING, pair.currentState);
        // The window is checked on frames, so the attack may start up to one frame late: with 0.1
        // s, between 0.1 and about 0.1168 s after the first shot.
        Assert.InRange(s.now - pair.firstShotTime, BrideAndGroom.SecondShotWindow, BrideAndGroom.SecondShotWindow + 1 / 60f + 1e-4f);

        // The late shot still returns 2, as any hit that does not kill, so only the state and the
        // missing kill count tell that it failed.
        Assert.Equal(2, pair.GotHit(-first));
        Assert.NotEqual(State.DEAD, pair.currentState);
        Assert.Equal(0, run.Count("IncreaseZombieCounter(1)"));
    }

    [Theory]
    [InlineData(LeftSide)]
    [InlineData(RightSide)]
    public void When_one_is_shot_alone_the_other_takes_revenge_and_the_shot_one_leaves_dead(int first)
    {
        var pair = PlaceIdlePair();
        pair.GotHit(first);
        s.StepUntil(() => pair.currentState == State.ATTACKING);
        Assert.Equal(first == LeftSide ? "BGDamaged" : "Attack", Bride(pair));
        Assert.Equal(first == LeftSide ? "Attack" : "BGDamaged", Groom(pair));

        s.StepUntil(() => pair.currentState == State.ESCAPING);
        // The state turns to ESCAPING while the partners' earlier clips may still be playing, so
        // the exit clips can be read only once both are done.
        s.StepUntil(() => Bride(pair) != "BGDamaged" && Groom(pair) != "BGDamaged" && Bride(pair) != "Attack" && Groom(pair) != "Attack");
        Assert.Equal(first == LeftSide ? "EscapeDead" : "Escape", Bride(pair));
        Assert.Equal(first == LeftSide ? "Escape" : "EscapeDead", Groom(pair));

        s.StepUntil(() => s.spawn.leftZombie == null && s.spawn.rightZombie == null);
        Assert.Equal(State.ESCAPED, pair.currentState);
        // One bite, and the pair counts as spared although one partner was shot; no kill is
        // reported.
        Assert.Equal([$"GotHit({pair.settings.damage})", "TrackZombieSpared"], run.Calls);
    }

    [Fact]
    public void Two_shots_on_the_same_side_mark_the_same_partner_once()
    {
        var pair = PlaceIdlePair();
        Assert.Equal(2, pair.GotHit(RightSide));
        float marked = pair.firstShotTime;
        // Moves the clock on by two frames, so a second marking would store a different time and
        // show up below.
        s.Step(2);
        Assert.Equal(2, pair.GotHit(RightSide));
        Assert.Equal(marked, pair.firstShotTime);
        Assert.True(pair.groomShot);
        Assert.False(pair.brideShot);
    }

    [Fact]
    public void Left_alone_both_attack_and_the_pair_bites_once()
    {
        var pair = PlaceIdlePair();
        s.StepUntil(() => pair.currentState == State.ATTACKING, maxSeconds: 5);
        Assert.Equal("Attack", Bride(pair));
        Assert.Equal("Attack", Groom(pair));

        // Waits for the end of the whole life, so that a second bite from the other partner would
        // be in the log by then.
        s.StepUntil(() => pair.currentState == State.ESCAPED);
        Assert.Equal("Escape", Bride(pair));
        Assert.Equal("Escape", Groom(pair));
        // Both play the attack, but the damage is dealt once for the pair.
        Assert.Equal([$"GotHit({pair.settings.damage})", "TrackZombieSpared"], run.Calls);
    }
}
