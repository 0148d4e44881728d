/*
 * Checks what the special kinds do to the run beyond a plain bite: humanity lost or won, gold and
 * score, healing, theft, and effects that carry over to later figures. Each test places a figure
 * through SpecialStage, shoots it or leaves it alone, and compares the RunRecorder's calls, mostly
 * as the whole log in order, so an extra or misplaced call fails too. Vengeful keeps its damage in
 * a static field that outlives the stage, so the class resets it around every test.
 */
using Standoff.Enemies;
using static Standoff.Enemies.Zombie;

namespace Standoff.Tests.Enemies;

[Collection(FiguresCollection.Name)]
public sealed class SpecialHumanTests : IDisposable
{
    private const int FriendlyKind = 3, DrunkKind = 6, NurseKind = 7, ThiefKind = 9, StrangerKind = 11, VengefulKind = 13;
    private const int SerialKillerKind = 15, SuperstarKind = 17, MoodSwingKind = 22;

    private readonly SpecialStage s = new();
    private RunRecorder run => s.run;

    /// <summary>
    /// Kills raise this static value, so without the reset a test's result would depend on which
    /// tests ran before it.
    /// </summary>
    public SpecialHumanTests() => Vengeful.vengefulDamage = 1;

    public void Dispose()
    {
        s.Dispose();
        // Put back after the test too, so that kills made here do not strengthen bites in other
        // test classes.
        Vengeful.vengefulDamage = 1;
    }

    /// <summary>A two-faced figure in the mood asked for: its mood is drawn at random for every life.</summary>
    private MultiplePersonality TwoFaced(bool angry)
    {
        var m = s.Place<MultiplePersonality>(MoodSwingKind, RightSide);
        // Gives the same instance a new life until the mood fits. The limit of 100 turns a mood
        // that never comes up into a failed check on the next line instead of an endless loop.
        for (int life = 0; m.isAngry != angry && life < 100; life++) s.Again(m, RightSide);
        Assert.Equal(angry, m.isAngry);
        s.StepUntil(() => m.currentState == State.IDLE);
        return m;
    }

    // The kinds that never bite, left alone; a zombie that walks off counts as spared, a person does not.
    [Theory]
    [InlineData(FriendlyKind, "TrackZombieSpared")]
    [InlineData(DrunkKind, "TrackZombieSpared")]
    [InlineData(StrangerKind, "")]
    [InlineData(MoodSwingKind, "TrackZombieSpared")]
    public void Kinds_that_never_bite_walk_off_when_their_time_runs_out(int kind, string calls)
    {
        // The two-faced kind needs its calm mood picked, since an angry one would bite.
        var z = kind == MoodSwingKind ? TwoFaced(angry: false) : s.PlaceIdle<Zombie>(kind, LeftSide);
        // Stops on the first frame out of IDLE, so a figure that attacked before leaving would be
        // caught by the next check.
        s.StepUntil(() => z.currentState != State.IDLE);
        Assert.Equal(State.ESCAPING, z.currentState);
        Assert.Equal("Escape", s.Clip(z));
        s.StepUntil(() => z.currentState == State.ESCAPED);
        Assert.Equal(calls, string.Join(' ', run.Calls));
    }

    // Pickpocket level 1: gold + 5.
    [Theory]
    [InlineData(FriendlyKind, false, 3, "TrackZombieKilled IncreaseZombieCounter(1) GainGold(5) LoseHumanity(1)")]
    [InlineData(StrangerKind, false, 3, "TrackHumanKilled HumanKilled GainGold(5) LoseHumanity(1)")]
    [InlineData(MoodSwingKind, false, 3, "TrackZombieKilled IncreaseZombieCounter(1) GainGold(20) GainScore(20,False) LoseHumanity(1)")]
    [InlineData(MoodSwingKind, true, 1, "TrackZombieKilled IncreaseZombieCounter(1) GainGold(20) GainScore(20,False)")]
    [InlineData(SerialKillerKind, true, 1, "TrackHumanKilled HumanKilled GainGold(25) GainScore(25,False) GotHumanity(1)")]
    [InlineData(DrunkKind, true, 1, "TrackZombieKilled IncreaseZombieCounter(1) GainGold(15) GainScore(10,False) StartDrunk")]
    public void Shooting_a_kind_costs_or_pays_as_its_nature_says(int kind, bool angry, int expected, string calls)
    {
        var z = kind == MoodSwingKind ? TwoFaced(angry) : s.PlaceIdle<Zombie>(kind, LeftSide);
        // GotHit returns 3 in the rows that end in LoseHumanity and 1 in the others, so the number
        // tells a wrongful kill from a rightful one.
        Assert.Equal(expected, z.GotHit(LeftSide));
        Assert.Equal(calls, string.Join(' ', run.Calls));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_two_faced_figure_shows_its_mood_in_its_eyes_and_only_the_angry_one_bites(bool angry)
    {
        var m = TwoFaced(angry);
        // The mood also sets the innocence for this life, which decides whether shooting the
        // figure costs humanity.
        Assert.Equal(!angry, m.settings.isInnocent);
        Assert.Equal(angry ? "moodswing_head_angry" : "moodswing_head_calm", m.eyesImage!.sprite!.name);

        // The slot is freed whether the figure bit or just walked off, so the count is final for
        // both moods.
        s.StepUntil(() => s.spawn.rightZombie == null);
        Assert.Equal(angry ? 1 : 0, run.Count("GotHit(1)"));
    }

    [Fact]
    public void A_two_faced_figure_draws_its_mood_afresh_for_every_life()
    {
        var m = s.Place<MultiplePersonality>(MoodSwingKind, RightSide);
        var moods = new HashSet<bool>();
        for (int life = 0; life < 30; life++)
        {
            // No frame runs between lives, so the mood has to be drawn while the figure is being
            // placed.
            s.Again(m, RightSide);
            moods.Add(m.isAngry);
        }
        // The set holds both true and false only if each mood came up at least once in the 30
        // lives.
        Assert.Equal(2, moods.Count);
    }

    [Fact]
    public void After_a_superstar_dies_the_next_civilian_is_an_angry_fan_who_bites_and_may_be_shot()
    {
        var star = s.PlaceIdle<Superstar>(SuperstarKind, RightSide);
        Assert.Equal(1, star.GotHit(RightSide));
        Assert.Equal("TrackZombieKilled IncreaseZombieCounter(1) GainGold(35) GainScore(40,False) StartSuperStar", string.Join(' ', run.Calls));

        // Clears only the log. The superstar flag that StartSuperStar set in the recorder stays
        // on, and the civilians placed below depend on it.
        run.Clear();
        var shot = s.stage.PlaceCivilian(LeftSide);
        Assert.True(shot.isAngry);
        s.StepUntil(() => shot.currentState == State.IDLE);
        Assert.Equal(1, shot.GotHit(LeftSide));
        Assert.Equal(0, run.Count("LoseHumanity(1)"));

        // The left slot must be empty before the second fan is placed there.
        s.StepUntil(() => s.spawn.leftZombie == null);
        var alone = s.stage.PlaceCivilian(LeftSide);
        s.StepUntil(() => alone.currentState == State.ESCAPING);
        // One bite in total: the fan left alone bit, and the one that was shot did not.
        Assert.Equal(1, run.Count("GotHit(1)"));
    }

    [Fact]
    public void A_nurse_that_reaches_the_player_heals_instead_of_biting()
    {
        var nurse = s.Place<Nurse>(NurseKind, RightSide);
        s.StepUntil(() => nurse.currentState == State.ESCAPING);
        // The damage setting is the amount healed here, and no GotHit may appear in the log.
        Assert.Equal(["PlaySFX(Bite)", $"GotHeal({nurse.settings.damage})"], run.Calls);
        s.StepUntil(() => s.spawn.rightZombie == null);
        Assert.Equal(State.ESCAPED, nurse.currentState);
    }

    // Zoins in the wallet and the bounds of what a thief takes: 15 % to 20 %, cut toward zero.
    [Theory]
    [InlineData(1000, 150, 200)]
    [InlineData(7, 1, 1)]
    [InlineData(0, 0, 0)]
    public void A_thief_bites_and_then_takes_a_share_of_the_wallet(int zoins, int least, int most)
    {
        run.zoins = zoins;
        var thief = s.Place<Thief>(ThiefKind, RightSide);
        s.StepUntil(() => thief.currentState == State.ESCAPING);
        Assert.Equal("GotHit(1)", run.Calls[0]);
        Assert.StartsWith("GainGold(", run.Calls[1]);

        // Many attacks, to see the whole spread of the share.
        var taken = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            run.Clear();
            // The first attack left the thief ESCAPING, so the state is set back by hand before
            // each direct call; no frames are needed.
            thief.currentState = State.ATTACKING;
            thief.Attack();
            var gain = Assert.Single(run.Calls, c => c.StartsWith("GainGold("));
            // Cuts the number out of the logged text and flips its sign: "GainGold(-150)" gives
            // -150, so 150 taken.
            taken.Add(-int.Parse(gain["GainGold(".Length..^1]));
        }
        // For 7 zoins the share lies between 1.05 and 1.4, which is cut to 1 every time.
        Assert.All(taken, t => Assert.InRange(t, least, most));
        if (zoins == 1000) Assert.True(taken.Max() - taken.Min() > 25, "the share varies");
    }

    [Fact]
    public void Every_vengeful_zombie_killed_in_a_run_makes_the_next_bite_stronger()
    {
        for (int i = 0; i < 2; i++)
        {
            var v = s.PlaceIdle<Vengeful>(VengefulKind, LeftSide);
            Assert.Equal(1, v.GotHit(LeftSide));
            // The dead figure has to free the left slot before the next one is placed there.
            s.StepUntil(() => s.spawn.leftZombie == null);
        }
        run.Clear();
        var third = s.Place<Vengeful>(VengefulKind, LeftSide);
        s.StepUntil(() => third.currentState == State.ESCAPING);
        // The damage starts at 1 and the two kills raise it to 3; the third figure is never shot.
        Assert.Equal(["GotHit(3)"], run.Calls);
    }
}
