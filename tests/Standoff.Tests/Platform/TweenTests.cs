/*
 * Tests the scene's tweens, which move a value of an element, image or fade group to a target over
 * time as bare.Step advances the frames. Each test starts a tween, shapes it with chained settings
 * such as ease, delay and loops, steps a known time and compares the value reached. The returned
 * handle can end a tween early: Kill leaves the value where it is and skips the completion, while
 * Complete jumps to the end and runs it. Linear ease is set where a halfway value is checked by
 * plain proportion.
 */
using System.Numerics;
using Standoff.Platform;

namespace Standoff.Tests.Platform;

public class TweenTests
{
    private readonly BareScene bare = new();
    private Scene scene => bare.scene;

    [Fact]
    public void Kill_stops_where_it_is_and_never_completes()
    {
        var e = bare.Element();
        bool completed = false;
        var h = scene.tweens.Scale(e, 2f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        // Ten frames of 0.05 s are half of the one-second tween, so the scale has gone from 1 to
        // 1.5 when it is killed.
        bare.Step(0.05, 10);
        h.Kill();
        bare.Step(0.05, 20);
        Assert.False(completed);
        Assert.Equal(1.5f, e.localScale.X, 3);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void Kill_completing_jumps_to_the_end_and_runs_the_completion_at_once()
    {
        var e = bare.Element();
        int completed = 0;
        var h = scene.tweens.LocalMoveX(e, 5f, 2f).OnComplete(() => completed++);
        bare.Step(0.1);
        h.Complete();
        Assert.Equal(1, completed);       // inside the call, not next frame
        Assert.Equal(5f, e.localPosition.X);
        h.Complete();                     // a stale handle does nothing
        bare.Step(0.1, 30);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Completing_a_tween_that_has_not_started_its_delay_still_lands_on_the_end()
    {
        var e = bare.Element();
        // The delay is far longer than the time stepped, so Complete has to work out the end value
        // for a tween that has not moved yet.
        var h = scene.tweens.Scale(e, 3f, 1f).SetDelay(5f);
        bare.Step(0.1);
        h.Complete();
        Assert.Equal(3f, e.localScale.X);
    }

    [Fact]
    public void Delay_holds_the_value_then_the_tween_runs_its_full_duration()
    {
        var e = bare.Element();
        scene.tweens.LocalMoveX(e, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        bare.Step(0.1, 5);               // 0.5 s: delay just over
        Assert.Equal(0f, e.localPosition.X, 3);
        bare.Step(0.1, 5);               // half way
        Assert.Equal(5f, e.localPosition.X, 2);
        // Delay and duration end at 1.5 s; stepping to 1.6 s leaves room for rounding in the
        // summed frames, so the target can be compared exactly.
        bare.Step(0.1, 6);
        Assert.Equal(10f, e.localPosition.X);
    }

    [Theory]
    // loops, elapsed seconds (duration 1), expected value of a 0 -> 1 linear yoyo
    [InlineData(2, 0.5, 0.5f)]
    [InlineData(2, 1.5, 0.5f)]
    [InlineData(2, 1.75, 0.25f)]
    [InlineData(2, 5.0, 0f)]   // an even count of yoyo loops rests where it began
    [InlineData(3, 5.0, 1f)]   // an odd count rests at the end
    [InlineData(-1, 6.25, 0.25f)] // endless: the seventh pass runs backwards
    public void Yoyo_loops_run_back_and_forth(int loops, double seconds, float expected)
    {
        var e = bare.Element();
        scene.tweens.LocalMoveX(e, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, LoopType.Yoyo);
        // Rounding guards against a quotient such as 1.75 / 0.05 falling just under a whole number
        // and losing a frame. Counting passes from zero, even ones run forwards and odd ones back:
        // 1.75 s is three quarters through pass 1 and gives 1 - 0.75 = 0.25, while 6.25 s is a
        // quarter through pass 6 and gives 0.25.
        bare.Step(0.05, (int)Math.Round(seconds / 0.05));
        Assert.Equal(expected, e.localPosition.X, 2);
    }

    [Fact]
    public void A_long_frame_carries_its_leftover_into_the_next_loop()
    {
        var e = bare.Element();
        int updates = 0;
        scene.tweens.LocalMoveX(e, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(5).OnUpdate(() => updates++);
        bare.Step(0.1 * 2.5); // clamped to 0.1 by the clock: exactly one loop
        // The finished loop has already started over, so the value is back at 0 and not resting at
        // 1; half a loop later it is 0.5.
        Assert.Equal(0f, e.localPosition.X, 3);
        bare.Step(0.05);
        Assert.Equal(0.5f, e.localPosition.X, 3);
        Assert.True(updates >= 2);
    }

    [Fact]
    public void Shake_moves_around_then_returns_to_rest()
    {
        var e = bare.Element();
        e.localPosition = new Vector3(2, 3, -10);
        bool done = false;
        scene.tweens.ShakePosition(e, 0.5f, 0.3f, 10, 90, fadeOut: true).OnComplete(() => done = true);
        float maxOffset = 0;
        // 40 frames at 1/60 s are about 0.67 s, enough to run past the 0.5 s shake and see it
        // settle.
        for (int i = 0; i < 40; i++)
        {
            bare.Step(1 / 60.0);
            maxOffset = MathF.Max(maxOffset, Vector2.Distance(new Vector2(e.localPosition.X, e.localPosition.Y), new Vector2(2, 3)));
        }
        Assert.True(done);
        // The lower bound proves that the element moved at all; the upper one is the strength of
        // 0.3 with a little room for rounding.
        Assert.InRange(maxOffset, 0.05f, 0.3001f);
        Assert.Equal(new Vector3(2, 3, -10), e.localPosition);
    }

    [Fact]
    public void A_shake_killed_completing_puts_the_element_back_at_rest()
    {
        var e = bare.Element();
        e.localScale = Vector3.One;
        var h = scene.tweens.ShakeScale(e, 0.5f, 1f);
        // Seven frames are about 0.12 s, well inside the half-second shake, so the scale is off
        // its rest value when Complete is called.
        bare.Step(1 / 60.0, 7);
        Assert.NotEqual(Vector3.One, e.localScale);
        h.Complete();
        Assert.Equal(Vector3.One, e.localScale);
    }

    [Fact]
    public void Game_time_tweens_stand_still_at_time_scale_zero_and_unscaled_ones_do_not()
    {
        var a = bare.Element("a");
        var b = bare.Element("b");
        scene.tweens.LocalMoveX(a, 1f, 1f).SetEase(Ease.Linear);
        scene.tweens.LocalMoveX(b, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        scene.clock.TimeScale = 0f;
        bare.Step(0.1, 5);
        Assert.Equal(0f, a.localPosition.X);
        Assert.Equal(0.5f, b.localPosition.X, 3);
    }

    [Fact]
    public void Fade_colour_and_float_tweens_reach_their_targets_with_an_ease()
    {
        var e = bare.Element();
        var group = scene.AddFadeGroup(e, 0f);
        var img = scene.AddImage(e);
        float seen = -1;
        scene.tweens.Fade(group, 1f, 0.5f).SetEase(Ease.OutQuad);
        scene.tweens.Color(img, new Color(1, 0, 0, 1), 0.5f);
        scene.tweens.Float(0f, 10f, 0.5f, v => seen = v).SetEase(Ease.Linear);
        // Four frames of 0.0625 s make exactly 0.25 s, as the step is a power of two and sums
        // without rounding. At half time OutQuad gives 1 - (1 - 0.5)² = 0.75, and the linear float
        // is at 5.
        bare.Step(0.0625, 4);
        Assert.Equal(0.75f, group.alpha, 3); // OutQuad at half time
        Assert.Equal(5f, seen, 3);
        bare.Step(0.0625, 4);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(new Color(1, 0, 0, 1), img.color);
        Assert.Equal(10f, seen);
    }

    [Fact]
    public void A_recycled_tween_is_out_of_reach_of_an_old_handle()
    {
        var e = bare.Element();
        var old = scene.tweens.Scale(e, 2f, 0.1f);
        bare.Step(0.1, 2);           // finished and returned to the pool
        var fresh = scene.tweens.Scale(e, 5f, 1f);
        // The old handle must not act on a tween that was started later, even if the pool gave it
        // the same object.
        old.Kill();
        Assert.True(fresh.IsActive);
    }

    [Fact]
    public void Destroying_the_element_ends_its_tweens_without_completion()
    {
        var e = bare.Element();
        bool completed = false;
        var h = scene.tweens.Scale(e, 2f, 1f).OnComplete(() => completed = true);
        scene.Destroy(e);
        // Two seconds are twice the tween's duration, so a completion that had survived the
        // element would have run by now.
        bare.Step(0.1, 20);
        Assert.False(completed);
        Assert.False(h.IsActive);
    }
}
