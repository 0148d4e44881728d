/*
 * Exercises the rules of RunState by calling its methods directly and reading its fields back.
 * Fresh builds a state for each case, the test pushes it with Lose, Raise, TryLastStand, Revive or
 * one of the timed starts, and assertions read the meters, flags and counters. Time is a plain
 * float argument, so a test reaches any moment by passing a later number rather than by waiting.
 * Most methods pin one rule with worked rows; the closing one drives random sequences and checks
 * the meter rules after every step.
 */
using Standoff.Platform;
using Standoff.Run;

namespace Standoff.Tests.Run;

/// <summary>The run's rules on their own: no scene, only the state, a clock passed in and a seed.</summary>
public class RunStateTests
{
    /// <summary>
    /// Reset fixes both the ceiling and the current points, so a meter starts full. The powers go
    /// into a new list, and passing none gives an empty list rather than null.
    /// </summary>
    private static RunState Fresh(int health = 3, int humanity = 3, params string[] powers)
    {
        var s = new RunState();
        s.health.Reset(health);
        s.humanity.Reset(humanity);
        s.powers = new List<string>(powers);
        return s;
    }

    /// <summary>
    /// The health meter's last stand belongs to rage, so insane alone leaves it empty. In the row
    /// 2, 9, "rage,insane" the loss stops at zero, then rage lifts the meter to one point.
    /// </summary>
    [Theory]
    // health level, damage, powers, whether rage was had before: points after, last stand now, dead
    [InlineData(3, 1, "", false, 2, false, false)]
    [InlineData(3, 5, "", false, 0, false, true)]
    [InlineData(1, 1, "rage", false, 1, true, false)]
    [InlineData(1, 1, "rage", true, 0, false, true)]
    [InlineData(1, 1, "insane", false, 0, false, true)]
    [InlineData(2, 9, "rage,insane", false, 1, true, false)]
    public void An_emptied_meter_holds_on_one_point_once_when_its_power_is_carried(
        int level, int damage, string powers, bool hadRage, int after, bool lastStand, bool dead)
    {
        // RemoveEmptyEntries turns "" into no powers at all; without it the state would carry one
        // power with an empty name.
        var s = Fresh(level, 3, powers.Split(',', StringSplitOptions.RemoveEmptyEntries));
        if (hadRage)
        {
            // Rage used earlier in the run, then a revive: the meter is back on a point, its last stand spent.
            s.health.Lower(level);
            Assert.True(s.TryLastStand(s.health, 0f));
            s.Revive();
            Assert.Equal(1, s.health.current);
        }

        Assert.True(s.Lose(s.health, damage));
        // A last stand is asked for only once the meter is empty. With 3 points and 1 damage the
        // check stops at IsEmpty, and the 2 points left stay as they are.
        bool held = s.health.IsEmpty && s.TryLastStand(s.health, 1f);

        Assert.Equal(after, s.health.current);
        Assert.Equal(lastStand, held);
        Assert.Equal(lastStand, s.health.inLastStand);
        Assert.Equal(dead, s.health.IsEmpty);
        Assert.False(s.humanity.inLastStand);
    }

    /// <summary>
    /// Lose refuses while either meter stands, whereas Lower takes points regardless, which is how
    /// the second meter is emptied here. The clock starts at 10 and the limit is strict: at 25
    /// exactly fifteen seconds have passed and it still holds, at 25.5 it is over. Had the second
    /// stand restarted it, 25.5 would be only 5.5 seconds in.
    /// </summary>
    [Fact]
    public void A_last_stand_freezes_both_meters_and_its_clock_runs_from_the_first_of_them()
    {
        var s = Fresh(1, 1, "rage", "insane");
        s.Lose(s.health, 1);
        Assert.True(s.TryLastStand(s.health, 10f));

        // Neither meter loses while one stands; the humanity's own last stand comes only from emptying it.
        Assert.False(s.Lose(s.humanity, 1));
        Assert.Equal(1, s.humanity.current);
        Assert.False(s.Lose(s.health, 1));
        Assert.Equal(1, s.health.current);

        // The second meter's last stand does not restart the fifteen seconds.
        s.humanity.Lower(1);
        Assert.True(s.TryLastStand(s.humanity, 20f));
        Assert.False(s.LastStandOver(25f));
        Assert.True(s.LastStandOver(25.5f));

        // Revive ends the stand but does not give its power back. Health sits on one point, so the
        // next loss empties it and TryLastStand refuses.
        s.Revive();
        Assert.False(s.InLastStand);
        Assert.False(s.LastStandOver(100f));
        Assert.True(s.Lose(s.health, 1));
        Assert.True(s.health.IsEmpty);
        Assert.False(s.TryLastStand(s.health, 100f));
    }

    /// <summary>
    /// Raise reports whether it added anything, so a full meter answers false. Losses stop at zero
    /// before the gain is added: 6 points less 9 leaves 0, and 1 gained makes 1, not -2.
    /// </summary>
    [Theory]
    // ceiling, points lost first, points gained: points after, gain taken
    [InlineData(3, 0, 1, 3, false)]
    [InlineData(3, 1, 1, 3, true)]
    [InlineData(3, 2, 5, 3, true)]
    [InlineData(6, 5, 2, 3, true)]
    [InlineData(6, 9, 1, 1, true)]
    public void A_gain_never_passes_the_ceiling_and_a_full_meter_takes_none(int max, int lost, int gain, int after, bool taken)
    {
        var s = Fresh(max, max);
        s.Lose(s.humanity, lost);
        Assert.Equal(taken, s.humanity.Raise(gain));
        Assert.Equal(after, s.humanity.current);
        Assert.Equal(max, s.humanity.max);
    }

    [Fact]
    public void A_closed_run_cannot_empty_its_meters_and_is_not_live()
    {
        var s = Fresh(2, 2);
        // Set by hand so that the final check shows Close clearing it, not a flag that was never
        // on.
        s.live = true;
        s.Close();
        s.Lose(s.health, 100);
        s.Lose(s.humanity, 100);
        Assert.False(s.health.IsEmpty || s.humanity.IsEmpty);
        Assert.False(s.live);
    }

    /// <summary>
    /// The return value announces a rise, not a change: eight rises take 1 to 9, while the fall
    /// back to 1 at combo 0 returns false. A caller that needs to react to a drop cannot rely on
    /// it.
    /// </summary>
    [Fact]
    public void The_multiplier_steps_up_at_each_combo_step_and_says_so_only_when_it_rises()
    {
        var s = Fresh();
        s.multiplier = 1;
        var rises = new List<int>();
        for (int combo = 1; combo <= 160; combo++)
        {
            s.combo = combo;
            if (s.UpdateMultiplier()) rises.Add(combo);
        }
        Assert.Equal([3, 8, 19, 35, 55, 80, 110, 150], rises);
        Assert.Equal(9, s.multiplier);

        s.combo = 0;
        Assert.False(s.UpdateMultiplier());
        Assert.Equal(1, s.multiplier);
    }

    /// <summary>
    /// The factor is the multiplier times one plus a tenth of the level, and the result loses its
    /// fraction. Combo 8 gives 3 and level 5 gives 1.5, so 10 becomes 45; 7 at combo 150 and level
    /// 3 is 7 * 9 * 1.3 = 81.9, credited as 81. A flat amount skips both factors and may be
    /// negative.
    /// </summary>
    [Theory]
    // amount, flat, combo, level: credited
    [InlineData(10, false, 1, 0, 10)]
    [InlineData(10, false, 3, 0, 20)]
    [InlineData(10, true, 3, 25, 10)]
    [InlineData(10, false, 8, 5, 45)]
    [InlineData(7, false, 150, 3, 81)]
    [InlineData(-4, true, 8, 0, -4)]
    public void A_score_gain_is_scaled_by_the_multiplier_and_the_level_unless_flat(int amount, bool flat, int combo, int level, int credited)
    {
        var s = Fresh();
        s.score = 100;
        s.combo = combo;
        s.UpdateMultiplier();
        Assert.Equal(credited, s.GainScore(amount, flat, level));
        Assert.Equal(100 + credited, s.score);
    }

    [Fact]
    public void The_quota_completes_the_level_once_and_every_fortieth_kill_is_a_reward_kill()
    {
        var s = Fresh();
        Assert.False(s.QuotaMet(3));
        Assert.True(s.QuotaMet(0));
        // The flag is what makes completion happen once: the same argument that was met a moment
        // ago is now refused.
        s.levelCompleted = true;
        Assert.False(s.QuotaMet(0));

        var rewards = new List<int>();
        for (int i = 0; i < 45; i++)
        {
            // One step adds two kills, so the count goes from 20 to 22 and ends at 46. It still
            // lands on 40, the single reward in that span.
            s.kills += i == 20 ? 2 : 1;
            if (s.RewardKill) rewards.Add(s.kills);
        }
        Assert.Equal([40], rewards);
    }

    /// <summary>
    /// Both conditions must hold to end it: more than seven seconds and at least four humans.
    /// Exactly 7.0 with four keeps it on, as does 7.1 with three.
    /// </summary>
    [Theory]
    // seconds after the start, humans killed since: still a superstar
    [InlineData(7.0f, 4, true)]
    [InlineData(7.1f, 3, true)]
    [InlineData(7.1f, 4, false)]
    [InlineData(30f, 9, false)]
    [InlineData(1f, 9, true)]
    public void The_superstar_window_closes_only_past_seven_seconds_and_four_humans(float after, int humans, bool stillOn)
    {
        var s = Fresh();
        // Kills from before the start must not count towards the four, so the start has to wipe
        // these twelve.
        s.humansKilled = 12;
        s.StartSuperstar(50f);
        Assert.Equal(0, s.humansKilled);
        s.humansKilled = humans;
        Assert.Equal(!stillOn, s.EndSuperstarIfOver(50f + after));
        Assert.Equal(stillOn, s.superstar);
    }

    /// <summary>
    /// The second start at 13 moves the end from 15 to 18, which is why 17.5 is still drunk. After
    /// EndDrunk the question is answered false however late it is asked.
    /// </summary>
    [Fact]
    public void A_second_drunk_start_gives_five_seconds_again()
    {
        var s = Fresh();
        s.StartDrunk(10f);
        s.StartDrunk(13f);
        Assert.False(s.DrunkOver(17.5f));
        Assert.True(s.DrunkOver(18.1f));
        s.EndDrunk();
        Assert.False(s.DrunkOver(100f));
    }

    /// <summary>
    /// The count is five less the whole seconds passed, so 0.9 still shows 5 and 1 shows 4. It runs
    /// on below zero, giving -3 at eight seconds, while the seconds left stop at 0. With no offer
    /// open the seconds left are 0 too.
    /// </summary>
    [Theory]
    // real seconds since the offer: the count shown, the seconds left
    [InlineData(0f, 5, 5f)]
    [InlineData(0.9f, 5, 4.1f)]
    [InlineData(1f, 4, 4f)]
    [InlineData(4.99f, 1, 0.01f)]
    [InlineData(5f, 0, 0f)]
    [InlineData(8f, -3, 0f)]
    public void The_revive_offer_counts_five_real_seconds_down(float since, int count, float left)
    {
        var s = Fresh();
        Assert.Equal(0f, s.ReviveSecondsLeft(3f));
        s.OfferRevive(2f);
        Assert.True(s.reviving);
        Assert.Equal(count, s.ReviveCount(2f + since));
        Assert.Equal(left, s.ReviveSecondsLeft(2f + since), 3);
        s.reviving = false;
        Assert.Equal(0f, s.ReviveSecondsLeft(2f + since));
    }

    // Seeded bites, innocents, heals and revives, as a run would feed them: the meters stay within their
    // ceilings, each last stand comes at most once a run, and a meter only empties when it had no stand left.
    [Fact]
    public void Seeded_losses_and_gains_keep_the_meters_within_their_rules()
    {
        for (int seed = 0; seed < 200; seed++)
        {
            // The seed fixes the whole sequence, so the seed and step in a failure message are
            // enough to replay it.
            var random = new GameRandom(seed);
            var powers = new List<string>();
            if (random.Range(0, 2) == 0) powers.Add("rage");
            if (random.Range(0, 2) == 0) powers.Add("insane");
            var s = Fresh(random.Range(1, 7), random.Range(1, 7), powers.ToArray());
            int stands = 0;
            float now = 0f;
            for (int step = 0; step < 60; step++)
            {
                now += random.Range(0f, 3f);
                var meter = random.Range(0, 2) == 0 ? s.health : s.humanity;
                switch (random.Range(0, 5))
                {
                    case 0: meter.Raise(random.Range(1, 3)); break;
                    // When neither meter is empty the guard fails and this draw falls to the
                    // default branch, becoming a loss.
                    case 1 when s.health.IsEmpty || s.humanity.IsEmpty: s.Revive(); break;
                    default:
                        bool wasStanding = s.InLastStand;
                        bool taken = s.Lose(meter, random.Range(0, 4));
                        // Lose answers whether the loss was allowed, not whether points went: a
                        // draw of 0 still returns true when nobody stands.
                        Assert.Equal(!wasStanding, taken);
                        if (meter.IsEmpty && s.TryLastStand(meter, now)) stands++;
                        break;
                }
                foreach (var m in new[] { s.health, s.humanity })
                {
                    Assert.InRange(m.current, 0, m.max);
                    Assert.True(!m.IsEmpty || m.lastStandUsed || !s.HasPower(m.lastStandPower),
                        $"seed {seed} step {step}: {m.lastStandPower}'s meter empty with its stand unused");
                }
            }
            Assert.InRange(stands, 0, powers.Count);
        }
    }
}
