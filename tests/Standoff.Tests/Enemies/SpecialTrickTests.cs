/*
 * Plays the figures with rules of their own on a simulated stage and checks what a shot does to
 * them. A test places a figure by type and kind number, steps the clock until a state comes, calls
 * GotHit with a side, then reads the returned grade, the figure's state and the calls logged by
 * the stage's RunRecorder. In that log a bite shows as GotHit(1) and an unharmed departure as
 * TrackZombieSpared. The grades met here are -1 for a miss, 0 for a late kill, 1 for a perfect
 * kill and 2 for a hit that leaves the figure alive.
 */
using Standoff.Enemies;
using Standoff.Scenes;
using static Standoff.Enemies.Zombie;

namespace Standoff.Tests.Enemies;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests and those of
/// ZombieTests do not step their stages at the same time.
/// </summary>
[Collection(FiguresCollection.Name)]
public sealed class SpecialTrickTests : IDisposable
{
    private const int GhostKind = 5, IllusionistKind = 12, GamblerKind = 14, HairyKind = 16, DodgerKind = 18;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with its
    /// own stage and an empty log, and Dispose ends that stage afterwards.
    /// </summary>
    private readonly SpecialStage s = new();
    private RunRecorder run => s.run;

    public void Dispose() => s.Dispose();

    // --- Illusionist --------------------------------------------------------------------------------

    [Theory]
    [InlineData(LeftSide, LeftSide, -1)]
    [InlineData(LeftSide, RightSide, 1)]
    [InlineData(RightSide, RightSide, -1)]
    [InlineData(RightSide, LeftSide, 1)]
    public void An_illusionist_is_killed_where_it_is_not_and_strikes_back_where_it_seems_to_be(int standing, int shot, int expected)
    {
        var ill = s.PlaceIdle<Illusionist>(IllusionistKind, standing);
        Assert.Same(ill, s.spawn.leftZombie);
        Assert.Same(ill, s.spawn.rightZombie);
        var other = standing == LeftSide ? s.spawn.rightZombieContainer : s.spawn.leftZombieContainer;

        Assert.Equal(expected, ill.GotHit(shot));
        // Either way the shot finds it in the other slot's place, while its side stays.
        Assert.Same(other, ill.element.parent);
        Assert.Equal(standing, ill.side);
        if (expected == -1)
        {
            // No step lies between the shot and this check: the miss itself starts the attack,
            // without waiting for the response time to run out.
            Assert.Equal(State.ATTACKING, ill.currentState);
            Assert.Equal(ill.settings.maxHealth, ill.currentHealth);
            s.StepUntil(() => ill.currentState == State.ESCAPING);
            Assert.Equal(["GotHit(1)"], run.Calls);
        }
        else
        {
            Assert.Equal(State.DEAD, ill.currentState);
            // A kill logs other calls as well, such as its pay, so the counter call is counted
            // instead of comparing the whole log.
            Assert.Equal(1, run.Count("IncreaseZombieCounter(1)"));
        }
    }

    [Fact]
    public void An_illusionist_can_be_shot_only_while_idle()
    {
        var ill = s.Place<Illusionist>(IllusionistKind, LeftSide);
        var home = ill.element.parent;
        // The shots go to the side where it does not stand, the one that would kill it when idle,
        // so the -1 here comes from its state and not from the side.
        Assert.Equal(-1, ill.GotHit(RightSide)); // still arriving
        s.StepUntil(() => ill.currentState == State.ATTACKING);
        Assert.Equal(-1, ill.GotHit(RightSide));
        Assert.Same(home, ill.element.parent);
        Assert.NotEqual(State.DEAD, ill.currentState);
    }

    // --- Hairy zombie -------------------------------------------------------------------------------

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_hairy_zombie_cannot_be_killed_bites_once_when_shot_and_otherwise_just_leaves(int shots)
    {
        var hairy = s.PlaceIdle<HairZombie>(HairyKind, RightSide);
        for (int i = 0; i < shots; i++)
        {
            Assert.Equal(2, hairy.GotHit(RightSide));
            Assert.Equal(hairy.settings.maxHealth, hairy.currentHealth);
            // The later shots come once the bite has landed, while it turns to go.
            if (i == 0) s.StepUntil(() => hairy.currentState == State.ESCAPING);
        }

        var clips = new HashSet<string>();
        // The 8 s limit keeps the loop finite should the figure stay in its slot; the check for
        // ESCAPED after the loop then reports it.
        float deadline = s.now + 8f;
        while (s.spawn.rightZombie == hairy && s.now < deadline)
        {
            clips.Add(s.Clip(hairy));
            s.Step();
        }
        Assert.Equal(State.ESCAPED, hairy.currentState);
        if (shots == 0)
        {
            Assert.DoesNotContain("Attack", clips);
            Assert.Contains("Escape", clips);
            Assert.Equal(["TrackZombieSpared"], run.Calls);
        }
        else
        {
            // The clips are gathered only after ESCAPING was reached, yet Attack is among them,
            // because the state changes before the walk's clip takes over.
            Assert.Contains("Attack", clips);
            Assert.Contains("EscapeHair", clips);
            Assert.DoesNotContain("Escape", clips);
            Assert.Equal(["GotHit(1)", "TrackZombieSpared"], run.Calls);
        }
    }

    // --- Gambler ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(RightSide, RightSide, true)]
    [InlineData(LeftSide, LeftSide, true)]
    [InlineData(RightSide, LeftSide, false)]
    [InlineData(LeftSide, RightSide, false)]
    public void One_shot_at_a_gambler_pays_200_on_his_gold_side_and_bites_on_the_other(int goldSide, int shot, bool pays)
    {
        var g = s.PlaceIdle<Gambler>(GamblerKind, RightSide);
        Assert.Same(g, s.spawn.leftZombie);
        Assert.Equal(MiddleSide, g.side);
        // A gambler picks his gold side again in each life, so it is set by hand after placing;
        // set earlier, it would be overwritten.
        g.goldSide = goldSide;

        // The first shot returns 2 on either side, because its verdict has to wait: a shot on the
        // other side within DoubleShotWindow would still turn it into a kill. He therefore stays
        // IDLE until the window closes, which is noticed at most one frame of 1/60 s late.
        Assert.Equal(2, g.GotHit(shot));
        float shotAt = s.now;
        s.StepUntil(() => g.currentState != State.IDLE);
        Assert.InRange(s.now - shotAt, Gambler.DoubleShotWindow, Gambler.DoubleShotWindow + 1 / 60f + 1e-4f);

        if (pays)
        {
            Assert.Equal(State.ESCAPING, g.currentState);
            Assert.Equal("Escape", s.Clip(g));
            Assert.Equal(["GainGold(200)"], run.Calls);
            // He shows the winnings on the side that was shot.
            Assert.Same(shot == LeftSide ? g.bodyLeft : g.bodyRight, g.bodyImage!.sprite);
            Assert.Same(shot == LeftSide ? g.headLeft : g.headRight, g.headImage!.sprite);
        }
        else
        {
            Assert.Equal(State.ATTACKING, g.currentState);
            s.StepUntil(() => g.currentState == State.ESCAPING);
            Assert.Equal(["GotHit(1)"], run.Calls);
        }
    }

    [Fact]
    public void A_gambler_looks_away_from_the_side_that_pays()
    {
        var seen = new HashSet<int>();
        var g = s.Place<Gambler>(GamblerKind, RightSide);
        // If both sides are equally likely, 30 lives that show only one of them come about twice
        // in a billion runs, so the check for both sides below is steady.
        for (int life = 0; life < 30; life++)
        {
            s.Again(g, RightSide);
            seen.Add(g.goldSide);
            Assert.Equal(g.goldSide == RightSide ? "gambler_head_left" : "gambler_head_right", g.headImage!.sprite!.name);
            Assert.Equal("gambler_body", g.bodyImage!.sprite!.name);
        }
        Assert.Equal([LeftSide, RightSide], seen.Order());
    }

    // Seconds past the end of its response time when the first shot comes, frames between the two shots,
    // and the grade: the first shot gives 0.21 s more, so a kill up to 0.21 s late is still perfect.
    [Theory]
    [InlineData(0.15f, 0, 1)]
    [InlineData(0.15f, 2, 1)]
    [InlineData(0.27f, 0, 0)]
    [InlineData(-0.5f, 1, 1)]
    public void A_shot_on_each_side_within_a_twentieth_kills_a_gambler_graded_against_a_longer_window(float late, int frames, int grade)
    {
        var g = s.PlaceIdle<Gambler>(GamblerKind, RightSide);
        // Moves the spawn back so that the first shot falls late seconds past the response time.
        // With 0.15 and 2 frames the second shot comes at about 0.183 s, inside the extra 0.21 s,
        // and grades 1; with 0.27 it is past it and grades 0.
        g.spawnTime = s.now - (g.settings.responseTime + late);

        Assert.Equal(2, g.GotHit(LeftSide));
        s.Step(frames);
        Assert.Equal(grade, g.GotHit(RightSide));
        Assert.Equal(State.DEAD, g.currentState);
        Assert.Equal(1, run.Count("IncreaseZombieCounter(1)"));
        Assert.Equal(0, run.Count("GainGold(200)"));
    }

    [Fact]
    public void A_second_shot_on_the_same_side_does_not_kill_a_gambler()
    {
        var g = s.PlaceIdle<Gambler>(GamblerKind, RightSide);
        // The first shot goes to the side that does not pay, so the verdict to be kept is a bite.
        // Had the last shot, on the left, replaced it, he would leave with the gold instead of
        // attacking.
        g.goldSide = LeftSide;
        Assert.Equal(2, g.GotHit(RightSide));
        Assert.Equal(2, g.GotHit(RightSide));
        s.Step();
        // The other side now comes third: no kill, and the first shot's verdict stands.
        Assert.Equal(2, g.GotHit(LeftSide));
        s.StepUntil(() => g.currentState != State.IDLE);
        Assert.Equal(State.ATTACKING, g.currentState);
        Assert.Equal(0, run.Count("IncreaseZombieCounter(1)"));
    }

    // --- Ghost --------------------------------------------------------------------------------------

    [Theory]
    [InlineData(State.SPAWNING)]
    [InlineData(State.IDLE)]
    [InlineData(State.ATTACKING)]
    [InlineData(State.ESCAPING)]
    public void Every_shot_at_a_ghost_is_a_miss(State state)
    {
        var ghost = s.Place<GhostZombie>(GhostKind, LeftSide);
        // The state is set by hand so that ATTACKING can be tried too, which a ghost left alone
        // skips: it goes from IDLE straight to ESCAPING.
        ghost.currentState = state;
        Assert.Equal(-1, ghost.GotHit(LeftSide));
        Assert.Equal(-1, ghost.GotHit(RightSide));
        Assert.Equal(state, ghost.currentState);
        Assert.Equal(ghost.settings.maxHealth, ghost.currentHealth);
        Assert.Empty(run.log);
    }

    [Fact]
    public void A_ghost_left_alone_drifts_off_without_biting()
    {
        var ghost = s.PlaceIdle<GhostZombie>(GhostKind, LeftSide);
        s.StepUntil(() => ghost.currentState != State.IDLE);
        Assert.Equal(State.ESCAPING, ghost.currentState);
        Assert.Equal("Escape", s.Clip(ghost));
        s.StepUntil(() => s.spawn.leftZombie == null);
        Assert.Equal(["TrackZombieSpared"], run.Calls);
    }

    // --- Dodger -------------------------------------------------------------------------------------

    [Fact]
    public void A_dodger_comes_in_dodging_cannot_be_hit_until_it_stands_still_and_its_clock_starts_then()
    {
        float placed = s.now;
        var dodger = s.Place<Matrix>(DodgerKind, RightSide);
        Assert.Equal(Matrix.EntryClip, s.Clip(dodger));

        s.StepFor(FigureClips.AppearLength); // longer than any plain arrival
        Assert.Equal(State.SPAWNING, dodger.currentState);
        Assert.Equal(-1, dodger.GotHit(RightSide));

        s.StepUntil(() => dodger.currentState == State.IDLE);
        Assert.InRange(s.now - placed, FigureClips.MatrixIdleAt, FigureClips.MatrixIdleAt + 1 / 60f + 1e-4f);
        // The spawn mark and the idle mark are separate moments of the entry clip, and either may
        // be met up to one frame late. The grade of 1 below counts from spawnTime, so the long
        // entry does not use up the response time.
        Assert.InRange(dodger.spawnTime - placed, FigureClips.MatrixSpawnAt, FigureClips.MatrixSpawnAt + 1 / 60f + 1e-4f);
        Assert.Equal(1, dodger.GotHit(RightSide));
    }
}
